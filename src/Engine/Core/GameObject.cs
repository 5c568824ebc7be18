using System.Runtime.CompilerServices;
namespace TapeRunner.Engine;

/// <summary>A node of a scene (or of a template) holding a transform and components.</summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> _components;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;          // null for templates
    internal bool _isTemplate;
    private int _layer;
    internal int _triggerListeners;  // components that override a trigger callback, destroyed ones until removed

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Require().Scenes.ActiveScene, false) { }

    // A copy knows how many components it gets: its list is made to that size.
    internal GameObject(string name, Scene? scene, bool template, int componentCapacity = 4)
    {
        _components = new List<Component>(componentCapacity);
        Name = name;
        _isTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (!template && scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates the root of a template: an object tree that lives in no scene and is only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    public Transform Transform { get; }

    /// <summary>A new child at the parent's origin; a child of a template is part of the template.</summary>
    public GameObject CreateChild(string name)
    {
        var child = _isTemplate ? new GameObject(name, null, true) : new GameObject(name, _scene ?? World.Require().Scenes.ActiveScene, false);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            if (_layer == value) return;
            _layer = value;
            // Registered colliders look at the layer again at the next sync.
            Transform.TellColliders();
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsTemplate => _isTemplate;

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene => _scene;

    // A template never runs callbacks; neither does a scene still being built.
    internal bool IsLive => _scene is { IsRunning: true } && !_destroyed;

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        if (_destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        _activeSelf = value;
        TreeChanged();
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy;
        Lifecycle.SetHierarchyActive(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponentInstance((Component)TypeInfoCache.Get(type).Create());
    }

    internal Component AddComponentInstance(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        c.Attach(this);
        _components.Add(c);
        TreeChanged();
        CountListener(c, +1);
        if (c is Behaviour b && _activeInHierarchy && IsLive) Lifecycle.ActivateSingle(b);
        return c;
    }

    // Components added while cloning: no callbacks until the copy is complete.
    internal void AddComponentSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        TreeChanged();
        CountListener(c, +1);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) CountListener(c, -1);
        TreeChanged();
    }

    private void CountListener(Component c, int delta)
    {
        if (c is not Behaviour { _typeInfo.HasTriggerCallbacks: true }) return;
        _triggerListeners += delta;
        // The first listener: contacts nobody tracked until now are looked for again, so it gets their enters.
        if (delta > 0 && _triggerListeners == 1) PhysicsSystem.ListenerArrived(this);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) results.Add(t);
    }

    /// <summary>First T on this object or a descendant, in hierarchy pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, in hierarchy pre-order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    [ThreadStatic] private static List<Component>? _found;

    // Depth first, each object's components before its children's, as the hierarchy is laid out. The walk
    // itself is not generic, the type question is answered once per component type, and a subtree that had
    // none of the type when it was last walked, and has not changed since, is not walked again.
    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        var found = _found ?? new List<Component>(64);
        _found = null; // a search started from inside this one gets a list of its own
        _visits = 0;
        CollectMatching(TypeMatch.For<T>(), found, includeInactive);
        LastSearchVisits = _visits;
        for (int i = 0; i < found.Count; i++) results.Add(Unsafe.As<T>(found[i]));
        found.Clear();
        _found = found;
    }

    [ThreadStatic] private static int _visits;

    /// <summary>Objects whose components the last search on this thread looked at.</summary>
    internal static int LastSearchVisits { get => _lastSearchVisits; private set => _lastSearchVisits = value; }
    [ThreadStatic] private static int _lastSearchVisits;

    private bool CollectMatching(TypeMatch match, List<Component> found, bool includeInactive)
    {
        // Left out, an inactive object holds none of what a search of the active ones looks for.
        if (!includeInactive && !_activeSelf) return true;
        if (HoldsNone(match, includeInactive)) return true;
        _visits++;
        int before = found.Count;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._destroyed && match.Matches(c)) found.Add(c);
        }
        bool none = found.Count == before;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) none &= children[i].GameObject.CollectMatching(match, found, includeInactive);
        if (none) RememberNone(match, includeInactive);
        return none;
    }

    // ---- subtree versions: what a search found nothing of, until something below changes ----

    // Searched types a subtree is known to hold none of, a bit per type number (the first 64 types searched for; a
    // whole game run searches for about twenty, later ones are always walked): of its active objects, and of all of
    // them. Valid while the version holds.
    private const int NoneBits = 64;

    private static int _lastTreeVersion;
    private int _treeVersion;
    private int _noneVersion = -1;
    private ulong _noneActive, _noneAll;

    /// <summary>Something in this object's subtree changed (children, components, activity): searches look again.</summary>
    internal void TreeChanged()
    {
        int version = Interlocked.Increment(ref _lastTreeVersion);
        for (var t = Transform; t is not null; t = t.Parent) t.GameObject._treeVersion = version;
    }

    private bool HoldsNone(TypeMatch match, bool includeInactive)
    {
        int index = match.Index;
        if (_noneVersion != _treeVersion || index >= NoneBits) return false;
        return ((includeInactive ? _noneAll : _noneActive) & (1UL << index)) != 0;
    }

    private void RememberNone(TypeMatch match, bool includeInactive)
    {
        int index = match.Index;
        if (index >= NoneBits) return;
        if (_noneVersion != _treeVersion)
        {
            _noneActive = _noneAll = 0;
            _noneVersion = _treeVersion;
        }
        ulong bit = 1UL << index;
        // None at all is also none among the active ones.
        _noneActive |= bit;
        if (includeInactive) _noneAll |= bit;
    }

    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy && !go._isTemplate) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // True when this object or an ancestor waits for destruction.
    internal bool IsPendingDestroyInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject._markedForDestroy) return true;
            return false;
        }
    }
}
