using R3;

namespace TapeRunner.Game.Core;

/// <summary>Something the bus can empty when a scene boots.</summary>
internal interface IClearableStream
{
    void ClearSubscriptions();
}

/// <summary>
/// The bus's stream of one event type. Handlers run synchronously on the publishing thread, in the order they
/// subscribed; an exception from a handler reaches the publisher and the later handlers do not run.
/// A publication reaches the subscriptions that existed when it started and are still undisposed when their
/// turn comes, so handlers may publish, subscribe and dispose freely.
/// </summary>
/// <remarks>
/// R3's own subjects hand handler errors to R3's error channel instead of the publisher, which the bus must not
/// do, so the stream keeps its own ordered list. As an R3 observable it still composes with R3's operators;
/// observers subscribed that way follow R3's error rules.
/// </remarks>
public sealed class EventStream<T> : Observable<T>, IClearableStream where T : ReactiveGameEvent
{
    private readonly Lock _gate = new();
    private readonly List<Subscription> _subscriptions = new();
    // The array is kept and refilled after a change, unless a publication is still reading it; it grows at
    // subscription time, so publishing in play allocates nothing.
    private Subscription[] _snapshot = [];
    private int _snapshotCount;
    private int _publishing;
    private bool _dirty;

    internal EventStream() { }

    /// <summary>Number of live subscriptions.</summary>
    public int SubscriberCount
    {
        get { lock (_gate) return _subscriptions.Count; }
    }

    /// <summary>Subscribes a handler; dispose the result to unsubscribe.</summary>
    public IDisposable Subscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Add(new Subscription(this, handler, null));
    }

    protected override IDisposable SubscribeCore(Observer<T> observer) => Add(new Subscription(this, null, observer));

    internal void Publish(T evnt)
    {
        var snapshot = _dirty ? RefreshSnapshot() : _snapshot;
        int count = _snapshotCount;
        Interlocked.Increment(ref _publishing);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i].Deliver(evnt);
        }
        finally { Interlocked.Decrement(ref _publishing); }
    }

    void IClearableStream.ClearSubscriptions()
    {
        lock (_gate)
        {
            for (int i = 0; i < _subscriptions.Count; i++) _subscriptions[i].Detach();
            _subscriptions.Clear();
            _dirty = true;
        }
    }

    private Subscription Add(Subscription subscription)
    {
        lock (_gate)
        {
            _subscriptions.Add(subscription);
            _dirty = true;
            if (_snapshot.Length < _subscriptions.Count && Volatile.Read(ref _publishing) == 0)
                _snapshot = new Subscription[_subscriptions.Capacity];
        }
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        lock (_gate)
        {
            if (_subscriptions.Remove(subscription)) _dirty = true;
        }
    }

    // A publication in progress keeps the array it started with; a new one is built only after a change.
    private Subscription[] RefreshSnapshot()
    {
        lock (_gate)
        {
            if (_dirty)
            {
                int count = _subscriptions.Count;
                var target = _snapshot;
                if (target.Length < count || Volatile.Read(ref _publishing) > 0) target = new Subscription[Math.Max(count, _subscriptions.Capacity)];
                _subscriptions.CopyTo(target);
                Array.Clear(target, count, target.Length - count);
                _snapshot = target;
                _snapshotCount = count;
                _dirty = false;
            }
            return _snapshot;
        }
    }

    private sealed class Subscription : IDisposable
    {
        private EventStream<T>? _stream;
        // Let go of once the subscription ends: a publication's snapshot may still hold it, and the handler's
        // target (often a component of a level) must not stay in memory until the next publication.
        private Action<T>? _handler;
        private Observer<T>? _observer;

        public Subscription(EventStream<T> stream, Action<T>? handler, Observer<T>? observer)
        {
            _stream = stream;
            _handler = handler;
            _observer = observer;
        }

        public void Deliver(T evnt)
        {
            if (_stream is null) return;
            if (_handler is { } handler) handler(evnt);
            else _observer?.OnNext(evnt);
        }

        // Cut off by the bus itself (a scene boot); a later Dispose does nothing.
        public void Detach()
        {
            _stream = null;
            Release();
        }

        public void Dispose()
        {
            Interlocked.Exchange(ref _stream, null)?.Remove(this);
            Release();
        }

        private void Release()
        {
            _handler = null;
            _observer = null;
        }
    }
}
