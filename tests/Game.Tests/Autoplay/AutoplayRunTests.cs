/*
 * Lets AutoplayRun play whole levels of the real game and checks the report, the rows handed out
 * on the way and the saved progress. ShippedLevelNames reads the expected order from the content,
 * so the full run follows the shipped list without a fixed count. Each play starts from the test's
 * own data folder, and Dispose puts back the physics settings, which are static and would
 * otherwise carry over to other tests.
 */
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The bot plays the real game scene from a fresh save, only through the pointer.</summary>
public sealed class AutoplayRunTests : DataFolderScope
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the settings from before
    /// the test touched anything.
    /// </summary>
    private readonly PhysicsSettings _layers = Physics.Settings;

    public override void Dispose()
    {
        // The settings go back first, then the base class cleans up its folder.
        Physics.Settings = _layers;
        base.Dispose();
    }

    // The shipped level names in playing order: the fixed list, then the loop list once through.
    private static List<string> ShippedLevelNames()
    {
        // The host is disposed on return, so it is gone before AutoplayRun.Play begins; the names
        // are plain strings and outlive it.
        using var host = new HeadlessHost();
        var (content, _) = GameBoot.LoadContent(ShippedContent.Root);
        var names = new List<string>();
        foreach (var l in content.FixedTemplates) names.Add(l.Name);
        foreach (var l in content.LoopTemplates) names.Add(l.Name);
        return names;
    }

    [Fact]
    public void The_bot_wins_every_shipped_level_in_one_run()
    {
        var names = ShippedLevelNames();
        Assert.NotEmpty(names);
        // Filled by OnRow, to show that the callback comes once for each level and in order, apart
        // from what the final report says.
        var seen = new List<int>();
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 1,
            LastLevel = names.Count,
            Seed = 7,
            ContentRoot = ShippedContent.Root,
            OnRow = r => seen.Add(r.Level),
        });

        Assert.Equal(names.Count, report.Rows.Count);
        // Position, level number and name must agree. A lost level that was played again would add
        // a row and already fail the count above.
        for (int i = 0; i < names.Count; i++)
        {
            var row = report.Rows[i];
            Assert.True(row.Result == AutoplayResult.Won, $"level {i + 1} ({row.Name}): {AutoplayReport.ResultText(row.Result)}");
            Assert.Equal(i + 1, row.Level);
            Assert.Equal(names[i], row.Name);
            // The lower bound catches a level that ends as soon as it starts, the upper one a run
            // that drags on.
            Assert.InRange(row.Seconds, 1f, 180f);
        }
        Assert.True(report.AllWon);
        Assert.Equal(Enumerable.Range(1, names.Count), seen);
        Assert.Contains(report.Rows, r => r.PiecesBroken > 0);
        Assert.True(report.Rows.Sum(r => r.PiecesBroken) > 0);
        Assert.True(report.Rows.Sum(r => r.DoorsTaken) > 0, "no door was taken in any level");
        Assert.Contains(report.Rows, r => r.MoneyEarned > 0f);
        // Every level with drums delivers at least one to the runner; the others have none to give.
        string[] withDrums = ["Level 5", "Level 8", "Level 10", "Level 14", "Level 20", "Loop 4", "Loop 7", "Loop 10"];
        // Both branches assert, so the list of names has to follow the level data: a level that
        // gains a drum must be added, and one that loses its last must be taken out.
        foreach (var row in report.Rows)
        {
            if (withDrums.Contains(row.Name)) Assert.True(row.MiniGuns >= 1, $"{row.Name} gave no mini gun");
            else Assert.Equal(0, row.MiniGuns);
        }
        // The table has a row per level and a total line.
        Assert.Equal(names.Count + 2, report.FormatTable().TrimEnd('\n').Split('\n').Length);
    }

    [Fact]
    public void A_bot_that_never_steers_plays_the_first_level_to_an_end()
    {
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            LastLevel = 1,
            Seed = 1,
            Steers = false,
            ContentRoot = ShippedContent.Root,
        });
        var row = Assert.Single(report.Rows);
        Assert.Equal(1, row.Level);
        // Winning or losing are both accepted. What counts is that a run without steering comes to
        // an end by itself.
        Assert.NotEqual(AutoplayResult.Timeout, row.Result);
        Assert.True(row.Seconds > 1f);
    }

    [Fact]
    public void Levels_before_the_first_asked_for_are_played_but_not_reported()
    {
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 2,
            LastLevel = 2,
            ContentRoot = ShippedContent.Root,
        });
        // Level 1 has to be played to get to level 2, yet it must leave no row.
        var row = Assert.Single(report.Rows);
        Assert.Equal(2, row.Level);
        Assert.Equal(AutoplayResult.Won, row.Result);
        // Both wins were saved: the next start would show level 3.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "CoreSaveFile.orbel")));
        Assert.Equal(2, saved.RootElement.GetProperty("LevelNumber").GetInt32());
    }

    [Fact]
    public void The_table_is_written_while_the_levels_are_played_with_the_heap_on_every_level_asked_for()
    {
        var output = new StringWriter();
        // Each entry is the whole output at the moment a row is reported, which shows when text
        // was written and not just what.
        var writtenAtRow = new List<string>();
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            LastLevel = 2,
            Seed = 3,
            ContentRoot = ShippedContent.Root,
            HeapEveryLevels = 2,
            OnRow = _ => writtenAtRow.Add(output.ToString()),
        }, output);

        Assert.Equal(2, report.Rows.Count);
        string header = AutoplayReport.Header + Environment.NewLine;
        string row1 = AutoplayReport.FormatRow(report.Rows[0]) + Environment.NewLine;
        string row2 = AutoplayReport.FormatRow(report.Rows[1]) + Environment.NewLine;
        // Each row is out as soon as its level ends, the total only at the end.
        Assert.Equal([header + row1, header + row1 + row2], writtenAtRow);
        Assert.Equal(header + row1 + row2 + report.FormatTotal() + Environment.NewLine, output.ToString());

        // With a heap reading every 2 levels, the first level has none and the second has one.
        Assert.Null(report.Rows[0].HeapMegabytes);
        // A missing reading becomes 0, which lies outside the range, so it fails instead of
        // slipping through.
        Assert.InRange(report.Rows[1].HeapMegabytes ?? 0f, 1f, 1000f);
        Assert.All(report.Rows, r => Assert.True(r.ObjectsAtStart > 100, $"level {r.Level} started with {r.ObjectsAtStart} objects"));
    }

    /// <summary>
    /// The first case starts below level 1; the second ends before it starts.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    public void A_level_range_that_is_not_one_is_refused(int first, int last)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoplayRun.Play(new AutoplayOptions { FirstLevel = first, LastLevel = last }));
    }
}
