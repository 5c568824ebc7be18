using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>Turns trigger contacts into typed notifications for registered objects of type T.</summary>
public abstract class BaseDetector<T> : Behaviour where T : class, IOrbelObject
{
    public event Action<T>? TriggerEnter;
    public event Action<T>? TriggerExit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (OrbelObjectHelper.TryToGetObj<T>(other.GameObject.InstanceId, out var target)) TriggerEnter?.Invoke(target!);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (OrbelObjectHelper.TryToGetObj<T>(other.GameObject.InstanceId, out var target)) TriggerExit?.Invoke(target!);
    }
}

/// <summary>
/// The rigid-body form of the detector: the contact's owner is the object of the collider's rigid body,
/// so every trigger under a body counts as that body.
/// </summary>
public abstract class RigidbodyDetector<T> : Behaviour where T : class, IOrbelObject
{
    public DesignerEvent<T> TriggerEnter = new();
    public DesignerEvent<T> TriggerExit = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body is null) return;
        if (OrbelObjectHelper.TryToGetObj<T>(body.GameObject.InstanceId, out var target)) TriggerEnter.Invoke(target!);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body is null) return;
        if (OrbelObjectHelper.TryToGetObj<T>(body.GameObject.InstanceId, out var target)) TriggerExit.Invoke(target!);
    }
}

/// <summary>Reports the player entering and leaving a trigger (through the rigid body on the player's root).</summary>
public class PlayerDetector : RigidbodyDetector<PlayerManager> { }
