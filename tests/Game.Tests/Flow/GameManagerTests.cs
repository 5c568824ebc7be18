/*
 * Checks when GameManager writes its save files and how it moves from one level to the next. Most
 * tests boot a small set of managers, then act through focus, quit or the level buttons and read
 * the files or the loaded level's name. A transition covers the screen, loads once the cover is
 * on, waits, then uncovers; without a fader it is a one-second wait. The last tests use a bare
 * manager with no boot, to pin down what its methods do before its records or a level manager
 * exist.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class GameManagerTests : FlowTest
{
    [Fact]
    public void Losing_focus_writes_all_five_files_with_the_current_money_and_regaining_it_writes_nothing()
    {
        Boot();
        // Changed only in memory after the boot, so finding 77 in the file proves that the save
        // took the current money.
        Game.gameScore!.Value = 77f;
        // The boot has already written files. Removing them means that whatever exists later was
        // written by the step under test.
        DeleteSaveFiles();

        Host.World.SetFocus(false);

        Assert.Equal(SaveFileNames, DataFiles());
        Assert.Equal(77f, ReadCoreFile().Score);

        DeleteSaveFiles();
        Host.World.SetFocus(true);
        Assert.Empty(DataFiles());
    }

    [Fact]
    public void Quitting_writes_all_five_files_with_the_current_money()
    {
        Boot();
        Game.gameScore!.Value = 5f;
        DeleteSaveFiles();

        Host.World.Quit();

        Assert.Equal(SaveFileNames, DataFiles());
        Assert.Equal(5f, ReadCoreFile().Score);
    }

    [Fact]
    public void Quitting_writes_every_record_it_can_and_reports_the_one_it_cannot()
    {
        Boot();
        Game.gameScore!.Value = 5f;
        // Two entries with one key make this record impossible to write. The other four must still
        // reach the disk, and the one error must name the file that failed.
        Game.UpgradeSaveData!.UpgradeList.Add(new UpgradeSave { UpgradeKey = "FireRate", UpgradeLevel = 1 });
        Game.UpgradeSaveData.UpgradeList.Add(new UpgradeSave { UpgradeKey = "FireRate", UpgradeLevel = 2 });
        DeleteSaveFiles();

        Host.World.Quit();

        Assert.Equal(new[] { "CoreSaveFile.orbel", "RemoteSaveFile.orbel", "StoreSaveFile.orbel", "ZoneSaveFile.orbel" }, DataFiles());
        Assert.Equal(5f, ReadCoreFile().Score);
        var error = Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.Contains("UpgradeSaveFile.orbel", error.Message);
    }

    // A half-made scene has the records but not the money (the score manager may never have read it):
    // whatever it wrote would replace the last good save.
    [Theory]
    [InlineData("Construct", false)]
    [InlineData("StartInitialization", false)]
    [InlineData("EndInitialization", false)]
    [InlineData("EndInitialization", true)]
    public void A_start_that_fails_writes_no_save_then_nor_at_focus_loss_nor_at_quit(string failingPhase, bool firstRun)
    {
        if (!firstRun)
        {
            // Two saves in a row leave a main file and a backup, so the comparison below also
            // notices a lost or replaced backup. On a first run the folder has no core save to
            // protect.
            WriteCoreFile(new CoreSaveData { LevelNumber = 11, Score = 1900f });
            WriteCoreFile(new CoreSaveData { LevelNumber = 12, Score = 2125f }); // level 11 is the backup
        }
        // Taken before the failing boot and compared after the failure, the focus loss and the
        // quit, so a write at any of the three is caught.
        var before = DataFolderBytes();
        var failing = GameObject.CreateTemplate("Failing").AddComponent<AlphaManager>();
        // Set on the template, so the manager made from it fails in the chosen phase of the boot.
        failing.failIn = failingPhase;

        Assert.Throws<InvalidOperationException>(() => Boot(LevelManagerTemplate(3, 2), failing));
        Host.World.SetFocus(false);
        Host.World.Quit();

        Assert.Equal(before, DataFolderBytes());
        // Several chances to save are refused, but the warning comes once.
        Assert.Single(Warnings, w => w.Contains("nothing is saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_fader_next_waits_one_second_then_loads_the_saved_level()
    {
        Boot();
        Host.Step();
        // The win moves the saved index from 0 to 1, which is why Next loads F1.
        CurrentLevel.FireLevelWinStartedCase();
        var loads = new List<string>();
        Levels.OnAfterLevelLoad.AddListener(() => loads.Add(Loaded));

        Game.NextLevelButtonClicked();
        // The two runs, 0.9 s and then 0.2 s, stand on either side of the one-second wait.
        Host.RunFor(0.9f);
        Assert.Empty(loads);
        Assert.True(Game.IsLevelTransitionRunning);

        Host.RunFor(0.2f);
        Assert.Equal(new[] { "F1" }, loads);
        Assert.False(Game.IsLevelTransitionRunning);
    }

    [Fact]
    public void Next_covers_the_screen_loads_once_the_cover_is_on_and_uncovers_it_after_the_load()
    {
        // Cover, wait and uncover add up to 1.25 s, well inside the 3 s run below.
        var fader = new TweenFader { FadeInDuration = 0.5f, FadeOutDuration = 0.5f, WaitDuration = 0.25f };
        FlowLinks.Fader = () => fader;
        Boot();
        Host.Step();
        CurrentLevel.FireLevelWinStartedCase();
        // No alpha is negative, so the check also fails if the load never happens.
        float alphaAtLoad = -1f;
        Levels.OnBeforeLevelLoad.AddListener(() => alphaAtLoad = fader.Alpha);

        Game.NextLevelButtonClicked();
        Assert.True(fader.IsFadeIn);
        Host.RunFor(3f);

        Assert.Equal(1f, alphaAtLoad);
        Assert.Equal("F1", Loaded);
        Assert.False(fader.IsFadeIn);
        Assert.Equal(0f, fader.Alpha);
        // One fade to cover and one to uncover. A third would turn the cover on again.
        Assert.Equal(2, fader.AcceptedFades);
    }

    /// <summary>
    /// The rows move the second click to different moments. Without a fader, 0.1 s falls within the
    /// one-second wait.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.1f)]
    [InlineData(true, 0.45f)]
    public void A_second_next_or_restart_during_the_transition_is_ignored(bool withFader, float secondClickAfter)
    {
        var fader = new TweenFader();
        if (withFader) FlowLinks.Fader = () => fader;
        Boot();
        Host.Step();
        CurrentLevel.FireLevelWinStartedCase();
        int loads = 0;
        Levels.OnAfterLevelLoad.AddListener(() => loads++);

        Game.NextLevelButtonClicked();
        Host.RunFor(secondClickAfter);
        Game.NextLevelButtonClicked();
        // Next and Restart share one guard, so neither may start a second load while the
        // transition runs.
        Game.RestartLevelClicked();
        Host.RunFor(3f);

        Assert.Equal(1, loads);
        Assert.Equal("F1", Loaded);
        // The index moved once, at the win. The ignored clicks must not push it on.
        Assert.Equal(1, ReadCoreFile().LevelIndex);
        if (withFader)
        {
            Assert.False(fader.IsFadeIn);
            Assert.Equal(0f, fader.Alpha);
        }

        // Once the transition is over the buttons work again.
        Game.RestartLevelClicked();
        Host.RunFor(3f);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void A_fader_that_never_stops_fading_delays_the_load_but_does_not_block_it()
    {
        var fader = new StuckFader();
        FlowLinks.Fader = () => fader;
        Boot();
        Host.Step();
        var loads = new List<string>();
        Levels.OnAfterLevelLoad.AddListener(() => loads.Add(Loaded));

        Game.RestartLevelClicked();
        // Past the fade-in time the manager still waits for the fader to settle. Only after
        // MaxFadeSettleWait does it give up, warn and load anyway.
        Host.RunFor(fader.FadeInDuration + 1f);
        Assert.Empty(loads);
        Host.RunFor(GameManager.MaxFadeSettleWait);

        Assert.Equal(new[] { "F0" }, loads);
        Assert.Contains(Warnings, w => w.Contains("still fading"));
        Assert.False(Game.IsLevelTransitionRunning);
    }

    [Fact]
    public void The_uncover_after_a_load_is_skipped_when_the_screen_is_not_covered()
    {
        var fader = new TweenFader();
        FlowLinks.Fader = () => fader;

        Boot();
        Host.RunFor(1f);

        // The boot's own load finds an uncovered screen. As a fade flips the cover, asking for one
        // here would hide the level.
        Assert.Equal(0, fader.AcceptedFades);
    }

    [Fact]
    public void The_uncover_is_skipped_when_the_ui_is_gone_by_the_end_of_the_wait()
    {
        var fader = new TweenFader { WaitDuration = 0.5f };
        FlowLinks.Fader = () => fader;
        Boot();
        Host.RunFor(1f);
        int loads = 0;
        // From the load on, the link returns null. The uncover has to look the fader up again
        // after its wait, so the old one keeps its cover and has accepted just the covering fade.
        Levels.OnAfterLevelLoad.AddListener(() => { loads++; FlowLinks.Fader = () => null; });

        Game.RestartLevelClicked();
        Host.RunFor(3f);

        Assert.Equal(1, loads);
        Assert.True(fader.IsFadeIn);
        Assert.Equal(1, fader.AcceptedFades);
    }

    [Fact]
    public void A_transition_started_while_the_last_load_still_waits_to_uncover_keeps_its_cover_until_its_own_load()
    {
        var fader = new TweenFader { WaitDuration = 0.5f };
        FlowLinks.Fader = () => fader;
        Boot();
        float alphaAtLoad = -1f;
        // Added after the boot, so it sees only the restart's load.
        Levels.OnBeforeLevelLoad.AddListener(() => alphaAtLoad = fader.Alpha);

        // The boot's load is still in its uncover wait.
        Game.RestartLevelClicked();
        Host.RunFor(3f);

        Assert.Equal(1f, alphaAtLoad);
        Assert.False(fader.IsFadeIn);
        // The count is two, so the uncover left over from the boot added no fade of its own.
        Assert.Equal(2, fader.AcceptedFades);
    }

    [Fact]
    public void The_upgrade_shop_is_read_at_construction_and_written_back_when_the_manager_is_disabled()
    {
        var shop = new RecordingShop();
        FlowLinks.UpgradeShop = shop;
        Boot();
        // One call at this point: the boot hands data to the shop and does not save it back.
        Assert.Equal(new[] { "set" }, shop.Calls);
        Assert.True(Game.OnGameInitialized.ListenerCount > 0);

        shop.Calls.Clear();
        // Disabling does two things: it writes the shop back and removes the listeners from
        // OnGameInitialized.
        Game.Enabled = false;

        Assert.Equal(new[] { "save" }, shop.Calls);
        Assert.Equal(0, Game.OnGameInitialized.ListenerCount);
    }

    [Fact]
    public void Win_and_fail_save_steps_without_a_level_manager_only_write_the_core_file()
    {
        // Only Construct is run, so the records exist but there is no level manager to tell which
        // level comes next.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gameScore = new FloatVariable();
        gm.Construct();
        // These steps do not copy the money variable into the record: it holds 30 while the file
        // still says 0.
        gm.gameScore.Value = 30f;
        DeleteSaveFiles();

        gm.ExecuteWinCaseSaveActions();
        Assert.Equal(new[] { "CoreSaveFile.orbel" }, DataFiles());
        Assert.Equal((0, 0, 0f), (ReadCoreFile().LevelIndex, ReadCoreFile().LevelNumber, ReadCoreFile().Score));

        gm.ExecuteFailCaseSaveActions();
        Assert.Equal(0f, ReadCoreFile().Score);
    }

    [Fact]
    public void The_core_record_is_found_through_the_bindings_helper_and_its_absence_is_reported()
    {
        // The three stages give three results: no manager, a manager without records, and after
        // Construct the manager's own record, not a copy.
        var missing = Assert.Throws<InvalidOperationException>(BindingsHelper.GetCoreSaveData);
        Assert.Equal("Game Manager is not found", missing.Message);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var empty = Assert.Throws<InvalidOperationException>(BindingsHelper.GetCoreSaveData);
        Assert.Equal("Core save data is not found.", empty.Message);

        gm.Construct();
        Assert.Same(gm.CoreSaveData, BindingsHelper.GetCoreSaveData());
    }

    [Fact]
    public void Save_operations_do_nothing_before_the_records_are_loaded()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();

        // Construct has not run, so there are no records. Writing nothing keeps empty data from
        // replacing a save on disk.
        gm.SaveAllData();
        gm.ExecuteWinCaseSaveActions();

        Assert.Empty(DataFiles());
    }

    [Fact]
    public void FireInitializeGame_raises_the_initialisation_event()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        int raised = 0;
        gm.OnGameInitialized.AddListener(() => raised++);

        gm.FireInitializeGame();

        Assert.Equal(1, raised);
    }
}
