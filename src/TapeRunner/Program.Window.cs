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

        if (options.Replay is not null || options.Record)
        {
            StartWarmup();
            return options.Replay is not null ? WatchReplay(options) : RecordWindow(options);
        }
        if (OneLevel(options) is { } one)
        {
            StartWarmup();
            return PlayOneLevelWindow(options, one);
        }
        var world = new World { RethrowExceptions = false };
        // Each world draws its own random numbers.
        if (options.Seed is int seed) Rand.Seed(seed);
        using var host = new DesktopHost(options.Run.Window("TapeRunner", source => PlayerInput(options, source)));
        host.Open();
        string scene = GameScenes.Register(world.Scenes, options.Scene, LoadingScenes.LogoSceneName, out var loadContent);
        StatusLines.Attach(world.Scenes);
        // The logo needs no content: it shows first and the content loads behind it (a content error still ends the run).
        // The warm-up compile starts then too: started before, it took a core from opening the window.
        if (scene == LoadingScenes.LogoSceneName)
        {
            host.AfterFirstFrame = () =>
            {
                StartWarmup();
                loadContent();
            };
        }
        else
        {
            StartWarmup();
            loadContent();
        }
        world.Scenes.LoadNow(scene);
        return host.Run(world);
    }

    // A / D or the arrows steer and Space taps, for players without a mouse; with --autoplay the bot plays on top.
    private static IInputSource PlayerInput(CommandLine options, IInputSource source) =>
        options.Autoplay ? new AutoplayPilot(new KeyboardSwerveDriver(source), reckless: options.Reckless, frugal: options.Frugal) : new KeyboardSwerveDriver(source);

    /// <summary>
    /// Starts straight in the game scene at one level, without the shop; the save it plays on is a copy, so the
    /// player's own progress stays as it was. Next and Restart go on from there as usual.
    /// </summary>
    private static int PlayOneLevelWindow(CommandLine options, OneLevelRun one)
    {
        var world = new World { RethrowExceptions = false };
        if (options.Seed is int seed) Rand.Seed(seed);
        // A level file with problems is refused with its lines before any window opens.
        GameScenes.Register(world.Scenes, GameBoot.GameSceneName, GameBoot.GameSceneName, out var loadContent,
            content => Console.WriteLine("level: playing " + one.Prepare(content)));
        loadContent();
        using var host = new DesktopHost(options.Run.Window("TapeRunner", source => PlayerInput(options, source)));
        host.Open();
        StatusLines.Attach(world.Scenes);
        world.Scenes.LoadNow(GameBoot.GameSceneName);
        OneLevelRun.HideShop();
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

    /// <summary>
    /// Plays in the window as usual, but started straight in the game scene (as a replay starts) and recorded: every
    /// frame's input and time, the start files, and each level's outcome, written when the window closes.
    /// </summary>
    private static int RecordWindow(CommandLine options)
    {
        var saves = ReplayFile.CaptureSaveFiles(DataPaths.PersistentDataPath);
        var hash = ReplayFile.HashContent(ContentPaths.Root);
        var world = new World { RethrowExceptions = false };
        // The replay seeds as the recording did, so a run without --seed records seed 0.
        int seed = options.Seed ?? 0;
        Rand.Seed(seed);
        var track = new InputTrackWriter();
        using var host = new DesktopHost(options.Run.Window("TapeRunner", source => new RecordingInputSource(PlayerInput(options, source), track)));
        host.Open();
        GameScenes.Register(world.Scenes, GameBoot.GameSceneName, GameBoot.GameSceneName);
        StatusLines.Attach(world.Scenes);
        world.Scenes.LoadNow(GameBoot.GameSceneName);

        // Any level on from the save, until a level is not won: the replay's headless run stops where this one did.
        var rows = new List<AutoplayLevelRow>();
        var watching = new AutoplayOptions { FirstLevel = 1, LastLevel = ushort.MaxValue, Seed = seed, Reckless = options.Reckless, HeapEveryLevels = 0 };
        AutoplayRun.LevelWatcher? watcher = null;
        host.AfterFirstFrame = () => watcher = new AutoplayRun.LevelWatcher(world, watching, rows, null);
        // The headless run ends at the first level not won: so does the outcome here.
        host.AfterEachFrame = () =>
        {
            if (watcher is { Done: false }) watcher.Watch();
        };
        // As the headless run does: the level is closed before the world quits, whose teardown is no play.
        host.BeforeQuit = () =>
        {
            if (watcher is { Done: false }) watcher.CloseOpenLevel();
            watcher?.Dispose();
        };
        int exit = host.Run(world);

        var outcomes = new List<ReplayOutcome>(rows.Count);
        foreach (var row in rows) outcomes.Add(ReplayOutcome.Of(row));
        int first = rows.Count > 0 ? rows[0].Level : 1;
        var replay = new ReplayFile
        {
            Kind = options.Autoplay ? ReplayKind.Bot : ReplayKind.Player,
            Reckless = options.Reckless,
            Seed = seed,
            FirstLevel = first,
            LastLevel = rows.Count > 0 ? rows[^1].Level : first,
            ContentHash = hash,
            SaveFiles = saves,
            Frames = track.Frames,
            Track = track.Finish(),
            Outcomes = outcomes,
        };
        string dir = options.RecordDir ?? Path.Combine(DataPaths.PersistentDataPath, ReplayFolder.DefaultName);
        try
        {
            string path = ReplayFolder.Save(replay, dir, $"level-{first}");
            Console.WriteLine($"{ReplaySavedMessage}{path} ({track.Frames} frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"replay: cannot write the replay in {dir}: {e.Message}");
            return 1;
        }
        return exit;
    }

    /// <summary>Printed with the path once a recorded window run is written.</summary>
    public const string ReplaySavedMessage = "replay: recorded to ";

    /// <summary>Logged when a replay in the window has played its last recorded frame.</summary>
    public const string ReplayEndedMessage = "replay: the recording has ended";
}
