namespace TapeRunner.Engine.Tests.Platform;

/// <summary>
/// Gives each test its own temp data folder and a record of logged lines, and puts the
/// engine's static platform state back afterwards so no test sees the real home folder.
/// </summary>
public abstract class PlatformTestScope : IDisposable
{
    private readonly LogLevel _oldConsoleLevel;
    private readonly bool _oldDevMode;

    protected string Root { get; }
    protected List<(LogLevel Level, string Message)> Logged { get; } = new();

    protected PlatformTestScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "taperunner-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _oldConsoleLevel = Log.ConsoleLevel;
        _oldDevMode = Log.DevMode;
        Log.ConsoleLevel = LogLevel.Error;
        Log.DevMode = false;
        Log.AddSink(Capture);
        DataPaths.Override(Path.Combine(Root, "data"));
        Preferences.Unload();
    }

    protected string DataDir => Path.Combine(Root, "data");

    protected IEnumerable<string> Warnings
    {
        get
        {
            foreach (var (level, message) in Logged)
                if (level == LogLevel.Warning) yield return message;
        }
    }

    private void Capture(LogLevel level, string message) => Logged.Add((level, message));

    public virtual void Dispose()
    {
        Log.CloseFile();
        Log.RemoveSink(Capture);
        Log.ConsoleLevel = _oldConsoleLevel;
        Log.DevMode = _oldDevMode;
        Preferences.Unload();
        DataPaths.Reset();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
