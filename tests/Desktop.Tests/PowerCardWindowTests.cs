namespace TapeRunner.Desktop.Tests;

/// <summary>The power card bar in the real window: level 3's first card, picked up by the bot, charges at the bottom of the screen.</summary>
public sealed class PowerCardWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-powers-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The triple card's blue frame (#2E8BFF): bluer than the doors' planes and the sky, on the grey road.
    private static bool CardBlue((byte R, byte G, byte B, byte A) c) => c.B > 220 && c.G > 110 && c.G < 170 && c.R < 90;
    // The white of its name, its sign and its fill, inside the card.
    private static bool White((byte R, byte G, byte B, byte A) c) => c.R > 225 && c.G > 225 && c.B > 225;

    [WindowFact("xdotool")]
    public void The_card_bar_shows_the_picked_card_at_the_bottom_of_the_portrait_window()
    {
        using var game = GameWindow.Start(SavedGame.Before(_dir, 3), "--autoplay", "--seed", "2");
        game.WaitForPlayTime(1f);
        var before = PngImage.Load(game.Picture());
        // The bar's place: the bottom middle of the 540 × 960 window.
        double blueBefore = before.Share(200, 800, 340, 940, CardBlue);
        double best = 0, white = 0;
        for (float t = 6f; t <= 12f; t += 2f)
        {
            game.WaitForPlayTime(t);
            var image = PngImage.Load(game.Picture());
            double blue = image.Share(200, 800, 340, 940, CardBlue);
            if (blue > best)
            {
                best = blue;
                white = image.Share(230, 830, 310, 930, White);
            }
        }
        Assert.Equal(0, game.Quit());
        Assert.True(blueBefore < 0.01, $"the bar shows blue before any card was picked ({blueBefore:P2})");
        Assert.True(best > 0.05, $"no picture shows the triple card at the bottom of the window (best {best:P2} of the bar's place)");
        // Its name and sign stand out on the card's dark face.
        Assert.True(white > 0.03, $"the card shows no readable white ({white:P2})");
    }
}
