using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Progression;

/// <summary>
/// One shop upgrade: its level, its price table and its per-level values. The upgrade manager works on
/// run-time copies; the asset itself is never changed.
/// </summary>
public sealed class UpgradeData : DataAsset
{
    [SerializeField] private string upgradeName = "";
    [SerializeField] private int level;
    [SerializeField] private int maxLevel;
    public float beginCost;
    /// <summary>Kept in the data; no price rule reads it.</summary>
    public float costIncreaseValue;

    [SerializeField] private string title = "";
    public string descriptionPrefix = "";
    public string descriptionSuffix = "";
    [SerializeField] private UiSprite icon;

    /// <summary>Value per level, looked up as a step: the entry of the largest key not above the level.</summary>
    public SerializedDictionary<int, float> levelToRealValueDict = new();
    /// <summary>Price step per level, looked up like the values.</summary>
    public SerializedDictionary<int, float> levelToCostValueDict = new();

    /// <summary>Highest price, unless the level-dependent caps are used.</summary>
    public float upCost = 1000f;
    public bool useUpCostList;
    public SerializedDictionary<int, float> upCostDict = new();

    public AnimationCurve curve = new();
    public float curvePrecision = 0.01f;
    public bool useList;
    public List<float> valueList = new();
    [SerializeField] private float realLevel;

    /// <summary>Played on each level gained.</summary>
    public SfxData? upgradeSfx;

    /// <summary>The price follows the partial purchases made instead of the level.</summary>
    public bool isPartial;

    private float _currentCost;

    /// <summary>After each level gained, with the new level.</summary>
    public event Action<int>? OnUpgrade;

    /// <summary>After each level gained, with the new real level.</summary>
    public event Action<float>? OnUpgradeRealLevel;

    public event Action? OnUpgradeFinished;

    public string UpgradeName { get => upgradeName; set => upgradeName = value; }

    public int UpgradeLevel
    {
        get => level;
        set => level = value;
    }

    public int MaxLevel { get => maxLevel; set => maxLevel = value; }
    public string Title { get => title; set => title = value; }
    public string Description => descriptionPrefix + GetUpgradeCurrentRealValue().ToString(CultureInfo.InvariantCulture) + descriptionSuffix;
    public UiSprite Icon { get => icon; set => icon = value; }
    public float RealUpgradeLevel => realLevel;

    /// <summary>Price of the next level.</summary>
    public float Cost => _currentCost;

    /// <summary>All partial purchases ever made of this upgrade.</summary>
    public int PartialLevel => Preferences.GetInt(PartialTotalKey(upgradeName));

    /// <summary>Levels of this upgrade granted without payment; they do not raise the price.</summary>
    public int RewardedPurchaseCount => UpgradeStatic.GetUpgradeButtonValue(upgradeName);

    public static string PartialLevelKey(string name) => "Partial_Level_" + name;
    public static string PartialToggleKey(string name) => "Partial_Toggle_" + name;
    public static string PartialTotalKey(string name) => "Partial_Toggle_" + name + "Total";

    /// <summary>One level up, unless at the maximum; <paramref name="isRewarded"/> levels are granted without payment.</summary>
    public void Upgrade(bool isRewarded)
    {
        if (level >= maxLevel) return;
        level += 1;
        if (isRewarded) UpgradeStatic.UpgradeButtonDictionary[upgradeName] = UpgradeStatic.GetUpgradeButtonValue(upgradeName) + 1;
        upgradeSfx?.PlaySfx();
        _currentCost = GetTotalCost();
        CalculateRealLevel();
        OnUpgrade?.Invoke(level);
        OnUpgradeRealLevel?.Invoke(realLevel);
        OnUpgradeFinished?.Invoke();
    }

    public void SyncCurrentCost()
    {
        _currentCost = GetTotalCost();
        CalculateRealLevel();
    }

    public float GetTargetRealValue(int targetLevel) => StepLookup(levelToRealValueDict, targetLevel);

    public float GetUpgradeCurrentRealValue() => StepLookup(levelToRealValueDict, level);

    /// <summary>The values of every level reached, summed (an income upgrade at 0.1 + 0.1 gives 0.2).</summary>
    public float GetTotalRealValue()
    {
        float sum = 0f;
        for (int l = 0; l < level; l++) sum += GetTargetRealValue(l);
        return sum;
    }

    /// <summary>The begin cost plus a price step per paid level, never above the cap.</summary>
    public float GetTotalCost() => CostAtPaidLevels(isPartial ? PartialLevel : level);

    /// <summary>The price after one more purchase (a partial press or a level), the cap of the current level kept.</summary>
    public float GetCostAfterNextPurchase() => CostAtPaidLevels((isPartial ? PartialLevel : level) + 1L);

    /// <summary>
    /// A purchase after the next one is still on sale; a partial upgrade counts as on sale below its top level, as
    /// only its button knows how many presses finish a level.
    /// </summary>
    public bool CanBuyAfterNextPurchase => level + 1 < maxLevel || (isPartial && level < maxLevel);

    private float CostAtPaidLevels(long paidLevels)
    {
        float cap = CurrentCap();
        int n = Math.Max(0, (int)Math.Min(paidLevels - RewardedPurchaseCount, int.MaxValue));
        double cost = beginCost + StepSum(levelToCostValueDict, n, cap);
        return (float)Math.Min(cost, cap);
    }

    /// <summary>
    /// The sum of min(step lookup at t, <paramref name="cap"/>) for t = 0 .. n − 1, one run of levels per key: the
    /// lookup only changes where a key is reached, so a level of millions costs as little as level 3.
    /// </summary>
    private static double StepSum(SerializedDictionary<int, float> map, int n, float cap)
    {
        double sum = 0;
        int t = 0;
        while (t < n)
        {
            float step = MathF.Min(StepLookup(map, t), cap);
            int end = Math.Min(n, NextKeyAbove(map, t));
            sum += (double)step * (end - t);
            t = end;
        }
        return sum;
    }

    private static int NextKeyAbove(SerializedDictionary<int, float> map, int x)
    {
        int next = int.MaxValue;
        foreach (var pair in map)
        {
            if (pair.Key > x && pair.Key < next) next = pair.Key;
        }
        return next;
    }

    // The caps list holds each cap from its key's level on, in rising key order.
    private float CurrentCap()
    {
        if (!useUpCostList) return upCost;
        float cap = upCost;
        foreach (var pair in upCostDict)
        {
            if (pair.Key > level) break;
            cap = pair.Value;
        }
        return cap;
    }

    /// <summary>The value of the largest key not above <paramref name="x"/>; the first entry's when none lies above it; 0 when empty.</summary>
    private static float StepLookup(SerializedDictionary<int, float> map, int x)
    {
        bool first = true;
        int key = 0;
        float value = 0f;
        foreach (var pair in map)
        {
            if (first)
            {
                first = false;
                key = pair.Key;
                value = pair.Value;
            }
            else if (pair.Key > key && pair.Key <= x)
            {
                key = pair.Key;
                value = pair.Value;
            }
        }
        return value;
    }

    private void CalculateRealLevel()
    {
        if (useList)
        {
            if (valueList.Count > 0) realLevel = valueList[Math.Min(level, valueList.Count - 1)];
            return;
        }
        var c = curve;
        if (c is null) return;
        float t = (float)Mathc.ClampedMap(level, 0, maxLevel, c.FirstKeyTime, c.LastKeyTime);
        float a = c.Evaluate(t);
        float smallest = 999f;
        float largest = -999f;
        // A precision of 0 or less would never reach 1; sample at the default then.
        float step = curvePrecision > 0f ? curvePrecision : 0.01f;
        for (int i = 0; ; i++)
        {
            float time = i * step;
            if (time > 1f) break;
            float sample = c.Evaluate(time);
            if (sample < smallest) smallest = sample;
            if (sample > largest) largest = sample;
        }
        float mapped = (float)Mathc.ClampedMap(a, smallest, largest, 0, maxLevel);
        // A flat curve or a maximum level of 0 maps through an empty range.
        realLevel = float.IsNaN(mapped) ? 0f : mapped;
    }
}
