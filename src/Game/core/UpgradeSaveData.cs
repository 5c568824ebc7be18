using System.Text.Json;
using System.Text.Json.Serialization;

namespace TapeRunner.Game.Core;

/// <summary>Bought shop upgrades, free upgrade levels and bullet power card levels.</summary>
[Serializable]
public sealed class UpgradeSaveData : BaseSaveData, IJsonOnDeserialized, IJsonOnSerializing
{
    public List<UpgradeSave> UpgradeList = new();
    public List<StringToInt> UpgradeButtonSaveList = new();
    public int ArrowLevel;
    public int BulletPowerDamageLevel;
    public int LastUpgradedTapeIndex;
    public List<StringToInt> BulletPowerDamageSaveList = new();

    public int GetBulletPowerDamageLevel(string id)
    {
        var list = BulletPowerDamageSaveList;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Key, id, StringComparison.Ordinal)) return list[i].Value;
        }
        return 0;
    }

    public void SetBulletPowerDamageLevel(string id, int level)
    {
        var list = BulletPowerDamageSaveList;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Key, id, StringComparison.Ordinal))
            {
                list[i].Value = level;
                return;
            }
        }
        list.Add(new StringToInt(id, level));
    }

    public bool HasSkipRewarded() => false;

    // The game keeps one entry per key in each list: a key twice means the file was edited or damaged, and the
    // record is refused as a whole (kept aside like any unreadable file) rather than half believed.
    void IJsonOnDeserialized.OnDeserialized()
    {
        SaveLists.Mend(ref UpgradeList);
        SaveLists.Mend(ref UpgradeButtonSaveList);
        SaveLists.Mend(ref BulletPowerDamageSaveList);
        for (int i = 1; i < UpgradeList.Count; i++)
        {
            string key = UpgradeList[i].UpgradeKey;
            for (int j = 0; j < i; j++)
            {
                if (string.Equals(UpgradeList[j].UpgradeKey, key, StringComparison.Ordinal))
                    throw new JsonException($"the upgrade list holds '{key}' twice");
            }
        }
        SaveLists.RequireUniqueKeys(UpgradeButtonSaveList, "the granted-level list");
        SaveLists.RequireUniqueKeys(BulletPowerDamageSaveList, "the bullet power list");
    }

    // Levels and counts start at 0 and only rise; the upgrade manager holds levels at each upgrade's maximum.
    internal override void KeepInRange(SaveRange range)
    {
        for (int i = 0; i < UpgradeList.Count; i++)
            UpgradeList[i].UpgradeLevel = range.Int(UpgradeList[i].UpgradeKey, UpgradeList[i].UpgradeLevel, 0, int.MaxValue);
        KeepCountsInRange(UpgradeButtonSaveList, range);
        ArrowLevel = range.Int(nameof(ArrowLevel), ArrowLevel, 0, int.MaxValue);
        BulletPowerDamageLevel = range.Int(nameof(BulletPowerDamageLevel), BulletPowerDamageLevel, 0, int.MaxValue);
        LastUpgradedTapeIndex = range.Int(nameof(LastUpgradedTapeIndex), LastUpgradedTapeIndex, 0, int.MaxValue);
        KeepCountsInRange(BulletPowerDamageSaveList, range);
    }

    private static void KeepCountsInRange(List<StringToInt> list, SaveRange range)
    {
        for (int i = 0; i < list.Count; i++) list[i].Value = range.Int(list[i].Key, list[i].Value, 0, int.MaxValue);
    }

    void IJsonOnSerializing.OnSerializing()
    {
        SaveLists.NotNull(ref UpgradeList);
        SaveLists.NotNull(ref UpgradeButtonSaveList);
        SaveLists.NotNull(ref BulletPowerDamageSaveList);
    }
}
