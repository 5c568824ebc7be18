/*
 * Checks object pools, the static registry of objects by type and id, its deferred tracker, a
 * dictionary that survives copying, and two small transform behaviours. Pool tests copy a template
 * carrying Piece, pull and push the copies, and watch the idle count, the parent's children and
 * destruction. Destroying an object shows its effect after a host step, so those tests step before
 * they assert. The registry is shared static state, so it is emptied before and after each test,
 * and handlers put on its events are taken off again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Mechanics;

/// <summary>
/// The pooled component used by the pool tests. The pool hands it a return action through
/// Initialize, and ReturnToPool calls that action, so a piece can go back without knowing its pool.
/// </summary>
public sealed class Piece : Behaviour, IPoolable<Piece>, IOrbelObject
{
    /// <summary>
    /// Null until Initialize has run, in which case ReturnToPool does nothing.
    /// </summary>
    private Action<Piece>? _return;
    public int InstanceID { get; set; }
    /// <summary>
    /// Counts the Initialize calls, which lets a test see that the first pull leaves a piece
    /// initialised exactly once.
    /// </summary>
    public int initialized;

    public void Initialize(Action<Piece> returnAction)
    {
        _return = returnAction;
        initialized++;
    }

    public void ReturnToPool() => _return?.Invoke(this);
}

/// <summary>
/// A registry entry that is not a component, so lookups under its type can be told apart from
/// lookups under Piece.
/// </summary>
public sealed class Other : IOrbelObject
{
    public int InstanceID { get; set; }
}

public sealed class PoolAndRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Clears the registry first, because entries left by other tests in the same process would
    /// upset the counts and id lookups.
    /// </summary>
    public PoolAndRegistryTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        OrbelObjectHelper.ClearAll();
    }

    public void Dispose()
    {
        OrbelObjectHelper.ClearAll();
        _host.Dispose();
    }

    /// <summary>
    /// The pool copies this object, so the template itself is not one of the pooled pieces.
    /// </summary>
    private static GameObject PieceTemplate()
    {
        var t = GameObject.CreateTemplate("piece");
        t.AddComponent<Piece>();
        return t;
    }

    [Fact]
    public void Pull_activates_and_initialises_push_deactivates_and_a_second_push_is_ignored()
    {
        var pulls = 0;
        var pushes = 0;
        var parent = new GameObject("pool").Transform;
        var pool = new ObjectPool<Piece>(PieceTemplate(), _ => pulls++, _ => pushes++, 2, parent);
        // Both copies are made in the constructor and placed under the given parent before
        // anything is pulled.
        Assert.Equal(2, pool.PooledCount);
        Assert.Equal(2, parent.ChildCount);

        var p = pool.Pull(new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2, 2, 2));
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Equal((1, 1, 1), (p.initialized, pulls, pool.PooledCount));
        Assert.Equal(new Vector3(1, 2, 3), p.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), p.Transform.LocalScale);

        p.ReturnToPool();
        // The repeat must change neither the idle count nor the push callback count. If the piece
        // were stored twice, two later pulls could hand the same object to two users, which the
        // NotSame check below guards against.
        p.ReturnToPool();   // a second return of the same flight
        Assert.Equal(2, pool.PooledCount);
        Assert.Equal(1, pushes);
        Assert.False(p.GameObject.ActiveSelf);

        var a = pool.Pull();
        var b = pool.Pull();
        Assert.NotSame(a, b);
    }

    [Fact]
    public void An_empty_pool_grows_by_one_per_pull()
    {
        // With nothing prepared, a pull makes one copy and hands it straight out, so the idle
        // count stays 0. A pushed copy is reused before another is made.
        var pool = new ObjectPool<Piece>(PieceTemplate(), 0, null, false);
        var a = pool.Pull();
        var b = pool.Pull();
        Assert.NotSame(a, b);
        Assert.Equal(0, pool.PooledCount);
        pool.Push(a);
        Assert.Same(a, pool.Pull());
    }

    [Fact]
    public void A_destroyable_pool_skips_idle_objects_destroyed_from_outside()
    {
        var pool = new ObjectPool<Piece>(PieceTemplate(), 2, null, true);
        var a = pool.Pull();
        var b = pool.Pull();
        pool.Push(a);
        pool.Push(b);
        // Idle copies come back last in, first out. With a pushed before b, the next pull meets
        // the destroyed b first, passes over it and returns a; the pull after that finds nothing
        // idle and makes a live copy.
        EngineObject.Destroy(b.GameObject);  // b is on top
        _host.Step();
        Assert.Same(a, pool.Pull());
        var fresh = pool.Pull();
        Assert.NotSame(b, fresh);
        Assert.True(fresh.IsAlive());
    }

    [Fact]
    public void A_closed_pool_destroys_its_idle_copies_at_once_and_the_others_when_they_come_back()
    {
        var parent = new GameObject("pool").Transform;
        var pool = new ObjectPool<Piece>(PieceTemplate(), 3, parent, true);
        var out1 = pool.Pull();
        var out2 = pool.Pull();

        // Of three copies, two are out. Closing destroys the idle one, leaving two children under
        // the parent, and the copies in use live on until they are returned.
        pool.Close(destroyOut: false);
        _host.Step();
        Assert.Equal(2, parent.ChildCount);
        Assert.True(out1.IsAlive());

        out1.ReturnToPool();
        _host.Step();
        Assert.True(out1.IsDestroyed);
        Assert.True(out2.IsAlive());
        // A closed pool refuses to pull with an exception instead of making a new copy.
        Assert.Throws<InvalidOperationException>(() => pool.Pull());
    }

    [Fact]
    public void A_pool_closed_with_its_copies_out_destroys_every_copy_it_made()
    {
        var parent = new GameObject("pool").Transform;
        var pool = new ObjectPool<Piece>(PieceTemplate(), 2, parent, true);
        var a = pool.Pull();
        var b = pool.Pull();
        var grown = pool.Pull();
        // Leaving the parent means a cannot be found through the parent's children, so the pool
        // has to know its own copies. The three cover the cases: a is out and moved away, b is
        // idle, and grown was made beyond the first two.
        a.Transform.SetParent(null);   // copies that are out may live anywhere
        pool.Push(b);

        pool.Close(destroyOut: true);
        _host.Step();
        Assert.Equal(0, parent.ChildCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed && grown.IsDestroyed);
    }

    // Pulled, destroyed from outside and replaced by the next pull; only a weak reference is left here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PullAndDestroy(ObjectPool<Piece> pool)
    {
        // The strong reference lives in this frame alone. Were the method inlined, the caller's
        // frame could keep the piece reachable and the memory check would fail for the wrong
        // reason.
        var piece = pool.Pull();
        EngineObject.Destroy(piece.GameObject);
        _host.Step();
        // The single prepared copy was destroyed while out, so nothing is idle and this pull has
        // to make a replacement.
        pool.Pull();
        return new WeakReference(piece);
    }

    [Fact]
    public void A_pool_does_not_keep_copies_destroyed_from_outside_in_memory()
    {
        var pool = new ObjectPool<Piece>(PieceTemplate(), 1, null, true);
        var weak = PullAndDestroy(pool);
        // Objects with finalizers survive the first collection until those have run, so a second
        // collection follows before the weak reference is read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void Pools_without_a_parent_use_the_pool_parent_node()
    {
        // The holder must exist before the pool is built, since a null parent is resolved to it
        // when the copies are made. A pulled copy stays under it.
        var holder = new GameObject("PoolParent").AddComponent<PoolParent>();
        var pool = new ObjectPool<Piece>(PieceTemplate(), 3, null, false);
        Assert.Equal(3, holder.Transform.ChildCount);
        Assert.Same(holder.Transform, pool.Pull().Transform.Parent);
    }

    [Fact]
    public void Registry_keys_by_type_argument_keeps_the_first_of_an_id_and_notifies_once()
    {
        var added = new List<(Type, int)>();
        void OnAdd(Type t, int id) => added.Add((t, id));
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on receiving additions from later tests.
        OrbelObjectHelper.OnAddObject += OnAdd;
        try
        {
            var first = new Other { InstanceID = 5 };
            OrbelObjectHelper.AddObj(first);
            // Same type and same id as first: the entry is neither replaced nor announced, so the
            // list of notifications keeps one item.
            OrbelObjectHelper.AddObj(new Other { InstanceID = 5 });
            Assert.Single(added);
            Assert.True(OrbelObjectHelper.TryToGetObj<Other>(5, out var found));
            Assert.Same(first, found);
            Assert.False(OrbelObjectHelper.TryToGetObj<Piece>(5, out _));
            Assert.False(OrbelObjectHelper.TryToGetObjCount<Piece>(out int count));
            Assert.Equal(0, count);
            Assert.False(OrbelObjectHelper.TryToGetObjList<Piece>(out _)); // the lookup did not create the type

            IOrbelObject asInterface = first;
            // The type argument is inferred as IOrbelObject here, so the same object is entered a
            // second time under a separate type, where it counts as 1.
            OrbelObjectHelper.AddObj(asInterface); // keyed by the argument's static type
            Assert.True(OrbelObjectHelper.TryToGetObjCount<IOrbelObject>(out int n) && n == 1);
        }
        finally { OrbelObjectHelper.OnAddObject -= OnAdd; }
    }

    [Fact]
    public void Removal_notifies_while_the_object_can_still_be_looked_up()
    {
        var o = new Other { InstanceID = 9 };
        OrbelObjectHelper.AddObj(o);
        bool seen = false;
        void OnRemove(Type t, int id) => seen = OrbelObjectHelper.TryToGetObj<Other>(id, out _);
        OrbelObjectHelper.OnRemoveObject += OnRemove;
        try
        {
            OrbelObjectHelper.RemoveObj(o);
            // This repeat must not raise the event. If it did, the handler would look up an object
            // already gone and overwrite seen with false.
            OrbelObjectHelper.RemoveObj(o);
        }
        finally { OrbelObjectHelper.OnRemoveObject -= OnRemove; }
        Assert.True(seen);
        Assert.False(OrbelObjectHelper.TryToGetObj<Other>(9, out _));
    }

    [Fact]
    public void The_tracker_defers_changes_until_synced()
    {
        var a = new Other { InstanceID = 1 };
        OrbelObjectHelper.AddObj(a);
        using var tracker = new OrbelObjectListTracker<Other>();
        Assert.Equal(new[] { a }, tracker.PureCurrentList);
        var b = new Other { InstanceID = 2 };
        OrbelObjectHelper.AddObj(b);
        OrbelObjectHelper.RemoveObj(b);   // added and removed before a sync
        OrbelObjectHelper.RemoveObj(a);
        // PureCurrentList shows the last synced state, so it still holds a. Reading CurrentList
        // applies the waiting changes, which is why it comes second: b cancels itself out, a goes,
        // and a random pick from the empty list is null.
        Assert.Equal(new[] { a }, tracker.PureCurrentList);
        Assert.Empty(tracker.CurrentList);
        Assert.Null(tracker.GetRandomItem());
    }

    [Fact]
    public void Stored_dictionary_survives_a_copy_and_reports_mismatched_lists()
    {
        var table = new TableHolder();
        table.byLevel[3] = "three";
        table.byLevel[1] = "one";
        // The copy must own a separate dictionary with equal entries, so changing one asset's
        // table leaves the other's alone.
        var copy = EngineObject.Instantiate(table);
        Assert.NotSame(table.byLevel, copy.byLevel);
        Assert.Equal("three", copy.byLevel[3]);
        Assert.Equal(2, copy.byLevel.Count);

        // Two keys with one value cannot be paired, so rebuilding throws and names both counts.
        // The lists are filled by hand to reach this state.
        var bad = new SerializedDictionary<int, string>();
        bad.keys.AddRange(new[] { 1, 2 });
        bad.values.Add("x");
        var e = Assert.Throws<InvalidOperationException>(() => bad.OnAfterDeserialize());
        Assert.Equal("there are 2 keys and 1 values after deserialization. Make sure that both key and value types are serializable.", e.Message);
    }

    [Theory]
    [InlineData(false, true, true, true, 5f, 1f, 7f)]
    [InlineData(true, true, true, true, 4f, 0f, 3f)]
    [InlineData(false, true, false, false, 5f, 0f, 0f)]
    public void A_follower_copies_the_followed_axes(bool keepOffset, bool x, bool y, bool z, float ex, float ey, float ez)
    {
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 1, 4);
        var go = new GameObject("follower");
        go.SetActive(false);
        var f = go.AddComponent<TargetFollower>();
        f.target = target;
        f.keepOffset = keepOffset;
        (f.followX, f.followY, f.followZ) = (x, y, z);
        go.SetActive(true);
        // The follower starts at the origin, so the offset is the target's first position, (1, 1,
        // 4).
        Assert.Equal(new Vector3(1, 2, 4) - Vector3.UnitY, f.Offset);
        // With the target at (5, 1, 7), keeping the offset gives (4, 0, 3) and dropping it gives
        // (5, 1, 7). An axis that is not followed keeps the follower's own 0.
        target.Position = new Vector3(5, 1, 7);
        _host.Step();
        Assert.Equal(new Vector3(ex, ey, ez), go.Transform.Position);
    }

    [Fact]
    public void Auto_rotation_spins_in_the_chosen_space()
    {
        var go = new GameObject("coin");
        // The vector holds degrees per second for each axis, so 90 on Y for one second turns the
        // coin about 90 degrees.
        go.AddComponent<AutoBasicRotation>().rotateVector = new Vector3(0, 90, 0);
        _host.RunFor(1f);
        Assert.InRange(go.Transform.EulerAngles.Y, 88f, 92f);
    }

    private sealed class TableHolder : DataAsset
    {
        public SerializedDictionary<int, string> byLevel = new();
    }
}
