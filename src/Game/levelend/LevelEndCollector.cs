using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// A trigger at the level end that takes revolver stacks out of play: a drum still travelling when the
/// bonus starts must not reach the player or be shot at.
/// </summary>
public class LevelEndCollector : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        // A drum's colliders sit on its children; its body is on the drum itself.
        var go = other.AttachedRigidbody is { } body ? body.GameObject : other.GameObject;
        var drum = go.GetComponent<TapeRevolverStack>() ?? other.GameObject.GetComponent<TapeRevolverStack>();
        if (drum is null) return;
        // Off the conveyor too, so it stays where it was taken out.
        if (drum.Transform.Parent is { } parent && parent.GetComponentInParent<ConveyorController>() is not null)
            drum.Transform.SetParent(Transform, true);
        drum.GameObject.SetActive(false);
    }
}
