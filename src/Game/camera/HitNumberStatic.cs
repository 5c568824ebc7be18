using System.Globalization;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// Spawns the floating hit words and numbers from the coin spawner's templates. Every hit word moves the word
/// and colour on; after 20 of them the next hit is a critical instead. The counts carry over between levels.
/// </summary>
public static class HitNumberStatic
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public int HitCount;
        public int CritCounter;
        // Where and when the last words went up, so a burst of hits spreads out instead of piling up.
        public readonly Vector3[] RecentAt = new Vector3[RecentWords];
        public readonly double[] RecentTime = new double[RecentWords];
        public int RecentNext;

        // Labels words must not cover (a door's value): where they stand and half their size.
        public readonly List<Transform> Labels = new(64);
        public readonly List<Vector2> LabelHalves = new(64);
        public readonly List<Vector3> LabelOffsets = new(64);

        public StaticState() => Array.Fill(RecentTime, double.NegativeInfinity);
    }

    private const int RecentWords = 12;
    // A word stays in the way this long: about the time it takes to rise clear of the spot.
    private const double CrowdSeconds = 0.5;
    // The space one word takes, in metres.
    private const float WordWidth = 1.0f;
    private const float WordHeight = 0.5f;

    // Places tried in turn for a word whose spot is taken: above, then up to either side, then higher.
    private static readonly Vector3[] Steps =
    [
        new(0f, 0f, 0f), new(0f, 0.55f, 0f), new(-1.05f, 0.3f, 0f), new(1.05f, 0.3f, 0f),
        new(0f, 1.1f, 0f), new(-1.05f, 0.85f, 0f), new(1.05f, 0.85f, 0f), new(0f, 1.65f, 0f), new(0f, 2.2f, 0f),
    ];

    /// <summary>
    /// Keeps hit words off a label that stands <paramref name="offset"/> from <paramref name="anchor"/>, half
    /// <paramref name="halfSize"/> metres across and high, for as long as it is registered.
    /// </summary>
    public static void KeepClearOf(Transform anchor, Vector3 offset, Vector2 halfSize)
    {
        var s = S;
        if (s.Labels.Contains(anchor)) return;
        s.Labels.Add(anchor);
        s.LabelOffsets.Add(offset);
        s.LabelHalves.Add(halfSize);
    }

    public static void StopKeepingClearOf(Transform label)
    {
        var s = S;
        int i = s.Labels.IndexOf(label);
        if (i < 0) return;
        s.Labels.RemoveAt(i);
        s.LabelOffsets.RemoveAt(i);
        s.LabelHalves.RemoveAt(i);
    }

    /// <summary>Hit words shown before a hit becomes a critical.</summary>
    public const int HitsPerCritical = 20;

    private static readonly string[] HitTexts = ["HIT", "POW", "OUCH", "ZBAM", "PAT"];

    // Round the colour wheel from red to orange; with five words a word-colour pair repeats every 55 hits.
    private static readonly Color[] HitColors =
    [
        new(1.00f, 0.03f, 0.10f, 1f),
        new(1.00f, 0.03f, 0.54f, 1f),
        new(1.00f, 0.03f, 0.98f, 1f),
        new(0.75f, 0.03f, 1.00f, 1f),
        new(0.54f, 0.03f, 1.00f, 1f),
        new(0.31f, 0.03f, 1.00f, 1f),
        new(0.03f, 0.05f, 1.00f, 1f),
        new(0.03f, 1.00f, 0.35f, 1f),
        new(0.74f, 1.00f, 0.03f, 1f),
        new(1.00f, 0.85f, 0.03f, 1f),
        new(1.00f, 0.54f, 0.03f, 1f),
    ];

    /// <summary>Hit words shown so far; picks the word and the colour.</summary>
    public static int HitCount { get => S.HitCount; private set => S.HitCount = value; }

    /// <summary>Hit words since the last critical hit or soft shake.</summary>
    public static int CritCounter { get => S.CritCounter; internal set => S.CritCounter = value; }

    public static IReadOnlyList<string> HitTextsList { get; } = Array.AsReadOnly(HitTexts);

    public static IReadOnlyList<Color> HitColorList { get; } = Array.AsReadOnly(HitColors);

    /// <summary>Makes the word tables and this world's counts now (while a level loads), not at the first hit word.</summary>
    public static void Prepare()
    {
        _ = S;
        _ = HitTexts.Length + HitColors.Length;
    }

    /// <summary>Starts both counts from zero (a new session, developer tools).</summary>
    public static void ResetCounters()
    {
        HitCount = 0;
        CritCounter = 0;
    }

    /// <summary>
    /// A hit word at <paramref name="spawnPos"/>, or, once 20 words have been shown since the last critical or
    /// shake, a critical hit instead (which leaves the word count where it is).
    /// </summary>
    public static void SpawnHitText(Vector3 spawnPos)
    {
        if (CritCounter >= HitsPerCritical)
        {
            CriticalHitREvent.HitAndPublish(spawnPos);
            return;
        }
        var copy = Spawn(Templates?.HitNumber, FreeSpot(spawnPos));
        copy?.SetLeftText(GetHitText(), true, GetHitColor());
        // Every hit word has its hit sound, whose pitch climbs while the hits keep coming.
        PlayFx.BasicHit();
        HitCount++;
        CritCounter++;
    }

    /// <summary>The first place near <paramref name="at"/> that no word of the last half second covers; it is then taken.</summary>
    internal static Vector3 FreeSpot(Vector3 at)
    {
        var s = S;
        double now = World.Current is { } w ? w.Clock.TimeAsDouble : 0.0;
        var spot = at + Steps[^1];
        for (int k = 0; k < Steps.Length; k++)
        {
            var candidate = at + Steps[k];
            if (Clear(s, candidate, now))
            {
                spot = candidate;
                break;
            }
        }
        s.RecentAt[s.RecentNext] = spot;
        s.RecentTime[s.RecentNext] = now;
        s.RecentNext = (s.RecentNext + 1) % RecentWords;
        return spot;
    }

    private static bool Clear(StaticState s, Vector3 p, double now)
    {
        for (int i = 0; i < RecentWords; i++)
        {
            double age = now - s.RecentTime[i];
            if (age >= CrowdSeconds) continue;
            var d = p - s.RecentAt[i];
            if (MathF.Abs(d.X) < WordWidth && MathF.Abs(d.Y) < WordHeight && MathF.Abs(d.Z) < 2f) return false;
        }
        for (int i = 0; i < s.Labels.Count; i++)
        {
            var label = s.Labels[i];
            if (!label.IsAlive() || !label.GameObject.ActiveInHierarchy) continue;
            var d = p - (label.Position + s.LabelOffsets[i]);
            var half = s.LabelHalves[i];
            if (MathF.Abs(d.X) < half.X + WordWidth * 0.5f && MathF.Abs(d.Y) < half.Y + WordHeight * 0.5f && MathF.Abs(d.Z) < 2f) return false;
        }
        return true;
    }

    public static string GetHitText() => HitTexts[HitCount % HitTexts.Length];

    public static Color GetHitColor() => HitColors[HitCount % HitColors.Length];

    public static Color GetNumberColor() => HitColors[HitCount % HitColors.Length];

    /// <summary>The plain number template with <paramref name="value"/> as its word; null without the template.</summary>
    public static FloatingText? SpawnNumber(Vector3 spawnPos, float value)
    {
        var copy = Spawn(Templates?.BasicNumber, spawnPos);
        copy?.SetLeftText(string.Format(CultureInfo.InvariantCulture, "{0}", value));
        return copy;
    }

    public static FloatingText? SpawnMoney(Vector3 spawnPos, float value)
    {
        var copy = Spawn(Templates?.MoneyNumber, spawnPos);
        if (copy is not null) ShowNumber(copy, value);
        return copy;
    }

    /// <summary>The obstacle template with <paramref name="value"/> as its word (empty when there is none).</summary>
    public static FloatingText? SpawnObstacleNumber(Vector3 spawnPos, string? value)
    {
        var copy = Spawn(Templates?.ObstacleNumber, spawnPos);
        copy?.SetLeftText(value ?? "");
        return copy;
    }

    public static FloatingText? DecreaseExp(Vector3 spawnPos, float value)
    {
        var copy = Spawn(Templates?.DecreaseExp, spawnPos);
        if (copy is not null) ShowNumber(copy, value);
        return copy;
    }

    internal static FloatingText? SpawnCriticalNumber(Vector3 spawnPos) => Spawn(Templates?.CriticalHitNumber, spawnPos);

    // The spawner of a scene that has gone keeps its static slot; its templates are not used then.
    private static CoinSpawner? Templates => CoinSpawner.Instance.IsAlive() ? CoinSpawner.Instance : null;

    // A missing spawner or template shows nothing: hits go on without their floating text.
    private static FloatingText? Spawn(FloatingNumber? template, Vector3 spawnPos)
    {
        if (!template.IsAlive()) return null;
        var text = template.Text;
        return text.IsAlive() ? FloatingTextPool.Spawn(text, spawnPos) : null;
    }

    // Whole values without decimals, others with one.
    private static void ShowNumber(FloatingText copy, float value)
    {
        if (value == MathF.Floor(value) && MathF.Abs(value) < long.MaxValue) copy.SetNumber((long)value);
        else copy.SetNumber(value, 1);
    }
}
