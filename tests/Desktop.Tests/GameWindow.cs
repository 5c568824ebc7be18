using System.Globalization;
using System.Text.RegularExpressions;

namespace TapeRunner.Desktop.Tests;

/// <summary>
/// The real game in its window on a virtual display of its own, in developer mode, driven as the tests drive it:
/// every wait is for a line the game prints (a scene, a game state, the time in play, a screenshot saved).
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    private readonly VirtualDisplay _display;
    private int _pictures;

    private GameWindow(VirtualDisplay display, GameProcess game, string dataDir) => (_display, Game, DataDir) = (display, game, dataDir);

    public GameProcess Game { get; }
    public string DataDir { get; }
    public string Display => _display.Display!;
    public string CorePath => Path.Combine(DataDir, "CoreSaveFile.orbel");

    /// <summary>The game's visible window (GLFW also makes a hidden helper window for the same process).</summary>
    public string Window => _window ??= XDoTool.Run(Display, "search", "--sync", "--onlyvisible", "--pid",
        Game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^TapeRunner$").Split('\n')[0].Trim();

    private string? _window;

    /// <summary>Starts the game with its saves in <paramref name="dataDir"/> and waits until the game scene has loaded.</summary>
    public static GameWindow Start(string dataDir, params string[] args)
    {
        var display = new VirtualDisplay();
        GameWindow? window = null;
        try
        {
            Assert.True(display.Display is not null, display.Problem);
            window = new GameWindow(display, GameProcess.Start(display.Display, [.. args, "--dev", "--data-dir", dataDir]), dataDir);
            window.WaitFor(Program.SceneLoadedMessage + "GameScene", StartLimit);
            return window;
        }
        catch
        {
            // Nobody else holds them yet: a start that fails must not leave its server or its game behind.
            if (window is not null) window.Dispose();
            else display.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the game has printed <paramref name="line"/>; fails the test, with the game's output, when it does not.</summary>
    public void WaitFor(string line, TimeSpan? limit = null) =>
        Assert.True(Game.WaitForOutput(line, limit ?? StepLimit), $"the game never printed '{line}'\n{Transcript}");

    public void WaitForState(string state, TimeSpan? limit = null) => WaitFor(StatusLines.GameState + state + Environment.NewLine, limit);

    /// <summary>Waits until the level has been in play for <paramref name="seconds"/> of game time (a multiple of 0.5).</summary>
    public void WaitForPlayTime(float seconds) => WaitFor(StatusLines.PlayTimeLine(seconds) + Environment.NewLine);

    /// <summary>Waits until the core save says at least <paramref name="number"/> levels are won.</summary>
    public void WaitForLevelsWon(int number, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A poll of the save file, which the game writes at the win.
        while (SavedGame.ReadLevelNumber(CorePath) < number && watch.Elapsed < limit && !Game.HasExited) Thread.Sleep(100);
        Assert.True(SavedGame.ReadLevelNumber(CorePath) >= number, $"the save never said {number} level(s) won\n{Transcript}");
    }

    /// <summary>Waits for the level to take its first touch, then presses on the road until the level is in play.</summary>
    public void StartLevel()
    {
        WaitForState("Init");
        MoveTo(270, 480);
        Press(StatusLines.GameState + "InGame");
    }

    /// <summary>
    /// Holds the mouse button down until the game has printed <paramref name="line"/>, then lets go: a press and a
    /// release inside one slow frame would not be seen as a press at all.
    /// </summary>
    public void Press(string line)
    {
        XDoTool.Run(Display, "mousedown", "1");
        WaitFor(line);
        XDoTool.Run(Display, "mouseup", "1");
    }

    /// <summary>Holds <paramref name="key"/> down until the game has printed <paramref name="line"/> (<paramref name="times"/> times over).</summary>
    public void PressKey(string key, string line, int times = 1)
    {
        XDoTool.Run(Display, "keydown", key);
        Assert.True(Game.WaitForOutput(line, StepLimit, times), $"the game never printed '{line}' ({times}) for the key {key}\n{Transcript}");
        XDoTool.Run(Display, "keyup", key);
    }

    public void MoveTo(int x, int y) =>
        XDoTool.Run(Display, "mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses F12 and returns the picture's path once the game says it is saved.</summary>
    public string Picture()
    {
        ++_pictures;
        // On a loaded machine a press sent right after the last release of the same key now and then never reaches
        // the game (the window saw no press at all); then the key is let go and pressed again.
        for (int attempt = 1; attempt < 3; attempt++)
        {
            XDoTool.Run(Display, "keydown", "F12");
            bool saved = Game.WaitForOutput(DesktopHost.ScreenshotSavedMessage, StepLimit / 3, _pictures);
            XDoTool.Run(Display, "keyup", "F12");
            if (saved) return SavedPicture().Matches(Game.Output)[_pictures - 1].Groups[1].Value.TrimEnd('\r');
        }
        PressKey("F12", DesktopHost.ScreenshotSavedMessage, _pictures);
        return SavedPicture().Matches(Game.Output)[_pictures - 1].Groups[1].Value.TrimEnd('\r');
    }

    /// <summary>Quits the game as closing the window does (its quit saves run) and returns its exit code.</summary>
    public int Quit()
    {
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", Game.Id.ToString(CultureInfo.InvariantCulture)]))
            term.WaitForExit();
        return Game.WaitForExit(StepLimit);
    }

    public string Transcript => $"stdout:\n{Game.Output}\nstderr:\n{Game.Errors}";

    [GeneratedRegex(@"Screenshot saved: (.+)$", RegexOptions.Multiline)]
    private static partial Regex SavedPicture();

    public void Dispose()
    {
        Game.Dispose();
        _display.Dispose();
    }
}
