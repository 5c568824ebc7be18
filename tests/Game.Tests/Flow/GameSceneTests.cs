/*
 * Plays the shipped game scene from boot to win, fail and restart, with touches, keys and frames
 * as its only clock. Boot builds the scene from the save files on disk, so a test writes a record
 * before it to choose level or money, and boots twice to act out a restart of the program. Taps go
 * to the screen position of real buttons, which also tests what lies on top of them. A level waits
 * in Init, a touch takes it to InGame, and Bonus, Finished or Paused follow. Static switches that
 * a test changes are put back afterwards.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>The real game scene from the shipped content, played through the real managers and bindings.</summary>
public sealed class GameSceneTests : ShippedSceneTest
{
    /// <summary>
    /// The developer switch is static, so its value is kept from before the test and restored in
    /// Dispose. Otherwise it would leak into other tests.
    /// </summary>
    private readonly bool _dev = Log.DevMode;

    public override void Dispose()
    {
        Log.DevMode = _dev;
        base.Dispose();
    }

    /// <summary>
    /// Writes straight to disk, so it has to come before Boot to have an effect. Fields left out of
    /// the record take their defaults.
    /// </summary>
    private static void WriteCore(CoreSaveData record) => new LocalDiskSaveManager(SavePathHelper.CorePath).Save(record);

    /// <summary>
    /// Looked up on each read, so after a second Boot it is the record of the manager now
    /// registered.
    /// </summary>
    private static CoreSaveData Core => Singleton.Get<GameManager>()!.CoreSaveData!;
    private static GameState State => GameStateHandler.Instance!.CurrentState;

    /// <summary>
    /// Needs Log.DevMode on and a started level. The key is released and two frames pass, so a
    /// following call counts as a new press.
    /// </summary>
    private void WinWithDevKey()
    {
        Input.SetKey(Key.N, true);
        Host.Step(2);
        Input.SetKey(Key.N, false);
        Host.Step(2);
    }

    [Fact]
    public void First_run_creates_the_five_files_and_loads_the_first_level_waiting_for_a_touch()
    {
        Boot();
        foreach (var name in new[] { "CoreSaveFile.orbel", "UpgradeSaveFile.orbel", "StoreSaveFile.orbel", "ZoneSaveFile.orbel", "RemoteSaveFile.orbel" })
            Assert.True(File.Exists(Path.Combine(DataDir, name)), name);
        var level = EngineObject.FindFirstObjectByType<Level>();
        Assert.NotNull(level);
        Assert.Equal("Level 1(Clone)", level!.Name);
        Assert.Equal(GameState.Init, State);
        var levelText = EngineObject.FindFirstObjectByType<UIManager>()!.levelNumberText!;
        Assert.Equal("LEVEL 1", levelText.Value);
    }

    [Fact]
    public void A_touch_on_the_road_starts_the_level_and_a_touch_on_a_button_does_not()
    {
        Boot();
        var shopButton = EngineObject.FindFirstObjectByType<UpgradeButton>()!;
        // Aims at the middle of the button as laid out on screen, so the tap passes through the
        // same hit test as a player's finger.
        var center = shopButton.GetComponent<Image>()!.RectTransform.GetScreenRect().Center;
        Tap(center);
        Assert.Equal(GameState.Init, State);
        // A point on the road with no button over it. Other tests use it to start a level.
        Tap(new Vector2(270, 600));
        Assert.Equal(GameState.InGame, State);
    }

    [Fact]
    public void A_win_saves_the_next_level_and_next_loads_it_and_it_survives_a_restart()
    {
        Log.DevMode = true;
        Boot();
        Tap(new Vector2(270, 600));
        WinWithDevKey();
        // The progress is saved by the win itself, before Next is tapped. Both numbers count from
        // zero, so 1 means the second level.
        Assert.Equal(1, Core.LevelIndex);
        Assert.Equal(1, Core.LevelNumber);
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        Assert.True(ui.winPanel!.ActiveSelf);

        var next = ui.nextLevelButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center;
        Tap(next);
        // Leaves time for the cover, the load and the uncover to finish.
        Host.RunFor(2f);
        Assert.Equal("Level 2(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
        Assert.Equal("LEVEL 2", ui.levelNumberText!.Value);
        Assert.False(ui.winPanel.ActiveSelf);

        Boot(); // the program starts again
        Assert.Equal("Level 2(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
    }

    /// <summary>
    /// Plays one level through to the next. It needs the developer switch on and a level that waits
    /// for its touch, and it leaves the next level in that state.
    /// </summary>
    private void WinAndNext()
    {
        Tap(new Vector2(270, 600));
        WinWithDevKey();
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        Tap(ui.nextLevelButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Host.RunFor(2f);
    }

    [Fact]
    public void After_the_fixed_levels_the_loop_list_is_played()
    {
        Log.DevMode = true;
        Boot();
        // Twenty wins use up Level 1 to Level 20, so the next one comes from the loop list.
        // LevelNumber goes on counting from zero, hence 20 in the record and 21 on the screen.
        for (int i = 0; i < 20; i++) WinAndNext();
        Assert.True(Core.IsRandom);
        Assert.Equal(20, Core.LevelNumber);
        Assert.Equal("Loop 1(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
        Assert.Equal("LEVEL 21", EngineObject.FindFirstObjectByType<UIManager>()!.levelNumberText!.Value);
    }

    [Fact]
    public void A_saved_index_past_the_list_loads_its_last_level()
    {
        // Index 29 lies past the twenty fixed levels, and the record does not say that the loop
        // has begun, so the load falls back to the last entry.
        WriteCore(new CoreSaveData { LevelNumber = 27, LevelIndex = 29 });
        Boot();
        Assert.Equal("Level 20(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
    }

    [Fact]
    public void A_fail_keeps_the_level_and_restart_plays_it_again()
    {
        Boot();
        Tap(new Vector2(270, 600));
        // Fires the failure on the level directly, so the test needs no obstacle and does not
        // depend on the layout.
        EngineObject.FindFirstObjectByType<Level>()!.FireLevelFailStartedCase();
        Host.RunFor(1f);
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        Assert.True(ui.gameOverPanel!.ActiveSelf);
        Assert.Equal(0, Core.LevelIndex);
        // Kept to prove that restart builds a new object: the name is the same, but the instance
        // must differ.
        var first = EngineObject.FindFirstObjectByType<Level>();
        Tap(ui.restartButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Host.RunFor(2f);
        var again = EngineObject.FindFirstObjectByType<Level>()!;
        Assert.NotSame(first, again);
        Assert.Equal("Level 1(Clone)", again.Name);
        Assert.Equal(GameState.Init, State);
    }

    [Fact]
    public void Settings_opened_in_play_return_to_play()
    {
        Boot();
        Tap(new Vector2(270, 600));
        Assert.Equal(GameState.InGame, State);
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        // Opened from InGame on purpose. Closing has to return to the state before the pause, not
        // to the waiting state a fresh level has.
        ui.FireOnSettingOpen();
        Assert.Equal(GameState.Paused, State);
        EngineObject.FindFirstObjectByType<SettingsManager>()!.exitButton!.onClick.Invoke();
        Assert.Equal(GameState.InGame, State);
    }

    [Fact]
    public void Escape_opens_the_settings_and_closes_them_again()
    {
        Boot();
        Input.SetKey(Key.Escape, true);
        Host.Step(2);
        // Without the release there would be no second press, and the settings would stay open.
        Input.SetKey(Key.Escape, false);
        Host.Step(2);
        Assert.Equal(GameState.Paused, State);
        Input.SetKey(Key.Escape, true);
        Host.Step(2);
        Input.SetKey(Key.Escape, false);
        Host.Step(2);
        Assert.Equal(GameState.Init, State);
    }

    [Fact]
    public void The_runner_runs_forward_after_the_first_touch_and_a_drag_steers_it()
    {
        Boot();
        var player = EngineObject.FindFirstObjectByType<PlayerManager>()!;
        float z0 = player.CurrentDistance;
        // A second without input, to show that the distance changes only after the touch.
        Host.Step(60);
        Assert.Equal(z0, player.CurrentDistance);          // waits for the touch
        Input.Press(new Vector2(270, 500));
        Host.Step(2);
        // Twenty moves of 6 pixels take the finger from 270 to 390, one move per frame as in a
        // real drag.
        for (int i = 1; i <= 20; i++)
        {
            Input.Move(new Vector2(270 + i * 6, 500));
            Host.Step();
        }
        Input.Release();
        // The finger is up during this second, so the distance checked below also shows that
        // letting go does not stop the run.
        Host.Step(60);
        Assert.Equal(GameState.InGame, State);
        Assert.True(player.CurrentDistance > z0 + 3f, $"ran only to {player.CurrentDistance}");
        // The swerve controller steers a transform of its own, so the sideways place is read from
        // there and the forward distance from the player.
        var body = player.GetComponentInChildren<HorizontalSwerveInputController>()!.TargetTransform!;
        Assert.True(body.Position.X > 0.5f, $"the drag to the right left the runner at x = {body.Position.X}");
    }

    [Fact]
    public void Rolls_that_reach_doors_and_bonus_columns_pop_hit_words_and_the_twentieth_is_a_critical_that_shakes_the_camera()
    {
        // The wood level: its planked doors take many rolls before they open.
        WriteCore(new CoreSaveData { LevelNumber = 5, LevelIndex = 5 });
        Boot();
        Assert.Equal("Level 6(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
        // The counters are static and may hold words from an earlier test. Starting from zero is
        // what makes the 20 below meaningful.
        HitNumberStatic.ResetCounters();
        var criticals = new List<Vector3>();
        // Stays at -1 if no critical comes.
        int wordsAtCritical = -1;
        // The subscription ends with the test through using, so later events do not reach these
        // lists.
        using var sub = ReactiveMessageHelper.OnEvent<CriticalHitREvent>().Subscribe(e =>
        {
            criticals.Add(e.ParticleSpawnPos);
            // Read inside the handler, because more words may appear before the loop looks at the
            // count again.
            wordsAtCritical = HitNumberStatic.HitCount;
        });
        var shaker = EngineObject.FindFirstObjectByType<VirtualCameraShaker>();
        Assert.NotNull(shaker);
        bool shook = false;
        Tap(new Vector2(270, 600));
        int wordsAtDoor = -1;
        // Gives up after 5400 steps, which is 90 s at 60 steps a second, or when the level is
        // over, so a missing critical ends in a failed check and not in an endless loop.
        for (int i = 0; i < 60 * 90 && criticals.Count == 0 && State != GameState.Finished; i++)
        {
            Host.Step();
            // Remembers a shake seen in any frame, as it may be over by the time of the check.
            shook |= shaker!.IsShaking;
            // Takes the count once, in the first frame beyond distance 100. The negative start
            // value keeps later frames from overwriting it.
            if (wordsAtDoor < 0 && PlayerManager.Instance!.CurrentDistance > 100f) wordsAtDoor = HitNumberStatic.HitCount;
        }

        Assert.True(wordsAtDoor > 0, $"no hit word at the door ({HitNumberStatic.HitCount} words, {State}, z = {PlayerManager.Instance!.CurrentDistance})");
        Assert.True(criticals.Count == 1, $"{criticals.Count} criticals after {HitNumberStatic.HitCount} words, {State}, z = {PlayerManager.Instance!.CurrentDistance}, {Time.TimeSinceStart} s");
        var critical = criticals[0];
        // The critical takes the place of the 21st word.
        Assert.Equal(20, wordsAtCritical);
        // The shake may begin only after the event has been handled, so two more frames are
        // allowed.
        Host.Step(2);
        Assert.True(shook || shaker!.IsShaking, "the critical did not shake the camera");
        Assert.True(critical.Z > 0f);
    }

    [Fact]
    public void Collected_tape_fills_the_bar_and_a_new_level_evolves_the_gun()
    {
        Boot();
        var bar = ExpBar.Instance!;
        Assert.Equal(0, bar.CurrentExpData.Level);
        Assert.NotNull(EngineObject.FindFirstObjectByType<TapeWeaponController>());
        int evolved = 0;
        using var sub = ReactiveMessageHelper.OnEvent<TapeWeaponEvolvedREvent>().Subscribe(_ => evolved++);
        // Enough for one level but not for two, as the check for exactly 1 shows.
        ReactiveMessageHelper.Publish(new IncreaseExpREvent(50f));
        // Gives the bar time to take in the experience before level and event are read.
        Host.RunFor(2f);
        Assert.Equal(1, bar.CurrentExpData.Level);
        Assert.True(evolved >= 1);
    }

    [Fact]
    public void Losing_focus_writes_all_five_files()
    {
        Boot();
        // Clears what the boot wrote, so the five files counted below come from the focus loss.
        foreach (var f in Directory.GetFiles(DataDir, "*.orbel")) File.Delete(f);
        Host.World.SetFocus(false);
        Assert.Equal(5, Directory.GetFiles(DataDir, "*.orbel").Length);
    }

    [Fact]
    public void A_purchase_lowers_the_money_raises_the_level_and_survives_a_restart()
    {
        // Gives the player money, since a new record has too little for the purchase.
        WriteCore(new CoreSaveData { Score = 500f });
        Boot();
        var button = FindShopButton("FireRate");
        Assert.Equal(0, button.UpgradeData!.UpgradeLevel);
        float price = button.UpgradeData.Cost;
        // Guards the test itself: a price of zero would make the money check empty, and one of 500
        // or more could not be paid with change left.
        Assert.InRange(price, 1f, 499f);
        Tap(button.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Assert.Equal(1, button.UpgradeData.UpgradeLevel);
        Assert.Equal(500f - price, Core.Score);
        Assert.Equal(GameState.Init, State); // buying does not start the level

        // No record is written before this second boot, so level and money can come only from what
        // the purchase saved.
        Boot();
        Assert.Equal(1, FindShopButton("FireRate").UpgradeData!.UpgradeLevel);
        Assert.Equal(500f - price, Core.Score);
    }

    [Fact]
    public void The_completed_report_moves_to_the_next_button_when_the_remote_switch_says_so()
    {
        var calls = new RecordingAnalytics();
        // Analytics is a static hook. The finally block puts the old one back even when a check
        // fails.
        var saved = PublisherEventManager.Analytics;
        PublisherEventManager.Analytics = calls;
        Log.DevMode = true;
        try
        {
            Boot(remote: new RemoteSwitch(RemoteKeys.EnableLevelCompletedOnNextButtonClicked, true));
            Tap(new Vector2(270, 600));
            WinWithDevKey();
            // With the switch on, the win alone reports nothing; the one report has to come from
            // the tap on Next.
            Assert.DoesNotContain(calls.Calls, l => l.StartsWith("completed", StringComparison.Ordinal));
            var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
            Tap(ui.nextLevelButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
            Assert.Single(calls.Calls, l => l.StartsWith("completed", StringComparison.Ordinal));
        }
        finally { PublisherEventManager.Analytics = saved; }
    }

    /// <summary>
    /// Opens the settings by a tap on the button and checks the pause at once, so a test that
    /// builds on it fails here and not later for an unclear reason.
    /// </summary>
    private void OpenSettings()
    {
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        Tap(ui.settingsButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Assert.Equal(GameState.Paused, State);
    }

    /// <summary>
    /// Uses the second exit button. The state afterwards depends on where the settings were opened,
    /// so it is left to the caller.
    /// </summary>
    private void CloseSettings()
    {
        var settings = EngineObject.FindFirstObjectByType<SettingsManager>()!;
        Tap(settings.exitButton2!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
    }

    [Fact]
    public void With_the_settings_open_a_shop_card_behind_them_takes_no_click()
    {
        WriteCore(new CoreSaveData { Score = 500f });
        Boot();
        var button = FindShopButton("FireRate");
        OpenSettings();
        // The card lies behind the panel, and the tap goes to its exact centre. Level, money and
        // state must all stay as they are.
        Tap(button.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Assert.Equal(0, button.UpgradeData!.UpgradeLevel);
        Assert.Equal(500f, Core.Score);
        Assert.Equal(GameState.Paused, State);

        CloseSettings();
        // The same tap buys once the panel is gone, which proves that the panel stopped the first
        // one and not a wrong position or too little money.
        Tap(button.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Assert.Equal(1, button.UpgradeData.UpgradeLevel);
    }

    [Fact]
    public void With_the_settings_open_a_touch_on_the_road_does_not_start_the_run()
    {
        Boot();
        OpenSettings();
        Tap(new Vector2(270, 600));
        Assert.Equal(GameState.Paused, State);
    }

    [Fact]
    public void Closing_the_settings_before_the_run_keeps_the_gun_in_the_hands()
    {
        Boot();
        var gun = GunController.Instance!;
        Assert.True(gun.MeshRoot!.GameObject.ActiveSelf);
        OpenSettings();
        CloseSettings();
        // A second of frames, so that a late reaction to the state change would also be seen.
        Host.Step(60);
        Assert.Equal(GameState.Init, State);
        Assert.True(gun.MeshRoot.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_settings_toggle_that_is_off_is_grey_with_its_knob_on_the_other_side()
    {
        Boot();
        OpenSettings();
        var settings = EngineObject.FindFirstObjectByType<SettingsManager>()!;
        var toggle = settings.soundButton!;
        var image = (Image)toggle.TargetGraphic!;
        var knob = RectTransform.Of(toggle.Transform.Find("Knob")!.GameObject);
        Assert.Equal("OPEN", settings.soundButtonText!.Value);
        // Colour and knob place are noted while the sound is on, as the reference for both the
        // change and the way back.
        var onColor = image.color;
        float onKnob = knob.anchoredPosition.X;

        Tap(image.RectTransform.GetScreenRect().Center);
        Assert.Equal("CLOSED", settings.soundButtonText.Value);
        var off = image.color;
        // Off reads grey: no channel stands out, and it is far from the on colour.
        Assert.True(MathF.Max(off.r, MathF.Max(off.g, off.b)) - MathF.Min(off.r, MathF.Min(off.g, off.b)) < 0.1f, $"off is {off}");
        // Compares the green channel alone: on and off must lie more than 0.25 apart there.
        Assert.True(MathF.Abs(onColor.g - off.g) > 0.25f, $"on {onColor} and off {off} look alike");
        // The side is the sign of the knob's x: positive when on, negative when off.
        Assert.True(onKnob > 0f && knob.anchoredPosition.X < 0f, $"knob at {onKnob} then {knob.anchoredPosition.X}");

        Tap(image.RectTransform.GetScreenRect().Center);
        Assert.Equal("OPEN", settings.soundButtonText.Value);
        // Exact equality: a second tap has to restore the first look in full, not something near
        // it.
        Assert.Equal(onColor, image.color);
        Assert.Equal(onKnob, knob.anchoredPosition.X);
    }

    [Fact]
    public void While_the_settings_are_open_in_a_run_nothing_in_the_world_moves_or_counts()
    {
        Boot();
        StartTheRun();
        // Long enough for shots, broken tape, pieces in the air and experience on its way to the bar.
        Host.Step(240);
        Assert.Equal(GameState.InGame, State);
        var player = PlayerManager.Instance!;
        var bar = EngineObject.FindFirstObjectByType<ExpBar>()!;
        OpenSettings();

        var parts = new List<TapeGroundPart>();
        EngineObject.FindObjectsByType(parts);
        // Only pieces active at the moment of the pause are followed. Inactive ones would fail the
        // check that none vanished.
        var flying = parts.Where(p => p.GameObject.ActiveInHierarchy).ToList();
        var places = flying.Select(p => p.Transform.Position).ToList();
        var at = player.Transform.Position;
        // Both figures are kept because the blended one can still be on its way to the total when
        // the game pauses.
        float exp = bar.TotalExp, blended = bar.BlendedExp;
        double gameTime = Time.TimeSinceStartAsDouble;

        // Three seconds of frames during the pause. The checks that follow ask for exact equality,
        // so even a tiny drift fails.
        Host.Step(180);

        Assert.Equal(GameState.Paused, State);
        Assert.Equal(at, player.Transform.Position);
        Assert.Equal(exp, bar.TotalExp);
        Assert.Equal(blended, bar.BlendedExp);
        Assert.Equal(gameTime, Time.TimeSinceStartAsDouble);
        for (int i = 0; i < flying.Count; i++)
        {
            Assert.True(flying[i].GameObject.ActiveInHierarchy, "a tape piece vanished while paused");
            Assert.Equal(places[i], flying[i].Transform.Position);
        }

        // The pause must also end properly: the state returns to InGame and the runner gains
        // ground within thirty frames.
        CloseSettings();
        Assert.Equal(GameState.InGame, State);
        Host.Step(30);
        Assert.True(player.Transform.Position.Z > at.Z, "the run did not go on after the settings closed");
    }

    [Fact]
    public void The_level_progress_bar_fills_with_the_way_run_and_is_full_at_the_bonus()
    {
        Boot();
        var bar = EngineObject.FindFirstObjectByType<LevelProgressBar>()!;
        Assert.Equal(0f, bar.Progress);
        Assert.Equal(0f, bar.fill!.fillAmount);
        StartTheRun();
        float last = 0f;
        // Ends when the state leaves InGame, with 6000 steps as a limit. The check after the loop
        // then tells a reached bonus from a failure or a timeout.
        for (int i = 0; i < 6000 && State == GameState.InGame; i++)
        {
            Host.Step(1);
            // The bar may stand still but never go back.
            Assert.True(bar.Progress >= last, $"the bar went back from {last} to {bar.Progress}");
            last = bar.Progress;
            // A look part-way through the run catches a bar that stays near empty and jumps to
            // full at the end.
            if (i == 600) Assert.InRange(bar.Progress, 0.02f, 0.9f);
        }
        Assert.Equal(GameState.Bonus, State);
        Assert.Equal(1f, bar.Progress);
        Assert.Equal(1f, bar.fill.fillAmount);
    }

    [Fact]
    public void Passing_a_door_says_what_it_gave_with_a_flash_a_sound_and_shows_the_new_gun_statistics()
    {
        var sounds = new SilentAudioBackend();
        var saved = TapeRunner.Engine.Audio.Backend;
        // Set before the boot, so the game's sounds go to a backend that only records them. The
        // hook is static, and the finally block restores it.
        TapeRunner.Engine.Audio.Backend = sounds;
        try
        {
            Boot();
            var feedback = EngineObject.FindFirstObjectByType<DoorPassFeedback>()!;
            StartTheRun();
            Host.Step(2);
            // The statistics line before any door, so that a change can be shown without knowing
            // the numbers.
            string before = feedback.stats!.Value;
            Assert.StartsWith("RATE ", before);
            // The first level's first door raises the fire rate; run until the runner has passed it.
            for (int i = 0; i < 3000 && feedback.LastMessage.Length == 0; i++) Host.Step(1);
            // A sign, whole digits, at most one decimal and a name in capitals: "+2 FIRE RATE"
            // fits, while "2 Fire Rate" does not.
            Assert.Matches(@"^[+-]\d+(\.\d)? [A-Z ]+$", feedback.LastMessage);
            Assert.True(feedback.message!.GameObject.ActiveSelf);
            Assert.True(feedback.flash!.GameObject.ActiveSelf);
            Assert.NotEqual(before, feedback.stats.Value);
            Assert.Equal(1, sounds.Count(AudioEventKind.OneShot, SfxLibrary.DoorPassName));
            // Message and flash are short-lived and must both be gone after 90 frames.
            Host.Step(90);
            Assert.False(feedback.message.GameObject.ActiveSelf);
            Assert.False(feedback.flash.GameObject.ActiveSelf);
        }
        finally { TapeRunner.Engine.Audio.Backend = saved; }
    }

    [Fact]
    public void A_gun_that_evolves_says_level_up()
    {
        Boot();
        var feedback = EngineObject.FindFirstObjectByType<DoorPassFeedback>()!;
        var gun = EngineObject.FindFirstObjectByType<TapeWeaponController>()!;
        StartTheRun();
        Host.Step(2);
        // Called with no new experience, so the check finds nothing to evolve and must stay
        // silent.
        gun.CheckGunEvolve(ignoreFx: false);
        Assert.NotEqual(DoorPassFeedback.LevelUpText, feedback.LastMessage); // no new level yet: nothing to say
        int before = gun.LastLevel;
        // One point more than the next level asks for, read from the bar so that the test does not
        // depend on the tuning of the levels.
        ReactiveMessageHelper.Publish(new IncreaseExpREvent(ExpBar.Instance!.NextExpData.TargetExp + 1f));
        // Stops as soon as the text appears, since another message could replace it, and gives up
        // after 120 frames.
        for (int i = 0; i < 120 && feedback.LastMessage != DoorPassFeedback.LevelUpText; i++) Host.Step(1);
        Assert.True(gun.LastLevel > before, $"the gun stayed at level {before}");
        Assert.Equal(DoorPassFeedback.LevelUpText, feedback.LastMessage);
        Assert.True(feedback.message!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_win_panel_counts_the_level_money_up_from_zero()
    {
        Log.DevMode = true;
        Boot();
        Tap(new Vector2(270, 600));
        // Sets the level's money before the win, so the panel has a sum to count up to.
        Singleton.Get<ScoreManager>()!.SetLevelScore(120f);
        WinWithDevKey();
        var reward = EngineObject.FindFirstObjectByType<WinPanelReward>()!;
        Assert.True(reward.GameObject.ActiveInHierarchy);
        Assert.True(reward.Shown < (long)reward.levelScore!.Value, "the panel showed the whole sum at once");
        long last = reward.Shown;
        // Ninety frames cover the whole count-up. The shown amount may pause but not drop.
        for (int i = 0; i < 90; i++)
        {
            Host.Step(1);
            Assert.True(reward.Shown >= last);
            last = reward.Shown;
        }
        // The panel shows whole numbers while the money is a float, so the expected sum is rounded
        // the same way. It is read from the variable, so nothing here relies on it still being
        // 120.
        long paid = (long)MathF.Round(reward.levelScore!.Value);
        Assert.True(paid > 0);
        Assert.Equal(paid, reward.Shown);
        // The text is plain digits without separators, the same under any system language.
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), reward.amountText!.Chars.ToString());
    }

    [Fact]
    public void On_the_win_panel_coins_fly_from_below_into_the_counter_and_pay_nothing_more()
    {
        Log.DevMode = true;
        Boot();
        Tap(new Vector2(270, 600));
        var score = Singleton.Get<ScoreManager>()!;
        score.SetLevelScore(120f);
        WinWithDevKey();
        var coins = EngineObject.FindFirstObjectByType<WinPanelCoins>()!;
        var reward = EngineObject.FindFirstObjectByType<WinPanelReward>()!;
        Assert.True(coins.GameObject.ActiveInHierarchy);
        // Flying is the number of coins in the show, not the number in the air: it equals the full
        // list at the start and still equals Arrived at the end.
        Assert.Equal(coins.coins.Count, coins.Flying);
        Assert.True(coins.Flying >= 8);
        // Noted before the coins land, to prove later that they are for show and pay nothing.
        float money = score.GameScore!.Value, levelMoney = score.LevelScore!.Value;

        var target = coins.target!.anchoredPosition;
        // Distance from the counter in the first frame a coin was active. TryAdd ignores later
        // frames, so this stays the starting gap.
        var firstSeen = new Dictionary<RectTransform, float>();
        int mostInFlight = 0;
        for (int i = 0; i < 120; i++)
        {
            Host.Step(1);
            int inFlight = 0;
            foreach (var coin in coins.coins)
            {
                // A coin that has not started or has already landed is inactive and does not count
                // as in flight.
                if (!coin.GameObject.ActiveSelf) continue;
                inFlight++;
                float gap = Vector2.Distance(coin.anchoredPosition, target);
                firstSeen.TryAdd(coin, gap);
            }
            mostInFlight = Math.Max(mostInFlight, inFlight);
            // The count-up and the coins run together.
            if (i == 20) Assert.InRange(reward.Shown, 1, (long)MathF.Round(levelMoney) - 1);
        }

        // Launched one after another, every coin flew and reached the counter, and none is left on the panel.
        Assert.Equal(coins.coins.Count, firstSeen.Count);
        // At least two at once but never all of them, which shows that the starts are spread out
        // and overlap.
        Assert.InRange(mostInFlight, 2, coins.coins.Count - 1);
        // The gap is taken after a coin's first frame, so the limit of 300 leaves room for the way
        // already covered.
        Assert.All(firstSeen.Values, gap => Assert.True(gap > 300f, $"a coin started only {gap} from the counter"));
        Assert.Equal(coins.Flying, coins.Arrived);
        Assert.DoesNotContain(coins.coins, c => c.GameObject.ActiveSelf);
        // The money was paid before the panel: the coins add nothing.
        Assert.Equal(money, score.GameScore!.Value);
        Assert.Equal(levelMoney, score.LevelScore!.Value);
        Assert.Equal((long)MathF.Round(levelMoney), reward.Shown);
    }

    [Fact]
    public void On_the_first_level_the_steer_hint_shows_in_the_run_until_the_first_sideways_drag()
    {
        Boot();
        var steer = EngineObject.FindFirstObjectByType<SteerHint>()!;
        Assert.False(steer.hint!.ActiveSelf); // before the run the shop's own hint is up
        // The finger stays down for the rest of the test. A tap would start the run too, but could
        // not be followed by a drag.
        Input.Press(new Vector2(270, 600));
        Host.Step(3);
        Assert.Equal(GameState.InGame, State);
        Assert.True(steer.hint.ActiveSelf);
        float x0 = steer.finger!.anchoredPosition.X;
        // Twenty frames without moving the finger: the hint animates by itself and must not take
        // the holding for a steer.
        Host.Step(20);
        Assert.NotEqual(x0, steer.finger.anchoredPosition.X); // the fingertip sways
        Assert.True(steer.hint.ActiveSelf); // holding still teaches nothing
        Input.Move(new Vector2(370, 600));
        Host.Step(2);
        Assert.True(steer.Learned);
        Assert.False(steer.hint.ActiveSelf);
        // A drag back to the start must not bring the hint back, since learning it is not undone.
        Input.Move(new Vector2(270, 600));
        Host.Step(10);
        Assert.False(steer.hint.ActiveSelf);
    }

    [Fact]
    public void After_the_first_level_the_steer_hint_stays_away()
    {
        // The second level, counted from zero. The rest is as in the test above, so the level
        // number alone keeps the hint away.
        WriteCore(new CoreSaveData { LevelNumber = 1, LevelIndex = 1 });
        Boot();
        var steer = EngineObject.FindFirstObjectByType<SteerHint>()!;
        StartTheRun();
        Host.Step(10);
        Assert.Equal(GameState.InGame, State);
        Assert.False(steer.hint!.ActiveSelf);
    }

    [Fact]
    public void The_runner_bobs_while_it_runs_and_leans_into_a_steer_then_straightens()
    {
        Boot();
        var motion = EngineObject.FindFirstObjectByType<RunnerMotion>()!;
        var torso = motion.parts[0];
        // The height at rest, compared exactly after thirty idle frames, so that even a slight bob
        // before the run would fail.
        float rest = torso.LocalPosition.Y;
        Host.Step(30);
        Assert.Equal(rest, torso.LocalPosition.Y); // no bob before the run
        Input.Press(new Vector2(270, 600));
        Host.Step(3);
        // Starts with the limits swapped, so the first reading sets both.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Host.Step(1);
            low = MathF.Min(low, torso.LocalPosition.Y);
            high = MathF.Max(high, torso.LocalPosition.Y);
        }
        Assert.True(high - low > 0.04f, $"the body bobbed only {high - low:0.000}");

        // Drag right: the runner goes right and leans into it (a negative roll about the forward axis).
        for (int i = 1; i <= 12; i++)
        {
            // Twelve moves of 12 pixels take the finger from 270 to 414. The lean is read right
            // after the last one, while the runner is still moving sideways.
            Input.Move(new Vector2(270 + 12 * i, 600));
            Host.Step(1);
        }
        Assert.True(motion.Lean < -3f, $"lean {motion.Lean:0.0} while steering right");
        // The finger is held still, not lifted, so the runner straightens because the steering has
        // stopped.
        Host.Step(60);
        Assert.InRange(motion.Lean, -1f, 1f);
    }

    /// <summary>
    /// Finds a shop card by the name in its data. Cards without data are passed over, and First
    /// throws when no card matches, which ends the test at the cause.
    /// </summary>
    private static UpgradeButton FindShopButton(string name)
    {
        var all = new List<UpgradeButton>();
        EngineObject.FindObjectsByType(all);
        return all.First(b => b.UpgradeData?.UpgradeName == name);
    }

    [Fact]
    public void The_win_key_wins_a_level_only_once()
    {
        Log.DevMode = true;
        Boot();
        Tap(new Vector2(270, 600));
        WinWithDevKey();
        // The second press comes after the level is already won. Counting it would save index 2
        // and skip a level.
        WinWithDevKey();
        Assert.Equal(1, Core.LevelNumber);
        Assert.Equal(1, Core.LevelIndex);
    }

    [Fact]
    public void The_win_key_does_nothing_without_the_developer_switch()
    {
        // Set explicitly, because the static switch may have any value when the test begins.
        Log.DevMode = false;
        Boot();
        Tap(new Vector2(270, 600));
        WinWithDevKey();
        Assert.Equal(0, Core.LevelIndex);
        Assert.Equal(GameState.InGame, State);
    }

    [Fact]
    public void Settings_open_pauses_and_close_restores_the_state()
    {
        Boot();
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        Tap(ui.settingsButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Assert.Equal(GameState.Paused, State);
        var settings = EngineObject.FindFirstObjectByType<SettingsManager>()!;
        Assert.True(settings.panel!.ActiveSelf);
        // Opened while the level waited, so closing leads back to Init. The same exit during a run
        // leads back to InGame.
        Tap(settings.exitButton2!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Assert.Equal(GameState.Init, State);
        Assert.False(settings.panel.ActiveSelf);
    }
}
