/*
 * Checks the log file's line format, its flushing, its rotation to a previous-run file and its
 * behaviour when opening or writing fails. Tests open Player.log in the scope's folder, log
 * through the static Log class and read the file back, often while it is still open. The base
 * scope's sink records the same messages independently, so a test can tell what reached the file
 * from what was merely logged. The scope closes the file afterwards.
 */
using System.Globalization;

namespace TapeRunner.Engine.Tests.Platform;

public class LogTests : PlatformTestScope
{
    private string LogPath => Path.Combine(Root, "Player.log");

    // Reads while the log is still open, so a line shows up only if it was flushed.
    private string[] ReadLines()
    {
        // The log still holds the file open for writing, so the reader has to share write access
        // or the open could fail.
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void FileGetsEveryLineFlushedWithTimeAndLevel()
    {
        Assert.True(Log.OpenFile(LogPath));
        Log.Info("started");
        Log.Warning("low on tape");
        Log.Error("boom");

        string[] lines = ReadLines();

        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" [info] started", lines[0]);
        Assert.EndsWith(" [warning] low on tape", lines[1]);
        Assert.EndsWith(" [error] boom", lines[2]);
        // The timestamp contains no space, so the first space ends it.
        string stamp = lines[0][..lines[0].IndexOf(' ')];
        Assert.True(DateTime.TryParseExact(stamp, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal, out _), stamp);
    }

    [Fact]
    public void LineFormatIsUtcTimestampLevelMessage()
    {
        // The 42 milliseconds must come out padded to three digits, as .042.
        var at = new DateTime(2024, 3, 9, 7, 5, 1, 42, DateTimeKind.Utc);
        Assert.Equal("2024-03-09T07:05:01.042Z [warning] hi", Log.FormatFileLine(at, LogLevel.Warning, "hi"));
    }

    [Fact]
    public void DebugLinesOnlyInDevMode()
    {
        Log.OpenFile(LogPath);
        Log.Debug("hidden");
        Log.DevMode = true;
        Log.Debug("shown");

        string line = Assert.Single(ReadLines());
        Assert.EndsWith(" [debug] shown", line);
        // The hidden line must be missing from the sinks as well as from the file.
        Assert.Equal(new[] { (LogLevel.Debug, "shown") }, Logged);
    }

    [Fact]
    public void OpenTruncatesAndCloseStopsWriting()
    {
        File.WriteAllText(LogPath, "last run\n");

        Log.OpenFile(LogPath);
        Log.Info("this run");
        Log.CloseFile();
        // Logging without an open file must not throw, and the line must not reach the file just
        // closed.
        Log.Info("after close");

        Assert.EndsWith(" [info] this run", Assert.Single(ReadLines()));
        Assert.Null(Log.FilePath);
    }

    private string PreviousLogPath => Path.Combine(Root, "Player-prev.log");

    [Fact]
    public void EachOpenKeepsTheLogBeforeItAsThePreviousRunsLog()
    {
        File.WriteAllText(LogPath, "last run\n");

        Log.OpenFile(LogPath);
        Log.Info("this run");
        Log.CloseFile();

        Assert.Equal("last run\n", File.ReadAllText(PreviousLogPath));
        Assert.EndsWith(" [info] this run", Assert.Single(ReadLines()));

        // The second open moves "this run" over the older "last run", so one previous log is kept
        // and the folder holds two files.
        Log.OpenFile(LogPath);
        Log.Info("next run");
        Log.CloseFile();

        Assert.EndsWith(" [info] this run\n", File.ReadAllText(PreviousLogPath));
        Assert.EndsWith(" [info] next run", Assert.Single(ReadLines()));
        Assert.Equal(new[] { "Player-prev.log", "Player.log" }, Directory.GetFiles(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// False leaves the link dangling: opening through it would create the target, which the
    /// File.Exists check would catch.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALinkWhereTheLogGoesIsNotFollowed(bool targetExists)
    {
        string target = Path.Combine(Root, "elsewhere", "precious.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (targetExists) File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(LogPath, target);

        Assert.True(Log.OpenFile(LogPath));
        Log.Info("this run");
        Log.CloseFile();

        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists) Assert.Equal("keep me", File.ReadAllText(target));
        // A null LinkTarget means the link was replaced by a plain file.
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        string warning = Assert.Single(Warnings);
        Assert.Contains(target, warning);
        // The log itself says what became of the link.
        Assert.Equal(new[] { " [warning] " + warning, " [info] this run" }, ReadLines().Select(l => l[l.IndexOf(' ')..]));
    }

    [Fact]
    public void FileThatCannotBeOpenedIsReportedNotThrown()
    {
        // The parent folder does not exist, and OpenFile must report that instead of creating it
        // or throwing.
        Assert.False(Log.OpenFile(Path.Combine(Root, "missing", "Player.log")));

        Assert.Contains("Cannot open log file", Assert.Single(Warnings));
        Assert.Null(Log.FilePath);
    }

    [Fact]
    public void WriteErrorsAreSwallowed()
    {
        // Every write to /dev/full fails with "no space left", like a full disk.
        if (!File.Exists("/dev/full")) return;
        // Opening the device succeeds, so the failure comes only when a line is written.
        Assert.True(Log.OpenFile("/dev/full"));

        Log.Info("nowhere to go");
        Log.Error("still nowhere");

        // The sink still receives both messages although the file took neither.
        Assert.Equal(2, Logged.Count);
    }
}
