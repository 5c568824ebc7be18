using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>The real game played for a few seconds: the gun fires tape rolls down the road into the tape pieces.</summary>
public sealed class PlayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-play-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact("xdotool")]
    public void Rolls_fly_ahead_of_the_runner_into_the_tape_pieces_on_the_road()
    {
        string data = Path.Combine(_dir, "data");
        using var game = GameWindow.Start(data);
        game.StartLevel();
        // Shots every half second of play, from a second in, over the run into the first tape field, which starts a few
        // metres ahead.
        var shots = new string[4];
        for (int i = 0; i < shots.Length; i++)
        {
            game.WaitForPlayTime(1f + 0.5f * i);
            shots[i] = game.Picture();
        }

        int code = game.Quit();
        Assert.True(code == 0, $"exit code {code}\n{game.Transcript}");
        Assert.Equal(4, Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.png").Length);

        // Where the rolls are at a given moment varies, so one of the shots has to show the fight, not a fixed one.
        var seen = new List<string>();
        foreach (var shot in shots)
        {
            var look = Look(PngImage.Load(shot));
            seen.Add(look.ToString());
            if (look.PieceShare >= 0.03 && look.RollPixels >= 40) return;
        }
        Assert.Fail("no shot shows tape pieces on the road and a roll in flight:\n" + string.Join("\n", seen));
    }

    private readonly record struct ShotLook(double PieceShare, int RollPixels, int WordPixels)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"pieces {PieceShare:P1} of the road ahead, roll {RollPixels} px, white word {WordPixels} px");
    }

    // The camera sits behind the runner: the road ahead fills the middle of the picture above the runner's ball
    // (which is yellow too, so it stays below the region). The first rolls are red and fly straight ahead;
    // the runner's own red parts and the red door panels lie outside the roll's strip.
    private static ShotLook Look(PngImage image)
    {
        int pieces = 0, road = 0, roll = 0, word = 0;
        for (int y = 220; y < 600; y += 2)
            for (int x = 60; x < 480; x += 2)
            {
                var c = image[x, y];
                road++;
                if (c.R > 200 && c.G > 170 && c.B < 120) pieces++;
            }
        for (int y = 250; y < 560; y++)
            for (int x = 200; x < 340; x++)
            {
                var c = image[x, y];
                if (c.R > 190 && c.G < 110 && c.B < 110) roll++;
                // Hit words float up off the pieces, white; the road's centre dashes are left out. Door labels are white
                // too, so this count is only reported.
                bool dash = x >= 255 && x <= 285;
                if (!dash && c.R > 235 && c.G > 235 && c.B > 235) word++;
            }
        return new ShotLook((double)pieces / road, roll, word);
    }
}
