/*
 * Checks the funnel page as a real browser draws it, by counting pixels of known colours in a
 * screenshot. The test seeds a collector, has ScreenshotAsync run Chromium on its page, and uses
 * Find to learn how many pixels each colour has and which rows they span. FindChromium serves both
 * the attribute, which decides on skipping, and ScreenshotAsync, which relies on it having found a
 * browser.
 */
using System.Diagnostics;
using TapeRunner.Desktop.Tests;

namespace TapeRunner.Collector.Tests;

/// <summary>A test that needs Chromium; it is skipped, saying why, when Chromium is not installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is not null, so leaving it unset is what lets the test run.
    /// </summary>
    public BrowserFactAttribute()
    {
        if (BrowserTests.FindChromium() is null)
            Skip = "This test needs Chromium to take a screenshot of the page (apt-get install chromium).";
    }
}

public sealed class BrowserTests
{
    internal static string? FindChromium()
    {
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        // The name outranks the folder: chromium in the last PATH folder is taken before
        // google-chrome in the first.
        foreach (string name in new[] { "chromium", "chromium-browser", "google-chrome" })
            foreach (string dir in dirs)
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>
    /// Expects a # and six hex digits: #1f77b4 gives (31, 119, 180).
    /// </summary>
    internal static (byte R, byte G, byte B) Rgb(string hex) =>
        (Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));

    [BrowserFact]
    public async Task A_headless_browser_shows_the_funnel_table_above_its_chart()
    {
        await using var server = await CollectorServer.StartAsync();
        await SeededEvents.PostAsync(server);
        string work = Path.Combine(Path.GetTempPath(), "collector-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string shot = await ScreenshotAsync(server.BaseAddress, work);

            // With TAPERUNNER_PICTURES_DIR set the picture is kept (the README's comes from such a run).
            if (Environment.GetEnvironmentVariable("TAPERUNNER_PICTURES_DIR") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                // Copied out before the finally block deletes the work folder.
                File.Copy(shot, Path.Combine(keep, "collector-funnel.png"), overwrite: true);
            }

            var image = PngImage.Load(shot);
            var header = Find(image, Funnel.FunnelPage.HeaderColour);
            Assert.True(header.Count > 2000, $"the table's header row shows {header.Count} pixels");
            // Rows count downward from 0, so the minimum over the three colours is the chart's
            // highest coloured row; starting at the largest int lets the first colour set it.
            int chartTop = int.MaxValue;
            foreach (string colour in new[] { Funnel.FunnelPage.StartedColour, Funnel.FunnelPage.CompletedColour, Funnel.FunnelPage.FailedColour })
            {
                var bars = Find(image, colour);
                Assert.True(bars.Count > 500, $"the chart shows {bars.Count} pixels of {colour}");
                chartTop = Math.Min(chartTop, bars.Top);
            }
            Assert.True(header.Bottom < chartTop, $"the table (to row {header.Bottom}) should stand above the chart (from row {chartTop})");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Chromium's headless screenshot of <paramref name="page"/>, written in <paramref name="work"/>; fails the test when none is made.</summary>
    internal static async Task<string> ScreenshotAsync(Uri page, string work)
    {
        string shot = Path.Combine(work, "funnel.png");
        var info = new ProcessStartInfo(FindChromium()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The sRGB profile matters because Find compares colours exactly, and the profile folder
        // inside work keeps the run apart from a user's own browser profile.
        foreach (string a in new[]
                 {
                     "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--force-color-profile=srgb",
                     "--no-first-run", "--user-data-dir=" + Path.Combine(work, "profile"), "--window-size=1000,900",
                     "--screenshot=" + shot, page.ToString(),
                 })
            info.ArgumentList.Add(a);
        using Process chromium = Process.Start(info)!;
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // Reading of standard error starts before standard output is awaited; otherwise Chromium
        // could block on a full error pipe while the test waits for its output to end.
        Task<string> errors = chromium.StandardError.ReadToEndAsync(guard.Token);
        await chromium.StandardOutput.ReadToEndAsync(guard.Token);
        await chromium.WaitForExitAsync(guard.Token);
        // The picture's existence decides, not the exit code; the error text is awaited in either
        // case.
        Assert.True(File.Exists(shot), "Chromium took no screenshot: " + await errors);
        return shot;
    }

    /// <summary>
    /// Only exact matches count, so blended edge pixels are left out. With no match the result is
    /// (0, int.MaxValue, -1), so check Count before trusting the rows.
    /// </summary>
    internal static (int Count, int Top, int Bottom) Find(PngImage image, string hex)
    {
        var (r, g, b) = Rgb(hex);
        int count = 0, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (p.R != r || p.G != g || p.B != b) continue;
                count++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return (count, top, bottom);
    }
}
