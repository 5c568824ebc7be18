/*
 * Gathers the game's mapping and arc formulas, list and random helpers, direction tests between
 * nodes, and a short-lived store of debug lines. Most of it is stateless apart from drawing on the
 * engine's Rand. The SmoothCurve methods add Arc to a straight path between two points, and
 * CheckInFront can feed DebugLines, which keeps a separate list per thread for a host to read
 * through Lines.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>Mapping, stepping and arc helpers shared by the game.</summary>
public static class Mathc
{
    /// <summary>
    /// Climbs from baseValue at level 0 to baseValue + 1 at level 1, then turns down again.
    /// </summary>
    public static float OutSine(float baseValue, float currentLevel) => MathF.Sin(currentLevel * MathF.PI * 0.5f) + baseValue;

    /// <summary>
    /// Adds the level and its power of 2.5: level 4 gives 4 + 32 above the base. A negative level
    /// gives NaN, since its fifth power has no real root.
    /// </summary>
    public static float SquareRoot(float baseValue, float currentLevel) => baseValue + currentLevel + MathF.Sqrt(MathF.Pow(currentLevel, 5f));

    /// <summary>Linear map of x from [inMin, inMax] to [outMin, outMax], not clamped.</summary>
    public static double Map(double x, double inMin, double inMax, double outMin, double outMax)
        => (x - inMin) * (outMax - outMin) / (inMax - inMin) + outMin;

    /// <summary>Like <see cref="Map"/> but held at the ends of the input range, rising or falling.</summary>
    public static double ClampedMap(double x, double inMin, double inMax, double outMin, double outMax)
    {
        // A falling range swaps the comparisons but not the outputs. With input 10 to 0 and output
        // 0 to 1, an x of 12 gives 0, 5 gives 0.5 and -1 gives 1.
        if (inMin < inMax)
        {
            if (x < inMin) return outMin;
            if (x > inMax) return outMax;
        }
        else
        {
            if (x > inMin) return outMin;
            if (x < inMax) return outMax;
        }
        return Map(x, inMin, inMax, outMin, outMax);
    }

    /// <summary>
    /// The edge itself counts as reached, so the differences in InSquare include the lower bound of
    /// a range and exclude the upper one.
    /// </summary>
    public static double Step(double x, double edge) => x >= edge ? 1.0 : 0.0;

    /// <summary>The single value x tested against both ranges (as the game has always done).</summary>
    public static bool InSquare(double x, double minX, double minY, double width, double height)
        => (Step(x, minX) - Step(x, minX + width)) * (Step(x, minY) - Step(x, minY + height)) == 1.0;

    /// <summary>
    /// The straight path stops at the ends, but the arc takes the unclamped t and continues
    /// downward: at t 1.5 with height 2 it adds 8 × (1.5 - 2.25) = -6 to the end point's Y.
    /// </summary>
    public static Vector2 SmoothCurve(Vector2 start, Vector2 end, float height, float t)
    {
        float a = Mathf.Clamp01(t);
        var p = Vector2.Lerp(start, end, a);
        return new Vector2(p.X, p.Y + Arc(height, t));
    }

    public static Vector3 SmoothCurveX(Vector3 start, Vector3 end, float height, float t)
    {
        var p = Vector3.Lerp(start, end, Mathf.Clamp01(t));
        return new Vector3(p.X + Arc(height, t), p.Y, p.Z);
    }

    public static Vector3 SmoothCurveY(Vector3 start, Vector3 end, float height, float t)
    {
        var p = Vector3.Lerp(start, end, Mathf.Clamp01(t));
        return new Vector3(p.X, p.Y + Arc(height, t), p.Z);
    }

    public static Vector3 SmoothCurveZ(Vector3 start, Vector3 end, float height, float t)
    {
        var p = Vector3.Lerp(start, end, Mathf.Clamp01(t));
        return new Vector3(p.X, p.Y, p.Z + Arc(height, t));
    }

    /// <summary>The road's cross-section for steering: tan(x² / division) × multiplier.</summary>
    public static float CartesianFormula(float x, float divisionFactor, float multiplierFactor)
        => MathF.Tan(x * x / divisionFactor) * multiplierFactor;

    // 0 at both ends, height at the middle, negative outside [0, 1].
    private static float Arc(float height, float x) => 4f * height * (x - x * x);
}

/// <summary>Random picks and list editing.</summary>
public static class ListExtensions
{
    /// <summary>
    /// The list must hold at least one item, as an empty one has no valid index.
    /// </summary>
    public static T MrRandomItem<T>(this IList<T> list) => list[Rand.Range(0, list.Count)];

    public static T MrRandomItemRemove<T>(this IList<T> list)
    {
        var item = list.MrRandomItem();
        list.Remove(item);
        return item;
    }

    public static void MrShuffle<T>(this IList<T> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            // Draws from i to the last position, i included, so an item may stay where it is.
            // Drawing from the whole list each time would make some orders likelier than others.
            int j = i + Rand.Range(0, list.Count - i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void MrAddToFront<T>(this IList<T> list, T item) => list.Insert(0, item);

    public static void MrAddBeforeOf<T>(this IList<T> list, T item, T newItem)
    {
        int index = list.IndexOf(item);
        // Absent: IndexOf is -1, an index error, as before.
        list.Insert(index, newItem);
    }

    /// <summary>
    /// If the item is absent, IndexOf gives -1 and the new item goes to the front.
    /// </summary>
    public static void MrAddAfterOf<T>(this IList<T> list, T item, T newItem) => list.Insert(list.IndexOf(item) + 1, newItem);

    /// <summary>
    /// For value types, an empty list looks the same as a stored default such as 0; MrHasAny tells
    /// them apart.
    /// </summary>
    public static T? MrFirstOrDefault<T>(this IList<T> list) => list.Count > 0 ? list[0] : default;

    public static T? MrLastOrDefault<T>(this IList<T> list) => list.Count > 0 ? list[^1] : default;

    public static bool MrHasAny<T>(this ICollection<T> list) => list.Count > 0;

    public static T? MrLastOrDefaultRemove<T>(this IList<T> list)
    {
        if (list.Count == 0) return default;
        var item = list[^1];
        list.Remove(item);
        return item;
    }
}

/// <summary>Random numbers and enum values from the engine's global generator.</summary>
public static class RandomExtension
{
    /// <summary>
    /// The incoming number is ignored and overwritten. The upper bound is exclusive, so 1 to 3 with
    /// isIncludeV2 draws from Range(1, 4).
    /// </summary>
    public static void MrGetRandomInt(ref int currentNumber, int v1, int v2, bool isIncludeV2)
        => currentNumber = Rand.Range(v1, isIncludeV2 ? v2 + 1 : v2);

    public static void MrGetRandomFloat(ref float currentNumber, float v1, float v2) => currentNumber = Rand.Range(v1, v2);

    /// <summary>
    /// Fits enums numbered from 0 without gaps or aliases, because it draws a number below the
    /// count of names and ToObject does not check that it is defined. CoreEaseType has 36 names, so
    /// it draws 0 to 35.
    /// </summary>
    public static T MrGetRandomEnum<T>() where T : struct, Enum
    {
        int n = Enum.GetNames<T>().Length;
        int value = Rand.Range(0, n);
        return (T)Enum.ToObject(typeof(T), value);
    }
}

/// <summary>Front and side tests between two nodes.</summary>
public static class DotHelper
{
    public static bool CheckInFront(Transform you, Transform target, bool canLogLine = false)
    {
        // Zero counts as in front, so a target exactly to the side or at the same position passes.
        bool inFront = Vector3.Dot(you.Forward, target.Position - you.Position) >= 0f;
        if (canLogLine) DebugLines.Add(you.Position, target.Position, inFront ? Color.Green : Color.Red);
        return inFront;
    }

    /// <summary>
    /// The sign of this triple product gives the side: with Forward along +Z and Up along +Y, a
    /// target toward +X returns true. One straight ahead, behind or directly above gives 0, hence
    /// false.
    /// </summary>
    public static bool CheckInLeft(Transform you, Transform target)
        => Vector3.Dot(you.Up, Vector3.Cross(you.Forward, target.Position - you.Position)) > 0f;
}

/// <summary>Developer lines drawn for one frame by hosts that draw them; kept small and bounded.</summary>
public static class DebugLines
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, int Frame);

    [ThreadStatic] private static List<Line>? _linesOfThread;
    /// <summary>
    /// Created on first use in each thread, since an initializer on a ThreadStatic field would run
    /// for one thread only.
    /// </summary>
    private static List<Line> _lines => _linesOfThread ??= new();

    public static IReadOnlyList<Line> Lines => _lines;

    public static void Add(Vector3 from, Vector3 to, Color color)
    {
        int frame = World.Current?.Clock.FrameCount ?? 0;
        // Checking the first line is enough because the stored lines all share one frame. Old
        // lines stay until the next Add in another frame.
        if (_lines.Count > 0 && _lines[0].Frame != frame) _lines.Clear();
        // Past 256 lines, further ones are dropped until the frame changes. Without a world the
        // frame stays 0, so this cap is what bounds the list.
        if (_lines.Count < 256) _lines.Add(new Line(from, to, color, frame));
    }
}
