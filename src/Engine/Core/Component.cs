namespace TapeRunner.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private int _typeId;    // the type's table number, looked up at the first search that needs it

    internal int TypeId => _typeId != 0 ? _typeId : _typeId = TypeInfoCache.Get(GetType()).Id;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);

    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;
}

/// <summary>
/// A component with an enabled flag and the per-object callbacks. Override only what you need:
/// the world calls the per-frame callbacks only on types that override them.
/// </summary>
public abstract partial class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _activeEnabled;   // OnEnable ran and OnDisable has not since
    internal bool _started;
    internal bool _startQueued;
    internal int _updateToken;      // bumps on every disable so stale list entries are skipped
    internal List<Coroutine>? _routines;
    internal TypeInfoCache _typeInfo;

    protected Behaviour()
    {
        _typeInfo = TypeInfoCache.Get(GetType());
    }

    /// <summary>Designer flag; the callbacks run only while it is set and the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken) return;
            var go = GameObject;
            if (!go._activeInHierarchy || !go.IsLive) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, awake and on an active object.</summary>
    public bool IsActiveAndEnabled => _activeEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- timed routines ----

    /// <summary>Runs the routine up to its first wait now; it belongs to this component and ends when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => World.Require().Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        var list = _routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].Stop();
        list.Clear();
    }

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Require().Routines.Invoke(this, methodName, delay);

    public void Invoke(Action action, float delay) => World.Require().Routines.Invoke(this, action, delay);

    public void CancelInvoke() => World.Require().Routines.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => World.Require().Routines.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => World.Require().Routines.IsInvoking(this, methodName);
}

/// <summary>
/// Whether components are of one searched type (a class or an interface), remembered per component type: searches
/// over whole levels ask the same question of the same few types thousands of times.
/// </summary>
internal sealed class TypeMatch
{
    private static int _lastIndex = -1;

    private readonly Type _target;
    private byte[] _known;   // by type number: 0 not asked yet, 1 no, 2 yes

    // Room for every type known now and more, so searches in play do not grow the table.
    private TypeMatch(Type target)
    {
        _target = target;
        _known = new byte[TypeInfoCache.LastId + 256];
        Index = Interlocked.Increment(ref _lastIndex);
    }

    /// <summary>The searched type's number, in the order types were first searched for: objects keep a bit per number.</summary>
    public int Index { get; }

    public bool Matches(Component c)
    {
        int id = c.TypeId;
        var known = _known;
        if ((uint)id < (uint)known.Length)
        {
            byte k = known[id];
            if (k != 0) return k == 2;
        }
        bool match = _target.IsInstanceOfType(c);
        if (id >= known.Length)
        {
            Array.Resize(ref known, Math.Max(id + 256, known.Length * 2));
            _known = known;
        }
        known[id] = match ? (byte)2 : (byte)1;
        return match;
    }

    public static TypeMatch For<T>() => Cache<T>.Instance;

    private static class Cache<T>
    {
        public static readonly TypeMatch Instance = new(typeof(T));
    }
}
