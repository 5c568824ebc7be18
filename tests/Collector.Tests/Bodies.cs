/*
 * Builds the bodies of the two kinds of JSON request the tests post: a batch of events and a play
 * time. OneTime and Spanning make single event strings, with their dates written by Date, and
 * Events wraps those strings in arrays.
 */
using System.Globalization;
using System.Text.Json;

namespace TapeRunner.Collector.Tests;

/// <summary>Request bodies as the game writes them.</summary>
public static class Bodies
{
    public static readonly DateTime At = new(2024, 5, 1, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Appends a literal Z without converting, so the value passed in must already be UTC; At gives
    /// 2024-05-01T09:30:00.0000000Z.
    /// </summary>
    public static string Date(DateTime utc) =>
        utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Empty fields keep their separators, so there are four fields even for a bare key:
    /// shop_opened gives shop_opened#!!##!!#2024-05-01T09:30:00.0000000Z#!!#.
    /// </summary>
    public static string OneTime(string key, string value = "", DateTime? at = null, string description = "") =>
        string.Join("#!!#", key, value, Date(at ?? At), description);

    public static string Spanning(string key, string startValue, DateTime start, string endValue, DateTime end,
        string startDescription = "", string endDescription = "") =>
        string.Join("#!!#", key, startValue, Date(start), endValue, Date(end), startDescription, endDescription);

    public static string Events(string userId, int level, IEnumerable<string> oneTime, IEnumerable<string>? spanning = null,
        string appId = "taperunner") =>
        JsonSerializer.Serialize(new
        {
            AppId = appId,
            UserId = userId,
            Level = level,
            OsType = "android",
            OneTimeEvents = oneTime.ToArray(),
            SpanningEvents = (spanning ?? []).ToArray(),
        });

    /// <summary>
    /// Milliseconds travel as a JSON string, not a number: -50 is sent as "-50".
    /// </summary>
    public static string PlayTime(string playerId, long milliSeconds, string appId = "taperunner", string version = "0.1.0") =>
        JsonSerializer.Serialize(new
        {
            app_id = appId,
            player_id = playerId,
            milli_seconds = milliSeconds.ToString(CultureInfo.InvariantCulture),
            os_type = "android",
            version,
        });
}
