namespace TapeRunner.Engine;

/// <summary>Vibration presets, in the usual order of mobile haptic libraries (the rigid impact is 7).</summary>
public enum HapticPreset
{
    None = -1,
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}

/// <summary>One haptic the game asked for. <see cref="ClipName"/> is set for clips (played as the fallback preset here).</summary>
public readonly record struct HapticEvent(HapticPreset Preset, string? ClipName, double Time);

/// <summary>
/// Haptic feedback. The desktop has no vibration hardware: every haptic is recorded and raised as
/// <see cref="Played"/> (the desktop host may show it as a small screen pulse in developer mode).
/// </summary>
public static class Haptics
{
    // Kept per world: a new world starts enabled, with no fallback, history or listeners.
    private static State S => World.Local<State>();

    private sealed class State
    {
        // Full size from the start: a history growing in play would allocate as it goes.
        public readonly List<HapticEvent> History = new(HistoryLimit);
        public bool Enabled = true;
        public HapticPreset FallbackPreset = HapticPreset.None;
        public Action<HapticEvent>? Played;
    }

    public const int HistoryLimit = 1000;

    /// <summary>The player's vibration setting; while off nothing is played or recorded.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>What a haptic clip plays on hardware that cannot play clips (all of it, on the desktop).</summary>
    public static HapticPreset FallbackPreset => S.FallbackPreset;

    /// <summary>Haptics played so far, oldest first (the oldest are dropped past <see cref="HistoryLimit"/>).</summary>
    public static IReadOnlyList<HapticEvent> History => S.History;

    public static event Action<HapticEvent>? Played
    {
        add => S.Played += value;
        remove => S.Played -= value;
    }

    public static void SetFallbackPreset(HapticPreset preset)
    {
        CheckPreset(preset);
        S.FallbackPreset = preset;
    }

    public static void Play(HapticPreset preset)
    {
        CheckPreset(preset);
        if (!Enabled || preset == HapticPreset.None) return;
        Emit(new HapticEvent(preset, null, Now));
    }

    /// <summary>Plays a named haptic clip; here it is felt as the fallback preset.</summary>
    public static void PlayClip(string clipName)
    {
        ArgumentException.ThrowIfNullOrEmpty(clipName);
        if (!Enabled) return;
        Emit(new HapticEvent(FallbackPreset, clipName, Now));
    }

    public static void ClearHistory() => S.History.Clear();

    /// <summary>Back to the start-up state: enabled, no fallback, no history, no listeners.</summary>
    public static void Reset()
    {
        var s = S;
        s.History.Clear();
        s.Enabled = true;
        s.FallbackPreset = HapticPreset.None;
        s.Played = null;
    }

    private static void Emit(in HapticEvent e)
    {
        var history = S.History;
        if (history.Count >= HistoryLimit) history.RemoveRange(0, HistoryLimit / 2);
        history.Add(e);
        if (Log.DevMode) Log.Debug($"Haptic {e.Preset}{(e.ClipName is null ? "" : " for clip " + e.ClipName)}");
        S.Played?.Invoke(e);
    }

    private static void CheckPreset(HapticPreset preset)
    {
        if (preset < HapticPreset.None || preset > HapticPreset.SoftImpact)
            throw new ArgumentOutOfRangeException(nameof(preset), preset, "Not a haptic preset.");
    }

    private static double Now => World.Current?.Clock.RealTimeAsDouble ?? 0.0;
}
