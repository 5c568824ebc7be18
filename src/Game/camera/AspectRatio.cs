using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>Where a state's camera stands on screens of one width-to-height ratio.</summary>
[Serializable]
public sealed class AspectRatioData
{
    [SerializeField] private float ratio;
    [SerializeField] private Vector3 position;

    public AspectRatioData() { }

    public AspectRatioData(float ratio, Vector3 position)
    {
        this.ratio = ratio;
        this.position = position;
    }

    public float Ratio => ratio;
    public Vector3 Position { get => position; set => position = value; }
}

/// <summary>
/// A state's camera positions for four reference screen shapes; the one nearest to the screen's aspect is used.
/// </summary>
[Serializable]
public sealed class AspectRatioValues
{
    public AspectRatioData aspect1 = new(0.5f, Vector3.Zero);
    // 9 ÷ 19, the tall phones.
    public AspectRatioData aspect2 = new(0.47368422f, Vector3.Zero);
    public AspectRatioData aspect3 = new(0.5f, Vector3.Zero);
    public AspectRatioData aspect4 = new(0.75f, Vector3.Zero);

    /// <summary>A new list of the four entries, aspect1 first.</summary>
    public List<AspectRatioData> GetAllAspectData() => [aspect1, aspect2, aspect3, aspect4];

    /// <summary>
    /// The entry whose ratio is nearest to <paramref name="aspect"/>; on a tie the earlier entry wins.
    /// Null when a designer emptied all four.
    /// </summary>
    public AspectRatioData? Nearest(float aspect)
    {
        AspectRatioData? best = null;
        float bestDiff = float.PositiveInfinity;
        Consider(aspect1, aspect, ref best, ref bestDiff);
        Consider(aspect2, aspect, ref best, ref bestDiff);
        Consider(aspect3, aspect, ref best, ref bestDiff);
        Consider(aspect4, aspect, ref best, ref bestDiff);
        return best;
    }

    private static void Consider(AspectRatioData? entry, float aspect, ref AspectRatioData? best, ref float bestDiff)
    {
        if (entry is null) return;
        float diff = MathF.Abs(aspect - entry.Ratio);
        // Strictly smaller: the earlier of two equal entries keeps its place.
        if (diff < bestDiff)
        {
            best = entry;
            bestDiff = diff;
        }
    }
}
