using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>Steering in the real window: a drag with the mouse moves the runner across the road.</summary>
public sealed class SteeringWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-steer-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact("xdotool")]
    public void A_drag_moves_the_runner_towards_the_side_it_goes()
    {
        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        string data = Path.Combine(_dir, "data");
        using var game = GameProcess.Start(display.Display, "--frames", "1200", "--data-dir", data);
        Assert.True(game.WaitForOutput(Program.SceneLoadedMessage + "GameScene", TimeSpan.FromSeconds(90)),
            "the game scene never loaded\n" + game.Output + game.Errors);
        string d = display.Display!;
        string window = XDoTool.Run(d, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture),
            "--name", "^TapeRunner$").Split('\n')[0].Trim();
        XDoTool.Run(d, "sleep", "0.5", "mousemove", "--window", window, "270", "600", "sleep", "0.1", "mousedown", "1", "sleep", "0.2");
        for (int x = 280; x <= 420; x += 10) XDoTool.Run(d, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "600", "sleep", "0.03");
        XDoTool.Run(d, "sleep", "0.8", "keydown", "F12", "sleep", "0.15", "keyup", "F12", "sleep", "0.2");
        for (int x = 410; x >= 120; x -= 10) XDoTool.Run(d, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "600", "sleep", "0.03");
        XDoTool.Run(d, "sleep", "0.8", "keydown", "F12", "sleep", "0.15", "keyup", "F12", "sleep", "0.2", "mouseup", "1");

        int code = game.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit code {code}\nstdout:\n{game.Output}\nstderr:\n{game.Errors}");
        var shots = Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.png");
        Array.Sort(shots, StringComparer.Ordinal);
        Assert.Equal(2, shots.Length);

        // The camera follows the runner, so measure the runner against the road: its gap to the right wall.
        int right = GapToRightWall(PngImage.Load(shots[0]));
        int left = GapToRightWall(PngImage.Load(shots[1]));
        Assert.True(left > right + 30, $"the runner did not move across the road (gap to the right wall {right} px after the right drag, {left} px after the left drag)");
    }

    // The ball is the runner's yellow part; the side walls are orange.
    private static int GapToRightWall(PngImage image)
    {
        long sumX = 0, sumY = 0, count = 0;
        for (int y = 480; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = image[x, y];
                if (c.R > 200 && c.G > 170 && c.B < 120) { sumX += x; sumY += y; count++; }
            }
        Assert.True(count > 50, "no runner in the picture");
        int bx = (int)(sumX / count), by = (int)(sumY / count);
        for (int x = bx + 30; x < image.Width; x++)
        {
            var c = image[x, by];
            if (c.R > 200 && c.G > 100 && c.G < 180 && c.B < 90) return x - bx;
        }
        return image.Width - bx;
    }
}
