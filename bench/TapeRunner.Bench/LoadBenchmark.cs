/*
 * Times level loads in a headless game and prints a table comparing each level's first load with
 * its repeat. Run reads the options and creates the optional sampler before calling Measure,
 * because Measure only switches on a sampler that already exists. Measure boots the game scene in
 * a temporary data folder, then hands level indices to a LevelLoader component and steps the host
 * so that each load happens inside a frame. The rows it returns are ordered by round, and Run's
 * table relies on that order.
 */
using System.Diagnostics;
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

/// <summary>
/// "load": boots the game scene headless and loads every fixed and loop level in turn through the level manager,
/// from inside a frame as the level transition does, twice over: the time of the frame with the load call plus
/// the frame after it (where the level starts and lays its pieces) and the bytes both allocate. The first round holds each level's first load in the
/// process, the second the warm ones. Options: --settle N (frames played between loads, default 30); --types (the
/// runtime's allocation samples taken in the loads, by type).
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// Null unless --types was given. Measure turns it on only around the two timed frames, and Run
    /// disposes and clears it after printing.
    /// </summary>
    private static AllocTypes? Sampler;

    public readonly record struct LoadRow(string Level, int Round, double LoadMs, double FrameMs, long Bytes, int Collections)
    {
        public double TotalMs => LoadMs + FrameMs;
    }

    public static int Run(string[] args)
    {
        int settle = 30;
        bool types = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing --settle with no value fails the guard and ends in the unknown-option
                // branch with exit code 2; a value that is not an integer makes int.Parse throw.
                case "--settle" when i + 1 < args.Length: settle = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--types": types = true; break;
                default:
                    Console.Error.WriteLine($"unknown load option '{args[i]}' (--settle N, --types)");
                    return 2;
            }
        }
        if (types) Sampler = new AllocTypes();
        var (boot, rows) = Measure(settle);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"boot: scene load and first frame {boot:0.0} ms"));
        Console.WriteLine("level        first ms  (load + next)        MB  GCs   warm ms  (load + next)        MB  GCs");
        // Both rounds walk the same lists in the same order, so row i and row i + half are the
        // same level. With 3 fixed and 2 loop levels there are 10 rows, half is 5, and row 1 pairs
        // with row 6.
        int half = rows.Count / 2;
        for (int i = 0; i < half; i++)
        {
            var a = rows[i];
            var b = rows[i + half];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{a.Level,-12} {a.TotalMs,8:0.0}  ({a.LoadMs,5:0.0} + {a.FrameMs,5:0.0}) {a.Bytes / 1e6,8:0.00} {a.Collections,4}  {b.TotalMs,8:0.0}  ({b.LoadMs,5:0.0} + {b.FrameMs,5:0.0}) {b.Bytes / 1e6,8:0.00} {b.Collections,4}"));
        }
        Console.WriteLine(Summary(rows));
        if (Sampler is not null)
        {
            Console.WriteLine("allocated in the loads, sampled, by type (all loads together):");
            foreach (var (type, mb) in Sampler.Top(20)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{mb,8:0.00} MB  {type}"));
            Sampler.Dispose();
            Sampler = null;
        }
        return 0;
    }

    /// <summary>
    /// Any round other than 1 counts as warm, while the allocation maximum spans both rounds. An
    /// empty list gives zeros.
    /// </summary>
    public static string Summary(List<LoadRow> rows)
    {
        double firstMax = 0, warmMax = 0;
        long bytesMax = 0;
        foreach (var r in rows)
        {
            if (r.Round == 1) firstMax = Math.Max(firstMax, r.TotalMs);
            else warmMax = Math.Max(warmMax, r.TotalMs);
            bytesMax = Math.Max(bytesMax, r.Bytes);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"load: slowest first load {firstMax:0.0} ms, slowest warm load {warmMax:0.0} ms, most allocated {bytesMax / 1e6:0.00} MB");
    }

    public static (double BootMs, List<LoadRow> Rows) Measure(int settle)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Application.IsHeadless = true;
        // Blocks until the warm-up task ends, so that work does not overlap the timed boot and
        // loads.
        PlaySession.WarmUp();
        var layers = Physics.Settings;
        string dataDir = Path.Combine(Path.GetTempPath(), "taperunner-load-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        DataPaths.Override(dataDir);
        Preferences.Reload();
        var rows = new List<LoadRow>();
        double bootMs;
        try
        {
            // Declared inside the try so the host is disposed before the finally block restores
            // the settings and deletes its data folder.
            using var host = new HeadlessHost(rethrowExceptions: true, seed: 7);
            var (content, shop) = GameBoot.LoadContent(PlaySession.FindContentRoot());
            GameBoot.RegisterScenes(host.World.Scenes, content, shop);
            GameBoot.SettleContent();
            var watch = Stopwatch.StartNew();
            host.World.Scenes.LoadNow(GameBoot.GameSceneName);
            host.Step();
            bootMs = watch.Elapsed.TotalMilliseconds;
            host.Step(settle);

            var levels = Singleton.Get<LevelManager>()!;
            var loader = new GameObject("LoadBenchmark").AddComponent<LevelLoader>();
            loader.Levels = levels;
            var save = Singleton.Get<GameManager>()!.CoreSaveData!;
            for (int round = 1; round <= 2; round++)
            {
                for (int loop = 0; loop < 2; loop++)
                {
                    var list = loop == 0 ? levels.LevelList : levels.RandomLevelList;
                    for (int i = 0; i < list.Count; i++)
                    {
                        // Both lists are indexed from 0, so the index alone is ambiguous; the flag
                        // goes to the save and the manager before the load is requested.
                        save.IsRandom = loop == 1;
                        save.LevelIndex = i;
                        levels.IsRandom = loop == 1;
                        // This counter covers the calling thread only; allocations made on other
                        // threads are not in the row.
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                        watch.Restart();
                        if (Sampler is not null) Sampler.On = true;
                        // The first step's Update consumes this request and resets it, so the
                        // second step times a frame without another load.
                        loader.Next = i;
                        host.Step();
                        double load = watch.Elapsed.TotalMilliseconds;
                        watch.Restart();
                        host.Step();
                        double frame = watch.Elapsed.TotalMilliseconds;
                        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        if (Sampler is not null) Sampler.On = false;
                        int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
                        rows.Add(new LoadRow(list[i].Name.Replace("(Clone)", ""), round, load, frame, bytes, gcs));
                        // Runs after the readings are taken, so settling frames count towards no
                        // row.
                        host.Step(settle);
                    }
                }
            }
        }
        finally
        {
            Physics.Settings = layers;
            Preferences.Reload();
            DataPaths.Reset();
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // losing the measured rows.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
        return (bootMs, rows);
    }

    /// <summary>Calls the level load from its update, inside a frame, as the transition's coroutine does.</summary>
    private sealed class LevelLoader : Behaviour
    {
        public LevelManager? Levels;
        /// <summary>
        /// Negative means no load is pending, since 0 is a valid level index.
        /// </summary>
        public int Next = -1;

        protected internal override void Update()
        {
            if (Next < 0 || Levels is null) return;
            Levels.LoadLevel(Next);
            Next = -1;
        }
    }
}
