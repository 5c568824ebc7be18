using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Rolls this node by the sideways speed of a target: towards <see cref="rightAngle"/> or
/// <see cref="leftAngle"/> while the target moves right or left, back to level when it stops.
/// </summary>
public sealed class SwerveToRotate : Behaviour
{
    public float rightAngle;
    public float leftAngle;

    /// <summary>The node whose world x is watched.</summary>
    public Transform? targetTransform;

    public float rotateSpeed = 5f;
    public float rotateToZeroSpeed = 5f;

    /// <summary>Smallest move of the target in one frame that counts as moving.</summary>
    public float threshold = 0.01f;

    private float _oldPosX;

    protected override void Awake()
    {
        if (targetTransform.IsAlive()) _oldPosX = targetTransform.Position.X;
    }

    protected override void Update()
    {
        if (!targetTransform.IsAlive()) return;
        float x = targetTransform.Position.X;
        float diff = x - _oldPosX;
        var euler = Transform.LocalEulerAngles;
        if (MathF.Abs(diff) < threshold || !(diff < 0f || diff > 0f))
        {
            Transform.LocalRotation = QuaternionMath.Lerp(Transform.LocalRotation, Rotation.Euler(euler.X, euler.Y, 0f),
                Time.DeltaTime * rotateToZeroSpeed);
        }
        else
        {
            float angle = diff < 0f ? leftAngle : rightAngle;
            if (angle < 0f) angle += 360f;
            Transform.LocalRotation = QuaternionMath.Lerp(Transform.LocalRotation, Rotation.Euler(euler.X, euler.Y, angle),
                Time.DeltaTime * rotateSpeed);
        }
        _oldPosX = x;
    }

    /// <summary>Swaps the two roll angles (for scene bindings).</summary>
    public void SwitchAngles() => (rightAngle, leftAngle) = (leftAngle, rightAngle);
}
