using TapeRunner.Desktop;
using TapeRunner.Engine;

namespace TapeRunner;

/// <summary>The options the game and the demo share: how the run goes, its window, and where its files go.</summary>
internal sealed class RunOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public bool Help { get; private set; }
    public (int W, int H)? Size { get; private set; }
    public bool Fullscreen { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>
    /// What a program does before it runs: null to go on, else the exit code once its message is printed
    /// (2 for a command line that cannot work, 0 after the help).
    /// </summary>
    public static int? ExitBeforeRun(bool parsed, string error, RunOptions run, string helpText)
    {
        if (!parsed)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (run.Help)
        {
            Console.Write(helpText);
            return 0;
        }
        // A screenshot needs the window's pixels: asked for without one it would silently never be taken.
        if (run.Headless && run.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs the window; it cannot be used with --headless.");
            return 2;
        }
        return null;
    }

    /// <summary>The window these options ask for.</summary>
    public DesktopOptions Window(string title, Func<IInputSource, IInputSource>? wrapInput = null, Func<float, float>? frameTime = null) => new()
    {
        Title = title,
        Width = Size?.W ?? DesktopOptions.DefaultWidth,
        Height = Size?.H ?? DesktopOptions.DefaultHeight,
        Fullscreen = Fullscreen,
        Frames = Frames,
        ScreenshotPath = Screenshot,
        WrapInput = wrapInput,
        FrameTime = frameTime,
    };

    /// <summary>True when the option at hand is one of these, with <paramref name="error"/> set when its value is wrong.</summary>
    public bool TryRead(OptionReader reader, out string? error)
    {
        error = null;
        switch (reader.Name)
        {
            case "-h": Help = true; break;
            case "--help": Help = true; error = reader.NoValue(); break;
            case "--headless": Headless = true; error = reader.NoValue(); break;
            case "--fullscreen": Fullscreen = true; error = reader.NoValue(); break;
            case "--frames": error = reader.Number("N", 1, out int frames); Frames = frames; break;
            case "--size": error = reader.Size(out var size); Size = size; break;
            case "--data-dir": error = reader.Value("DIR", out string dir); DataDir = dir; break;
            case "--screenshot": error = reader.Value("FILE", out string shot); Screenshot = shot; break;
            default: return false;
        }
        return true;
    }
}
