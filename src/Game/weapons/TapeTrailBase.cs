using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>A roll's trail. Left behind when its roll dies, it stays visible a while and then removes itself.</summary>
public sealed class TapeTrailBase : Behaviour
{
    public const float FadeDelay = 5f;
    public const float FadeDuration = 3f;

    public TrailRenderer? trailRend;

    private Tween _smallTween;
    private Action<float>? _onFadeValue;
    private Action? _onFadeComplete;

    public TrailRenderer? TrailRend => trailRend;

    /// <summary>Starts (or restarts) the countdown: the trail is removed 8 s from now.</summary>
    public void ScaleSmall()
    {
        _smallTween.Kill();
        _smallTween = Tweens.Float(0f, 1f, FadeDuration, _onFadeValue ??= FadeValue)
            .SetDelay(FadeDelay)
            .OnComplete(_onFadeComplete ??= Remove);
    }

    // The countdown only times the removal; the trail's points age out on their own.
    private static void FadeValue(float value) { }

    private void Remove()
    {
        _smallTween = default;
        if (!IsDestroyed) Destroy(GameObject);
    }

    protected override void OnDisable() => _smallTween.Kill(true);
}
