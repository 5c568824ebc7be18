/*
 * Runs the game executable without a window and checks its command-line tools for level design:
 * playing one level by number or from a file, writing the level schema and validating the content.
 * Each test starts a GameProcess, waits for its exit code and then looks at the printed text and
 * the files on disk. Files that must stay untouched are read before the run and compared byte for
 * byte after it. What the tests write goes into a temporary folder that Dispose removes.
 */
using System.Text.RegularExpressions;

namespace TapeRunner.Desktop.Tests;

/// <summary>The designer's quick loop from the command line: one level at once, the level schema, a line per level.</summary>
public sealed class DesignerToolsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-designer-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the folder is then
        // left behind.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // Every file of the folder with its bytes, so a run that changed anything shows.
    private static SortedDictionary<string, byte[]> Snapshot(string dir)
    {
        // Sorted by ordinal name, so two snapshots list their files in the same order whatever
        // order the file system returns.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(dir, file)] = File.ReadAllBytes(file);
        return files;
    }

    private static void AssertSame(SortedDictionary<string, byte[]> before, SortedDictionary<string, byte[]> after)
    {
        // Comparing the names first catches added and removed files, and makes the lookup by name
        // below certain to succeed.
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " was changed");
    }

    private string SaveAfterTwoLevels()
    {
        string data = Path.Combine(_dir, "data");
        // Plays levels 1 and 2 with a fixed seed to get a real save. The exit is awaited, so the
        // files are complete when the caller takes its snapshot.
        using var bot = GameProcess.Start(null, "--headless", "--autoplay", "--levels", "1-2", "--seed", "1", "--data-dir", data);
        Assert.Equal(0, bot.WaitForExit(TimeSpan.FromSeconds(120)));
        return data;
    }

    [Fact]
    public void The_bot_plays_one_level_by_number_on_a_copy_of_the_save_and_the_players_files_stay_as_they_were()
    {
        string data = SaveAfterTwoLevels();
        var before = Snapshot(data);

        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--level", "5", "--seed", "1", "--data-dir", data);
        int exit = game.WaitForExit(TimeSpan.FromSeconds(120));

        Assert.Contains("level: playing level 5 (levels/level-05.json)", game.Output, StringComparison.Ordinal);
        // Result rows are the lines that start with blanks, a number and more blanks, such as "  5
        // ...". Log lines such as "level: playing level 5" start with a word and drop out.
        var rows = game.Output.Split('\n').Where(l => Regex.IsMatch(l, @"^\s+\d+\s+\S")).ToList();
        string row = Assert.Single(rows);
        Assert.Matches(@"^\s+5\s+", row);
        // Only the one level is played, and the exit code says how it went.
        Assert.Equal(row.Contains(" won ", StringComparison.Ordinal) ? 0 : 1, exit);
        AssertSame(before, Snapshot(data));
    }

    [Fact]
    public void A_broken_level_file_outside_the_content_is_refused_with_the_validators_lines_and_left_alone()
    {
        string file = Path.Combine(_dir, "my level.json");
        // The misspelt "valeu" is the field the validator must name, with its path
        // objects[0].valeu. The blank in the file name also checks that the path arrives as one
        // argument.
        File.WriteAllText(file, """{ "$schema": "../schema/level.schema.json", "name": "Mine", "road": { "length": 200 }, "levelEnd": { "z": 180 }, "objects": [ { "kind": "door", "position": [0, 0, 50], "type": "FireRate", "valeu": 2 } ] }""");
        var before = File.ReadAllBytes(file);

        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--level", file);
        Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(60)));

        Assert.Contains(file + ": objects[0].valeu: is not a known field", game.Errors, StringComparison.Ordinal);
        // .NET stack trace lines begin with "   at ", so this shows that the refusal is a plain
        // message and not an unhandled exception.
        Assert.DoesNotContain("   at ", game.Output + game.Errors, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_good_level_file_is_played_as_the_only_level()
    {
        string file = Path.Combine(_dir, "copy.json");
        // The copy lies outside the content folder, so the game has to load it by the path given.
        // Unlike the test by number, this one requires a win.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level-01.json"), file);

        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--level", file, "--seed", "2");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));

        Assert.Contains("level: playing the level file " + file, game.Output, StringComparison.Ordinal);
        Assert.Contains("total: 1 of 1 level(s) won", game.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_schema_written_today_is_the_one_shipped_with_the_levels()
    {
        string dir = Path.Combine(_dir, "schema");
        using var game = GameProcess.Start(null, "--write-schema", dir);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("wrote " + Path.Combine(dir, "level.schema.json"), game.Output, StringComparison.Ordinal);
        // The texts must match exactly, so a change to the schema writer also needs the shipped
        // level.schema.json written anew.
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "schema", "level.schema.json")),
            File.ReadAllText(Path.Combine(dir, "level.schema.json")));
    }

    [Fact]
    public void The_verbose_validator_prints_a_line_per_level_in_play_order_then_content_OK()
    {
        using var game = GameProcess.Start(null, "--validate", "--verbose");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        var lines = game.Output.Trim().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal("content OK", lines[^1]);
        // More than two lines means at least two levels besides the closing "content OK", so the
        // loop below cannot pass on an empty list.
        Assert.True(lines.Count > 2, game.Output);
        // The last line is left out because it is "content OK". Levels count from 1, so lines[0]
        // must begin with "level 1", which also proves the play order.
        for (int i = 0; i < lines.Count - 1; i++)
            Assert.Matches($@"^level {i + 1} levels/\S+\.json \(.+\): length [\d.]+, [\d.]+ s at base speed, pieces \d+, doors \d+, traps \d+, gaps \d+, stacks \d+$", lines[i]);
    }
}
