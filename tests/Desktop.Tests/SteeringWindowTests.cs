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
        string data = Path.Combine(_dir, "data");
        using var game = GameWindow.Start(data);
        string d = game.Display;
        game.WaitForState("Init");
        // The press on the road starts the level; the drag then steers, its moves spread over frames.
        game.MoveTo(270, 600);
        XDoTool.Run(d, "mousedown", "1");
        game.WaitFor(StatusLines.GameState + "InGame");
        // The pictures are taken at set moments of play, each well after its drag, once the runner has settled.
        Drag(game, 280, 420, 10);
        game.WaitForPlayTime(2f);
        string afterRight = game.Picture();
        Drag(game, 410, 120, -10);
        game.WaitForPlayTime(5f);
        string afterLeft = game.Picture();
        XDoTool.Run(d, "mouseup", "1");

        int code = game.Quit();
        Assert.True(code == 0, $"exit code {code}\n{game.Transcript}");
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.png").Length);

        // The camera follows the runner, so measure the runner against the road: its gap to the right wall.
        int right = GapToRightWall(PngImage.Load(afterRight));
        int left = GapToRightWall(PngImage.Load(afterLeft));
        Assert.True(left > right + 30, $"the runner did not move across the road (gap to the right wall {right} px after the right drag, {left} px after the left drag)");
    }

    // Sideways along the row the press began on, one step every 0.03 s so the moves are spread over frames.
    private static void Drag(GameWindow game, int from, int to, int step)
    {
        var moves = new List<string>();
        for (int x = from; step > 0 ? x <= to : x >= to; x += step)
            moves.AddRange(["mousemove", "--window", game.Window, x.ToString(CultureInfo.InvariantCulture), "600", "sleep", "0.03"]);
        XDoTool.Run(game.Display, [.. moves]);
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
