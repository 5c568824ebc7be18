using TapeRunner.Engine;

namespace TapeRunner.Game.Progression;

/// <summary>
/// Turns collected tape into experience and shows the way to the next gun level. The level data move on only
/// when the displayed value has nearly filled the bar, so the gun evolves when the player sees the bar fill,
/// not at the moment of collection.
/// </summary>
public sealed class ExpBar : Behaviour
{
    private const float MinSliderValue = 0.02f;
    private const float LevelUpFill = 0.98888f;
    private const float HideDelay = 2f;

    // No payload: one object serves every level-up step.
    private static readonly UpgradeExpREvent UpgradeExp = new();

    /// <summary>The shop upgrade whose bought levels give permanent experience; may be unset.</summary>
    public UpgradeData? expUpgradeData;
    public ExpContainer? containerBp;
    public GameObject? sliderRoot;
    public float blendSpeed = 5f;
    public Slider? slider;
    public Text? topLevelText;
    public Text? bottomLevelText;
    public Image? iconImage;

    private UpgradeData? _cachedExpUpgradeData;
    private ExpContainer _container = null!;
    private Action<int>? _permanentUpgrade;
    private Action? _hideSlider;

    public static ExpBar? Instance { get => WorldInstance<ExpBar>.Current; private set => WorldInstance<ExpBar>.Current = value; }

    public float InLevelExp { get; private set; }
    public float PermanentExp { get; private set; }
    public float TotalExp { get; private set; }
    public float BlendedExp { get; private set; }
    public int CurrentLevel { get; private set; }
    public (float Min, float Max) CurrentMinMax { get; private set; }

    // Until a lookup finds a row, the bar shows an empty level-0 row rather than nothing.
    public ExpData CurrentExpData { get; set; } = new();
    public ExpData NextExpData { get; set; } = new();

    /// <summary>The run-time copy of the table that this bar works on.</summary>
    public ExpContainer Container => _container;

    protected override void Awake()
    {
        Instance = this;
        if (containerBp is null) throw new InvalidOperationException("The experience bar '" + Name + "' has no experience table (containerBp).");
        _container = Instantiate(containerBp);

        if (expUpgradeData is not null)
        {
            var upgrades = Singleton.Get<UpgradeManager>();
            _cachedExpUpgradeData = upgrades.IsAlive() ? upgrades.GetUpgradeData(expUpgradeData.UpgradeName) : null;
            CalculatePermanent();
            if (_cachedExpUpgradeData is not null)
            {
                _permanentUpgrade = PermanentUpgrade;
                _cachedExpUpgradeData.OnUpgrade += _permanentUpgrade;
            }
        }

        _container.Initialize();
        _container.CheckAndUpdateList(TotalExp);
        FullSync();

        ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>(this, OnLevelPreStarted);
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, OnBonusStarted);
        ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>(this, OnTapeGroundPartCollected);
        ReactiveMessageHelper.OnEvent<IncreaseExpREvent>(this, OnIncreaseExp);
        TapeGroundPart.TapeGroundPartCollectedREvent.PrepareShared();
        IncreaseExpREvent.PrepareShared();
        ReactiveMessageHelper.OnEvent<DecreaseExpREvent>(this, OnDecreaseExp);
        ReactiveMessageHelper.OnEvent<ResetInGameExpREvent>(this, OnResetInGameExp);
    }

    protected override void Start() => TotalExpChangedREvent.PublishShared(TotalExp, true);

    protected override void OnDestroy()
    {
        // The upgrade record outlives the bar; leave it nothing that points back here.
        if (_cachedExpUpgradeData is not null && _permanentUpgrade is not null) _cachedExpUpgradeData.OnUpgrade -= _permanentUpgrade;
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        float t = Math.Clamp(Time.DeltaTime * blendSpeed, 0f, 1f);
        BlendedExp += (TotalExp - BlendedExp) * t;
        var (min, max) = CurrentMinMax;
        float p = (float)Mathc.Map(BlendedExp, min, max, 0, 1);
        if (slider.IsAlive()) slider.Value = MathF.Max(p, MinSliderValue);
        if (p >= LevelUpFill)
        {
            FullSync();
            ReactiveMessageHelper.Publish(UpgradeExp);
            TotalExpChangedREvent.PublishShared(TotalExp, false);
        }
    }

    /// <summary>Recomputes the permanent experience from the bought levels; the level argument is not needed.</summary>
    public void PermanentUpgrade(int level) => CalculatePermanent();

    private void CalculatePermanent()
    {
        var upgrade = _cachedExpUpgradeData;
        if (upgrade is not null)
        {
            float sum = 0f;
            for (int l = 0; l < upgrade.UpgradeLevel; l++) sum += upgrade.GetTargetRealValue(l);
            PermanentExp = sum;
        }
        SyncTotalExp();
    }

    private void OnTapeGroundPartCollected(TapeGroundPart.TapeGroundPartCollectedREvent e)
    {
        IncreaseExpREvent.PublishShared(e.Exp);
        var piece = e.TapeGroundPart;
        if (!piece.IsAlive()) return;
        if (piece.IgnorePool) Destroy(piece.GameObject);
        else piece.ReturnToPool();
    }

    private void OnIncreaseExp(IncreaseExpREvent e)
    {
        InLevelExp += e.Exp;
        SyncTotalExp();
        TotalExpChangedREvent.PublishShared(TotalExp, false);
    }

    private void OnDecreaseExp(DecreaseExpREvent e)
    {
        InLevelExp -= e.Exp;
        SyncTotalExp();
        TotalExpChangedREvent.PublishShared(TotalExp, false);
    }

    private void OnResetInGameExp(ResetInGameExpREvent e)
    {
        InLevelExp = 0f;
        SyncTotalExp();
        FullSync();
        SyncTotalExp();
        TotalExpChangedREvent.PublishShared(TotalExp, true);
    }

    private void OnLevelPreStarted(Level.LevelPreStartedREvent e)
    {
        if (sliderRoot.IsAlive()) sliderRoot.SetActive(true);
        ReactiveMessageHelper.Publish(new ResetInGameExpREvent());
    }

    // Real time, so the bar goes away on time also while the game is slowed or stopped.
    private void OnBonusStarted(LevelEndTypeBase.BonusStartedREvent e)
        => Tweens.DelayedCall(HideDelay, _hideSlider ??= HideSlider, ignoreTimeScale: true);

    private void HideSlider()
    {
        if (sliderRoot.IsAlive()) sliderRoot.SetActive(false);
    }

    private void SyncTotalExp()
    {
        TotalExp = PermanentExp + InLevelExp;
        _container.CheckAndUpdateList(TotalExp);
    }

    private void FullSync()
    {
        SyncExpData();
        SyncLevel();
        SyncMinMax();
        SyncUI();
    }

    private void SyncExpData()
    {
        CurrentExpData = _container.GetCurrentExpData(TotalExp) ?? CurrentExpData;
        NextExpData = _container.GetNextExpData(TotalExp) ?? NextExpData;
    }

    private void SyncLevel() => CurrentLevel = _container.GetCurrentLevel(TotalExp);

    private void SyncMinMax() => CurrentMinMax = _container.GetMinMax(TotalExp);

    private void SyncUI()
    {
        if (slider.IsAlive()) slider.Value = _container.GetPercent(TotalExp);
        int level = _container.GetCurrentLevel(TotalExp);
        if (topLevelText.IsAlive()) topLevelText.SetNumber(level + 1);
        if (bottomLevelText.IsAlive()) bottomLevelText.SetNumber(level);
        if (iconImage.IsAlive()) iconImage.sprite = NextExpData.Icon;
    }
}
