/*
 * Runs the bot and the benchmark's own play and load commands as child processes and reads the
 * numbers out of their printed text with regular expressions. Both entry points lead to one
 * measuring method, which takes a source tree, starts its Release build several times and fills a
 * set of figures under fixed keys. The printing method then walks the ordered key list, alone or
 * beside a baseline. Because the text is the only link, the children's output and the patterns at
 * the end have to change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TapeRunner.Bench;

/// <summary>
/// "figures" measures the headline numbers, each in a fresh process so first-play and first-load costs are real:
/// the bot's 15 levels for seeds 1 to 3 (speed over real time and the table), the play benchmark moving and still,
/// first play and replayed, the same with four mini guns firing (left out for a build without them), and the level loads. --out FILE keeps them as JSON.
/// "compare" measures the same and prints them beside a baseline, with the ratio now / baseline, and says whether
/// the bot tables (every column but the wall time) are identical. The baseline is a file from "figures --out"
/// (--baseline FILE) or a build of an earlier commit of this repository with this benchmark's code laid over
/// it (--baseline-commit REV; needs git; --save FILE keeps the baseline's figures). Both take --repeat N (runs of each timing, the best kept; default 3).
/// </summary>
internal static partial class FiguresRun
{
    /// <summary>
    /// Written to JSON and read back as a baseline, so the property names and the keys are a file
    /// format: rename one and saved baselines no longer line up. Values are keyed as in the order
    /// list, tables as "seed1" to "seed3".
    /// </summary>
    public sealed class FigureSet
    {
        public string Label { get; set; } = "";
        public Dictionary<string, double> Values { get; set; } = new();
        public Dictionary<string, string> Tables { get; set; } = new();
    }

    // Printed in this order, with their units.
    private static readonly (string Key, string Unit)[] Order =
    {
        ("bot.speed", "x real time"), ("bot.wall", "s"),
        ("play.median", "ms"), ("play.heaviest", "ms"), ("play.max", "ms"), ("play.bytes", "B/frame"),
        ("still.median", "ms"), ("still.max", "ms"), ("still.bytes", "B/frame"),
        ("replay.median", "ms"), ("replay.heaviest", "ms"), ("replay.max", "ms"), ("replay.bytes", "B/frame"),
        ("replaystill.median", "ms"), ("replaystill.max", "ms"), ("replaystill.bytes", "B/frame"),
        ("minis.median", "ms"), ("minis.heaviest", "ms"), ("minis.max", "ms"), ("minis.bytes", "B/frame"),
        ("minisreplay.median", "ms"), ("minisreplay.heaviest", "ms"), ("minisreplay.max", "ms"), ("minisreplay.bytes", "B/frame"),
        ("minisreplaystill.median", "ms"), ("minisreplaystill.max", "ms"), ("minisreplaystill.bytes", "B/frame"),
        ("load.boot", "ms"), ("load.first", "ms"), ("load.warm", "ms"), ("load.mb", "MB"),
    };

    /// <summary>
    /// Returns 0 when done and 2 for a bad option. A child that fails or prints unexpected text
    /// throws instead, so no file is written from a partial set.
    /// </summary>
    public static int RunFigures(string[] args)
    {
        string? output = null;
        int repeat = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--repeat" when i + 1 < args.Length: repeat = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown figures option '{args[i]}' (--out FILE, --repeat N)");
                    return 2;
            }
        }
        var set = Measure(RepoRoot(), repeat, "now");
        Print(set, null);
        if (output is not null) File.WriteAllText(output, JsonSerializer.Serialize(set, new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    public static int RunCompare(string[] args)
    {
        string? baselineFile = null, baselineCommit = null, save = null;
        int repeat = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--baseline" when i + 1 < args.Length: baselineFile = args[++i]; break;
                case "--baseline-commit" when i + 1 < args.Length: baselineCommit = args[++i]; break;
                case "--repeat" when i + 1 < args.Length: repeat = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--save" when i + 1 < args.Length: save = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown compare option '{args[i]}' (--baseline FILE | --baseline-commit REV, --repeat N, --save FILE)");
                    return 2;
            }
        }
        // True when both are missing and when both are given, so exactly one source of the
        // baseline gets through.
        if ((baselineFile is null) == (baselineCommit is null))
        {
            Console.Error.WriteLine("compare needs one of --baseline FILE or --baseline-commit REV");
            return 2;
        }
        FigureSet baseline;
        if (baselineFile is not null)
        {
            baseline = JsonSerializer.Deserialize<FigureSet>(File.ReadAllText(baselineFile))
                ?? throw new InvalidDataException($"{baselineFile}: no figures in it");
        }
        else
        {
            string tree = BuildBaselineTree(RepoRoot(), baselineCommit!);
            // The temporary tree holds a full build, so it is deleted even when a measurement
            // throws. The figures are in memory by then, and saving them below does not need the
            // tree.
            try { baseline = Measure(tree, repeat, baselineCommit!); }
            finally { Directory.Delete(tree, recursive: true); }
            if (save is not null) File.WriteAllText(save, JsonSerializer.Serialize(baseline, new JsonSerializerOptions { WriteIndented = true }));
        }
        var now = Measure(RepoRoot(), repeat, "now");
        Print(now, baseline);
        return 0;
    }

    /// <summary>
    /// Walks up from the running program's folder until it meets the solution file, so the current
    /// directory does not matter.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapeRunner.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No TapeRunner.sln above " + AppContext.BaseDirectory);
    }

    // The commit's files with this benchmark's code laid over them, built in Release; the commit's own project file
    // stays, so the baseline runs with the runtime settings it had.
    private static string BuildBaselineTree(string repo, string commit)
    {
        string tree = Path.Combine(Path.GetTempPath(), "taperunner-baseline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tree);
        // Goes through bash for the pipe, which a process started directly does not have. The
        // archive holds the commit's files only, so the working copy is not touched.
        Shell("bash", $"-c \"git -C '{repo}' archive '{commit}' | tar -x -C '{tree}'\"", repo);
        string benchFrom = Path.Combine(repo, "bench", "TapeRunner.Bench");
        string benchTo = Path.Combine(tree, "bench", "TapeRunner.Bench");
        Directory.CreateDirectory(benchTo);
        // Overwrites files of the same name, so both sides print the text that the patterns here
        // expect. Files that only the commit has stay in place.
        foreach (var file in Directory.GetFiles(benchFrom, "*.cs")) File.Copy(file, Path.Combine(benchTo, Path.GetFileName(file)), true);
        // Copied only when the commit has no benchmark project yet.
        if (!File.Exists(Path.Combine(benchTo, "TapeRunner.Bench.csproj")))
            File.Copy(Path.Combine(benchFrom, "TapeRunner.Bench.csproj"), Path.Combine(benchTo, "TapeRunner.Bench.csproj"));
        Console.Error.WriteLine($"building {commit} in {tree}");
        Shell("dotnet", "build -c Release bench/TapeRunner.Bench -v q -nologo", tree);
        return tree;
    }

    // The play runs of the figures: prefix and options.
    private static readonly (string Prefix, string Options)[] PlayRuns =
    {
        ("play", ""), ("still", "--still"), ("replay", "--replay"), ("replaystill", "--replay --still"),
        ("minis", "--minis 4"), ("minisreplay", "--minis 4 --replay"), ("minisreplaystill", "--minis 4 --replay --still"),
    };

    /// <summary>
    /// With no skip code the other overload either returns output or throws, so the result is not
    /// null.
    /// </summary>
    private static string Shell(string file, string arguments, string directory) => Shell(file, arguments, directory, null)!;

    /// <summary>The command's output; null when it exits with <paramref name="skipCode"/>.</summary>
    private static string? Shell(string file, string arguments, string directory, int? skipCode)
    {
        var info = new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // them one after the other could hang: a child that fills the unread pipe waits for it to
        // empty and never closes the first.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Comes before the failure check, because the skip code would otherwise count as an error.
        if (skipCode is not null && p.ExitCode == skipCode) return null;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed ({p.ExitCode}):\n{stdout}\n{stderr.Result}");
        return stdout;
    }

    /// <summary>
    /// Takes the lowest of the repeated runs for each timing, since other load on the machine only
    /// adds time. The tree must already hold a Release build; nothing is built here.
    /// </summary>
    private static FigureSet Measure(string tree, int repeat, string label)
    {
        var set = new FigureSet { Label = label };
        string bench = Path.Combine(tree, "bench", "TapeRunner.Bench", "bin", "Release", "net10.0", "TapeRunner.Bench.dll");
        string game = Path.Combine(tree, "bench", "TapeRunner.Bench", "bin", "Release", "net10.0", "TapeRunner.dll");
        if (!File.Exists(bench)) throw new FileNotFoundException($"build the benchmark in Release first: {bench}");
        var v = set.Values;

        double wall = 0, gameTime = 0;
        for (int seed = 1; seed <= 3; seed++)
        {
            double bestWall = double.MaxValue;
            for (int r = 0; r < repeat; r++)
            {
                string output = Shell("dotnet", $"\"{game}\" --headless --autoplay --levels 1-15 --seed {seed}", tree);
                var total = TotalLine().Match(output);
                if (!total.Success) throw new InvalidDataException("no total line in the bot's output:\n" + output);
                // The best run is chosen for each seed and then the three are summed. Runs of 5.2,
                // 5.0 and 5.1 s add 5.0 to the total.
                bestWall = Math.Min(bestWall, Number(total.Groups["wall"].Value));
                // Game time and table are taken from the first run only. Adding game time on each
                // repeat would multiply the speed by the repeat count.
                if (r == 0)
                {
                    gameTime += Number(total.Groups["game"].Value);
                    // Cuts the wall time, with the comma before it, out of the total line. It
                    // differs from run to run, and the tables are later compared as plain text.
                    set.Tables["seed" + seed] = TotalLine().Replace(output, m => m.Value.Replace(m.Groups["wallpart"].Value, "")).Trim();
                }
            }
            wall += bestWall;
        }
        v["bot.wall"] = wall;
        // Total game time over the summed best wall times: 900 s of play in 15 s gives 60 times
        // real time.
        v["bot.speed"] = gameTime / wall;

        foreach (var (prefix, options) in PlayRuns)
        {
            // Each figure keeps its own minimum, so the median and the maximum of one row may come
            // from different runs.
            double median = double.MaxValue, heaviest = double.MaxValue, max = double.MaxValue, bytes = double.MaxValue;
            bool measured = true;
            for (int r = 0; r < repeat && measured; r++)
            {
                // The play command's exit code for missing mini guns comes back as null here;
                // other nonzero codes throw.
                string? output = Shell("dotnet", $"\"{bench}\" play {options}", tree, PlayRun.NoMiniGuns);
                // An earlier build without mini guns has no such figures.
                if (output is null)
                {
                    measured = false;
                    break;
                }
                var time = FrameLine().Match(output);
                var alloc = AllocLine().Match(output);
                if (!time.Success || !alloc.Success) throw new InvalidDataException("unexpected play output:\n" + output);
                median = Math.Min(median, Number(time.Groups["median"].Value));
                heaviest = Math.Min(heaviest, Number(time.Groups["heaviest"].Value));
                max = Math.Min(max, Number(time.Groups["max"].Value));
                bytes = Math.Min(bytes, Number(alloc.Groups["bytes"].Value));
            }
            // Leaves the keys out altogether, and the printing passes over keys it does not find.
            if (!measured) continue;
            v[prefix + ".median"] = median;
            // Runs that stand still, "replaystill" included, get no heaviest figure, although the
            // pattern still requires it in their output.
            if (!prefix.EndsWith("still", StringComparison.Ordinal)) v[prefix + ".heaviest"] = heaviest;
            v[prefix + ".max"] = max;
            v[prefix + ".bytes"] = bytes;
        }

        double boot = double.MaxValue, first = double.MaxValue, warm = double.MaxValue, mb = double.MaxValue;
        for (int r = 0; r < repeat; r++)
        {
            string output = Shell("dotnet", $"\"{bench}\" load", tree);
            var b = BootLine().Match(output);
            var l = LoadLine().Match(output);
            if (!b.Success || !l.Success) throw new InvalidDataException("unexpected load output:\n" + output);
            boot = Math.Min(boot, Number(b.Groups["boot"].Value));
            first = Math.Min(first, Number(l.Groups["first"].Value));
            warm = Math.Min(warm, Number(l.Groups["warm"].Value));
            mb = Math.Min(mb, Number(l.Groups["mb"].Value));
        }
        v["load.boot"] = boot;
        v["load.first"] = first;
        v["load.warm"] = warm;
        v["load.mb"] = mb;
        return set;
    }

    /// <summary>
    /// The children's numbers use a decimal point, so they are read the same way under every system
    /// language.
    /// </summary>
    private static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static void Print(FigureSet now, FigureSet? baseline)
    {
        Console.WriteLine(baseline is null
            ? "figure                              now"
            : $"figure                        {Cut(baseline.Label),12} {Cut(now.Label),12}    now / base");
        foreach (var (key, unit) in Order)
        {
            // A figure that was not measured now gets no line, even if the baseline has it.
            if (!now.Values.TryGetValue(key, out double n)) continue;
            string name = $"{key} ({unit})";
            if (baseline is null || !baseline.Values.TryGetValue(key, out double b))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-32} {n,12:0.000}"));
                continue;
            }
            // Against a baseline of zero there is no ratio: zero now prints "1", anything else
            // "-". Otherwise 4.5 ms against 5 ms prints 0.90. Below 1 is better for times and
            // bytes, above 1 for the bot's speed.
            string ratio = b == 0 ? (n == 0 ? "1" : "-") : (n / b).ToString("0.00", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-32} {b,12:0.000} {n,12:0.000}    {ratio,10}"));
        }
        if (baseline is null)
        {
            foreach (var (seed, table) in now.Tables) Console.WriteLine($"bot table, {seed}:\n{table}");
            return;
        }
        foreach (var (seed, table) in now.Tables)
        {
            // An exact text comparison. When the baseline lacks the seed, the earlier table is
            // null and the check below is skipped too, so it ends as a difference.
            if (baseline.Tables.TryGetValue(seed, out var before) && before == table)
            {
                Console.WriteLine($"bot table, {seed}: identical");
                continue;
            }
            // The heap column weighs the engine's objects, not the play: a change to their size moves it alone.
            if (before is not null && WithoutHeap(before) == WithoutHeap(table))
            {
                Console.WriteLine($"bot table, {seed}: identical but for the heap column ({HeapCells(before)} -> {HeapCells(table)} MB)");
                continue;
            }
            Console.WriteLine($"bot table, {seed}: DIFFERS\n--- {baseline.Label}\n{before}\n--- {now.Label}\n{table}");
        }
    }

    // A level row has one cell more than the header has names (the level's name is two words); a heap value makes it two.
    private static string WithoutHeap(string table) => string.Join('\n', table.Split('\n').Select(line =>
    {
        var cells = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Only rows with exactly one cell more than the header lose their last cell: under 8
        // header names, a row of 9 keeps 8. Other lines are kept whole. Joining with single spaces
        // also removes the padding, so a wider column alone is no difference.
        return cells.Length == HeaderCells + 1 ? string.Join(' ', cells[..^1]) : string.Join(' ', cells);
    }));

    /// <summary>
    /// Picks rows by the same test as the method above and keeps just the cell that one drops, in
    /// table order.
    /// </summary>
    private static string HeapCells(string table) => string.Join(" ", table.Split('\n')
        .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Where(cells => cells.Length == HeaderCells + 1)
        .Select(cells => cells[^1]));

    /// <summary>
    /// Counted from the running build's header and used for the baseline's tables as well.
    /// </summary>
    private static readonly int HeaderCells = TapeRunner.Game.Autoplay.AutoplayReport.Header.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;

    /// <summary>
    /// Keeps a label within its 12-character column; a full commit hash shows its first 12
    /// characters.
    /// </summary>
    private static string Cut(string s) => s.Length <= 12 ? s : s[..12];

    /// <summary>
    /// The outer group takes in the comma and the words around the wall time, so the whole phrase
    /// can be removed, while the inner one gives the number.
    /// </summary>
    [GeneratedRegex(@"total: .*?, (?<game>[0-9.]+) s of game time, .*?(?<wallpart>, (?<wall>[0-9.]+) s wall time)")]
    private static partial Regex TotalLine();

    /// <summary>
    /// The part up to the colon is skipped, so the text that describes the heaviest second may
    /// vary. Other changes to the wording stop the measurement with an exception.
    /// </summary>
    [GeneratedRegex(@"frame time: median (?<median>[0-9.]+) ms, max (?<max>[0-9.]+) ms; heaviest second [^:]*: median (?<heaviest>[0-9.]+) ms")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"= (?<bytes>[0-9.]+) B/frame")]
    private static partial Regex AllocLine();

    [GeneratedRegex(@"boot: scene load and first frame (?<boot>[0-9.]+) ms")]
    private static partial Regex BootLine();

    /// <summary>
    /// All three numbers must stand on one line in this order; the boot time has its own line and
    /// pattern.
    /// </summary>
    [GeneratedRegex(@"load: slowest first load (?<first>[0-9.]+) ms, slowest warm load (?<warm>[0-9.]+) ms, most allocated (?<mb>[0-9.]+) MB")]
    private static partial Regex LoadLine();
}
