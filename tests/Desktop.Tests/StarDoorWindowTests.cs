namespace TapeRunner.Desktop.Tests;

/// <summary>The star door of level 5 in the real window, played by the bot: its violet gate, then its stars lit in gold.</summary>
public sealed class StarDoorWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-stars-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The gate's poles and board are violet: redder than the blue doors, bluer and less green than the drum.
    private static bool Violet((byte R, byte G, byte B, byte A) c) => c.B > 120 && c.R > 40 && c.B > 1.7 * c.R && c.G < 0.5 * c.R;
    // A lit star and the bar's fill are drawn in one flat gold; lit tape and the runner's ball are shaded.
    private static bool Gold((byte R, byte G, byte B, byte A) c) => c.R > 245 && c.G > 195 && c.G < 222 && c.B < 60;

    [WindowFact("xdotool")]
    public void The_bot_lights_the_star_door_of_level_5_in_the_window()
    {
        using var game = GameWindow.Start(SavedGame.Before(_dir, 5), "--autoplay", "--seed", "1");
        double bestGate = 0, bestGold = 0;
        for (float t = 21f; t <= 30f && bestGold < 0.005; t += 0.5f)
        {
            game.WaitForPlayTime(t);
            var image = PngImage.Load(game.Picture());
            // The road ahead of the runner, above its ball.
            double gate = image.Share(0, image.Height / 5, image.Width, image.Height * 3 / 5, Violet);
            bestGate = Math.Max(bestGate, gate);
            // Gold only counts on a picture with the gate in it: hit words flash in gold too.
            if (gate > 0.03) bestGold = Math.Max(bestGold, image.Share(0, image.Height / 5, image.Width, image.Height * 3 / 5, Gold));
        }
        Assert.Equal(0, game.Quit());
        Assert.True(bestGate > 0.03, $"no picture shows the star door's gate (at most {bestGate:P2} violet)");
        Assert.True(bestGold > 0.003, $"no picture with the gate shows a lit star (at most {bestGold:P2} gold)");
    }
}
