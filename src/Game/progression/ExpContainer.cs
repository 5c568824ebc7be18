using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>
/// The experience table. Lookups use a working copy of the designer's rows that grows by one shifted copy of
/// them whenever the total reaches its end, so the table repeats itself for ever. Work on a copy of the asset:
/// growing the working table must not change the designer's data.
/// </summary>
public sealed class ExpContainer : DataAsset
{
    /// <summary>In ascending order of threshold, starting with a row at 0.</summary>
    public List<ExpData> expDataList = new();

    private readonly List<ExpData> _currentList = new();

    /// <summary>The rows every lookup uses.</summary>
    public IReadOnlyList<ExpData> CurrentList => _currentList;

    /// <summary>Starts the working table over with the designer's rows.</summary>
    public void Initialize()
    {
        _currentList.Clear();
        for (int i = 0; i < expDataList.Count; i++) _currentList.Add(expDataList[i]);
    }

    /// <summary>Once <paramref name="targetExp"/> reaches the table's end, appends one copy of the designer's rows shifted by that end.</summary>
    public void CheckAndUpdateList(float targetExp)
    {
        float max = GetGlobalMaxExp();
        if (targetExp < max) return;
        for (int i = 0; i < expDataList.Count; i++) _currentList.Add(new ExpData(expDataList[i], max));
    }

    /// <summary>The number of thresholds reached at <paramref name="totalExp"/>; equal thresholds each count.</summary>
    public int GetCurrentLevel(float totalExp)
    {
        int count = 0;
        for (int i = 0; i < _currentList.Count; i++)
            if (_currentList[i].targetExp <= totalExp) count++;
        return count;
    }

    /// <summary>The row of the last threshold reached, or null when the table has none there.</summary>
    public ExpData? GetCurrentExpData(float target) => GetTargetExpData(CalculateLocalMinExp(target));

    /// <summary>The row of the next threshold, or null past the end of the table.</summary>
    public ExpData? GetNextExpData(float target) => GetTargetExpData(CalculateLocalMaxExp(target));

    /// <summary>How far <paramref name="targetExp"/> is through its range, 0..1.</summary>
    public float GetPercent(float targetExp)
    {
        var (min, max) = GetMinMax(targetExp);
        return Math.Clamp((float)Mathc.Map(targetExp, min, max, 0, 1), 0f, 1f);
    }

    /// <summary>The last threshold reached and the next one (positive infinity past the end of the table).</summary>
    public (float Min, float Max) GetMinMax(float targetExp) => (CalculateLocalMinExp(targetExp), CalculateLocalMaxExp(targetExp));

    internal float CalculateLocalMinExp(float x)
    {
        float min = 0f;
        bool found = false;
        for (int i = 0; i < _currentList.Count; i++)
        {
            float t = _currentList[i].targetExp;
            if (t <= x && (!found || t > min))
            {
                min = t;
                found = true;
            }
        }
        return min;
    }

    internal float CalculateLocalMaxExp(float x)
    {
        float max = float.PositiveInfinity;
        for (int i = 0; i < _currentList.Count; i++)
        {
            float t = _currentList[i].targetExp;
            if (t > x && t < max) max = t;
        }
        return max;
    }

    internal float GetGlobalMaxExp()
    {
        if (_currentList.Count == 0) return 0f;
        float max = _currentList[0].targetExp;
        for (int i = 1; i < _currentList.Count; i++)
            if (_currentList[i].targetExp > max) max = _currentList[i].targetExp;
        return max;
    }

    /// <summary>The first row whose threshold lies within 0.1 of <paramref name="value"/>.</summary>
    internal ExpData? GetTargetExpData(float value)
    {
        for (int i = 0; i < _currentList.Count; i++)
            if (MathF.Abs(_currentList[i].targetExp - value) <= 0.1f) return _currentList[i];
        return null;
    }
}
