using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Tweens of a transform's pose. Each takes its start value when it starts playing (after its delay, or when
/// its sequence reaches it), and has the transform as its target, so it dies quietly with the object.
/// </summary>
public static class TransformTweens
{
    public static Tween LocalMove(this Transform transform, Vector3 to, float duration)
        => Make(transform, TweenKind.LocalMove, to, duration);

    /// <summary>Moves only the local x; y and z stay free for others.</summary>
    public static Tween LocalMoveX(this Transform transform, float to, float duration)
        => Make(transform, TweenKind.LocalMoveX, new Vector3(to, 0f, 0f), duration);

    /// <summary>Turns to the local Euler angles (degrees) the shortest way round.</summary>
    public static Tween LocalRotate(this Transform transform, Vector3 eulerDegrees, float duration)
    {
        var tween = Make(transform, TweenKind.LocalRotate, eulerDegrees, duration);
        tween.Core!.ToRotation = Rotation.Euler(eulerDegrees);
        return tween;
    }

    public static Tween ScaleTo(this Transform transform, Vector3 to, float duration)
        => Make(transform, TweenKind.Scale, to, duration);

    public static Tween ScaleTo(this Transform transform, float to, float duration)
        => Make(transform, TweenKind.Scale, new Vector3(to), duration);

    /// <summary>
    /// Jumps in local space to <paramref name="to"/>: x/z follow the ease, y adds <paramref name="jumps"/> hops
    /// of height <paramref name="jumpPower"/>; it ends exactly on <paramref name="to"/>.
    /// </summary>
    public static Tween LocalJump(this Transform transform, Vector3 to, float jumpPower, int jumps, float duration)
        => MakeJump(transform, TweenKind.LocalJump, to, jumpPower, jumps, duration);

    /// <summary>The same jump in world space.</summary>
    public static Tween Jump(this Transform transform, Vector3 to, float jumpPower, int jumps, float duration)
        => MakeJump(transform, TweenKind.Jump, to, jumpPower, jumps, duration);

    private static Tween MakeJump(Transform transform, TweenKind kind, Vector3 to, float jumpPower, int jumps, float duration)
    {
        var tween = Make(transform, kind, to, duration);
        var core = tween.Core!;
        core.JumpPower = jumpPower;
        core.Jumps = Math.Max(1, jumps);
        return tween;
    }

    private static Tween Make(Transform transform, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var core = Tweens.Make(kind, duration, unscaled: false);
        core.Transform = transform;
        core.To = to;
        return new Tween(core);
    }
}
