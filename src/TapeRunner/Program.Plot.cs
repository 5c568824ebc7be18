using TapeRunner.Engine;
using TapeRunner.Plots;

namespace TapeRunner;

public static partial class Program
{
    private const int DefaultPlotWidth = 1200;
    private const int DefaultPlotHeight = 900;

    /// <summary>
    /// The playing and the frugal bot each play the asked levels from a fresh save, one after the other; both tables
    /// are printed and their money and bonus distance per level drawn into the PNG of --plot. 0 once it is written.
    /// </summary>
    private static int RunPlot(CommandLine options)
    {
        Application.IsHeadless = true;
        string path = Path.GetFullPath(options.Plot!);
        // Found out before the bots play for minutes, not after.
        if (CannotWrite(path) is { } problem)
        {
            Console.Error.WriteLine($"plot: cannot write {path}: {problem}");
            return 1;
        }
        var (first, last) = options.Levels ?? (1, 1);
        int seed = options.Seed ?? 0;
        var reports = new List<(string Name, AutoplayReport Report)>();
        foreach (var (name, frugal) in new[] { ("playing bot", false), ("frugal bot", true) })
        {
            Console.WriteLine($"plot: the {name}, levels {first}-{last}, seed {seed}, from a fresh save" + (frugal ? " (frugal: no shop, no doors)" : ""));
            var report = AutoplayRun.PlayFromFreshSave(new AutoplayOptions
            {
                FirstLevel = first,
                LastLevel = last,
                Seed = seed,
                Frugal = frugal,
                RethrowExceptions = false,
            }, Console.Out);
            reports.Add((name, report));
        }

        var (w, h) = options.Size ?? (DefaultPlotWidth, DefaultPlotHeight);
        var bots = reports.Select(r => (r.Name, (IReadOnlyList<AutoplayLevelRow>)r.Report.Rows)).ToList();
        try
        {
            EarningsPlot.SavePng(path, bots, reports[0].Report.FixedLevels, w, h, $"seed {seed}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"plot: cannot write {path}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"plot: wrote {path} ({w} x {h})");
        return 0;
    }

    // Null when a file can be made at the path (its folder is made if missing), else why not.
    private static string? CannotWrite(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
