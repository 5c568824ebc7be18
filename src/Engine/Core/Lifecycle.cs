/*
 * Turns changes of hierarchy activity into the Awake, OnEnable and OnDisable calls of the
 * behaviours in a tree. Activation sets the flags of the whole tree first, then collects its
 * behaviours into a rented list, sorts them, and wakes and enables them one by one. Deactivation
 * collects before it clears the flags, because the collection sees only active objects. Enable and
 * Disable also keep the world's registration in step, and Enable queues Start rather than calling
 * it. These callbacks go through Call, which decides whether an exception is logged or passed on.
 */
namespace TapeRunner.Engine;

internal enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy, Quit, FocusGained, FocusLost }

/// <summary>Activation, enabling and the callbacks around them.</summary>
internal static class Lifecycle
{
    // Nested activations (an Awake that instantiates) each need their own list.
    [ThreadStatic] private static Stack<List<Behaviour>>? _listPoolOfThread;
    /// <summary>
    /// Created on first use per thread: an initializer on a ThreadStatic field would run for one
    /// thread only.
    /// </summary>
    private static Stack<List<Behaviour>> _listPool => _listPoolOfThread ??= new();

    internal static List<Behaviour> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Behaviour>(32);

    /// <summary>
    /// The caller must not touch the list afterwards, as the next rent may hand it out. Clearing it
    /// also lets go of the behaviours.
    /// </summary>
    internal static void ReturnList(List<Behaviour> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    /// <summary>Called after an object's own flag or parent changed so that its hierarchy activity becomes <paramref name="active"/>.</summary>
    public static void SetHierarchyActive(GameObject go, bool active)
    {
        if (go._activeInHierarchy == active) return;
        if (active)
        {
            SetFlags(go, true);
            if (go.IsLive) ActivateTree(go);
        }
        else
        {
            // An object that is not live gets its flags changed but no callbacks.
            if (!go.IsLive)
            {
                SetFlags(go, false);
                return;
            }
            var list = RentList();
            CollectActive(go, list);
            SetFlags(go, false);
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                // An OnDisable earlier in this loop may already have disabled this one.
                if (b._activeEnabled) Disable(b);
            }
            // Routines end with the object's activity, not with the enabled flag, so this covers
            // collected behaviours that were not enabled. It follows all the OnDisable calls.
            for (int i = 0; i < list.Count; i++) World.Current?.Routines.StopOwnedBy(list[i]);
            ReturnList(list);
        }
    }

    /// <summary>Clears the activity flags of a tree whose callbacks the caller sends itself.</summary>
    public static void SetHierarchyActiveForUnload(GameObject go) => SetFlags(go, false);

    /// <summary>
    /// An inactive parent wins over a child's own flag: with the parent off, a child whose
    /// _activeSelf is true still becomes inactive, and so does everything below it.
    /// </summary>
    private static void SetFlags(GameObject go, bool parentActive)
    {
        bool active = parentActive && go._activeSelf;
        go._activeInHierarchy = active;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) SetFlags(children[i].GameObject, active);
    }

    /// <summary>Creation then enable for every active behaviour of the tree, by execution order then pre-order.</summary>
    public static void ActivateTree(GameObject root)
    {
        var list = RentList();
        CollectActive(root, list);
        ActivateList(list);
        ReturnList(list);
    }

    public static void ActivateList(List<Behaviour> list)
    {
        SortStable(list);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Callbacks of earlier entries may have destroyed this behaviour or switched its
            // object off since the list was collected.
            if (b._destroyed) continue;
            var go = b.GameObject;
            if (!go._activeInHierarchy || !go.IsLive) continue;
            if (!b._awoken)
            {
                // Set before the call, so an activation nested inside Awake does not wake it
                // again.
                b._awoken = true;
                Call(b, Callback.Awake);
                if (b._destroyed || !go._activeInHierarchy) continue;
            }
            if (b._enabled && !b._activeEnabled) Enable(b);
        }
    }

    /// <summary>
    /// Awake is sent here without a look at the object's activity, so the caller chooses the
    /// moment; only the enabling checks it.
    /// </summary>
    public static void ActivateSingle(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            Call(b, Callback.Awake);
        }
        var go = b.GameObject;
        if (b._enabled && !b._activeEnabled && !b._destroyed && go._activeInHierarchy) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        b._activeEnabled = true;
        var world = World.Require();
        world.Register(b);
        // Start is queued once, even if the behaviour is disabled and enabled again before it
        // runs.
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            world.QueueStart(b);
        }
        Call(b, Callback.OnEnable);
    }

    public static void Disable(Behaviour b)
    {
        b._activeEnabled = false;
        b._updateToken++;
        // Without a current world the unregistering is skipped and OnDisable is still sent.
        World.Current?.Unregister(b);
        Call(b, Callback.OnDisable);
    }

    /// <summary>Behaviours of every active object of the tree, in pre-order.</summary>
    public static void CollectActive(GameObject go, List<Behaviour> into)
    {
        // Nothing below an inactive object can be active, so the walk stops here.
        if (!go._activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b._destroyed) into.Add(b);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].GameObject, into);
    }

    /// <summary>Every behaviour of the tree, active or not, in pre-order.</summary>
    public static void CollectAll(GameObject go, List<Behaviour> into)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b._destroyed) into.Add(b);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].GameObject, into);
    }

    /// <summary>Insertion sort by execution order: stable, and lists are nearly always already sorted.</summary>
    public static void SortStable(List<Behaviour> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int order = item._typeInfo.ExecutionOrder;
            int j = i - 1;
            if (list[j]._typeInfo.ExecutionOrder <= order) continue;
            // Only strictly greater orders shift, which keeps equal ones in place: with orders 0,
            // 5, 0 the last item passes the 5, stops at the first 0 and lands at index 1.
            while (j >= 0 && list[j]._typeInfo.ExecutionOrder > order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    public static void Call(Behaviour b, Callback kind)
    {
        try
        {
            switch (kind)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
                case Callback.Quit: b.OnApplicationQuit(); break;
                case Callback.FocusGained: b.OnApplicationFocus(true); break;
                case Callback.FocusLost: b.OnApplicationFocus(false); break;
            }
        }
        catch (Exception e) when (World.Current is { RethrowExceptions: false })
        {
            Log.Error($"{kind} of {b.GetType().Name} on '{b.Name}' failed: {e}");
        }
    }
}
