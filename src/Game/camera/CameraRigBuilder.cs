using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// One camera shot of the rig. Offsets and look points are metres from the runner in world axes (x right, y up,
/// +z the way the road runs): the camera stands at <see cref="FollowOffset"/> and, unless the rig has a look-at
/// target, faces <see cref="LookPoint"/>. <see cref="Damping"/> is seconds of lag per axis (0 = locked on).
/// </summary>
public readonly record struct CameraShot(OrbelCameraState State, Vector3 FollowOffset, Vector3 LookPoint, float FieldOfView, Vector3 Damping);

/// <summary>The pieces <see cref="CameraRigBuilder.Build(Transform?, Transform?)"/> made.</summary>
public sealed class CameraRig(StateDrivenCameraManager template, Camera mainCamera, CameraBrain brain)
{
    /// <summary>The camera manager template, for <see cref="CameraConstructor.cameraManagerBlueprint"/>.</summary>
    public StateDrivenCameraManager Template { get; } = template;

    /// <summary>The scene's main camera, driven by <see cref="Brain"/>.</summary>
    public Camera MainCamera { get; } = mainCamera;

    public CameraBrain Brain { get; } = brain;
}

/// <summary>
/// Builds the state-driven camera rig in code: a camera manager template (state-driven camera, its animator with
/// one state per camera state, one child camera per state in state order) and a main camera with a brain.
/// </summary>
public static class CameraRigBuilder
{
    /// <summary>Seconds of a switch between shots (the state-driven camera's default blend).</summary>
    public const float BlendTime = 0.8f;

    /// <summary>The shots, one per camera state, in state order. Tune here.</summary>
    public static IReadOnlyList<CameraShot> DefaultShots { get; } =
    [
        //     state                         follow offset               look point             fov   damping
        new(OrbelCameraState.Preparing,   new(4.5f, 3.5f, 7.5f),    new(0f, 1.2f, 0f),    55f, new(0.4f, 0.4f, 0.4f)), // wide, front three-quarter
        new(OrbelCameraState.Start,       new(0f, 5.5f, -7f),       new(0f, 1f, 3f),      60f, new(0.2f, 0.3f, 0f)),
        new(OrbelCameraState.Game,        new(0f, 6.5f, -8.5f),     new(0f, 0.5f, 6f),    60f, new(0.15f, 0.25f, 0f)), // behind and above
        new(OrbelCameraState.BeforeBonus, new(0f, 7.5f, -10f),      new(0f, 0.5f, 8f),    62f, new(0.2f, 0.3f, 0f)),
        new(OrbelCameraState.Bonus,       new(0f, 10f, -13f),       new(0f, 0f, 12f),     65f, new(0.2f, 0.3f, 0f)),   // higher and farther
        new(OrbelCameraState.Finish,      new(7f, 2.5f, 0f),        new(0f, 1.2f, 0f),    55f, new(0.3f, 0.3f, 0.3f)), // from the side
        new(OrbelCameraState.Special1,    new(0f, 5f, -10f),        new(0f, 2f, 6f),      62f, new(0.1f, 0.5f, 0f)),   // jumps
        new(OrbelCameraState.Special2,    new(0f, 2.8f, 6.5f),      new(0f, 1.2f, 0f),    50f, new(0.4f, 0.4f, 0.4f)), // the win, from the front
        new(OrbelCameraState.Special3,    new(0f, 14f, -5f),        new(0f, 0f, 5f),      60f, new(0.2f, 0.2f, 0.2f)), // from the top
    ];

    /// <summary>The rig with <see cref="DefaultShots"/>.</summary>
    public static CameraRig Build(Transform? follow, Transform? lookAt) => Build(follow, lookAt, DefaultShots);

    /// <summary>
    /// The rig with the given shots (entry i must be the shot of state i). The main camera is the scene's existing
    /// one when there is one (a brain is added if it has none), else a new one tagged "MainCamera".
    /// </summary>
    public static CameraRig Build(Transform? follow, Transform? lookAt, IReadOnlyList<CameraShot> shots)
    {
        ArgumentNullException.ThrowIfNull(shots);
        for (int i = 0; i < shots.Count; i++)
        {
            if ((int)shots[i].State != i)
                throw new ArgumentException($"Shot {i} is for {shots[i].State}: the shots must be in camera-state order, one per state.", nameof(shots));
        }

        var root = GameObject.CreateTemplate("StateDrivenCamera");
        var animator = root.AddComponent<Animator>();
        animator.controller = CreateController();
        var stateDriven = root.AddComponent<StateDrivenCamera>();
        stateDriven.animatedTarget = animator;
        stateDriven.DefaultBlendTime = BlendTime;
        stateDriven.follow = follow;
        stateDriven.lookAt = lookAt;
        var manager = root.AddComponent<StateDrivenCameraManager>();

        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            string name = shot.State.ToString();
            // Explicit, so the mapping does not depend on the controller's state order.
            stateDriven.AddInstruction(name, i);
            var child = root.CreateChild("CM " + name);
            child.Transform.LocalPosition = shot.FollowOffset;
            child.Transform.LocalRotation = Rotation.LookRotation(shot.LookPoint - shot.FollowOffset, Vector3.UnitY);
            var camera = child.AddComponent<VirtualCamera>();
            camera.followOffset = shot.FollowOffset;
            camera.bindingMode = FollowBinding.WorldSpace;
            camera.damping = shot.Damping;
            camera.lens = new LensSettings(shot.FieldOfView);
            // A quick shake profile that stays still until a critical hit turns its gain up.
            camera.Noise.frequency = ShakeFrequency;
            child.AddComponent<VirtualCameraShaker>().cineCamera = camera;
        }

        var main = Camera.Main;
        if (!main.IsAlive())
        {
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            main = go.AddComponent<Camera>();
            if (shots.Count > 0) main.fieldOfView = shots[0].FieldOfView;
        }
        var brain = main.GetComponent<CameraBrain>() ?? main.GameObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = BlendTime;
        return new CameraRig(manager, main, brain);
    }

    /// <summary>Noise cycles per second of every shot's shake.</summary>
    public const float ShakeFrequency = 18f;

    /// <summary>An animator controller with one state per camera state, named as the state, in state order; Preparing first.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("CameraStates");
        var states = CameraStateNames.All;
        for (int i = 0; i < states.Count; i++) controller.AddState(states[i].ToString());
        controller.defaultState = nameof(OrbelCameraState.Preparing);
        return controller;
    }
}
