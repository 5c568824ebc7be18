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
        var go = other.GameObject;
        if (go.GetComponent<ITapeRevolverStack>() is null) return;
        go.SetActive(false);
    }
}
