using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>Road objects built by the road builder, live in a headless world with a player that can run.</summary>
public abstract class RoadTestBase : DoorTestBase
{
    /// <summary>A live copy of what <paramref name="build"/> puts under a template, standing at <paramref name="at"/>.</summary>
    protected static T Live<T>(Func<GameObject, T> build, Vector3 at = default) where T : Component
    {
        var root = GameObject.CreateTemplate("road");
        build(root);
        var live = EngineObject.Instantiate(root);
        var found = live.GetComponentInChildren<T>()!;
        found.Transform.Position = at;
        return found;
    }

    /// <summary>A player at <paramref name="at"/> running forward.</summary>
    protected PlayerManager RunningPlayer(Vector3 at = default)
    {
        var player = Player(at);
        States.ChangeGameState(GameState.InGame);
        return player;
    }

    protected static UnitLocomotion Locomotion(PlayerManager player) => player.unitManager!.unitLocomotion!;
}
