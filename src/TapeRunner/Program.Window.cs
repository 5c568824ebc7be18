using TapeRunner.Desktop;
using TapeRunner.Engine;
using TapeRunner.Game;

namespace TapeRunner;

public static partial class Program
{
    /// <summary>Runs the game in the desktop window; without a reachable display it says so and fails.</summary>
    private static int RunWindow(CommandLine options)
    {
        // Checked before raylib is touched: opening a window without a display kills the process.
        if (!DisplayCheck.TryFindDisplay(out string problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(DisplayCheck.Advice);
            return 1;
        }

        var world = new World { RethrowExceptions = false };
        using var host = new DesktopHost(DesktopOptions.From(options));
        host.Open();
        string scene = GameScenes.Register(world.Scenes, options.Scene, LoadingScenes.LogoSceneName);
        world.Scenes.LoadNow(scene);
        return host.Run(world);
    }
}
