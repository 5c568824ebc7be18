using BenchmarkDotNet.Attributes;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

/// <summary>The tween phase under the game's loads: hundreds of live fades and timers, and a stream of short tweens.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private const int FramesPerRun = 600;
    private static float _sink;
    private static readonly Action<float> Store = static v => _sink = v;
    private static readonly Action Done = static () => _sink += 1f;

    private HeadlessHost _host = null!;
    private Tween[] _live = Array.Empty<Tween>();

    [GlobalSetup(Target = nameof(Update500LiveFloatTweens))]
    public void SetupLive()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _host = new HeadlessHost();
        Tweens.SetCapacity(500, 0);
        _live = new Tween[500];
        // Long enough to stay alive for every iteration the benchmark runs.
        for (int i = 0; i < _live.Length; i++) _live[i] = Tweens.Float(0f, 1f, 1e7f, Store).SetEase(Ease.OutQuad);
        _host.Step(1);
    }

    [GlobalSetup(Targets = new[] { nameof(Create100AndComplete100PerFrame), nameof(Create20ShotSequencesPerFrame) })]
    public void SetupStream()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _host = new HeadlessHost();
        Tweens.SetCapacity(500, 500);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame with 500 live float tweens.</summary>
    [Benchmark]
    public void Update500LiveFloatTweens() => _host.Step(1);

    /// <summary>Per frame: 100 new tweens of one frame's length, and the previous frame's 100 completing. Figures are per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void Create100AndComplete100PerFrame()
    {
        for (int f = 0; f < FramesPerRun; f++)
        {
            for (int i = 0; i < 100; i++) Tweens.Float(0f, 1f, 1f / 60f, Store).SetEase(Ease.OutBack).OnComplete(Done);
            _host.Step(1);
        }
    }

    /// <summary>Per frame: 20 shoot-cycle-like sequences (move out, joined scale, callback, move back). Figures are per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void Create20ShotSequencesPerFrame()
    {
        for (int f = 0; f < FramesPerRun; f++)
        {
            for (int i = 0; i < 20; i++)
            {
                Tweens.Sequence()
                    .Append(Tweens.Float(0f, 1f, 0.05f, Store))
                    .Join(Tweens.Float(1f, 2f, 0.05f, Store).SetEase(Ease.OutBack))
                    .AppendCallback(Done)
                    .Append(Tweens.Float(1f, 0f, 0.1f, Store))
                    .OnComplete(Done);
            }
            _host.Step(1);
        }
    }
}
