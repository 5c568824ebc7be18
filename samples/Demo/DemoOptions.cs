namespace TapeRunner.Demo;

/// <summary>The demo's options, read like the game's: "--opt value" or "--opt=value", the last one given wins.</summary>
internal sealed class DemoOptions
{
    private readonly RunOptions _run = new();

    /// <summary>How the run goes and where its window and files go; read as the game reads them.</summary>
    public RunOptions Run => _run;

    public int Cubes { get; private set; } = DemoScene.DefaultCubes;

    public static string HelpText { get; } = """
        Usage: TapeRunner.Demo [options]
          --cubes N             put N cubes on the road (default 3000)
          --headless            run without a window and print one summary line
          --frames N            quit after N frames
          --size WxH            window size in pixels, e.g. 1280x720
          --fullscreen          start in fullscreen
          --screenshot FILE     save a screenshot to FILE when the run ends (not with --headless)
          --data-dir DIR        save the F12 screenshots in DIR/Screenshots
          --help, -h            show this help and quit

        """;

    /// <summary>False with a one-line message when <paramref name="args"/> cannot be read.</summary>
    public static bool TryParse(string[] args, out DemoOptions options, out string error)
    {
        var o = new DemoOptions();
        var reader = new OptionReader(args);
        string? problem = null;
        while (problem is null && reader.Next(out problem)) problem = o.ParseOne(reader);
        error = problem ?? "";
        options = problem is null ? o : new DemoOptions();
        return problem is null;
    }

    private string? ParseOne(OptionReader reader)
    {
        if (_run.TryRead(reader, out string? error)) return error;
        if (reader.Name != "--cubes") return reader.Unknown();
        error = reader.Number("N", 0, out int cubes);
        Cubes = cubes;
        return error;
    }
}
