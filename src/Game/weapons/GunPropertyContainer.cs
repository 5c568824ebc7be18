using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// One gun statistic: an abstract level (base + temporary + permanent) mapped through a designer curve onto
/// a real value. The real value is recomputed only when a level part changes.
/// </summary>
[Serializable]
public sealed class GunPropertyContainer
{
    // Inspector labels only.
    public string totalValueString = "";
    public string fireRateValueString = "";
    public string damageValueString = "";
    public string speedValueString = "";
    public string rangeValueString = "";

    public UpgradeType upgradeType;
    public float baseValue;
    public float temporaryUpgrade;
    public float permanentUpgrade;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Sampling step for the curve's extremes; below 0.01 the value is frozen.</summary>
    public float curvePrecision = 0.1f;
    public float rangeMin;
    public float rangeMax;
    public float realMin;
    public float realMax;
    [SerializeField] private float realValue;

    public const float MinPrecision = 0.01f;

    public float RealValue { get => realValue; set => realValue = value; }

    public float TotalLevel => baseValue + temporaryUpgrade + permanentUpgrade;

    public void UpdateRealValue()
    {
        if (curvePrecision < MinPrecision || curve is null || curve.Length == 0) return;
        float t = (float)Mathc.ClampedMap(TotalLevel, rangeMin, rangeMax, curve.FirstKeyTime, curve.LastKeyTime);
        // An empty level range maps every level onto the curve's start.
        if (float.IsNaN(t)) t = curve.FirstKeyTime;
        float v = curve.Evaluate(t);
        FindExtremes(out float minimum, out float maximum);
        float mapped = (float)Mathc.ClampedMap(v, minimum, maximum, realMin, realMax);
        // A flat curve has no span to map from: it stays at the low end.
        realValue = float.IsNaN(mapped) ? realMin : mapped;
    }

    public void ResetTemporaryUpgrades()
    {
        temporaryUpgrade = 0f;
        UpdateRealValue();
    }

    /// <summary>
    /// Designer tool: finds the base level that, with the current temporary and permanent parts, yields the
    /// typed-in real value. Not used at run time.
    /// </summary>
    public void ValidateBaseValue()
    {
        if (curvePrecision < MinPrecision || curve is null || curve.Length == 0) return;
        float extra = temporaryUpgrade + permanentUpgrade;
        float first = curve.FirstKeyTime;
        float last = curve.LastKeyTime;
        FindExtremes(out float minimum, out float maximum);
        float b = (float)Mathc.ClampedMap(realValue, realMin, realMax, minimum, maximum);
        // The curve time whose value is nearest the target (the earliest of equals), so the base round-trips.
        float c = -1f;
        float best = 0.01f;
        for (int i = 0; i <= 1000; i++)
        {
            float s = i * 0.001f;
            float miss = MathF.Abs(curve.Evaluate(s) - b);
            if (miss > best) continue;
            if (c >= 0f && miss == best) continue;
            best = miss;
            c = s;
        }
        if (c < 0f) return;
        float level = (float)Mathc.ClampedMap(c, first, last, rangeMin, rangeMax);
        if (!float.IsNaN(level)) baseValue = level - extra;
        realValue = Math.Clamp(realValue, MathF.Min(realMin, realMax), MathF.Max(realMin, realMax));
    }

    private void FindExtremes(out float minimum, out float maximum)
    {
        maximum = -999f;
        minimum = 999f;
        // By index, so float steps do not drift past the last sample.
        for (int i = 0; ; i++)
        {
            float time = i * curvePrecision;
            if (time > 1f + 1e-6f) break;
            float sample = curve.Evaluate(time);
            if (sample > maximum) maximum = sample;
            if (sample < minimum) minimum = sample;
        }
    }
}
