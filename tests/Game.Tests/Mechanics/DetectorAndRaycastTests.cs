/*
 * Checks two ways of finding game objects by touch: trigger detectors that report registered
 * objects entering and leaving, and the raycast manager that sends pointer touches to a target.
 * The small behaviours at the top enter themselves in the static `OrbelObjectHelper` registry
 * while enabled, which is what makes them detectable. Each test places boxes along the z axis,
 * steps the host and reads the recorded events. Registry and physics settings are shared static
 * state, so the fixture resets them around every test.
 */
using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Mechanics;

/// <summary>
/// A minimal detectable object. It is registered only between `OnEnable` and `OnDisable`, so a
/// disabled one leaves no stale entry behind.
/// </summary>
public sealed class Shot : Behaviour, IOrbelObject
{
    public int InstanceID { get; set; }

    protected override void OnEnable()
    {
        // The id is set before `AddObj`, so the object is never registered without the id of its
        // game object.
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);
}

public sealed class ShotDetector : BaseDetector<Shot> { }

public sealed class Runner : Behaviour, IOrbelObject
{
    public int InstanceID { get; set; }

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);
}

/// <summary>
/// Unlike `ShotDetector`, this looks for its target through the rigid body, so the collider may sit
/// on a child node.
/// </summary>
public sealed class RunnerDetector : RigidbodyDetector<Runner> { }

/// <summary>
/// Records the touch calls it receives in order, so a test can check both who was touched and the
/// sequence.
/// </summary>
public sealed class Touchable : Behaviour, IRaycastable
{
    public int InstanceID { get; set; }
    public int order;
    public readonly List<string> log = new();
    public int RaycastOrder { get => order; set => order = value; }

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        // The type argument is spelled out because inference would pick `Touchable`, while the
        // touch target is registered as an `IRaycastable`. `RemoveObj` has to name the same type.
        OrbelObjectHelper.AddObj<IRaycastable>(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj<IRaycastable>(this);

    public void RaycastStartTouch(Vector3 p) => log.Add("start");
    public void RaycastPerformingTouch(Vector3 p) => log.Add("performing");
    public void RaycastEndTouch(Vector3 p) => log.Add("end");
}

public sealed class DetectorAndRaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the settings in force
    /// before the defaults replace them; `Dispose` puts them back.
    /// </summary>
    private readonly PhysicsSettings _saved = Physics.Settings;

    public DetectorAndRaycastTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Physics.Settings = PhysicsSettings.Default;
        OrbelObjectHelper.ClearAll();
    }

    public void Dispose()
    {
        _host.Dispose();
        Physics.Settings = _saved;
        OrbelObjectHelper.ClearAll();
    }

    /// <summary>
    /// Builds a node with a half-unit cube, so boxes two units apart do not touch. The tested
    /// behaviour is added last, when collider and body already exist.
    /// </summary>
    private static T WithBox<T>(string name, Vector3 at, bool trigger, bool body) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().isKinematic = true;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_detector_reports_enter_and_exit_of_registered_objects_only()
    {
        var piece = WithBox<ShotDetector>("piece", new Vector3(0, 0, 2), trigger: true, body: false);
        var entered = new List<Shot>();
        var exited = new List<Shot>();
        piece.TriggerEnter += entered.Add;
        piece.TriggerExit += exited.Add;
        var shot = WithBox<Shot>("shot", Vector3.Zero, trigger: false, body: true);
        // The stranger has a collider and a body but no `Shot`. It moves into the piece together
        // with the shot, and must not appear in the list.
        var stranger = new GameObject("stranger");
        stranger.AddComponent<BoxCollider>();
        stranger.AddComponent<Rigidbody>().isKinematic = true;
        stranger.Transform.Position = new Vector3(0, 0, 10);

        // The first step runs with everything apart, so the following overlap counts as a new
        // entry.
        _host.Step();
        shot.Transform.Position = new Vector3(0, 0, 2);
        stranger.Transform.Position = new Vector3(0, 0, 2.1f);
        _host.Step();
        Assert.Equal(new[] { shot }, entered);
        shot.Transform.Position = new Vector3(0, 0, 6);
        _host.Step();
        Assert.Equal(new[] { shot }, exited);
    }

    [Fact]
    public void The_rigid_body_form_counts_every_trigger_under_the_body_as_its_owner()
    {
        var gate = WithBox<RunnerDetector>("gate", new Vector3(0, 0, 3), trigger: true, body: false);
        var seen = new List<Runner>();
        gate.TriggerEnter.AddListener(seen.Add);
        var player = new GameObject("player");
        player.AddComponent<Rigidbody>().isKinematic = true;
        var runner = player.AddComponent<Runner>();
        // The collider is on the child while `Runner` and the rigid body are on the parent. The
        // gate must still report the parent's `Runner`, exactly once.
        var foot = player.CreateChild("foot");
        foot.AddComponent<BoxCollider>().isTrigger = true;
        _host.Step();
        player.Transform.Position = new Vector3(0, 0, 3);
        _host.Step();
        Assert.Equal(new[] { runner }, seen);
    }

    /// <summary>
    /// Sets up a main camera, a simulated pointer and a manager with one sphere-cast entry. The
    /// manager is kept inactive until its catalog is assigned, then enabled and constructed.
    /// </summary>
    private (RaycastManager Manager, SimulatedInputSource Input) RaycastRig()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var input = SimulatedInputSource.Install(_host.World);
        // On a 1080 by 1920 screen the point (540, 960) used by the tests is the centre, so the
        // ray follows the z axis on which the targets stand.
        input.SetScreenSize(1080, 1920);
        var catalog = new RaycastCatalog();
        catalog.raycastItemList.Add(new RaycastItem { name = "touch", sphereCastRadius = 0.1f, hitArrayCapacity = 8 });
        var go = new GameObject("raycast");
        go.SetActive(false);
        var manager = go.AddComponent<RaycastManager>();
        manager.raycastCatalogBlueprint = catalog;
        go.SetActive(true);
        manager.Construct();
        return (manager, input);
    }

    private static Touchable Target(string name, float z, int order)
    {
        var t = WithBox<Touchable>(name, new Vector3(0, 0, z), trigger: false, body: false);
        t.order = order;
        return t;
    }

    [Fact]
    public void The_highest_order_under_the_pointer_gets_the_touch_even_when_farther()
    {
        // The order is compared before the distance: the target at z = 9 with order 2 wins over
        // the one at z = 5 with order 1, which hears nothing at all.
        var (_, input) = RaycastRig();
        var near = Target("near", 5, 1);
        var far = Target("far", 9, 2);
        _host.Step();
        input.Press(new Vector2(540, 960));
        _host.Step(2);
        input.Release();
        _host.Step();
        Assert.Empty(near.log);
        // A single start and a single end frame the touch, however many steps the pointer is held.
        Assert.Equal(new[] { "start", "performing", "performing", "end" }, far.log);
    }

    [Theory]
    [InlineData(3f, false)]   // a blocker in front hides the target
    [InlineData(12f, true)]   // behind it, it hides nothing
    public void A_blocker_hides_only_what_is_behind_it(float blockerZ, bool targetTouched)
    {
        var (_, input) = RaycastRig();
        // The target stands at z = 8, between the two blocker positions of 3 and 12, so only the
        // blocker's depth differs between the cases.
        var target = Target("target", 8, 0);
        WithBox<IgnoreRaycast>("blocker", new Vector3(0, 0, blockerZ), trigger: false, body: false);
        _host.Step();
        input.Press(new Vector2(540, 960));
        _host.Step();
        Assert.Equal(targetTouched, target.log.Contains("start"));
    }
}
