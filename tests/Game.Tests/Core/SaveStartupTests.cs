/*
 * Starts the shipped game scene over save and preference files that are damaged, out of range,
 * unwritable or not regular files, and checks what the player ends up with. A test first puts
 * known records on disk, where a second save turns the first into the backup, then overwrites the
 * main file by hand. After that it boots, and where persistence matters it quits and boots again.
 * Results are read from the live managers, the files in the data folder and the logged lines,
 * which add up over the boots of one test.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

/// <summary>Save files the game did not write, met by the real game scene from the shipped content at start-up.</summary>
public sealed class SaveStartupTests : ShippedSceneTest
{
    private const string UpgradeName = "UpgradeSaveFile.orbel";

    private string UpgradeFile => Path.Combine(DataDir, UpgradeName);

    /// <summary>Starts the program again, with no pointer: nothing here touches the screen.</summary>
    /// <param name="rethrow">False as in the program: an error in the start is logged and the half-made scene runs on.</param>
    private void Boot(bool rethrow = true) => base.Boot(input: IdleInputSource.Instance, rethrowExceptions: rethrow);

    /// <summary>
    /// Looked up again at each use, so after another Boot it reads the data of the newly started
    /// manager.
    /// </summary>
    private static CoreSaveData Core => Singleton.Get<GameManager>()!.CoreSaveData!;

    private string CoreFile => Path.Combine(DataDir, "CoreSaveFile.orbel");

    /// <summary>
    /// Calling this twice leaves the first record as the backup and the second as the main file,
    /// which gives a test two known records to tell apart.
    /// </summary>
    private static void SaveCore(int levelNumber, float score) =>
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelNumber = levelNumber, LevelIndex = 1, Score = score });

    private static Level? BuiltLevel => EngineObject.FindFirstObjectByType<Level>();

    private static UpgradeData LiveUpgrade(string name) => Singleton.Get<UpgradeManager>()!.GetUpgradeData(name)!;

    private static UpgradeSaveData UpgradeRecord(string key, int level)
    {
        var record = new UpgradeSaveData();
        record.UpgradeList.Add(new UpgradeSave { UpgradeKey = key, UpgradeLevel = level });
        return record;
    }

    /// <summary>
    /// The suffix must follow the name directly, so asking for the core file does not also match a
    /// set-aside copy of its backup.
    /// </summary>
    private string[] CorruptCopies(string name) => Directory.GetFiles(DataDir, name + LocalDiskSaveManager.CorruptSuffix + "*");

    [Fact]
    public void AnUpgradeListedTwiceIsKeptAsideAndTheGameStartsFromTheBackup()
    {
        var store = new LocalDiskSaveManager(SavePathHelper.UpgradePath);
        store.Save(UpgradeRecord(UpgradeKeys.FireRate, 2));
        store.Save(UpgradeRecord(UpgradeKeys.FireRate, 3)); // level 2 is now the backup
        // Written past the save manager, so the backup stays at level 2. The broken list names 3
        // and 4 for the same key, so a live level of 2 can only come from the backup.
        File.WriteAllText(UpgradeFile,
            """{"UpgradeList":[{"UpgradeKey":"FireRate","UpgradeLevel":3},{"UpgradeKey":"FireRate","UpgradeLevel":4}],"UpgradeButtonSaveList":[],"ArrowLevel":0,"BulletPowerDamageLevel":0,"LastUpgradedTapeIndex":0,"BulletPowerDamageSaveList":[]}""");

        Boot();

        Assert.Equal("Level 1(Clone)", BuiltLevel?.Name);
        Assert.Equal(2, LiveUpgrade(UpgradeKeys.FireRate).UpgradeLevel);
        Assert.Single(CorruptCopies(UpgradeName));
        Assert.Single(Warnings, w => w.Contains(UpgradeFile, StringComparison.Ordinal));

        Boot(); // the backup took the broken file's place: the next start is quiet
        Assert.Equal(2, LiveUpgrade(UpgradeKeys.FireRate).UpgradeLevel);
        // Warnings still holds the one from the first start, so a single match here means the
        // second start added none.
        Assert.Single(Warnings, w => w.Contains(UpgradeFile, StringComparison.Ordinal));
    }

    [Fact]
    public void APartialCounterFarOutOfRangeIsClampedAndTheGameStarts()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, Preferences.FileName), """{"ints":{"Partial_Toggle_Income":10000000}}""");
        // Preferences keep what they last read, so the file just written counts only after a
        // reload.
        Preferences.Reload();

        Boot();

        Assert.Equal("Level 1(Clone)", BuiltLevel?.Name);
        // The limit is read from the live upgrade, so the test holds when the content changes it.
        // The level must stop there and the counter must drop to 0, with nothing of the 10000000
        // carried over.
        int maxLevel = LiveUpgrade("Income").MaxLevel;
        Assert.Equal(maxLevel, Preferences.GetInt("Partial_Level_Income"));
        Assert.Equal(0, Preferences.GetInt("Partial_Toggle_Income"));
        Assert.Single(Warnings, w => w.Contains("'Income'", StringComparison.Ordinal));
    }

    [Fact]
    public void AStartThatFailsOnAnUnwritableSaveWritesNothingAndTheNextStartStillHasTheMoney()
    {
        // Two saves are needed so that both a main file and a backup exist to be compared
        // afterwards.
        SaveCore(11, 1900f);
        SaveCore(12, 2125f);
        // A folder where the upgrade file goes: the start's first write of that file fails.
        Directory.CreateDirectory(Path.Combine(UpgradeFile, "inside"));
        // Raw bytes are compared, so a rewrite that merely changes the layout of the same values
        // would be noticed too.
        byte[] core = File.ReadAllBytes(CoreFile);
        byte[] coreBackup = File.ReadAllBytes(CoreFile + LocalDiskSaveManager.BackupSuffix);

        // Without rethrowing, the failed start returns here with a half-made scene, as it would in
        // the program.
        Boot(rethrow: false);
        // Losing focus and quitting come after the failed start, and neither may put the half-made
        // scene's values over the core file or its backup.
        Host.World.SetFocus(false);
        Quit();

        Assert.Contains(Logged, l => l.Level == LogLevel.Error);
        Assert.Equal(core, File.ReadAllBytes(CoreFile));
        Assert.Equal(coreBackup, File.ReadAllBytes(CoreFile + LocalDiskSaveManager.BackupSuffix));

        // Frees the path so the upgrade file can be written. The delete is recursive because the
        // folder is not empty.
        Directory.Delete(UpgradeFile, recursive: true);
        Boot(); // twice: the second start must not find a zero the first one left
        Boot();
        Assert.Equal((12, 2125f), (Core.LevelNumber, Core.Score));
    }

    [Fact]
    public void AScoreTooLargeForAFloatIsRefusedOnReadAndTheBackupLoads()
    {
        SaveCore(12, 2125f);
        SaveCore(13, 2200f); // 12 is the backup
        // 1e39 is valid JSON but above the largest float, about 3.4e38. Level 13 is there to show
        // up if the file were accepted after all.
        File.WriteAllText(CoreFile, """{"LevelNumber":13,"LevelIndex":1,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":1e39}""");

        Boot();
        // Quitting writes the record restored from the backup and the next start reads it back, so
        // the final check covers a full round trip.
        Quit();
        Boot();

        Assert.Equal((12, 2125f), (Core.LevelNumber, Core.Score));
        Assert.Single(CorruptCopies("CoreSaveFile.orbel"));
        Assert.Single(Warnings, w => w.Contains(CoreFile, StringComparison.Ordinal));
    }

    // What a flipped bit or a truncation leaves: a record that reads, but without members the game always writes.
    [Theory]
    [InlineData("""{"levelNumber":12,"LevelIndex":1,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Score":2125}""")]
    [InlineData("""{"LevelNumber":12,"LevelIndex":1,"IsRandom":false,"HighDistance":0,"LevelEndCompleteCount":0,"Sc":2125}""")]
    [InlineData("{}")]
    public void ACoreFileLackingAMemberIsKeptAsideAndTheGameGoesOnFromTheBackup(string damaged)
    {
        SaveCore(11, 1900f);
        SaveCore(12, 2125f); // 11 is the backup
        // The cases are a wrong first letter in LevelNumber, Score cut to Sc, and an empty object.
        // The first shows that member names are matched by case. The readable values 12 and 2125
        // differ from the backup's 11 and 1900, so a partly used file would be seen.
        File.WriteAllText(CoreFile, damaged);

        Boot();
        Assert.Equal((11, 1900f), (Core.LevelNumber, Core.Score));
        // 1950 occurs in neither saved record, so finding it after the restart proves that the
        // save at quitting worked.
        Singleton.Get<ScoreManager>()!.SetScore(1950f);
        Quit(); // quitting saves
        Boot();

        Assert.Equal(1950f, Core.Score);
        string aside = Assert.Single(CorruptCopies("CoreSaveFile.orbel"));
        // The set-aside copy must hold the damaged text unchanged, so nothing the player had is
        // lost.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Single(Warnings, w => w.Contains(CoreFile, StringComparison.Ordinal));
        // The backup is still a whole record of the progress, never the defaults a suspect file would have given.
        var backup = new LocalDiskSaveManager(SavePathHelper.CorePath + LocalDiskSaveManager.BackupSuffix).Load<CoreSaveData>();
        // Adding the suffix to the path opens the backup as if it were a main file. Level 11 shows
        // that the damaged file did not become the backup when the game saved.
        Assert.Equal(11, backup?.LevelNumber);
    }

    [Fact]
    public void ACoreFileAndBackupBothLackingMembersAreKeptAsideAndTheGameStartsFromDefaults()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(CoreFile, "{}");
        // This backup has a level but lacks the other members. The level of 0 expected below shows
        // that it is refused as a whole and its 12 is not picked out.
        File.WriteAllText(CoreFile + LocalDiskSaveManager.BackupSuffix, """{"LevelNumber":12}""");

        Boot();

        Assert.Equal((0, 0f), (Core.LevelNumber, Core.Score));
        Assert.Equal("Level 1(Clone)", BuiltLevel?.Name);
        Assert.Single(CorruptCopies("CoreSaveFile.orbel"));
        Assert.Single(CorruptCopies("CoreSaveFile.orbel.bak"));
        // The backup's path begins with the core file's path, so a separate warning about the
        // backup would match as well. One match means one warning for the pair.
        Assert.Single(Warnings, w => w.Contains(CoreFile, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("CoreSaveFile.orbel")]
    [InlineData("UpgradeSaveFile.orbel")]
    [InlineData(Preferences.FileName)]
    public void ANamedPipeWhereASaveOrThePreferencesBelongDoesNotHoldUpTheStart(string name)
    {
        Directory.CreateDirectory(DataDir);
        string pipe = Path.Combine(DataDir, name);
        SpecialFiles.MakePipe(pipe);

        // Opening a pipe that nobody writes to can block forever, so the start runs under a helper
        // that guards against hanging. The reload belongs inside because the pipe may stand where
        // the preferences file goes. The 0 only satisfies the delegate's return type.
        SpecialFiles.ReadWithoutHanging(pipe, () =>
        {
            Preferences.Reload();
            Boot();
            return 0;
        });

        Assert.Equal("Level 1(Clone)", BuiltLevel?.Name);
        Assert.Single(Directory.GetFiles(DataDir, name + ".corrupt-*"));
        Assert.Single(Warnings, w => w.Contains(pipe, StringComparison.Ordinal));
    }
}
