/*
 * Destroy requests wait here until the world ends its frame. Destroy either marks an object and
 * queues it or, given a positive delay, keeps it on a timed list; ProcessEndOfFrame moves due
 * entries into the queue and drains it through DestroyNow. Teardown runs disable callbacks, then
 * OnDestroy, and raises the Destroyed handlers last, once the object counts as dead. A game object
 * takes its whole subtree with it.
 */
namespace TapeRunner.Engine;

/// <summary>Deferred destruction: marked during the frame, torn down at its end.</summary>
internal sealed class Destroyer
{
    private readonly World _world;
    private readonly List<EngineObject> _queue = new(64);
    private readonly List<(EngineObject Obj, double Due)> _timed = new(16);

    public Destroyer(World world) => _world = world;

    public void Destroy(EngineObject obj, float delay)
    {
        if (obj is GameObject { _isTemplate: true } || obj is Component { GameObject._isTemplate: true })
            throw new InvalidOperationException($"'{obj.Name}' is a template; templates are not destroyed.");
        if (obj is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        // Zero or negative delays mark at once. A delayed object stays unmarked until due, so
        // IsMarkedForDestroy is false meanwhile.
        if (delay > 0f)
        {
            _timed.Add((obj, _world.Clock.TimeAsDouble + delay));
            return;
        }
        Mark(obj);
    }

    private void Mark(EngineObject obj)
    {
        // An object can be requested twice, or sit on the timed list more than once; only the
        // first mark queues it.
        if (obj._markedForDestroy || obj._destroyed) return;
        obj._markedForDestroy = true;
        _queue.Add(obj);
    }

    public void ProcessEndOfFrame()
    {
        if (_timed.Count > 0)
        {
            double now = _world.Clock.TimeAsDouble;
            // Walking backwards keeps RemoveAt from skipping entries. Entries due together are
            // therefore queued last-added first: with A then B due, B is marked before A.
            for (int i = _timed.Count - 1; i >= 0; i--)
            {
                if (_timed[i].Due > now) continue;
                var obj = _timed[i].Obj;
                _timed.RemoveAt(i);
                Mark(obj);
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < _queue.Count; i++) DestroyNow(_queue[i]);
        _queue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        // A queued child may already have gone down with its parent earlier in the pass.
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Must stay above the Component case, which would otherwise take behaviours and skip
            // their disable and OnDestroy calls.
            case Behaviour b: DestroyBehaviour(b); break;
            case Component c:
                c._destroyed = true;
                c.GameObject.RemoveComponent(c);
                c.RaiseDestroyed(_world);
                break;
            case DataAsset asset:
                // Set before the callback, so IsAlive is already false inside an asset's
                // OnDestroy; a behaviour still counts as alive in its own.
                asset._destroyed = true;
                try { asset.OnDestroy(); }
                catch (Exception e) when (!_world.RethrowExceptions) { Log.Error($"OnDestroy of {asset.GetType().Name} failed: {e}"); }
                asset.RaiseDestroyed(_world);
                break;
            default:
                obj._destroyed = true;
                obj.RaiseDestroyed(_world);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.IsLive && go._activeInHierarchy)
        {
            // Disable callbacks first, for the whole tree, as a deactivation would.
            var active = Lifecycle.RentList();
            Lifecycle.CollectActive(go, active);
            Lifecycle.SetHierarchyActiveForUnload(go);
            // The flag is read again for each entry because an earlier Disable callback may have
            // changed it.
            for (int i = 0; i < active.Count; i++)
                if (active[i]._activeEnabled) Lifecycle.Disable(active[i]);
            Lifecycle.ReturnList(active);
        }
        else
        {
            Lifecycle.SetHierarchyActiveForUnload(go);
        }

        var all = Lifecycle.RentList();
        Lifecycle.CollectAll(go, all);
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            _world.Routines.StopOwnedBy(b);
            _world.Routines.CancelInvokes(b, null);
            // A behaviour that never awoke gets no OnDestroy, though its routines and invokes are
            // still stopped.
            if (b._awoken && !b._destroyed) Lifecycle.Call(b, Callback.OnDestroy);
        }
        Lifecycle.ReturnList(all);

        var t = go.Transform;
        go.TreeChanged();
        if (t.Parent is not null && !t.Parent.GameObject._destroyed) t.Parent._children.Remove(t);
        else go._scene?.RemoveRoot(go);
        MarkDestroyed(go);
        // Only once the whole tree is marked, so handlers see it dead.
        RaiseDestroyed(go);
    }

    /// <summary>
    /// Parents before children, and each object's components before the object itself. The
    /// component lists are left filled by MarkDestroyed, so this walk can still reach them.
    /// </summary>
    private void RaiseDestroyed(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) comps[i].RaiseDestroyed(_world);
        go.RaiseDestroyed(_world);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) RaiseDestroyed(children[i].GameObject);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.TreeChanged();
        go._destroyed = true;
        go._markedForDestroy = true;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i]._destroyed = true;
            comps[i]._markedForDestroy = true;
        }
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b._activeEnabled) Lifecycle.Disable(b);
        _world.Routines.StopOwnedBy(b);
        _world.Routines.CancelInvokes(b, null);
        if (b._awoken) Lifecycle.Call(b, Callback.OnDestroy);
        // Set only after OnDestroy has run, and before the Destroyed handlers, which must find the
        // behaviour dead and off its object.
        b._destroyed = true;
        b.GameObject.RemoveComponent(b);
        b.RaiseDestroyed(_world);
    }
}
