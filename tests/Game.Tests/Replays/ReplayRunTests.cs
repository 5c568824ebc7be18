/*
 * Records bot runs, plays the recorded input back without a screen and checks that the result
 * table and the save files come out the same. Each playback gets a data folder of its own through
 * DataPaths.Override, followed by Preferences.Reload, so it cannot see what the recording left
 * behind. The last class checks the content hash that decides whether a replay may run against a
 * content folder.
 */
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Replays;

/// <summary>A recorded bot run played back headless ends the same, down to the save files.</summary>
public sealed class ReplayRunTests : DataFolderScope
{
    /// <summary>
    /// Physics.Settings is static and outlives the test, so the value found at construction is kept
    /// here and put back in Dispose.
    /// </summary>
    private readonly PhysicsSettings _layers = Physics.Settings;

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    private static AutoplayOptions ThreeLevels => new() { FirstLevel = 1, LastLevel = 3, Seed = 1, ContentRoot = ShippedContent.Root };

    private static string[] Rows(AutoplayReport report) => report.Rows.Select(AutoplayReport.FormatRow).ToArray();

    /// <summary>
    /// Every known name gets an entry, with null for a file that does not exist, so a file missing
    /// on one side shows up in the comparison.
    /// </summary>
    private static Dictionary<string, byte[]?> SaveFiles(string dir) =>
        ReplayFile.SaveFileNames.ToDictionary(n => n, n => File.Exists(Path.Combine(dir, n)) ? File.ReadAllBytes(Path.Combine(dir, n)) : null);

    [Fact]
    public void A_recorded_bot_run_of_three_levels_replays_to_the_same_table_and_saves()
    {
        var (recorded, replay) = ReplayRun.RecordBot(ThreeLevels, null);
        Assert.True(recorded.AllWon);
        // These are the files after the run and must be read before the data folder is switched.
        var recordedSaves = SaveFiles(DataDir);
        Assert.NotNull(recordedSaves["CoreSaveFile.orbel"]);
        // Through the bytes, as a file would carry it.
        var read = ReplayFile.Parse(replay.ToBytes());
        Assert.Equal(3, read.Outcomes.Count);
        // The replay carries the saves as they were before the run. The data folder was still
        // empty then, so all are null although the run itself wrote files.
        Assert.All(read.SaveFiles, f => Assert.Null(f.Bytes));

        string second = Path.Combine(Root, "replayed");
        // The order matters: preferences are reloaded from the folder in force, so the switch has
        // to come first.
        DataPaths.Override(second);
        Preferences.Reload();
        var check = ReplayRun.Play(read, null, ShippedContent.Root);

        Assert.True(check.Matches, check.Mismatch);
        Assert.Equal(Rows(recorded), Rows(check.Report));
        var replayedSaves = SaveFiles(second);
        // This resolves to the Equals at the end of the class, which compares contents;
        // object.Equals would compare array references and fail.
        foreach (var name in ReplayFile.SaveFileNames) Assert.True(Equals(recordedSaves[name], replayedSaves[name]), name);
    }

    [Fact]
    public void A_replay_starts_from_the_saves_it_recorded_and_says_where_it_parts_from_them()
    {
        // Level 2 onwards from a save that has level 1 behind it.
        AutoplayRun.Play(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, Seed = 1, ContentRoot = ShippedContent.Root });
        // The bot starts from the save that the level 1 run above left in the same data folder.
        var (recorded, replay) = ReplayRun.RecordBot(new AutoplayOptions { FirstLevel = 2, LastLevel = 2, Seed = 1, ContentRoot = ShippedContent.Root }, null);
        Assert.Equal(2, Assert.Single(recorded.Rows).Level);
        Assert.NotNull(replay.SaveFiles.Single(f => f.Name == "CoreSaveFile.orbel").Bytes);

        DataPaths.Override(Path.Combine(Root, "replayed"));
        Preferences.Reload();
        var check = ReplayRun.Play(replay, null, ShippedContent.Root);
        Assert.True(check.Matches, check.Mismatch);
        Assert.Equal(Rows(recorded), Rows(check.Report));

        // The same frames from a fresh save play level 1 instead: the check names the level that went otherwise.
        var fresh = new ReplayFile
        {
            FirstLevel = replay.FirstLevel, LastLevel = replay.LastLevel, Seed = replay.Seed, ContentHash = replay.ContentHash,
            Frames = replay.Frames, Track = replay.Track, Outcomes = replay.Outcomes,
        };
        // A third folder keeps the saves of both earlier runs out of reach.
        DataPaths.Override(Path.Combine(Root, "fresh"));
        Preferences.Reload();
        var wrong = ReplayRun.Play(fresh, null, ShippedContent.Root);
        Assert.False(wrong.Matches);
        Assert.Contains("level 2", wrong.Mismatch);
    }

    /// <summary>
    /// Null equals only null, so an absent file and an empty one count as different.
    /// </summary>
    private static bool Equals(byte[]? a, byte[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);
}

/// <summary>A replay made with other content is refused unless forced.</summary>
public sealed class ReplayContentTests : ContentCopyScope
{
    [Fact]
    public void A_replay_of_other_content_is_refused_with_one_line_naming_force()
    {
        var replay = new ReplayFile { ContentHash = ReplayFile.HashContent(ContentDir) };
        Assert.Null(ReplayRun.CheckContent(replay, ContentDir));
        // The untouched copy hashes like the shipped folder, so the folder's own path plays no
        // part.
        Assert.Null(ReplayRun.CheckContent(replay, ShippedContent.Root));

        // A single added newline is enough to change the hash.
        File.AppendAllText(Path.Combine(ContentDir, GameContent.LevelListFile), "\n");
        string? refusal = ReplayRun.CheckContent(replay, ContentDir);
        Assert.NotNull(refusal);
        Assert.Contains("recorded with other content", refusal);
        Assert.Contains("--force", refusal);
        Assert.DoesNotContain('\n', refusal);
    }
}
