using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>One shootable patch of the strip in front of a door; it hands its bullets to whoever listens.</summary>
public class RangeColliderBase : Behaviour
{
    public static readonly int BoingAnimKey = Animator.StringToHash("Boing");

    public Animator? animator;
    public BulletDetector? bulletDetector;

    private Action<Bullet>? _onBullet;

    public event Action<RangeColliderBase, Bullet>? HitBulletAction;

    protected override void Awake()
    {
        if (bulletDetector is null) return;
        _onBullet ??= OnBullet;
        bulletDetector.TriggerEnter.AddListener(_onBullet);
    }

    private void OnBullet(Bullet bullet) => HitBulletAction?.Invoke(this, bullet);

    /// <summary>For animation hooks.</summary>
    public void Boing() => animator?.SetTrigger(BoingAnimKey);
}
