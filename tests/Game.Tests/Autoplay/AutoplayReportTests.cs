/*
 * Checks the autoplay report on hand-made rows, without playing anything. The tests build
 * AutoplayLevelRow objects, wrap them in an AutoplayReport with the wall time and the range of
 * levels asked for, and look at AllWon or at the text. The layout tests compare positions in a row
 * with positions in the header, so a column may move as long as both move together. A change of
 * header text, column order or number format has to be made here too.
 */
namespace TapeRunner.Game.Tests.Autoplay;

public sealed class AutoplayReportTests
{
    /// <summary>
    /// A row with fixed figures, so totals are easy to predict: two rows give 40 s, 6 pieces and 20
    /// money.
    /// </summary>
    private static AutoplayLevelRow Row(int level, AutoplayResult result) =>
        new() { Level = level, Name = "Level " + level, Result = result, Seconds = 20f, PiecesBroken = 3, MoneyEarned = 10f };

    /// <summary>
    /// The numbers are cast to AutoplayResult: 0 is a win, 1 a failure and 2 a timeout.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 3, true)]
    [InlineData(new[] { 0, 1 }, 3, false)]     // failed at the second, the third never played
    [InlineData(new[] { 0, 0, 2 }, 3, false)]  // timeout
    [InlineData(new[] { 0, 0 }, 3, false)]     // a level missing
    public void Only_a_win_on_every_level_asked_for_counts_as_all_won(int[] results, int levels, bool allWon)
    {
        var rows = new List<AutoplayLevelRow>();
        for (int i = 0; i < results.Length; i++) rows.Add(Row(i + 1, (AutoplayResult)results[i]));
        // The range runs from 1 to levels, apart from how many rows there are. So { 0, 0 } with 3
        // levels holds two wins and still isn't all won, because level 3 has no row.
        var report = new AutoplayReport(rows, TimeSpan.FromSeconds(2), 1, levels);
        Assert.Equal(allWon, report.AllWon);
    }

    [Fact]
    public void The_table_has_a_line_per_level_and_a_total_with_the_wall_time()
    {
        // Levels 4 to 6 were asked for but there are just two rows, so the total must count
        // against the range: 1 of 3.
        var report = new AutoplayReport(new[] { Row(4, AutoplayResult.Won), Row(5, AutoplayResult.Failed) }, TimeSpan.FromSeconds(3.25), 4, 6);
        var lines = report.FormatTable().TrimEnd('\n').Split('\n');
        // Header, two rows and the total. The trailing line break is trimmed first, or Split would
        // add an empty fifth entry.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("level", lines[0]);
        Assert.Matches(@"^\s+4\s+Level 4\s+won\s+20\.0\s+3\b", lines[1]);
        Assert.Contains("failed", lines[2]);
        Assert.Equal("total: 1 of 3 level(s) won, 40.0 s of game time, 6 pieces, 20 money, 3.25 s wall time", lines[3]);
    }

    [Fact]
    public void The_guns_shots_per_second_and_range_stand_under_their_headers()
    {
        var row = new AutoplayLevelRow { Level = 1, Name = "Level 1", Result = AutoplayResult.Won, ShotsPerSecond = 2.5f, Range = 36f, GunLevel = 4 };
        var lines = new AutoplayReport(new[] { row }, TimeSpan.Zero, 1, 1).FormatTable().Split('\n');

        // Right-aligned: each value ends where its header ends.
        Assert.Equal(lines[0].IndexOf("shots", StringComparison.Ordinal) + 5, lines[1].IndexOf("2.50", StringComparison.Ordinal) + 4);
        Assert.Equal(lines[0].IndexOf("range", StringComparison.Ordinal) + 5, lines[1].IndexOf("36.0", StringComparison.Ordinal) + 4);
    }

    [Fact]
    public void The_stacks_broken_and_the_mini_guns_stand_under_their_headers_right_after_the_traps()
    {
        // The figures 7, 3 and 2 differ from one another and from the 4 in the level and name, so
        // the first match of each digit in the row is the column meant.
        var row = new AutoplayLevelRow { Level = 4, Name = "Level 4", Result = AutoplayResult.Won, TrapsTaken = 7, StacksBroken = 3, MiniGuns = 2 };
        var lines = new AutoplayReport(new[] { row }, TimeSpan.Zero, 4, 4).FormatTable().Split('\n');

        Assert.Contains("  traps  stacks  minis  spent", lines[0]);
        Assert.Equal(lines[0].IndexOf("traps", StringComparison.Ordinal) + 5, lines[1].IndexOf('7') + 1);
        Assert.Equal(lines[0].IndexOf("stacks", StringComparison.Ordinal) + 6, lines[1].IndexOf('3') + 1);
        Assert.Equal(lines[0].IndexOf("minis", StringComparison.Ordinal) + 5, lines[1].IndexOf('2') + 1);
    }

    [Theory]
    [InlineData(AutoplayResult.Won, 5, 0, "0/5", "weak")]
    [InlineData(AutoplayResult.Won, 5, 2, "2/5", "")]
    [InlineData(AutoplayResult.Won, 6, 6, "6/6", "podium")]
    [InlineData(AutoplayResult.Failed, 0, 0, "", "")]     // lost before the bonus: no walls to tell of
    [InlineData(AutoplayResult.Timeout, 5, 0, "0/5", "")] // only a win can be a weak one
    public void The_walls_broken_and_how_the_bonus_ended_stand_under_their_headers_after_the_bonus(AutoplayResult result, int walls, int broken, string wallsText, string endText)
    {
        // Two distances with different digits, so that each can be found in the row without
        // mistaking it for the other.
        var row = new AutoplayLevelRow { Level = 3, Name = "Level 3", Result = result, BonusDistance = 44.1f, BestBonusDistance = 76.4f, BonusWalls = walls, BonusWallsBroken = broken };
        string line = AutoplayReport.FormatRow(row);

        Assert.Contains("  bonus  walls  end      best", AutoplayReport.Header);
        // The walls text depends on there being walls: 0 of 5 reads "0/5", while 0 of 0 is blank.
        Assert.Equal(wallsText, AutoplayReport.WallsText(row));
        // For a win, no wall broken reads "weak", all of them "podium", and anything between is
        // blank. With 5 walls and 2 broken there is no word.
        Assert.Equal(endText, AutoplayReport.EndText(row));
        // Walls right-aligned under their header, the end left-aligned under its own, the distances where they were.
        if (wallsText.Length > 0) Assert.Equal(wallsText, line.Substring(AutoplayReport.Header.IndexOf("walls", StringComparison.Ordinal) + 5 - wallsText.Length, wallsText.Length));
        if (endText.Length > 0) Assert.Equal(endText, line.Substring(AutoplayReport.Header.IndexOf("end ", StringComparison.Ordinal), endText.Length));
        Assert.Equal(AutoplayReport.Header.IndexOf("bonus", StringComparison.Ordinal) + 5, line.IndexOf("44.1", StringComparison.Ordinal) + 4);
        Assert.Equal(AutoplayReport.Header.IndexOf("best", StringComparison.Ordinal) + 4, line.IndexOf("76.4", StringComparison.Ordinal) + 4);
    }

    [Fact]
    public void The_heap_is_the_last_column_and_blank_on_the_levels_where_it_was_not_measured()
    {
        // 11.66 is shown with one decimal, so the row must end in 11.7.
        var measured = new AutoplayLevelRow { Level = 10, Name = "Level 10", Result = AutoplayResult.Won, HeapMegabytes = 11.66f };
        var unmeasured = new AutoplayLevelRow { Level = 11, Name = "Loop 1", Result = AutoplayResult.Won };

        Assert.EndsWith("  heapMB", AutoplayReport.Header);
        string line = AutoplayReport.FormatRow(measured);
        Assert.EndsWith("  11.7", line);
        // The figure sits under its header.
        Assert.Equal(AutoplayReport.Header.Length, line.Length);
        string blank = AutoplayReport.FormatRow(unmeasured);
        // A row without a measurement stops where the heap column would begin, eight characters
        // short of the header, and leaves no trailing spaces.
        Assert.Equal(AutoplayReport.Header.Length - "  heapMB".Length, blank.Length);
        Assert.DoesNotMatch(@"\s$", blank);

        var table = new AutoplayReport(new[] { measured, unmeasured }, TimeSpan.FromSeconds(1), 10, 11).FormatTable().Split(Environment.NewLine);
        // Just the first three entries are compared, because the total line comes after them.
        Assert.Equal([AutoplayReport.Header, line, blank], table[..3]);
    }
}
