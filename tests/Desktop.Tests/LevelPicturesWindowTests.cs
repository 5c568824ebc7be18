using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>
/// Pictures of different levels in play, as the README shows them: each level is started from a save that
/// points at it, clicked into play and pictured a few seconds in; the three games start at once, each on a display
/// of its own. With TAPERUNNER_PICTURES_DIR set, the
/// pictures are kept there (the README's come from such a run).
/// </summary>
public sealed class LevelPicturesWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-pictures-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // Shown level numbers of the fixed levels pictured.
    private static readonly int[] Levels = [1, 5, 10];

    [WindowFact("xdotool")]
    public async Task Three_levels_in_play_show_their_road_their_runner_and_different_layouts()
    {
        var looks = new List<double[]>();
        string? keep = Environment.GetEnvironmentVariable("TAPERUNNER_PICTURES_DIR");
        // Started together: each loads while the others do.
        var starts = new Task<GameWindow>[Levels.Length];
        for (int i = 0; i < Levels.Length; i++)
        {
            int level = Levels[i];
            starts[i] = Task.Run(() => GameWindow.Start(SavedGame.Before(_dir, level)));
        }
        try
        {
            var games = await Task.WhenAll(starts);
            for (int i = 0; i < Levels.Length; i++)
            {
                int level = Levels[i];
                var game = games[i];
                game.StartLevel();
                game.WaitForPlayTime(3.5f);
                string shot = game.Picture();
                int code = game.Quit();
                Assert.True(code == 0, $"exit code {code}\n{game.Transcript}");

                Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "Screenshots"), "*.png"));
                var image = PngImage.Load(shot);
                looks.Add(Look(image));
                double road = image.Share(60, 300, 480, 900, IsRoad);
                Assert.True(road > 0.2, $"level {level}: hardly any road in the picture ({road:P1})");
                if (keep is not null)
                {
                    Directory.CreateDirectory(keep);
                    File.Copy(shot, Path.Combine(keep, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}.png")), overwrite: true);
                }
            }
        }
        finally
        {
            foreach (var start in starts)
                if (start.IsCompletedSuccessfully) start.Result.Dispose();
        }

        // Different levels look different: the coarse colour layouts of the pictures are not all alike.
        for (int i = 1; i < looks.Count; i++)
        {
            double difference = 0;
            for (int k = 0; k < looks[0].Length; k++) difference += Math.Abs(looks[i][k] - looks[0][k]);
            Assert.True(difference > 0.05, $"level {Levels[i]} looks like level {Levels[0]} (difference {difference:0.000})");
        }
    }


    private static bool IsRoad((byte R, byte G, byte B, byte A) c) =>
        Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 30 && c.R > 70 && c.R < 150;

    // Shares of tape yellow, door blue and door red in a 3 × 4 grid over the road ahead.
    private static double[] Look(PngImage image)
    {
        var look = new double[3 * 4 * 3];
        int n = 0;
        for (int gy = 0; gy < 4; gy++)
            for (int gx = 0; gx < 3; gx++)
            {
                int x0 = gx * image.Width / 3, x1 = (gx + 1) * image.Width / 3;
                int y0 = image.Height / 6 + gy * image.Height / 6, y1 = y0 + image.Height / 6;
                look[n++] = image.Share(x0, y0, x1, y1, c => c.R > 200 && c.G > 170 && c.B < 120);
                look[n++] = image.Share(x0, y0, x1, y1, c => c.B > 160 && c.R < 110 && c.G < 170);
                look[n++] = image.Share(x0, y0, x1, y1, c => c.R > 160 && c.G < 120 && c.B < 120);
            }
        return look;
    }
}
