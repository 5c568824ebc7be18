namespace TapeRunner.Collector.Wire;

/// <summary>The level keys the game's event stream sends.</summary>
public static class LevelEventKeys
{
    public const string Started = "level_started";
    public const string Completed = "level_completed";
    public const string Failed = "level_failed";

    public static bool IsLevelKey(string key) => key is Started or Completed or Failed;
}

/// <summary>One-time event as its text form carries it. Dates stay in the exact text received.</summary>
public sealed record OneTimeEvent(string Key, string Value, string DateTimeUtc, string Description);

/// <summary>Spanning event as its text form carries it.</summary>
public sealed record SpanningEvent(
    string Key, string StartValue, string StartDateTimeUtc, string EndValue, string EndDateTimeUtc,
    string StartDescription, string EndDescription);

/// <summary>The body of one event-stream request.</summary>
public sealed record EventBatch(
    string AppId, string UserId, int Level, string OsType,
    IReadOnlyList<OneTimeEvent> OneTimeEvents, IReadOnlyList<SpanningEvent> SpanningEvents);

/// <summary>The body of one play-time request; <see cref="MilliSeconds"/> is the parsed <c>milli_seconds</c>.</summary>
public sealed record PlayTime(string AppId, string PlayerId, long MilliSeconds, string OsType, string Version);

/// <summary>A body the collector refuses; the message is one line, fit for the response.</summary>
public sealed class BadBodyException(string reason) : Exception(reason);
