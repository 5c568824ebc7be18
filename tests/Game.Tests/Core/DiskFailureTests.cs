using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

/// <summary>A disk that refuses the saves never stops the game: it says so, shows it, plays on and tries again.</summary>
public sealed class DiskFailureTests : ShippedSceneTest
{
    // Where the saves go is a file: every write under it fails, for root too.
    private void DataFolderIsAFile()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        File.WriteAllText(DataDir, "not a folder");
    }

    private void DataFolderIsBack()
    {
        File.Delete(DataDir);
        Directory.CreateDirectory(DataDir);
    }

    private static GameObject Notice() => EngineObject.FindFirstObjectByType<SaveNotice>()!.notice!;

    [Fact]
    public void A_data_folder_that_cannot_hold_saves_still_builds_the_level_and_says_so_once_on_screen()
    {
        DataFolderIsAFile();
        var host = Boot(seed: 5);
        host.Step(2);

        Assert.True(EngineObject.FindFirstObjectByType<Level>().IsAlive(), "no level was built");
        Assert.True(SaveStatus.Failing);
        Assert.True(SaveStatus.NothingSaved);
        Assert.True(Notice().ActiveSelf);
        Assert.Single(Logged, l => l.Level == LogLevel.Error && l.Message.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fails_during_the_bonus_still_ends_the_level_and_the_next_save_moment_tries_again()
    {
        var host = Boot(seed: 5);
        bool ended = false;
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => DataFolderIsAFile());
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => ended = true);
        StartTheRun();
        for (int frame = 0; frame < 60 * 120 && !ended; frame++) host.Step();
        host.Step(30);

        Assert.True(ended, "the bonus never ended");
        Assert.True(EngineObject.FindFirstObjectByType<UIManager>()!.winPanel!.ActiveSelf);
        Assert.True(SaveStatus.Failing);
        Assert.True(Notice().ActiveSelf);

        // The disk is back: the next save writes, and the notice goes.
        DataFolderIsBack();
        Singleton.Get<GameManager>()!.SaveCore();
        host.Step();
        Assert.False(SaveStatus.Failing);
        Assert.False(Notice().ActiveSelf);
        Assert.True(File.Exists(Path.Combine(DataDir, "CoreSaveFile.orbel")));
    }
}
