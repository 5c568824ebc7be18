using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The bot plays many levels in a row: whatever a level made goes when the level goes.</summary>
public sealed class AutoplayLongRunTests : DataFolderScope
{
    private const int Levels = 30;

    private readonly PhysicsSettings _layers = Physics.Settings;
    // The objects of every level played, held weakly from the level's end on.
    private readonly List<(int Level, WeakReference Object)> _played = new();
    private readonly List<Transform> _scratch = new();
    private readonly List<string> _leftBehind = new();
    // The level's own objects at each level start: its runner's gun model follows the experience the shop has
    // sold, its bonus run the walls the player has got through.
    private readonly Dictionary<int, int> _levelParts = new();

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    // The level being won and the bullets its guns made.
    private void RememberCurrentLevel(int number)
    {
        var level = Singleton.Get<LevelManager>()?.CurrentLevel;
        Assert.True(level.IsAlive(), $"level {number} ended without a level object");
        level!.GameObject.GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (var t in _scratch) _played.Add((number, new WeakReference(t.GameObject)));
        var pools = PoolParent.Instance;
        if (pools.IsAlive())
        {
            pools!.GameObject.GetComponentsInChildren(_scratch, includeInactive: true);
            foreach (var t in _scratch)
                if (t != pools.Transform) _played.Add((number, new WeakReference(t.GameObject)));
        }
        _scratch.Clear();
    }

    // When a level starts, nothing of the levels before it may be left: neither destroyed objects still in memory
    // nor live ones in the game scene outside the new level. Roll models and trails the shot pool took back are
    // its to keep, and live tape pieces (on the new road or idle in the piece pool) are the new level's.
    private void CheckEarlierLevelsAreGone(int number)
    {
        var current = Singleton.Get<LevelManager>()?.CurrentLevel;
        if (current.IsAlive())
        {
            current!.GameObject.GetComponentsInChildren(_scratch, includeInactive: true);
            _levelParts[number] = _scratch.Count;
            _scratch.Clear();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var scene = SceneManager.ActiveScene;
        var kept = new SortedDictionary<int, int>();
        // Pieces the new level took over from the old road are the new level's now.
        var currentRoot = current.IsAlive() ? current!.Transform : null;
        _played.RemoveAll(p => p.Object.Target is not GameObject go
            || (!go.IsDestroyed && (go.Scene != scene || (currentRoot is not null && go.Transform.IsChildOf(currentRoot))
                || go.GetComponentInParent<TapeGroundPart>(true) is not null)));
        foreach (var (level, _) in _played)
            if (level < number) kept[level] = kept.GetValueOrDefault(level) + 1;
        foreach (var (level, count) in kept) _leftBehind.Add($"at the start of level {number}, {count} objects of level {level} were still in memory");
    }

    // Thirty levels from the start of the loop list, so each loop level comes round three times; the save holds
    // about what the bot has bought and won by then.
    private const int FirstLoopLevel = 21;

    private static void SaveAtTheLoop()
    {
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData
        {
            LevelNumber = FirstLoopLevel - 1, LevelIndex = 0, IsRandom = true, LevelEndCompleteCount = 3, Score = 500f,
        });
        var upgrades = new UpgradeSaveData();
        foreach (var key in new[] { UpgradeKeys.FireRate, "BulletRange", "Exp" })
            upgrades.UpgradeList.Add(new UpgradeSave { UpgradeKey = key, UpgradeLevel = 4 });
        new LocalDiskSaveManager(SavePathHelper.UpgradePath).Save(upgrades);
    }

    [Fact]
    public void Thirty_levels_in_a_row_leave_nothing_of_the_old_levels_in_memory_and_start_with_no_more_objects_each_pass()
    {
        SaveAtTheLoop();
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = FirstLoopLevel,
            LastLevel = FirstLoopLevel + Levels - 1,
            Seed = 1,
            ContentRoot = ShippedContent.Root,
            HeapEveryLevels = 0,
            OnRow = r => RememberCurrentLevel(r.Level),
            OnLevelStarted = CheckEarlierLevelsAreGone,
        });

        Assert.True(report.AllWon, string.Join(", ", report.Rows.Select(r => $"{r.Level} {AutoplayReport.ResultText(r.Result)}")));
        Assert.Empty(_leftBehind);

        // The loop levels come round again and again. A level's own objects follow the player's progress (gun
        // model, bonus walls); what the scene holds besides the level is the same as the last time the level was
        // played, never more.
        var passes = new Dictionary<string, List<AutoplayLevelRow>>();
        foreach (var row in report.Rows)
        {
            if (!passes.TryGetValue(row.Name, out var list)) passes[row.Name] = list = new List<AutoplayLevelRow>();
            list.Add(row);
        }
        int compared = 0;
        foreach (var (name, rows) in passes)
        {
            for (int i = 2; i < rows.Count; i++)
            {
                compared++;
                int now = rows[i].ObjectsAtStart - _levelParts[rows[i].Level];
                int before = rows[i - 1].ObjectsAtStart - _levelParts[rows[i - 1].Level];
                Assert.True(now <= before,
                    $"{name} started with {now} objects besides the level's own at level {rows[i].Level}, {before} at level {rows[i - 1].Level}");
            }
        }
        Assert.True(compared >= 10, $"only {compared} later passes of a level were played");
    }
}
