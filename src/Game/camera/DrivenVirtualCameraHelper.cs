using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>Small operations on the state-driven camera and its child cameras. A missing camera is left alone.</summary>
public static class DrivenVirtualCameraHelper
{
    /// <summary>Seconds of every later blend between the state-driven camera's children.</summary>
    public static void ChangeEaseInOutTime(StateDrivenCamera stateDrivenCamera, float time) => stateDrivenCamera.DefaultBlendTime = time;

    /// <summary>The state-driven camera's own follow target, used by every child without one.</summary>
    public static void SetAllFollowTarget(StateDrivenCamera stateDrivenCamera, Transform? target) => stateDrivenCamera.follow = target;

    /// <summary>The state-driven camera's own look-at target, used by every child without one.</summary>
    public static void SetAllLookAtTarget(StateDrivenCamera stateDrivenCamera, Transform? target) => stateDrivenCamera.lookAt = target;

    public static void SetFollowForSingleCamera(VirtualCameraBase? camera, Transform? target)
    {
        if (camera.IsAlive()) camera.follow = target;
    }

    public static void SetLookAtForSingleCamera(VirtualCameraBase? camera, Transform? target)
    {
        if (camera.IsAlive()) camera.lookAt = target;
    }

    public static void SetFollowAndLookAtForSingleCamera(VirtualCameraBase? camera, Transform? target)
    {
        if (!camera.IsAlive()) return;
        camera.follow = target;
        camera.lookAt = target;
    }

    /// <summary>Cuts (blend time 0, and it stays 0) and puts <paramref name="camera"/> at the target's position and rotation.</summary>
    public static void WarpCamera(StateDrivenCamera stateDriven, VirtualCameraBase? camera, Transform? target)
    {
        stateDriven.DefaultBlendTime = 0f;
        if (camera.IsAlive() && target.IsAlive()) Force(camera, target.Position, target.Rotation);
    }

    /// <summary>Places a camera at once, without the lag of its damping.</summary>
    internal static void Force(VirtualCameraBase camera, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (camera is VirtualCamera vc)
        {
            vc.ForceCameraPosition(position, rotation);
            return;
        }
        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.PreviousStateIsValid = false;
    }
}
