using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TapeRunner.Game.Telemetry;

/// <summary>An event that happened at one moment.</summary>
public sealed record OrbelInGameOneTimeEventDto(string Key, string Value, DateTime DateTime, string StartDescription)
{
    /// <summary>Key, value, time and description joined by <see cref="OrbelEventText.Separator"/>.</summary>
    public string ToText() => OrbelEventText.Join(Key, Value, OrbelEventText.Time(DateTime), StartDescription);
}

/// <summary>An event with a start and an end.</summary>
public sealed record OrbelInGameSpanningEventDto(string Key, string StartValue, string EndValue, DateTime StartDateTime,
    DateTime EndDateTime, string StartDescription, string EndDescription)
{
    /// <summary>Key, start value, start time, end value, end time, start and end description, in that order.</summary>
    public string ToText() => OrbelEventText.Join(Key, StartValue, OrbelEventText.Time(StartDateTime), EndValue,
        OrbelEventText.Time(EndDateTime), StartDescription, EndDescription);
}

/// <summary>The body of one event-stream request; its members go out in this order.</summary>
public sealed record OrbelInGameEventDto(string AppId, string UserId, int Level, string OsType, IReadOnlyList<string> OneTimeEvents,
    IReadOnlyList<string> SpanningEvents)
{
    public const string OsTypeAndroid = "android";
    public const string OsTypeIos = "ios";

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("AppId", AppId);
            w.WriteString("UserId", UserId);
            w.WriteNumber("Level", Level);
            w.WriteString("OsType", OsType);
            WriteArray(w, "OneTimeEvents", OneTimeEvents);
            WriteArray(w, "SpanningEvents", SpanningEvents);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteArray(Utf8JsonWriter w, string name, IReadOnlyList<string> items)
    {
        w.WriteStartArray(name);
        for (int i = 0; i < items.Count; i++) w.WriteStringValue(items[i]);
        w.WriteEndArray();
    }
}

/// <summary>The play-time request body: all strings, in this order.</summary>
public sealed class SendData
{
    public string app_id = "";
    public string player_id = "";
    public string milli_seconds = "";
    public string os_type = "";
    public string version = "";

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("app_id", app_id ?? "");
            w.WriteString("player_id", player_id ?? "");
            w.WriteString("milli_seconds", milli_seconds ?? "");
            w.WriteString("os_type", os_type ?? "");
            w.WriteString("version", version ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

/// <summary>The text forms the studio's server splits apart again.</summary>
public static class OrbelEventText
{
    public const string Separator = "#!!#";

    /// <summary>UTC, ISO 8601 with seven fractional digits and Z: 2024-05-01T09:30:00.0000000Z.</summary>
    public static string Time(DateTime dateTime) =>
        dateTime.ToUniversalTime().ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffff'Z'", CultureInfo.InvariantCulture);

    // An unset field is an empty one.
    internal static string Join(params string?[] fields)
    {
        for (int i = 0; i < fields.Length; i++) fields[i] ??= "";
        return string.Join(Separator, fields);
    }
}
