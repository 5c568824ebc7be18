/*
 * Checks what can run without a window, in two ways. Display-name parsing, the matrix conversion
 * and the demo scene are called in this process, while command lines, signals and file errors are
 * tested on the real program, started through GameProcess with a null display. A process test
 * waits for the exit under a time limit, compares the exit code, then looks for lines in the
 * output: 0 is a finished run, 1 a run that met bad content or files, 2 a refused command line.
 * Temporary folders and files are deleted in a finally block, which runs after the process
 * declared inside the try has been disposed.
 */
using System.Numerics;
using TapeRunner.Demo;
using TapeRunner.Engine;

namespace TapeRunner.Desktop.Tests;

/// <summary>Desktop pieces that need no window.</summary>
public sealed class HeadlessTests
{
    /// <summary>
    /// The host is what stands before the colon, and may be empty; the number is what follows it,
    /// up to an optional dot. So ":99.0" gives an empty host and 99, with the ".0" dropped.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:5", "unix", 5)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Display_names_are_split_into_host_and_number(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParse(display, out string h, out int n));
        Assert.Equal(host, h);
        Assert.Equal(number, n);
    }

    /// <summary>
    /// The reasons follow the order in which a name can fail: null and empty count as not set, a
    /// name without a colon or without a number has the wrong form, and ":138" parses but has no
    /// server behind it. That last row needs a machine where display 138 is not running.
    /// </summary>
    [Theory]
    [InlineData(null, "not set")]
    [InlineData("", "not set")]
    [InlineData("nonsense", "form")]
    [InlineData(":x", "form")]
    [InlineData(":138", "cannot reach")]
    public void A_missing_or_dead_display_is_reported_without_touching_raylib(string? display, string reason)
    {
        Assert.False(DisplayCheck.TryFindDisplay(display, out string problem));
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Checks the conversion twice: the translation against numbers worked out by hand, then the
    /// whole matrix against the right-handed one. Both comparisons are exact, with no tolerance.
    /// </summary>
    [Fact]
    public void Raylib_gets_the_mirrored_matrix_transposed()
    {
        // System.Numerics multiplies row vectors, so rotation times translation leaves (1, 2, 3)
        // untouched in the fourth row. In the other order the translation would itself be rotated,
        // and the plain numbers expected below would no longer hold. Mirroring then turns z = 3
        // into -3.
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var r = RaylibSpace.ModelMatrix(m);
        // raylib reads the translation from the last column.
        Assert.Equal(new Vector3(1, 2, -3), new Vector3(r.M14, r.M24, r.M34));
        Assert.Equal(Matrix4x4.Transpose(RightHandedFrame.ModelMatrix(m)), r);
    }

    /// <summary>
    /// Runs the scene in this process and reads the engine's static lists of enabled components, so
    /// it shows that the scene's parts exist and are active, not how they look.
    /// </summary>
    [Fact]
    public void The_demo_scene_runs_headless_with_everything_it_shows()
    {
        Log.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost();
        DemoScene.Register(host.World.Scenes, 500);
        host.World.Scenes.LoadNow(DemoScene.Name);
        // The frames must be stepped before the checks: particles and trail points build up over
        // time.
        host.Step(90);
        // Strictly more than the 500 passed to Register, so the scene has to show something
        // besides that number of renderers.
        Assert.True(MeshRenderer.EnabledCount > 500);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Light.Main);
        Assert.True(ParticleSystem.EnabledAt(0).ParticleCount > 0);
        // Summed over the enabled trails, so it does not matter which of them has the points; with
        // no trail at all the sum stays 0 and the test fails.
        int points = 0;
        for (int i = 0; i < TrailRenderer.EnabledCount; i++) points += TrailRenderer.EnabledAt(i).PointCount;
        Assert.True(points > 10);
    }

    /// <summary>
    /// The first row passes no cube count and so pins the default of 3000. The value may follow an
    /// equals sign or come as the next argument, and "-1" in that place is read as the value, not
    /// as another option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "60" }, 0, "demo: 60 frames with 3000 cubes")]
    [InlineData(new[] { "--headless", "--cubes=500", "--frames", "30" }, 0, "demo: 30 frames with 500 cubes")]
    [InlineData(new[] { "--help" }, 0, "--cubes N")]
    [InlineData(new[] { "--cubes", "-1" }, 2, "--cubes needs a whole number of at least 0, got '-1'")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, 2, "--screenshot needs the window; it cannot be used with --headless.")]
    [InlineData(new[] { "--scene", "demo" }, 2, "unknown option '--scene' (see --help)")]
    public void The_demo_sample_runs_headless_and_refuses_a_command_line_that_cannot_work(string[] args, int code, string line)
    {
        using var demo = GameProcess.StartDemo(null, args);
        Assert.Equal(code, demo.WaitForExit(TimeSpan.FromSeconds(60)));
        // A successful run, help included, is expected to speak on the standard output, a refused
        // one on the error output.
        Assert.Contains(line, code == 0 ? demo.Output : demo.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_validator_prints_only_content_OK_for_the_shipped_content_and_a_line_per_problem_otherwise()
    {
        using (var good = GameProcess.Start(null, "--validate"))
        {
            Assert.Equal(0, good.WaitForExit(TimeSpan.FromSeconds(60)));
            // Compares the whole trimmed output, so a single extra line, even a harmless one,
            // fails the test.
            Assert.Equal("content OK", good.Output.Trim());
        }

        string broken = Directory.CreateTempSubdirectory("taperunner-validate-").FullName;
        try
        {
            // The shipped content is copied whole and only the level list is then replaced, so the
            // broken folder differs from a valid one in that file alone, and the shipped files
            // stay as they are.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), broken);
            File.WriteAllText(Path.Combine(broken, "levels.json"), "{ \"fixed\": [\"levels/none.json\"], \"loop\": [] }");
            using var bad = GameProcess.Start(null, "--validate", broken);
            Assert.Equal(1, bad.WaitForExit(TimeSpan.FromSeconds(60)));
            var lines = bad.Output.Trim().Split('\n');
            // One and the same line must name both the file with the problem and the missing level
            // it refers to.
            Assert.Contains(lines, l => l.Contains("levels.json", StringComparison.Ordinal) && l.Contains("none.json", StringComparison.Ordinal));
            Assert.DoesNotContain("content OK", bad.Output, StringComparison.Ordinal);
        }
        finally { Directory.Delete(broken, recursive: true); }
    }

    /// <summary>
    /// Messages are compared by their start. The first row stops after GameScene and leaves the
    /// rest of the list open; the second carries on to "Empty." and so pins the list to its end.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--scene", "nosuchscene", "--frames", "5" }, "There is no scene named 'nosuchscene'; the scenes are: Logo, Loading, GameScene")]
    // The demo is a sample of its own, not a scene of the game.
    [InlineData(new[] { "--headless", "--scene", "demo", "--frames", "5" }, "There is no scene named 'demo'; the scenes are: Logo, Loading, GameScene, Empty.")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png", "--frames", "5" }, "--screenshot needs the window; it cannot be used with --headless.")]
    public void A_command_line_that_cannot_work_gets_one_line_and_exit_code_2(string[] args, string message)
    {
        string data = Directory.CreateTempSubdirectory("taperunner-cli-").FullName;
        try
        {
            using var game = GameProcess.Start(null, [.. args, "--data-dir", data]);
            Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(60)));
            var lines = game.Errors.Trim().Split('\n');
            // Exactly one line on the error output: a stack trace or a second message would fail
            // here.
            Assert.Single(lines);
            Assert.StartsWith(message, lines[0], StringComparison.Ordinal);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_termination_signal_is_a_quit_that_saves_and_reports(string signal)
    {
        string data = Directory.CreateTempSubdirectory("taperunner-signal-").FullName;
        try
        {
            using var game = GameProcess.Start(null, "--headless", "--data-dir", data);
            // The signal is sent only once the game scene has loaded, so it meets a game that is
            // running rather than one still starting.
            Assert.True(game.WaitForOutput(Program.SceneLoadedMessage + "GameScene", TimeSpan.FromSeconds(60)), game.Output + game.Errors);
            string core = Path.Combine(data, "CoreSaveFile.orbel");
            // A save written during the start would make the later check pass by itself; with it
            // gone, a file found after the exit must have been written after this point.
            if (File.Exists(core)) File.Delete(core);

            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();

            // Exit code 0 shows that the game handled the signal and ended by its own path; a
            // process killed by the signal would not report 0.
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
            // The quit ran: the summary line is printed and the quit save written.
            Assert.Contains("headless: ", game.Output, StringComparison.Ordinal);
            Assert.True(File.Exists(core), "no save was written at the quit");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// An ordinary file stands where the data folder should be, so no save can be created beneath
    /// it. Both a plain run and a bot run must still play to their end and report the failure only
    /// through the error text and exit code 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "120" }, "headless: 120 frames")]
    [InlineData(new[] { "--headless", "--autoplay", "--levels", "1-1", "--seed", "1" }, "total: 1 of 1 level(s) won")]
    public void A_data_folder_that_cannot_hold_saves_plays_on_and_ends_with_an_error(string[] args, string played)
    {
        string file = Path.Combine(Path.GetTempPath(), "taperunner-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        try
        {
            using var game = GameProcess.Start(null, [.. args, "--data-dir", file]);
            Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(120)));
            Assert.Contains(played, game.Output, StringComparison.Ordinal);
            Assert.Contains("Nothing could be saved in " + file, game.Errors, StringComparison.Ordinal);
            // "   at " is how a .NET stack trace line begins; its absence shows that the failure
            // was reported as a message.
            Assert.DoesNotContain("   at ", game.Output + game.Errors, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_reckless_bot_run_prints_the_level_lost_in_its_gap_then_its_won_replay()
    {
        // Level 4 is the first with gaps: the reckless bot plays 1 to 3 carefully, throws 4 away and wins its replay.
        string data = Directory.CreateTempSubdirectory("taperunner-reckless-").FullName;
        try
        {
            using var game = GameProcess.Start(null, "--headless", "--autoplay-reckless", "--levels", "4-4", "--seed", "1", "--data-dir", data);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(300)));
            // The rows are trimmed at the left before matching because the table pads its columns.
            // They keep the order of printing, which is what lets the first be checked as the loss
            // and the second as the win.
            var rows = game.Output.Split('\n').Where(l => l.TrimStart().StartsWith("4  Level 4", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, rows.Count);
            Assert.Contains(" lost ", rows[0], StringComparison.Ordinal);
            Assert.Contains(" won ", rows[1], StringComparison.Ordinal);
            // The level counts once although it was played twice, so the lost attempt does not
            // make the total 1 of 2.
            Assert.Contains("total: 1 of 1 level(s) won", game.Output, StringComparison.Ordinal);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void The_plot_command_plays_both_bots_and_writes_a_png_of_the_asked_size()
    {
        string dir = Directory.CreateTempSubdirectory("taperunner-plot-").FullName;
        try
        {
            // A folder not there yet is made.
            string path = Path.Combine(dir, "pictures", "earnings.png");
            using var game = GameProcess.Start(null, "--headless", "--plot", path, "--levels", "1-2", "--seed", "1", "--size", "640x480");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(300)));
            Assert.Contains("plot: the playing bot, levels 1-2, seed 1", game.Output, StringComparison.Ordinal);
            Assert.Contains("plot: the frugal bot, levels 1-2, seed 1", game.Output, StringComparison.Ordinal);
            // Both tables, each with its two levels.
            Assert.Equal(2, game.Output.Split('\n').Count(l => l.StartsWith(AutoplayReport.Header, StringComparison.Ordinal)));
            // Level 2 is the last of the range, so finding its row twice shows that both bots got
            // through to the end.
            Assert.Equal(2, game.Output.Split('\n').Count(l => l.TrimStart().StartsWith("2  Level 2", StringComparison.Ordinal)));
            Assert.Contains($"plot: wrote {path} (640 x 480)", game.Output, StringComparison.Ordinal);
            var image = PngImage.Load(path);
            Assert.Equal((640, 480), (image.Width, image.Height));
            // Drawn, not blank: the lines and the text are darker than the white background.
            Assert.True(image.Share(0, 0, 640, 480, p => p.R < 200 || p.G < 200 || p.B < 200) > 0.01);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_plot_command_says_at_once_when_its_file_cannot_be_written()
    {
        // A folder under a plain file cannot be made, even by root.
        string file = Path.GetTempFileName();
        try
        {
            string path = Path.Combine(file, "earnings.png");
            // Fifteen levels are asked for but only 60 seconds allowed, since the file has to be
            // tried before any play starts.
            using var game = GameProcess.Start(null, "--headless", "--plot", path, "--levels", "1-15", "--seed", "1");
            Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains($"plot: cannot write {path}: ", game.Errors, StringComparison.Ordinal);
            // Before any bot played.
            Assert.DoesNotContain("plot: the playing bot", game.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", game.Output + game.Errors, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Copies a folder tree into a folder that must not yet hold files of the same names, because
    /// File.Copy without the overwrite flag throws on an existing file.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        // Folders come first: File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
