/*
 * Turns the program's arguments into a filled options object in one left-to-right pass that stops
 * at the first problem. TryParse creates the object and ParseAll sets its properties; ParseAll and
 * the two value helpers share one convention, where null means fine and a string is the error
 * message to show. TakeValue moves the loop index when a value sits in the next argument, so the
 * loop doesn't read that value as an option. Rules between options are checked after the loop, so
 * their order on the command line doesn't matter.
 */
using System.Globalization;

namespace TapeRunner.Engine;

/// <summary>
/// The executable's options. Values go as "--opt value" or "--opt=value"; when an option is
/// given twice the last one wins. A value may not start with "--" unless written "--opt=value".
/// </summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when the option was not given; once set it is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public bool Dev { get; private set; }
    public bool Help { get; private set; }
    public string? Scene { get; private set; }
    public (int W, int H)? Size { get; private set; }
    public bool Fullscreen { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Zero and negative seeds are valid, so only null means that no seed was given.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Validate { get; private set; }
    /// <summary>
    /// Stays null when --validate came without a folder, so check Validate to learn whether the
    /// option was given.
    /// </summary>
    public string? ValidateDir { get; private set; }
    public string? RemoteConfig { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>The level numbers of "--levels A-B" (or "--levels N" for one), both included.</summary>
    public (int First, int Last)? Levels { get; private set; }

    /// <summary>
    /// Largest accepted width or height, itself included: 16384x1 passes and 16385x1 is refused.
    /// The error text for --size quotes it too.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Kept by hand beside the switch in ParseAll: an option added there shows up here only if a
    /// line is added as well. Join puts no newline after the last line, hence the one added at the
    /// end.
    /// </summary>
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
        "  --autoplay            let the bot play (with --headless: play levels and print a table)",
        "  --levels A-B          the levels the bot plays, e.g. 1-15, or one level N") + "\n";

    /// <summary>
    /// Parses <paramref name="args"/>. On failure returns false with a one-line message in
    /// <paramref name="error"/> and default options; on success <paramref name="error"/> is empty.
    /// </summary>
    public static bool TryParse(string[] args, out CommandLine options, out string error)
    {
        // A null array is a caller's mistake and throws; bad user input only returns false.
        ArgumentNullException.ThrowIfNull(args);
        var o = new CommandLine();
        // No error message is ever empty, so an empty string can stand for success below.
        error = o.ParseAll(args) ?? "";
        // The half-filled object is dropped on failure: "--dev --frames 0" sets Dev before it
        // fails, yet the caller gets Dev as false.
        options = error.Length == 0 ? o : new CommandLine();
        return error.Length == 0;
    }

    private string? ParseAll(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Help does not end the parse, so "-h --bogus" still fails on the second argument.
            if (arg == "-h") { Help = true; continue; }
            // A bare "--" has length 2 and is reported as an unknown option; a plain word such as
            // "foo" gets the other message.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return arg.StartsWith('-') ? Unknown(arg) : $"unexpected argument '{arg}' (options start with --; see --help)";

            string name = arg;
            string? inline = null;
            // Splits at the first '=' only, so "--data-dir=a=b" gives the value "a=b". Without '='
            // inline stays null, which differs from the empty string that "--data-dir=" gives.
            int eq = arg.IndexOf('=');
            if (eq >= 0)
            {
                name = arg.Substring(0, eq);
                inline = arg.Substring(eq + 1);
            }

            switch (name)
            {
                case "--headless": if (NoValue(name, inline) is { } e1) return e1; Headless = true; break;
                case "--dev": if (NoValue(name, inline) is { } e2) return e2; Dev = true; break;
                case "--help": if (NoValue(name, inline) is { } e3) return e3; Help = true; break;
                case "--fullscreen": if (NoValue(name, inline) is { } e4) return e4; Fullscreen = true; break;
                case "--autoplay": if (NoValue(name, inline) is { } e5) return e5; Autoplay = true; break;

                case "--levels":
                {
                    if (TakeValue(args, ref i, name, inline, "A-B", out string v) is { } e) return e;
                    if (!TryParseLevels(v, out var levels))
                        return $"--levels needs A-B with 1 <= A <= B (or a single level N of at least 1), got '{v}'";
                    Levels = levels;
                    break;
                }

                case "--frames":
                {
                    if (TakeValue(args, ref i, name, inline, "N", out string v) is { } e) return e;
                    if (!TryParseInt(v, out int n) || n < 1) return $"--frames needs a whole number of at least 1, got '{v}'";
                    Frames = n;
                    break;
                }
                case "--seed":
                {
                    if (TakeValue(args, ref i, name, inline, "N", out string v) is { } e) return e;
                    // "--seed -7" works because TakeValue refuses only a next argument that starts
                    // with "--" or is "-h".
                    if (!TryParseInt(v, out int n)) return $"--seed needs a whole number, got '{v}'";
                    Seed = n;
                    break;
                }
                case "--size":
                {
                    if (TakeValue(args, ref i, name, inline, "WxH", out string v) is { } e) return e;
                    if (!TryParseSize(v, out var size))
                        return $"--size needs WIDTHxHEIGHT with each side from 1 to {MaxWindowSide}, e.g. 1280x720; got '{v}'";
                    Size = size;
                    break;
                }
                case "--data-dir":
                {
                    if (TakeValue(args, ref i, name, inline, "DIR", out string v) is { } e) return e;
                    // Stored as typed; whether the folder exists or can be written is not checked
                    // here.
                    DataDir = v;
                    break;
                }
                case "--scene":
                {
                    if (TakeValue(args, ref i, name, inline, "NAME", out string v) is { } e) return e;
                    Scene = v;
                    break;
                }
                case "--screenshot":
                {
                    if (TakeValue(args, ref i, name, inline, "FILE", out string v) is { } e) return e;
                    Screenshot = v;
                    break;
                }
                case "--remote-config":
                {
                    if (TakeValue(args, ref i, name, inline, "FILE", out string v) is { } e) return e;
                    RemoteConfig = v;
                    break;
                }
                case "--validate":
                {
                    Validate = true;
                    if (inline != null)
                    {
                        if (inline.Length == 0) return "--validate= needs a folder after '='";
                        ValidateDir = inline;
                    }
                    // The folder is optional: take the next argument only if it is not another option.
                    else if (i + 1 < args.Length && !args[i + 1].StartsWith('-'))
                    {
                        ValidateDir = args[++i];
                    }
                    break;
                }
                default:
                    // Reports the name without its value: "--foo=1" is called '--foo'.
                    return Unknown(name);
            }
        }
        // Only the bot plays a range of levels; without it the option would be silently ignored.
        if (Levels is not null && !Autoplay) return "--levels needs --autoplay";
        return null;
    }

    private static string Unknown(string name) => $"unknown option '{name}' (see --help)";

    /// <summary>
    /// Tests for null rather than empty, so "--dev=" is refused just like "--dev=1".
    /// </summary>
    private static string? NoValue(string name, string? inline) =>
        inline == null ? null : $"{name} takes no value, got '{name}={inline}'";

    /// <summary>
    /// Returns null and the value, or an error message. A value after '=' may start with dashes, so
    /// "--scene=--x" yields "--x".
    /// </summary>
    private static string? TakeValue(string[] args, ref int i, string name, string? inline, string what, out string value)
    {
        if (inline != null)
        {
            value = inline;
            return inline.Length == 0 ? $"{name} needs a value ({name} {what})" : null;
        }
        // "--scene --headless" is far more likely a forgotten value than a scene named "--headless".
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1] == "-h")
        {
            value = "";
            return $"{name} needs a value ({name} {what})";
        }
        // Steps onto the value: for "--frames 3 --dev" i goes from 0 to 1, and the loop goes on at
        // --dev.
        value = args[++i];
        // A quoted empty argument, as in --scene "", counts as a missing value.
        if (value.Length == 0) return $"{name} needs a value ({name} {what})";
        return null;
    }

    /// <summary>
    /// Allows a sign and digits only, whatever the system's locale: "+5" and "-5" pass, while " 5",
    /// "1,000" and the too large 2147483648 return false without throwing.
    /// </summary>
    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryParseLevels(string s, out (int First, int Last) levels)
    {
        levels = default;
        int dash = s.IndexOf('-');
        // Without a dash both ends read the whole text, so "7" becomes (7, 7); "1-15" becomes (1,
        // 15).
        ReadOnlySpan<char> a = dash < 0 ? s : s.AsSpan(0, dash);
        ReadOnlySpan<char> b = dash < 0 ? s : s.AsSpan(dash + 1);
        // NumberStyles.None takes digits only, so the empty part in "-5" or "3-" fails, and so
        // does the "2-3" left over from "1-2-3".
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int first)) return false;
        if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int last)) return false;
        if (first < 1 || last < first) return false;
        levels = (first, last);
        return true;
    }

    private static bool TryParseSize(string s, out (int W, int H) size)
    {
        size = default;
        int x = s.IndexOfAny(['x', 'X']);
        // Covers both a missing separator (-1) and a missing width (0, as in "x720").
        if (x <= 0) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        // A second separator fails here: "1280x720x2" leaves "720x2", which is not a number.
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }
}
