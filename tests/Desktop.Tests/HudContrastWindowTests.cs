namespace TapeRunner.Desktop.Tests;

/// <summary>The texts drawn straight over the scene read against it: each has a rim dark enough for the letters.</summary>
public sealed class HudContrastWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-contrast-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static double Luminance((byte R, byte G, byte B, byte A) c)
    {
        static double Lin(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    // The contrast between the letters (the pixels nearest the text's colour) and the darkest pixels right around them.
    private static double Contrast(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> isLetter)
    {
        double letters = 0, letterCount = 0, darkest = 1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = image[x, y];
                if (isLetter(c)) { letters += Luminance(c); letterCount++; }
                else darkest = Math.Min(darkest, Luminance(c));
            }
        Assert.True(letterCount > 30, $"no letters found in ({x0},{y0})-({x1},{y1})");
        return (letters / letterCount + 0.05) / (darkest + 0.05);
    }

    [WindowFact("xdotool")]
    public void The_level_title_the_level_money_and_the_hint_reach_four_and_a_half_to_one_and_developer_mode_shows_the_frame_time()
    {
        using var game = GameWindow.Start(Path.Combine(_dir, "data"));
        game.WaitForState("Init");
        var image = PngImage.Load(game.Picture());

        // At 540 x 960 a reference unit is half a pixel: the title sits 55 px from the top, the level money 95 px,
        // the hint 283 px above the bottom.
        static bool White((byte R, byte G, byte B, byte A) c) => c.R > 235 && c.G > 235 && c.B > 235;
        static bool Yellow((byte R, byte G, byte B, byte A) c) => c.R > 220 && c.G > 150 && c.G < 210 && c.B < 90;
        var checks = new (string What, double Ratio)[]
        {
            ("level title", Contrast(image, 170, 35, 370, 75, White)),
            ("level money", Contrast(image, 240, 82, 300, 108, Yellow)),
            ("hint", Contrast(image, 100, 660, 440, 695, White)),
        };
        foreach (var (what, ratio) in checks)
            Assert.True(ratio >= 4.5, $"the {what} reads at {ratio:0.00} : 1 against what is around it");

        // Developer mode (the window tests' own) puts the frame time on a dark plate in the bottom-left corner.
        double plate = image.Share(8, 934, 60, 954, c => c.R < 70 && c.G < 70 && c.B < 80);
        double letters = image.Share(8, 934, 120, 954, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(plate > 0.3 && letters > 0.03, $"no frame time in the corner (plate {plate:0.00}, letters {letters:0.00})");
        game.Quit();
    }
}
