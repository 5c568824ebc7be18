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
        string data = Path.Combine(_dir, "data");
        using var game = GameWindow.Start(data);
        game.StartLevel();
        // The win is saved and its panel shown in the frame the key is seen.
        game.PressKey("n", "Publisher: level 1 completed");
        string shot = game.Picture();

        int code = game.Quit();
        Assert.True(code == 0, $"exit code {code}\n{game.Transcript}");

        // The win was saved: one level won, the next one chosen.
        using var core = JsonDocument.Parse(File.ReadAllText(game.CorePath));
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
