using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// Idle copies of the per-shot templates (roll models, trails), so steady fire reuses objects instead of making a
/// copy for every shot. Idle copies are parked under an inactive root that outlives scene loads; copies in flight
/// go with their level, and after each load the pool is filled up again to the most copies that were ever out at
/// once, or to what the guns reserved when they were set up if that is more, so a level starts with what its fire
/// needs instead of growing while it is played, the first time too.
/// </summary>
public static class ShotPool
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public readonly Dictionary<Component, Pool> Pools = new(ReferenceEqualityComparer.Instance);
        public readonly List<Pool> PoolList = new();
        public readonly List<Component> Alive = new();
        public bool Hooked;
        public Transform? ParkRoot;
    }

    private sealed class Pool
    {
        public readonly Stack<Component> Free = new();
        public readonly HashSet<Component> Idle = new(ReferenceEqualityComparer.Instance);
        public Component Template = null!;
        public int InUse;
        public int Peak;
        // What the guns that use the template can have out at once, as they said when they were set up.
        public int Reserved;
        public int Target => Math.Max(Peak, Reserved);
    }

    private static Dictionary<Component, Pool> Pools { get => S.Pools; }
    private static List<Pool> PoolList { get => S.PoolList; }
    private static List<Component> Alive { get => S.Alive; }
    private static readonly Action<Scene> OnSceneLoaded = Refill;

    /// <summary>
    /// An idle copy of <paramref name="template"/> under <paramref name="parent"/>, at the template's local pose; a new
    /// one if none is idle. Without a parent it is always a new copy in the active scene (a parked one would stay in
    /// the pool's scene and outlive the level).
    /// </summary>
    public static T Take<T>(T template, Transform? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = Get(template);
        if (++pool.InUse > pool.Peak) pool.Peak = pool.InUse;
        while (parent is not null && pool.Free.Count > 0)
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
        if (pool.InUse > 0) pool.InUse--;
        pool.Free.Push(copy);
        copy.GameObject.SetActive(false);
        copy.Transform.SetParent(ParkRoot(), false);
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> copies of <paramref name="template"/> can be out at once without a new one
    /// being made in play: the missing ones are made now (at set-up), and every load refills to at least this.
    /// </summary>
    public static void Reserve(Component template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = Get(template);
        if (count <= pool.Reserved) return;
        pool.Reserved = count;
        var park = ParkRoot();
        if (park is not null) MakeIdle(pool, park, pool.Target - pool.InUse);
    }

    /// <summary>The copies kept for all templates of type <typeparamref name="T"/> together (the most any of them will have out).</summary>
    public static int TargetCountOf<T>() where T : Component
    {
        int n = 0;
        var pools = PoolList;
        for (int i = 0; i < pools.Count; i++)
            if (pools[i].Template is T) n += pools[i].Target;
        return n;
    }

    /// <summary>How many copies of <paramref name="template"/> wait idle.</summary>
    public static int IdleCount(Component template) => Get(template).Free.Count;

    /// <summary>The most copies of <paramref name="template"/> that were out at once.</summary>
    public static int PeakCount(Component template) => Get(template).Peak;

    // After a load nothing is in flight any more: drop the copies the old level took with it and make up the rest.
    private static void Refill(Scene loaded)
    {
        var park = ParkRoot();
        for (int p = 0; p < PoolList.Count; p++)
        {
            var pool = PoolList[p];
            Alive.Clear();
            while (pool.Free.Count > 0)
            {
                var c = pool.Free.Pop();
                if (c.IsAlive() && !c.GameObject.IsMarkedForDestroy) Alive.Add(c);
                else pool.Idle.Remove(c);
            }
            for (int i = Alive.Count - 1; i >= 0; i--) pool.Free.Push(Alive[i]);
            if (park is not null) MakeIdle(pool, park, pool.Target);
        }
        Alive.Clear();
        for (int p = 0; p < PoolList.Count; p++) PoolList[p].InUse = 0;
    }

    // Idle copies up to the given number, made awake and enabled once, so what they set up on creation is
    // done now, during the load.
    private static void MakeIdle(Pool pool, Transform park, int idle)
    {
        if (!pool.Template.IsAlive() || pool.Free.Count >= idle) return;
        park.GameObject.SetActive(true);
        while (pool.Free.Count < idle)
        {
            var copy = EngineObject.Instantiate(pool.Template, park);
            copy.GameObject.SetActive(false);
            pool.Idle.Add(copy);
            pool.Free.Push(copy);
        }
        park.GameObject.SetActive(false);
    }

    private static Pool Get(Component template)
    {
        // The pools are the world's (a new world starts empty); its scene loads refill them.
        var state = S;
        if (!state.Hooked && World.Current is { } world)
        {
            world.Scenes.SceneLoaded += OnSceneLoaded;
            state.Hooked = true;
        }
        if (!Pools.TryGetValue(template, out var pool))
        {
            pool = new Pool { Template = template };
            Pools[template] = pool;
            PoolList.Add(pool);
        }
        return pool;
    }

    private static Transform? ParkRoot()
    {
        if (S.ParkRoot.IsAlive()) return S.ParkRoot;
        if (World.Current is null) return null;
        var go = new GameObject("ShotPool");
        EngineObject.DontDestroyOnLoad(go);
        // Parked copies run nothing until they are taken out.
        go.SetActive(false);
        return S.ParkRoot = go.Transform;
    }
}
