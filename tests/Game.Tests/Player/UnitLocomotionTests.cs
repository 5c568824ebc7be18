/*
 * Checks the movement of a single unit: running, hits, boosts, speed overrides, jumps, drops,
 * bumps, falling and the rolling ball. Running initialises a unit and then enters the game, after
 * which the tests advance the host frame by frame and compare speed and position with values
 * worked out by hand. At 60 frames per second and a target speed of 10, the unit covers one unit
 * of distance in six frames. Tweened moves change only the height, while the run carries on along
 * z.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class UnitLocomotionTests : PlayerTestBase
{
    private UnitManager Running(UnitSettings? settings = null)
    {
        var unit = MakeUnit(settings);
        // Initialised before the state changes, so the unit is already listening when the game
        // starts.
        unit.Initialize();
        States.ChangeGameState(GameState.InGame);
        return unit;
    }

    [Fact]
    public void A_unit_starting_at_its_target_speed_keeps_it_and_runs_forward()
    {
        var unit = Running();
        Host.Step(30);
        Assert.Equal(10f, unit.CurrentSpeed);
        Assert.Equal(10f * 30 * Frame, unit.CurrentDistance, 3);
        Assert.Equal(unit.Transform.Position.Z, unit.CurrentDistance);
    }

    /// <summary>
    /// The hit sets the speed to -15, and it regains 0.25 per frame, so it crosses zero after about
    /// 60 frames. The callback must therefore be absent after 55 frames and present once after 65.
    /// </summary>
    [Fact]
    public void After_a_hit_the_unit_runs_backwards_then_accelerates_to_just_below_its_target()
    {
        var unit = Running();
        int recovered = 0;
        unit.Hit(() => recovered++);
        Host.Step();
        Assert.Equal(-15f + 15f * Frame, unit.CurrentSpeed, 4);
        Assert.True(unit.Transform.Position.Z < 0f);

        Host.Step(54);
        Assert.Equal(0, recovered);
        Host.Step(10);
        Assert.Equal(1, recovered);

        float previous = unit.CurrentSpeed;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            Assert.InRange(unit.CurrentSpeed - previous, -1e-4f, 15f * Frame + 1e-4f);
            previous = unit.CurrentSpeed;
        }
        // The speed settles within one frame's gain of the target, between 9.75 and 10.
        Assert.InRange(unit.CurrentSpeed, 10f - 15f * Frame, 10f);
        Assert.Equal(1, recovered);
    }

    /// <summary>
    /// The second hit comes after 20 frames, before the first recovery, and 80 further frames are
    /// enough for its own. Only the latest callback runs.
    /// </summary>
    [Fact]
    public void A_second_hit_before_the_recovery_replaces_the_callback()
    {
        var unit = Running();
        var calls = new List<string>();
        unit.Hit(() => calls.Add("first"));
        Host.Step(20);
        unit.Hit(() => calls.Add("second"));
        Host.Step(80);
        Assert.Equal(new[] { "second" }, calls);
    }

    /// <summary>
    /// A boost of 5 lifts the target from 10 to 15 and triples the acceleration from 15 to 45. It
    /// is still active after 62 frames and has ended once 1.1 s more take the total past 2 s.
    /// </summary>
    [Fact]
    public void A_boost_raises_target_and_acceleration_for_its_time_then_restores_them()
    {
        var unit = Running();
        var locomotion = unit.unitLocomotion!;
        unit.SpeedBoost(5f, 2f);
        Host.Step(2);
        Assert.Equal(15f, locomotion.MoveSpeed);
        Assert.Equal(45f, locomotion.AccelerationValue);
        Host.Step(60);
        Assert.InRange(unit.CurrentSpeed, 15f - 45f * Frame, 15f);
        Host.RunFor(1.1f);
        Assert.Equal(10f, locomotion.MoveSpeed);
        Assert.Equal(15f, locomotion.AccelerationValue);
        Host.RunFor(1f);
        Assert.InRange(unit.CurrentSpeed, 10f - 15f * Frame, 10f);
    }

    /// <summary>
    /// At half time scale, 1.2 s of real time is only 0.6 s of game time. A one second boost
    /// counted in game time would still be active here.
    /// </summary>
    [Fact]
    public void A_boost_counts_real_time_not_game_time()
    {
        var unit = Running();
        Host.World.Clock.TimeScale = 0.5f;
        unit.SpeedBoost(5f, 1f);
        Host.RunFor(1.2f);
        Assert.Equal(10f, unit.unitLocomotion!.MoveSpeed);
    }

    [Fact]
    public void An_override_holds_the_speed_until_cleared_and_the_computed_speed_carries_on()
    {
        var unit = Running();
        unit.OverrideSpeed(3f, true);
        Host.Step(10);
        float z = unit.CurrentDistance;
        Host.Step(60);
        Assert.Equal(3f, unit.CurrentSpeed);
        Assert.Equal(3f, unit.CurrentDistance - z, 3);

        // With false the speed argument is ignored. The unit is back at 10 on the next frame
        // instead of accelerating from 3, because its own speed was kept up behind the override.
        unit.OverrideSpeed(0f, false);
        Host.Step();
        Assert.Equal(10f, unit.CurrentSpeed);
    }

    /// <summary>
    /// The peak is the target height plus the jump height, 2 + 1 = 3, and the landing is at 2. The
    /// 150 frames make 2.5 s, enough to cover the full 2.3 s.
    /// </summary>
    [Fact]
    public void A_jump_rises_to_the_ramp_top_and_lands_on_the_target_height()
    {
        var unit = Running();
        unit.unitLocomotion!.jumpDuration = 3f;
        var started = 0;
        var completed = 0;
        var jump = unit.Jump(new Vector3(50f, 2f, 50f), 1f, false, () => started++, () => completed++);
        Assert.Equal(2.3f, jump.FullDuration, 4);

        var heights = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            Host.Step();
            heights.Add(unit.Transform.Position.Y);
        }
        Assert.Equal(1, started);
        Assert.Equal(1, completed);
        Assert.Equal(3f, heights.Max(), 2);
        int peak = heights.IndexOf(heights.Max());
        Assert.InRange(peak * Frame, 1.4f, 1.6f);
        // Out-quad: three quarters of the rise at half the rise time.
        Assert.InRange(heights[44], 2.1f, 2.4f);
        Assert.Equal(2f, heights[^1], 4);
        // The jump does not touch x; the run goes on in z.
        Assert.Equal(0f, unit.Transform.Position.X);
        Assert.True(unit.CurrentDistance > 20f);
    }

    /// <summary>
    /// The time shrinks as the target speed grows: about 1.53 s at speed 10 and half of that at 20.
    /// A jump height of zero does not shorten it.
    /// </summary>
    [Fact]
    public void A_faster_run_jumps_quicker_and_a_flat_jump_keeps_both_phases()
    {
        var unit = Running();
        var locomotion = unit.unitLocomotion!;
        Assert.Equal(2f / 3f * 2.3f, unit.Jump(Vector3.Zero, 0f, false, null, null).FullDuration, 4);
        unit.SpeedBoost(10f, 5f);
        Host.Step(2);
        Assert.Equal(20f, locomotion.MoveSpeed);
        Assert.Equal(2f / 3f * 2.3f * 0.5f, unit.Jump(Vector3.Zero, 0f, false, null, null).FullDuration, 4);
    }

    [Fact]
    public void A_jump_that_changes_the_camera_asks_for_the_first_special_state_at_its_start()
    {
        var unit = Running();
        var states = new List<OrbelCameraState>();
        using var sub = ReactiveMessageHelper.OnEvent<ChangeCameraStateREvent>().Subscribe(e => states.Add(e.CameraState));
        unit.Jump(Vector3.Zero, 1f, true, null, null);
        // The camera request belongs to the start of the jump, not to the call, so nothing has
        // been sent before a frame runs.
        Assert.Empty(states);
        Host.Step(2);
        Assert.Equal(new[] { OrbelCameraState.Special1 }, states);
    }

    [Fact]
    public void A_drop_falls_slowly_first_and_lands_on_the_target_height_in_its_duration()
    {
        var unit = Running();
        unit.Transform.Position = new Vector3(0f, 5f, 0f);
        var log = new List<string>();
        var drop = unit.Drop(new Vector3(0f, 1f, 30f), () => log.Add("start"), () => log.Add("end"));
        Assert.Equal(1f, drop.Duration);
        // The fall is 4 units high, so a sixteenth of it is 0.25 and the unit is still near 4.75
        // halfway through.
        Host.Step(31);
        // In-quart: a sixteenth of the fall at half time.
        Assert.InRange(unit.Transform.Position.Y, 4.6f, 4.85f);
        Host.Step(31);
        Assert.Equal(1f, unit.Transform.Position.Y, 4);
        Assert.Equal(new[] { "start", "end" }, log);
    }

    [Fact]
    public void A_bump_hops_by_its_height_and_returns_and_a_second_bump_starts_from_the_ground()
    {
        var unit = Running();
        var heights = new List<float>();
        unit.Bump();
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            heights.Add(unit.Transform.Position.Y);
        }
        Assert.Equal(0.5f, heights.Max(), 1);
        Assert.Equal(0f, heights[^1], 4);

        // The second bump interrupts this one in the air. If it started from the current height,
        // it would peak above 0.5 and land too high.
        unit.Bump();
        Host.Step(2);
        Assert.True(unit.Transform.Position.Y > 0.1f);
        unit.Bump();
        heights.Clear();
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            heights.Add(unit.Transform.Position.Y);
        }
        Assert.Equal(0.5f, heights.Max(), 1);
        Assert.Equal(0f, heights[^1], 4);
    }

    /// <summary>
    /// The road ends at z 5, so the unit is still over it at 0.4 s (z 4) and over the gap at 0.7 s
    /// (z 7). The event fires once, even though the unit goes on falling.
    /// </summary>
    [Fact]
    public void The_fall_check_flags_a_fall_over_an_empty_road_and_not_over_a_road()
    {
        RoadBox("road", -5f, 5f);
        var gap = RoadBox("gap", 5f, 15f);
        gap.AddComponent<EmptyRoad>();
        var unit = Running();
        int falls = 0;
        unit.unitLocomotion!.OnFalling.AddListener(() => falls++);

        Host.RunFor(0.4f);
        Assert.False(unit.IsFall);
        Assert.Equal(0f, unit.Transform.Position.Y);

        Host.RunFor(0.3f);
        Assert.True(unit.IsFall);
        Assert.Equal(1, falls);
        float y = unit.Transform.Position.Y;
        Host.Step(60);
        // Sinks at half the run speed and keeps running.
        Assert.Equal(y - 5f, unit.Transform.Position.Y, 2);
        Assert.Equal(1, falls);
    }

    /// <summary>
    /// The gap lies under the unit from the start, so its layer is the only thing that keeps it
    /// from causing a fall.
    /// </summary>
    [Fact]
    public void Only_the_road_layer_counts_for_the_fall_check()
    {
        var gap = RoadBox("gap", -5f, 15f);
        gap.Layer = 0;
        gap.AddComponent<EmptyRoad>();
        var unit = Running();
        Host.RunFor(0.5f);
        Assert.False(unit.IsFall);
    }

    [Fact]
    public void The_ball_rolls_one_turn_per_two_pi_of_distance_at_the_default_turn_speed()
    {
        var unit = Running();
        var ball = unit.GameObject.CreateChild("ball").Transform;
        unit.InitializeUnitLocomotionCostumeTransforms(ball, null);
        Host.Step(6);
        // 1 unit of distance = 360 / 2π degrees about the local right axis.
        float expected = 1f / 6.2831855f * 360f;
        // Rolling forward tips the forward axis downwards, so the angle is read from its negated y
        // and its z.
        var turned = Vector3.Transform(Vector3.UnitZ, ball.LocalRotation);
        float degrees = MathF.Atan2(-turned.Y, turned.Z) * 180f / MathF.PI;
        Assert.Equal(expected, degrees, 1);
    }

    [Fact]
    public void Running_over_the_road_with_the_fall_check_and_the_roll_allocates_nothing_per_frame()
    {
        RoadBox("road", -5f, 200f);
        var unit = Running();
        unit.InitializeUnitLocomotionCostumeTransforms(unit.GameObject.CreateChild("ball").Transform, null);
        // Warm-up frames take the one-time allocations of start-up, so only steady running is
        // measured. The road reaches z 200, far beyond the 30 units run in 180 frames.
        Host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(unit.IsFall);
        Assert.Equal(0, allocated);
    }
}
