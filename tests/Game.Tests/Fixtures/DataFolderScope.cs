using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// A temp data folder and a record of logged lines for one test; preferences are read from the
/// temp folder, and the remote configuration starts with empty caches and the local stand-in.
/// </summary>
public abstract class DataFolderScope : IDisposable
{
    private readonly LogLevel _oldConsoleLevel;

    protected string Root { get; }
    protected string DataDir => Path.Combine(Root, "data");
    protected List<(LogLevel Level, string Message)> Logged { get; } = new();

    protected DataFolderScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "taperunner-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _oldConsoleLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Error;
        Log.AddSink(Capture);
        DataPaths.Override(DataDir);
        Preferences.Reload();
        PublisherExtension.Service = new LocalRemoteConfig();
    }

    protected List<string> Warnings
    {
        get
        {
            var list = new List<string>();
            foreach (var (level, message) in Logged)
                if (level == LogLevel.Warning) list.Add(message);
            return list;
        }
    }

    /// <summary>File names in the data folder, sorted, hidden temp files included.</summary>
    protected string[] DataFiles()
    {
        var names = Directory.GetFiles(DataDir).Select(Path.GetFileName).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    private void Capture(LogLevel level, string message) => Logged.Add((level, message));

    public virtual void Dispose()
    {
        Log.RemoveSink(Capture);
        Log.ConsoleLevel = _oldConsoleLevel;
        PublisherExtension.Service = new LocalRemoteConfig();
        // Reload while the temp folder is still the data folder, so no later test writes to the real one.
        Preferences.Reload();
        DataPaths.Reset();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
