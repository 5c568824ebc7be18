/*
 * Runs the first level in the real scene and judges the bot by the pointer samples, the panels,
 * the level object and the score. Boot(steers) opens each test, after any save or config file that
 * the test needs, because those are read as the scene starts. PlayFirstLevel then steps to the win
 * or fail panel and sums up the run in a Play. The other tests step the host themselves, with a
 * cap on the frames, so that a hang ends in a failed assertion instead of an endless loop.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The pilot in the real game scene, watched frame by frame through what the input system saw.</summary>
public sealed class AutoplayPilotTests : ShippedSceneTest
{
    private AutoplayPilot _pilot = null!;

    /// <summary>
    /// Stands beside the inherited Boot and fixes its seed at 3, so the tests differ in steering
    /// and saved data but not in the seed. One frame is stepped, which leaves the state at Init for
    /// the tests that watch the shop.
    /// </summary>
    private void Boot(bool steers)
    {
        _pilot = new AutoplayPilot(IdleInputSource.Instance, steers);
        base.Boot(seed: 3, input: _pilot, frames: 1);
    }

    private static GameState State => GameStateHandler.Instance!.CurrentState;
    private static UIManager Ui => Singleton.Get<UIManager>()!;
    private static float Score => Singleton.Get<ScoreManager>()!.GameScore!.Value;

    private static float RunnerX =>
        PlayerManager.Instance!.GetComponentInChildren<HorizontalSwerveInputController>()!.TargetTransform!.Position.X;

    /// <summary>What the run did until the first level's win or fail panel.</summary>
    private sealed record Play(bool Won, int PressesInRun, float MinX, float MaxX);

    /// <summary>
    /// Steps one frame at a time and reads back the sample the input system held for that frame. A
    /// press is counted on the change from up to down, so a finger held for 200 frames is one
    /// press. The result comes from whichever panel shows first; 7200 frames without one is an
    /// error.
    /// </summary>
    private Play PlayFirstLevel()
    {
        int presses = 0;
        // Both ends start at 0, the middle of the road, so the range includes 0 even if the runner
        // stays on one side.
        float minX = 0f, maxX = 0f;
        bool wasDown = false;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            // Presses that began in the run: the tap that starts it was sampled while the state was still Init.
            bool inRun = State is GameState.InGame or GameState.Bonus;
            Host.Step();
            var sample = InputSystem.Current.CurrentSample;
            if (inRun)
            {
                if (sample.PointerDown && !wasDown) presses++;
                minX = MathF.Min(minX, RunnerX);
                maxX = MathF.Max(maxX, RunnerX);
            }
            // Kept up to date outside the run as well. Otherwise a finger already down when the
            // run begins would look like a new press.
            wasDown = sample.PointerDown;
            if (Ui.winPanel!.ActiveInHierarchy) return new Play(true, presses, minX, maxX);
            if (Ui.gameOverPanel!.ActiveInHierarchy) return new Play(false, presses, minX, maxX);
        }
        throw new Xunit.Sdk.XunitException("the first level did not end in two minutes of game time");
    }

    [Fact]
    public void A_bot_that_never_steers_starts_the_run_and_never_touches_the_road_again()
    {
        Boot(steers: false);
        var play = PlayFirstLevel();
        Assert.Equal(0, play.PressesInRun);
        Assert.Equal(0f, play.MinX, 3);
        Assert.Equal(0f, play.MaxX, 3);
    }

    [Fact]
    public void When_the_drag_runs_out_of_screen_the_bot_lifts_and_grips_again_near_the_middle()
    {
        // A tenth of the usual swerve per pixel: crossing the road takes more than the screen's width.
        Directory.CreateDirectory(DataDir);
        // Has to be written before Boot, which loads the config. The small value makes a drag
        // across the screen too short for the road, and that forces a second grip.
        File.WriteAllText(Path.Combine(DataDir, LocalRemoteConfig.FileName), "{ \"IS_min_distance_to_move\": 0.001 }");
        Boot(steers: true);
        var play = PlayFirstLevel();
        Assert.True(play.Won);
        // Two presses at least: one grip to start dragging, and another after the finger was
        // lifted at the screen's edge.
        Assert.True(play.PressesInRun >= 2, $"the finger went down {play.PressesInRun} time(s) in the run");
        Assert.True(play.MaxX - play.MinX > 2f, $"the runner only moved between {play.MinX} and {play.MaxX}");
    }

    [Fact]
    public void Before_the_run_the_bot_buys_the_cheapest_upgrade_it_can_pay_once_then_starts()
    {
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { Score = 500f });
        Boot(steers: true);
        var buttons = new List<UpgradeButton>();
        Ui.upgradeButtonParent!.GetComponentsInChildren(buttons);
        // Worked out from the buttons before any frame is stepped, since a purchase may change the
        // costs. Min throws if nothing costs 500 or less, so the test can't pass with an empty
        // shop.
        float cheapest = buttons.Where(b => b.UpgradeData!.Cost <= 500f).Min(b => b.UpgradeData!.Cost);

        // Leaves the loop on the first state other than Init; the assertion below then insists
        // that it is InGame.
        for (int i = 0; i < 300 && State == GameState.Init; i++) Host.Step();
        Assert.Equal(GameState.InGame, State);
        Assert.Equal(1, _pilot.ShopTaps);
        // Exactly one purchase: a second one would lower the score further, even if more could be
        // paid for.
        Assert.Equal(500f - cheapest, Score);
    }

    [Fact]
    public void With_nothing_affordable_the_bot_just_starts_the_run()
    {
        Boot(steers: true);
        Assert.Equal(0f, Score);
        for (int i = 0; i < 300 && State == GameState.Init; i++) Host.Step();
        Assert.Equal(GameState.InGame, State);
        Assert.Equal(0, _pilot.ShopTaps);
    }

    [Fact]
    public void The_bot_taps_restart_on_the_fail_panel_and_the_level_starts_over()
    {
        Boot(steers: true);
        for (int i = 0; i < 300 && State == GameState.Init; i++) Host.Step();
        var first = EngineObject.FindFirstObjectByType<Level>()!;
        // Starts the fail case directly, so the test doesn't depend on the bot losing by itself.
        first.FireLevelFailStartedCase();
        for (int i = 0; i < 600 && !Ui.gameOverPanel!.ActiveInHierarchy; i++) Host.Step();
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);

        Level? again = null;
        for (int i = 0; i < 600; i++)
        {
            Host.Step();
            again = EngineObject.FindFirstObjectByType<Level>();
            // During the restart the search may find nothing or still find the old level. Waiting
            // for another instance and for InGame avoids judging a half-finished change.
            if (again is not null && !ReferenceEquals(again, first) && State == GameState.InGame) break;
        }
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Equal("Level 1(Clone)", again!.Name);
        Assert.Equal(GameState.InGame, State); // and started again by a tap on the road
    }

    [Fact]
    public void Steering_allocates_nothing_per_frame()
    {
        Boot(steers: true);
        for (int i = 0; i < 600 && State != GameState.InGame; i++) Host.Step();
        Host.Step(120); // in among the first tape
        Assert.Equal(GameState.InGame, State);

        var sample = InputSystem.Current.CurrentSample;
        for (int i = 0; i < 60; i++) _pilot.Sample(ref sample); // lists reach their sizes
        Assert.Equal(0L, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 150; i++) _pilot.Sample(ref sample);
        }));
        // Shows that the measured calls were really steering with the finger down; an idle pilot
        // would allocate nothing either.
        Assert.True(sample.PointerDown);
    }
}
