/*
 * Builds the funnel page as one HTML string from rows that are already computed. Render writes the
 * head and the table, formats the nullable figures with Rate and Duration, and appends the SVG
 * from Chart; without rows it ends early with a short notice. Chart takes its vertical scale from
 * the largest count and NiceStep, and its grid lines and bars share that scale. Rows appear in the
 * order given, so the caller decides the sorting.
 */
using System.Globalization;
using System.Text;

namespace TapeRunner.Collector.Funnel;

/// <summary>The funnel page: a table and a bar chart drawn as inline SVG, so the browser fetches nothing else.</summary>
public static class FunnelPage
{
    public const string StartedColour = "#1f77b4";
    public const string CompletedColour = "#2ca02c";
    public const string FailedColour = "#d62728";
    public const string HeaderColour = "#37474f";

    /// <summary>
    /// Numbers go into SVG attributes, where a decimal comma from the server's culture would break
    /// the coordinates.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Render(IReadOnlyList<FunnelRow> rows)
    {
        var html = new StringBuilder(4096);
        // With two dollar signs a value needs double braces, which leaves the single braces of the
        // CSS as plain text. The refresh tag reloads the page every 30 seconds.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta http-equiv="refresh" content="30">
            <title>TapeRunner level funnel</title>
            <style>
            body { font-family: sans-serif; margin: 24px; color: #212121; background: #ffffff; }
            table { border-collapse: collapse; margin-bottom: 24px; }
            th { background: {{HeaderColour}}; color: #ffffff; padding: 6px 12px; }
            td { padding: 4px 12px; text-align: right; border-bottom: 1px solid #e0e0e0; }
            </style>
            </head>
            <body>
            <h1>Level funnel</h1>

            """);
        if (rows.Count == 0)
        {
            html.Append("<p id=\"empty\">No level events received yet.</p>\n</body>\n</html>\n");
            return html.ToString();
        }

        html.Append("""
            <table id="funnel">
            <thead><tr><th>Level</th><th>Started</th><th>Completed</th><th>Failed</th><th>Completion rate</th><th>Median play time per session</th><th>Sessions</th></tr></thead>
            <tbody>

            """);
        foreach (FunnelRow r in rows)
        {
            html.Append(Inv, $"<tr><td>{r.Level}</td><td>{r.Started}</td><td>{r.Completed}</td><td>{r.Failed}</td>")
                .Append(Inv, $"<td>{Rate(r.CompletionRate)}</td><td>{Duration(r.MedianPlayTimeMs)}</td><td>{r.Sessions}</td></tr>\n");
        }
        html.Append("</tbody>\n</table>\n");
        html.Append(Chart(rows));
        html.Append("\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// The rate is a fraction: 0.25 becomes "25.0 %", and null, meaning there is no rate to show,
    /// becomes a dash.
    /// </summary>
    public static string Rate(double? rate) => rate is double r ? (r * 100).ToString("0.0", Inv) + " %" : "–";

    /// <summary>
    /// Milliseconds are shown as seconds: 90500 becomes "90.5 s".
    /// </summary>
    public static string Duration(double? ms) => ms is double m ? (m / 1000).ToString("0.0", Inv) + " s" : "–";

    /// <summary>Grouped bars of started, completed and failed players per level.</summary>
    public static string Chart(IReadOnlyList<FunnelRow> rows)
    {
        // Pixels. Three bars of 14 take 42 of a group's 54, which leaves 6 free on either side.
        const int group = 54, bar = 14, left = 56, right = 16, top = 40, plot = 260, bottom = 44;
        // Ten levels need 56 + 16 + 540 = 612 pixels; up to seven levels fit in the minimum of
        // 480.
        int width = Math.Max(480, left + right + rows.Count * group);
        int height = top + plot + bottom;
        // Starting at 1 keeps axisMax above zero when all counts are 0; the scale divides by it.
        int max = 1;
        foreach (FunnelRow r in rows) max = Math.Max(max, Math.Max(r.Started, Math.Max(r.Completed, r.Failed)));
        int step = NiceStep(max);
        // Rounds up to a whole number of steps so the tallest bar stays inside the plot: max 23
        // gives step 5 and (23 + 4) / 5 * 5 = 25.
        int axisMax = (max + step - 1) / step * step;

        var svg = new StringBuilder(2048);
        svg.Append(Inv, $"<svg id=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" ")
           .Append(Inv, $"viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\" font-size=\"12\" shape-rendering=\"crispEdges\">\n")
           .Append("<title>Players per level: started, completed, failed</title>\n");

        for (int v = 0; v <= axisMax; v += step)
        {
            // SVG's y grows downwards, so 0 lies at 300 and axisMax at 40. Without the cast,
            // integer division would put every line below the top one at 300.
            double y = top + plot - (double)v / axisMax * plot;
            svg.Append(Inv, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#e0e0e0\"/>")
               .Append(Inv, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{v}</text>\n");
        }

        for (int i = 0; i < rows.Count; i++)
        {
            FunnelRow r = rows[i];
            // The position follows the row's index and not its level, so missing levels leave no
            // gap. The second row starts at 56 + 54 + 6 = 116.
            int x = left + i * group + (group - 3 * bar) / 2;
            Bar(svg, x, r.Started, StartedColour);
            Bar(svg, x + bar, r.Completed, CompletedColour);
            Bar(svg, x + 2 * bar, r.Failed, FailedColour);
            svg.Append(Inv, $"<text x=\"{x + 1.5 * bar:0.#}\" y=\"{top + plot + 16}\" text-anchor=\"middle\">{r.Level}</text>\n");
        }
        svg.Append(Inv, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{top + plot}\" y2=\"{top + plot}\" stroke=\"#616161\"/>\n")
           .Append(Inv, $"<text x=\"{left + (width - left - right) / 2}\" y=\"{height - 8}\" text-anchor=\"middle\">Level</text>\n");

        int lx = left;
        foreach ((string name, string colour) in new[] { ("Started", StartedColour), ("Completed", CompletedColour), ("Failed", FailedColour) })
        {
            svg.Append(Inv, $"<rect x=\"{lx}\" y=\"12\" width=\"12\" height=\"12\" fill=\"{colour}\"/>")
               .Append(Inv, $"<text x=\"{lx + 16}\" y=\"22\">{name}</text>\n");
            lx += 100;
        }
        svg.Append("</svg>\n");
        return svg.ToString();

        void Bar(StringBuilder s, int x, int value, string colour)
        {
            if (value <= 0) return;
            // Uses the same axisMax as the grid lines: 10 on an axis of 25 is 104 pixels high and
            // starts at y 196.
            double h = (double)value / axisMax * plot;
            s.Append(Inv, $"<rect x=\"{x}\" y=\"{top + plot - h:0.#}\" width=\"{bar - 2}\" height=\"{h:0.#}\" fill=\"{colour}\"><title>{value}</title></rect>\n");
        }
    }

    // 1, 2 or 5 times a power of ten, giving four to ten grid lines.
    static int NiceStep(int max)
    {
        int step = 1;
        while (true)
        {
            foreach (int m in new[] { 1, 2, 5 })
            {
                // Takes the first step that fits into max at most 8 times, by integer division.
                // For 180, the steps 10 and 20 give 18 and 9, so 50 is returned.
                if (max / (step * m) <= 8) return step * m;
            }
            step *= 10;
        }
    }
}
