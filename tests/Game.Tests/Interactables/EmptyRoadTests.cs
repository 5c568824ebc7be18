/*
 * Plays shipped levels through the real managers and checks what losing one in a gap does to the
 * game state, the fail panel, the save, the restarted level, the publisher's reports and the guns.
 * A test calls BootAt, which writes a save and then boots from it, mostly starts the run, and
 * moves the runner near or into a gap instead of running the whole road. Touches are found by
 * physics, so host steps must follow each move before anything is asserted. The static accessors
 * look the managers up anew on each use.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>Gaps in the shipped levels, played through the real managers: the fall, the fail panel, the save, Restart.</summary>
public sealed class EmptyRoadTests : ShippedSceneTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the analytics in
    /// place before the recorder is set.
    /// </summary>
    private readonly IPublisherAnalytics _analytics = PublisherEventManager.Analytics;
    private readonly RecordingAnalytics _reports = new();

    /// <summary>
    /// Set before a test can boot a level, because the start of a level is reported too.
    /// </summary>
    public EmptyRoadTests() => PublisherEventManager.Analytics = _reports;

    public override void Dispose()
    {
        // The analytics are static and outlive the test; left in place, the recorder would go on
        // receiving reports from later tests.
        PublisherEventManager.Analytics = _analytics;
        base.Dispose();
    }

    private static CoreSaveData Core => Singleton.Get<GameManager>()!.CoreSaveData!;
    private static GameStateHandler States => GameStateHandler.Instance!;
    private static UIManager Ui => EngineObject.FindFirstObjectByType<UIManager>()!;
    private static PlayerManager Player => PlayerManager.Instance!;
    /// <summary>
    /// The transform that sideways steering moves; its x tells how far the runner has been steered.
    /// </summary>
    private static Transform Body => Player.GetComponentInChildren<HorizontalSwerveInputController>()!.TargetTransform!;

    // Level 4 (index 3) has a gap behind its first door at x = -2 and one at x = 2 before its trap; level 9 (index 8)
    // one at x = 2 right behind its iron door, at z = 125. None lies in the middle lane the runner starts in.
    private void BootAt(int levelIndex, float score = 0f)
    {
        // Must be written before Boot. The index counts from 0, so 8 loads "Level 9", and the same
        // number serves as LevelNumber.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = levelIndex, LevelNumber = levelIndex, Score = score });
        Boot();
    }

    private static List<EmptyRoad> Gaps()
    {
        var gaps = new List<EmptyRoad>();
        Singleton.Get<LevelManager>()!.CurrentLevel!.GameObject.GetComponentsInChildren(gaps);
        // Sorted along the road, so that index 0 is the gap the runner meets first, whatever the
        // hierarchy order.
        gaps.Sort((a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        return gaps;
    }

    private static void PutRunnerAt(float z, float x = 0f) => Player.Transform.Position = new Vector3(x, 0f, z);

    // Into the middle of the gap: a move that ends in it, from wherever the runner was.
    private static void PutRunnerInto(EmptyRoad gap) => PutRunnerAt(gap.Transform.Position.Z, gap.Transform.Position.X);

    private void RunUntilFinished(float seconds)
    {
        // Gives up silently after the given time at 60 steps a second, so the caller must still
        // assert the Finished state.
        for (int i = 0; i < seconds * 60 && States.CurrentState != GameState.Finished; i++) Host.Step();
    }

    private void PressRestart()
    {
        // Presses the button through a tap at its centre on the screen, so the whole input path is
        // covered; the wait leaves time for the new level.
        var at = Ui.restartButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center;
        Tap(at);
        Host.RunFor(2f);
    }

    [Fact]
    public void Running_straight_into_a_gap_loses_the_level_at_its_edge()
    {
        BootAt(8);
        var gap = Gaps()[0];
        // A gap is placed by its middle, so its near edge lies half a length before that.
        float near = gap.Transform.Position.Z - EmptyRoadKind.DefaultLength / 2f;
        StartTheRun();
        // Already in the gap's lane, some way before it.
        PutRunnerAt(near - 8f, gap.Transform.Position.X);
        // The last eight units are run and not jumped, which is what makes the point of first
        // touch measurable.
        RunUntilFinished(3f);

        Assert.Equal(GameState.Finished, States.CurrentState);
        Assert.True(gap.HasFailedLevel);
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
        Assert.False(Ui.winPanel!.ActiveInHierarchy);
        // At first touch: the runner's front has only just reached the gap.
        Assert.InRange(Player.CurrentDistance, near - 0.5f, near + 0.3f);
        // The level is over: the runner does not go on.
        float z = Player.CurrentDistance;
        Host.RunFor(1f);
        Assert.Equal(z, Player.Transform.Position.Z, 3);
    }

    [Fact]
    public void Steering_into_a_gap_beside_the_lane_loses_the_level_and_steering_past_it_does_not()
    {
        BootAt(3);
        var gaps = Gaps();
        var side = gaps[0];
        StartTheRun();
        // Four units before the edge but in the middle lane, where going straight on would miss
        // the gap.
        PutRunnerAt(side.Transform.Position.Z - EmptyRoadKind.DefaultLength / 2f - 4f);
        Input.Press(new Vector2(270, 600));
        Host.Step(2);
        // Drag left, towards the gap's lane at x = -2.
        for (int i = 1; i <= 40 && States.CurrentState != GameState.Finished; i++)
        {
            // Six pixels a frame from 270, reaching 30 if all forty moves are made. The loop ends
            // as soon as the level is lost.
            Input.Move(new Vector2(270 - i * 6, 600));
            Host.Step();
        }
        RunUntilFinished(2f);
        Input.Release();

        Assert.Equal(GameState.Finished, States.CurrentState);
        Assert.True(side.HasFailedLevel);
        // The second gap lies on the other side and stays untouched.
        Assert.False(gaps[1].HasFailedLevel);
        // Proves that steering led there, since the runner starts in the middle lane.
        Assert.True(Body.Position.X < -0.3f, $"failed at x = {Body.Position.X}");
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(GameState.Init)]
    [InlineData(GameState.InGame)]
    [InlineData(GameState.Bonus)]
    [InlineData(GameState.Finished)]
    public void A_gap_loses_the_level_at_first_touch_whatever_the_game_state(GameState state)
    {
        BootAt(8);
        var gap = Gaps()[0];
        int fails = 0;
        Singleton.Get<GameManager>()!.OnLevelFailStarted.AddListener(() => fails++);
        // Init is tested without a started run. Bonus and Finished start one and then switch
        // state, and InGame is simply where the start leaves the game.
        if (state != GameState.Init) StartTheRun();
        if (state != GameState.InGame) States.ChangeGameState(state);
        Host.Step();
        PutRunnerInto(gap);
        Host.Step(3);

        // Exactly one fail in each case, even when the state was already Finished before the
        // touch.
        Assert.Equal(1, fails);
        Assert.Equal(GameState.Finished, States.CurrentState);
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void A_runner_put_into_a_gap_during_a_pause_loses_the_level_as_soon_as_play_goes_on()
    {
        BootAt(8);
        var gap = Gaps()[0];
        int fails = 0;
        Singleton.Get<GameManager>()!.OnLevelFailStarted.AddListener(() => fails++);
        StartTheRun();
        States.ChangeGameState(GameState.Paused);
        Host.Step();
        PutRunnerInto(gap);
        // A pause holds the world still: no step of physics, so no touch yet.
        Host.Step(30);
        Assert.Equal(0, fails);
        Assert.Equal(GameState.Paused, States.CurrentState);

        // The runner is not moved again, so the touch found now comes from the position set during
        // the pause.
        States.ChangeGameState(GameState.InGame);
        Host.Step(3);
        Assert.Equal(1, fails);
        Assert.Equal(GameState.Finished, States.CurrentState);
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void The_fail_panel_says_how_far_the_run_got()
    {
        BootAt(3);
        var gap = Gaps()[0];
        StartTheRun();
        // Two seconds of real running before the jump into the gap.
        Host.Step(120);
        PutRunnerInto(gap);
        Host.Step(3);
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
        var distance = EngineObject.FindFirstObjectByType<FailPanelDistance>()!;
        // Anchored at both ends, so the panel must hold this text alone, with both distances as
        // whole numbers.
        var m = System.Text.RegularExpressions.Regex.Match(distance.text!.Value, @"^(\d+) m OF (\d+) m$");
        Assert.True(m.Success, $"the panel says \"{distance.text.Value}\"");
        int run = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int length = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The distance must be near the gap and below the level's length: a lost run may not read
        // as a finished one.
        Assert.InRange(run, (int)gap.Transform.Position.Z - 10, length - 1);
    }

    [Fact]
    public void A_lost_level_is_not_lost_again_by_another_gap_and_the_publisher_hears_of_it_once()
    {
        BootAt(3);
        var gaps = Gaps();
        int fails = 0;
        Singleton.Get<GameManager>()!.OnLevelFailStarted.AddListener(() => fails++);
        StartTheRun();
        // The later gap comes first, so the move back into the earlier one is a fresh touch after
        // the level is lost.
        PutRunnerInto(gaps[1]);
        Host.Step(3);
        PutRunnerInto(gaps[0]);
        Host.Step(3);
        // Three past the middle is still inside the gap, so the one that already failed the level
        // is touched a second time.
        PutRunnerAt(gaps[1].Transform.Position.Z + 3f, gaps[1].Transform.Position.X);
        Host.Step(3);

        Assert.Equal(1, fails);
        Assert.True(gaps[1].HasFailedLevel);
        Assert.False(gaps[0].HasFailedLevel);
        // Reports count levels from 1, so index 3 is heard as level 4.
        Assert.Equal(new[] { "started 4", "failed 4" }, _reports.Calls);
    }

    [Fact]
    public void The_fail_saves_the_money_and_keeps_the_level_so_restart_plays_it_again()
    {
        BootAt(8, score: 500f);
        // Kept to show that Restart builds a new level object instead of resetting this one.
        var first = Singleton.Get<LevelManager>()!.CurrentLevel;
        StartTheRun();
        Singleton.Get<ScoreManager>()!.IncreaseScore(40f, false);
        PutRunnerInto(Gaps()[0]);
        Host.Step(3);

        // Read back from disk and before Restart is pressed, so the fail itself must have saved:
        // 500 + 40 = 540, with the level not advanced.
        var saved = new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>()!;
        Assert.Equal(540f, saved.Score);
        Assert.Equal(8, saved.LevelIndex);
        Assert.Equal(8, saved.LevelNumber);
        Assert.False(saved.IsRandom);

        PressRestart();
        var again = Singleton.Get<LevelManager>()!.CurrentLevel!;
        Assert.NotSame(first, again);
        Assert.Equal("Level 9(Clone)", again.Name);
        Assert.Equal(GameState.Init, States.CurrentState);
        Assert.False(Ui.gameOverPanel!.ActiveInHierarchy);
        Assert.Equal("LEVEL 9", Ui.levelNumberText!.Value);
        Assert.Equal(8, Core.LevelIndex);
        // Fetched again, because the earlier gap belonged to the replaced level.
        var gap = Gaps()[0];
        Assert.False(gap.HasFailedLevel);
        Assert.True(gap.myCollider!.Enabled);
        // The second start is already reported here, before StartTheRun, so it comes from loading
        // the level.
        Assert.Equal(new[] { "started 9", "failed 9", "started 9" }, _reports.Calls);

        // The replay is a level like any other: its gap loses it again.
        StartTheRun();
        PutRunnerInto(gap);
        Host.Step(3);
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
        Assert.Equal("failed 9", _reports.Calls[^1]);
    }

    [Fact]
    public void After_a_fall_neither_the_tape_gun_nor_any_mini_gun_fires_again()
    {
        BootAt(8);
        StartTheRun();
        var tape = GunController.Instance!.TapeWeaponController!;
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        var minis = tape.SpawnedMiniGunList;
        int cycles = 0;
        int shots = 0;
        // The subscription is disposed when the test ends, so its handler does not stay on the
        // event.
        using var cycle = ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(_ => cycles++);
        // Gathered only after the mini guns are spawned; a creator added later would not be
        // counted.
        var creators = Player.GameObject.GetComponentsInChildren<BulletCreator>();
        foreach (var c in creators) c.OnShoot += () => shots++;
        Host.RunFor(2f);
        // Control measurement: unless both kinds of gun fire before the fall, the zeros afterwards
        // would mean nothing.
        Assert.True(cycles > 0 && shots > cycles, $"before the fall: {cycles} cycles, {shots} shots");
        Assert.All(minis, m => Assert.True(m.ShotCount > 0));

        PutRunnerInto(Gaps()[0]);
        Host.Step(3);
        Assert.True(Ui.gameOverPanel!.ActiveInHierarchy);
        cycles = shots = 0;
        // The mini guns' own counters are not reset, so they are compared with this snapshot.
        var miniShots = minis.Select(m => m.ShotCount).ToArray();
        // Twice as long as the stretch that produced shots before the fall.
        Host.RunFor(4f);

        Assert.Equal(0, cycles);
        Assert.Equal(0, shots);
        Assert.Equal(miniShots, minis.Select(m => m.ShotCount).ToArray());
        Assert.False(tape.IsAnimStarted);
        // Nor does a later game state bring them back before the level is replayed.
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(2f);
        Assert.Equal(0, shots);
        Assert.Equal(miniShots, minis.Select(m => m.ShotCount).ToArray());
    }

    [Fact]
    public void Far_past_a_gap_it_was_not_caught_by_its_road_collider_goes_off()
    {
        BootAt(8);
        var gap = Gaps()[0];
        float z = gap.Transform.Position.Z;
        StartTheRun();
        // Moved on in the middle lane, beside the gap: the move does not run through it.
        PutRunnerAt(z + EmptyRoadKind.DefaultLength / 2f + 1f);
        Host.Step(3);
        Assert.Equal(GameState.InGame, States.CurrentState);
        Assert.True(gap.myCollider!.Enabled);
        // Runs to half a unit short of the check distance, where the collider must still be on;
        // five seconds is the limit.
        for (int i = 0; i < 5 * 60 && Player.CurrentDistance < z + EmptyRoadKind.DefaultFarCheck - 0.5f; i++) Host.Step();
        Assert.True(gap.myCollider.Enabled, $"off at {Player.CurrentDistance}, {EmptyRoadKind.DefaultFarCheck} past {z} is the check");
        for (int i = 0; i < 60 && gap.myCollider.Enabled; i++) Host.Step();
        Assert.False(gap.myCollider.Enabled);
        // Pins the switch-off to the first half unit past the check distance. It happens only
        // because the runner passed by; one that fell in keeps the collider on.
        Assert.InRange(Player.CurrentDistance, z + EmptyRoadKind.DefaultFarCheck, z + EmptyRoadKind.DefaultFarCheck + 0.5f);
        Assert.False(gap.HasFailedLevel);
    }
}
