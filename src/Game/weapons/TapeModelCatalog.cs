using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>Roll models by level (keys 0 … count − 1; models repeat after the end), with the size and wound curves.</summary>
public sealed class TapeModelCatalog : DataAsset
{
    public SerializedDictionary<int, TapeModel> levelBasedTapeDict = new();
    public AnimationCurve scaleCurve = new();
    public AnimationCurve blendPercentCurve = new();

    /// <summary>The model for <paramref name="level"/>: the wrapped lookup.</summary>
    public TapeModel? GetTapeModelByLevel(int level) => GetModdedTapeModel(level);

    /// <summary>The entry under level mod the number of entries; null when the table is empty.</summary>
    public TapeModel? GetModdedTapeModel(int level)
    {
        int count = levelBasedTapeDict.Count;
        if (count == 0) return null;
        return levelBasedTapeDict.TryGetValue(TapeColorCatalog.Wrap(level, count), out var model) ? model : null;
    }

    /// <summary>The entry with the largest key not above <paramref name="level"/> (kept for tools; rolls use the wrapped lookup).</summary>
    public TapeModel? GetFlooredTapeModel(int level)
    {
        TapeModel? best = null;
        int bestKey = int.MinValue;
        foreach (var pair in levelBasedTapeDict)
        {
            if (pair.Key > level || pair.Key < bestKey) continue;
            bestKey = pair.Key;
            best = pair.Value;
        }
        return best;
    }

    public float GetScaleByLevel(int level) => Evaluate(scaleCurve, level);

    public float GetBlendPercent(int level) => Evaluate(blendPercentCurve, level);

    // A curve without keys means "no change": 1.
    private static float Evaluate(AnimationCurve? curve, int level) =>
        curve is null || curve.Length == 0 ? 1f : curve.Evaluate(level);
}

/// <summary>The colour entries of the rolls; colours repeat after the end of the list.</summary>
public sealed class TapeColorCatalog : DataAsset
{
    public List<TapeColorData> tapeColorDataList = new();

    public TapeColorData? GetTapeColorData(int level)
    {
        int count = tapeColorDataList.Count;
        return count == 0 ? null : tapeColorDataList[Wrap(level, count)];
    }

    // Levels below zero wrap from the end rather than missing the table.
    internal static int Wrap(int level, int count)
    {
        int m = level % count;
        return m < 0 ? m + count : m;
    }
}

/// <summary>One colour of tape: the colour and the materials of the roll, its trail, its ribbon and a stack's tape line.</summary>
public sealed class TapeColorData : DataAsset
{
    [SerializeField] private Color targetColor = Color.White;
    [SerializeField] private Material? tapeMaterial;
    [SerializeField] private Material? trailRendererMaterial;
    [SerializeField] private Material? ribbonMaterial;
    [SerializeField] private Material? lineRendererMaterial;

    public Color TargetColor { get => targetColor; set => targetColor = value; }
    public Material? TapeMaterial { get => tapeMaterial; set => tapeMaterial = value; }
    public Material? TrailRendererMaterial { get => trailRendererMaterial; set => trailRendererMaterial = value; }
    public Material? RibbonMaterial { get => ribbonMaterial; set => ribbonMaterial = value; }
    public Material? LineRendererMaterial { get => lineRendererMaterial; set => lineRendererMaterial = value; }
}
