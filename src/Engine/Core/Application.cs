namespace TapeRunner.Engine;

/// <summary>Quit and focus of the running game.</summary>
public static partial class Application
{
    /// <summary>
    /// Asks the host to quit after the current frame (quit callbacks, then teardown). Safe from any thread,
    /// such as a handler of the system's termination signals.
    /// </summary>
    public static void Quit()
    {
        var world = World.Current;
        if (world is not null) world.QuitRequested = true;
    }

    public static bool IsFocused => World.Current?.HasFocus ?? true;

    /// <summary>True when the game is run by a test or the headless host rather than a player.</summary>
    public static bool IsHeadless { get => _headless; set => _headless = value; }
    [ThreadStatic] private static bool _headless;

    /// <summary>No debugger to break into on a desktop build; kept for code that asks for one.</summary>
    public static void DebugBreak() => Log.Debug("Debug break requested.");
}
