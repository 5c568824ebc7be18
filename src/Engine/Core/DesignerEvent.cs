namespace TapeRunner.Engine;

/// <summary>
/// A multicast event designers wire in data (target + call) and code adds listeners to.
/// Wired listeners run first, then code-added ones, in the order added; re-entrant.
/// </summary>
public class DesignerEvent : ICopiedWithOwner
{
    private struct Wired
    {
        public EngineObject Target;
        public Action<EngineObject> Call;
    }

    private readonly List<Wired> _wired = new(0);
    // Not read-only: a mutable struct.
    private ListenerList<Action> _listeners;

    /// <summary>A data-wired listener: survives RemoveAllListeners and is remapped when its owner is copied.</summary>
    public void AddWiredListener<TTarget>(TTarget target, Action<TTarget> call) where TTarget : EngineObject
    {
        _wired.Add(new Wired { Target = target, Call = o => call((TTarget)o) });
    }

    public int WiredCount => _wired.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the code-added listeners only.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _wired.Count; i++)
        {
            var w = _wired[i];
            if (w.Target.IsAlive()) w.Call(w.Target);
        }
        // Listeners may add or remove listeners while it runs: it reaches those there when it began.
        int count = _listeners.BeginRaise(out long stamp);
        try
        {
            for (int i = 0; i < count; i++)
                if (_listeners.TryGet(i, stamp, out var listener)) listener();
        }
        finally { _listeners.EndRaise(); }
    }

    object ICopiedWithOwner.CopyFor(CloneContext ctx)
    {
        var copy = (DesignerEvent)TypeInfoCache.Get(GetType()).Create();
        for (int i = 0; i < _wired.Count; i++)
            copy._wired.Add(new Wired { Target = ctx.Remap(_wired[i].Target), Call = _wired[i].Call });
        return copy;
    }
}

/// <summary>A designer event with one argument.</summary>
public class DesignerEvent<T> : ICopiedWithOwner
{
    private struct Wired
    {
        public EngineObject Target;
        public Action<EngineObject, T> Call;
    }

    private readonly List<Wired> _wired = new(0);
    private ListenerList<Action<T>> _listeners;

    public void AddWiredListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : EngineObject
    {
        _wired.Add(new Wired { Target = target, Call = (o, v) => call((TTarget)o, v) });
    }

    public int WiredCount => _wired.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _wired.Count; i++)
        {
            var w = _wired[i];
            if (w.Target.IsAlive()) w.Call(w.Target, value);
        }
        int count = _listeners.BeginRaise(out long stamp);
        try
        {
            for (int i = 0; i < count; i++)
                if (_listeners.TryGet(i, stamp, out var listener)) listener(value);
        }
        finally { _listeners.EndRaise(); }
    }

    object ICopiedWithOwner.CopyFor(CloneContext ctx)
    {
        var copy = (DesignerEvent<T>)TypeInfoCache.Get(GetType()).Create();
        for (int i = 0; i < _wired.Count; i++)
            copy._wired.Add(new Wired { Target = ctx.Remap(_wired[i].Target), Call = _wired[i].Call });
        return copy;
    }
}
