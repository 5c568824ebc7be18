using TapeRunner.Game.Content;

namespace TapeRunner.Desktop.Tests;

/// <summary>The far road and fields melt into the pale horizon of the level's sky, so the distance reads.</summary>
public sealed class FogWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-fog-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static double Distance((byte R, byte G, byte B, byte A) c, (double R, double G, double B) to) =>
        Math.Sqrt((c.R - to.R) * (c.R - to.R) + (c.G - to.G) * (c.G - to.G) + (c.B - to.B) * (c.B - to.B));

    [WindowFact("xdotool")]
    public void The_field_beside_the_road_pales_into_the_horizon_with_distance()
    {
        using var game = GameWindow.Start(SavedGame.Before(_dir, 1));
        game.StartLevel();
        game.WaitForPlayTime(1f);
        var image = PngImage.Load(game.Picture());
        int w = image.Width, h = image.Height;

        // Level 1 is the meadow; its sky pales to this at the horizon.
        var sky = LevelTheme.Meadow.Sky;
        (double R, double G, double B) horizon = (
            (sky.r + (1f - sky.r) * 0.55f) * 255, (sky.g + (1f - sky.g) * 0.55f) * 255, (sky.b + (1f - sky.b) * 0.55f) * 255);

        // The field along the right edge (clear of the HUD): the same flat-lit ground near and far, so only the haze
        // tells them apart. Up the edge from the near field to the last row of ground under the sky (the sky is bluer
        // than green; the field, hazed or not, greener than blue).
        int x = w * 39 / 40;
        var near = image[x, h * 45 / 100];
        Assert.True(near.G > near.R + 20 && near.G > near.B + 20, $"no green field beside the road near the runner ({near})");
        int top = h * 45 / 100;
        while (top > 0 && image[x, top - 1].G > image[x, top - 1].B) top--;
        var far = image[x, top];
        Assert.True(top < h * 40 / 100, $"the field ends at row {top}, close under the runner");
        double nearGap = Distance(near, horizon), farGap = Distance(far, horizon);
        Assert.True(farGap < nearGap * 0.7, $"the far field ({far}, row {top}) is not much closer to the horizon {horizon} than the near one ({near})");
        Assert.Equal(0, game.Quit());
    }
}
