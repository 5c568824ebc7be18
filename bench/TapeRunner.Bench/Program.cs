using BenchmarkDotNet.Running;

namespace TapeRunner.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "desktop" measures the window under the current DISPLAY, "play" a headless run of the real game,
        // "load" the level loads, "warmup" the game's start-up compile, "figures" and "compare" all of the headline
        // numbers (and a baseline's);
        // everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "desktop") return DesktopBenchmark.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "play") return PlayRun.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "warmup")
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            PlaySession.WarmUp();
            Console.WriteLine($"warm-up: {watch.Elapsed.TotalMilliseconds:0} ms");
            return 0;
        }
        if (args.Length > 0 && args[0] == "load") return LoadRun.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "figures") return FiguresRun.RunFigures(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "compare") return FiguresRun.RunCompare(args.AsSpan(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
