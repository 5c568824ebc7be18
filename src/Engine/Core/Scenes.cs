namespace TapeRunner.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the registered scene list; -1 for the persistent and the start-up scene.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    // While a scene is being built no callback runs; the whole scene then activates as one batch.
    internal bool IsRunning { get; set; }

    public int RootCount => _roots.Count;

    /// <summary>Room for <paramref name="count"/> more root objects, so objects let go to the root in play grow no list.</summary>
    public void ReserveRoots(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _roots.EnsureCapacity(_roots.Count + count);
    }

    /// <summary>
    /// Objects in the scene: its roots and everything under them, active or not, until they are destroyed. It walks
    /// the trees, so it is for checks such as a leak watch, not for every frame.
    /// </summary>
    public int CountObjects()
    {
        int n = 0;
        for (int i = 0; i < _roots.Count; i++) n += CountTree(_roots[i].Transform);
        return n;
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) n += CountTree(children[i]);
        return n;
    }

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => Name;
}

/// <summary>The scenes a world can load, by name and build index, plus the scene that survives loads.</summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly List<(string Name, Action<Scene> Build)> _registered = new();
    private readonly List<Scene> _searchOrder = new(2);
    private int _pendingIndex = -1;

    internal SceneRegistry(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true, IsRunning = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true, IsRunning = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    public int Count => _registered.Count;

    /// <summary>True while a scene load waits for the end of the frame.</summary>
    public bool IsLoadPending => _pendingIndex >= 0;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene built by code; build indices follow the order of registration.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        _registered.Add((name, build));
        return _registered.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _registered.Count; i++)
            if (_registered[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int buildIndex) => _registered[buildIndex].Name;

    /// <summary>Replaces the active scene at the end of the frame.</summary>
    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingIndex = index;
    }

    public void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_registered.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        _pendingIndex = buildIndex;
    }

    /// <summary>Loads at once (hosts at start-up, tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ProcessPendingLoad();
    }

    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        _pendingIndex = -1;
        Unload(ActiveScene);

        var (name, build) = _registered[index];
        var scene = new Scene(name, index) { IsLoaded = true };
        ActiveScene = scene;
        build(scene);
        scene.IsRunning = true;

        var list = Lifecycle.RentList();
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++) Lifecycle.CollectActive(roots[i], list);
        Lifecycle.ActivateList(list);
        Lifecycle.ReturnList(list);
        SceneLoaded?.Invoke(scene);
    }

    private void Unload(Scene scene)
    {
        var systems = _world.Systems;
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloading(scene);
        var roots = new List<GameObject>(scene._roots);
        // Everything is disabled first, then destroyed.
        var list = Lifecycle.RentList();
        for (int i = 0; i < roots.Count; i++) Lifecycle.CollectActive(roots[i], list);
        for (int i = 0; i < roots.Count; i++) Lifecycle.SetHierarchyActiveForUnload(roots[i]);
        for (int i = 0; i < list.Count; i++)
            if (list[i]._activeEnabled) Lifecycle.Disable(list[i]);
        Lifecycle.ReturnList(list);
        for (int i = 0; i < roots.Count; i++) _world.Destroyer.DestroyNow(roots[i]);
        scene._roots.Clear();
        scene.IsLoaded = false;
        scene.IsRunning = false;
    }

    internal void MakePersistent(GameObject root)
    {
        if (root._scene is null || root._scene == Persistent) return;
        root._scene.RemoveRoot(root);
        SetScene(root, Persistent);
        Persistent.AddRoot(root);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go._scene = scene;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) SetScene(children[i].GameObject, scene);
    }

    internal List<Scene> LoadedScenesInSearchOrder()
    {
        _searchOrder.Clear();
        _searchOrder.Add(ActiveScene);
        _searchOrder.Add(Persistent);
        return _searchOrder;
    }

    internal void CollectAllBehaviours(List<Behaviour> into)
    {
        var scenes = LoadedScenesInSearchOrder();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (int i = 0; i < roots.Count; i++) Lifecycle.CollectAll(roots[i], into);
        }
    }

    internal void DestroyEverything()
    {
        Unload(ActiveScene);
        Unload(Persistent);
    }
}

/// <summary>Scene loading of the current world.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Require().Scenes.ActiveScene;
    public static int SceneCount => World.Require().Scenes.Count;
    public static int Register(string name, Action<Scene> build) => World.Require().Scenes.Register(name, build);
    public static void LoadScene(string name) => World.Require().Scenes.Load(name);
    public static void LoadScene(int buildIndex) => World.Require().Scenes.Load(buildIndex);
}
