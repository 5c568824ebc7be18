using System.Globalization;
using System.Numerics;
using TapeRunner.Demo;
using TapeRunner.Engine;

namespace TapeRunner.Desktop.Tests;

/// <summary>The window on a virtual display, through the demo sample: started, dragged with the mouse, photographed.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taperunner-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact("xdotool")]
    public void The_demo_draws_lit_shapes_on_the_road_and_its_ui_and_sees_the_mouse_drag_and_button_click()
    {
        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        string shot = Path.Combine(_dir, "demo.png");

        using var game = GameProcess.StartDemo(display.Display, "--frames", "400", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"));
        string window = FindWindow(display.Display!, game);
        // A sideways drag across the road, as a player steers; moves are spread over frames, and each edge of the
        // button is sent once the demo has seen the one before.
        XDoTool.Run(display.Display!, "mousemove", "--window", window, "150", "740");
        XDoTool.Run(display.Display!, "mousedown", "1");
        WaitFor(game, DemoSteering.DragStartMessage);
        for (int x = 170; x <= 390; x += 20) XDoTool.Run(display.Display!, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "740", "sleep", "0.02");
        XDoTool.Run(display.Display!, "mouseup", "1");
        WaitFor(game, "Demo drag: ");
        // Then a click on the button at the bottom.
        XDoTool.Run(display.Display!, "mousemove", "--window", window, "270", "850");
        XDoTool.Run(display.Display!, "mousedown", "1");
        WaitFor(game, DemoSteering.UiPressMessage);
        XDoTool.Run(display.Display!, "mouseup", "1");
        WaitFor(game, "Demo button clicked (1)");

        int code = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit code {code}\nstdout:\n{game.Output}\nstderr:\n{game.Errors}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + game.Output + game.Errors);
        Assert.Matches(@"Demo drag: (\d+) px", game.Output);
        int dragged = int.Parse(System.Text.RegularExpressions.Regex.Match(game.Output, @"Demo drag: (\d+) px").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(dragged, 200, 260);
        Assert.Contains("Demo button clicked (1)", game.Output);
        Assert.DoesNotContain("Demo button clicked (2)", game.Output);

        var image = PngImage.Load(shot);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        // The sky fills the top, in the camera's background colour exactly.
        var sky = Bytes(DemoScene.SkyColor);
        Assert.True(Share(image, 0, 540, 0, 40, c => Near(c, sky, 2)) > 0.99, "the top of the picture is not sky");

        // The screen UI on top: the white title over the sky and the blue button at the bottom.
        Assert.True(Share(image, 150, 390, 60, 100, c => c.R > 230 && c.G > 230 && c.B > 230) > 0.05, "no title text at the top");
        var button = Bytes(new Color(0.2f, 0.45f, 0.95f));
        Assert.True(Share(image, 170, 370, 815, 880, c => Near(c, button, 40)) > 0.5, "no button at the bottom");

        // The road near the camera, lit from above by the sun: that shade, not the unlit or ambient-only one.
        var road = Lit(DemoScene.RoadColor, Vector3.UnitY);
        double roadShare = (Share(image, 60, 200, 690, 760, c => Near(c, road, 8)) + Share(image, 340, 480, 690, 760, c => Near(c, road, 8))) / 2;
        Assert.True(roadShare > 0.9, $"the lower middle is not lit road {road} (share {roadShare:0.00}, e.g. {image[100, 720]})");

        // Grass beside the road, further up the left edge.
        var grass = Lit(DemoScene.GrassColor, Vector3.UnitY);
        Assert.True(Share(image, 0, 30, 360, 480, c => Near(c, grass, 8)) > 0.8, $"no lit grass {grass} at the left edge (e.g. {image[10, 420]})");

        // Down the road: many brightly coloured pieces, in several colours and shades.
        double pieces = Share(image, 100, 440, 330, 620, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80);
        Assert.True(pieces > 0.15, $"too few coloured pieces on the road (share {pieces:0.00})");
        Assert.True(DistinctColours(image, 100, 440, 330, 620) > 200, "the pieces show no shading");
    }

    [WindowFact("xdotool")]
    public void F12_saves_a_picture_into_the_data_folder_and_escape_does_not_close_the_window()
    {
        using var display = new VirtualDisplay();
        Assert.True(display.Display is not null, display.Problem);
        string data = Path.Combine(_dir, "data");
        string last = Path.Combine(_dir, "last.png");
        using var game = GameProcess.StartDemo(display.Display, "--cubes", "500", "--frames", "240", "--screenshot", last, "--data-dir", data);
        string window = FindWindow(display.Display!, game);
        XDoTool.Run(display.Display!, "mousemove", "--window", window, "270", "480");
        XDoTool.Run(display.Display!, "windowfocus", window);
        // A tap is too short for raylib to see every time: the key is held until the picture is saved.
        XDoTool.Run(display.Display!, "keydown", "F12");
        WaitFor(game, DesktopHost.ScreenshotSavedMessage + Path.Combine(data, "Screenshots"));
        XDoTool.Run(display.Display!, "keyup", "F12");
        // Escape is held down to the last frame, so the window sees it for certain.
        XDoTool.Run(display.Display!, "keydown", "Escape");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        XDoTool.Run(display.Display!, "keyup", "Escape");
        // The picture of the last frame exists only if the run reached its last frame.
        Assert.True(File.Exists(last), "the run ended early\n" + game.Output + game.Errors);
        var shots = Directory.Exists(Path.Combine(data, "Screenshots")) ? Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.png") : [];
        Assert.Single(shots);
        Assert.Equal(540, PngImage.Load(shots[0]).Width);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(":137", false)]
    [InlineData(null, true)]
    [InlineData(":137", true)]
    public void Without_a_display_the_window_is_refused_with_the_ways_out(string? display, bool demo)
    {
        string[] args = ["--frames", "5", "--data-dir", Path.Combine(_dir, "data")];
        using var game = demo ? GameProcess.StartDemo(display, args) : GameProcess.Start(display, args);
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Contains("--headless", game.Errors);
        Assert.Contains("xvfb-run", game.Errors);
    }

    private static void WaitFor(GameProcess demo, string line) =>
        Assert.True(demo.WaitForOutput(line, TimeSpan.FromSeconds(60)), $"the demo never printed '{line}'\n{demo.Output}{demo.Errors}");

    // The game's visible window (GLFW also makes a hidden helper window for the same process), once frames run:
    // input sent while the scene still loads would reach the game all in one frame.
    private static string FindWindow(string display, GameProcess game)
    {
        Assert.True(game.WaitForOutput(DesktopHost.WindowUpMessage, TimeSpan.FromSeconds(60)), "the window never came up\n" + game.Output + game.Errors);
        return XDoTool.Run(display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^" + TapeRunner.Demo.Program.WindowTitle + "$")
            .Split('\n')[0].Trim();
    }

    private static (byte R, byte G, byte B) Bytes(Color c)
    {
        var b = c.ToColor32();
        return (b.r, b.g, b.b);
    }

    // The lighting shader's formula for an opaque lit surface facing `normal`.
    private static (byte R, byte G, byte B) Lit(Color surface, Vector3 normal)
    {
        var sunDirection = Vector3.Transform(Vector3.UnitZ, DemoScene.SunRotation);
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, -sunDirection)) * DemoScene.SunIntensity;
        var ambient = RenderSettings.AmbientLight;
        return Bytes(new Color(surface.r * (ambient.r + diffuse), surface.g * (ambient.g + diffuse), surface.b * (ambient.b + diffuse)));
    }

    private static bool Near((byte R, byte G, byte B, byte A) c, (byte R, byte G, byte B) want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    private static double Share(PngImage image, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, total++)
                if (test(image[x, y])) hits++;
        return hits / (double)total;
    }

    private static int DistinctColours(PngImage image, int x0, int x1, int y0, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = image[x, y];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }
}
