/*
 * Exercises LocalDiskSaveManager against real files in DataDir: naming, writing with a backup,
 * recovery from damaged data, and refusal of records that could not be read back. Most tests save,
 * damage or replace files directly, load again, and check the record returned, the files left and
 * the Warnings. LevelNumber serves as a marker that tells which save a file came from. A backup
 * exists only after a second, different save, which is why many tests begin with SaveLevel(1) and
 * SaveLevel(2), leaving 2 in the current file and 1 in the backup.
 */
using System.Text;
using System.Text.RegularExpressions;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public class LocalDiskSaveManagerTests : DataFolderScope
{
    private const string Core = "CoreSaveFile.orbel";
    private const string Backup = "CoreSaveFile.orbel.bak";

    private string CoreFile => Path.Combine(DataDir, Core);
    private string BackupFile => Path.Combine(DataDir, Backup);

    /// <summary>
    /// Builds a new manager on each call, so a test sees what is on disk and not something an
    /// earlier instance may remember.
    /// </summary>
    private static LocalDiskSaveManager Manager() => new(SavePathHelper.CorePath);

    private static void SaveLevel(int levelNumber) => Manager().Save(new CoreSaveData { LevelNumber = levelNumber });

    private static int LevelIn(string file) => JsonLevel(TextFile.ReadAllText(file));

    /// <summary>
    /// Reads the number with a pattern instead of the loader, so the check does not lean on the
    /// code under test. It expects no space after the colon; text without a match gives an empty
    /// group, and int.Parse throws.
    /// </summary>
    private static int JsonLevel(string json) =>
        int.Parse(Regex.Match(json, "\"LevelNumber\":(\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches the prefix, ".corrupt-", a number and an optional second number. The anchors keep
    /// the two files apart: a copy of the backup has ".bak" after the core name and does not match
    /// the core prefix.
    /// </summary>
    private string[] CorruptCopies(string prefix) =>
        DataFiles().Where(n => Regex.IsMatch(n, "^" + Regex.Escape(prefix) + @"\.corrupt-\d+(-\d+)?$")).ToArray();

    [Theory]
    [InlineData(SavePathHelper.CorePath, "/CoreSaveFile.orbel")]
    [InlineData(SavePathHelper.UpgradePath, "/UpgradeSaveFile.orbel")]
    [InlineData(SavePathHelper.StorePath, "/StoreSaveFile.orbel")]
    [InlineData(SavePathHelper.ZonePath, "/ZoneSaveFile.orbel")]
    [InlineData(SavePathHelper.RemotePath, "/RemoteSaveFile.orbel")]
    public void SavePathIsTheDataFolderFollowedByTheFileName(string path, string fileName)
    {
        Assert.Equal(DataDir + fileName, new LocalDiskSaveManager(path).GetInGameSaveDataPath());
    }

    /// <summary>
    /// The cases in turn: nothing at all, a slash without a name, a name without a slash, a name
    /// inside a subfolder, the parent folder, the folder itself, and a backslash, which separates
    /// folders on Windows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("CoreSaveFile.orbel")]
    [InlineData("/saves/CoreSaveFile.orbel")]
    [InlineData("/..")]
    [InlineData("/.")]
    [InlineData("/a\\b")]
    public void PathMustBeOneFileNameAfterASlash(string path)
    {
        Assert.Throws<ArgumentException>(() => new LocalDiskSaveManager(path));
    }

    /// <summary>
    /// A missing file is the normal first start and not damage, so it yields null without a warning
    /// and without creating anything.
    /// </summary>
    [Fact]
    public void LoadWithoutAFileReturnsNoneAndWritesNothing()
    {
        Assert.Null(Manager().Load<CoreSaveData>());
        Assert.Empty(DataFiles());
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FirstStartWritesAllFiveFilesWithDefaults()
    {
        // The game manager's start: load each record, fall back to defaults, write all five.
        var paths = new[] { SavePathHelper.CorePath, SavePathHelper.UpgradePath, SavePathHelper.StorePath, SavePathHelper.ZonePath, SavePathHelper.RemotePath };
        var managers = paths.Select(p => new LocalDiskSaveManager(p)).ToArray();
        var core = managers[0].Load<CoreSaveData>() ?? new CoreSaveData();
        managers[0].Save(core);
        managers[1].Save(managers[1].Load<UpgradeSaveData>() ?? new UpgradeSaveData());
        managers[2].Save(managers[2].Load<StoreSaveData>() ?? new StoreSaveData());
        managers[3].Save(managers[3].Load<ZoneSaveData>() ?? new ZoneSaveData());
        managers[4].Save(managers[4].Load<RemoteSaveData>() ?? new RemoteSaveData());

        // Five names and no ".bak" among them: each file was saved once, so there was no earlier
        // version to keep.
        Assert.Equal(new[] { "CoreSaveFile.orbel", "RemoteSaveFile.orbel", "StoreSaveFile.orbel", "UpgradeSaveFile.orbel", "ZoneSaveFile.orbel" }, DataFiles());
        var again = new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>();
        Assert.NotNull(again);
        Assert.Equal((0, 0, false, 0f), (again.LevelNumber, again.LevelIndex, again.IsRandom, again.Score));
    }

    [Fact]
    public void EachSaveKeepsThePreviousFileAsBackupAndLeavesNoTempFiles()
    {
        SaveLevel(1);
        Assert.Equal(new[] { Core }, DataFiles());

        SaveLevel(2);
        Assert.Equal((2, 1), (LevelIn(CoreFile), LevelIn(BackupFile)));

        // The backup is one save deep: 2 moves into it and level 1 is gone from disk.
        SaveLevel(3);
        Assert.Equal((3, 2), (LevelIn(CoreFile), LevelIn(BackupFile)));
        Assert.Equal(new[] { Core, Backup }, DataFiles());
    }

    [Fact]
    public void SavingWhatTheFileAlreadyHoldsLeavesFileAndBackupAsTheyAre()
    {
        SaveLevel(1);
        SaveLevel(2);
        var written = File.GetLastWriteTimeUtc(CoreFile);

        // A save that went ahead would also copy 2 over the backup and lose level 1, so repeated
        // saves of the same state must not use up the older copy.
        SaveLevel(2);

        Assert.Equal((2, 1), (LevelIn(CoreFile), LevelIn(BackupFile)));
        Assert.Equal(written, File.GetLastWriteTimeUtc(CoreFile));
    }

    [Fact]
    public void BrokenCurrentFileDoesNotReplaceAGoodBackup()
    {
        SaveLevel(1);
        SaveLevel(2);
        File.WriteAllText(CoreFile, "{\"LevelNum"); // damaged behind the game's back

        // A save normally turns the current file into the backup. Here the current text cannot be
        // read, so that step is left out: the backup stays at 1 while the new record 3 replaces
        // the damaged file.
        SaveLevel(3);

        Assert.Equal((3, 1), (LevelIn(CoreFile), LevelIn(BackupFile)));
    }

    [Fact]
    public void CrashBetweenWriteAndRenameLeavesTheOldFileAndBackupAndTheTempIsCleanedUp()
    {
        SaveLevel(1);
        SaveLevel(2);
        // What a crash during the next save leaves: its temp files flushed (one torn) and never renamed.
        File.WriteAllText(AtomicFile.TempPathFor(BackupFile), "{\"LevelNumber\":2,\"Le");
        File.WriteAllText(AtomicFile.TempPathFor(CoreFile), "{\"LevelNumber\":3,\"LevelIndex\"");
        // Current file, backup and one temp file for each; this also proves that the two temp
        // names differ from each other and from the real files.
        Assert.Equal(4, DataFiles().Length);

        // Loading does the cleanup. It must return 2 from the current file and not pick up the
        // torn 3, and leftovers of this kind are no damage, so no warning is expected.
        var loaded = Manager().Load<CoreSaveData>();

        Assert.NotNull(loaded);
        Assert.Equal(2, loaded.LevelNumber);
        Assert.Equal(1, LevelIn(BackupFile));
        Assert.Equal(new[] { Core, Backup }, DataFiles());
        Assert.Empty(Warnings);

        // The next save must work as if the crash had not happened, with 2 moving into the backup.
        SaveLevel(3);
        Assert.Equal((3, 2), (LevelIn(CoreFile), LevelIn(BackupFile)));
    }

    [Fact]
    public void CleanupLeavesOtherFilesAlone()
    {
        SaveLevel(1);
        // Names that come close to the core file's temp files without being such: a copy kept
        // aside, a dotted name ending in ".tmp", another save, and the core name with a bare
        // ".tmp". A cleanup that matched loosely by prefix or ending would delete some of them.
        string[] others = ["CoreSaveFile.orbel.corrupt-1700000000", ".CoreSaveFile.orbel.notes.tmp", "UpgradeSaveFile.orbel", "CoreSaveFile.orbel.tmp"];
        foreach (string name in others) File.WriteAllText(Path.Combine(DataDir, name), "x");
        File.WriteAllText(AtomicFile.TempPathFor(Path.Combine(DataDir, "UpgradeSaveFile.orbel")), "{}");

        // The name is kept so the last check can look for this very file: a temp file of the
        // upgrade save, which a load of the core save must not touch.
        string upgradeTemp = Path.GetFileName(AtomicFile.TempPathFor(Path.Combine(DataDir, "UpgradeSaveFile.orbel")));
        File.WriteAllText(Path.Combine(DataDir, upgradeTemp), "{}");
        string[] before = DataFiles();

        Manager().Load<CoreSaveData>();

        Assert.Equal(before, DataFiles());
        // Guards the comparison above: without it, a listing that left out temp files would pass
        // as well.
        Assert.Contains(upgradeTemp, before);
    }

    [Fact]
    public void FailedWriteReachesTheCallerAndKeepsTheOldFile()
    {
        SaveLevel(1);
        // The data folder hides a directory where the backup goes: writing it must fail.
        Directory.CreateDirectory(BackupFile);
        // With something inside, the directory cannot be removed by a plain, non-recursive delete
        // to make room for the backup.
        Directory.CreateDirectory(Path.Combine(BackupFile, "inside"));

        // The error must reach the caller, since a swallowed one would look like a finished save.
        // The checks below add that level 1 is still in the current file and that no temp file
        // stays behind.
        Assert.ThrowsAny<IOException>(() => SaveLevel(2));

        Assert.Equal(1, LevelIn(CoreFile));
        Assert.DoesNotContain(DataFiles(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three kinds of damage: text that is no JSON (empty, blank, cut off, binary), valid JSON that
    /// is not an object (null, a list, a number), and objects whose member has the wrong type, such
    /// as 1 for a bool or 1.5 for a whole number.
    /// </summary>
    public static TheoryData<string> BrokenContents => new()
    {
        "",
        "   ",
        "{\"LevelNumber\":3,\"Lev",
        "null",
        "[]",
        "42",
        "{\"LevelNumber\":\"three\"}",
        "{\"IsRandom\":1}",
        "{\"LevelNumber\":1.5}",
        "\u0000\u0001\u0002binary",
    };

    [Theory]
    [MemberData(nameof(BrokenContents))]
    public void UnreadableFileIsKeptAsideOnceAndTheBackupIsLoaded(string broken)
    {
        SaveLevel(1);
        SaveLevel(2);
        File.WriteAllText(CoreFile, broken);
        // Taken on both sides of the load so the stamp in the copy's name can be checked to the
        // second without a fixed clock.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var loaded = Manager().Load<CoreSaveData>();

        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.NotNull(loaded);
        Assert.Equal(1, loaded.LevelNumber);
        string aside = Assert.Single(CorruptCopies(Core));
        // Parses everything after ".corrupt-" as one number, so this also fails if the copy got
        // the second "-number" part that CorruptCopies allows.
        long stamp = long.Parse(aside.Substring((Core + ".corrupt-").Length), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, after);
        Assert.Equal(broken, File.ReadAllText(Path.Combine(DataDir, aside)));
        // The backup took the broken file's place, so the next start reads it without a word.
        Assert.Equal((1, 1), (LevelIn(CoreFile), LevelIn(BackupFile)));
        // A single warning has to tell the whole story: which file was bad, where its copy lies
        // and what was loaded instead.
        string warning = Assert.Single(Warnings);
        Assert.Contains(CoreFile, warning);
        Assert.Contains(aside, warning);
        Assert.Contains("backup", warning);

        // A second load finds the restored file and stays silent, so the count of warnings remains
        // 1.
        Assert.Equal(1, Manager().Load<CoreSaveData>()!.LevelNumber);
        Assert.Single(Warnings);
    }

    // The game keeps one entry per key in each keyed list, so a key twice means someone else wrote the file.
    public static TheoryData<string, string> UpgradeRecordsWithAKeyTwice => new()
    {
        { """{"UpgradeList":[{"UpgradeKey":"FireRate","UpgradeLevel":3},{"UpgradeKey":"FireRate","UpgradeLevel":5}],"UpgradeButtonSaveList":[],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""", "FireRate" },
        { """{"UpgradeList":[],"UpgradeButtonSaveList":[{"Key":"Income","Value":1},{"Key":"Exp","Value":1},{"Key":"Income","Value":2}],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""", "Income" },
        { """{"UpgradeList":[],"UpgradeButtonSaveList":[],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[{"Key":"fire","Value":1},{"Key":"fire","Value":1}]}""", "fire" },
    };

    /// <summary>
    /// Each record is well-formed JSON and repeats a key in one of its three lists. Equal values do
    /// not excuse it: the last case has "fire" twice with value 1 and is refused too.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpgradeRecordsWithAKeyTwice))]
    public void UpgradeRecordWithAKeyTwiceIsKeptAsideAndTheBackupIsLoaded(string json, string key)
    {
        var manager = new LocalDiskSaveManager(SavePathHelper.UpgradePath);
        var good = new UpgradeSaveData();
        good.UpgradeList.Add(new UpgradeSave { UpgradeKey = "FireRate", UpgradeLevel = 2 });
        manager.Save(good);
        manager.Save(new UpgradeSaveData()); // the good record becomes the backup
        string file = Path.Combine(DataDir, "UpgradeSaveFile.orbel");
        File.WriteAllText(file, json);

        var loaded = manager.Load<UpgradeSaveData>();

        Assert.NotNull(loaded);
        // Level 2 occurs only in the backup; the refused FireRate record holds 3 and 5, so neither
        // of its entries can have slipped through.
        Assert.Equal(("FireRate", 2), Assert.Single(loaded.UpgradeList.Select(u => (u.UpgradeKey, u.UpgradeLevel))));
        string aside = Assert.Single(CorruptCopies("UpgradeSaveFile.orbel"));
        Assert.Equal(json, File.ReadAllText(Path.Combine(DataDir, aside)));
        string warning = Assert.Single(Warnings);
        Assert.Contains(file, warning);
        Assert.Contains("'" + key + "' twice", warning);
    }

    /// <summary>
    /// Labels instead of records, so each case shows a readable name in the test results;
    /// RefusedRecord turns a label into its record.
    /// </summary>
    public static TheoryData<string> RecordsTheReaderWouldRefuse => new()
    {
        "an upgrade twice", "an infinite score", "a distance that is not a number", "an infinite distance",
    };

    /// <summary>
    /// Returns the record together with the path of its save. The last arm takes any label not
    /// named above it, so a new label needs its own arm or it will test negative infinity again.
    /// </summary>
    private static (BaseSaveData Record, string Path) RefusedRecord(string fault)
    {
        var upgrade = new UpgradeSaveData();
        upgrade.UpgradeList.Add(new UpgradeSave { UpgradeKey = "FireRate", UpgradeLevel = 1 });
        upgrade.UpgradeList.Add(new UpgradeSave { UpgradeKey = "FireRate", UpgradeLevel = 2 });
        return fault switch
        {
            "an upgrade twice" => (upgrade, SavePathHelper.UpgradePath),
            "an infinite score" => (new CoreSaveData { Score = float.PositiveInfinity }, SavePathHelper.CorePath),
            "a distance that is not a number" => (new CoreSaveData { HighDistance = float.NaN }, SavePathHelper.CorePath),
            _ => (new CoreSaveData { HighDistance = float.NegativeInfinity }, SavePathHelper.CorePath),
        };
    }

    [Theory]
    [MemberData(nameof(RecordsTheReaderWouldRefuse))]
    public void ARecordTheReaderWouldRefuseIsNeverWritten(string fault)
    {
        var (record, path) = RefusedRecord(fault);
        var manager = new LocalDiskSaveManager(path);
        // Two different saves of the fitting type put both a current file and a backup on disk, so
        // the test can show that neither changes.
        if (record is CoreSaveData)
        {
            manager.Save(new CoreSaveData { LevelNumber = 1 });
            manager.Save(new CoreSaveData { LevelNumber = 2 });
        }
        else
        {
            manager.Save(new UpgradeSaveData { ArrowLevel = 1 });
            manager.Save(new UpgradeSaveData { ArrowLevel = 2 });
        }
        string file = DataDir + path;
        string[] files = DataFiles();
        byte[] current = File.ReadAllBytes(file);
        byte[] backup = File.ReadAllBytes(file + LocalDiskSaveManager.BackupSuffix);

        // The record has to be refused before anything on disk changes: a repeated key would be
        // rejected on the next load, and JSON has no number for infinity or NaN. The checks below
        // compare both files byte for byte and the folder's list of names.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => manager.Save(record));

        Assert.Equal(current, File.ReadAllBytes(file));
        Assert.Equal(backup, File.ReadAllBytes(file + LocalDiskSaveManager.BackupSuffix));
        Assert.Equal(files, DataFiles());
    }

    [Theory]
    [InlineData("a named pipe", "not a regular file")]
    [InlineData("a link to a device", "not a regular file")]
    [InlineData("a file of 100 MB", "larger than 1 MB")]
    public void ASaveThatIsNoPlainFileOfFittingSizeIsKeptAsideAndTheBackupIsLoaded(string what, string reason)
    {
        SaveLevel(1);
        SaveLevel(2);
        // The path must be free first, since a pipe or a link cannot be created over an existing
        // file.
        File.Delete(CoreFile);
        switch (what)
        {
            case "a named pipe": SpecialFiles.MakePipe(CoreFile); break;
            // This device delivers zeros without end, so reading it to the end would never finish.
            case "a link to a device": File.CreateSymbolicLink(CoreFile, "/dev/zero"); break;
            default:
                // Setting the length gives a file of 104,857,600 bytes without writing its
                // content, far above the limit of 1 MB.
                using (var stream = File.Create(CoreFile)) stream.SetLength(100L * 1024 * 1024);
                break;
        }

        // Opening a pipe that nobody writes to blocks, so a load that failed to check the kind of
        // file first would stall the test run.
        var loaded = SpecialFiles.ReadWithoutHanging(CoreFile, () => Manager().Load<CoreSaveData>());

        Assert.Equal(1, loaded?.LevelNumber);
        Assert.Single(CorruptCopies(Core));
        Assert.Equal((1, 1), (LevelIn(CoreFile), LevelIn(BackupFile)));
        string warning = Assert.Single(Warnings);
        Assert.Contains(CoreFile, warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void UnreadableFileWithoutBackupGivesNoneSoDefaultsAreUsed()
    {
        // No save has run in this test, so the folder is created here before files are put in it.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(CoreFile, "{oops");

        Assert.Null(Manager().Load<CoreSaveData>());

        Assert.Single(CorruptCopies(Core));
        // With no backup to take its place, the broken file is moved and not copied, so the next
        // load sees a plain first start.
        Assert.False(File.Exists(CoreFile));
        Assert.Contains("defaults", Assert.Single(Warnings));

        // The game then writes defaults; the broken copy stays for whoever wants to look at it.
        Manager().Save(Manager().Load<CoreSaveData>() ?? new CoreSaveData());
        // The load inside the line above found no file, returned null and added no warning, so the
        // defaults with level 0 were written and the counts below stay at one.
        Assert.Equal(0, LevelIn(CoreFile));
        Assert.Single(CorruptCopies(Core));
        Assert.Single(Warnings);
    }

    [Fact]
    public void UnreadableFileAndBackupAreBothKeptAsideInOneWarning()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(CoreFile, "{oops");
        File.WriteAllText(BackupFile, "[\"also bad\"]");

        Assert.Null(Manager().Load<CoreSaveData>());

        Assert.Single(CorruptCopies(Core));
        Assert.Single(CorruptCopies(Backup));
        Assert.False(File.Exists(CoreFile));
        Assert.False(File.Exists(BackupFile));
        // Two files were bad, yet the user is told once: the text names the backup too and says
        // that defaults are used.
        string warning = Assert.Single(Warnings);
        Assert.Contains(BackupFile, warning);
        Assert.Contains("defaults", warning);
    }

    [Fact]
    public void AFileOfAnotherRecordTypeIsKeptAsideAndTheBackupLoads()
    {
        // The upgrade record shares no member with the core record: read as one it would be all defaults.
        SaveLevel(7);
        SaveLevel(8); // 7 is the backup
        new LocalDiskSaveManager(SavePathHelper.UpgradePath).Save(new UpgradeSaveData { ArrowLevel = 3 });
        // The result is valid JSON of the right general shape, so a parse alone would accept it.
        // Only the missing members give it away, and the warning names one of them, LevelNumber.
        File.Copy(Path.Combine(DataDir, "UpgradeSaveFile.orbel"), CoreFile, overwrite: true);

        var core = Manager().Load<CoreSaveData>();

        Assert.NotNull(core);
        Assert.Equal(7, core.LevelNumber);
        Assert.Single(CorruptCopies(Core));
        Assert.Contains("'LevelNumber'", Assert.Single(Warnings));
    }

    [Fact]
    public void SaveRejectsNull()
    {
        Assert.Throws<ArgumentNullException>(() => Manager().Save<CoreSaveData>(null!));
    }

    [Fact]
    public void TextIsWrittenAsPlainUtf8()
    {
        var store = new StoreSaveData { CurrentCostume = "Zoë ✓" };
        new LocalDiskSaveManager(SavePathHelper.StorePath).Save(store);

        byte[] bytes = File.ReadAllBytes(Path.Combine(DataDir, "StoreSaveFile.orbel"));
        string text = Encoding.UTF8.GetString(bytes.AsSpan(3));

        Assert.Equal("Zoë ✓", new LocalDiskSaveManager(SavePathHelper.StorePath).Load<StoreSaveData>()!.CurrentCostume);
        Assert.Contains("\"CurrentCostume\":\"Zoë ✓\"", text);
    }
}
