/*
 * Lets a headless bot run level 1 to produce a save, then opens the window on the same data
 * directory with level 7 asked for, and compares the save before and after. The order matters: the
 * bytes are read once the bot has exited and compared once the window has quit.
 */
namespace TapeRunner.Desktop.Tests;

/// <summary>"--level N" in the window: straight into that level, no logo, and the player's save untouched.</summary>
public sealed class OneLevelWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-level-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void A_level_by_number_starts_at_once_and_the_players_save_is_left_as_it_was()
    {
        string data = Path.Combine(_dir, "data");
        using (var bot = GameProcess.Start(null, "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", data))
            Assert.Equal(0, bot.WaitForExit(TimeSpan.FromSeconds(120)));
        string core = Path.Combine(data, "CoreSaveFile.orbel");
        var before = File.ReadAllBytes(core);

        using (var game = GameWindow.Start(data, "--level", "7", "--autoplay"))
        {
            game.WaitFor("Publisher: level 7 started");
            game.WaitForState("InGame");
            game.WaitForPlayTime(2f);
            Assert.Equal(0, game.Quit());
            Assert.Contains("level: playing level 7 (levels/level-07.json)", game.Game.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Scene loaded: Logo", game.Game.Output, StringComparison.Ordinal);
        }

        // Equal bytes rule out any changed content; the level number 1 shows that the save does
        // not point at the level 7 just played.
        Assert.Equal(before, File.ReadAllBytes(core));
        Assert.Equal(1, SavedGame.ReadLevelNumber(core));
    }
}
