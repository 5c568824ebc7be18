using BenchmarkDotNet.Attributes;

namespace TapeRunner.Bench;

public sealed class QuietREvent : ReactiveGameEvent { }

public sealed class EmptiedREvent : ReactiveGameEvent { }

public sealed class HeardREvent : ReactiveGameEvent
{
    public HeardREvent(int value) => Value = value;
    public int Value { get; }
}

public sealed class CrowdREvent : ReactiveGameEvent { }

/// <summary>
/// What a publication on the event bus costs. Game code publishes many event types nobody listens to at the
/// moment; those must be nearly free, and no publication may allocate.
/// </summary>
[MemoryDiagnoser]
public class BusBenchmarks
{
    private readonly QuietREvent _quiet = new();
    private readonly EmptiedREvent _emptied = new();
    private readonly HeardREvent _heard = new(1);
    private readonly CrowdREvent _crowd = new();
    private readonly List<IDisposable> _subscriptions = new();
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        ReactiveMessageHelper.ClearSubs();
        // A stream that had subscribers and lost them all.
        ReactiveMessageHelper.OnEvent<EmptiedREvent>().Subscribe(_ => _sum++).Dispose();
        _subscriptions.Add(ReactiveMessageHelper.OnEvent<HeardREvent>().Subscribe(e => _sum += e.Value));
        for (int i = 0; i < 10; i++) _subscriptions.Add(ReactiveMessageHelper.OnEvent<CrowdREvent>().Subscribe(_ => _sum++));
        // Build the delivery lists before measuring.
        ReactiveMessageHelper.Publish(_emptied);
        ReactiveMessageHelper.Publish(_heard);
        ReactiveMessageHelper.Publish(_crowd);
    }

    /// <summary>A type that was never subscribed to.</summary>
    [Benchmark]
    public void PublishWithoutSubscriberEver() => ReactiveMessageHelper.Publish(_quiet);

    /// <summary>A type whose subscribers have all gone.</summary>
    [Benchmark]
    public void PublishAfterLastSubscriberLeft() => ReactiveMessageHelper.Publish(_emptied);

    [Benchmark]
    public void PublishToOneSubscriber() => ReactiveMessageHelper.Publish(_heard);

    [Benchmark]
    public void PublishToTenSubscribers() => ReactiveMessageHelper.Publish(_crowd);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        ReactiveMessageHelper.ClearSubs();
    }
}
