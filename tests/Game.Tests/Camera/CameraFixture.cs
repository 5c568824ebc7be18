using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

/// <summary>
/// A fresh world, an empty registry entry for the camera managers and an empty bus per test, the default screen
/// size, and the log captured.
/// </summary>
public abstract class CameraTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Message)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected CameraTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
        Singleton.Remove<StateDrivenCameraManager>();
        Singleton.Remove<ManualCameraManager>();
        _sink = (level, message) => Logged.Add((level, message));
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Host.Dispose();
        Screen.SetSize(1080, 1920);
        GC.SuppressFinalize(this);
    }

    /// <summary>Camera i of a test rig stands still at this point, so a blend's progress can be read off the brain.</summary>
    protected static Vector3 ChildPosition(int index) => new(index * 10f, 0f, 0f);

    /// <summary>
    /// A hand-made rig: a manager template with the state-driven camera, the animator with the nine camera states
    /// and <paramref name="children"/> still child cameras, copied into the scene through a camera constructor;
    /// plus a main camera with a brain and the camera-event manager.
    /// </summary>
    protected static TestRig MakeRig(int children = 9, float blendTime = 0.5f)
    {
        var mainCamera = MakeMainCamera(withBrain: true);
        var root = GameObject.CreateTemplate("Rig");
        var animator = root.AddComponent<Animator>();
        animator.controller = CameraRigBuilder.CreateController();
        var stateDriven = root.AddComponent<StateDrivenCamera>();
        stateDriven.animatedTarget = animator;
        stateDriven.DefaultBlendTime = blendTime;
        root.AddComponent<StateDrivenCameraManager>();
        for (int i = 0; i < children; i++)
        {
            var child = root.CreateChild("Cam " + i);
            child.Transform.LocalPosition = ChildPosition(i);
            var vc = child.AddComponent<VirtualCamera>();
            vc.followOffset = new Vector3(0f, 2f, -5f);
            vc.bindingMode = FollowBinding.WorldSpace;
        }

        var constructor = new GameObject("CameraConstructor").AddComponent<CameraConstructor>();
        constructor.cameraManagerBlueprint = root.GetComponent<StateDrivenCameraManager>();
        constructor.Construct();
        var states = new GameObject("CameraStates").AddComponent<CameraStateManager>();
        states.Construct();
        var manager = Singleton.Get<StateDrivenCameraManager>()!;
        return new TestRig(manager, mainCamera.GetComponent<CameraBrain>()!);
    }

    protected static Camera MakeMainCamera(bool withBrain)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        if (withBrain) go.AddComponent<CameraBrain>().DefaultBlend = 0f;
        return camera;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
}

public sealed class TestRig(StateDrivenCameraManager manager, CameraBrain brain)
{
    public StateDrivenCameraManager Manager { get; } = manager;
    public CameraBrain Brain { get; } = brain;
    public StateDrivenCamera StateDriven => Manager.StateDriven;
    public Animator Animator => Manager.GetComponent<Animator>()!;
    public Vector3 Shown => Brain.Transform.Position;
    public VirtualCamera CameraOf(OrbelCameraState state) => (VirtualCamera)Manager.GetCameraByState(state)!;

    /// <summary>Records the manager's six notifications as they come.</summary>
    public List<string> RecordNotifications(Func<int> frame)
    {
        var lines = new List<string>();
        var m = Manager;
        m.OnCameraAtNewFollowTarget += (s, _) => lines.Add("NewFollow@" + frame() + Sender(s));
        m.OnCameraAtOldFollowTarget += (s, _) => lines.Add("OldFollow@" + frame() + Sender(s));
        m.OnCameraAtNewAimTarget += (s, _) => lines.Add("NewAim@" + frame() + Sender(s));
        m.OnCameraAtOldAimTarget += (s, _) => lines.Add("OldAim@" + frame() + Sender(s));
        m.OnCameraAtNewState += (s, _) => lines.Add("NewState@" + frame() + Sender(s));
        m.OnCameraAtOldState += (s, _) => lines.Add("OldState@" + frame() + Sender(s));
        return lines;

        string Sender(object? s) => ReferenceEquals(s, m) ? "" : " (wrong sender)";
    }
}
