using System.Globalization;
using System.Text;

namespace TapeRunner.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Engine and game log. Sinks are plain callbacks so hosts and tests can capture lines.</summary>
public static class Log
{
    // The game logs from its one thread; each thread keeps its own sinks and file (tests run on parallel threads).
    [ThreadStatic] private static State? _state;
    private static State S => _state ??= new State();

    private sealed class State
    {
        public readonly List<Action<LogLevel, string>> Sinks = new() { WriteConsole };
        public readonly object FileLock = new();
        public StreamWriter? File;
        public string? FilePath;
        public bool DevMode;
        public LogLevel ConsoleLevel = LogLevel.Info;
    }

    /// <summary>Developer debug switch: extra messages are printed only while it is on.</summary>
    public static bool DevMode { get => S.DevMode; set => S.DevMode = value; }

    /// <summary>Lowest level printed to the console (tests raise it to keep output quiet).</summary>
    public static LogLevel ConsoleLevel { get => S.ConsoleLevel; set => S.ConsoleLevel = value; }

    /// <summary>Path of the log file currently written, or null when there is none.</summary>
    public static string? FilePath => S.FilePath;

    public static void AddSink(Action<LogLevel, string> sink) => S.Sinks.Add(sink);
    public static void RemoveSink(Action<LogLevel, string> sink) => S.Sinks.Remove(sink);

    public static void Debug(string message) { if (DevMode) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        var sinks = S.Sinks;
        for (int i = 0; i < sinks.Count; i++) sinks[i](level, message);
        WriteFile(level, message);
    }

    /// <summary>
    /// Starts writing every line to a new file at <paramref name="path"/> (one file per run); the last run's file
    /// is kept as "&lt;name&gt;-prev&lt;extension&gt;". A link at <paramref name="path"/> is removed, never followed.
    /// Returns false, with a warning, when the file cannot be opened; the game runs on without it.
    /// </summary>
    public static bool OpenFile(string path)
    {
        StreamWriter writer;
        string? removedLink = null;
        try
        {
            // Created new, so nothing that appears at the name in the meantime is written through.
            var mode = FileMode.CreateNew;
            switch (RegularFile.Lookup(path))
            {
                case RegularFile.Entry.Regular:
                    // The last run's log is what a player sends after a crash: it is kept, not wiped.
                    if (!TryMove(path, PreviousPath(path))) mode = FileMode.Create;
                    break;
                case RegularFile.Entry.Link:
                    // Followed, it would write into (and first empty) whatever file it points at.
                    removedLink = new FileInfo(path).LinkTarget;
                    File.Delete(path);
                    break;
                case RegularFile.Entry.Other:
                    mode = FileMode.Create; // a device such as /dev/null is written as it is
                    break;
            }
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
            // Flush every line: the file is what we read after a crash.
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Cannot open log file '{path}': {e.Message}");
            return false;
        }

        lock (S.FileLock)
        {
            CloseFileLocked();
            S.File = writer;
            S.FilePath = path;
        }
        if (removedLink is not null) Warning($"Log file '{path}' was a link to '{removedLink}'; the link was removed and the log is written to a file of its own.");
        return true;
    }

    /// <summary>"Player.log" → "Player-prev.log", in the same folder.</summary>
    internal static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // the old log is then emptied as before rather than the run going without one
        }
    }

    public static void CloseFile()
    {
        lock (S.FileLock) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        var s = S;
        if (s.File == null) return;
        try { s.File.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        s.File = null;
        s.FilePath = null;
    }

    private static void WriteFile(LogLevel level, string message)
    {
        lock (S.FileLock)
        {
            var file = S.File;
            if (file == null) return;
            try
            {
                file.WriteLine(FormatFileLine(DateTime.UtcNow, level, message));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk or a vanished file must not take the game down with it.
            }
        }
    }

    internal static string FormatFileLine(DateTime utc, LogLevel level, string message) =>
        utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + message;

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warning]",
        _ => "[error]",
    };

    private static void WriteConsole(LogLevel level, string message)
    {
        if (level < ConsoleLevel && !(level == LogLevel.Debug && DevMode)) return;
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        try
        {
            w.WriteLine(level switch
            {
                LogLevel.Debug => "[debug] ",
                LogLevel.Info => "",
                LogLevel.Warning => "[warning] ",
                _ => "[error] ",
            } + message);
        }
        catch (IOException)
        {
            // A closed terminal pipe is no reason to crash.
        }
    }
}
