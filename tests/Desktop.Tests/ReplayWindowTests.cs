namespace TapeRunner.Desktop.Tests;

/// <summary>A recorded headless bot run plays in the window to the same end: the level is won and the window closes.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-replay-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void A_bot_replay_wins_its_level_in_the_window_and_closes_when_it_ends()
    {
        string folder = Path.Combine(_dir, "replays");
        using (var bot = GameProcess.Start(null, "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--record", folder))
            Assert.Equal(0, bot.WaitForExit(TimeSpan.FromSeconds(120)));
        string file = Assert.Single(Directory.GetFiles(folder, "*.trr"));

        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        using var game = GameProcess.Start(display.Display, "--replay", file, "--dev");
        // Level 1 runs about 36 s of recorded frames, played at the window's pace.
        var limit = TimeSpan.FromSeconds(150);
        Assert.True(game.WaitForOutput("Game state: Bonus", limit), game.Output + game.Errors);
        Assert.True(game.WaitForOutput("Game state: Finished", limit), game.Output + game.Errors);
        Assert.True(game.WaitForOutput("Publisher: level 1 completed", limit), game.Output + game.Errors);
        Assert.True(game.WaitForOutput(Program.ReplayEndedMessage, limit), game.Output + game.Errors);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
    }
}
