using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>
/// Idle copies of the per-shot templates (roll models, trails), so steady fire reuses objects instead of making a
/// copy for every shot. Idle copies are parked inactive under a root that outlives scene loads, so the next level
/// starts with what the last one grew to; a copy in flight when its level unloads goes with it and is skipped.
/// </summary>
public static class ShotPool
{
    private sealed class Pool
    {
        public readonly Stack<Component> Free = new();
        public readonly HashSet<Component> Idle = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly Dictionary<Component, Pool> Pools = new(ReferenceEqualityComparer.Instance);
    private static World? _world;
    private static Transform? _parkRoot;

    /// <summary>An idle copy of <paramref name="template"/> under <paramref name="parent"/>, at the template's local pose; a new one if none is idle.</summary>
    public static T Take<T>(T template, Transform? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = Get(template);
        while (pool.Free.Count > 0)
        {
            var c = pool.Free.Pop();
            pool.Idle.Remove(c);
            if (!c.IsAlive() || c.GameObject.IsMarkedForDestroy) continue;
            var t = c.Transform;
            var source = template.Transform;
            t.SetParent(parent, false);
            t.LocalPosition = source.LocalPosition;
            t.LocalRotation = source.LocalRotation;
            t.LocalScale = source.LocalScale;
            c.GameObject.SetActive(true);
            return (T)c;
        }
        return parent is null ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, parent);
    }

    /// <summary>Parks <paramref name="copy"/> for reuse; a copy already idle or on its way out is left alone.</summary>
    public static void Return<T>(T template, T copy) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!copy.IsAlive() || copy.GameObject.IsMarkedForDestroy) return;
        var pool = Get(template);
        if (!pool.Idle.Add(copy)) return;
        pool.Free.Push(copy);
        copy.GameObject.SetActive(false);
        copy.Transform.SetParent(ParkRoot(), false);
    }

    /// <summary>How many copies of <paramref name="template"/> wait idle.</summary>
    public static int IdleCount(Component template) => Get(template).Free.Count;

    private static Pool Get(Component template)
    {
        // Pools belong to one world: a new world (a new test, a restarted host) starts empty.
        var world = World.Current;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _parkRoot = null;
            Pools.Clear();
        }
        if (!Pools.TryGetValue(template, out var pool))
        {
            pool = new Pool();
            Pools[template] = pool;
        }
        return pool;
    }

    private static Transform? ParkRoot()
    {
        if (_parkRoot.IsAlive()) return _parkRoot;
        if (World.Current is null) return null;
        var go = new GameObject("ShotPool");
        EngineObject.DontDestroyOnLoad(go);
        return _parkRoot = go.Transform;
    }
}
