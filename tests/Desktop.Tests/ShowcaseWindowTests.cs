using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>
/// The pictures the README shows: the start screen, a run among doors and stacks, the bonus run and the win panel,
/// on the reference phone shape and on a taller one, with the bot playing level 4. Each picture is checked for
/// the HUD inside the window, readable text and what that moment must show. With TAPERUNNER_PICTURES_DIR set the
/// pictures are kept there.
/// </summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-showcase-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static bool Dark((byte R, byte G, byte B, byte A) c) => c.R < 60 && c.G < 60 && c.B < 80;
    private static bool White((byte R, byte G, byte B, byte A) c) => c.R > 235 && c.G > 235 && c.B > 235;
    private static bool Coin((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G > 140 && c.G < 210 && c.B < 90;
    private static bool PricePlate((byte R, byte G, byte B, byte A) c) => Coin(c) || (c.R > 90 && c.R < 160 && c.G > 70 && c.G < 130 && c.B < 80 && c.R > c.G && c.G > c.B);
    private static bool DoorOrGate((byte R, byte G, byte B, byte A) c) =>
        (c.B > 160 && c.R < 110 && c.G < 170) || (c.R > 160 && c.G < 120 && c.B < 120) || (c.G > 150 && c.R < 100 && c.B > 60 && c.B < 150);
    private static bool BonusColumn((byte R, byte G, byte B, byte A) c) => c.R < 100 && c.G > 160 && c.B > 220;
    private static bool TitleGreen((byte R, byte G, byte B, byte A) c) => c.G > 150 && c.R < 120 && c.B < 140;

    private static double ShopShare(PngImage image) => image.Share(0, image.Height * 85 / 100, image.Width, image.Height * 97 / 100, PricePlate);

    private static void CheckHud(PngImage image, string size, string stage)
    {
        int w = image.Width, h = image.Height;
        Assert.True(image.Share(0, 0, w / 5, h / 10, Dark) > 0.08, $"{size} {stage}: no gear in the top-left corner");
        Assert.True(image.Share(w * 3 / 5, 0, w, h / 10, Dark) > 0.15, $"{size} {stage}: no money plate in the top-right corner");
        Assert.True(image.Share(w * 3 / 5, 0, w, h / 10, Coin) > 0.003, $"{size} {stage}: no coin on the money plate");
        // The title is white on its dark rim, so it reads on any sky.
        Assert.True(image.Share(w / 4, 0, w * 3 / 4, h / 10, White) > 0.02 && image.Share(w / 4, 0, w * 3 / 4, h / 10, Dark) > 0.02,
            $"{size} {stage}: the level title has no white letters on a dark rim");
    }

    [WindowTheory("xdotool")]
    [InlineData(540, 960)]
    [InlineData(450, 975)]
    public void Start_run_bonus_and_win_show_their_moment_with_the_hud_inside_the_window(int width, int height)
    {
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        using var game = GameWindow.Start(SavedGame.Before(_dir + "/" + size, 4), "--autoplay", "--seed", "1", "--size", size);
        game.WaitForState("Init");
        // The fader lifts and the camera settles on its start shot a little after the level is ready: pictures until
        // the shop shows and the sky is in its place.
        string start = game.Picture();
        for (int i = 0; i < 30 && !(ShopShare(PngImage.Load(start)) > 0.02 && SkyPales(PngImage.Load(start))); i++) start = game.Picture();
        var shots = new List<(string Stage, string Path)> { ("start", start) };
        game.WaitForPlayTime(12f);
        shots.Add(("run", game.Picture()));
        game.WaitForState("Bonus", TimeSpan.FromSeconds(120));
        shots.Add(("bonus", game.Picture()));
        game.WaitForLevelsWon(4, TimeSpan.FromSeconds(60));
        shots.Add(("win", game.Picture()));
        Assert.Equal(0, game.Quit());

        string? keep = Environment.GetEnvironmentVariable("TAPERUNNER_PICTURES_DIR");
        foreach (var (stage, path) in shots)
        {
            var image = PngImage.Load(path);
            Assert.Equal((width, height), (image.Width, image.Height));
            int w = width, h = height;
            // The win panel hides the HUD; before it, the gear and the money plate sit wholly inside the top corners.
            if (stage != "win") CheckHud(image, size, stage);
            switch (stage)
            {
                case "start":
                    Assert.True(ShopShare(image) > 0.02, $"{size}: no shop prices along the bottom before the run");
                    Assert.True(SkyPales(image), $"{size}: the sky does not pale towards the horizon ({image[w * 9 / 10, h * 12 / 100]} above, {image[w * 9 / 10, h * 28 / 100]} below)");
                    break;
                case "run":
                    Assert.True(image.Share(0, h / 6, w, h / 2, DoorOrGate) > 0.01, $"{size}: no door or gate ahead in the run");
                    break;
                case "bonus":
                    Assert.True(image.Share(0, h / 6, w, h * 5 / 6, BonusColumn) > 0.02, $"{size}: no bonus columns in the bonus run");
                    break;
                case "win":
                    Assert.True(image.Share(w / 4, h * 3 / 8, w * 3 / 4, h * 5 / 8, Dark) > 0.3, $"{size}: no dark win panel in the middle");
                    Assert.True(image.Share(w / 8, h * 3 / 8, w * 7 / 8, h * 5 / 8, TitleGreen) > 0.01, $"{size}: no green title on the win panel");
                    break;
            }
            if (keep is not null)
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, $"showcase-{size}-{stage}.png"), overwrite: true);
            }
        }
    }

    // The sky pales towards the horizon.
    private static bool SkyPales(PngImage image)
    {
        var high = image[image.Width * 9 / 10, image.Height * 12 / 100];
        var low = image[image.Width * 9 / 10, image.Height * 28 / 100];
        return low.R + low.G + low.B > high.R + high.G + high.B + 30;
    }
}
