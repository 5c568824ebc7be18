using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>The pose and lens a virtual camera wants the real camera to have.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Position and field of view straight, rotation along the short arc; t clamped to [0, 1].</summary>
    public static CameraState Lerp(in CameraState from, in CameraState to, float t)
    {
        t = Mathf.Clamp01(t);
        return new CameraState(
            Vector3.Lerp(from.Position, to.Position, t),
            QuaternionMath.Slerp(from.Rotation, to.Rotation, t),
            from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
    }

    /// <summary>
    /// Position round <paramref name="pivot"/>: the heading about the world's up along the short way, the
    /// height angle and the distance each in a straight line; the aim goes from one shot's aim point to the
    /// other's (each taken at its own distance from the pivot). Falls back to <see cref="Lerp"/> when a shot
    /// sits on the pivot.
    /// </summary>
    public static CameraState OrbitLerp(in CameraState from, in CameraState to, Vector3 pivot, float t)
    {
        t = Mathf.Clamp01(t);
        var a = from.Position - pivot;
        var b = to.Position - pivot;
        float da = a.Length(), db = b.Length();
        if (da < 1e-3f || db < 1e-3f) return Lerp(from, to, t);

        float yawA = MathF.Atan2(a.X, a.Z), yawB = MathF.Atan2(b.X, b.Z);
        float turn = yawB - yawA;
        if (turn > MathF.PI) turn -= 2f * MathF.PI;
        else if (turn < -MathF.PI) turn += 2f * MathF.PI;
        float yaw = yawA + turn * t;
        float pitchA = MathF.Asin(Math.Clamp(a.Y / da, -1f, 1f)), pitchB = MathF.Asin(Math.Clamp(b.Y / db, -1f, 1f));
        float pitch = pitchA + (pitchB - pitchA) * t;
        float distance = da + (db - da) * t;
        float flat = MathF.Cos(pitch) * distance;
        var position = pivot + new Vector3(MathF.Sin(yaw) * flat, MathF.Sin(pitch) * distance, MathF.Cos(yaw) * flat);

        var aimA = from.Position + Vector3.Transform(Vector3.UnitZ, from.Rotation) * da;
        var aimB = to.Position + Vector3.Transform(Vector3.UnitZ, to.Rotation) * db;
        var aim = Vector3.Lerp(aimA, aimB, t);
        var rotation = t >= 1f ? to.Rotation : t <= 0f ? from.Rotation : TapeRunner.Engine.Rotation.LookRotation(aim - position, Vector3.UnitY);
        return new CameraState(position, rotation, from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
    }

    /// <summary>The ease-in-out shape of every camera blend: 3t² − 2t³ (exactly half-way at t = 0.5).</summary>
    public static float EaseInOut(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>
/// One running blend from an outgoing camera (still moving while it is enabled) or from a frozen
/// pose, towards whatever the incoming camera does each frame.
/// </summary>
internal struct CameraBlender
{
    private VirtualCameraBase? _fromCamera;
    private CameraState _fromPose;
    private float _duration;
    private float _elapsed;

    public readonly bool IsActive => _duration > 0f;
    public readonly float Duration => _duration;
    public readonly float Elapsed => _elapsed;

    public void StartFromCamera(VirtualCameraBase from, float duration)
    {
        _fromCamera = from;
        _fromPose = from.State;
        _duration = duration;
        _elapsed = 0f;
    }

    public void StartFromPose(in CameraState from, float duration)
    {
        _fromCamera = null;
        _fromPose = from;
        _duration = duration;
        _elapsed = 0f;
    }

    public void Stop()
    {
        _fromCamera = null;
        _duration = 0f;
        _elapsed = 0f;
    }

    /// <summary>Moves the blend on; it ends once the whole duration has passed.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsActive) return;
        _elapsed += deltaTime;
        if (_elapsed >= _duration) Stop();
    }

    public readonly CameraState Evaluate(in CameraState to) => Evaluate(to, null);

    /// <summary>
    /// With a <paramref name="pivot"/> (the target both shots frame) the camera swings round it, keeping its
    /// distance and aiming between the two shots' aim points, so the target stays in the picture however far
    /// apart the shots are; a straight line between two shots on opposite sides would pass over the target
    /// looking away from it.
    /// </summary>
    public readonly CameraState Evaluate(in CameraState to, Vector3? pivot)
    {
        if (!IsActive) return to;
        var from = _fromCamera is not null ? _fromCamera.State : _fromPose;
        float t = CameraState.EaseInOut(_elapsed / _duration);
        return pivot is { } p ? CameraState.OrbitLerp(from, to, p, t) : CameraState.Lerp(from, to, t);
    }
}
