using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// A designer's quick run of one level, by its number as the player is shown it or by a level file: the game starts
/// straight in it, without the shop, on a copy of the save that is thrown away afterwards, so the player's own
/// progress is never written.
/// </summary>
public sealed class OneLevelRun
{
    /// <summary>The level number, 1-based over the fixed list and then the loop list, again and again.</summary>
    public int? Number { get; init; }

    /// <summary>A level file to play instead; it is only read.</summary>
    public string? File { get; init; }

    /// <summary>The number the run plays as: a file plays as level 1.</summary>
    public int PlayedNumber => File is not null ? 1 : Number ?? 1;

    /// <summary>The fixed-list or loop-list entry of a level number: (loop list, index in it).</summary>
    public static (bool Loop, int Index) Place(int number, int fixedCount, int loopCount)
    {
        if (number < 1) throw new ArgumentOutOfRangeException(nameof(number), "Level numbers start at 1.");
        if (number <= fixedCount || loopCount == 0) return (false, Math.Min(number, fixedCount) - 1);
        return (true, (number - fixedCount - 1) % loopCount);
    }

    /// <summary>The start files (save records and preferences) of <paramref name="from"/>, copied into <paramref name="to"/>.</summary>
    public static void CopySaves(string from, string to)
    {
        var copy = new Replays.ReplayFile { SaveFiles = Replays.ReplayFile.CaptureSaveFiles(from) };
        copy.RestoreSaveFiles(to);
    }

    /// <summary>
    /// Puts the file's level in place of the lists (a number keeps them), then points the core record in the data
    /// folder at the level: its number, and its list and index.
    /// </summary>
    public string Prepare(GameContent content)
    {
        string what;
        if (File is not null)
        {
            var (data, template) = content.LoadLevelFile(File, File);
            content.PlayOnly(data, template);
            what = $"the level file {File}";
        }
        else what = "level " + PlayedNumber;
        var (loop, index) = Place(PlayedNumber, content.FixedLevels.Count, content.LoopLevels.Count);
        var list = loop ? content.LoopLevels : content.FixedLevels;
        if (File is null && index >= 0 && index < list.Count) what += $" ({list[index].File})";

        var store = new LocalDiskSaveManager(SavePathHelper.CorePath);
        var core = store.Load<CoreSaveData>() ?? new CoreSaveData();
        core.LevelNumber = PlayedNumber - 1;
        core.IsRandom = loop;
        core.LevelIndex = Math.Max(0, index);
        store.Save(core);
        return what;
    }

    /// <summary>Hides the shop's buttons of the loaded game scene for good; the run-start hint stays.</summary>
    public static void HideShop()
    {
        var ui = Singleton.Get<UIManager>();
        if (!ui.IsAlive() || !ui!.upgradeButtonParent.IsAlive()) return;
        var buttons = new List<UpgradeButton>();
        ui.upgradeButtonParent!.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) button.GameObject.SetActive(false);
    }
}
