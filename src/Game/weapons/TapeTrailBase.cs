using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>A roll's trail. Left behind when its roll dies, it stays visible a while and then removes itself.</summary>
public sealed class TapeTrailBase : Behaviour
{
    public const float FadeDelay = 5f;
    public const float FadeDuration = 3f;

    [SerializeField] private TrailRenderer? trailRend;

    private Tween _smallTween;
    private Action<float>? _onFadeValue;
    private Action? _onFadeComplete;

    public TrailRenderer? TrailRend { get => trailRend; set => trailRend = value; }

    // The countdown's callbacks are made with the trail, not at its first countdown in play.
    protected override void Awake()
    {
        _onFadeValue ??= FadeValue;
        _onFadeComplete ??= Remove;
    }

    /// <summary>The template this trail was taken from; set, it goes back to that pool instead of being destroyed.</summary>
    internal TapeTrailBase? PoolTemplate { get; set; }

    /// <summary>Bumped each time the trail is taken for a shot, so a roll can tell its old trail was reused.</summary>
    internal int Uses { get; private set; }

    /// <summary>Readies a pooled trail for a new shot: no old points, drawing again.</summary>
    internal void BeginUse(TapeTrailBase template)
    {
        PoolTemplate = template;
        Uses++;
        if (trailRend is null) return;
        trailRend.Clear();
        trailRend.Enabled = true;
    }

    /// <summary>Takes the trail out of play now: back to its pool, or destroyed if it has none.</summary>
    internal void Release()
    {
        _smallTween.Kill();
        _smallTween = default;
        // A pooled trail outlives the level: it must not hold on to that level's runner.
        if (trailRend is not null) trailRend.clipBehind = null;
        if (PoolTemplate is not null) ShotPool.Return(PoolTemplate, this);
        else if (!IsDestroyed) Destroy(GameObject);
    }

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
        Release();
    }

    protected override void OnDisable() => _smallTween.Kill(true);
}
