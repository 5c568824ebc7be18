/*
 * Feeds save files with hand-written JSON to LocalDiskSaveManager and checks what it makes of
 * missing, extra, null and out-of-range values. WriteFile puts the text straight on disk, past the
 * manager, and Load reads it through a new manager and insists on a record. Tests of refused
 * values first save twice through the manager, so that a backup with a telltale value exists
 * before the bad file replaces the main one. Warnings, gathered by the base class, tell a clean
 * read from a refused file.
 */
using System.Text;

namespace TapeRunner.Game.Tests;

/// <summary>Files written by hand or by earlier builds, in every shape the format allows.</summary>
public class SaveFileFormatTests : DataFolderScope
{
    private void WriteFile(string path, string json, bool withBom)
    {
        // A test may write its file before any manager has saved, so the folder might not exist
        // yet.
        Directory.CreateDirectory(DataDir);
        byte[] body = Encoding.UTF8.GetBytes(json);
        // The path is appended as plain text, so it has to fit directly onto DataDir, as the
        // SavePathHelper constants do. GetBytes adds no byte order mark, so the three UTF-8 mark
        // bytes are put in front by hand.
        File.WriteAllBytes(DataDir + path, withBom ? [0xEF, 0xBB, 0xBF, .. body] : body);
    }

    private T Load<T>(string path) where T : BaseSaveData, new()
    {
        // A new manager per call means the record comes from disk and not from an earlier
        // manager's state.
        var loaded = new LocalDiskSaveManager(path).Load<T>();
        Assert.NotNull(loaded);
        return loaded;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HandWrittenCoreFileReadsWithMissingMembersAtDefaultsAndExtraMembersIgnored(bool withBom)
    {
        // Indented, a member missing (LevelEndCompleteCount), unknown members of several shapes, floats with fractions.
        WriteFile(SavePathHelper.CorePath, """
            {
              "LevelNumber": 41,
              "LevelIndex": 3,
              "IsRandom": true,
              "HighDistance": 12.5,
              "Unknown": { "nested": [1, 2.5, "x", null] },
              "Score": 99.25,
              "AddedByLaterBuild": "yes"
            }
            """, withBom);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        Assert.Equal(41, core.LevelNumber);
        Assert.Equal(3, core.LevelIndex);
        Assert.True(core.IsRandom);
        Assert.Equal(12.5f, core.HighDistance);
        Assert.Equal(0, core.LevelEndCompleteCount);
        Assert.Equal(99.25f, core.Score);
        // Missing and unknown members are normal input, so they must not raise a warning.
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("12", 12f)]
    [InlineData("12.0", 12f)]
    [InlineData("-0.75", -0.75f)]
    [InlineData("1e3", 1000f)]
    [InlineData("1.5E-2", 0.015f)]
    [InlineData("3.4028235E+38", float.MaxValue)]
    public void FloatFieldsReadAnyJsonNumber(string number, float expected)
    {
        // The number is pasted in as raw text, so the parser sees the exact spelling, and two
        // fields are read to show that the rule is not tied to one.
        WriteFile(SavePathHelper.CorePath, "{\"Score\":" + number + ",\"HighDistance\":" + number + "}", withBom: true);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        Assert.Equal(expected, core.Score);
        Assert.Equal(expected, core.HighDistance);
    }

    // JSON has one kind of number: an int field takes any spelling of an integral value that fits, and
    // anything else makes the file unreadable (kept aside, the backup loads).
    [Theory]
    [InlineData("3", 3)]
    [InlineData("3.0", 3)]
    [InlineData("3e0", 3)]
    [InlineData("30e-1", 3)]
    [InlineData("0.3E1", 3)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647.000", int.MaxValue)]
    [InlineData("3.5", null)]
    [InlineData("3.0000000000000001", null)]
    [InlineData("1e20", null)]
    [InlineData("2147483648", null)]
    [InlineData("-2147483649.0", null)]
    [InlineData("1e400", null)]
    public void IntFieldsReadIntegralNumbersOfAnySpellingAndRefuseTheRest(string number, int? expected)
    {
        // Each second Save turns the file of the first into the backup, so the sevens must be
        // saved first and the defaults second. WriteFile then overwrites only the main file. A
        // later 7 can therefore come only from the backup, while 0 would mean the defaults were
        // loaded.
        var cores = new LocalDiskSaveManager(SavePathHelper.CorePath);
        var upgrades = new LocalDiskSaveManager(SavePathHelper.UpgradePath);
        var backup = new UpgradeSaveData();
        backup.SetBulletPowerDamageLevel("fire", 7);
        cores.Save(new CoreSaveData { LevelEndCompleteCount = 7 });
        upgrades.Save(backup);
        cores.Save(new CoreSaveData());
        upgrades.Save(new UpgradeSaveData()); // the sevens are the backups
        WriteFile(SavePathHelper.CorePath,
            "{\"LevelNumber\":0,\"LevelIndex\":0,\"IsRandom\":false,\"HighDistance\":0,\"LevelEndCompleteCount\":" + number + ",\"Score\":0}", withBom: true);
        // Here the number sits inside a record in a list, so the same rule is checked one level
        // down.
        WriteFile(SavePathHelper.UpgradePath,
            "{\"UpgradeList\":[],\"UpgradeButtonSaveList\":[],\"ArrowLevel\":0,\"BulletPowerDamageLevel\":0,\"LastUpgradedTapeIndex\":0,\"BulletPowerDamageSaveList\":[{\"Key\":\"fire\",\"Value\":" + number + "}]}", withBom: true);

        // The core file is loaded first, which is why its warning is expected at index 0 below.
        var core = Load<CoreSaveData>(SavePathHelper.CorePath);
        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);

        // A null expectation stands for a refused number, so the backup's 7 must appear; 30e-1 is
        // integral and gives 3. The row 3.0000000000000001 would round to exactly 3 as a double,
        // so refusing it takes a look at the digits and not at a converted value.
        Assert.Equal(expected ?? 7, core.LevelEndCompleteCount);
        Assert.Equal(expected ?? 7, upgrade.GetBulletPowerDamageLevel("fire"));
        if (expected is null)
        {
            // The file kept aside has the old name, the suffix and possibly more text after it,
            // hence the wildcard; there must be exactly one.
            Assert.Single(Directory.GetFiles(DataDir, "CoreSaveFile.orbel" + LocalDiskSaveManager.CorruptSuffix + "*"));
            Assert.Single(Directory.GetFiles(DataDir, "UpgradeSaveFile.orbel" + LocalDiskSaveManager.CorruptSuffix + "*"));
            Assert.Equal(2, Warnings.Count);
            Assert.Contains("LevelEndCompleteCount", Warnings[0]);
        }
        else
        {
            Assert.Empty(Warnings);
        }
    }

    // Past the float range a number reads as an infinity, which no save can write back: the file is refused instead.
    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("3.5e38")]
    [InlineData("1e400")]
    public void FloatFieldsRefuseNumbersPastTheFloatRangeAndTheFileIsKeptAside(string number)
    {
        var manager = new LocalDiskSaveManager(SavePathHelper.CorePath);
        manager.Save(new CoreSaveData { Score = 2125f });
        manager.Save(new CoreSaveData()); // 2125 is the backup
        // The largest float is about 3.4028235e38, so 3.5e38 lies just above it. That number and
        // 1e39 still fit a double, while 1e400 does not, so both ways of overflowing are covered.
        string json = "{\"LevelNumber\":0,\"LevelIndex\":0,\"IsRandom\":false,\"HighDistance\":0,\"LevelEndCompleteCount\":0,\"Score\":" + number + "}";
        WriteFile(SavePathHelper.CorePath, json, withBom: false);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        // 2125 shows that the backup was loaded; the second save and a new record would both give
        // 0.
        Assert.Equal(2125f, core.Score);
        string aside = Assert.Single(Directory.GetFiles(DataDir, "CoreSaveFile.orbel" + LocalDiskSaveManager.CorruptSuffix + "*"));
        // The refused text is kept unchanged, so nothing of the player's file is lost.
        Assert.Equal(json, File.ReadAllText(aside));
        Assert.Contains("Score", Assert.Single(Warnings));
    }

    [Fact]
    public void EmptyObjectGivesADefaultRecord()
    {
        // With no members present, the lists must come from the record's own defaults and be empty
        // rather than null.
        WriteFile(SavePathHelper.UpgradePath, "{}", withBom: true);

        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);

        Assert.Empty(upgrade.UpgradeList);
        Assert.Empty(upgrade.UpgradeButtonSaveList);
        Assert.Empty(upgrade.BulletPowerDamageSaveList);
        Assert.Equal(0, upgrade.ArrowLevel);
    }

    [Fact]
    public void NestedRecordsReadWithTheirOwnMissingAndExtraMembers()
    {
        WriteFile(SavePathHelper.UpgradePath, """
            {"UpgradeList":[{"UpgradeKey":"FireRate","UpgradeLevel":3,"Old":1},{"UpgradeLevel":2}],
             "UpgradeButtonSaveList":[{"Key":"Bounce"}],
             "BulletPowerDamageSaveList":[{"Value":4,"Key":"fire"}],
             "ArrowLevel":0}
            """, withBom: false);

        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);

        // The second entry has no key and reads as an empty string with level 2, while the extra
        // member Old in the first is ignored.
        Assert.Equal(new[] { ("FireRate", 3), ("", 2) }, upgrade.UpgradeList.Select(u => (u.UpgradeKey, u.UpgradeLevel)));
        Assert.Equal(new[] { ("Bounce", 0) }, upgrade.UpgradeButtonSaveList.Select(p => (p.Key, p.Value)));
        // Value stands before Key in this entry, so member order must not matter.
        Assert.Equal(4, upgrade.GetBulletPowerDamageLevel("fire"));
    }

    [Fact]
    public void NullsInAFileBecomeEmptyStringsAndListsAndNullEntriesAreDropped()
    {
        WriteFile(SavePathHelper.StorePath, """{"CostumeList":null,"CurrentCostume":null,"AccessoryList":["Hat",null],"CurrentAccessory":"Hat"}""", withBom: true);
        WriteFile(SavePathHelper.UpgradePath, """{"UpgradeList":[null,{"UpgradeKey":null,"UpgradeLevel":1}],"UpgradeButtonSaveList":null}""", withBom: true);
        WriteFile(SavePathHelper.ZonePath, """{"ZoneSaveDataList":[null,{"ZoneSaveDataList":null}]}""", withBom: true);

        var store = Load<StoreSaveData>(SavePathHelper.StorePath);
        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);
        var zone = Load<ZoneSaveData>(SavePathHelper.ZonePath);

        Assert.Empty(store.CostumeList);
        Assert.Equal("", store.CurrentCostume);
        // A null in a list of strings stays as an empty string, so the list keeps its two entries.
        Assert.Equal(new[] { "Hat", "" }, store.AccessoryList);
        // A null in a list of records is dropped instead: two entries were written and one is
        // left, whose null key has become an empty string.
        Assert.Equal("", Assert.Single(upgrade.UpgradeList).UpgradeKey);
        Assert.Empty(upgrade.UpgradeButtonSaveList);
        // The same rules hold a level down: the null entry is gone, and the inner list that was
        // null is empty.
        Assert.Empty(Assert.Single(zone.ZoneSaveDataList).ZoneSaveDataList);
    }

    [Fact]
    public void MemberNamesAreCaseSensitive()
    {
        WriteFile(SavePathHelper.CorePath, """{"levelNumber":9,"LevelIndex":2}""", withBom: true);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        // levelNumber with a small first letter counts as an unknown member, so LevelNumber keeps
        // its default of 0 and not 9.
        Assert.Equal(0, core.LevelNumber);
        Assert.Equal(2, core.LevelIndex);
    }

    [Fact]
    public void AFileThatWasReadIsWrittenBackInTheCanonicalForm()
    {
        WriteFile(SavePathHelper.CorePath, "{ \"Score\" : 1e3, \"LevelNumber\" : 2, \"Extra\" : true }", withBom: false);
        var manager = new LocalDiskSaveManager(SavePathHelper.CorePath);

        // Only what the record holds can reach the disk again, so Extra is lost here and members
        // that were missing are written with their defaults.
        manager.Save(manager.Load<CoreSaveData>()!);

        byte[] bytes = File.ReadAllBytes(DataDir + SavePathHelper.CorePath);
        // The exact text fixes member order, the absence of spaces and the number format: 1e3
        // comes back as 1000. The first three bytes are the mark and are skipped before decoding.
        Assert.Equal(
            """{"LevelNumber":2,"LevelIndex":0,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":1000}""",
            Encoding.UTF8.GetString(bytes.AsSpan(3)));
        // The mark is written although the file that was read had none.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
    }
}
