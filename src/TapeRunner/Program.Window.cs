using TapeRunner.Desktop;
using TapeRunner.Engine;

namespace TapeRunner;

public static partial class Program
{
    public const string SceneLoadedMessage = StatusLines.SceneLoaded;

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
        // Each world draws its own random numbers.
        if (options.Seed is int seed) Rand.Seed(seed);
        // A / D or the arrows steer and Space taps, for players without a mouse; with --autoplay the bot plays on top.
        using var host = new DesktopHost(options.Run.Window("TapeRunner", source =>
            options.Autoplay ? new AutoplayPilot(new KeyboardSwerveDriver(source), reckless: options.Reckless) : new KeyboardSwerveDriver(source)));
        host.Open();
        string scene = GameScenes.Register(world.Scenes, options.Scene, LoadingScenes.LogoSceneName, out var loadContent);
        StatusLines.Attach(world.Scenes);
        // The logo needs no content: it shows first and the content loads behind it (a content error still ends the run).
        if (scene == LoadingScenes.LogoSceneName) host.AfterFirstFrame = loadContent;
        else loadContent();
        world.Scenes.LoadNow(scene);
        return host.Run(world);
    }
}
