using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

/// <summary>
/// The real game scene from the shipped content, on the heaviest level of all fixed and loop levels (the most live
/// parts once loaded, see <see cref="LevelWeights"/>) or a named one, started by a tap and steered by a slow
/// side-to-side drag, optionally with mini guns on the tape gun: headless, no drawing.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    /// <summary>The level played, as the scene names its copy.</summary>
    public static string LevelName { get; private set; } = "";
    private const float ScreenWidth = 540, ScreenHeight = 960, DragY = 600;

    private readonly string _dataDir;
    private readonly PhysicsSettings _layers = Physics.Settings;
    private readonly int _miniGuns;
    private int _dragFrame;

    public HeadlessHost Host { get; }
    public SimulatedInputSource Input { get; }

    /// <summary>Keeps the finger still after the start (no touch samples: the input manager makes one per move).</summary>
    public bool HoldStill { get; set; }

    /// <summary>The weight of every level, heaviest first, as weighed for the pick.</summary>
    public IReadOnlyList<LevelWeights.Weight> Weights { get; }

    /// <param name="level">A level's name to play instead of the heaviest.</param>
    /// <param name="miniGuns">Mini guns given to the tape gun at every start, from the level's own drum.</param>
    public PlaySession(string? level = null, int miniGuns = 0)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Application.IsHeadless = true;
        // As the game does while its start-up scenes wait.
        WarmUp();
        _miniGuns = miniGuns;
        string contentRoot = FindContentRoot();
        // Weighed in a world of its own, so the measured one starts from nothing as a player's would.
        Weights = LevelWeights.WeighAll(contentRoot);
        var pick = Weights[0];
        if (level is not null)
        {
            pick = default;
            foreach (var w in Weights) if (string.Equals(w.Name, level, StringComparison.OrdinalIgnoreCase)) pick = w;
            if (pick.Name is null) throw new ArgumentException($"no level named '{level}'");
        }

        _dataDir = Path.Combine(Path.GetTempPath(), "taperunner-play-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        DataPaths.Override(_dataDir);
        Preferences.Reload();

        Host = new HeadlessHost(rethrowExceptions: true, seed: 7);
        Input = SimulatedInputSource.Install(Host.World);
        Input.SetScreenSize((int)ScreenWidth, (int)ScreenHeight);
        var (content, shop) = GameBoot.LoadContent(contentRoot);
        LevelName = pick.Name + "(Clone)";
        // Read when the game scene loads.
        // Through the game's own writer: a hand-made record lacking members would be kept aside as suspect.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(LevelWeights.SaveFor(content, pick.Index, pick.Loop));
        GameBoot.RegisterScenes(Host.World.Scenes, content, shop);
        GameBoot.SettleContent();
        Host.World.Scenes.LoadNow(GameBoot.GameSceneName);
        Host.Step(5);
        var loaded = EngineObject.FindFirstObjectByType<Level>();
        if (loaded?.Name != LevelName) throw new InvalidOperationException($"expected {LevelName}, loaded {loaded?.Name ?? "no level"}");

        StartRun();
    }

    // The touch that starts the run stays down and becomes the steering drag.
    private void StartRun()
    {
        Input.Press(new Vector2(ScreenWidth / 2, DragY));
        Host.Step(2);
        if (_miniGuns == 0) return;
        int given = MiniGuns.Give(_miniGuns);
        if (given < _miniGuns) throw new InvalidOperationException($"the tape gun took {given} of {_miniGuns} mini guns on '{LevelName}'");
        Host.Step();
    }

    /// <summary>
    /// Plays the level once for <paramref name="frames"/> frames and starts it again from a fresh load, as a player
    /// who restarts would: pools, tween capacity and lists have then grown to what the level needs.
    /// </summary>
    public void PlayOnceAndRestart(int frames)
    {
        for (int i = 0; i < frames && State == GameState.InGame; i++) Frame();
        Input.Release();
        Host.Step(2);
        Host.World.Scenes.LoadNow(GameBoot.GameSceneName);
        Host.Step(5);
        _dragFrame = 0;
        StartRun();
    }

    public static GameState State => GameStateHandler.Instance!.CurrentState;

    /// <summary>One frame with the finger a little further along a slow sine across the middle of the screen.</summary>
    public void Frame()
    {
        _dragFrame++;
        if (HoldStill)
        {
            Host.Step();
            return;
        }
        float x = ScreenWidth / 2 + 90f * MathF.Sin(_dragFrame * (MathF.Tau / 150f));
        Input.Move(new Vector2(x, DragY));
        Host.Step();
    }

    /// <summary>
    /// The game's warm-up of its code, waited for as the logo and loading scenes give it time to finish. Looked up by
    /// name, so this benchmark also builds over earlier commits (compare --baseline-commit) that have none.
    /// </summary>
    public static void WarmUp()
    {
        var warmup = typeof(World).Assembly.GetType("TapeRunner.Engine.JitWarmup");
        var start = warmup?.GetMethod("Start", new[] { typeof(System.Reflection.Assembly[]) });
        if (start?.Invoke(null, new object[] { new[] { typeof(World).Assembly, typeof(GameBoot).Assembly } }) is Task task) task.Wait();
    }

    public static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, GameContent.LevelListFile))) return candidate;
        }
        throw new DirectoryNotFoundException("The content folder was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Input.Release();
        Host.Dispose();
        Physics.Settings = _layers;
        Preferences.Reload();
        DataPaths.Reset();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One frame of steady play on the heaviest level; the run is restarted whenever it leaves play.</summary>
[MemoryDiagnoser]
[InvocationCount(60)]
public class PlayBenchmarks
{
    private const int WarmupFrames = 60;
    private PlaySession _session = null!;

    [GlobalSetup]
    public void Setup() => Restart();

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    private void Restart()
    {
        _session?.Dispose();
        _session = new PlaySession();
        for (int i = 0; i < WarmupFrames; i++) _session.Frame();
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        // A second of frames per iteration; the run ends at the level end, and a fresh run keeps every
        // measured frame in steady play.
        if (PlaySession.State != GameState.InGame) Restart();
    }

    [Benchmark]
    public void SteadyPlayFrame() => _session.Frame();
}

/// <summary>
/// "play": plays the heaviest level frame by frame and prints the median frame time of the heaviest second
/// and the bytes allocated per frame. Options: --frames N (measured frames, default 600), --warmup N (default 60),
/// --still (the finger stays where it pressed, so no touch samples are made), --trace (a line per frame that allocated),
/// --replay (play the level once before measuring a second start of it), --minis N (N mini guns on the tape gun
/// from the start, fed the level's drum), --level NAME (play that level instead), --weights (print every level's weight).
/// </summary>
internal static class PlayRun
{
    /// <summary>The exit code of --minis on a build without mini guns (an earlier commit's, for compare).</summary>
    public const int NoMiniGuns = 3;

    public static int Run(string[] args)
    {
        int frames = 600, warmup = 60;
        int minis = 0;
        string? level = null;
        bool still = false, trace = false, replay = false, weights = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--still": still = true; break;
                case "--trace": trace = true; break;
                case "--replay": replay = true; break;
                case "--minis" when i + 1 < args.Length: minis = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--level" when i + 1 < args.Length: level = args[++i]; break;
                case "--weights": weights = true; break;
                default:
                    Console.Error.WriteLine($"unknown play option '{args[i]}' (--frames N, --warmup N, --still, --trace, --replay, --minis N, --level NAME, --weights)");
                    return 2;
            }
        }

        if (minis > 0 && !MiniGuns.Available)
        {
            Console.Error.WriteLine("play: this build has no mini guns");
            return NoMiniGuns;
        }
        using var session = new PlaySession(level, minis) { HoldStill = still };
        if (weights)
        {
            foreach (var w in session.Weights)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"weight {w.Name,-10} {w.Total,6} = {w.Live} live ({w.MiniGuns} mini guns) + {w.Later} later"));
        }
        if (replay) session.PlayOnceAndRestart(warmup + frames);
        var player = EngineObject.FindFirstObjectByType<PlayerManager>()!;
        for (int i = 0; i < warmup; i++) session.Frame();

        var times = new double[frames];
        var states = new GameState[frames];
        var watch = new Stopwatch();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        int allocatingFrames = 0;
        long biggestFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            session.Frame();
            watch.Stop();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (frameBytes > 0)
            {
                allocatingFrames++;
                if (trace) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {frameBytes} B at z = {player.CurrentDistance:0.0}"));
            }
            biggestFrame = Math.Max(biggestFrame, frameBytes);
            times[i] = watch.Elapsed.TotalMilliseconds;
            if (trace && times[i] > 1.0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {times[i]:0.00} ms"));
            states[i] = PlaySession.State;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        int inGame = 0;
        foreach (var s in states) if (s == GameState.InGame) inGame++;

        // The heaviest second: the 60-frame window with the largest total time.
        const int second = 60;
        int heaviest = 0;
        double heaviestSum = -1;
        for (int start = 0; start + second <= frames; start++)
        {
            double sum = 0;
            for (int j = start; j < start + second; j++) sum += times[j];
            if (sum > heaviestSum) { heaviestSum = sum; heaviest = start; }
        }
        int windowLength = Math.Min(second, frames);
        double heaviestMedian = Median(times.AsSpan(heaviest, windowLength));
        double median = Median(times);
        double max = 0;
        foreach (var t in times) max = Math.Max(max, t);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play: {frames} frames of '{PlaySession.LevelName}'{(minis > 0 ? $" with {minis} mini guns" : "")} after {(replay ? "a first play and " : "")}{warmup} warm-up frames; {inGame} in play; runner at z = {player.CurrentDistance:0.0}, state {PlaySession.State}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time: median {median:0.000} ms, max {max:0.000} ms; heaviest second (frames {heaviest}..{heaviest + windowLength - 1}): median {heaviestMedian:0.000} ms, mean {heaviestSum / windowLength:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {allocated} B in {frames} frames = {(double)allocated / frames:0.0} B/frame; {allocatingFrames} frames allocated, the most {biggestFrame} B; gen-0 collections {collections}"));
        return 0;
    }

    private static double Median(ReadOnlySpan<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
