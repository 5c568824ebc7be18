/*
 * Runs the game as a child process without a window and judges it by exit code, output and error
 * text. Record makes a replay of a seeded bot run over level 1 and returns its file along with the
 * level rows printed. Two tests play that file back, intact or with one byte changed, and compare
 * rows; the third feeds in missing or malformed files. Rows keeps only the level lines, so other
 * output does not affect the comparison.
 */
namespace TapeRunner.Desktop.Tests;

/// <summary>The executable records a headless bot run, plays it back, and refuses what it cannot play with one line.</summary>
public sealed class ReplayProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The table's level rows: they start with the level number.
    private static string[] Rows(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 6 && l[..5].Trim().All(char.IsAsciiDigit) && l[..5].Trim().Length > 0).ToArray();

    /// <summary>
    /// xUnit creates a new instance for each test, so _dir is fresh and the folder holds just the
    /// one replay that Assert.Single expects.
    /// </summary>
    private string Record(out string rows)
    {
        string folder = Path.Combine(_dir, "replays");
        using var bot = GameProcess.Start(null, "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--record", folder);
        Assert.Equal(0, bot.WaitForExit(Limit));
        Assert.Contains("replay: recorded ", bot.Output, StringComparison.Ordinal);
        rows = string.Join('\n', Rows(bot.Output));
        return Assert.Single(Directory.GetFiles(folder, "*.trr"));
    }

    [Fact]
    public void A_recorded_bot_run_replays_to_the_same_rows_and_exit_0()
    {
        string file = Record(out string rows);
        // Two runs that print no rows would also compare as equal, so the recording has to have
        // some.
        Assert.NotEmpty(rows);
        using var replay = GameProcess.Start(null, "--headless", "--replay", file);
        Assert.Equal(0, replay.WaitForExit(Limit));
        Assert.Equal(rows, string.Join('\n', Rows(replay.Output)));
        Assert.Contains("replay: the outcome matches the recording", replay.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_of_other_content_is_refused_unless_forced()
    {
        string file = Record(out string rows);
        var bytes = File.ReadAllBytes(file);
        // The content hash follows magic, version, kind, flags, seed and the level range.
        bytes[16] ^= 0xFF;
        // XOR with 0xFF flips all eight bits, so the stored byte differs from the recorded one
        // whatever its value was.
        File.WriteAllBytes(file, bytes);

        using (var refused = GameProcess.Start(null, "--headless", "--replay", file))
        {
            Assert.Equal(1, refused.WaitForExit(Limit));
            // Trim removes the final line break, which Split would otherwise turn into a second,
            // empty entry.
            var line = Assert.Single(refused.Errors.Trim().Split('\n'));
            Assert.StartsWith("replay: the replay was recorded with other content", line, StringComparison.Ordinal);
            Assert.Contains("--force", line, StringComparison.Ordinal);
            // The refusal has to come before any level result is printed; with --force the same
            // file must give the recorded rows.
            Assert.Empty(Rows(refused.Output));
        }
        using var forced = GameProcess.Start(null, "--headless", "--replay", file, "--force");
        Assert.Equal(0, forced.WaitForExit(Limit));
        Assert.Equal(rows, string.Join('\n', Rows(forced.Output)));
    }

    [Theory]
    [InlineData("missing", "cannot read replay")]
    [InlineData("garbage", "is not a replay file")]
    [InlineData("empty", "is not a replay file")]
    [InlineData("version", "is a replay of version 2; this game reads version 1")]
    [InlineData("truncated", "is cut short")]
    public void A_bad_replay_file_gets_one_line_and_a_failing_exit(string kind, string message)
    {
        string file = Path.Combine(_dir, kind + ".trr");
        // Starts like the "version" case but with 1 in the fifth byte, so it gets past the version
        // check. It ends after 14 bytes, short of offset 16, where the content hash lies.
        byte[] header = [(byte)'T', (byte)'R', (byte)'R', 0x1A, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0];
        // "missing" has no case here on purpose: its file is never written.
        switch (kind)
        {
            case "garbage": File.WriteAllText(file, "not a replay, just words"); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "version": File.WriteAllBytes(file, [(byte)'T', (byte)'R', (byte)'R', 0x1A, 2, 0]); break;
            case "truncated": File.WriteAllBytes(file, header); break;
        }
        using var replay = GameProcess.Start(null, "--headless", "--replay", file);
        Assert.Equal(1, replay.WaitForExit(Limit));
        var line = Assert.Single(replay.Errors.Trim().Split('\n'));
        Assert.StartsWith("replay: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // An unhandled exception also ends a process with a failing code, so the exit code alone
        // would not tell a crash from a reported error.
        Assert.DoesNotContain("Exception", replay.Output + replay.Errors, StringComparison.Ordinal);
    }
}
