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
    private readonly List<Action> _listeners = new(0);
    // Rebuilt when the listeners change (set-up time), so raising the event allocates nothing.
    private Action[] _snapshot = [];

    /// <summary>A data-wired listener: survives RemoveAllListeners and is remapped when its owner is copied.</summary>
    public void AddWiredListener<TTarget>(TTarget target, Action<TTarget> call) where TTarget : EngineObject
    {
        _wired.Add(new Wired { Target = target, Call = o => call((TTarget)o) });
    }

    public int WiredCount => _wired.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray();
    }

    /// <summary>Removes the code-added listeners only.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _snapshot = _listeners.ToArray();
    }

    public void Invoke()
    {
        for (int i = 0; i < _wired.Count; i++)
        {
            var w = _wired[i];
            if (w.Target.IsAlive()) w.Call(w.Target);
        }
        // A snapshot, so listeners may add or remove listeners while it runs.
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i]();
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
    private readonly List<Action<T>> _listeners = new(0);
    private Action<T>[] _snapshot = [];

    public void AddWiredListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : EngineObject
    {
        _wired.Add(new Wired { Target = target, Call = (o, v) => call((TTarget)o, v) });
    }

    public int WiredCount => _wired.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _snapshot = _listeners.ToArray();
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < _wired.Count; i++)
        {
            var w = _wired[i];
            if (w.Target.IsAlive()) w.Call(w.Target, value);
        }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](value);
    }

    object ICopiedWithOwner.CopyFor(CloneContext ctx)
    {
        var copy = (DesignerEvent<T>)TypeInfoCache.Get(GetType()).Create();
        for (int i = 0; i < _wired.Count; i++)
            copy._wired.Add(new Wired { Target = ctx.Remap(_wired[i].Target), Call = _wired[i].Call });
        return copy;
    }
}
