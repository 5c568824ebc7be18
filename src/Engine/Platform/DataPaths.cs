namespace TapeRunner.Engine;

/// <summary>
/// Where the game keeps saves, preferences and its log. Resolved once, on first use: the folder the executable
/// was given (its --data-dir), then TAPERUNNER_DATA_DIR, then $XDG_DATA_HOME/TapeRunner, then ~/.local/share/TapeRunner.
/// </summary>
public static class DataPaths
{
    public const string EnvVariable = "TAPERUNNER_DATA_DIR";
    public const string FolderName = "TapeRunner";

    private static readonly object _lock = new();
    // Per thread: the game sets them on its one thread, parallel tests each on their own.
    [ThreadStatic] private static string? _commandLineDir;
    [ThreadStatic] private static string? _overrideDir;
    [ThreadStatic] private static string? _resolved;

    /// <summary>Absolute folder path without a trailing slash; the folder exists once this returns.</summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (_lock)
            {
                if (_resolved != null) return _resolved;
                string path = _overrideDir ?? Resolve(_commandLineDir, Environment.GetEnvironmentVariable, HomeDirectory());
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Keep going: saving will fail and say so, but the game can still be played.
                    Log.Error($"Cannot create data folder '{path}': {e.Message}");
                }
                _resolved = path;
                return path;
            }
        }
    }

    /// <summary>Takes the folder the executable was given for its data; null or blank when none was.</summary>
    public static void Configure(string? folder)
    {
        lock (_lock)
        {
            _commandLineDir = folder;
            _resolved = null;
        }
    }

    /// <summary>Pins the data folder (tests point it at a temp folder).</summary>
    public static void Override(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        lock (_lock)
        {
            _overrideDir = Normalize(dir);
            _resolved = null;
        }
    }

    /// <summary>Forgets the override and the executable's folder; the path is resolved again on next use.</summary>
    public static void Reset()
    {
        lock (_lock)
        {
            _overrideDir = null;
            _commandLineDir = null;
            _resolved = null;
        }
    }

    /// <summary>The lookup order, free of the real process environment so it can be tested.</summary>
    public static string Resolve(string? commandLineDir, Func<string, string?> getEnv, string homeDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Normalize(commandLineDir);

        string? fromEnv = getEnv(EnvVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Normalize(fromEnv);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Normalize(Path.Combine(xdg, FolderName));

        return Normalize(Path.Combine(homeDir, ".local", "share", FolderName));
    }

    // Game code appends "/File.ext" to the path, so it must be absolute and never end in a slash.
    private static string Normalize(string dir) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));

    private static string HomeDirectory()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // No home at all (odd service accounts): fall back to the working folder rather than "/".
        return string.IsNullOrEmpty(home) ? Directory.GetCurrentDirectory() : home;
    }
}
