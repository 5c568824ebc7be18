namespace TapeRunner.Engine;

/// <summary>
/// A subsystem driven by the frame loop (physics, tweens, input, cameras). Each hook runs at its
/// fixed place in the frame; see <see cref="World.Tick"/>.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>After the fixed-step callbacks of one step: simulate and send contacts.</summary>
    protected internal virtual void FixedStep(float fixedDeltaTime) { }
    /// <summary>Before the frame's first-frame and per-frame callbacks.</summary>
    protected internal virtual void SampleInput() { }
    /// <summary>After the per-frame callbacks (tweens live here).</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After the late callbacks (the camera brain lives here).</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>After drawing and end-of-frame waits, before destruction.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>When a scene is about to be unloaded.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }
}

/// <summary>
/// Everything that lives and ticks: scenes, objects, clock, routines and the engine's systems. One world is current
/// per thread (a test thread or the game's main thread).
/// Frame order: first-frame pass → fixed steps (fixed callbacks, physics simulation and contacts, fixed waits) →
/// input sampled → first-frame pass → per-frame callbacks → UI (pointer on buttons and sliders) → tweens → routines
/// (frame and time waits) → late callbacks → cameras (virtual cameras, then brains) → drawing → end-of-frame waits →
/// audio bookkeeping → destruction of marked objects → pending scene load.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly UpdateList _update = new();
    private readonly UpdateList _fixedUpdate = new();
    private readonly UpdateList _lateUpdate = new();
    private List<Behaviour> _pendingStart = new(64);
    private List<Behaviour> _startWork = new(64);
    private readonly WorldSystem[] _systems;

    // Every hook runs the systems in this order; a system's place never depends on which was used first.
    internal static readonly Type[] SystemOrder =
    {
        typeof(PhysicsSystem), typeof(InputSystem), typeof(UiSystem), typeof(TweenSystem),
        typeof(CameraSystem), typeof(FloatingTextPool), typeof(AudioSystem),
    };

    public World()
    {
        Clock = new Clock();
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Destroyer = new Destroyer(this);
        _systems = new WorldSystem[]
        {
            new PhysicsSystem(), new InputSystem(IdleInputSource.Instance), new UiSystem(), new TweenSystem(Tweens.ListCapacity),
            new CameraSystem(), new FloatingTextPool(), new AudioSystem(),
        };
        for (int i = 0; i < _systems.Length; i++) _systems[i].World = this;
        _current = this;
        _newest = this;
    }

    /// <summary>This thread's current world, or null before a host made one on it.</summary>
    public static World? Current => _current;

    // Read by signal handlers, which run on a thread of their own.
    private static volatile World? _newest;

    /// <summary>The world made last on any thread: the running game's, in the executable.</summary>
    public static World? Newest => _newest;

    internal static World Require() => _current ?? throw new InvalidOperationException("No world is running: create a host first.");

    public Clock Clock { get; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    internal Destroyer Destroyer { get; }

    /// <summary>When false (play), an exception in a callback is logged and the frame goes on; tests rethrow.</summary>
    public bool RethrowExceptions { get; set; }

    // Set from a signal handler's thread too; the frame loop reads it.
    private volatile bool _quitRequested;

    public bool QuitRequested { get => _quitRequested; internal set => _quitRequested = value; }

    /// <summary>Asks the frame loop to quit after this frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;
    public bool HasQuit { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Makes this world current again (tests that keep several).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The engine's systems in the order every hook runs them.</summary>
    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>This world's system of type <typeparamref name="T"/>.</summary>
    public T System<T>() where T : WorldSystem => (T)_systems[SystemSlot<T>.Index];

    private static class SystemSlot<T> where T : WorldSystem
    {
        public static readonly int Index = Array.IndexOf(SystemOrder, typeof(T));
    }

    // ---- state behind static facades ----

    private static int _lastLocalSlot = -1;
    // Room for every kind of state known so far and more: growing the array on a first use in play would allocate.
    private object?[] _locals = new object?[Math.Max(128, Volatile.Read(ref _lastLocalSlot) + 65)];
    [ThreadStatic] private static object?[]? _worldlessLocals;

    /// <summary>
    /// The state of type <typeparamref name="T"/> that a static facade keeps for the current world: made on first
    /// use and gone with its world, so a new world starts clean. Before this thread made a world, one set serves.
    /// </summary>
    public static T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.Index;
        var world = _current;
        var locals = world is null ? _worldlessLocals ??= new object?[128] : world._locals;
        if (slot >= locals.Length)
        {
            Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
            if (world is null) _worldlessLocals = locals;
            else world._locals = locals;
        }
        return (T)(locals[slot] ??= new T());
    }

    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _lastLocalSlot);
    }

    /// <summary>One frame of <paramref name="realDeltaSeconds"/>; <paramref name="render"/> draws between late update and end of frame.</summary>
    public void Tick(float realDeltaSeconds, Action? render = null)
    {
        _current = this;
        Clock.BeginFrame(realDeltaSeconds);
        RunStartPass();

        int steps = Clock.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                Clock.AdvanceFixed();
                _fixedUpdate.Run(UpdateKind.Fixed, this);
                for (int i = 0; i < _systems.Length; i++) _systems[i].FixedStep(Clock.FixedDeltaTime);
                Routines.ResumeFixed();
            }
            finally { Clock.InFixedStep = false; }
        }

        for (int i = 0; i < _systems.Length; i++) _systems[i].SampleInput();
        RunStartPass();
        _update.Run(UpdateKind.Normal, this);
        for (int i = 0; i < _systems.Length; i++) _systems[i].AfterUpdate();
        Routines.ResumeFrame();
        _lateUpdate.Run(UpdateKind.Late, this);
        for (int i = 0; i < _systems.Length; i++) _systems[i].AfterLateUpdate();
        render?.Invoke();
        Routines.ResumeEndOfFrame();
        for (int i = 0; i < _systems.Length; i++) _systems[i].EndOfFrame();
        Destroyer.ProcessEndOfFrame();
        Scenes.ProcessPendingLoad();
        _update.Compact();
        _fixedUpdate.Compact();
        _lateUpdate.Compact();
    }

    // ---- registration ----

    internal void Register(Behaviour b)
    {
        var info = b._typeInfo;
        if (info.HasUpdate) _update.Add(b);
        if (info.HasFixedUpdate) _fixedUpdate.Add(b);
        if (info.HasLateUpdate) _lateUpdate.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        var info = b._typeInfo;
        if (info.HasUpdate) _update.MarkStale();
        if (info.HasFixedUpdate) _fixedUpdate.MarkStale();
        if (info.HasLateUpdate) _lateUpdate.MarkStale();
    }

    internal void QueueStart(Behaviour b) => _pendingStart.Add(b);

    /// <summary>First-frame callbacks of everything created since the last pass; repeats while starts create more.</summary>
    internal void RunStartPass()
    {
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startWork) = (_startWork, _pendingStart);
            Lifecycle.SortStable(_startWork);
            for (int i = 0; i < _startWork.Count; i++)
            {
                var b = _startWork[i];
                b._startQueued = false;
                if (b._started || b._destroyed || !b._activeEnabled) continue;
                b._started = true;
                Lifecycle.Call(b, Callback.Start);
            }
            _startWork.Clear();
        }
    }

    internal void CallUpdate(Behaviour b, UpdateKind kind)
    {
        try
        {
            switch (kind)
            {
                case UpdateKind.Normal: b.Update(); break;
                case UpdateKind.Fixed: b.FixedUpdate(); break;
                default: b.LateUpdate(); break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"{kind} update of {b.GetType().Name} on '{b.Name}' failed: {e}");
        }
    }

    // ---- application events ----

    /// <summary>Focus lost or gained: delivered to every enabled behaviour that listens.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        var list = Lifecycle.RentList();
        Scenes.CollectAllBehaviours(list);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b._activeEnabled && b._typeInfo.HasFocus && !b._destroyed)
                Lifecycle.Call(b, hasFocus ? Callback.FocusGained : Callback.FocusLost);
        }
        Lifecycle.ReturnList(list);
    }

    /// <summary>Quit: the quit callbacks first, then every object is disabled and destroyed.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        _current = this;
        var list = Lifecycle.RentList();
        Scenes.CollectAllBehaviours(list);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b._awoken && b._typeInfo.HasQuit && !b._destroyed) Lifecycle.Call(b, Callback.Quit);
        }
        Lifecycle.ReturnList(list);
        Scenes.DestroyEverything();
    }

    // ---- finding ----

    internal T? FindFirstObjectByType<T>() where T : class
    {
        var scenes = Scenes.LoadedScenesInSearchOrder();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindIn<T>(roots[r]);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go) where T : class
    {
        if (!go._activeInHierarchy || go._markedForDestroy || go._destroyed) return null;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._markedForDestroy && !comps[i]._destroyed) return t;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn<T>(children[i].GameObject);
            if (found is not null) return found;
        }
        return null;
    }

    internal void FindObjectsByType<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        var scenes = Scenes.LoadedScenesInSearchOrder();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (int r = 0; r < roots.Count; r++) FindAllIn(roots[r], results, includeInactive);
        }
    }

    private static void FindAllIn<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if ((!includeInactive && !go._activeInHierarchy) || go._markedForDestroy || go._destroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._markedForDestroy && !comps[i]._destroyed) results.Add(t);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) FindAllIn(children[i].GameObject, results, includeInactive);
    }
}

internal enum UpdateKind { Normal, Fixed, Late }

/// <summary>
/// Behaviours that get one kind of per-frame callback, in execution order. Disabling only bumps the
/// behaviour's token; stale entries are skipped and swept out at the end of the frame.
/// </summary>
internal sealed class UpdateList
{
    private struct Entry
    {
        public Behaviour Behaviour;
        public int Token;
        public int Order;
    }

    private Entry[] _items = new Entry[256];
    private int _count;
    private int _stale;
    private bool _unsorted;

    public int Count => _count - _stale;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int order = b._typeInfo.ExecutionOrder;
        if (_count > 0 && _items[_count - 1].Order > order) _unsorted = true;
        _items[_count++] = new Entry { Behaviour = b, Token = b._updateToken, Order = order };
    }

    public void MarkStale() => _stale++;

    public void Run(UpdateKind kind, World world)
    {
        if (_unsorted) SortStable();
        // Entries added during the loop wait for the next frame.
        int count = _count;
        var items = _items;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref items[i];
            var b = e.Behaviour;
            if (b is null || e.Token != b._updateToken || !b._started) continue;
            world.CallUpdate(b, kind);
            items = _items; // the array may have grown
        }
    }

    public void Compact()
    {
        if (_stale == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var e = _items[r];
            if (e.Behaviour is null || e.Token != e.Behaviour._updateToken || !e.Behaviour._activeEnabled) continue;
            _items[w++] = e;
        }
        for (int i = w; i < _count; i++) _items[i] = default;
        _count = w;
        _stale = 0;
    }

    private void SortStable()
    {
        Compact();
        for (int i = 1; i < _count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Order > item.Order)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
        _unsorted = false;
    }
}

/// <summary>The one instance of <typeparamref name="T"/> a static facade keeps for the current world (see <see cref="World.Local{T}"/>).</summary>
public sealed class WorldInstance<T> where T : class
{
    public T? Value;

    public static T? Current
    {
        get => World.Local<WorldInstance<T>>().Value;
        set => World.Local<WorldInstance<T>>().Value = value;
    }
}
