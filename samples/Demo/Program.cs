/*
 * Starts the demo: reads the options, then runs the scene either in a window or without one. Both
 * ways register the scene with the wanted cube count in their world, load it at once and then step
 * or run it. The exit code comes from the early exit, the headless run or the window host.
 */
using System.Diagnostics;
using TapeRunner.Desktop;
using TapeRunner.Engine;

namespace TapeRunner.Demo;

/// <summary>Runs the engine's demo scene in the desktop window, or headless with a summary line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool parsed = DemoOptions.TryParse(args, out var options, out string error);
        // A number here means stop with that exit code; null means carry on. Options are usable
        // even after a failed parse, since TryParse then hands back fresh defaults.
        if (RunOptions.ExitBeforeRun(parsed, error, options.Run, DemoOptions.HelpText) is int exit) return exit;
        DataPaths.Configure(options.Run.DataDir);
        return options.Run.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(DemoOptions options)
    {
        Application.IsHeadless = true;
        using var host = new HeadlessHost();
        DemoScene.Register(host.World.Scenes, options.Cubes);
        host.World.Scenes.LoadNow(DemoScene.Name);
        // Started after the scene has loaded, so the time covers only the steps. Without a frame
        // count the loop goes on until the world quits.
        var watch = Stopwatch.StartNew();
        int limit = options.Run.Frames ?? int.MaxValue, frames = 0;
        for (; frames < limit && !host.World.HasQuit; frames++) host.Step();
        Console.WriteLine($"demo: {frames} frames with {options.Cubes} cubes in {watch.Elapsed.TotalMilliseconds:0} ms " +
                          $"({host.World.Clock.TimeAsDouble:0.00} s of game time, {MeshRenderer.EnabledCount} mesh renderers)");
        return 0;
    }

    private static int RunWindow(DemoOptions options)
    {
        // Checked before raylib is touched: opening a window without a display kills the process.
        if (!DisplayCheck.TryFindDisplay(out string problem))
        {
            Console.Error.WriteLine(problem + " Run with --headless, or on a virtual display: xvfb-run -a dotnet run --project samples/Demo");
            return 1;
        }
        using var host = new DesktopHost(options.Run.Window(WindowTitle));
        var world = new World { RethrowExceptions = false };
        host.Open();
        DemoScene.Register(world.Scenes, options.Cubes);
        world.Scenes.LoadNow(DemoScene.Name);
        return host.Run(world);
    }

    public const string WindowTitle = "TapeRunner demo";
}
