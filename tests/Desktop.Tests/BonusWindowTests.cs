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
        string data = Path.Combine(_dir, "data");
        using var game = GameWindow.Start(data);
        game.StartLevel();
        // Early on, a second and a half in, the first doors stand ahead on the road.
        game.WaitForPlayTime(1.5f);
        string earlyShot = game.Picture();
        // The first level takes about 32 s to its bonus; as the bonus run starts the columns stand close.
        game.WaitForState("Bonus", TimeSpan.FromSeconds(90));
        string bonusShot = game.Picture();
        // The run ends at a column that holds or at the podium, and the level is won a little later; the win is
        // saved and its panel shown at once, so the picture is taken once the file says so.
        game.WaitForLevelsWon(1, TimeSpan.FromSeconds(40));
        string wonShot = game.Picture();

        int code = game.Quit();
        Assert.True(code == 0, $"exit code {code}\n{game.Transcript}");

        Assert.Equal(3, Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.png").Length);
        var early = PngImage.Load(earlyShot);
        var bonus = PngImage.Load(bonusShot);
        var won = PngImage.Load(wonShot);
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

        // Won once: the level number did not move on up to the quit, whose save came last, and no next level started.
        Assert.Equal(1, SavedGame.ReadLevelNumber(game.CorePath));
        Assert.DoesNotContain("level 2 started", game.Game.Output, StringComparison.Ordinal);
    }
}
