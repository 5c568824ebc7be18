namespace TapeRunner.Desktop.Tests;

/// <summary>Level 2's ramp in the real window at the phone size, played by the bot: the slope shows as the runner nears it.</summary>
public sealed class RampWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-ramp-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The slope is an unlit amber, greener than the side walls and less so than the tape.
    private static bool Slope((byte R, byte G, byte B, byte A) c) => c.R > 230 && c.G > 160 && c.G < 205 && c.B < 60;

    [WindowFact("xdotool")]
    public void The_ramp_of_level_2_stands_out_on_the_road_ahead_as_the_runner_nears_it()
    {
        using var game = GameWindow.Start(SavedGame.Before(_dir, 2), "--autoplay", "--seed", "1");
        game.WaitForPlayTime(8f);
        double before = RoadAhead(PngImage.Load(game.Picture()));
        double near = 0;
        for (float t = 21f; t <= 25f; t += 1f)
        {
            game.WaitForPlayTime(t);
            near = Math.Max(near, RoadAhead(PngImage.Load(game.Picture())));
        }
        Assert.Equal(0, game.Quit());
        Assert.True(near > 0.1 && near > before * 10,
            $"the slope hardly shows on the road ahead ({near:P2} of it near the ramp, {before:P2} far from it)");
    }

    private static double RoadAhead(PngImage image) => image.Share(60, 150, image.Width - 60, 600, Slope);
}
