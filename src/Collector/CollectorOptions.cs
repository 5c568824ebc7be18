/*
 * Turns the command line and the environment into the settings a collector starts with. Parse
 * walks the arguments as option and value pairs, then takes the key from the environment, and last
 * fills in the data folder through DefaultDataDir if none was given. It returns either options or
 * an error message, with the other one null, and leaves printing and exit codes to its caller.
 */
using System.Globalization;

namespace TapeRunner.Collector;

/// <summary>How a collector is started. The key comes only from the environment, never the command line.</summary>
public sealed record CollectorOptions(string Urls, string DataDir, string Key, int MaxBodyBytes)
{
    public const string KeyVariable = "TAPERUNNER_COLLECTOR_KEY";
    public const string DefaultUrls = "http://127.0.0.1:5080";
    /// <summary>
    /// 262144 bytes; the usage text repeats this number and the default address as plain text, so
    /// change them together.
    /// </summary>
    public const int DefaultMaxBodyBytes = 256 * 1024;

    public const string Usage = """
        Usage: Collector [--urls URLS] [--data-dir DIR] [--max-body-bytes N]
               Collector bench [--requests N] [--clients N] [--events N]

          --urls URLS          where to listen (default http://127.0.0.1:5080; several separated by ';')
          --data-dir DIR       folder of the SQLite database (default $XDG_DATA_HOME/TapeRunner/Collector)
          --max-body-bytes N   largest request body accepted (default 262144)
          bench                post events to a collector of its own on a loopback port and print the throughput

        The key the game sends after "Basic " is read from the environment variable TAPERUNNER_COLLECTOR_KEY.
        """;

    /// <summary>Reads the command line and the environment; a problem is returned as a one-line message.</summary>
    public static (CollectorOptions? Options, string? Error) Parse(string[] args, Func<string, string?> environment)
    {
        string urls = DefaultUrls;
        string? dataDir = null;
        int maxBody = DefaultMaxBodyBytes;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Names are checked before values, so a mistyped option is reported as unknown and not
            // as lacking a value.
            if (arg is not ("--urls" or "--data-dir" or "--max-body-bytes"))
                return (null, $"unknown option \"{arg}\"");
            // A following option does not count as a value: "--urls --data-dir x" fails with
            // "option --urls needs a value".
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, $"option {arg} needs a value");
            // Moves i onto the value, so the loop's own step lands on the next option. A repeated
            // option overwrites the earlier value.
            string value = args[++i];
            switch (arg)
            {
                case "--urls": urls = value; break;
                case "--data-dir": dataDir = value; break;
                // The name check above leaves just --max-body-bytes for this branch; a new option
                // needs both an entry there and a case here.
                default:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out maxBody) || maxBody < 1024)
                        return (null, $"--max-body-bytes needs a whole number of at least 1024, got \"{value}\"");
                    break;
            }
        }

        string? key = environment(KeyVariable);
        if (string.IsNullOrWhiteSpace(key))
            return (null, $"no key configured: set the environment variable {KeyVariable} to the key the game sends after \"Basic \"; the collector does not start without it");

        dataDir ??= DefaultDataDir(environment);
        return (new CollectorOptions(urls, Path.GetFullPath(dataDir), key, maxBody), null);
    }

    /// <summary>
    /// An unset or empty XDG_DATA_HOME falls back to .local/share in the user's home folder.
    /// </summary>
    static string DefaultDataDir(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "TapeRunner", "Collector");
    }
}
