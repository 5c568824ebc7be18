namespace TapeRunner.Desktop.Tests;

/// <summary>
/// The road's newer objects in the real window, played by the bot: a ground stack behind its gate on level 4, and
/// the mini guns a delivered drum puts on the runner on level 8 (between its first collector door and any door
/// that could add guns). Both games start at once, each on its own display.
/// </summary>
public sealed class RoadObjectsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-objects-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The gate's poles and see-through panel are green, bluer and darker than the grass beside the road.
    private static bool GateGreen((byte R, byte G, byte B, byte A) c) => c.G > 150 && c.R < 100 && c.B > 60 && c.B < 150;
    // The stack's first band is a warm red (doors are blue, tape yellow, the road grey).
    private static bool BandRed((byte R, byte G, byte B, byte A) c) => c.R > 190 && c.G > 50 && c.G < 130 && c.B < 110;
    // Gun barrels, the main one's and each mini gun's, are orange-red.
    private static bool Barrel((byte R, byte G, byte B, byte A) c) => c.R > 180 && c.G > 50 && c.G < 130 && c.B < 90;

    [WindowFact("xdotool")]
    public async Task A_stack_behind_its_gate_and_the_mini_guns_of_a_delivered_drum_show_in_the_window()
    {
        var stacks = Task.Run(() => GameWindow.Start(SavedGame.Before(_dir, 4), "--autoplay", "--seed", "1"));
        var drums = Task.Run(() => GameWindow.Start(SavedGame.Before(_dir, 8), "--autoplay", "--seed", "1"));
        try
        {
            await Task.WhenAll(stacks, drums);
            var seen = await Task.WhenAll(Task.Run(() => StackAndGate(stacks.Result)), Task.Run(() => Barrels(drums.Result)));

            var (gate, band) = seen[0];
            Assert.True(Shows((gate, band)),
                $"no picture of level 4 shows the gate and the stack ahead (best: gate {gate:P2}, red band {band:P2} of the road ahead)");
            var (before, after) = seen[1];
            Assert.True(after > before * 1.8,
                $"no more gun barrels around the runner after the drum was delivered ({before:P2} before, at most {after:P2} after)");
        }
        finally
        {
            if (stacks.IsCompletedSuccessfully) stacks.Result.Dispose();
            if (drums.IsCompletedSuccessfully) drums.Result.Dispose();
        }
    }

    private static bool Shows((double Gate, double Band) seen) => seen.Gate > 0.02 && seen.Band > 0.004;

    // Pictures of the road ahead while the runner nears the stack; the first that shows gate and band together.
    private static (double Gate, double Band) StackAndGate(GameWindow game)
    {
        (double Gate, double Band) best = (0, 0);
        // Every second: a loaded machine may run the approach to the gate past a sparser picture.
        for (float t = 4f; t <= 20f; t += 1f)
        {
            game.WaitForPlayTime(t);
            var image = PngImage.Load(game.Picture());
            double gate = image.Share(0, 150, image.Width, 560, GateGreen);
            double band = image.Share(0, 150, image.Width, 560, BandRed);
            // A picture that shows both is the one; until then keep the closest, for the message.
            if (Shows(best)) continue;
            if (Shows((gate, band)) || Math.Min(gate, band) > Math.Min(best.Gate, best.Band)) best = (gate, band);
        }
        Assert.Equal(0, game.Quit());
        return best;
    }

    // Barrel colour around the runner early on (the main gun alone) and at most later, once the door has passed.
    private static (double Before, double After) Barrels(GameWindow game)
    {
        game.WaitForPlayTime(2f);
        double before = RunnerBarrels(PngImage.Load(game.Picture()));
        double after = 0;
        for (float t = 22f; t <= 28f; t += 1f)
        {
            game.WaitForPlayTime(t);
            double now = RunnerBarrels(PngImage.Load(game.Picture()));
            after = Math.Max(after, now);
        }
        Assert.Equal(0, game.Quit());
        return (before, after);
    }

    private static double RunnerBarrels(PngImage image) =>
        image.Share(image.Width * 5 / 16, image.Height * 55 / 100, image.Width * 11 / 16, image.Height * 66 / 100, Barrel);
}
