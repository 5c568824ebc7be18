using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>
/// A gap in the real window: the mouse steers the runner into the first gap of level 4 (behind the left door of its
/// pair, at x = -2), the level is lost and the fail panel shows; its Restart plays the same level again from the start.
/// </summary>
public sealed class GapWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-gap-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The fail panel's title and its Restart button are red; its body is dark.
    private static bool FailRed((byte R, byte G, byte B, byte A) c) => c.R > 190 && c.G > 50 && c.G < 110 && c.B > 50 && c.B < 110;
    private static bool PanelDark((byte R, byte G, byte B, byte A) c) => c.R < 60 && c.G < 60 && c.B < 80;
    // The gap is a black hole edged in red on the grey road.
    private static bool Hole((byte R, byte G, byte B, byte A) c) => c.R < 20 && c.G < 20 && c.B < 30;
    // Red however dim: the fail panel's backdrop darkens the scene behind it.
    private static bool Rim((byte R, byte G, byte B, byte A) c) => c.R > 80 && c.R > 2.5 * c.G && c.R > 2.5 * c.B;

    // The Restart button on a 540 × 960 window: the panel's bottom middle, a little up (the canvas is 1080 × 1920).
    private const int RestartX = 270, RestartY = 555;

    [WindowFact("xdotool")]
    public void Steering_into_a_gap_shows_the_fail_panel_and_its_restart_plays_the_level_again()
    {
        string data = SavedGame.Before(_dir, 4);
        using var game = GameWindow.Start(data);
        string d = game.Display;
        game.WaitForState("Init");
        game.MoveTo(270, 600);
        XDoTool.Run(d, "mousedown", "1");
        game.WaitFor(StatusLines.GameState + "InGame");
        // Past the pair of doors and well before the gap (it starts at z = 209, the runner makes 10 a second)...
        game.WaitForPlayTime(19f);
        // ...left by about two and a half metres, into the gap's lane, then held there until the level is lost.
        var moves = new List<string>();
        for (int x = 265; x >= 150; x -= 5)
            moves.AddRange(["mousemove", "--window", game.Window, x.ToString(CultureInfo.InvariantCulture), "600", "sleep", "0.03"]);
        XDoTool.Run(d, [.. moves]);
        game.WaitForState("Finished", TimeSpan.FromSeconds(60));
        XDoTool.Run(d, "mouseup", "1");
        string failed = game.Picture();

        // Restart: the level is destroyed and made again, so the state goes back to Init a second time.
        // A click inside one slow frame is not seen; it is clicked again until the game says the level is back.
        game.MoveTo(RestartX, RestartY);
        string init = StatusLines.GameState + "Init" + Environment.NewLine;
        bool back = false;
        for (int attempt = 0; attempt < 3 && !back; attempt++)
        {
            XDoTool.Run(d, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
            back = game.Game.WaitForOutput(init, TimeSpan.FromSeconds(20), times: 2);
        }
        Assert.True(back, $"Restart did not load the level again\n{game.Transcript}");
        // The fader lifts after the load; the runner waits for its first touch again.
        string replayed = PictureOnceUncovered(game);

        // Lost: the level number did not move on, so the replay is level 4 again.
        Assert.Equal(3, SavedGame.ReadLevelNumber(game.CorePath));
        int code = game.Quit();
        Assert.True(code == 0, $"exit code {code}\n{game.Transcript}");

        var lost = PngImage.Load(failed);
        int w = lost.Width, h = lost.Height;
        // Below the panel the runner stands in the gap: black round it, the red rim at its near edge.
        double hole = lost.Share(w / 6, h * 66 / 100, w * 5 / 6, h * 75 / 100, Hole);
        double rim = lost.Share(w / 6, h * 66 / 100, w * 5 / 6, h * 75 / 100, Rim);
        Assert.True(hole > 0.1 && rim > 0.02, $"no gap to be seen round the runner ({hole:P1} black, {rim:P1} red rim)");
        double red = lost.Share(RestartX - 90, RestartY - 25, RestartX + 90, RestartY + 25, FailRed);
        double dark = lost.Share(w / 4, h * 3 / 8, w * 3 / 4, h / 2, PanelDark);
        Assert.True(red > 0.5, $"no red Restart button on the fail panel ({red:P1})");
        Assert.True(dark > 0.3, $"no dark fail panel in the middle ({dark:P1})");

        var again = PngImage.Load(replayed);
        Assert.True(ShopShare(again) > 0.3, $"the replay never came to its start with the shop shown ({ShopShare(again):P1} price plates)");
        double redAgain = again.Share(RestartX - 90, RestartY - 25, RestartX + 90, RestartY + 25, FailRed);
        Assert.True(redAgain < 0.05, $"the fail panel is still up after Restart ({redAgain:P1} red)");
    }

    // The shop's gold price tags along the bottom: shown while a level waits for its first touch, hidden in play.
    private static bool PriceGold((byte R, byte G, byte B, byte A) c) => c.R > 190 && c.G > 130 && c.G < 190 && c.B < 70;

    // The price plates as they show before the first touch: gold where the player can pay, greyed where not.
    private static bool PricePlate((byte R, byte G, byte B, byte A) c) => PriceGold(c) || (c.R > 90 && c.R < 160 && c.G > 70 && c.G < 130 && c.B < 80 && c.R > c.G && c.G > c.B);

    private static double ShopShare(PngImage image) => image.Share(0, image.Height * 92 / 100, image.Width, image.Height * 95 / 100, PricePlate);

    // The screen is covered while the level loads and uncovered a little after: pictures until the shop shows bright.
    private static string PictureOnceUncovered(GameWindow game)
    {
        string shot = game.Picture();
        for (int i = 0; i < 30 && ShopShare(PngImage.Load(shot)) < 0.3; i++) shot = game.Picture();
        return shot;
    }
}
