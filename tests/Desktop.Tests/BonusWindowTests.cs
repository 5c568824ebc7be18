namespace TapeRunner.Desktop.Tests;

/// <summary>The real game in its window, played from the first click to the end of its level.</summary>
public sealed class BonusWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-bonus-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static void Picture(string display)
    {
        XDoTool.Run(display, "keydown", "F12", "sleep", "0.15", "keyup", "F12", "sleep", "0.3");
    }

    private static bool WaitForLevelNumber(string corePath, int number, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (SavedGame.ReadLevelNumber(corePath) == number) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    // The door panels are see-through blue or red over the grey road; the sky is lighter and the kerb more orange.
    private static bool DoorBlue((byte R, byte G, byte B, byte A) c) => c.B > 160 && c.R < 110 && c.G < 170;
    private static bool DoorRed((byte R, byte G, byte B, byte A) c) => c.R > 160 && c.G < 120 && c.B < 120;
    private static bool Door((byte R, byte G, byte B, byte A) c) => DoorBlue(c) || DoorRed(c);
    // The bonus columns are a light cyan, greener than the sky and the door panels.
    private static bool BonusColumn((byte R, byte G, byte B, byte A) c) => c.R < 100 && c.G > 160 && c.B > 220;
    private static bool PanelDark((byte R, byte G, byte B, byte A) c) => c.R < 60 && c.G < 60 && c.B < 80;
    private static bool TitleGreen((byte R, byte G, byte B, byte A) c) => c.G > 150 && c.R < 120 && c.B < 140;

    [WindowFact("xdotool")]
    public void The_run_passes_doors_reaches_the_bonus_columns_and_ends_at_the_win_panel()
    {
        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        string data = Path.Combine(_dir, "data");

        using var game = GameProcess.Start(display.Display, "--dev", "--frames", "4800", "--data-dir", data);
        Assert.True(game.WaitForOutput(Program.SceneLoadedMessage + "GameScene", TimeSpan.FromSeconds(90)),
            "the game scene never loaded\n" + game.Output + game.Errors);
        string window = XDoTool.Run(display.Display!, "search", "--sync", "--onlyvisible", "--pid",
            game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^TapeRunner$").Split('\n')[0].Trim();
        XDoTool.Run(display.Display!, "sleep", "0.5", "mousemove", "--window", window, "270", "480", "sleep", "0.1");
        XDoTool.Run(display.Display!, "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "1");
        // Early on the first doors stand ahead on the road.
        Picture(display.Display!);
        // The first level takes about 32 s to its bonus; just into the bonus run the columns stand close.
        // Two waits: one xdotool call may take at most 30 s.
        XDoTool.Run(display.Display!, "sleep", "16");
        XDoTool.Run(display.Display!, "sleep", "17");
        Picture(display.Display!);
        // The run ends at a column that holds or at the podium, and the level is won a little later; the win is
        // saved at once, so the picture is taken once the file says so.
        string corePath = Path.Combine(data, "CoreSaveFile.orbel");
        Assert.True(WaitForLevelNumber(corePath, 1, TimeSpan.FromSeconds(40)), "the level was never won\n" + game.Output + game.Errors);
        XDoTool.Run(display.Display!, "sleep", "1");
        Picture(display.Display!);

        int code = game.WaitForExit(TimeSpan.FromSeconds(180));
        Assert.True(code == 0, $"exit code {code}\nstdout:\n{game.Output}\nstderr:\n{game.Errors}");

        var shots = Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.png");
        Assert.Equal(3, shots.Length);
        // Named by the time they were taken.
        Array.Sort(shots, StringComparer.Ordinal);
        var early = PngImage.Load(shots[0]);
        var bonus = PngImage.Load(shots[1]);
        var won = PngImage.Load(shots[2]);
        int w = early.Width, h = early.Height;

        double door = early.Share(0, h / 6, w, h / 2, Door);
        Assert.True(door > 0.02, $"no door panel ahead early on ({door:P1} of the upper half)");
        double columns = bonus.Share(0, h / 6, w, h * 5 / 6, BonusColumn);
        double panel = bonus.Share(w / 4, h * 3 / 8, w * 3 / 4, h * 5 / 8, PanelDark);
        Assert.True(columns > 0.03 || panel > 0.4, $"neither bonus columns ({columns:P1}) nor the win panel ({panel:P1}) in the later picture");
        double dark = won.Share(w / 4, h * 3 / 8, w * 3 / 4, h * 5 / 8, PanelDark);
        double green = won.Share(w / 8, h * 3 / 8, w * 7 / 8, h * 7 / 16, TitleGreen);
        Assert.True(dark > 0.4, $"no dark win panel in the middle ({dark:P1})");
        Assert.True(green > 0.03, $"no green title on the win panel ({green:P1})");

        // Won once: the level number did not move on while the game ran out its frames.
        Assert.Equal(1, SavedGame.ReadLevelNumber(corePath));
    }
}
