using TapeRunner.Engine;

namespace TapeRunner.Game;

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
    public float realValue;

    public const float MinPrecision = 0.01f;

    public float RealValue => realValue;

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

    /// <summary>Designer tool: finds the base level that yields the typed-in real value.</summary>
    public void ValidateBaseValue()
    {
        if (curvePrecision < MinPrecision || curve is null || curve.Length == 0) return;
        float extra = temporaryUpgrade + permanentUpgrade;
        float first = curve.FirstKeyTime;
        float last = curve.LastKeyTime;
        float a = (float)Mathc.ClampedMap(extra, rangeMin, rangeMax, first, last);
        FindExtremes(out float minimum, out float maximum);
        float b = (float)Mathc.ClampedMap(realValue, realMin, realMax, minimum, maximum);
        float c = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float s = i * 0.001f;
            if (MathF.Abs(curve.Evaluate(s) - b) <= 0.01f) c = s;
        }
        if (b > 0f && c <= 0f) return;
        float found = (float)Mathc.ClampedMap(c - a, first, last, rangeMin, rangeMax - extra);
        if (!float.IsNaN(found)) baseValue = found;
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
