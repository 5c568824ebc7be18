/*
 * Tests the detector's two ways of noticing the player: distance checks made each frame, and a
 * physics trigger. The distance checks need their flags set, a call to `Initialize` and a running
 * player; the trigger works without that call. Each test adds its listeners before the state
 * becomes InGame, so that no early event is missed.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class LevelEndDetectorTests : LevelEndTest
{
    private LevelEndPlayerDetector Detector(float z, bool before, bool farAway)
    {
        var go = new GameObject("detector");
        go.Transform.Position = new Vector3(0f, 0f, z);
        var d = go.AddComponent<LevelEndPlayerDetector>();
        d.checkBeforeInteraction = before;
        d.distanceToEnableBeforeInteraction = 5f;
        d.checkFarAwayInteraction = farAway;
        d.distanceToEnableFarAwayInteraction = 4f;
        return d;
    }

    /// <summary>
    /// With the detector at 10, the first check fires 5 before it, at 5, and the second 4 past it,
    /// at 14. Each range allows half a unit because the player moves in whole frames.
    /// </summary>
    [Fact]
    public void The_distance_checks_fire_once_each_near_before_and_far_past()
    {
        var d = Detector(10f, true, true);
        var rig = Runner();
        var seen = new List<(string What, float At)>();
        d.OnBeforeInteraction += () => seen.Add(("before", rig.Player.CurrentDistance));
        d.OnFarAwayInteraction += () => seen.Add(("far", rig.Player.CurrentDistance));
        d.Initialize();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => rig.Player.CurrentDistance > 20f, 300);
        // Ten more frames give an event that wrongly repeats the chance to show up in the count.
        Host.Step(10);

        Assert.Equal(2, seen.Count);
        Assert.Equal("before", seen[0].What);
        Assert.InRange(seen[0].At, 5f, 5.5f);
        Assert.Equal("far", seen[1].What);
        Assert.InRange(seen[1].At, 14f, 14.5f);
        Assert.True(d.IsBeforeInteractionCompleted);
        Assert.True(d.IsFarAwayInteractionCompleted);
    }

    /// <summary>
    /// One detector has both checks on but is not initialised, the other is initialised with both
    /// off. They share one counter, so a single stray event from either fails the test.
    /// </summary>
    [Fact]
    public void Without_initialising_or_with_the_checks_off_nothing_fires()
    {
        var idle = Detector(10f, true, true);
        var off = Detector(10f, false, false);
        off.Initialize();
        int fired = 0;
        idle.OnBeforeInteraction += () => fired++;
        idle.OnFarAwayInteraction += () => fired++;
        off.OnBeforeInteraction += () => fired++;
        off.OnFarAwayInteraction += () => fired++;
        var rig = Runner();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => rig.Player.CurrentDistance > 20f, 300);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_detector_is_a_player_detector_and_sees_the_runner_through_its_trigger()
    {
        // Both distance checks are off, so only the trigger can report the runner.
        var d = Detector(4f, false, false);
        d.GameObject.AddComponent<BoxCollider>().isTrigger = true;
        var rig = Runner();
        PlayerManager? entered = null;
        d.TriggerEnter.AddListener(p => entered = p);
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => entered is not null, 120);
        Assert.Same(rig.Player, entered);
        Assert.IsAssignableFrom<PlayerDetector>(d);
    }
}
