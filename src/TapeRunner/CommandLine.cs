using System.Globalization;

namespace TapeRunner;

/// <summary>
/// The executable's options. Values go as "--opt value" or "--opt=value"; when an option is
/// given twice the last one wins. A value may not start with "--" unless written "--opt=value".
/// </summary>
public sealed class CommandLine
{
    private readonly RunOptions _run = new();

    /// <summary>The options the game shares with the demo.</summary>
    internal RunOptions Run => _run;

    public bool Headless => _run.Headless;
    public int? Frames => _run.Frames;
    public string? DataDir => _run.DataDir;
    public bool Dev { get; private set; }
    public bool Help => _run.Help;
    public string? Scene { get; private set; }
    public (int W, int H)? Size => _run.Size;
    public bool Fullscreen => _run.Fullscreen;
    public string? Screenshot => _run.Screenshot;
    public int? Seed { get; private set; }
    public bool Validate { get; private set; }
    public string? ValidateDir { get; private set; }
    public string? RemoteConfig { get; private set; }
    /// <summary>The studio telemetry server of "--telemetry URL"; it wins over the settings file and the environment.</summary>
    public string? Telemetry { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>"--autoplay-reckless": the bot runs into the first gap of each level (implies --autoplay).</summary>
    public bool Reckless { get; private set; }
    /// <summary>"--autoplay-frugal": the bot never buys in the shop and takes no doors (implies --autoplay).</summary>
    public bool Frugal { get; private set; }
    /// <summary>"--plot FILE": the playing and the frugal bot play the levels, and their earnings are drawn into FILE (a PNG).</summary>
    public string? Plot { get; private set; }
    /// <summary>The level numbers of "--levels A-B" (or "--levels N" for one), both included.</summary>
    public (int First, int Last)? Levels { get; private set; }
    /// <summary>"--record [DIR]": the run is written as a replay into DIR (the window's default is Replays in the data folder).</summary>
    public bool Record { get; private set; }
    public string? RecordDir { get; private set; }
    /// <summary>"--replay FILE": play a recorded run headless and check it ends as recorded.</summary>
    public string? Replay { get; private set; }
    /// <summary>"--force": play a replay recorded with other content.</summary>
    public bool Force { get; private set; }

    public static string HelpText { get; } = string.Join('\n',
        "Usage: TapeRunner [options]",
        "  --headless            run without a window (for tests and servers)",
        "  --frames N            quit after N frames",
        "  --data-dir DIR        keep saves, preferences and the log in DIR",
        "  --dev                 developer mode: debug log and dev tools",
        "  --help, -h            show this help and quit",
        "  --scene NAME          start in scene NAME",
        "  --size WxH            window size in pixels, e.g. 1280x720",
        "  --fullscreen          start in fullscreen",
        "  --screenshot FILE     save a screenshot to FILE when the run ends",
        "  --seed N              seed the game's random numbers with N",
        "  --validate [DIR]      check the game content (in DIR if given) and quit",
        "  --remote-config FILE  read remote-configuration values from FILE",
        "  --telemetry URL       send telemetry to the studio server at URL (https; http only to localhost)",
        "  --autoplay            let the bot play (with --headless: play levels and print a table)",
        "  --autoplay-reckless   as --autoplay, but the bot runs into the first gap of each level and then plays its replay",
        "  --autoplay-frugal     as --autoplay, but the bot never buys in the shop and runs round every door",
        "  --levels A-B          the levels the bot plays, e.g. 1-15, or one level N",
        "  --plot FILE           with --headless: the playing and the frugal bot each play the levels from a fresh save,",
        "                        and a PNG of their money and bonus distance per level is written to FILE",
        "  --record [DIR]        record the run as a replay in DIR, the last 20 kept (the window's default: Replays in",
        "                        the data folder; with --headless only the bot records, and DIR is needed)",
        "  --replay FILE         play a recorded run (with --headless: print its table, exit 0 only when it ends as recorded)",
        "  --force               with --replay: play it even when it was recorded with other content") + "\n";

    /// <summary>
    /// Parses <paramref name="args"/>. On failure returns false with a one-line message in
    /// <paramref name="error"/> and default options; on success <paramref name="error"/> is empty.
    /// </summary>
    public static bool TryParse(string[] args, out CommandLine options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new CommandLine();
        error = o.ParseAll(new OptionReader(args)) ?? "";
        options = error.Length == 0 ? o : new CommandLine();
        return error.Length == 0;
    }

    private string? ParseAll(OptionReader reader)
    {
        while (true)
        {
            if (!reader.Next(out string? stray)) return stray ?? Finish();
            if (ParseOne(reader) is { } error) return error;
        }
    }

    // Only the bot plays a range of levels; without it the option would be silently ignored.
    private string? Finish()
    {
        if (Replay is not null)
        {
            // The replay holds its own levels, seed and saves: these would be silently ignored.
            if (Autoplay) return "--replay plays the recorded run; it cannot be used with --autoplay";
            if (Record) return "--replay cannot be used with --record";
            if (Seed is not null) return "--replay uses the recorded seed; it cannot be used with --seed";
            if (DataDir is not null) return "--replay plays in a fresh temp data folder; it cannot be used with --data-dir";
            if (Scene is not null) return "--replay starts where the recording did; it cannot be used with --scene";
        }
        if (Force && Replay is null) return "--force needs --replay";
        if (Plot is not null)
        {
            // The plot plays both bots itself.
            if (!Headless) return "--plot needs --headless";
            if (Autoplay) return "--plot plays both the playing and the frugal bot; it cannot be used with --autoplay";
            if (Record) return "--plot cannot be used with --record";
            if (DataDir is not null) return "--plot plays each bot from a fresh save; it cannot be used with --data-dir";
        }
        if (Levels is not null && !Autoplay && Plot is null) return "--levels needs --autoplay or --plot";
        if (Record && Headless && !Autoplay) return "--record with --headless needs --autoplay";
        // Headless the data folder is a temp one by default: the replay would go with it.
        if (Record && Headless && RecordDir is null) return "--record with --headless needs a folder (--record DIR)";
        if (Record && Scene is not null) return "--record starts in the game scene; it cannot be used with --scene";
        return null;
    }

    private string? ParseOne(OptionReader reader)
    {
        if (_run.TryRead(reader, out string? error)) return error;
        switch (reader.Name)
        {
            case "--dev": Dev = true; return reader.NoValue();
            case "--autoplay": Autoplay = true; return reader.NoValue();
            case "--autoplay-reckless": Autoplay = Reckless = true; return reader.NoValue();
            case "--autoplay-frugal": Autoplay = Frugal = true; return reader.NoValue();
            case "--levels": return ParseLevels(reader);
            case "--seed": return ParseSeed(reader);
            case "--scene":
                error = reader.Value("NAME", out string scene);
                Scene = scene;
                return error;
            case "--remote-config":
                error = reader.Value("FILE", out string remote);
                RemoteConfig = remote;
                return error;
            case "--telemetry": return ParseTelemetry(reader);
            case "--record":
                Record = true;
                error = reader.OptionalValue(out string? recordDir);
                if (recordDir is not null) RecordDir = recordDir;
                return error;
            case "--replay":
                error = reader.Value("FILE", out string replay);
                Replay = replay;
                return error;
            case "--force": Force = true; return reader.NoValue();
            case "--plot":
                error = reader.Value("FILE", out string plot);
                if (error is null && !plot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--plot writes a PNG: the file must end in .png, got '{plot}'";
                Plot = plot;
                return error;
            case "--validate":
                Validate = true;
                // The folder is optional: the next argument is taken only if it is not another option.
                error = reader.OptionalValue(out string? folder);
                if (folder is not null) ValidateDir = folder;
                return error;
            default:
                return reader.Unknown();
        }
    }

    private string? ParseLevels(OptionReader reader)
    {
        if (reader.Value("A-B", out string v) is { } e) return e;
        if (!TryParseLevels(v, out var levels))
            return $"--levels needs A-B with 1 <= A <= B (or a single level N of at least 1), got '{v}'";
        Levels = levels;
        return null;
    }

    private string? ParseTelemetry(OptionReader reader)
    {
        if (reader.Value("URL", out string v) is { } e) return e;
        // The address is not echoed: it may hold a password by mistake.
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri)) return "--telemetry needs an absolute https URL, e.g. https://telemetry.example.com";
        if (!OrbelPlatformSettings.TryCheckUrl(uri, out string problem)) return "--telemetry: " + problem;
        Telemetry = v;
        return null;
    }

    private string? ParseSeed(OptionReader reader)
    {
        if (reader.Value("N", out string v) is { } e) return e;
        if (!OptionReader.TryParseInt(v, out int n)) return $"--seed needs a whole number, got '{v}'";
        Seed = n;
        return null;
    }

    private static bool TryParseLevels(string s, out (int First, int Last) levels)
    {
        levels = default;
        int dash = s.IndexOf('-');
        ReadOnlySpan<char> a = dash < 0 ? s : s.AsSpan(0, dash);
        ReadOnlySpan<char> b = dash < 0 ? s : s.AsSpan(dash + 1);
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int first)) return false;
        if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int last)) return false;
        if (first < 1 || last < first) return false;
        levels = (first, last);
        return true;
    }
}
