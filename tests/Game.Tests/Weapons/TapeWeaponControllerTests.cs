/*
 * Checks the tape gun's firing cycle: what starts it, how long it lasts, and what pauses or ends
 * it. Each test builds a main gun for the statistics and a tape gun, steps one frame so the first
 * model exists, then publishes FirstTouch to start the cycle and runs simulated time. The base
 * class collects shots from the event bus in Shots and ShotTimes, which the assertions read. A
 * pause can be undone by a state change, whereas the column hit and the Finished state end the
 * cycle for good. The last tests measure allocation once the cycle is warm.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class TapeWeaponControllerTests : TapeGunTest
{
    [Fact]
    public void The_cycle_waits_for_the_first_touch_and_then_shoots_once_per_period()
    {
        MainGun(shotsPerSecond: 2f);
        var tape = TapeGun();
        Host.Step();
        Host.RunFor(2f);
        Assert.Empty(Shots);
        Assert.False(tape.IsShootingStarted);

        // The start is taken just before the touch, because the first shot is timed from there.
        double start = Time.TimeSinceStartAsDouble;
        FirstTouch();
        // 0.5 s a shot: the first one a full cycle after the start.
        Host.RunFor(0.44f);
        Assert.Empty(Shots);
        Host.RunFor(0.1f);
        Assert.Single(Shots);
        // At 1.64 s in all, the shots due at 0.5, 1.0 and 1.5 s have come, even with a frame of
        // lateness each, and the fourth is not due before 2 s.
        Host.RunFor(1.1f);
        Assert.Equal(3, Shots.Count);
        AssertShotsEvery(start, 0.5f);
        Assert.All(Shots, s =>
        {
            Assert.Same(tape, s.Controller);
            Assert.Equal(0, s.BulletOrder);
            Assert.Equal(10, s.Level); // no experience bar: the first model
        });
    }

    /// <summary>
    /// The period is factor ÷ shots per second, raised to 0.3 s when shorter: 0.4 ÷ 2 = 0.2 becomes
    /// 0.3, while 1.2 ÷ 4 = 0.3 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.4f, 0.3f)]  // 0.2 s is under the floor
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 2f, 2f)]
    [InlineData(4f, 1.2f, 0.3f)]  // exactly the floor
    public void The_cycle_time_is_the_statistics_times_the_model_factor_and_never_under_the_floor(float shotsPerSecond, float factor, float seconds)
    {
        MainGun(shotsPerSecond);
        var tape = TapeGun(Catalog(baseFireRate: factor));
        Host.Step();
        Assert.Equal(seconds, tape.FireRate, 4);

        double start = Time.TimeSinceStartAsDouble;
        FirstTouch();
        // The extra 0.1 s covers four cycles each a frame late (0.08 s) and is too short for a
        // fifth shot at any of these periods.
        Host.RunFor(seconds * 4f + 0.1f);
        Assert.Equal(4, Shots.Count);
        AssertShotsEvery(start, seconds);
    }

    [Theory]
    [InlineData(2.4f)]  // 0.4167 s: 25 frames but for rounding
    [InlineData(2.45f)] // 0.408 s, 24.5 frames
    [InlineData(3.1f)]  // 0.3226 s, 19.4 frames
    [InlineData(3.2f)]  // 0.3125 s, 18.75 frames
    public void At_sixty_frames_a_second_the_gun_keeps_its_rate_rather_than_rounding_each_cycle_up_to_whole_frames(float shotsPerSecond)
    {
        MainGun(shotsPerSecond);
        var tape = TapeGun();
        Host.Step();
        float cycle = tape.FireRate;
        FirstTouch();
        // Forty cycles: rounding each up to whole frames would lose several shots.
        Host.RunFor(cycle * 40f + 0.01f);
        Assert.Equal(40, Shots.Count);
    }

    [Fact]
    public void Each_shot_turns_the_barrel_a_further_30_degrees_and_drives_the_animator()
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        var angles = new List<float>();
        // The angle is read inside the shot event, so a first reading of -30 also shows that the
        // barrel turns before the event is published.
        ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(_ => angles.Add(BarrelAngleZ(tape)));
        FirstTouch();
        Host.Step();
        Assert.True(tape.gunAnimator!.GetBool("IsShooting"));
        Host.RunFor(0.25f);
        float blend = tape.gunAnimator.GetFloat("Blend");
        Assert.InRange(blend, 0.6f, 0.9f); // out-quad at half the cycle is 0.75
        // Passes 1.5 s in all, enough for three shots at half a second each.
        Host.RunFor(1.3f);
        Assert.Equal(3, angles.Count);
        Assert.Equal(-30f, angles[0], 1);
        Assert.Equal(-60f, angles[1], 1);
        Assert.Equal(-90f, angles[2], 1);
    }

    [Fact]
    public void A_pause_stops_the_cycle_and_the_return_restarts_it_from_zero()
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        FirstTouch();
        // Stops 0.1 s short of the first shot, so a cycle that resumed where it left off would
        // fire within the 0.44 s checked after the return.
        Host.RunFor(0.4f);
        States.ChangeGameState(GameState.Paused);
        Assert.False(tape.gunAnimator!.GetBool("IsShooting"));
        Host.RunFor(2f);
        Assert.Empty(Shots);
        // A pause keeps the started flag, and that flag is what lets the return to InGame restart
        // the cycle.
        Assert.True(tape.IsShootingStarted);

        States.ChangeGameState(GameState.InGame);
        Host.RunFor(0.44f);
        Assert.Empty(Shots);
        Host.RunFor(0.1f);
        Assert.Single(Shots);
    }

    /// <summary>
    /// Entering InGame only resumes a gun that FirstTouch has already started; by itself it must
    /// not begin the cycle.
    /// </summary>
    [Fact]
    public void A_game_state_change_does_not_start_a_gun_the_run_has_not_started()
    {
        MainGun();
        TapeGun();
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(2f);
        Assert.Empty(Shots);
    }

    [Fact]
    public void After_the_column_hit_the_gun_never_shoots_again()
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        FirstTouch();
        Host.RunFor(0.55f);
        Assert.Single(Shots);
        ReactiveMessageHelper.Publish(new LevelEndTypeDefault.BonusColumnHitREvent());
        Assert.True(tape.IsFinished);
        Assert.False(tape.gunAnimator!.GetBool("IsShooting"));
        // A pause and return restarts an ordinary started gun, and StartShooting asks for it
        // directly; a finished gun has to ignore both.
        States.ChangeGameState(GameState.Paused);
        States.ChangeGameState(GameState.InGame);
        tape.StartShooting();
        Host.RunFor(2f);
        Assert.Single(Shots);
    }

    /// <summary>
    /// Runs from both states in which the gun fires, since either can lead to Finished.
    /// </summary>
    [Theory]
    [InlineData(GameState.InGame)]
    [InlineData(GameState.Bonus)]
    public void Once_the_state_is_finished_the_cycle_stops_and_never_restarts(GameState runState)
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        FirstTouch();
        States.ChangeGameState(runState);
        Host.RunFor(0.55f);
        Assert.Single(Shots);

        States.ChangeGameState(GameState.Finished);
        Assert.True(tape.IsFinished);
        Assert.False(tape.gunAnimator!.GetBool("IsShooting"));
        Host.RunFor(2f);
        // Going back to the running state must not clear the finished flag, and the direct call
        // after it must not get round it.
        States.ChangeGameState(runState);
        tape.StartShooting();
        Host.RunFor(2f);
        Assert.Single(Shots);
    }

    [Fact]
    public void The_cross_hair_shows_only_while_the_run_is_on()
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        // Hides the cross-hair first, so the check after the touch proves that it was switched on
        // and not just left on.
        ReactiveMessageHelper.Publish(new Level.LevelPreStartedREvent());
        Assert.False(tape.crossAirRoot!.ActiveSelf);
        FirstTouch();
        Assert.True(tape.crossAirRoot.ActiveSelf);
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Assert.False(tape.crossAirRoot.ActiveSelf);
    }

    [Fact]
    public void The_bonus_moves_the_gun_group_by_its_offset_in_a_quarter_second()
    {
        MainGun();
        var tape = TapeGun();
        tape.bonusOffsetRoot!.LocalPosition = new Vector3(1f, 2f, 3f);
        Host.Step();
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        // The move takes 0.25 s, and the rest allows for frame rounding. The offset is added to
        // the starting position, y going from 2 to 1, and it applies with no mini guns mounted.
        Host.RunFor(0.3f);
        Assert.Equal(new Vector3(1f, 1f, 3f), Near(tape.bonusOffsetRoot.LocalPosition));
    }

    [Fact]
    public void The_level_change_ends_the_guns_subscriptions()
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        // Drops the level's subscriptions before the touch, so the event must no longer reach the
        // gun.
        ReactiveMessageHelper.DisposeLevelSubscriptions();
        FirstTouch();
        Host.RunFor(1f);
        Assert.Empty(Shots);
        // Read from the gun itself, so this check does not depend on the shot event being
        // received.
        Assert.False(tape.IsShootingStarted);
    }

    [Fact]
    public void Disabling_the_gun_kills_its_cycle_and_drops_the_game_state()
    {
        MainGun();
        var tape = TapeGun();
        Host.Step();
        FirstTouch();
        Host.RunFor(0.3f);
        // Disabled 0.2 s before the shot was due; the second that follows would show a cycle left
        // running.
        tape.GameObject.SetActive(false);
        Host.RunFor(1f);
        Assert.Empty(Shots);
        // The pause and return would restart a gun still listening to the game state, so the
        // silence shows that it has let go.
        States.ChangeGameState(GameState.Paused);
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(1f);
        Assert.Empty(Shots);
    }

    /// <summary>
    /// No main gun is built here, so the period falls back to 1 s × 0.5 = 0.5 s.
    /// </summary>
    [Fact]
    public void Without_any_gun_statistics_the_cycle_is_one_second_times_the_model_factor()
    {
        var tape = TapeGun(Catalog(baseFireRate: 0.5f));
        Host.Step();
        Assert.Equal(0.5f, tape.FireRate, 4);
    }

    /// <summary>
    /// The gun reuses its event object, so a nested shot could overwrite what the outer handler has
    /// yet to read. The handler fires again before it reads, and both readings have to match.
    /// </summary>
    [Fact]
    public void A_shot_fired_from_inside_a_shot_handler_leaves_the_outer_event_as_it_was()
    {
        MainGun();
        var tape = TapeGun(Catalog(baseFireRate: 0.5f));
        Host.Step();
        FirstTouch();
        var seen = new List<(int Level, int Order)>();
        bool nested = false;
        ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(e =>
        {
            // Lets only the first call fire again; without it each nested shot would start
            // another, without end.
            if (!nested)
            {
                nested = true;
                tape.Shoot();
            }
            seen.Add((e.Level, e.BulletOrder));
        });
        // No frame runs after the touch, so the only shots are this one and the nested one.
        tape.Shoot();

        // The inner shot is handled first; the outer handler still reads its own values afterwards.
        Assert.Equal(2, seen.Count);
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal(10, seen[1].Level);
        Assert.Equal(2, Shots.Count);
    }

    [Fact]
    public void Shots_allocate_nothing_once_the_cycle_is_warm()
    {
        // A quarter second a shot is under the floor, so the cycle is 0.3 s. The 60 measured
        // frames last 1.2 s and hold at least three shots, even with some lateness.
        MainGun(shotsPerSecond: 4f);
        TapeGun(Catalog(baseFireRate: 1f));
        Host.Step();
        FirstTouch();
        Host.RunFor(1.1f);
        int shotsBefore = Shots.Count;
        // The test's own records must not grow while measuring.
        Shots.Capacity = ShotTimes.Capacity = 256;
        // Counts bytes allocated by this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Shots.Count - shotsBefore >= 3, "the cycle did not shoot");
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Measures the plain frames between shots, so an allocation in the tween update shows up apart
    /// from the cost of firing.
    /// </summary>
    [Fact]
    public void The_cycle_allocates_nothing_per_frame()
    {
        MainGun();
        TapeGun();
        Host.Step();
        FirstTouch();
        Host.RunFor(1.1f); // warm: sequences and tweens made and recycled
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(20); // 0.4 s: frames, not a shot
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
    }
}
