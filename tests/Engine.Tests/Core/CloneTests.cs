/*
 * Checks what EngineObject.Instantiate copies, redirects, shares and resets when it clones
 * templates, live objects, single components and data assets. Several tests start from Build,
 * which makes a template with a Holder whose fields stand for different copying rules. They
 * instantiate it and compare both sides: Same and NotSame check identity, Equal checks values.
 * Destruction is deferred, so tests that depend on a destroyed object call Host.Step before
 * looking at it. The data asset and door types below the tests add private serialized fields, base
 * classes and load and destroy callbacks.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Core;

public sealed class SharedSettings : DataAsset
{
    public float speed = 1f;
}

[Serializable]
public sealed class Tuning
{
    public int level = 1;
    public List<float> steps = new();
}

/// <summary>
/// Public fields and the private one marked SerializeField are expected on a copy, while the
/// unmarked private field is expected to fall back to its initial value. A new field here is tested
/// only if Build gives it a value that differs from its default.
/// </summary>
public sealed class Holder : Behaviour
{
    public int count;
    public string label = "";
    public Vector3 offset;
    public GameObject? inside;           // points inside the copied tree
    public Transform? outside;           // points to an object outside it
    public Holder? self;
    public SharedSettings? settings;     // a shared asset
    public List<GameObject> list = new();
    public GameObject[] array = [];
    public int[] numbers = [];
    public Tuning tuning = new();
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
    public DesignerEvent onHit = new();
    /// <summary>
    /// The attribute is what gets this private field copied: Build sets 9 and the copy must hold 9.
    /// </summary>
    [SerializeField] private int _hidden;
    private int _runtime;                 // not designer data
    /// <summary>
    /// Public, so it is copied like count. A copy reaches exactly 1 only because the template still
    /// holds 0, meaning Awake has not run there: 0 is copied, then the copy's own Awake adds one.
    /// </summary>
    public int awakeCount;

    public int Hidden { get => _hidden; set => _hidden = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }

    protected internal override void Awake() => awakeCount++;
}

public sealed class CloneTests : EngineTest
{
    /// <summary>
    /// Makes a template root with one child and a live object outside that tree. Tests find the
    /// child's copy with GetChild(0), so another child must not be created before it.
    /// </summary>
    private (GameObject Template, Holder Holder, GameObject Child, Transform Outside, SharedSettings Settings) Build()
    {
        var outside = new GameObject("outside").Transform;
        var settings = new SharedSettings();
        var root = GameObject.CreateTemplate("enemy");
        var child = root.CreateChild("muzzle");
        var h = root.AddComponent<Holder>();
        h.count = 3;
        h.label = "x";
        h.offset = new Vector3(1, 2, 3);
        h.inside = child;
        h.outside = outside;
        h.self = h;
        h.settings = settings;
        // One entry lies inside the tree and one outside, so remapping has to be decided for each
        // element and not for the list as a whole.
        h.list.Add(child);
        h.list.Add(outside.GameObject);
        h.array = [child];
        h.numbers = [1, 2];
        h.tuning.level = 7;
        h.tuning.steps.Add(0.5f);
        h.Hidden = 9;
        // Differs from the default 0, so a wrongly copied value would show.
        h.Runtime = 42;
        // The listener works on the owner it is handed, x, and not on a captured h. With h
        // captured, raising the copy's event would still count on the template.
        h.onHit.AddWiredListener(h, x => x.count++);
        return (root, h, child, outside, settings);
    }

    /// <summary>
    /// A reference to something in the cloned tree must lead to its counterpart in the copy, and
    /// other references must stay as they are. The copy's own child is fetched through the
    /// hierarchy, which gives an expected value that does not depend on the fields under test.
    /// </summary>
    [Fact]
    public void References_inside_the_copy_are_remapped_and_outside_ones_kept()
    {
        var (template, h, child, outside, settings) = Build();
        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0).GameObject;

        Assert.NotSame(h, ch);
        Assert.Same(copyChild, ch.inside);
        Assert.Same(ch, ch.self);
        Assert.Same(outside, ch.outside);
        Assert.Same(settings, ch.settings);
        Assert.Equal(new[] { copyChild, outside.GameObject }, ch.list);
        // The container must be new even though one of its elements is shared; otherwise adding to
        // the copy's list would change the template too.
        Assert.NotSame(h.list, ch.list);
        Assert.Same(copyChild, ch.array[0]);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(new[] { 1, 2 }, ch.numbers);
        Assert.Same(child, h.inside); // the template is untouched
    }

    [Fact]
    public void Designer_values_are_copied_and_run_time_state_starts_fresh()
    {
        var (template, h, _, _, _) = Build();
        var ch = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        Assert.Equal((3, "x", new Vector3(1, 2, 3), 9), (ch.count, ch.label, ch.offset, ch.Hidden));
        Assert.Equal(0, ch.Runtime);
        Assert.Equal(1, ch.awakeCount);
        // Nested data has to be copied at both levels. A shallow copy of Tuning would pass the
        // first NotSame and the level check, but still share the steps list.
        Assert.NotSame(h.tuning, ch.tuning);
        Assert.Equal(7, ch.tuning.level);
        Assert.NotSame(h.tuning.steps, ch.tuning.steps);
        Assert.NotSame(h.curve, ch.curve);
        // The line from (0, 0) to (1, 1) gives 0.5 at 0.5, so the new curve must have kept its
        // shape and not just be a fresh object.
        Assert.Equal(0.5f, ch.curve.Evaluate(0.5f), 4);
    }

    /// <summary>
    /// The copy starts with the copied count of 3, and one raise through the wired listener makes
    /// it 4 while the template stays at 3.
    /// </summary>
    [Fact]
    public void Wired_listeners_follow_the_copy_and_code_listeners_do_not()
    {
        var (template, h, _, _, _) = Build();
        int codeCalls = 0;
        h.onHit.AddListener(() => codeCalls++);
        var ch = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        ch.onHit.Invoke();
        Assert.Equal(4, ch.count);   // wired listener now targets the copy
        Assert.Equal(3, h.count);
        Assert.Equal(0, codeCalls);
        // The wired listener has just run, yet the count is 0: ListenerCount covers only listeners
        // added from code.
        Assert.Equal(0, ch.onHit.ListenerCount);
    }

    [Fact]
    public void A_live_object_can_be_copied_and_the_copy_keeps_its_active_flag()
    {
        var live = new GameObject("roll");
        var parent = new GameObject("gun").Transform;
        live.Transform.SetParent(parent);
        live.Transform.LocalPosition = new Vector3(0, 1, 2);
        var h = live.AddComponent<Holder>();
        // Set on a live object this time, to check that unmarked private state is dropped whatever
        // the source is.
        h.Runtime = 5;
        var copy = EngineObject.Instantiate(live, parent);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 2), copy.Transform.LocalPosition);
        Assert.Equal(0, copy.GetComponent<Holder>()!.Runtime);

        var hidden = GameObject.CreateTemplate("hidden");
        hidden.SetActive(false);
        var off = EngineObject.Instantiate(hidden);
        Assert.False(off.ActiveSelf);
        // Added while the object is inactive, so Awake has to wait: the count stays 0 until
        // SetActive(true) and is then 1.
        off.AddComponent<Holder>();
        Assert.Equal(0, off.GetComponent<Holder>()!.awakeCount);
        off.SetActive(true);
        Assert.Equal(1, off.GetComponent<Holder>()!.awakeCount);
    }

    /// <summary>
    /// The template sits at local (1, 0, 0) and the parent at (10, 0, 0). Keeping the local
    /// position under the parent gives world 10 + 1 = 11; asking for world x = 5 there gives local
    /// 5 - 10 = -5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Placements => new()
    {
        // variant, expected world position, expected local position
        { "plain", new Vector3(1, 0, 0), new Vector3(1, 0, 0) },
        { "at", new Vector3(5, 5, 5), new Vector3(5, 5, 5) },
        { "under-parent-local", new Vector3(11, 0, 0), new Vector3(1, 0, 0) },
        { "under-parent-world", new Vector3(5, 5, 5), new Vector3(-5, 5, 5) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_four_placement_variants(string variant, Vector3 world, Vector3 local)
    {
        var template = GameObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        // The last arm takes any name not matched above it, so a new row in Placements needs its
        // own arm or it will run as "under-parent-world".
        var copy = variant switch
        {
            "plain" => EngineObject.Instantiate(template),
            "at" => EngineObject.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity),
            "under-parent-local" => EngineObject.Instantiate(template, parent),
            _ => EngineObject.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity, parent),
        };
        Assert.Equal(world, copy.Transform.Position);
        Assert.Equal(local, copy.Transform.LocalPosition);
        // The row's name decides whether a parent is expected, so names of parented variants must
        // begin with "under".
        Assert.Equal(variant.StartsWith("under"), copy.Transform.Parent == parent);
    }

    /// <summary>
    /// Passing a component clones the object it sits on and returns the matching component. The
    /// result is an ordinary object although its source was a template.
    /// </summary>
    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        var (template, h, _, _, _) = Build();
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Same(copy, copy.GameObject.GetComponent<Holder>());
        Assert.False(copy.GameObject.IsTemplate);
    }

    [Fact]
    public void A_data_asset_copy_is_deep_but_shares_its_asset_references()
    {
        var shared = new SharedSettings { speed = 3 };
        var asset = new GunTable { settings = shared, levels = { 1, 2 }, curve = AnimationCurve.Linear(0, 0, 1, 2) };
        // Gives the source one code listener, so that the count of 0 on the copy shows it was left
        // behind.
        asset.onChanged.AddListener(() => { });
        var copy = EngineObject.Instantiate(asset);
        Assert.NotSame(asset, copy);
        Assert.Same(shared, copy.settings);
        Assert.NotSame(asset.levels, copy.levels);
        Assert.Equal(new[] { 1, 2 }, copy.levels);
        Assert.NotSame(asset.curve, copy.curve);
        Assert.Equal(0, copy.onChanged.ListenerCount);
        Assert.True(copy.afterLoad);
        // Data assets go through the same deferred destruction as objects: OnDestroy has run and
        // IsAlive is false only after the step.
        EngineObject.Destroy(copy);
        Host.Step();
        Assert.True(copy.destroyed);
        Assert.False(copy.IsAlive());
    }

    // Designer fields kept private behind a property are copied like public ones, also from a base class.
    [Fact]
    public void Private_serialized_fields_are_copied_from_base_classes_and_nested_data()
    {
        var template = GameObject.CreateTemplate("t");
        var outside = new GameObject("outside").Transform;
        // Target and Stops are stored in private fields of DoorBase. Reflection on a derived type
        // does not list the private fields of its bases, so a copier that relies on it has to
        // visit each base type itself.
        var door = template.AddComponent<SlidingDoor>();
        door.Target = outside;
        door.Speed = 4f;
        door.Stops.Add(2f);
        door.Layout.Gap = 0.5f;
        var copy = EngineObject.Instantiate(template).GetComponent<SlidingDoor>()!;
        Assert.Same(outside, copy.Target);
        Assert.Equal(4f, copy.Speed);
        Assert.NotSame(door.Stops, copy.Stops);
        Assert.Equal(new[] { 2f }, copy.Stops);
        Assert.NotSame(door.Layout, copy.Layout);
        Assert.Equal(0.5f, copy.Layout.Gap);

        // PlayerSpeeds declares no field of its own, and 12 differs from the default of 10, so the
        // value must have come through the base class field.
        var asset = new PlayerSpeeds { Run = 12f };
        Assert.Equal(12f, EngineObject.Instantiate(asset).Run);
    }

    [Fact]
    public void Destroyed_sources_cannot_be_copied()
    {
        var go = new GameObject("g");
        EngineObject.Destroy(go);
        Host.Step();
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(go));
    }

    /// <summary>
    /// Each copy is destroyed before the next is made, which gives a recycled id the chance to
    /// appear. HashSet.Add returns false for a duplicate; the 50 rounds must yield 100 different
    /// ids, one for the object and one for its Holder in each round.
    /// </summary>
    [Fact]
    public void Instance_ids_are_unique_and_never_reused()
    {
        var ids = new HashSet<int>();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Holder>();
        for (int i = 0; i < 50; i++)
        {
            var c = EngineObject.Instantiate(template);
            Assert.True(ids.Add(c.InstanceId));
            Assert.True(ids.Add(c.GetComponent<Holder>()!.InstanceId));
            EngineObject.Destroy(c);
            Host.Step();
        }
    }
}

/// <summary>
/// The two flags record that the load and destroy callbacks reached this instance.
/// </summary>
public sealed class GunTable : DataAsset, IAfterLoadCallback
{
    public SharedSettings? settings;
    public List<int> levels = new();
    public AnimationCurve curve = new();
    public DesignerEvent onChanged = new();
    public bool afterLoad;
    public bool destroyed;

    public void OnAfterLoad() => afterLoad = true;
    protected internal override void OnDestroy() => destroyed = true;
}

public abstract class DoorBase : Behaviour
{
    [SerializeField] private Transform? target;
    [SerializeField] private List<float> stops = new();

    public Transform? Target { get => target; set => target = value; }
    /// <summary>
    /// Has no setter, so tests fill the existing list, and a copy must bring its own list to stay
    /// independent.
    /// </summary>
    public List<float> Stops => stops;
}

[Serializable]
public sealed class DoorLayout
{
    [SerializeField] private float gap;

    public float Gap { get => gap; set => gap = value; }
}

public sealed class SlidingDoor : DoorBase
{
    [SerializeField] private float speed = 1f;
    [SerializeField] private DoorLayout layout = new();

    public float Speed { get => speed; set => speed = value; }
    public DoorLayout Layout => layout;
}

public class SpeedSettings : DataAsset
{
    [SerializeField] private float run = 10f;

    public float Run { get => run; set => run = value; }
}

public sealed class PlayerSpeeds : SpeedSettings { }
