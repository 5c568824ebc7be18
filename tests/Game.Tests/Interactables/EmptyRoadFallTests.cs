/*
 * Lets a PlayerRig run down a road box towards a gap and checks two separate mechanisms: the
 * player's own fall check, which finds the gap by its road collider, and the gap's playerDetector,
 * which fails the level at first touch. Gap can switch the detector off so that the fall is seen
 * alone. Each run begins with one host step and then the change to InGame.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>A built gap against a runner on a bare road, without the game's managers.</summary>
public sealed class EmptyRoadFallTests : PlayerTestBase
{
    private EmptyRoad Gap(float z, bool withTouch = true)
    {
        var gap = EmptyRoadKind.BuildGap(new GameObject("level"), new Vector3(0f, 0f, z));
        // With the detector on, the first touch would end the run at the edge and the runner would
        // never sink.
        if (!withTouch) gap.playerDetector!.GameObject.SetActive(false);
        return gap;
    }

    [Fact]
    public void The_runners_fall_check_finds_a_built_gap_by_its_road_collider()
    {
        RoadBox("road", -5f, 200f);
        var gap = Gap(20f, withTouch: false);
        var rig = new PlayerRig();
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(1f);
        Assert.False(rig.Player.IsFall);
        // The gap starts at z = 14: the runner's middle gets there after about 1.4 s.
        Host.RunFor(0.6f);
        Assert.True(rig.Player.IsFall);
        Assert.True(rig.Unit.Transform.Position.Y < 0f);
        Assert.True(gap.myCollider!.Enabled);
    }

    [Fact]
    public void A_runner_that_falls_keeps_the_gaps_road_collider_on_however_far_it_sinks_on()
    {
        RoadBox("road", -5f, 200f);
        var gap = Gap(20f, withTouch: false);
        var rig = new PlayerRig();
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(5f);
        Assert.True(rig.Player.IsFall);
        // The runner must get well beyond the far check, or a collider still on would prove
        // nothing. IsFarAwayInteractionCompleted confirms that the check was made, and the fall is
        // what keeps the collider on.
        Assert.True(rig.Player.CurrentDistance > 20f + EmptyRoadKind.DefaultFarCheck + 5f);
        Assert.True(gap.levelEndPlayerDetector!.IsFarAwayInteractionCompleted);
        Assert.True(gap.myCollider!.Enabled);
    }

    [Fact]
    public void Touching_a_gap_ends_the_run_there_and_then()
    {
        RoadBox("road", -5f, 200f);
        var gap = Gap(20f);
        var rig = new PlayerRig();
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        // Far longer than the 1.4 s or so needed to reach the edge, so the distance below shows
        // that the runner really stopped.
        Host.RunFor(3f);
        Assert.True(gap.HasFailedLevel);
        Assert.Equal(GameState.Finished, States.CurrentState);
        Assert.False(rig.Unit.IsRunning);
        // Stopped at the gap's edge (z = 14), the capsule's front in it.
        Assert.InRange(rig.Player.CurrentDistance, 13.4f, 14.2f);
    }

    [Fact]
    public void A_gap_switched_off_is_no_gap_and_switched_on_again_it_is_one()
    {
        RoadBox("road", -5f, 200f);
        var gap = Gap(20f);
        gap.GameObject.SetActive(false);
        // A disabled gap leaves the lookup by instance ID and an enabled one enters it again; the
        // run afterwards shows that its touch works again too.
        Assert.False(OrbelObjectHelper.TryToGetObj<EmptyRoad>(gap.GameObject.InstanceId, out _));
        gap.GameObject.SetActive(true);
        Assert.True(OrbelObjectHelper.TryToGetObj<EmptyRoad>(gap.GameObject.InstanceId, out _));
        var rig = new PlayerRig();
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(3f);
        Assert.True(gap.HasFailedLevel);
    }
}
