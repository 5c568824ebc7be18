/*
 * Tests the road pieces that act on a runner crossing them: speed and slow zones, ramps, drops and
 * game mode switches. Each case places a running player before or inside a piece made with
 * RoadObjectBuilder, lets the host run for a set time and reads the runner's speed, height or the
 * game state. The times follow from a normal speed of 10 units a second, so changing that speed or
 * a start position shifts where the runner is at each assert.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class ZoneAndRampTests : RoadTestBase
{
    [Fact]
    public void A_speed_zone_boosts_the_runner_by_its_power_for_its_time_and_only_once()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -2f));
        Live(root => RoadObjectBuilder.SpeedZone(root, 5f, 2f, 3f));
        var loco = Locomotion(player);
        Host.RunFor(0.4f);
        // The power of 5 is added to the normal speed of 10; acceleration rises from 15 to 45 at
        // the same time, and both must return below.
        Assert.Equal(15f, loco.MoveSpeed);
        Assert.Equal(45f, loco.AccelerationValue);

        Host.RunFor(2f);
        Assert.Equal(10f, loco.MoveSpeed);
        Assert.Equal(15f, loco.AccelerationValue);

        // Over the zone a second time: no second boost.
        player.Transform.Position = new Vector3(0f, 0f, -4f);
        Host.RunFor(0.1f);
        Host.RunFor(0.6f);
        // At normal speed 0.7 seconds takes the runner from -4 to about 3, beyond the start of the
        // zone. A second boost would carry it further and show in the speed.
        Assert.InRange(player.Transform.Position.Z, 2f, 4f);
        Assert.Equal(10f, loco.MoveSpeed);
    }

    [Fact]
    public void A_slow_zone_holds_the_runner_at_its_speed_inside_and_lets_go_at_its_end()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        // The zone lies around its position, here from 0 to 4. The runner reaches it after about
        // 0.1 seconds and needs 0.8 seconds to cross at speed 5, so the first check falls inside
        // and the second well past the end.
        var zone = Live(root => RoadObjectBuilder.SlowZone(root, 5f, 4f), new Vector3(0f, 0f, 2f));
        var loco = Locomotion(player);
        Host.RunFor(0.3f);
        Assert.True(zone.IsHolding);
        Assert.Equal(5f, player.CurrentSpeed);
        Host.RunFor(1.3f);
        Assert.False(zone.IsHolding);
        Assert.False(loco.CanOverrideSpeed);
        Assert.Equal(10f, player.CurrentSpeed);
    }

    /// <summary>
    /// The ways a hold can end without the runner walking out of the zone by itself.
    /// </summary>
    public enum Leaving { ZoneDestroyed, ZoneSwitchedOff, RunFinished, RunnerMovedPast }

    [Theory]
    [InlineData(Leaving.ZoneDestroyed)]
    [InlineData(Leaving.ZoneSwitchedOff)]
    [InlineData(Leaving.RunFinished)]
    [InlineData(Leaving.RunnerMovedPast)]
    public void The_normal_speed_comes_back_however_the_runner_and_the_zone_part(Leaving how)
    {
        var player = RunningPlayer(new Vector3(0f, 0f, 1f));
        // The zone spans 0 to 20 with the runner starting at 1. In the 0.3 seconds of this test it
        // cannot reach the end on its own, so only the chosen case can release it.
        var zone = Live(root => RoadObjectBuilder.SlowZone(root, 5f, 20f), new Vector3(0f, 0f, 10f));
        var loco = Locomotion(player);
        Host.RunFor(0.2f);
        Assert.True(loco.CanOverrideSpeed);

        switch (how)
        {
            case Leaving.ZoneDestroyed: EngineObject.Destroy(zone.GameObject); break;
            case Leaving.ZoneSwitchedOff: zone.GameObject.SetActive(false); break;
            case Leaving.RunFinished: States.ChangeGameState(GameState.Finished); break;
            // Carried off by something else, not by its own running.
            case Leaving.RunnerMovedPast: player.Transform.Position = new Vector3(0f, 0f, 40f); break;
        }
        Host.RunFor(0.1f);

        // IsAlive comes first because in one case the zone has been destroyed, and then IsHolding
        // is not read.
        Assert.False(zone.IsAlive() && zone.IsHolding);
        Assert.False(loco.CanOverrideSpeed);
    }

    [Fact]
    public void Leaving_a_zone_keeps_a_hold_that_is_not_its_own()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, 1f));
        // The zones span 0 to 6 and 5 to 11, so between 5 and 6 the runner is in both. The first
        // must not clear the override on its way out, since by then the speed of 3 belongs to the
        // second.
        var first = Live(root => RoadObjectBuilder.SlowZone(root, 5f, 6f), new Vector3(0f, 0f, 3f));
        Live(root => RoadObjectBuilder.SlowZone(root, 3f, 6f), new Vector3(0f, 0f, 8f));
        Host.RunFor(0.3f);
        Assert.Equal(5f, player.CurrentSpeed);
        // Into the second before out of the first: the second's hold stays when the first ends.
        Host.RunFor(1.6f);
        Assert.False(first.IsHolding);
        Assert.Equal(3f, player.CurrentSpeed);
    }

    [Fact]
    public void A_ramp_throws_the_runner_up_by_its_offset_onto_the_landing_height_once()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        var ramp = Live(root => RoadObjectBuilder.Ramp(root, 3f, 2f, RoadKinds.LandingDistance, 35f, false));
        float highest = 0f;
        float landedAt = float.NaN;
        for (int i = 0; i < 150; i++)
        {
            Host.Step();
            float y = player.Transform.Position.Y;
            highest = MathF.Max(highest, y);
            // The runner also passes height 2 on the way up, so a landing counts only after the
            // top, near 5, has been reached. The NaN check keeps the first such position.
            if (float.IsNaN(landedAt) && highest > 4.9f && MathF.Abs(y - 2f) < 1e-3f) landedAt = player.Transform.Position.Z;
        }
        // The top is the landing height plus the offset: 2 + 3 = 5.
        Assert.Equal(5f, highest, 2);
        Assert.Equal(2f, player.Transform.Position.Y, 3);
        // It lands about where the level check says, on the platform.
        Assert.InRange(landedAt, RoadKinds.LandingDistance - 1.5f, RoadKinds.LandingDistance + 1.5f);
        Assert.True(ramp.IsInert);
    }

    [Fact]
    public void A_drop_brings_the_runner_down_to_its_height()
    {
        var player = RunningPlayer(new Vector3(0f, 2f, -1f));
        Live(root => RoadObjectBuilder.Drop(root, 0f));
        Host.RunFor(0.4f);
        // Checked part way, so the descent has begun by now; the final height is checked after the
        // longer run.
        Assert.True(player.Transform.Position.Y < 2f);
        Host.RunFor(1.2f);
        Assert.Equal(0f, player.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_mode_switch_sets_the_game_state_as_the_runner_crosses_it()
    {
        RunningPlayer(new Vector3(0f, 0f, -1f));
        // From -1 at speed 10 the runner crosses this switch after about 0.1 seconds and the one
        // at 5 after 0.6, so the checks at 0.3 and 0.9 seconds each follow one crossing.
        Live(root => RoadObjectBuilder.ModeSwitch(root, GameState.SimulationInGame));
        Live(root => RoadObjectBuilder.ModeSwitch(root, GameState.InGame), new Vector3(0f, 0f, 5f));
        Host.RunFor(0.3f);
        Assert.Equal(GameState.SimulationInGame, States.CurrentState);
        Host.RunFor(0.6f);
        Assert.Equal(GameState.InGame, States.CurrentState);
    }
}
