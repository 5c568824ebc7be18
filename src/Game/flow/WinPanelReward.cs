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

/// <summary>
/// Coins that fly up from the podium into the win panel's money counter as it counts up: only a look, they pay
/// nothing (the level's money is paid before the panel shows). Their paths follow a fixed pattern, so they draw
/// on no random numbers of the game; the coins are made once with the panel and reused every win.
/// </summary>
public sealed class WinPanelCoins : Behaviour
{
    public const float LaunchGap = 0.05f;
    public const float FlightSeconds = 0.55f;

    /// <summary>The counter's coin the coins fly into.</summary>
    public RectTransform? target;
    public FloatVariable? levelScore;
    /// <summary>Where the coins start, in the panel's own units from its middle, and how widely they spread there.</summary>
    public System.Numerics.Vector2 from = new(0f, -460f);
    public float spread = 150f;
    /// <summary>The coins, children of the panel, hidden between flights.</summary>
    public List<RectTransform> coins = new();

    private float _age;
    private int _flying;
    private int _arrived;

    /// <summary>Coins that have reached the counter in this showing of the panel.</summary>
    public int Arrived => _arrived;

    /// <summary>Coins sent off in this showing of the panel.</summary>
    public int Flying => _flying;

    protected override void OnEnable()
    {
        _age = 0f;
        _arrived = 0;
        // Nothing paid, nothing flies.
        _flying = levelScore is not null && levelScore.Value >= 0.5f ? coins.Count : 0;
        for (int i = 0; i < coins.Count; i++)
            if (coins[i].IsAlive()) coins[i].GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_arrived >= _flying || target is null) return;
        _age += Time.UnscaledDeltaTime;
        var to = target.anchoredPosition;
        int arrived = 0;
        for (int i = 0; i < _flying; i++)
        {
            var coin = coins[i];
            if (!coin.IsAlive()) { arrived++; continue; }
            float t = (_age - i * LaunchGap) / FlightSeconds;
            if (t >= 1f)
            {
                arrived++;
                if (coin.GameObject.ActiveSelf) coin.GameObject.SetActive(false);
                continue;
            }
            if (t <= 0f) continue;
            if (!coin.GameObject.ActiveSelf) coin.GameObject.SetActive(true);
            var start = Start(i);
            // Eased in, along an arc bowed out to the side the coin started on.
            float e = t * t * (3f - 2f * t);
            var p = start + (to - start) * e;
            float side = start.X >= from.X ? 1f : -1f;
            p.X += side * 120f * MathF.Sin(MathF.PI * t);
            coin.anchoredPosition = p;
            float s = t < 0.15f ? t / 0.15f : t > 0.85f ? (1f - t) / 0.15f : 1f;
            coin.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
        _arrived = arrived;
    }

    // A sunflower disc round the start point: evenly spread, the same every time.
    private System.Numerics.Vector2 Start(int i)
    {
        const float GoldenAngle = 2.3999632f;
        float r = spread * MathF.Sqrt((i + 0.5f) / Math.Max(1, coins.Count));
        float a = i * GoldenAngle;
        return from + new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.5f);
    }
}
