using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>Switch the camera to a state, optionally with a new blend time for this and every later switch.</summary>
public sealed class ChangeCameraStateREvent : ReactiveGameEvent
{
    /// <summary>Switches with the blend time as it is.</summary>
    public ChangeCameraStateREvent(OrbelCameraState cameraState)
    {
        CameraState = cameraState;
    }

    /// <summary>Sets the blend time to <paramref name="easeInOutTime"/> seconds first.</summary>
    public ChangeCameraStateREvent(OrbelCameraState cameraState, float easeInOutTime)
    {
        CameraState = cameraState;
        CanChangeEaseInOutTime = true;
        EaseInOutTime = easeInOutTime;
    }

    public OrbelCameraState CameraState { get; }
    public bool CanChangeEaseInOutTime { get; }
    public float EaseInOutTime { get; }
}

/// <summary>New follow (and optionally look-at) target for one state's camera, or a follow target for every state.</summary>
public sealed class ChangeCameraStateFollowerREvent : ReactiveGameEvent
{
    public ChangeCameraStateFollowerREvent(OrbelCameraState cameraState, Transform? target)
    {
        CameraState = cameraState;
        Target = target;
    }

    public ChangeCameraStateFollowerREvent(OrbelCameraState cameraState, Transform? target, Transform? aim)
    {
        CameraState = cameraState;
        Target = target;
        Aim = aim;
    }

    /// <summary>With <paramref name="canChangeAllState"/> the target goes to the camera of every state.</summary>
    public ChangeCameraStateFollowerREvent(Transform? target, bool canChangeAllState)
    {
        CameraState = OrbelCameraState.Preparing;
        Target = target;
        CanChangeAllState = canChangeAllState;
    }

    public OrbelCameraState CameraState { get; }
    public Transform? Target { get; }
    public Transform? Aim { get; }
    public bool CanChangeAllState { get; }
}

/// <summary>Turns one state's camera.</summary>
public sealed class ChangeCameraRotationREvent(OrbelCameraState cameraState, Quaternion rotation) : ReactiveGameEvent
{
    public OrbelCameraState CameraState { get; } = cameraState;
    public Quaternion Rotation { get; } = rotation;
}
