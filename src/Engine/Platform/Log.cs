namespace TapeRunner.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Engine and game log. Sinks are plain callbacks so hosts and tests can capture lines.</summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> _sinks = new() { WriteConsole };

    /// <summary>Developer debug switch: extra messages are printed only while it is on.</summary>
    public static bool DevMode { get; set; }

    /// <summary>Lowest level printed to the console (tests raise it to keep output quiet).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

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
    }

    private static void WriteConsole(LogLevel level, string message)
    {
        if (level < ConsoleLevel && !(level == LogLevel.Debug && DevMode)) return;
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(level switch
        {
            LogLevel.Debug => "[debug] ",
            LogLevel.Info => "",
            LogLevel.Warning => "[warning] ",
            _ => "[error] ",
        } + message);
    }
}
