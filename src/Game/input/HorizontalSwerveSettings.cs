using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Tuning of the sideways drag. The publisher's remote configuration may override both values; the
/// getters ask on every use (the answer is cached after the first read).
/// </summary>
public sealed class HorizontalSwerveSettings : DataAsset
{
    /// <summary>Lateral world units per pixel of drag on a 1080-pixel-wide screen.</summary>
    public float minDistanceToMove;

    /// <summary>Smallest pointer travel, in pixels, that counts as a swerve.</summary>
    public float minSwerveDelta;

    public float MinDistanceToMove => PublisherExtension.GetRemoteFloat(InputSystemRemoteKeys.MinDistanceToMove, minDistanceToMove);

    public float MinSwerveDelta => PublisherExtension.GetRemoteFloat(InputSystemRemoteKeys.MinSwerveDelta, minSwerveDelta);
}
