/*
 * Holds a stock of counts per index and hands out one index per draw, by remaining count or by a
 * weight list. The remaining counts change with draws and returns, while a second dictionary keeps
 * the starting counts for refilling. A draw picks an index, then Consume books it and refills the
 * stock once it is used up. A separate extension at the end formats byte counts as text.
 */
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>Draws indices at random without replacement from fixed counts; refills itself when empty.</summary>
public sealed class SpawnRate
{
    private readonly Dictionary<int, int> _spawnRateDict = new();
    private readonly Dictionary<int, int> _spawnRateConstDict = new();
    private readonly List<float> _constructRatioList = new();
    private List<float>? _ratio;
    /// <summary>
    /// Net number taken since the last refill. _maxCount minus this is the total still in stock,
    /// which the unweighted draw divides by, so a change to a remaining count needs a matching
    /// change here.
    /// </summary>
    private int _currentCount;
    private int _maxCount;

    public SpawnRate(IList<int> countList)
    {
        for (int k = 0; k < countList.Count; k++)
        {
            _spawnRateDict[k] = countList[k];
            _spawnRateConstDict[k] = countList[k];
            _maxCount += countList[k];
        }
        if (_maxCount <= 0) Log.Error("Rate max count must be bigger than 0");
        // Needs the finished _maxCount, hence a second loop; a total of 0 gives shares of 0
        // instead of a division by zero.
        for (int k = 0; k < countList.Count; k++) _constructRatioList.Add(_maxCount > 0 ? (float)countList[k] / _maxCount : 0f);
    }

    public int Remaining(int index) => _spawnRateDict.TryGetValue(index, out var c) ? c : 0;

    public void Reset()
    {
        _currentCount = 0;
        _maxCount = 0;
        foreach (var pair in _spawnRateConstDict)
        {
            _spawnRateDict[pair.Key] = pair.Value;
            _maxCount += pair.Value;
        }
    }

    public int Get()
    {
        float r = Rand.Range(0.01f, 1f);
        int result = 0;
        float a = 0f;
        float left = _maxCount - _currentCount;
        for (int k = 0; k < _spawnRateDict.Count; k++)
        {
            // Each index owns a slice of 0 to 1 as wide as its share of the stock: remaining
            // counts 1 and 3 give 0 to 0.25 and 0.25 to 1, so r = 0.4 picks index 1. A count of 0
            // gives an empty slice.
            float b = a + _spawnRateDict[k] / left;
            if (r >= a && r < b)
            {
                result = k;
                break;
            }
            a = b;
        }
        Consume(result);
        return result;
    }

    public int Get(List<float> percents)
    {
        float r = Rand.Range(0.01f, 1f);
        var candidates = new List<int>();
        float total = 0f;
        for (int k = 0; k < percents.Count && k < _spawnRateDict.Count; k++)
        {
            // Used-up indices are left out of the total too, so the remaining weights still fill 0
            // to 1.
            if (_spawnRateDict[k] <= 0) continue;
            candidates.Add(k);
            total += percents[k];
        }
        if (total <= 0f)
        {
            total = 0f;
            for (int i = 0; i < candidates.Count; i++)
            {
                int k = candidates[i];
                // Writes into the caller's list, so a list kept by SetNewRatio holds these counts
                // as its weights in later draws.
                if (percents[k] == 0f) percents[k] = _spawnRateDict[k];
                total += percents[k];
            }
        }
        // A draw that lands on no interval (rounding at the top, or no weights) takes the last candidate,
        // or index 0 as the unweighted draw does, rather than an index that does not exist.
        int result = candidates.Count > 0 ? candidates[^1] : 0;
        float a = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            float b = a + percents[candidates[i]] / total;
            if (r >= a && r < b)
            {
                result = candidates[i];
                break;
            }
            a = b;
        }
        Consume(result);
        return result;
    }

    public void SetNewRatio(List<float> percents) => _ratio = percents;

    public int GetWithRatio() => _ratio is null ? Get() : Get(_ratio);

    private void Consume(int index)
    {
        _currentCount++;
        if (_spawnRateDict.ContainsKey(index)) _spawnRateDict[index]--;
        if (_maxCount - _currentCount <= 0) Reset();
    }

    /// <summary>Takes up to <paramref name="count"/> from one index's remaining count.</summary>
    public bool TryGetSpecificCount(int index, int count, out int specificCount)
    {
        specificCount = 0;
        if (!_spawnRateDict.TryGetValue(index, out int left) || left <= 0 || count <= 0) return false;
        // Asking for 5 with 3 left takes 3 and still returns true.
        specificCount = Math.Min(left, count);
        _spawnRateDict[index] = left - specificCount;
        _currentCount += specificCount;
        if (_maxCount - _currentCount <= 0) Reset();
        return true;
    }

    /// <summary>Changes one index's remaining count by <paramref name="count"/>.</summary>
    public bool TryGiveBack(int index, int count)
    {
        if (!_spawnRateDict.TryGetValue(index, out int left)) return false;
        _spawnRateDict[index] = left + count;
        // Can go below zero, since returns are not capped at the starting count; the total in
        // stock still adds up.
        _currentCount -= count;
        return true;
    }

    /// <summary>Each index's share of the counts it was built with.</summary>
    public List<float> GetConstructRatio() => new(_constructRatioList);
}

public enum SizeUnits { Byte = 0, KB = 1, MB = 2, GB = 3, TB = 4, PB = 5, EB = 6, ZB = 7, YB = 8 }

public static class SizeUnitExtension
{
    /// <summary>
    /// The enum value is the power of 1024, so 1536 in KB gives "1.50".
    /// </summary>
    public static string ToSize(this long value, SizeUnits unit)
        => (value / Math.Pow(1024, (int)unit)).ToString("0.00", CultureInfo.InvariantCulture);
}
