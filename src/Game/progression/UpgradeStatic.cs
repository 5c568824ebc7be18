using TapeRunner.Engine;
namespace TapeRunner.Game.Progression;

/// <summary>Shop values shared across the game: per-upgrade counts of levels granted without payment, and a few run values.</summary>
public static class UpgradeStatic
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public float CollectedFireRateAmount;
        public float PartialUpgradeButtonRatio;
        public Dictionary<string, int> UpgradeButtonDictionary = new(StringComparer.Ordinal);
    }

    /// <summary>Fire rate collected in the current level; cleared at each level start.</summary>
    public static float CollectedFireRateAmount { get => S.CollectedFireRateAmount; set => S.CollectedFireRateAmount = value; }

    /// <summary>The ratio a partial shop button published last.</summary>
    public static float PartialUpgradeButtonRatio { get => S.PartialUpgradeButtonRatio; set => S.PartialUpgradeButtonRatio = value; }

    /// <summary>Levels granted without payment, per upgrade name; saved with the upgrade record.</summary>
    public static Dictionary<string, int> UpgradeButtonDictionary { get => S.UpgradeButtonDictionary; }

    public static void ClearOnLevelStart() => CollectedFireRateAmount = 0f;

    /// <summary>The count stored for <paramref name="id"/>; an upgrade without one gets 0 stored.</summary>
    public static int GetUpgradeButtonValue(string id)
    {
        if (UpgradeButtonDictionary.TryGetValue(id, out int value)) return value;
        UpgradeButtonDictionary[id] = 0;
        return 0;
    }

    /// <summary>Fills the counts from the upgrade record (the game manager calls this when it is constructed).</summary>
    public static void SetButtonUpgradeDict()
    {
        UpgradeButtonDictionary.Clear();
        var record = ShellLinks.Game?.UpgradeSaveData;
        if (record is null) return;
        var list = record.UpgradeButtonSaveList;
        // Add, not set: two entries for one upgrade mean a broken record, and that must not pass unnoticed.
        for (int i = 0; i < list.Count; i++) UpgradeButtonDictionary.Add(list[i].Key, list[i].Value);
    }

    /// <summary>Writes the counts into the upgrade record and saves it (when the game manager is disabled).</summary>
    public static void SaveButtonUpgradeDict()
    {
        var gm = ShellLinks.Game;
        var record = gm?.UpgradeSaveData;
        if (gm is null || record is null) return;
        var list = record.UpgradeButtonSaveList;
        list.Clear();
        foreach (var pair in UpgradeButtonDictionary) list.Add(new StringToInt(pair.Key, pair.Value));
        gm.SaveUpgrade();
    }
}

/// <summary>The shop's bookkeeping as the game flow drives it: the granted-level counts and the per-level values.</summary>
public sealed class UpgradeShopState : IUpgradeShopState
{
    public static readonly UpgradeShopState Instance = new();

    private UpgradeShopState() { }

    public void SetButtonUpgradeDict() => UpgradeStatic.SetButtonUpgradeDict();

    public void SaveButtonUpgradeDict() => UpgradeStatic.SaveButtonUpgradeDict();

    public void ClearOnLevelStart() => UpgradeStatic.ClearOnLevelStart();
}
