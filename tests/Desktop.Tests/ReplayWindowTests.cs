/*
 * Takes replays across the two ways of running the game: one test records a headless bot and plays
 * the file in a window, the other records mouse play in a window and replays it headless. The
 * first follows the game's output on a virtual display until the process ends by itself. The
 * second drives a GameWindow, quits it and takes the replay's path from the output.
 */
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
        // There is no --autoplay here: the play has to come from the file.
        using var game = GameProcess.Start(display.Display, "--replay", file, "--dev");
        // Level 1 runs about 36 s of recorded frames, played at the window's pace.
        var limit = TimeSpan.FromSeconds(150);
        // The messages are awaited one by one, each with the full limit, and a failed wait shows
        // the output so far.
        Assert.True(game.WaitForOutput("Game state: Bonus", limit), game.Output + game.Errors);
        Assert.True(game.WaitForOutput("Game state: Finished", limit), game.Output + game.Errors);
        Assert.True(game.WaitForOutput("Publisher: level 1 completed", limit), game.Output + game.Errors);
        Assert.True(game.WaitForOutput(Program.ReplayEndedMessage, limit), game.Output + game.Errors);
        // Nothing asks the game to quit, so this passes only if it closes by itself after the
        // replay.
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    [WindowFact("xdotool")]
    public void A_mouse_run_recorded_in_the_window_replays_headless_to_the_same_outcome()
    {
        string data = Path.Combine(_dir, "data");
        string file;
        using (var game = GameWindow.Start(data, "--record", "--seed", "3"))
        {
            game.StartLevel();
            // The button stays down across both moves and is released at 3 s of play, so the
            // recording holds a drag followed by a second without input.
            XDoTool.Run(game.Display, "mousedown", "1");
            game.MoveTo(150, 600);
            game.WaitForPlayTime(1.5f);
            game.MoveTo(400, 620);
            game.WaitForPlayTime(3f);
            XDoTool.Run(game.Display, "mouseup", "1");
            game.WaitForPlayTime(4f);
            // The game is quit before its output is searched for the line that names the saved
            // replay.
            Assert.Equal(0, game.Quit());
            var line = game.Game.Output.Split('\n').Single(l => l.StartsWith(Program.ReplaySavedMessage, StringComparison.Ordinal));
            // The path lies between the message and the last " (". Searching from the end keeps a
            // path with " (" in it whole: "/a (1)/x.trr (" yields "/a (1)/x.trr".
            file = line[Program.ReplaySavedMessage.Length..line.LastIndexOf(" (", StringComparison.Ordinal)];
            Assert.Equal(Path.Combine(data, "Replays"), Path.GetDirectoryName(file));
            Assert.Matches(@"^\d{8}-\d{6}-level-1\.trr$", Path.GetFileName(file));
        }

        // Exit code 0 is expected although the level was not won: the replay is judged by whether
        // it matches the recording.
        using var replay = GameProcess.Start(null, "--headless", "--replay", file);
        int code = replay.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}\n{replay.Output}\n{replay.Errors}");
        Assert.Contains("a player run of levels 1-1", replay.Output, StringComparison.Ordinal);
        // The window closed mid-level: the level's row is a timeout, with the same figures both times.
        Assert.Contains(replay.Output.Split('\n'), l => l.StartsWith("    1  Level 1       timeout", StringComparison.Ordinal));
        Assert.Contains("replay: the outcome matches the recording", replay.Output, StringComparison.Ordinal);
    }
}
