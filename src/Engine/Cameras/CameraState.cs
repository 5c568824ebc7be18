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

    public readonly CameraState Evaluate(in CameraState to)
    {
        if (!IsActive) return to;
        var from = _fromCamera is not null ? _fromCamera.State : _fromPose;
        return CameraState.Lerp(from, to, CameraState.EaseInOut(_elapsed / _duration));
    }
}
