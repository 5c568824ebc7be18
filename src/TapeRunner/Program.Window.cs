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

        if (options.Replay is not null) return WatchReplay(options);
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

    /// <summary>
    /// Plays a replay in the window to watch: the start files go into the fresh data folder, and each frame gets its
    /// recorded input and frame time, whatever the window's own; the window closes when the recording ends.
    /// </summary>
    private static int WatchReplay(CommandLine options)
    {
        if (LoadReplay(options) is not { } replay) return 1;
        replay.RestoreSaveFiles(DataPaths.PersistentDataPath);
        Preferences.Reload();
        var world = new World { RethrowExceptions = false };
        Rand.Seed(replay.Seed);
        var source = new ReplayInputSource(replay.Track);
        float NextFrameTime(float windowTime)
        {
            if (source.TryNextFrame(out float recorded)) return recorded;
            if (!world.QuitRequested)
            {
                Log.Info(ReplayEndedMessage);
                world.RequestQuit();
            }
            return 0f;
        }
        using var host = new DesktopHost(options.Run.Window("TapeRunner replay", _ => source, NextFrameTime));
        host.Open();
        // Started as the headless run starts: straight in the game scene, its content loaded first.
        GameScenes.Register(world.Scenes, GameBoot.GameSceneName, GameBoot.GameSceneName);
        StatusLines.Attach(world.Scenes);
        world.Scenes.LoadNow(GameBoot.GameSceneName);
        Console.WriteLine($"replay: watching {options.Replay}, levels {replay.FirstLevel}-{replay.LastLevel}, {replay.Frames} frames");
        return host.Run(world);
    }

    /// <summary>Logged when a replay in the window has played its last recorded frame.</summary>
    public const string ReplayEndedMessage = "replay: the recording has ended";
}
