/*
 * Plants raw JSON in the data folder and checks what LocalDiskSaveManager makes of it. A file can
 * load as written, load with values clamped or nulls replaced and, for clamped values, one
 * warning, or be refused. A refused file is moved aside under the corrupt suffix with a warning,
 * and Load then returns the backup, or null when there is none. Tests that expect a backup must
 * save twice before WriteFile, since the second save turns the first file into the backup.
 * Warnings and DataDir come from the base class.
 */
using System.Text;

namespace TapeRunner.Game.Tests.Core;

/// <summary>Files written by hand or by earlier builds, in every shape the format allows.</summary>
public class SaveFileFormatTests : DataFolderScope
{
    /// <summary>
    /// The save paths begin with a slash, so they are appended to DataDir as text; Path.Combine
    /// would take such a path as rooted and drop the folder. Writing bytes rather than text lets
    /// the caller decide whether the byte order mark is there.
    /// </summary>
    private void WriteFile(string path, string json, bool withBom)
    {
        Directory.CreateDirectory(DataDir);
        byte[] body = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(DataDir + path, withBom ? [0xEF, 0xBB, 0xBF, .. body] : body);
    }

    /// <summary>
    /// For tests that expect a record, from the file or its backup. A null result fails here, so
    /// tests where null is a valid outcome call the manager directly.
    /// </summary>
    private T Load<T>(string path) where T : BaseSaveData, new()
    {
        var loaded = new LocalDiskSaveManager(path).Load<T>();
        Assert.NotNull(loaded);
        return loaded;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HandWrittenCoreFileReadsWithExtraMembersIgnored(bool withBom)
    {
        // Indented, members out of order, unknown members of several shapes, floats with fractions.
        WriteFile(SavePathHelper.CorePath, """
            {
              "LevelNumber": 41,
              "IsRandom": true,
              "LevelIndex": 3,
              "HighDistance": 12.5,
              "Unknown": { "nested": [1, 2.5, "x", null] },
              "Score": 99.25,
              "LevelEndCompleteCount": 4,
              "AddedByLaterBuild": "yes"
            }
            """, withBom);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        Assert.Equal(41, core.LevelNumber);
        Assert.Equal(3, core.LevelIndex);
        Assert.True(core.IsRandom);
        Assert.Equal(12.5f, core.HighDistance);
        Assert.Equal(4, core.LevelEndCompleteCount);
        Assert.Equal(99.25f, core.Score);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("12", 12f)]
    [InlineData("12.0", 12f)]
    [InlineData("0.75", 0.75f)]
    [InlineData("-0.0", 0f)]
    [InlineData("1e3", 1000f)]
    [InlineData("1.5E-2", 0.015f)]
    [InlineData("1E+06", 1e6f)]
    public void FloatFieldsReadAnyJsonNumber(string number, float expected)
    {
        // The same number goes into both float fields, and the others hold plain zeros so that
        // nothing else can get the file refused.
        WriteFile(SavePathHelper.CorePath,
            "{\"LevelNumber\":0,\"LevelIndex\":0,\"IsRandom\":false,\"HighDistance\":" + number + ",\"LevelEndCompleteCount\":0,\"Score\":" + number + "}", withBom: true);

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
        var cores = new LocalDiskSaveManager(SavePathHelper.CorePath);
        var upgrades = new LocalDiskSaveManager(SavePathHelper.UpgradePath);
        var backup = new UpgradeSaveData();
        // 7 appears in none of the number cases, so reading it back later can only mean that the
        // backup was loaded.
        backup.SetBulletPowerDamageLevel("fire", 7);
        cores.Save(new CoreSaveData { LevelIndex = 7 });
        upgrades.Save(backup);
        cores.Save(new CoreSaveData());
        upgrades.Save(new UpgradeSaveData()); // the sevens are the backups
        WriteFile(SavePathHelper.CorePath,
            "{\"LevelNumber\":0,\"LevelIndex\":" + number + ",\"IsRandom\":false,\"HighDistance\":0,\"LevelEndCompleteCount\":0,\"Score\":0}", withBom: true);
        // Here the number sits in a record inside a list, so the integer rule is checked for
        // nested records as well as for top-level fields.
        WriteFile(SavePathHelper.UpgradePath,
            "{\"UpgradeList\":[],\"UpgradeButtonSaveList\":[],\"ArrowLevel\":0,\"BulletPowerDamageLevel\":0,\"LastUpgradedTapeIndex\":0,\"BulletPowerDamageSaveList\":[{\"Key\":\"fire\",\"Value\":" + number + "}]}", withBom: true);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);
        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);

        // "30e-1" is integral and reads as 3. "3.0000000000000001" is refused and gives 7,
        // although parsing it as a double would round it to exactly 3, so the check has to look at
        // the digits and not at a rounded value.
        Assert.Equal(expected ?? 7, core.LevelIndex);
        Assert.Equal(expected ?? 7, upgrade.GetBulletPowerDamageLevel("fire"));
        if (expected is null)
        {
            // The wildcard lets the name go on after the suffix; Single also shows that one
            // refusal leaves one file aside.
            Assert.Single(Directory.GetFiles(DataDir, "CoreSaveFile.orbel" + LocalDiskSaveManager.CorruptSuffix + "*"));
            Assert.Single(Directory.GetFiles(DataDir, "UpgradeSaveFile.orbel" + LocalDiskSaveManager.CorruptSuffix + "*"));
            Assert.Equal(2, Warnings.Count);
            // The core file is loaded first, so its warning comes first; swapping the two loads
            // above would break this index.
            Assert.Contains("LevelIndex", Warnings[0]);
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
        // 2125 is an exact float and differs from the default 0, so finding it later proves that
        // the backup was used.
        manager.Save(new CoreSaveData { Score = 2125f });
        manager.Save(new CoreSaveData()); // 2125 is the backup
        // The cases lie on both sides of zero: 3.5e38 is just past the largest float, about
        // 3.4e38, while 1e400 does not fit a double either.
        string json = "{\"LevelNumber\":0,\"LevelIndex\":0,\"IsRandom\":false,\"HighDistance\":0,\"LevelEndCompleteCount\":0,\"Score\":" + number + "}";
        WriteFile(SavePathHelper.CorePath, json, withBom: false);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        Assert.Equal(2125f, core.Score);
        string aside = Assert.Single(Directory.GetFiles(DataDir, "CoreSaveFile.orbel" + LocalDiskSaveManager.CorruptSuffix + "*"));
        // The refused text is kept unchanged, so the player's data can still be inspected or
        // recovered by hand.
        Assert.Equal(json, File.ReadAllText(aside));
        Assert.Contains("Score", Assert.Single(Warnings));
    }

    // Every member of a record is written, so a file without one was not written whole by the game: a
    // damaged name, an empty object, another record's file. Read as is it would pass for fresh progress.
    public static TheoryData<string, string, string> FilesLackingAMember => new()
    {
        { SavePathHelper.CorePath, """{"levelNumber":12,"LevelIndex":3,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":2125}""", "LevelNumber" },
        { SavePathHelper.CorePath, """{"LevelNumber":12,"LevelIndex":3,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0}""", "Score" },
        { SavePathHelper.CorePath, "{}", "LevelNumber" },
        { SavePathHelper.CorePath, """{"UpgradeList":[],"UpgradeButtonSaveList":[],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""", "LevelNumber" },
        { SavePathHelper.UpgradePath, "{}", "UpgradeList" },
        { SavePathHelper.UpgradePath, """{"UpgradeList":[{"UpgradeKey":"FireRate","upgradeLevel":3}],"UpgradeButtonSaveList":[],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""", "UpgradeLevel" },
        { SavePathHelper.UpgradePath, """{"UpgradeList":[],"UpgradeButtonSaveList":[{"Key":"Income"}],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""", "Value" },
        { SavePathHelper.StorePath, """{"CostumeList":[],"CurrentCostume":"","AccessoryList":[],"CurrentAccessory":""}""", "LastUnlockedCosmeticLevel" },
        { SavePathHelper.ZonePath, "{}", "ZoneSaveDataList" },
        { SavePathHelper.ZonePath, """{"ZoneSaveDataList":[{}]}""", "ZoneSaveDataList" },
    };

    /// <summary>
    /// Each row gives a path, its JSON and the member that the warning must name. When several are
    /// missing it is the first in written order, so "{}" as a core file reports LevelNumber. A name
    /// in the wrong case counts as missing, and the rule reaches into list entries: a zone list
    /// holding "{}" is refused because the inner record lacks its own list.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesLackingAMember))]
    public void AFileLackingAMemberTheGameWritesIsKeptAsideLikeAnUnreadableOne(string path, string json, string missing)
    {
        WriteFile(path, json, withBom: true);
        var manager = new LocalDiskSaveManager(path);

        // Load needs its record type at compile time, so the path picks the call; a path without
        // an arm is loaded as a ZoneSaveData.
        BaseSaveData? loaded = path switch
        {
            SavePathHelper.CorePath => manager.Load<CoreSaveData>(),
            SavePathHelper.UpgradePath => manager.Load<UpgradeSaveData>(),
            SavePathHelper.StorePath => manager.Load<StoreSaveData>(),
            _ => manager.Load<ZoneSaveData>(),
        };

        Assert.Null(loaded); // no backup: the caller starts from defaults
        string aside = Assert.Single(Directory.GetFiles(DataDir, path.TrimStart('/') + LocalDiskSaveManager.CorruptSuffix + "*"));
        Assert.Equal(json, File.ReadAllText(aside));
        // The file is moved and not copied, so nothing is left at the normal path.
        Assert.False(File.Exists(DataDir + path));
        string warning = Assert.Single(Warnings);
        // The quotes make the match exact, so a longer name that merely contains the missing one
        // does not satisfy it.
        Assert.Contains("'" + missing + "'", warning);
    }

    /// <summary>A record as a later build might have it: one member from the start and one added afterwards.</summary>
    public sealed class LaterRecord : BaseSaveData
    {
        public int Kept;
        /// <summary>
        /// The default is 5 and not 0, so a missing member that keeps its initialiser can be told
        /// from one that was set to zero.
        /// </summary>
        [AddedLater] public int Added = 5;
    }

    [Theory]
    [InlineData("""{"Kept":3}""", 3, 5)]
    [InlineData("""{"Kept":3,"Added":4}""", 3, 4)]
    [InlineData("""{"Added":4}""", null, null)]
    public void AMemberMarkedAsAddedLaterMayBeMissingAndReadsItsDefaultButNoOtherMayBe(string json, int? kept, int? added)
    {
        WriteFile("/LaterSaveFile.orbel", json, withBom: true);

        // Called directly because the last case returns null: Kept has no AddedLater mark, so
        // leaving it out refuses the file even though Added is present.
        var loaded = new LocalDiskSaveManager("/LaterSaveFile.orbel").Load<LaterRecord>();

        // A null record makes both sides null, which is how the refused case is expressed.
        Assert.Equal(kept, loaded?.Kept);
        Assert.Equal(added, loaded?.Added);
        Assert.Equal(kept is null ? 1 : 0, Warnings.Count);
    }

    // Values the game never writes: below 0, or so large that a win or a gain would wrap or overflow.
    [Theory]
    [InlineData("LevelNumber", "-3", 0.0)]
    [InlineData("LevelNumber", "2147483647", CoreSaveData.MaxLevelNumber)]
    [InlineData("LevelIndex", "-1", 0.0)]
    [InlineData("LevelEndCompleteCount", "-2", 0.0)]
    [InlineData("LevelEndCompleteCount", "2147483647", CoreSaveData.MaxLevelNumber)]
    [InlineData("Score", "-5", 0.0)]
    [InlineData("Score", "1e30", CoreSaveData.MaxScore)]
    [InlineData("HighDistance", "-0.5", 0.0)]
    [InlineData("HighDistance", "1e30", CoreSaveData.MaxHighDistance)]
    [InlineData("Score", "2125.5", 2125.5)]
    public void CoreValuesOutOfTheirRangeAreHeldAtItsEndWithOneWarning(string field, string written, double expected)
    {
        // Starts from a complete, valid record and replaces one member, so a warning can only be
        // about the field under test.
        var members = new Dictionary<string, string>
        {
            ["LevelNumber"] = "0", ["LevelIndex"] = "0", ["IsRandom"] = "false",
            ["HighDistance"] = "0", ["LevelEndCompleteCount"] = "0", ["Score"] = "0",
        };
        members[field] = written;
        WriteFile(SavePathHelper.CorePath, "{" + string.Join(",", members.Select(m => $"\"{m.Key}\":{m.Value}")) + "}", withBom: true);

        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        double read = field switch
        {
            "LevelNumber" => core.LevelNumber,
            "LevelIndex" => core.LevelIndex,
            "LevelEndCompleteCount" => core.LevelEndCompleteCount,
            "Score" => core.Score,
            _ => core.HighDistance,
        };
        // Score and HighDistance are floats, so the expected limit is narrowed as well and both
        // sides are compared at the same precision.
        Assert.Equal((float)expected, (float)read);
        // In range means that the expected value prints as the text that was written: 2125.5 gives
        // "2125.5" and expects no warning, while "-3" expects 0, prints as "0" and so expects one.
        // The invariant culture keeps the decimal point a dot on any machine.
        bool inRange = expected.ToString(System.Globalization.CultureInfo.InvariantCulture) == written;
        if (inRange)
        {
            Assert.Empty(Warnings);
        }
        else
        {
            string warning = Assert.Single(Warnings);
            Assert.Contains(field, warning);
            Assert.Contains(DataDir + SavePathHelper.CorePath, warning);
        }
    }

    [Fact]
    public void NegativeUpgradeLevelsAndCountsAreReadAsZeroWithOneWarning()
    {
        // Three bad values in three different lists must be gathered into a single warning that
        // names each entry by its key.
        WriteFile(SavePathHelper.UpgradePath,
            """{"UpgradeList":[{"UpgradeKey":"FireRate","UpgradeLevel":-1}],"UpgradeButtonSaveList":[{"Key":"Income","Value":-2}],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[{"Key":"fire","Value":-4}]}""",
            withBom: true);

        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);

        Assert.Equal(0, upgrade.UpgradeList[0].UpgradeLevel);
        Assert.Equal(0, upgrade.UpgradeButtonSaveList[0].Value);
        Assert.Equal(0, upgrade.GetBulletPowerDamageLevel("fire"));
        string warning = Assert.Single(Warnings);
        Assert.Contains("FireRate", warning);
        Assert.Contains("Income", warning);
        // Contains is case-sensitive, so the "FireRate" already in the warning does not satisfy
        // this check.
        Assert.Contains("fire", warning);
    }

    [Fact]
    public void NestedRecordsReadWithTheirExtraMembersIgnored()
    {
        // The entries carry unknown members and swapped order, but the members the game writes are
        // all present; without one of them the file would be refused instead of read.
        WriteFile(SavePathHelper.UpgradePath, """
            {"UpgradeList":[{"UpgradeKey":"FireRate","UpgradeLevel":3,"Old":1},{"UpgradeLevel":2,"UpgradeKey":"Exp"}],
             "UpgradeButtonSaveList":[{"Key":"Bounce","Value":1,"Extra":[]}],
             "BulletPowerDamageSaveList":[{"Value":4,"Key":"fire"}],
             "ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0}
            """, withBom: false);

        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);

        Assert.Equal(new[] { ("FireRate", 3), ("Exp", 2) }, upgrade.UpgradeList.Select(u => (u.UpgradeKey, u.UpgradeLevel)));
        Assert.Equal(new[] { ("Bounce", 1) }, upgrade.UpgradeButtonSaveList.Select(p => (p.Key, p.Value)));
        Assert.Equal(4, upgrade.GetBulletPowerDamageLevel("fire"));
    }

    [Fact]
    public void NullsInAFileBecomeEmptyStringsAndListsAndNullEntriesAreDropped()
    {
        // An explicit null counts as present, unlike a missing member, so none of these three
        // files is refused.
        WriteFile(SavePathHelper.StorePath, """{"CostumeList":null,"CurrentCostume":null,"AccessoryList":["Hat",null],"CurrentAccessory":"Hat","LastUnlockedCosmeticLevel":0}""", withBom: true);
        WriteFile(SavePathHelper.UpgradePath, """{"UpgradeList":[null,{"UpgradeKey":null,"UpgradeLevel":1}],"UpgradeButtonSaveList":null,"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""", withBom: true);
        WriteFile(SavePathHelper.ZonePath, """{"ZoneSaveDataList":[null,{"ZoneSaveDataList":null}]}""", withBom: true);

        var store = Load<StoreSaveData>(SavePathHelper.StorePath);
        var upgrade = Load<UpgradeSaveData>(SavePathHelper.UpgradePath);
        var zone = Load<ZoneSaveData>(SavePathHelper.ZonePath);

        Assert.Empty(store.CostumeList);
        Assert.Equal("", store.CurrentCostume);
        // A null in a list of strings becomes "" and keeps its place; it is null records that are
        // dropped, as the next checks show.
        Assert.Equal(new[] { "Hat", "" }, store.AccessoryList);
        // Of the two entries the null one is gone, and the other survives with its null key read
        // as "".
        Assert.Equal("", Assert.Single(upgrade.UpgradeList).UpgradeKey);
        Assert.Empty(upgrade.UpgradeButtonSaveList);
        // The same two rules one level down: the null zone is dropped, and the remaining zone gets
        // an empty list in place of null.
        Assert.Empty(Assert.Single(zone.ZoneSaveDataList).ZoneSaveDataList);
    }

    [Fact]
    public void MemberNamesAreCaseSensitive()
    {
        // Both spellings: the exact one fills the field, the other is an unknown member.
        WriteFile(SavePathHelper.CorePath, """{"levelNumber":9,"LevelNumber":4,"LevelIndex":2,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":0}""", withBom: true);

        // The file loads because the exact name is there too; with levelNumber alone it would be
        // refused for lacking LevelNumber.
        var core = Load<CoreSaveData>(SavePathHelper.CorePath);

        Assert.Equal(4, core.LevelNumber);
        Assert.Equal(2, core.LevelIndex);
    }

    [Fact]
    public void AFileThatWasReadIsWrittenBackInTheCanonicalForm()
    {
        WriteFile(SavePathHelper.CorePath,
            "{ \"Score\" : 1e3, \"LevelNumber\" : 2, \"Extra\" : true, \"LevelIndex\":0, \"IsRandom\":false, \"HighDistance\":0e0, \"LevelEndCompleteCount\":0 }", withBom: false);
        var manager = new LocalDiskSaveManager(SavePathHelper.CorePath);

        // Loading drops Extra and keeps just the values, so the save writes from the record and
        // not from the old text: 1e3 comes back as 1000, 0e0 as 0, and the members return to their
        // fixed order.
        manager.Save(manager.Load<CoreSaveData>()!);

        // Read as bytes because the file went in without a byte order mark and must come out with
        // one; the text starts after those three bytes.
        byte[] bytes = File.ReadAllBytes(DataDir + SavePathHelper.CorePath);
        Assert.Equal(
            """{"LevelNumber":2,"LevelIndex":0,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":1000}""",
            Encoding.UTF8.GetString(bytes.AsSpan(3)));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
    }
}
