using TapeRunner.Game.Autoplay;
using ScottPlot;
using ScottPlot.Plottables;

namespace TapeRunner.Plots;

/// <summary>
/// Two charts of how two bots did level by level, one above the other: the money each level paid, and how far each
/// bonus run got. The loop levels (after the fixed ones) lie on a shaded band, so the step into them shows.
/// </summary>
public static class EarningsPlot
{
    public const string MoneyTitle = "Money earned per level";
    public const string BonusTitle = "Bonus distance per level";

    /// <summary>The two charts, one series per bot in each.</summary>
    /// <param name="fixedLevels">How many levels come before the loop; 0 when not known (no band then).</param>
    /// <param name="caption">Added to both titles, e.g. the seed.</param>
    public static Multiplot Build(IReadOnlyList<(string Name, IReadOnlyList<AutoplayLevelRow> Rows)> bots, int fixedLevels, string? caption = null)
    {
        ArgumentNullException.ThrowIfNull(bots);
        if (bots.Count == 0) throw new ArgumentException("There is no bot to plot.", nameof(bots));
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        var money = multiplot.GetPlot(0);
        var bonus = multiplot.GetPlot(1);
        int first = int.MaxValue, last = int.MinValue;
        foreach (var (_, rows) in bots)
            foreach (var r in rows)
            {
                first = Math.Min(first, r.Level);
                last = Math.Max(last, r.Level);
            }
        if (first > last) first = last = 1;

        string suffix = string.IsNullOrWhiteSpace(caption) ? "" : " (" + caption + ")";
        Chart(money, MoneyTitle + suffix, "money", bots, r => r.MoneyEarned, first, last, fixedLevels);
        Chart(bonus, BonusTitle + suffix, "bonus distance", bots, r => r.BonusDistance, first, last, fixedLevels);
        return multiplot;
    }

    /// <summary>Writes <see cref="Build"/>'s charts as a PNG of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static void SavePng(string path, IReadOnlyList<(string Name, IReadOnlyList<AutoplayLevelRow> Rows)> bots, int fixedLevels, int width, int height, string? caption = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 100);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 100);
        Build(bots, fixedLevels, caption).SavePng(path, width, height);
    }

    private static void Chart(Plot plot, string title, string axis, IReadOnlyList<(string Name, IReadOnlyList<AutoplayLevelRow> Rows)> bots,
        Func<AutoplayLevelRow, float> value, int first, int last, int fixedLevels)
    {
        plot.Title(title);
        plot.XLabel("level");
        plot.YLabel(axis);
        if (fixedLevels > 0 && last > fixedLevels)
        {
            var band = plot.Add.HorizontalSpan(Math.Max(first, fixedLevels + 1) - 0.5, last + 0.5);
            band.LegendText = "loop levels";
            band.FillStyle.Color = Colors.Gray.WithAlpha(0.18);
            band.LineStyle.Width = 0;
        }
        float top = 0f;
        foreach (var (name, rows) in bots)
        {
            // A level a bot played twice (lost, then replayed) counts with its last row.
            var byLevel = new SortedDictionary<int, float>();
            foreach (var r in rows) byLevel[r.Level] = value(r);
            foreach (var v in byLevel.Values) top = MathF.Max(top, v);
            var xs = byLevel.Keys.Select(k => (double)k).ToArray();
            var ys = byLevel.Values.Select(v => (double)v).ToArray();
            var series = plot.Add.Scatter(xs, ys);
            series.LegendText = name;
            series.LineWidth = 2;
            series.MarkerSize = 7;
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        // From 0 up, with room over the highest point for the legend.
        plot.Axes.SetLimits(first - 0.6, last + 0.6, 0, MathF.Max(1f, top) * 1.25);
        plot.ShowLegend(Alignment.UpperLeft);
    }

    /// <summary>The bots' series of a chart built by <see cref="Build"/>, by legend text, for checking what was drawn.</summary>
    public static IReadOnlyList<(string Name, double[] Levels, double[] Values)> Series(Plot plot)
    {
        ArgumentNullException.ThrowIfNull(plot);
        var list = new List<(string, double[], double[])>();
        foreach (var s in plot.GetPlottables<Scatter>())
        {
            var points = s.Data.GetScatterPoints();
            list.Add((s.LegendText, points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray()));
        }
        return list;
    }
}
