using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// On the win panel: what the level paid, counted up from 0 when the panel comes up, with a coin that pulses
/// while it counts and a tick of the hit sound as the number climbs.
/// </summary>
public sealed class WinPanelReward : Behaviour
{
    public const float CountSeconds = 0.9f;

    public FloatVariable? levelScore;
    public Text? amountText;
    public Transform? coin;

    private float _age;
    private long _target;
    private long _shown = -1;

    /// <summary>The number on the panel now.</summary>
    public long Shown => _shown;

    protected override void Awake() => amountText?.ReserveNumber();

    protected override void OnEnable()
    {
        _age = 0f;
        _target = levelScore is null ? 0 : (long)MathF.Round(levelScore.Value);
        _shown = -1;
        Show(0);
    }

    protected override void Update()
    {
        // The closing step may still add to the level's money after the panel is up: count on to it.
        if (levelScore is not null) _target = (long)MathF.Round(levelScore.Value);
        if (_shown == _target) return;
        _age += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_age / CountSeconds, 0f, 1f);
        // Fast at first, settling on the total.
        float eased = 1f - (1f - t) * (1f - t);
        Show(t >= 1f ? _target : (long)(_target * eased));
        if (coin is not null)
        {
            float pulse = t >= 1f ? 1f : 1f + 0.2f * MathF.Sin(_age * 30f);
            coin.LocalScale = new System.Numerics.Vector3(pulse, pulse, 1f);
        }
    }

    private void Show(long value)
    {
        if (value == _shown) return;
        _shown = value;
        if (amountText.IsAlive()) amountText!.SetNumber(value);
    }
}
