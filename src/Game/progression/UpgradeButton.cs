using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Progression;

/// <summary>
/// A shop button for one upgrade: shows its title, description, next level and price, can be pressed only while
/// the player can pay, and buys one level per press. A partial button needs several purchases per level; their
/// count lives in the preferences and a fill image shows the progress toward the next level.
/// </summary>
public sealed class UpgradeButton : Behaviour
{
    /// <summary>Published by partial buttons after each purchase that did not complete a level.</summary>
    public sealed class PartialButtonUpgradedREvent : ReactiveGameEvent
    {
        public PartialButtonUpgradedREvent(float ratio)
        {
            Ratio = ratio;
            UpgradeStatic.PartialUpgradeButtonRatio = ratio;
        }

        /// <summary>Progress toward the next level, 0..1.</summary>
        public float Ratio { get; }
    }

    public UpgradeData? defaultUpgradeData;

    public string upgradeLevelPrefix = "";
    public string upgradeLevelSuffix = "";
    public string upgradeCostPrefix = "";
    public string upgradeCostSuffix = "";

    public Text? upgradeLevelText;
    public Text? upgradeCostText;
    public Text? titleText;
    public Text? descriptionText;
    public Image? iconImage;
    public Button? upgradeButton;

    /// <summary>Shown while the button cannot be used (not enough money, or the last level is reached).</summary>
    public List<GameObject> disableObjectList = new();

    public bool isPartial;
    /// <summary>Purchases needed for each level; the last entry serves every later level.</summary>
    public List<int> requiredToggleCountToUnlockList = new();
    public Image? partialFillImage;
    public SfxData? partialPurchaseSfx;

    private UpgradeData? _upgradeData;
    private bool _bound;
    private bool _countersChecked;
    private UpgradeManager? _manager;
    private FloatVariable? _gameScore;
    private Action? _press;
    private Action? _scoreChanged;
    private Action<string>? _resetSpecificLevel;

    /// <summary>The live upgrade this button sells, once bound.</summary>
    public UpgradeData? UpgradeData => _upgradeData;

    protected override void Awake() => Bind();

    protected override void Start() => CheckPartialCounters(null);

    protected override void OnEnable()
    {
        if (_bound) CheckHaveMoneySetButtonStatus();
    }

    protected override void OnDestroy()
    {
        // The score variable is a shared asset: a destroyed button must not hear it any more.
        if (_gameScore is not null && _scoreChanged is not null) _gameScore.OnValueChanged -= _scoreChanged;
        if (_manager is not null && _resetSpecificLevel is not null) _manager.OnUpgradeResetSpecificLevel -= _resetSpecificLevel;
        if (upgradeButton is not null && _press is not null) upgradeButton.onClick.RemoveListener(_press);
    }

    /// <summary>Enables the button while the game score pays the price and the last level is not reached.</summary>
    public void CheckHaveMoneySetButtonStatus()
    {
        var score = Singleton.Get<ScoreManager>();
        if (!score.IsAlive()) return;
        if (!Bind()) return;
        var data = _upgradeData!;
        bool available = score.GameScore is not null && score.GameScore.Value >= data.Cost && data.UpgradeLevel < data.MaxLevel;
        if (upgradeButton.IsAlive())
        {
            if (available) upgradeButton.Enabled = true;
            upgradeButton.interactable = available;
        }
        for (int i = 0; i < disableObjectList.Count; i++)
        {
            var go = disableObjectList[i];
            if (go.IsAlive()) go.SetActive(!available);
        }
    }

    /// <summary>Grants one level without payment; the price stays that of the paid levels.</summary>
    public void UpgradeWithRewarded()
    {
        if (!Bind()) return;
        _upgradeData!.Upgrade(true);
        WriteLevelAndCost();
        CheckHaveMoneySetButtonStatus();
    }

    private bool Bind()
    {
        if (_bound) return true;
        var manager = Singleton.Get<UpgradeManager>();
        if (!manager.IsAlive() || defaultUpgradeData is null) return false;
        var data = manager.GetUpgradeData(defaultUpgradeData.UpgradeName);
        if (data is null) return false;

        _upgradeData ??= data;
        _bound = true;
        ClampPartialCountersOnce(_upgradeData.UpgradeName);
        if (titleText.IsAlive()) titleText.Value = _upgradeData.Title;
        if (descriptionText.IsAlive()) descriptionText.Value = _upgradeData.Description;
        if (iconImage.IsAlive()) iconImage.sprite = _upgradeData.Icon;
        _manager = manager;
        _resetSpecificLevel ??= OnUpgradeResetSpecificLevel;
        manager.OnUpgradeResetSpecificLevel += _resetSpecificLevel;
        WriteLevelAndCost();

        _press ??= Press;
        upgradeButton?.onClick.AddListener(_press);
        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive() && score.GameScore is not null)
        {
            _gameScore = score.GameScore;
            _scoreChanged ??= CheckHaveMoneySetButtonStatus;
            _gameScore.OnValueChanged += _scoreChanged;
        }
        CheckHaveMoneySetButtonStatus();
        return true;
    }

    private void Press()
    {
        if (!_bound) return;
        if (isPartial) BuyPartialStep();
        else BuyLevel();
    }

    // The price is paid before the level is saved: the save then holds the money that is left, so quitting
    // right after a purchase cannot keep both the upgrade and the money.
    private void BuyLevel()
    {
        var data = _upgradeData!;
        if (!CanBuy(data))
        {
            CheckHaveMoneySetButtonStatus();
            return;
        }
        float price = data.Cost;
        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive()) score.DecreaseScore(price);
        data.Upgrade(false);
        WriteLevelAndCost();
        CheckHaveMoneySetButtonStatus();
    }

    private void BuyPartialStep()
    {
        var data = _upgradeData!;
        if (!CanBuy(data))
        {
            CheckHaveMoneySetButtonStatus();
            return;
        }
        float price = data.Cost;
        string name = data.UpgradeName;
        AddToPreference(UpgradeData.PartialToggleKey(name), 1);
        AddToPreference(UpgradeData.PartialTotalKey(name), 1);
        partialPurchaseSfx?.PlaySfx();

        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive()) score.DecreaseScore(price);
        // The money left reaches the disk before the counters and the level it paid for: a kill in between
        // can lose the player a step, never give one away.
        if (_manager.IsAlive()) _manager.SavePayment();

        bool levelledUp = false;
        CheckPartialCounters(() =>
        {
            levelledUp = true;
            Preferences.Save();
            var audio = Singleton.Get<AudioManager>();
            if (audio.IsAlive()) audio.ResetPitch();
            data.Upgrade(false);
        });
        if (!levelledUp)
        {
            // A step without a level is a purchase too: its counters, then its entry in the upgrade record.
            Preferences.Save();
            if (_manager.IsAlive()) _manager.Save(name);
        }

        data.SyncCurrentCost();
        WriteLevelAndCost();
        CheckHaveMoneySetButtonStatus();
    }

    private static bool CanBuy(UpgradeData data)
    {
        if (data.UpgradeLevel >= data.MaxLevel) return false;
        var score = Singleton.Get<ScoreManager>();
        return !score.IsAlive() || score.GameScore is null || score.GameScore.Value >= data.Cost;
    }

    /// <summary>
    /// Turns the purchases made into partial levels: below the need the fill shows the share made; at the need
    /// the partial level rises, the surplus carries over, and <paramref name="levelUp"/> runs once.
    /// </summary>
    private void CheckPartialCounters(Action? levelUp)
    {
        if (!isPartial) return;
        string? name = _upgradeData?.UpgradeName ?? defaultUpgradeData?.UpgradeName;
        if (name is null) return;
        ClampPartialCountersOnce(name);

        int partialLevel = Preferences.GetInt(UpgradeData.PartialLevelKey(name));
        int made = Preferences.GetInt(UpgradeData.PartialToggleKey(name));
        int needed = NeededAt(partialLevel);
        if (made < needed)
        {
            float ratio = Math.Clamp((float)made / needed, 0f, 1f);
            if (partialFillImage.IsAlive()) partialFillImage.FillAmount = ratio;
            ReactiveMessageHelper.Publish(new PartialButtonUpgradedREvent(ratio));
            return;
        }
        // Each round takes at least one purchase off, and the counters were held in range before the first
        // purchase, so this ends within a few rounds.
        while (made >= needed)
        {
            partialLevel++;
            made -= needed;
            needed = NeededAt(partialLevel);
        }
        Preferences.SetInt(UpgradeData.PartialLevelKey(name), partialLevel);
        Preferences.SetInt(UpgradeData.PartialToggleKey(name), made);
        float rest = Math.Clamp((float)made / needed, 0f, 1f);
        if (partialFillImage.IsAlive()) partialFillImage.FillAmount = rest;
        ReactiveMessageHelper.Publish(new PartialButtonUpgradedREvent(rest));
        levelUp?.Invoke();
    }

    // The counters are plain preferences anyone can edit: a partial level past the last level, or more purchases
    // than all the levels need, has no meaning (and would be counted through one by one), so it is cut back.
    // Once per button, before its first purchase: later the counters only move by the purchases made.
    private void ClampPartialCountersOnce(string name)
    {
        if (_countersChecked || !isPartial) return;
        _countersChecked = true;
        int maxLevel = Math.Max(0, _upgradeData?.MaxLevel ?? defaultUpgradeData?.MaxLevel ?? 0);
        string levelKey = UpgradeData.PartialLevelKey(name);
        string toggleKey = UpgradeData.PartialToggleKey(name);
        string totalKey = UpgradeData.PartialTotalKey(name);
        int level = Preferences.GetInt(levelKey);
        int made = Preferences.GetInt(toggleKey);
        int total = Preferences.GetInt(totalKey);
        int fixedLevel = Math.Clamp(level, 0, maxLevel);
        int fixedMade = Math.Clamp(made, 0, PurchasesFrom(fixedLevel, maxLevel));
        int fixedTotal = Math.Clamp(total, 0, PurchasesFrom(0, maxLevel));
        if (fixedLevel == level && fixedMade == made && fixedTotal == total) return;

        Preferences.SetInt(levelKey, fixedLevel);
        Preferences.SetInt(toggleKey, fixedMade);
        Preferences.SetInt(totalKey, fixedTotal);
        _upgradeData?.SyncCurrentCost(); // the price follows the purchases made
        Log.Warning($"The partial purchase counters of '{name}' were out of range (level {level}, toward the next {made}, " +
                    $"in all {total}); set to {fixedLevel}, {fixedMade} and {fixedTotal}.");
    }

    /// <summary>Purchases that take the partial level from <paramref name="from"/> up to <paramref name="maxLevel"/>.</summary>
    private int PurchasesFrom(int from, int maxLevel)
    {
        long sum = 0;
        int listed = Math.Min(maxLevel, requiredToggleCountToUnlockList.Count);
        for (int l = from; l < listed; l++) sum += NeededAt(l);
        // The last entry serves every later level.
        int start = Math.Max(from, listed);
        if (start < maxLevel) sum += (long)(maxLevel - start) * NeededAt(start);
        return (int)Math.Min(sum, int.MaxValue);
    }

    // A need below 1 would complete a level with no purchase at all, again and again: it counts as 1.
    private int NeededAt(int partialLevel)
    {
        var list = requiredToggleCountToUnlockList;
        if (list.Count == 0) return 1;
        int needed = list[Math.Clamp(partialLevel, 0, list.Count - 1)];
        return needed < 1 ? 1 : needed;
    }

    private void OnUpgradeResetSpecificLevel(string upgradeName)
    {
        if (_upgradeData is not null && string.Equals(upgradeName, _upgradeData.UpgradeName, StringComparison.Ordinal))
            WriteLevelAndCost();
    }

    private void WriteLevelAndCost()
    {
        var data = _upgradeData;
        if (data is null) return;
        bool atMax = data.UpgradeLevel >= data.MaxLevel;
        if (upgradeLevelText.IsAlive())
        {
            upgradeLevelText.Value = isPartial
                ? upgradeLevelPrefix + "\n" + (atMax ? "MAX" : (data.UpgradeLevel + 2).ToString(CultureInfo.InvariantCulture)) + upgradeLevelSuffix
                : upgradeLevelPrefix + (atMax ? "MAX" : (data.UpgradeLevel + 1).ToString(CultureInfo.InvariantCulture)) + upgradeLevelSuffix;
        }
        if (upgradeCostText.IsAlive())
        {
            upgradeCostText.Value = data.Cost == 0f ? "FREE"
                : atMax ? "MAX"
                : upgradeCostPrefix + data.Cost.ToString(CultureInfo.InvariantCulture) + upgradeCostSuffix;
        }
    }

    private static void AddToPreference(string key, int amount) => Preferences.SetInt(key, Preferences.GetInt(key) + amount);
}
