namespace TapeRunner.Engine;

/// <summary>
/// A camera the brain can put live: it works out a <see cref="State"/> once a frame, after every
/// late update, and never touches the real camera itself. Among enabled cameras the highest
/// <see cref="priority"/> is live; among equals, the one enabled (or prioritised) last.
/// </summary>
public abstract class VirtualCameraBase : Behaviour
{
    private sealed class Activations { public long Last; }

    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;

    internal long _activation;
    private protected CameraState _state = new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 60f);

    /// <summary>What this camera wants the real camera to show, as of the last camera update.</summary>
    public CameraState State => _state;

    /// <summary>Follow target, or the managing camera's when this one has none.</summary>
    public Transform? EffectiveFollow => follow.IsAlive() ? follow : ParentCamera?.EffectiveFollow;

    /// <summary>Look-at target, or the managing camera's when this one has none.</summary>
    public Transform? EffectiveLookAt => lookAt.IsAlive() ? lookAt : ParentCamera?.EffectiveLookAt;

    /// <summary>The nearest state-driven camera above this one; it, not the brain, decides when this one is live.</summary>
    public StateDrivenCamera? ParentCamera
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<StateDrivenCamera>() is { } parent) return parent;
            return null;
        }
    }

    /// <summary>False makes the next update ignore damping and jump straight to the wanted pose.</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>Puts this camera ahead of the others of the same priority, as if it had just been enabled.</summary>
    public void Prioritize() => _activation = ++World.Local<Activations>().Last;

    protected internal override void OnEnable()
    {
        Prioritize();
        PreviousStateIsValid = false;
        World.Require().System<CameraSystem>().Add(this);
    }

    protected internal override void OnDisable() => World.Current?.System<CameraSystem>().Remove(this);

    /// <summary>Works out <see cref="State"/> for this frame.</summary>
    internal abstract void UpdateState(float deltaTime);
}
