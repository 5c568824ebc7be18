/*
 * Runs the game flow from boot through wins, fails and restarts, and checks both the level that is
 * loaded and the progress written to disk. A test usually writes a core save first, calls Boot
 * with the sizes of the fixed and loop lists, then drives wins with WinAndNext or by firing the
 * level's own events. Fixed levels are named F0, F1 and so on, loop levels R0, R1 and so on, and
 * Loaded gives the name of the current one. The saved IsRandom flag tells which list LevelIndex
 * refers to, so the two have to be read together.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class LevelProgressionTests : FlowTest
{
    [Fact]
    public void The_first_run_creates_the_five_save_files_with_defaults_and_loads_the_first_fixed_level()
    {
        Boot();

        Assert.Equal(SaveFileNames, DataFiles());
        var core = ReadCoreFile();
        Assert.Equal((0, 0, false, 0f), (core.LevelNumber, core.LevelIndex, core.IsRandom, core.Score));
        Assert.NotNull(new LocalDiskSaveManager(SavePathHelper.UpgradePath).Load<UpgradeSaveData>());
        Assert.NotNull(new LocalDiskSaveManager(SavePathHelper.ZonePath).Load<ZoneSaveData>());
        Assert.Equal("F0", Loaded);
        Assert.Equal(GameState.Init, State.CurrentState);
    }

    [Fact]
    public void A_win_at_the_highest_level_number_keeps_it_there_instead_of_wrapping()
    {
        // One more than int.MaxValue would wrap to a negative number. The saved value must instead
        // be MaxLevelNumber, with exactly one warning that names LevelNumber.
        WriteCoreFile(new CoreSaveData { LevelNumber = int.MaxValue });

        Boot();
        Host.Step();
        CurrentLevel.FireLevelWinStartedCase();

        Assert.Equal(CoreSaveData.MaxLevelNumber, ReadCoreFile().LevelNumber);
        Assert.Single(Warnings, w => w.Contains("LevelNumber", StringComparison.Ordinal));
    }

    [Fact]
    public void The_saved_progress_is_loaded_and_the_saved_level_is_played()
    {
        WriteCoreFile(new CoreSaveData { LevelIndex = 2, LevelNumber = 7, Score = 55f });

        Boot();

        Assert.Equal(7, Game.CoreSaveData!.LevelNumber);
        Assert.Equal(2, Levels.CurrentLevelIndex);
        Assert.False(Levels.IsRandom);
        Assert.Equal("F2", Loaded);
    }

    [Fact]
    public void A_win_on_the_first_fixed_level_saves_the_next_index_the_level_number_and_the_money()
    {
        Boot();
        Game.gameScore!.Value = 42f;
        Host.Step();

        CurrentLevel.FireLevelWinStartedCase();

        var core = ReadCoreFile();
        Assert.Equal((1, 1, false, 42f), (core.LevelIndex, core.LevelNumber, core.IsRandom, core.Score));
    }

    [Fact]
    public void Wins_walk_the_fixed_list_then_switch_to_the_loop_list_and_wrap_around_it()
    {
        Boot(fixedCount: 3, loopCount: 2);
        var loaded = new List<string> { Loaded };
        var saved = new List<(int Index, bool Random)>();

        for (int i = 0; i < 5; i++)
        {
            WinAndNext();
            var core = ReadCoreFile();
            saved.Add((core.LevelIndex, core.IsRandom));
            loaded.Add(Loaded);
        }

        // With three fixed levels, the third win has no index 3 to go to, so it saves index 0 with
        // the loop flag set. The loop of two then goes 0, 1 and back to 0.
        Assert.Equal(new[] { (1, false), (2, false), (0, true), (1, true), (0, true) }, saved);
        Assert.Equal(new[] { "F0", "F1", "F2", "R0", "R1", "R0" }, loaded);
        Assert.Equal(5, ReadCoreFile().LevelNumber);
        Assert.True(Levels.IsRandom);
    }

    [Fact]
    public void A_saved_loop_index_past_a_shortened_loop_list_plays_its_last_level_and_counts_on_from_there()
    {
        WriteCoreFile(new CoreSaveData { IsRandom = true, LevelIndex = 5, LevelNumber = 9 });

        Boot(fixedCount: 3, loopCount: 2);

        // Index 5 in a loop of two is clamped to 1, the last entry, so the next win wraps to 0 and
        // loads R0.
        Assert.Equal("R1", Loaded);
        Assert.Equal(1, Levels.CurrentLevelIndex);
        WinAndNext();
        Assert.Equal(0, ReadCoreFile().LevelIndex);
        Assert.Equal("R0", Loaded);
    }

    [Theory]
    [InlineData(false, 9, 3, "F2")]
    [InlineData(false, -4, 3, "F0")]
    [InlineData(true, -4, 2, "R0")]
    public void A_hand_edited_index_outside_its_list_is_clamped_into_it(bool isRandom, int savedIndex, int loopCount, string expected)
    {
        // Too high goes to the last entry (9 of three gives 2) and negative goes to 0, in
        // whichever list the flag selects.
        WriteCoreFile(new CoreSaveData { IsRandom = isRandom, LevelIndex = savedIndex });

        Boot(fixedCount: 3, loopCount: loopCount);

        Assert.Equal(expected, Loaded);
    }

    [Fact]
    public void A_clamped_fixed_index_still_leads_into_the_loop_after_the_last_fixed_level()
    {
        // Index 9 plays as 2, the last of three, so this win must count as leaving the fixed list
        // and enter the loop at 0.
        WriteCoreFile(new CoreSaveData { LevelIndex = 9 });
        Boot(fixedCount: 3, loopCount: 2);
        Assert.Equal("F2", Loaded);

        WinAndNext();

        var core = ReadCoreFile();
        Assert.True(core.IsRandom);
        Assert.Equal(0, core.LevelIndex);
        Assert.Equal("R0", Loaded);
    }

    [Fact]
    public void One_fixed_level_without_a_loop_list_is_played_again_after_each_win_instead_of_crashing()
    {
        Boot(fixedCount: 1, loopCount: 0);

        WinAndNext();
        Assert.Equal("F0", Loaded);
        Assert.Equal(0, Levels.CurrentLevelIndex);

        // The index left behind by the switch to the loop is mended by the next win.
        WinAndNext();
        Assert.Equal("F0", Loaded);
        var core = ReadCoreFile();
        // The loop flag stays set although the fixed list is being played, and both wins still
        // count towards the level number.
        Assert.Equal((0, true, 2), (core.LevelIndex, core.IsRandom, core.LevelNumber));
    }

    [Fact]
    public void In_the_loop_without_a_loop_list_the_next_index_is_drawn_from_the_fixed_list_and_the_fixed_list_is_played()
    {
        // The flag asks for the loop, but that list is empty, so index 1 is looked up in the fixed
        // list and gives F1.
        WriteCoreFile(new CoreSaveData { IsRandom = true, LevelIndex = 1 });
        Boot(fixedCount: 4, loopCount: 0);
        Assert.Equal("F1", Loaded);
        // A fixed seed makes the twelve draws below the same on each run, so the check for more
        // than one distinct index cannot fail by chance.
        Rand.Seed(1234);

        var drawn = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            WinAndNext();
            int index = ReadCoreFile().LevelIndex;
            Assert.InRange(index, 0, 3);
            // The saved index and the played level must agree: a draw of 2 has to load F2, or a
            // restart of the game would resume elsewhere.
            Assert.Equal("F" + index, Loaded);
            drawn.Add(index);
        }
        Assert.True(drawn.Count > 1, "the draw should not always give the same level");
    }

    [Fact]
    public void A_fail_saves_only_the_money_and_restart_plays_the_same_level_again()
    {
        Boot();
        WinAndNext();
        Assert.Equal("F1", Loaded);
        Game.gameScore!.Value = 13f;
        Host.Step();

        CurrentLevel.FireLevelFailStartedCase();
        var core = ReadCoreFile();
        // Index and number are still the 1 and 1 left by the earlier win; only the score of 13 is
        // new.
        Assert.Equal((1, 1, 13f), (core.LevelIndex, core.LevelNumber, core.Score));

        var failed = CurrentLevel;
        Game.RestartLevelClicked();
        Host.RunFor(1.5f);

        Assert.Equal("F1", Loaded);
        // The name is the same but the object is not: a restart builds a new level and destroys
        // the failed one.
        Assert.NotSame(failed, CurrentLevel);
        Assert.True(failed.IsDestroyed);
        Assert.Equal(GameState.Init, State.CurrentState);
    }

    [Fact]
    public void Test_mode_plays_its_level_and_saves_no_progress_but_still_switches_to_the_loop_at_the_last_fixed_index()
    {
        WriteCoreFile(new CoreSaveData { LevelIndex = 2, LevelNumber = 4, Score = 10f });
        Boot(fixedCount: 3, loopCount: 2, lm => { lm.PlaySpecificLevel = true; lm.LevelToPlay = 0; });
        Assert.Equal("F0", Loaded);
        Game.gameScore!.Value = 99f;
        // With the file gone, the read below succeeds only if the win writes it again. The old
        // index, number and score therefore come from a fresh save, not from a file left
        // untouched.
        File.Delete(Path.Combine(DataDir, "CoreSaveFile.orbel"));

        WinAndNext();

        var core = ReadCoreFile();
        // Index 2 is the last of three, so the loop flag turns true, while the 99 in gameScore
        // does not reach the file.
        Assert.Equal((2, 4, 10f, true), (core.LevelIndex, core.LevelNumber, core.Score, core.IsRandom));
        Assert.Equal("F0", Loaded);
    }

    [Fact]
    public void Loading_with_an_empty_list_fails_and_leaves_the_running_level_alone()
    {
        Boot(fixedCount: 2, loopCount: 0);
        var running = Levels.CurrentLevel;
        int loads = 0;
        Levels.OnBeforeLevelLoad.AddListener(() => loads++);
        Levels.LevelList.Clear();

        var e = Assert.Throws<InvalidOperationException>(() => Levels.LoadLevel(0));

        Assert.Contains("level list is empty", e.Message);
        // The exception has to come before OnBeforeLevelLoad is raised, so that listeners do not
        // react to a load that never happens.
        Assert.Equal(0, loads);
        // Destruction takes effect on a later step, so without this one a level wrongly marked for
        // destroy would still look alive.
        Host.Step();
        Assert.Same(running, Levels.CurrentLevel);
        Assert.True(running.IsAlive());
    }

    [Fact]
    public void A_load_announces_itself_destroys_the_old_level_and_creates_the_new_one_at_the_origin()
    {
        Boot();
        var old = Levels.CurrentLevel!;
        // Moves the old level off the origin, so a new level that took over its position would
        // fail the zero check.
        old.Transform.Position = new System.Numerics.Vector3(3f, 0f, 9f);
        var order = new List<string>();
        Levels.OnBeforeLevelLoad.AddListener(() => order.Add("before, old alive " + !old.GameObject.IsMarkedForDestroy));
        // During LoadLevel the old level is only marked for destroy; IsDestroyed is checked after
        // the next host step.
        Levels.OnDestroyedLevel.AddListener(() => order.Add("destroyed, old going " + old.GameObject.IsMarkedForDestroy));
        Levels.OnAfterLevelLoad.AddListener(() => order.Add("after " + Loaded));

        Levels.LoadLevel(1);

        Assert.Equal(new[] { "before, old alive True", "destroyed, old going True", "after F1" }, order);
        Assert.Equal(System.Numerics.Vector3.Zero, Levels.CurrentLevel!.Transform.Position);
        Host.Step();
        Assert.True(old.IsDestroyed);
        // Checked after the old level is really gone, since its removal must not clear or replace
        // the new level's singleton registration.
        Assert.Same(Levels.CurrentLevel, Singleton.Get<Level>());
    }

    [Fact]
    public void Disabling_the_level_manager_drops_the_load_listeners_but_not_the_destroy_listeners()
    {
        Boot();
        // Makes sure that boot added a listener; otherwise the zero counts below would prove
        // nothing.
        Assert.True(Levels.OnBeforeLevelLoad.ListenerCount > 0);

        Levels.Enabled = false;

        Assert.Equal(0, Levels.OnBeforeLevelLoad.ListenerCount);
        Assert.Equal(0, Levels.OnAfterLevelLoad.ListenerCount);
        // The test adds no listener itself, so the one that remains was attached during boot and
        // has to outlive the disabling.
        Assert.Equal(1, Levels.OnDestroyedLevel.ListenerCount);
    }
}
