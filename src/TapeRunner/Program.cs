using System.Diagnostics;
using System.Runtime.InteropServices;
using TapeRunner.Engine;

namespace TapeRunner;

public static partial class Program
{
    public static int Main(string[] args)
    {
        bool parsed = CommandLine.TryParse(args, out var options, out var error);
        if (RunOptions.ExitBeforeRun(parsed, error, options.Run, CommandLine.HelpText) is int exit) return exit;
        if (options.Validate) return Validate(options.ValidateDir ?? ContentPaths.Root, options.Verbose);
        if (options.WriteSchemaDir is not null) return WriteSchema(options.WriteSchemaDir);

        // Termination and hang-up are a quit like any other: the quit callbacks save and the table is printed.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        DataPaths.Configure(options.DataDir);
        // A headless bot run starts from a fresh save unless a data folder is named; one level is played on a copy of
        // the save (or, headless without a data folder, a fresh one): nothing of the player's own is ever written.
        string? autoplayDir = null;
        bool freshSave = ((options.Autoplay && options.Headless) || options.Replay is not null || options.Plot is not null) && options.DataDir is null;
        if (options.PlaysOneLevel || freshSave)
        {
            autoplayDir = Path.Combine(Path.GetTempPath(), (options.PlaysOneLevel ? "taperunner-level-" : "taperunner-autoplay-") + Guid.NewGuid().ToString("N"));
            if (options.PlaysOneLevel && !freshSave)
            {
                Directory.CreateDirectory(autoplayDir);
                OneLevelRun.CopySaves(DataPaths.PersistentDataPath, autoplayDir);
            }
            DataPaths.Override(autoplayDir);
            Preferences.Reload();
        }
        Log.DevMode = options.Dev;
        Log.OpenFile(DataPaths.PersistentDataPath + "/Player.log");
        if (options.RemoteConfig != null) PublisherExtension.Service = new LocalRemoteConfig(options.RemoteConfig);
        OrbelPlatformSettings.Configure(DataPaths.PersistentDataPath, Environment.GetEnvironmentVariable, options.Telemetry);
        try
        {
            // Each world seeds its own random numbers: the hosts and the window path do it once the world exists.
            if (!LoadProjectSettings()) return 1;
            // Headless nothing waits for a frame: a background compile would only take a core from the run.
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (UnknownSceneException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            foreach (var problem in e.Errors) Console.Error.WriteLine(problem);
            Log.Error("The content has problems:" + Environment.NewLine + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an error: " + e);
            return 1;
        }
        finally
        {
            Preferences.Save();
            Log.CloseFile();
            if (autoplayDir is not null) DeleteQuietly(autoplayDir);
        }
    }

    // Before a world runs there is nothing to save: the signal then ends the process as usual.
    private static void QuitOnSignal(PosixSignalContext context)
    {
        // The handler runs on a thread of its own: it asks the game's world, not this thread's.
        var world = World.Newest;
        if (world is null || world.HasQuit) return;
        context.Cancel = true;
        world.RequestQuit();
    }

    private static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The bot plays the asked levels headless and prints each level's row as it ends; 0 only when every one was won.</summary>
    private static int RunAutoplay(CommandLine options)
    {
        Application.IsHeadless = true;
        var one = OneLevel(options);
        var (first, last) = one is not null ? (one.PlayedNumber, one.PlayedNumber) : options.Levels ?? (1, 1);
        string save = options.DataDir is null ? "a fresh save in a temp folder" : (one is not null ? "a copy of the save in " : "the save in ") + options.DataDir;
        string mode = options.Reckless ? " (reckless: each level's first gap is run into, then its replay is played)" : "";
        if (options.Frugal) mode += " (frugal: no shop, no doors)";
        Console.WriteLine($"autoplay: levels {first}-{last}, seed {options.Seed ?? 0}, from {save}{mode}");
        var autoplay = new AutoplayOptions
        {
            FirstLevel = first,
            LastLevel = last,
            Seed = options.Seed ?? 0,
            Reckless = options.Reckless,
            Frugal = options.Frugal,
            RethrowExceptions = false,
            PrepareContent = one is null ? null : content => Console.WriteLine("level: playing " + one.Prepare(content)),
            SceneLoaded = one is null ? null : OneLevelRun.HideShop,
        };
        AutoplayReport report;
        if (options.Record)
        {
            (report, var replay) = ReplayRun.RecordBot(autoplay, Console.Out);
            string path = ReplayFolder.Save(replay, options.RecordDir!, $"levels-{first}-{last}");
            Console.WriteLine($"replay: recorded {replay.Frames} frames to {path} ({new FileInfo(path).Length} bytes)");
        }
        else report = AutoplayRun.Play(autoplay, Console.Out);
        if (ReportNothingSaved()) return 1;
        return (options.Reckless ? report.EveryLevelWon : report.AllWon) ? 0 : 1;
    }

    /// <summary>The single level of --level, or null.</summary>
    private static OneLevelRun? OneLevel(CommandLine options) =>
        options.PlaysOneLevel ? new OneLevelRun { Number = options.LevelNumber, File = options.LevelFile } : null;

    /// <summary>Writes the level schema of the shipped content into <paramref name="dir"/>; 0 when it was written.</summary>
    private static int WriteSchema(string dir)
    {
        var errors = new List<ContentError>();
        string text = LevelSchema.Write(ContentPaths.Root, errors);
        // Without the powers or the star values their names would be left open: say so rather than ship that.
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            return 1;
        }
        string path = Path.Combine(dir, LevelSchema.FileName);
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write {path}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"wrote {path} ({RoadObjectKinds.All.Count} road-object kinds)");
        return 0;
    }

    /// <summary>Plays a replay headless in a fresh data folder; 0 only when every level ends as it was recorded.</summary>
    private static int RunReplay(CommandLine options)
    {
        Application.IsHeadless = true;
        if (LoadReplay(options) is not { } replay) return 1;
        string kind = replay.Kind == ReplayKind.Bot ? "bot" : "player";
        Console.WriteLine($"replay: {options.Replay}, a {kind} run of levels {replay.FirstLevel}-{replay.LastLevel}, seed {replay.Seed}, {replay.Frames} frames");
        var check = ReplayRun.Play(replay, Console.Out, rethrowExceptions: false);
        if (!check.Matches)
        {
            Console.Error.WriteLine("replay: the outcome differs from the recording: " + check.Mismatch);
            return 1;
        }
        Console.WriteLine("replay: the outcome matches the recording");
        return 0;
    }

    /// <summary>The replay of --replay, checked against this game's content; null once its one-line refusal is printed.</summary>
    private static ReplayFile? LoadReplay(CommandLine options)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(options.Replay!); }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine("replay: " + e.Message);
            return null;
        }
        if (ReplayRun.CheckContent(replay, ContentPaths.Root) is { } refusal)
        {
            if (!options.Force)
            {
                Console.Error.WriteLine("replay: " + refusal);
                return null;
            }
            Console.WriteLine("replay: played with other content than it was recorded with (--force)");
        }
        return replay;
    }

    // A run that could not save anything did not do its job, however it played: a script must see that.
    private static bool ReportNothingSaved()
    {
        if (!SaveStatus.NothingSaved) return false;
        Console.Error.WriteLine($"Nothing could be saved in {DataPaths.PersistentDataPath} (see the log); exiting with an error.");
        return true;
    }

    /// <summary>Checks every content file; one line per problem (file, field, what is wrong); 0 only when all is well.</summary>
    private static int Validate(string root, bool verbose)
    {
        var saved = Physics.Settings;
        // Building the level templates copies objects, which needs a world (it never ticks here).
        using var host = new HeadlessHost(rethrowExceptions: false);
        try
        {
            var problems = GameBoot.Validate(Path.GetFullPath(root));
            foreach (var p in problems) Console.WriteLine(p);
            if (verbose && problems.Count == 0)
                foreach (var line in GameBoot.LevelSummaries(Path.GetFullPath(root))) Console.WriteLine(line);
            Console.WriteLine(problems.Count == 0 ? "content OK" : $"{problems.Count} problem(s) found.");
            return problems.Count == 0 ? 0 : 1;
        }
        finally { Physics.Settings = saved; }
    }

    /// <summary>Layers and the collision matrix; a bad file stops the start with its message.</summary>
    private static bool LoadProjectSettings()
    {
        var errors = new List<ContentError>();
        GameContent.LoadProjectSettings(ContentPaths.Root, errors);
        foreach (var e in errors)
        {
            Console.Error.WriteLine(e);
            Log.Error(e.ToString());
        }
        return errors.Count == 0;
    }

    // Compiled in the background while the start-up scenes run, so the first play does not stop for the compiler.
    private static void StartWarmup() =>
        JitWarmup.Start(typeof(World).Assembly, typeof(GameBoot).Assembly, typeof(TapeRunner.Desktop.DesktopHost).Assembly, typeof(Program).Assembly);

    /// <summary>Runs the game without a window; with --frames N it stops after N frames and prints a summary line.</summary>
    private static int RunHeadless(CommandLine options)
    {
        if (options.Replay is not null) return RunReplay(options);
        if (options.Autoplay) return RunAutoplay(options);
        if (options.Plot is not null) return RunPlot(options);
        Application.IsHeadless = true;
        using var host = new HeadlessHost(rethrowExceptions: false, seed: options.Seed ?? 0);
        if (options.Seed is null) Rand.Reseed();
        string scene = GameScenes.Register(host.World.Scenes, options.Scene, GameBoot.GameSceneName);
        StatusLines.Attach(host.World.Scenes);
        host.World.Scenes.LoadNow(scene);

        var watch = Stopwatch.StartNew();
        int frames = 0;
        int limit = options.Frames ?? int.MaxValue;
        while (frames < limit && !host.World.HasQuit)
        {
            host.Step();
            frames++;
        }
        watch.Stop();
        int objects = host.World.Scenes.ActiveScene.RootCount + host.World.Scenes.Persistent.RootCount;
        Console.WriteLine($"headless: {frames} frames of scene '{scene}' in {watch.Elapsed.TotalMilliseconds:0} ms " +
                          $"({host.World.Clock.TimeAsDouble:0.00} s of game time, {objects} root objects)");
        // The quit save is part of the run.
        host.Dispose();
        return ReportNothingSaved() ? 1 : 0;
    }
}
