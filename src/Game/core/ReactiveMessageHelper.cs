using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// The typed event bus, one for the whole process. Events are routed by the exact type argument of
/// <see cref="Publish{T}"/>: subscribers of a base type do not see derived events. Delivery is synchronous.
/// Subscriptions are scene-scoped unless made level-scoped (<see cref="ClearOnLevelChanged{T}"/>) or bound to
/// an owner (<see cref="OnEvent{T}(EngineObject, Action{T})"/>, <see cref="SubscriptionOwnerExtensions.AddTo{T}(T, EngineObject)"/>).
/// </summary>
public static class ReactiveMessageHelper
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public readonly Lock StreamsGate = new();
        public readonly List<IClearableStream> Streams = new();
        public List<IDisposable?> LevelDisposableList = new();
    }

    /// <summary>The level-scoped subscriptions, disposed before the next level is loaded.</summary>
    public static List<IDisposable?> LevelDisposableList { get => S.LevelDisposableList; }

    /// <summary>Hands <paramref name="evnt"/> to every subscriber of <typeparamref name="T"/> before returning.</summary>
    public static void Publish<T>(T evnt) where T : ReactiveGameEvent => World.Local<Channel<T>>().Stream?.Publish(evnt);

    /// <summary>Makes the world's slot of <typeparamref name="T"/> now (at load), so a first publish in play allocates nothing.</summary>
    public static void Prepare<T>() where T : ReactiveGameEvent => World.Local<Channel<T>>();

    /// <summary>The stream of <typeparamref name="T"/>; subscribe a handler to it.</summary>
    public static EventStream<T> OnEvent<T>() where T : ReactiveGameEvent => World.Local<Channel<T>>().Stream ?? CreateStream<T>();

    /// <summary>Subscribes <paramref name="handler"/> for as long as <paramref name="owner"/> exists.</summary>
    public static IDisposable OnEvent<T>(EngineObject owner, Action<T> handler) where T : ReactiveGameEvent
        => OnEvent<T>().Subscribe(handler).AddTo(owner);

    /// <summary>Drops every subscription of every event type.</summary>
    public static void ClearSubs()
    {
        lock (S.StreamsGate)
        {
            for (int i = 0; i < S.Streams.Count; i++) S.Streams[i].ClearSubscriptions();
        }
    }

    /// <summary>Makes <paramref name="subscription"/> level-scoped and returns it, for subscribe-and-register in one expression.</summary>
    public static T ClearOnLevelChanged<T>(T subscription) where T : IDisposable
    {
        LevelDisposableList.Add(subscription);
        return subscription;
    }

    /// <summary>Disposes the level-scoped subscriptions in list order (empty entries are skipped), then empties the list.</summary>
    public static void DisposeLevelSubscriptions()
    {
        var list = LevelDisposableList;
        // By index: a disposal that adds an entry gets it disposed too.
        for (int i = 0; i < list.Count; i++) list[i]?.Dispose();
        list.Clear();
    }

    private static EventStream<T> CreateStream<T>() where T : ReactiveGameEvent
    {
        lock (S.StreamsGate)
        {
            var channel = World.Local<Channel<T>>();
            if (channel.Stream is { } existing) return existing;
            var stream = new EventStream<T>();
            S.Streams.Add(stream);
            channel.Stream = stream;
            return stream;
        }
    }

    // One slot per event type and world: routing by the exact type argument, without a lookup.
    private sealed class Channel<T> where T : ReactiveGameEvent
    {
        public EventStream<T>? Stream;
    }
}

/// <summary>Ties a subscription to the life of an engine object.</summary>
public static class SubscriptionOwnerExtensions
{
    /// <summary>
    /// Disposes <paramref name="disposable"/> when <paramref name="owner"/> is destroyed (at once if it already is).
    /// The owner keeps a reference until then, also when the subscription was disposed earlier.
    /// </summary>
    public static T AddTo<T>(this T disposable, EngineObject owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsAlive())
        {
            disposable.Dispose();
            return disposable;
        }
        owner.Destroyed += disposable.Dispose;
        return disposable;
    }
}
