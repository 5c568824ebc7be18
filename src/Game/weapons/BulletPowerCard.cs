using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// A power card on the screen: it charges over its cooldown, puts one charge of its power into the shared queue
/// when full, drains and charges again, for as long as it exists.
/// </summary>
public sealed class BulletPowerCard : Behaviour
{
    /// <summary>Seconds the fill takes to empty after a charge.</summary>
    public const float DrainDuration = 0.25f;

    [SerializeField] private Image? powerImage;
    [SerializeField] private Image? bgImage;
    public Image? counterFillImage;
    public Text? levelText;
    /// <summary>The power's name on the card, if the card shows one.</summary>
    public Text? nameText;

    private bool _isBuilt;
    private Tween _countTween;
    private Tween _countDownTween;
    private Action<float>? _setFill;
    private Action? _charged;
    private Action? _startCount;

    public Image? PowerImage { get => powerImage; set => powerImage = value; }
    public Image? BgImage { get => bgImage; set => bgImage = value; }
    public int StarLevel { get; private set; }
    public BulletPowerData? BulletPowerData { get; private set; }

    /// <summary>How full the card is, 0 to 1.</summary>
    public float Fill => counterFillImage is null ? 0f : counterFillImage.FillAmount;

    /// <summary>Charges put in the queue since the card was made.</summary>
    public int ChargeCount { get; private set; }

    public void Build(BulletPowerData data, int starLevel)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_isBuilt) return;
        _isBuilt = true;
        BulletPowerData = data;
        StarLevel = starLevel;
        if (powerImage is not null) powerImage.sprite = data.GetPowerSprite(starLevel);
        if (bgImage is not null) bgImage.color = data.cardColor;
        int shown = data.DamageLevel + StarLevel / 2 + 1;
        if (levelText is not null) levelText.Value = shown.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.Value = data.myName.ToUpperInvariant();
    }

    public void StartCount()
    {
        var data = BulletPowerData ?? throw new InvalidOperationException("A power card must be built before it charges.");
        _countTween.Kill();
        SetFill(0f);
        _setFill ??= SetFill;
        _charged ??= Charged;
        _countTween = Tweens.Float(0f, 1f, data.GetCoolDown(StarLevel), _setFill).OnComplete(_charged);
    }

    public void ResetCount()
    {
        _countTween.Kill();
        SetFill(0f);
        Drain(null);
    }

    /// <summary>Holds the charge and the drain where they are (the game is paused); <see cref="Resume"/> goes on.</summary>
    public void Pause()
    {
        _countTween.Pause();
        _countDownTween.Pause();
    }

    public void Resume()
    {
        _countTween.Play();
        _countDownTween.Play();
    }

    private void Charged()
    {
        _countTween = default;
        ChargeCount++;
        BulletPowerStatic.PowerDataQueue.Enqueue(BulletPowerData!);
        _countDownTween.Kill();
        Drain(_startCount ??= StartCount);
    }

    private void Drain(Action? then)
    {
        _setFill ??= SetFill;
        _countDownTween = Tweens.Float(Fill, 0f, DrainDuration, _setFill);
        if (then is not null) _countDownTween.OnComplete(then);
    }

    private void SetFill(float value)
    {
        if (counterFillImage is not null) counterFillImage.FillAmount = value;
    }

    // The drain goes too: its follow-up would start a removed card charging again.
    protected override void OnDisable()
    {
        _countTween.Kill();
        _countDownTween.Kill();
    }
}
