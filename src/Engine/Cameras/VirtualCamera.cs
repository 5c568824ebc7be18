using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>The space <see cref="VirtualCamera.followOffset"/> is given in.</summary>
public enum FollowBinding
{
    /// <summary>World axes: the target's rotation is ignored.</summary>
    WorldSpace,
    /// <summary>The target's heading only: the offset turns with its yaw, world up stays up.</summary>
    LockToTargetWithWorldUp,
    /// <summary>The target's full rotation.</summary>
    LockToTarget,
}

public struct LensSettings
{
    /// <summary>Vertical, degrees.</summary>
    public float fieldOfView;

    public LensSettings(float fieldOfView) => this.fieldOfView = fieldOfView;
}

/// <summary>
/// A camera that follows a target at an offset (with optional damping), aims at a look-at target and
/// may shake. Its own node carries the pose it computed, so writing the node's position or rotation
/// (or <see cref="ForceCameraPosition(Vector3, Quaternion)"/>) moves it; a follow target pulls it back.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    // Damping closes this share of the gap in the damping time: 99%.
    private static readonly float DampingLog = MathF.Log(100f);

    public Vector3 followOffset = new(0f, 0f, -10f);
    public FollowBinding bindingMode = FollowBinding.LockToTargetWithWorldUp;
    /// <summary>Seconds to close most of the gap to the wanted position, per axis of the binding space; 0 = no lag.</summary>
    public Vector3 damping;
    public LensSettings lens = new(60f);
    [SerializeField] private CameraNoise noise = new();

    public CameraNoise Noise => noise;

    /// <summary>Places the camera at once (damping restarts from here); with a follow target the next update moves it on from this pose.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _state = new CameraState(position, rotation, lens.fieldOfView);
        PreviousStateIsValid = true;
    }

    /// <summary>Places the camera at once and keeps its rotation.</summary>
    public void ForceCameraPosition(Vector3 position) => ForceCameraPosition(position, Transform.Rotation);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _state = new CameraState(Transform.Position, Transform.Rotation, lens.fieldOfView);
    }

    internal override void UpdateState(float deltaTime)
    {
        var node = Transform;
        var position = node.Position;
        var rotation = node.Rotation;

        var target = EffectiveFollow;
        if (target is not null)
        {
            var frame = BindingFrame(target);
            var wanted = target.Position + Vector3.Transform(followOffset, frame);
            if (PreviousStateIsValid && deltaTime > 0f && damping != Vector3.Zero)
            {
                // Damp in the binding's axes, so "lag behind" means the same whichever way the target faces.
                var gap = Vector3.Transform(wanted - position, Quaternion.Inverse(frame));
                gap = new Vector3(gap.X * DampShare(damping.X, deltaTime), gap.Y * DampShare(damping.Y, deltaTime), gap.Z * DampShare(damping.Z, deltaTime));
                position += Vector3.Transform(gap, frame);
            }
            else position = wanted;
        }

        var aim = EffectiveLookAt;
        if (aim is not null)
        {
            var dir = aim.Position - position;
            if (dir.LengthSquared() > 1e-10f) rotation = Rotation.LookRotation(dir, Vector3.UnitY);
        }

        if (position != node.Position || rotation != node.Rotation) node.SetPositionAndRotation(position, rotation);
        PreviousStateIsValid = true;

        noise.Advance(deltaTime);
        noise.Apply(ref position, ref rotation);
        _state = new CameraState(position, rotation, lens.fieldOfView);
    }

    private Quaternion BindingFrame(Transform target)
    {
        switch (bindingMode)
        {
            case FollowBinding.LockToTarget:
                return target.Rotation;
            case FollowBinding.LockToTargetWithWorldUp:
                var forward = target.Forward;
                // Looking straight up or down has no heading; its up vector still points the way it faces.
                if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) forward = forward.Y > 0f ? -target.Up : target.Up;
                if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) return Quaternion.Identity;
                return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
            default:
                return Quaternion.Identity;
        }
    }

    private static float DampShare(float dampTime, float deltaTime) =>
        dampTime <= 0f ? 1f : 1f - MathF.Exp(-DampingLog * deltaTime / dampTime);
}
