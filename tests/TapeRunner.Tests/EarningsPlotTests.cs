/*
 * Checks the earnings charts in two ways: as ScottPlot objects, by building the multiplot and
 * reading its series and bands back, and as a file, by saving a PNG and reading its header. Bots,
 * built from Row, supplies the same two runs to each test. Plot 0 is the money chart and plot 1
 * the bonus chart.
 */
using System.Buffers.Binary;
using ScottPlot;
using ScottPlot.Plottables;
using TapeRunner.Game.Autoplay;
using TapeRunner.Plots;

namespace TapeRunner.Tests;

public sealed class EarningsPlotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and Dispose removes only that one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-plot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static AutoplayLevelRow Row(int level, float money, float bonus) =>
        new() { Level = level, Name = "Level " + level, Result = AutoplayResult.Won, MoneyEarned = money, BonusDistance = bonus };

    /// <summary>
    /// Level 3 appears twice for the frugal bot, so its five rows must come out as four points.
    /// </summary>
    private static List<(string Name, IReadOnlyList<AutoplayLevelRow> Rows)> Bots() =>
    [
        ("playing bot", [Row(1, 60, 44), Row(2, 190, 62), Row(3, 205, 77), Row(4, 204, 92)]),
        // A level lost and then replayed counts with its replay.
        ("frugal bot", [Row(1, 60, 44), Row(2, 45, 44), Row(3, 0, 0), Row(3, 165, 77), Row(4, 20, 29)]),
    ];

    [Fact]
    public void Both_charts_hold_one_series_per_bot_with_its_figure_per_level()
    {
        var multiplot = EarningsPlot.Build(Bots(), fixedLevels: 2);

        var money = EarningsPlot.Series(multiplot.GetPlot(0));
        var bonus = EarningsPlot.Series(multiplot.GetPlot(1));
        Assert.Equal(["playing bot", "frugal bot"], money.Select(s => s.Name));
        Assert.Equal(["playing bot", "frugal bot"], bonus.Select(s => s.Name));
        Assert.Equal([1.0, 2, 3, 4], money[1].Levels);
        Assert.Equal([60.0, 190, 205, 204], money[0].Values);
        // Level 3 must show 165 from the later row; taking the first one would give 0.
        Assert.Equal([60.0, 45, 165, 20], money[1].Values);
        Assert.Equal([44.0, 44, 77, 29], bonus[1].Values);
        Assert.StartsWith(EarningsPlot.MoneyTitle, multiplot.GetPlot(0).Axes.Title.Label.Text);
        Assert.StartsWith(EarningsPlot.BonusTitle, multiplot.GetPlot(1).Axes.Title.Label.Text);
    }

    /// <summary>
    /// The band reaches half a level past its outer levels: with 2 fixed levels and 4 played it
    /// runs from 2 + 0.5 to 4 + 0.5. Zero for both ends marks a row that expects no band.
    /// </summary>
    [Theory]
    [InlineData(2, 2.5, 4.5)]  // levels 3 and 4 are the loop's
    [InlineData(0, 0, 0)]      // not known: no band
    [InlineData(4, 0, 0)]      // every level a fixed one
    public void The_loop_levels_lie_on_a_band_in_both_charts(int fixedLevels, double from, double to)
    {
        var multiplot = EarningsPlot.Build(Bots(), fixedLevels);
        for (int i = 0; i < 2; i++)
        {
            var bands = multiplot.GetPlot(i).GetPlottables<HorizontalSpan>().ToList();
            if (to == 0)
            {
                Assert.Empty(bands);
                continue;
            }
            var band = Assert.Single(bands);
            Assert.Equal(from, band.X1);
            Assert.Equal(to, band.X2);
        }
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1200, 900)]
    public void The_png_has_the_asked_size(int width, int height)
    {
        string path = Path.Combine(_dir, "earnings.png");
        EarningsPlot.SavePng(path, Bots(), 2, width, height, "seed 1");

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        // PNG stores the width at byte 16 and the height at byte 20, high byte first, so 640 is 00
        // 00 02 80.
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
