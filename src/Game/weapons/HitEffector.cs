/*
 * Stores the hit point's scale on waking and aims each pulse at multiples of it, so overlapping
 * hits don't compound.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>A scale pulse on a hit: up by <see cref="hitScaleMultiplier"/> and back.</summary>
public sealed class HitEffector : Behaviour
{
    public float hitScaleMultiplier = 1.1f;
    /// <summary>
    /// Length of each half: 1.1 up plus 1.1 back makes a 2.2 second pulse.
    /// </summary>
    public float hitDuration = 1.1f;
    public Transform? hitPoint;

    /// <summary>
    /// Stays at one if the hit point is assigned only after Awake.
    /// </summary>
    private Vector3 _hitPointDefaultScale = Vector3.One;
    private Sequence _hitEffect;

    protected override void Awake()
    {
        if (hitPoint is not null) _hitPointDefaultScale = hitPoint.LocalScale;
    }

    public void Play()
    {
        _hitEffect.Kill();
        if (hitPoint is null) return;
        _hitEffect = Tweens.Sequence()
            .Append(hitPoint.ScaleTo(_hitPointDefaultScale * hitScaleMultiplier, hitDuration))
            .Append(hitPoint.ScaleTo(_hitPointDefaultScale, hitDuration))
            .SetTarget(this);
    }

    protected override void OnDisable() => _hitEffect.Kill();
}
