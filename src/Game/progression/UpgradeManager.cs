using TapeRunner.Engine;

namespace TapeRunner.Game.Progression;

/// <summary>
/// Holds the live copies of the shop upgrades, restores their levels from the upgrade record and saves each
/// level bought. While a single level is played for testing nothing is saved, and purchases are rolled back
/// before the next level load.
/// </summary>
public sealed class UpgradeManager : ManagerBase
{
    public List<UpgradeData> upgradeList = new();

    private readonly Dictionary<string, UpgradeData> _upgradeDataDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UpgradeSave> _upgradeSaveKeyDict = new(StringComparer.Ordinal);
    private LevelManager? _levels;
    private Action? _beforeLevelLoad;

    /// <summary>An upgrade was set back to its saved level (test mode), with its name.</summary>
    public event Action<string>? OnUpgradeResetSpecificLevel;

    public override void Construct()
    {
        MakeSingleton<UpgradeManager>();
        FlowLinks.UpgradeShop = UpgradeShopState.Instance;
        // The game manager reads the granted-level counts when it is constructed, but only through the link
        // made just now: when it came first, read them here, before any price is worked out.
        if (ShellLinks.Game?.UpgradeSaveData is not null) UpgradeStatic.SetButtonUpgradeDict();

        for (int i = 0; i < upgradeList.Count; i++)
        {
            var asset = upgradeList[i];
            if (asset is null) continue;
            var upgrade = Instantiate(asset);
            upgrade.SyncCurrentCost();
            string name = upgrade.UpgradeName;
            if (!_upgradeDataDict.TryAdd(name, upgrade))
                throw new InvalidOperationException($"Two upgrades in the upgrade list are named '{name}'.");
            upgrade.OnUpgrade += _ => Save(name);
        }
    }

    public override void StartInitialization()
    {
        var record = ShellLinks.Game?.UpgradeSaveData;
        if (record is null) return;
        var saves = record.UpgradeList;
        string? heldAtMaximum = null;
        for (int i = 0; i < saves.Count; i++)
        {
            var save = saves[i];
            if (!_upgradeDataDict.TryGetValue(save.UpgradeKey, out var upgrade)) continue;
            // A level past the upgrade's last one cannot have been bought; it is held there and written back so.
            int level = Math.Clamp(save.UpgradeLevel, 0, Math.Max(0, upgrade.MaxLevel));
            if (level != save.UpgradeLevel)
            {
                heldAtMaximum = (heldAtMaximum is null ? "" : heldAtMaximum + ", ") + $"'{save.UpgradeKey}' {save.UpgradeLevel} → {level}";
                save.UpgradeLevel = level;
            }
            upgrade.UpgradeLevel = level;
            if (!_upgradeSaveKeyDict.TryAdd(save.UpgradeKey, save))
                throw new InvalidOperationException($"The upgrade record holds '{save.UpgradeKey}' twice.");
            upgrade.SyncCurrentCost();
        }
        if (heldAtMaximum is not null) Log.Warning($"The upgrade record held levels past the last one: {heldAtMaximum}.");
    }

    public override void EndInitialization()
    {
        _levels = ShellLinks.Levels;
        if (_levels is null) return;
        _beforeLevelLoad ??= ResetBeforeSpecificUpgradeData;
        _levels.OnBeforeLevelLoad.AddListener(_beforeLevelLoad);
    }

    protected override void OnDestroy()
    {
        if (_levels is not null && _beforeLevelLoad is not null) _levels.OnBeforeLevelLoad.RemoveListener(_beforeLevelLoad);
    }

    /// <summary>The live upgrade of that name, or null.</summary>
    public UpgradeData? GetUpgradeData(string? upgradeName)
    {
        if (upgradeName is null) return null;
        return _upgradeDataDict.GetValueOrDefault(upgradeName);
    }

    /// <summary>
    /// Writes the current game score, then the upgrade's level, to the records (not while testing a single level).
    /// Money first: a kill between the two writes then costs the player the level, never the shop the price.
    /// </summary>
    public void Save(string upgradeName)
    {
        if (!_upgradeDataDict.TryGetValue(upgradeName, out var upgrade)) return;
        if (ShellLinks.PlaysSpecificLevel) return;
        var gm = ShellLinks.Game;
        var record = gm?.UpgradeSaveData;
        if (gm is null || record is null) return;
        SavePayment();
        SaveEntry(record, upgradeName).UpgradeLevel = upgrade.UpgradeLevel;
        gm.SaveUpgrade();
    }

    /// <summary>Writes the current game score to the core record: a purchase's payment, before anything it bought is written.</summary>
    public void SavePayment()
    {
        if (ShellLinks.PlaysSpecificLevel) return;
        var gm = ShellLinks.Game;
        if (gm?.CoreSaveData is null) return;
        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive() && score.GameScore is not null) gm.CoreSaveData.Score = score.GameScore.Value;
        gm.SaveCore();
    }

    // Test mode: purchases made while testing a level go back to what the record holds.
    private void ResetBeforeSpecificUpgradeData()
    {
        if (!ShellLinks.PlaysSpecificLevel) return;
        var gm = ShellLinks.Game;
        var record = gm?.UpgradeSaveData;
        foreach (var (name, upgrade) in _upgradeDataDict)
        {
            if (_upgradeSaveKeyDict.TryGetValue(name, out var save))
            {
                upgrade.UpgradeLevel = save.UpgradeLevel;
            }
            else
            {
                upgrade.UpgradeLevel = 0;
                if (gm is not null && record is not null)
                {
                    SaveEntry(record, name);
                    gm.SaveUpgrade();
                }
            }
            upgrade.SyncCurrentCost();
            OnUpgradeResetSpecificLevel?.Invoke(name);
        }
    }

    private UpgradeSave SaveEntry(UpgradeSaveData record, string upgradeName)
    {
        if (_upgradeSaveKeyDict.TryGetValue(upgradeName, out var save)) return save;
        save = new UpgradeSave { UpgradeKey = upgradeName, UpgradeLevel = 0 };
        record.UpgradeList.Add(save);
        _upgradeSaveKeyDict.Add(upgradeName, save);
        return save;
    }
}
