using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>A trigger that makes the snap targets of what passes through it keep up with <see cref="hitRoot"/> for a while.</summary>
public class Adjuster : Behaviour
{
    public Transform? hitRoot;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject.GetComponent<AdjusterTarget>();
        if (target is null || !target.IsAlive() || target.IsMarkedForDestroy) return;
        target.SetFollow(hitRoot);
        // Once per target.
        Destroy(target);
    }
}

/// <summary>
/// Something an <see cref="Adjuster"/> can catch: for two shot cycles (plus <see cref="additionalDuration"/>) its
/// snap target keeps the z of the adjuster's node, then goes back to its own parent.
/// </summary>
public class AdjusterTarget : Behaviour
{
    public Transform? snapTarget;
    public float additionalDuration;

    private Transform? _oldParent;
    private bool _ignore;
    private Mover? _mover;
    private Transform? _follow;
    private Action<float>? _keepUp;
    private Action? _done;

    public Transform? SnapTarget => snapTarget;

    /// <summary>Set: the adjuster leaves this target alone.</summary>
    public bool Ignore { get => _ignore; set => _ignore = value; }

    protected override void Awake() => _mover = snapTarget.IsAlive() ? snapTarget!.GameObject.GetComponent<Mover>() : null;

    public void SetFollow(Transform? newParent)
    {
        if (_ignore || (_mover is not null && _mover.IsStarted) || !snapTarget.IsAlive() || !newParent.IsAlive()) return;
        _oldParent = snapTarget!.Parent;
        _follow = newParent;
        var gun = GunController.Instance;
        float fireRate = gun.IsAlive() && gun!.GunSettings.IsAlive() ? gun.GunSettings!.FireRate : 1f;
        float d = 2f * fireRate + additionalDuration;
        // The tween outlives this component (the adjuster removes it), so it keeps its own references.
        Tweens.Float(0f, 1f, d, _keepUp ??= KeepUp).OnComplete(_done ??= Done);
    }

    private void KeepUp(float _)
    {
        var snap = snapTarget;
        var follow = _follow;
        if (!snap.IsAlive() || !follow.IsAlive()) return;
        var p = snap!.Position;
        snap.Position = new Vector3(p.X, p.Y, follow!.Position.Z);
    }

    private void Done()
    {
        if (snapTarget.IsAlive()) snapTarget!.SetParent(_oldParent, true);
    }
}
