using System.Globalization;
using System.Text;

namespace TapeRunner.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Engine and game log. Sinks are plain callbacks so hosts and tests can capture lines.</summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> _sinks = new() { WriteConsole };
    private static readonly object _fileLock = new();
    private static StreamWriter? _file;

    /// <summary>Developer debug switch: extra messages are printed only while it is on.</summary>
    public static bool DevMode { get; set; }

    /// <summary>Lowest level printed to the console (tests raise it to keep output quiet).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Path of the log file currently written, or null when there is none.</summary>
    public static string? FilePath { get; private set; }

    public static void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);
    public static void RemoveSink(Action<LogLevel, string> sink) => _sinks.Remove(sink);

    public static void Debug(string message) { if (DevMode) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        for (int i = 0; i < _sinks.Count; i++) _sinks[i](level, message);
        WriteFile(level, message);
    }

    /// <summary>
    /// Starts writing every line to <paramref name="path"/> (truncated: one file per run).
    /// Returns false, with a warning, when the file cannot be opened; the game runs on without it.
    /// </summary>
    public static bool OpenFile(string path)
    {
        StreamWriter writer;
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            // Flush every line: the file is what we read after a crash.
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Cannot open log file '{path}': {e.Message}");
            return false;
        }

        lock (_fileLock)
        {
            CloseFileLocked();
            _file = writer;
            FilePath = path;
        }
        return true;
    }

    public static void CloseFile()
    {
        lock (_fileLock) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        if (_file == null) return;
        try { _file.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
        FilePath = null;
    }

    private static void WriteFile(LogLevel level, string message)
    {
        lock (_fileLock)
        {
            if (_file == null) return;
            try
            {
                _file.WriteLine(FormatFileLine(DateTime.UtcNow, level, message));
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
