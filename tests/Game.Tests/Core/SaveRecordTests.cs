/*
 * Pins the exact bytes that LocalDiskSaveManager writes for each save record, and checks that
 * records survive a save and a load. The format tests go through SaveAndReadBytes and compare the
 * JSON after the three-byte mark, so a renamed, reordered or added member shows up as a changed
 * string. The round-trip tests save with one manager and load with another, so the values have to
 * come from the disk. The remaining tests exercise the records' own methods in memory, without a
 * file.
 */
using System.Text;

namespace TapeRunner.Game.Tests.Core;

public class SaveRecordTests : DataFolderScope
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Returns raw bytes because reading the file as text would strip the byte order mark that the
    /// tests check. The path begins with a slash and is therefore appended to DataDir as text.
    /// </summary>
    private byte[] SaveAndReadBytes(BaseSaveData data, string path)
    {
        new LocalDiskSaveManager(path).Save(data);
        return File.ReadAllBytes(DataDir + path);
    }

    /// <summary>
    /// The member order in these strings is the order the file must have, not just a readable
    /// layout. RemoteSaveData writes no members, hence "{}".
    /// </summary>
    public static TheoryData<BaseSaveData, string, string> DefaultRecords => new()
    {
        { new CoreSaveData(), SavePathHelper.CorePath,
            """{"LevelNumber":0,"LevelIndex":0,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":0}""" },
        { new UpgradeSaveData(), SavePathHelper.UpgradePath,
            """{"UpgradeList":[],"UpgradeButtonSaveList":[],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""" },
        { new StoreSaveData(), SavePathHelper.StorePath,
            """{"CostumeList":[],"CurrentCostume":"","AccessoryList":[],"CurrentAccessory":"","LastUnlockedCosmeticLevel":0}""" },
        { new ZoneSaveData(), SavePathHelper.ZonePath, """{"ZoneSaveDataList":[]}""" },
        { new RemoteSaveData(), SavePathHelper.RemotePath, "{}" },
    };

    [Theory]
    [MemberData(nameof(DefaultRecords))]
    public void DefaultRecordIsWrittenCompactWithByteOrderMarkAndFieldsInOrder(BaseSaveData data, string path, string expectedJson)
    {
        byte[] bytes = SaveAndReadBytes(data, path);

        Assert.Equal(Bom, bytes[..3]);
        // Decoding starts at byte 3, since GetString would otherwise keep the mark as an invisible
        // first character and the comparison would fail.
        Assert.Equal(expectedJson, Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void FilledRecordsWriteNestedRecordsAsObjectsAndUnsetStringsAsEmpty()
    {
        var core = new CoreSaveData { LevelNumber = 41, LevelIndex = 3, IsRandom = true, HighDistance = 12.5f, LevelEndCompleteCount = 4, Score = 1234.75f };
        var upgrade = new UpgradeSaveData();
        upgrade.UpgradeList.Add(new UpgradeSave { UpgradeKey = "FireRate", UpgradeLevel = 2 });
        upgrade.UpgradeButtonSaveList.Add(new StringToInt("Bounce", 1));
        upgrade.BulletPowerDamageSaveList.Add(new StringToInt("fire", 5));
        // null! silences the compiler so that a real null reaches the writer, which must turn it
        // into "".
        var store = new StoreSaveData { CurrentCostume = null!, LastUnlockedCosmeticLevel = 2 };
        store.CostumeList.Add("Ninja");
        // A null inside a list is also written as "", so the entry count stays the same.
        store.AccessoryList.Add(null!);
        var zone = new ZoneSaveData();
        // A zone holds a list of zones, so the writer has to recurse; the inner one ends the
        // nesting with an empty list.
        zone.ZoneSaveDataList.Add(new ZoneSaveData());

        Assert.Equal(
            """{"LevelNumber":41,"LevelIndex":3,"IsRandom":true,"HighDistance":12.5,"LevelEndCompleteCount":4,"Score":1234.75}""",
            Text(SaveAndReadBytes(core, SavePathHelper.CorePath)));
        Assert.Equal(
            """{"UpgradeList":[{"UpgradeKey":"FireRate","UpgradeLevel":2}],"UpgradeButtonSaveList":[{"Key":"Bounce","Value":1}],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[{"Key":"fire","Value":5}]}""",
            Text(SaveAndReadBytes(upgrade, SavePathHelper.UpgradePath)));
        Assert.Equal(
            """{"CostumeList":["Ninja"],"CurrentCostume":"","AccessoryList":[""],"CurrentAccessory":"","LastUnlockedCosmeticLevel":2}""",
            Text(SaveAndReadBytes(store, SavePathHelper.StorePath)));
        Assert.Equal("""{"ZoneSaveDataList":[{"ZoneSaveDataList":[]}]}""", Text(SaveAndReadBytes(zone, SavePathHelper.ZonePath)));
    }

    [Fact]
    public void NullListsAreWrittenAsEmptyArrays()
    {
        // One nulled list is the first member and the other the last, so StartsWith and EndsWith
        // can check both without spelling out the middle.
        var upgrade = new UpgradeSaveData { UpgradeList = null!, BulletPowerDamageSaveList = null! };

        string json = Text(SaveAndReadBytes(upgrade, SavePathHelper.UpgradePath));

        Assert.StartsWith("""{"UpgradeList":[],""", json);
        Assert.EndsWith(""","BulletPowerDamageSaveList":[]}""", json);
    }

    [Fact]
    public void CoreRecordRoundTrips()
    {
        // 0.1f and 98765.43f have no exact binary form, so the strict equality below holds only if
        // the file carries enough digits to give back the same float.
        var saved = new CoreSaveData { LevelNumber = 57, LevelIndex = 12, IsRandom = true, HighDistance = 0.1f, LevelEndCompleteCount = 9, Score = 98765.43f };
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(saved);

        var loaded = new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>();

        Assert.NotNull(loaded);
        Assert.Equal(57, loaded.LevelNumber);
        Assert.Equal(12, loaded.LevelIndex);
        Assert.True(loaded.IsRandom);
        Assert.Equal(0.1f, loaded.HighDistance);
        Assert.Equal(9, loaded.LevelEndCompleteCount);
        Assert.Equal(98765.43f, loaded.Score);
    }

    [Fact]
    public void UpgradeRecordRoundTrips()
    {
        var saved = new UpgradeSaveData { ArrowLevel = 1, BulletPowerDamageLevel = 2, LastUpgradedTapeIndex = 3 };
        saved.UpgradeList.Add(new UpgradeSave { UpgradeKey = "BulletDamage", UpgradeLevel = 4 });
        // An entry at level 0 must be kept and not left out as a default value; the check below
        // expects both entries, in this order.
        saved.UpgradeList.Add(new UpgradeSave { UpgradeKey = "Spread", UpgradeLevel = 0 });
        saved.UpgradeButtonSaveList.Add(new StringToInt("GunCount", 2));
        // Goes through the method while the other lists are filled directly, so the entry it
        // creates is shown to be saved and found again by its id.
        saved.SetBulletPowerDamageLevel("ice", 7);
        new LocalDiskSaveManager(SavePathHelper.UpgradePath).Save(saved);

        var loaded = new LocalDiskSaveManager(SavePathHelper.UpgradePath).Load<UpgradeSaveData>();

        Assert.NotNull(loaded);
        Assert.Equal(new[] { ("BulletDamage", 4), ("Spread", 0) }, loaded.UpgradeList.Select(u => (u.UpgradeKey, u.UpgradeLevel)));
        Assert.Equal(new[] { ("GunCount", 2) }, loaded.UpgradeButtonSaveList.Select(p => (p.Key, p.Value)));
        Assert.Equal((1, 2, 3), (loaded.ArrowLevel, loaded.BulletPowerDamageLevel, loaded.LastUpgradedTapeIndex));
        Assert.Equal(7, loaded.GetBulletPowerDamageLevel("ice"));
    }

    [Fact]
    public void StoreZoneAndRemoteRecordsRoundTrip()
    {
        // The quotes must be escaped in JSON, and Ö takes more than one byte in UTF-8, so both the
        // escaping and the encoding have to survive.
        var store = new StoreSaveData { CurrentCostume = "Pirate", CurrentAccessory = "Hat \"Ö\"", LastUnlockedCosmeticLevel = 6 };
        store.CostumeList.AddRange(["Pirate", "Ninja"]);
        store.AccessoryList.Add("Hat \"Ö\"");
        var zone = new ZoneSaveData();
        zone.ZoneSaveDataList.Add(new ZoneSaveData());
        // Builds three levels: the root, its child and a grandchild.
        zone.ZoneSaveDataList[0].ZoneSaveDataList.Add(new ZoneSaveData());
        new LocalDiskSaveManager(SavePathHelper.StorePath).Save(store);
        new LocalDiskSaveManager(SavePathHelper.ZonePath).Save(zone);
        new LocalDiskSaveManager(SavePathHelper.RemotePath).Save(new RemoteSaveData());

        var loadedStore = new LocalDiskSaveManager(SavePathHelper.StorePath).Load<StoreSaveData>();
        var loadedZone = new LocalDiskSaveManager(SavePathHelper.ZonePath).Load<ZoneSaveData>();
        var loadedRemote = new LocalDiskSaveManager(SavePathHelper.RemotePath).Load<RemoteSaveData>();

        Assert.NotNull(loadedStore);
        Assert.Equal(new[] { "Pirate", "Ninja" }, loadedStore.CostumeList);
        Assert.Equal("Pirate", loadedStore.CurrentCostume);
        Assert.Equal(new[] { "Hat \"Ö\"" }, loadedStore.AccessoryList);
        Assert.Equal("Hat \"Ö\"", loadedStore.CurrentAccessory);
        Assert.Equal(6, loadedStore.LastUnlockedCosmeticLevel);
        Assert.NotNull(loadedZone);
        // The inner Single steps into the child and the outer one finds the grandchild, so nesting
        // is kept past the first level.
        Assert.Single(Assert.Single(loadedZone.ZoneSaveDataList).ZoneSaveDataList);
        // The record has no saved members to compare, so the check is that "{}" loads as a record
        // and is not refused.
        Assert.NotNull(loadedRemote);
    }

    [Fact]
    public void ResetValuesClearsProgressAndSetIsRandomSetsTheFlag()
    {
        // Each field starts away from its default, so a field that ResetValues forgot would show
        // up in the comparison.
        var core = new CoreSaveData { LevelNumber = 5, LevelIndex = 4, IsRandom = true, HighDistance = 3, LevelEndCompleteCount = 2, Score = 1 };

        core.ResetValues();

        Assert.Equal((0, 0, false, 0f, 0, 0f), (core.LevelNumber, core.LevelIndex, core.IsRandom, core.HighDistance, core.LevelEndCompleteCount, core.Score));
        core.SetIsRandom(true);
        Assert.True(core.IsRandom);
        core.SetIsRandom(false);
        Assert.False(core.IsRandom);
    }

    [Fact]
    public void BulletPowerDamageLevelIsZeroUntilSetAndOneEntryPerId()
    {
        var upgrade = new UpgradeSaveData();
        Assert.Equal(0, upgrade.GetBulletPowerDamageLevel("fire"));

        upgrade.SetBulletPowerDamageLevel("fire", 2);
        upgrade.SetBulletPowerDamageLevel("ice", 1);
        // The second value for "fire" replaces the 2 in place: the list stays fire, ice, with no
        // third entry and no change of order.
        upgrade.SetBulletPowerDamageLevel("fire", 5);

        Assert.Equal(5, upgrade.GetBulletPowerDamageLevel("fire"));
        Assert.Equal(1, upgrade.GetBulletPowerDamageLevel("ice"));
        Assert.Equal(0, upgrade.GetBulletPowerDamageLevel("Fire")); // ids compare exactly
        Assert.Equal(new[] { ("fire", 5), ("ice", 1) }, upgrade.BulletPowerDamageSaveList.Select(p => (p.Key, p.Value)));
        // Setting damage levels does not count as a rewarded skip.
        Assert.False(upgrade.HasSkipRewarded());
    }

    [Fact]
    public void BulletPowerDamageLevelReadsTheFirstOfDuplicateEntries()
    {
        var upgrade = new UpgradeSaveData();
        upgrade.BulletPowerDamageSaveList.Add(new StringToInt("fire", 3));
        upgrade.BulletPowerDamageSaveList.Add(new StringToInt("fire", 8));

        // Set and get both stop at the first match: the 3 becomes 4 and is read back, while the
        // second entry keeps its 8.
        upgrade.SetBulletPowerDamageLevel("fire", 4);

        Assert.Equal(4, upgrade.GetBulletPowerDamageLevel("fire"));
        Assert.Equal(8, upgrade.BulletPowerDamageSaveList[1].Value);
    }

    /// <summary>
    /// Expects a file that starts with the three-byte mark and cuts it off without checking; fewer
    /// than three bytes would make the count negative and throw.
    /// </summary>
    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
}
