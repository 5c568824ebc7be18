namespace TapeRunner.Desktop.Tests;

/// <summary>The bot plays the real game in its window with no help: it starts the first level, wins it and goes on.</summary>
public sealed class AutoplayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-autoplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void The_bot_wins_the_first_level_in_the_window_and_taps_on_to_the_next()
    {
        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        string data = Path.Combine(_dir, "data");
        string corePath = Path.Combine(data, "CoreSaveFile.orbel");

        using var game = GameProcess.Start(display.Display, "--autoplay", "--dev", "--frames", "12000", "--data-dir", data);
        Assert.True(game.WaitForOutput(Program.SceneLoadedMessage + "GameScene", TimeSpan.FromSeconds(90)),
            "the game scene never loaded\n" + game.Output + game.Errors);

        // The first level runs for about 40 s before its bonus; the win is saved at once.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(150);
        while (DateTime.UtcNow < until && SavedGame.ReadLevelNumber(corePath) < 1 && !game.HasExited) Thread.Sleep(250);
        Assert.True(SavedGame.ReadLevelNumber(corePath) >= 1, "the bot never won the first level\n" + game.Output + game.Errors);

        // Then it taps Next and starts the second level with a tap (the developer log reports each start).
        Assert.True(game.WaitForOutput("Publisher: level 2 started", TimeSpan.FromSeconds(30)),
            "the bot did not go on to the next level\n" + game.Output + game.Errors);
        Assert.True(game.Output.Contains("Publisher: level 1 completed", StringComparison.Ordinal), game.Output);
    }
}
