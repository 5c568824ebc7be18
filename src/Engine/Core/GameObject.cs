namespace TapeRunner.Engine;

/// <summary>A node of a scene (or of a template) holding a transform and components.</summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;          // null for templates
    internal bool _isTemplate;
    private int _layer;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Require().Scenes.ActiveScene, false) { }

    internal GameObject(string name, Scene? scene, bool template)
    {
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
            _layer = value;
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
        if (c is Behaviour b && _activeInHierarchy && IsLive) Lifecycle.ActivateSingle(b);
        return c;
    }

    // Components added while cloning: no callbacks until the copy is complete.
    internal void AddComponentSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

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

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) results.Add(t);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(results, includeInactive);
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
