/*
 * Plays whole levels in the shipped scene and reads the save file back from disk to see what a
 * won, a stopped and a switched-off bonus leave behind. `Boot` loads the scene and records bonus
 * events in `_events`, `PlayToTheFinish` drives a winning run, and `NextLevel` taps through the
 * win panel so the following wall set can be checked. Saved values needed at the start must be on
 * disk before `Boot`.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

/// <summary>What a bonus run leaves in the core file, and how the next levels build their bonus from it, played
/// through the real game scene.</summary>
public sealed class LevelEndSaveGameTests : ShippedSceneTest
{
    private readonly List<string> _events = new();

    /// <summary>
    /// Reads from disk, not from the game manager, so a value that was changed but not saved fails
    /// the test.
    /// </summary>
    private static CoreSaveData ReadCoreFile() =>
        new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>() ?? throw new InvalidOperationException("no core file");

    private static float Money => Singleton.Get<ScoreManager>()!.GameScore!.Value;

    private void Boot(IRemoteConfigService? remote = null)
    {
        base.Boot(remote: remote);
        // Subscribes only after the scene has booted; these entries tell the play loops when the
        // run is over.
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => _events.Add("started"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => _events.Add("end"));
    }

    /// <summary>Starts the run and fires strong shots each frame, so every column breaks and the run ends at the finish.</summary>
    private LevelEndFinish PlayToTheFinish()
    {
        var finish = EngineObject.FindFirstObjectByType<LevelEndFinish>();
        Assert.NotNull(finish);
        bool reached = false;
        finish!.OnLevelEndFinishEnter += _ => reached = true;
        // The scene's own weapon is switched off, so the shots come from the events published
        // below.
        EngineObject.FindFirstObjectByType<TapeWeaponController>()!.Enabled = false;
        // The touch that starts the run steers into the lane of one column: one gun's shots clear only that lane.
        Input.Press(new Vector2(270, 600));
        Host.Step(2);
        // Ten moves of 9 pixels drag the touch from x = 270 to 180, one per frame, as a finger
        // would.
        for (int k = 1; k <= 10; k++)
        {
            Input.Move(new Vector2(270 - 9f * k, 600));
            Host.Step();
        }
        Input.Release();
        // Stops at the end event or after 5400 frames, so a stuck run fails instead of hanging.
        for (int i = 0; i < 60 * 90 && !_events.Contains("end"); i++)
        {
            // A shot goes out on every sixth frame, numbered 0, 1, 2 and so on, and stops once the
            // finish is reached.
            if (i % 6 == 0 && !reached) ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, i / 6, 40));
            Host.Step();
        }
        Assert.True(reached, "the run did not reach the finish");
        Assert.Contains("end", _events);
        return finish;
    }

    private void NextLevel()
    {
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        Assert.True(ui.winPanel!.ActiveSelf);
        Tap(ui.nextLevelButton!.GetComponent<Image>()!.RectTransform.GetScreenRect().Center);
        Host.RunFor(2f);
        // Old events are dropped, or a loop waiting for "end" in the next level would stop at
        // once.
        _events.Clear();
    }

    private static string WallSetName() => EngineObject.FindFirstObjectByType<LevelEndTypeDefault>()!.WallSet!.Name;

    [Fact]
    public void A_won_bonus_is_in_the_core_file_and_the_next_bonus_uses_the_next_wall_set()
    {
        Boot();
        Assert.Equal("first", WallSetName());
        float money = Money;
        float podium = EngineObject.FindFirstObjectByType<LevelEndTypeDefault>()!.PodiumReward;
        Assert.True(podium > 0f);
        PlayToTheFinish();

        var saved = ReadCoreFile();
        Assert.Equal(1, saved.LevelIndex);
        Assert.Equal(1, saved.LevelNumber);
        Assert.Equal(1, saved.LevelEndCompleteCount);
        Assert.Equal(0f, saved.HighDistance);
        // Columns pay as well, so the podium reward is only a lower bound; the 1 taken off absorbs
        // float error in the sums.
        Assert.True(Money > money + podium - 1f, $"the podium did not pay ({money} -> {Money})");
        Assert.Equal(Money, saved.Score, 2);

        NextLevel();
        Assert.Equal("second", WallSetName());
    }

    [Fact]
    public void At_the_last_wall_set_the_count_stays_and_the_set_is_reused()
    {
        var sets = BonusWallSets.Load(ShippedContent.Root, new List<ContentError>());
        int last = sets.Count - 1;
        // The count doubles as the index of the wall set, so starting at the last index shows that
        // a win does not push it past the end.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelEndCompleteCount = last });
        Boot();
        Assert.Equal(sets[last].Name, WallSetName());
        PlayToTheFinish();
        Assert.Equal(last, ReadCoreFile().LevelEndCompleteCount);

        NextLevel();
        Assert.Equal(sets[last].Name, WallSetName());
    }

    [Fact]
    public void A_run_stopped_at_a_wall_keeps_its_distance_as_the_record()
    {
        Boot();
        // Nothing shoots, so the first wall holds.
        var creators = new List<BulletCreator>();
        EngineObject.FindObjectsByType(creators);
        // Both sources of shots have to be off, the bullet creators and the tape weapon, or the
        // wall could break.
        foreach (var c in creators) c.Enabled = false;
        EngineObject.FindFirstObjectByType<TapeWeaponController>()!.Enabled = false;
        bool reached = false;
        EngineObject.FindFirstObjectByType<LevelEndFinish>()!.OnLevelEndFinishEnter += _ => reached = true;
        Tap(new Vector2(270, 600));
        for (int i = 0; i < 60 * 90 && !_events.Contains("end"); i++) Host.Step();
        Assert.Contains("end", _events);
        Assert.False(reached, "the run reached the finish");
        var saved = ReadCoreFile();
        Assert.InRange(saved.HighDistance, 1f, 60f);
        // A stopped run still moves the level index on, but the completed count stays 0, and that
        // count selects the wall set.
        Assert.Equal(0, saved.LevelEndCompleteCount);
        Assert.Equal(1, saved.LevelIndex);

        // An unfinished run does not move on to the next wall set.
        NextLevel();
        Assert.Equal("first", WallSetName());
        Assert.Equal(saved.HighDistance, ReadCoreFile().HighDistance);
    }

    [Fact]
    public void With_the_bonus_switched_off_no_bonus_is_built_or_started()
    {
        Boot(remote: new RemoteSwitch(RemoteKeys.BonusTypeSwitch, false));
        Assert.Null(EngineObject.FindFirstObjectByType<LevelEndTypeDefault>());
        Assert.Null(EngineObject.FindFirstObjectByType<LevelEndFinish>());
        Tap(new Vector2(270, 600));
        // The 3600 frames give a bonus every chance to start. With none built, no event comes and
        // the level is not counted as won.
        for (int i = 0; i < 60 * 60; i++) Host.Step();
        Assert.Empty(_events);
        var saved = ReadCoreFile();
        Assert.Equal(0, saved.LevelEndCompleteCount);
        Assert.Equal(0f, saved.HighDistance);
        Assert.Equal(0, saved.LevelIndex);
    }
}
