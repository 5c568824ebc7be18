using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Typed reads of the publisher's remote configuration. Each key is asked once per type and the
/// answer kept for the rest of the run, so callers may read on every use (even every frame) and a
/// value never changes under a running level. Main thread only.
/// </summary>
public static class PublisherExtension
{
    // The answers are kept per world (a new world asks again); the service is set per thread at start-up
    // (the game runs on one, parallel tests each on their own).
    [ThreadStatic] private static IRemoteConfigService? _serviceOfThread;
    private static Answers A => World.Local<Answers>();

    private sealed class Answers
    {
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
        public readonly Dictionary<string, long> Longs = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, string> _remoteStringDict => A.Strings;
    private static Dictionary<string, float> _remoteFloatDict => A.Floats;
    private static Dictionary<string, int> _remoteIntDict => A.Ints;
    private static Dictionary<string, bool> _remoteBoolDict => A.Bools;
    private static Dictionary<string, long> _remoteLongDict => A.Longs;

    private static IRemoteConfigService _service
    {
        get => _serviceOfThread ??= new LocalRemoteConfig();
        set => _serviceOfThread = value;
    }

    /// <summary>
    /// Where uncached values come from: the local file stand-in unless a publisher service is put here
    /// at start-up. Answers already cached are kept when it is replaced.
    /// </summary>
    public static IRemoteConfigService Service
    {
        get => _service;
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string GetRemoteString(string key, string defaultValue) =>
        Get(_remoteStringDict, key, defaultValue, static (s, k, d) => s.GetString(k, d));

    public static float GetRemoteFloat(string key, float defaultValue) =>
        Get(_remoteFloatDict, key, defaultValue, static (s, k, d) => InRange(k, s.GetFloat(k, d), d));

    public static int GetRemoteInt(string key, int defaultValue) =>
        Get(_remoteIntDict, key, defaultValue, static (s, k, d) => InRange(k, s.GetInt(k, d), d));

    public static long GetRemoteLong(string key, long defaultValue) =>
        Get(_remoteLongDict, key, defaultValue, static (s, k, d) => InRange(k, s.GetLong(k, d), d));

    // Asked once per key (the answer is cached), so the warning comes once too.
    private static T InRange<T>(string key, T value, T defaultValue) where T : System.Numerics.INumber<T>
    {
        if (!RemoteKeys.TryGetRange(key, out double min, out double max)) return value;
        double v = double.CreateTruncating(value);
        if (v >= min && v <= max) return value;
        string shown = value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
        if (shown.Length > 40) shown = shown.Substring(0, 40) + "…";
        Log.Warning($"Remote config \"{key}\" is {shown}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; using the default {defaultValue.ToString(null, System.Globalization.CultureInfo.InvariantCulture)}.");
        return defaultValue;
    }

    public static bool GetRemoteBool(string key, bool defaultValue) =>
        Get(_remoteBoolDict, key, defaultValue, static (s, k, d) => s.GetBool(k, d));

    /// <summary>Forgets every cached answer (tests; a run never does this).</summary>
    internal static void ClearCaches()
    {
        _remoteStringDict.Clear();
        _remoteFloatDict.Clear();
        _remoteIntDict.Clear();
        _remoteBoolDict.Clear();
        _remoteLongDict.Clear();
    }

    private static T Get<T>(Dictionary<string, T> cache, string key, T defaultValue, Func<IRemoteConfigService, string, T, T> ask)
    {
        // The first answer wins: a later call's default is ignored once the key is cached.
        if (key != null && cache.TryGetValue(key, out T? cached)) return cached;
        if (string.IsNullOrEmpty(key)) return defaultValue;

        T value;
        try
        {
            value = ask(_service, key, defaultValue);
        }
        catch (Exception e)
        {
            // The service is someone else's code; a failure there reads as "no value", asked and logged once.
            Log.Warning($"Remote config could not give \"{key}\" ({e.Message}); using the default.");
            value = defaultValue;
        }
        // A string service could still hand back null; callers were promised a string.
        if (value is null) value = defaultValue;
        cache[key] = value;
        return value;
    }
}
