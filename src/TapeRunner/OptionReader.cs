using System.Globalization;

namespace TapeRunner;

/// <summary>
/// Walks a command line one option at a time. Values go as "--opt value" or "--opt=value"; a value may not start
/// with "--" unless written "--opt=value". Every method that fails returns the one-line message to show.
/// The demo sample links this file (and RunOptions.cs), so both programs read and word their options alike.
/// </summary>
internal sealed class OptionReader
{
    public const int MaxWindowSide = 16384;

    private readonly string[] _args;
    private int _index = -1;
    private string? _inline;

    public OptionReader(string[] args) => _args = args ?? throw new ArgumentNullException(nameof(args));

    /// <summary>The option at hand, without its "=value"; "-h" as it is.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Moves to the next option; false at the end or, with <paramref name="error"/> set, at an argument that is none.</summary>
    public bool Next(out string? error)
    {
        error = null;
        if (++_index >= _args.Length) return false;
        string arg = _args[_index];
        _inline = null;
        Name = arg;
        if (arg == "-h") return true;
        if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
        {
            error = arg.StartsWith('-') ? Unknown(arg) : $"unexpected argument '{arg}' (options start with --; see --help)";
            return false;
        }
        int eq = arg.IndexOf('=');
        if (eq >= 0)
        {
            Name = arg.Substring(0, eq);
            _inline = arg.Substring(eq + 1);
        }
        return true;
    }

    public string Unknown() => Unknown(Name);

    private static string Unknown(string name) => $"unknown option '{name}' (see --help)";

    /// <summary>For a switch: a message when it was given "=value".</summary>
    public string? NoValue() => _inline == null ? null : $"{Name} takes no value, got '{Name}={_inline}'";

    /// <summary>The option's value; <paramref name="what"/> names it in the message ("--scene NAME").</summary>
    public string? Value(string what, out string value)
    {
        if (_inline != null)
        {
            value = _inline;
            return _inline.Length == 0 ? NeedsValue(what) : null;
        }
        // "--scene --headless" is far more likely a forgotten value than a scene named "--headless".
        if (_index + 1 >= _args.Length || _args[_index + 1].StartsWith("--", StringComparison.Ordinal) || _args[_index + 1] == "-h")
        {
            value = "";
            return NeedsValue(what);
        }
        value = _args[++_index];
        return value.Length == 0 ? NeedsValue(what) : null;
    }

    /// <summary>
    /// A value that may be left out: "=value", else the next argument unless it is another option.
    /// Null with no message when there is none.
    /// </summary>
    public string? OptionalValue(out string? value)
    {
        value = null;
        if (_inline != null)
        {
            if (_inline.Length == 0) return $"{Name}= needs a folder after '='";
            value = _inline;
        }
        else if (_index + 1 < _args.Length && !_args[_index + 1].StartsWith('-'))
        {
            value = _args[++_index];
        }
        return null;
    }

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public string? Number(string what, int min, out int number)
    {
        number = 0;
        if (Value(what, out string v) is { } e) return e;
        if (!TryParseInt(v, out number) || number < min) return $"{Name} needs a whole number of at least {min}, got '{v}'";
        return null;
    }

    /// <summary>A window size, "WxH".</summary>
    public string? Size(out (int W, int H) size)
    {
        size = default;
        if (Value("WxH", out string v) is { } e) return e;
        if (!TryParseSize(v, out size))
            return $"{Name} needs WIDTHxHEIGHT with each side from 1 to {MaxWindowSide}, e.g. 1280x720; got '{v}'";
        return null;
    }

    private string NeedsValue(string what) => $"{Name} needs a value ({Name} {what})";

    public static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryParseSize(string s, out (int W, int H) size)
    {
        size = default;
        int x = s.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }
}
