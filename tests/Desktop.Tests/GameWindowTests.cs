using System.Text.Json;

namespace TapeRunner.Desktop.Tests;

/// <summary>The real game, started as a player starts it: logo, loading, the game scene; a click starts the level.</summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact("xdotool")]
    public void A_click_starts_the_level_and_the_developer_key_wins_it_and_the_progress_is_saved()
    {
        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        string shot = Path.Combine(_dir, "win.png");
        string data = Path.Combine(_dir, "data");

        using var game = GameProcess.Start(display.Display, "--dev", "--frames", "900", "--screenshot", shot, "--data-dir", data);
        Assert.True(game.WaitForOutput(Program.SceneLoadedMessage + "GameScene", TimeSpan.FromSeconds(90)),
            "the game scene never loaded\n" + game.Output + game.Errors);
        string window = XDoTool.Run(display.Display!, "search", "--sync", "--onlyvisible", "--pid",
            game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^TapeRunner$").Split('\n')[0].Trim();
        XDoTool.Run(display.Display!, "sleep", "0.5", "mousemove", "--window", window, "270", "480", "sleep", "0.1");
        XDoTool.Run(display.Display!, "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.5");
        XDoTool.Run(display.Display!, "keydown", "n", "sleep", "0.15", "keyup", "n");

        int code = game.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit code {code}\nstdout:\n{game.Output}\nstderr:\n{game.Errors}");

        // The win was saved: one level won, the next one chosen.
        using var core = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "CoreSaveFile.orbel")));
        Assert.Equal(1, core.RootElement.GetProperty("LevelNumber").GetInt32());
        Assert.Equal(1, core.RootElement.GetProperty("LevelIndex").GetInt32());

        // The win panel sits in the middle of the picture: a dark panel with the green title on it.
        var image = PngImage.Load(shot);
        int dark = 0, green = 0, total = 0;
        for (int y = 360; y < 600; y += 2)
            for (int x = 140; x < 400; x += 2)
            {
                var c = image[x, y];
                total++;
                if (c.R < 60 && c.G < 60 && c.B < 80) dark++;
                if (c.G > 150 && c.R < 120 && c.B < 140) green++;
            }
        Assert.True(dark > total / 3, $"no win panel in the middle ({dark} of {total} dark)");
        Assert.True(green > 20, "no green title on the win panel");
    }
}
