using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>On the fail panel: how far the run got, "45 m OF 180 m", read from the level's progress as the panel comes up.</summary>
public sealed class FailPanelDistance : Behaviour
{
    public LevelProgressBar? progress;
    public Text? text;

    private readonly char[] _line = new char[48];

    protected override void Awake() => text?.Reserve(_line.Length);

    protected override void OnEnable()
    {
        if (!text.IsAlive() || !progress.IsAlive()) return;
        text!.Reserve(_line.Length);
        progress!.Refresh();
        text.SetChars(Describe(progress!.Distance, progress.Length, _line));
    }

    /// <summary>The metres run and the level's length, whole metres.</summary>
    public static string Describe(float distance, float length) => new(Describe(distance, length, new char[48]));

    private static ReadOnlySpan<char> Describe(float distance, float length, Span<char> into)
    {
        ((long)MathF.Floor(distance)).TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        " m OF ".AsSpan().CopyTo(into[n..]);
        n += 6;
        ((long)MathF.Round(length)).TryFormat(into[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        " m".AsSpan().CopyTo(into[n..]);
        return into[..(n + 2)];
    }
}
