using TapeRunner.Engine;

namespace TapeRunner.Game.Progression;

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
        _growthStopLogged = false;
        for (int i = 0; i < expDataList.Count; i++) _currentList.Add(expDataList[i]);
    }

    /// <summary>Past this many rows the table stops growing: only a broken total gets there.</summary>
    public const int MaxWorkingRows = 1 << 16;

    private bool _growthStopLogged;

    /// <summary>
    /// Appends copies of the designer's rows, each shifted by the table's end, until the table reaches past
    /// <paramref name="targetExp"/>, however large the change. The copies keep the gun level of the designer's
    /// last row: a gun past the table stays at its top model instead of falling back to the first.
    /// </summary>
    public void CheckAndUpdateList(float targetExp)
    {
        if (!float.IsFinite(targetExp) || expDataList.Count == 0) return;
        float max = GetGlobalMaxExp();
        if (targetExp < max) return;
        int topLevel = TopDesignerLevel();
        while (targetExp >= max)
        {
            if (_currentList.Count + expDataList.Count > MaxWorkingRows)
            {
                StopGrowing(targetExp);
                return;
            }
            float next = max;
            for (int i = 0; i < expDataList.Count; i++)
            {
                var copy = new ExpData(expDataList[i], max, topLevel);
                _currentList.Add(copy);
                if (copy.TargetExp > next) next = copy.TargetExp;
            }
            // A table whose rows do not rise (or a total so large that adding a period changes nothing) cannot
            // be covered by copies.
            if (next <= max)
            {
                StopGrowing(targetExp);
                return;
            }
            max = next;
        }
    }

    private void StopGrowing(float targetExp)
    {
        if (_growthStopLogged) return;
        _growthStopLogged = true;
        Log.Warning($"The experience table stops growing at {_currentList.Count} rows; a total of {targetExp} lies past its end.");
    }

    /// <summary>The gun level of the designer's highest row.</summary>
    private int TopDesignerLevel()
    {
        int level = 0;
        float top = float.NegativeInfinity;
        for (int i = 0; i < expDataList.Count; i++)
        {
            if (expDataList[i].TargetExp < top) continue;
            top = expDataList[i].TargetExp;
            level = expDataList[i].Level;
        }
        return level;
    }

    /// <summary>The number of thresholds reached at <paramref name="totalExp"/>; equal thresholds each count.</summary>
    public int GetCurrentLevel(float totalExp)
    {
        int count = 0;
        for (int i = 0; i < _currentList.Count; i++)
            if (_currentList[i].TargetExp <= totalExp) count++;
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
            float t = _currentList[i].TargetExp;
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
            float t = _currentList[i].TargetExp;
            if (t > x && t < max) max = t;
        }
        return max;
    }

    internal float GetGlobalMaxExp()
    {
        if (_currentList.Count == 0) return 0f;
        float max = _currentList[0].TargetExp;
        for (int i = 1; i < _currentList.Count; i++)
            if (_currentList[i].TargetExp > max) max = _currentList[i].TargetExp;
        return max;
    }

    /// <summary>The first row whose threshold lies within 0.1 of <paramref name="value"/>.</summary>
    internal ExpData? GetTargetExpData(float value)
    {
        for (int i = 0; i < _currentList.Count; i++)
            if (MathF.Abs(_currentList[i].TargetExp - value) <= 0.1f) return _currentList[i];
        return null;
    }
}
