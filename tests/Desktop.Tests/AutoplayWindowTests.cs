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
        using var game = GameWindow.Start(Path.Combine(_dir, "data"), "--autoplay", "--frames", "12000");

        // The first level runs for about 40 s before its bonus; the win is saved at once.
        game.WaitForLevelsWon(1, TimeSpan.FromSeconds(150));

        // Then it taps Next and starts the second level with a tap (the developer log reports each start).
        game.WaitFor("Publisher: level 2 started", TimeSpan.FromSeconds(30));
        Assert.True(game.Game.Output.Contains("Publisher: level 1 completed", StringComparison.Ordinal), game.Game.Output);
    }
}
