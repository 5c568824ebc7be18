/*
 * Splits each event string at the separator into a fixed number of fields, checks the key and the
 * dates, and builds the record from the pieces unchanged. A failed check throws BadBodyException
 * naming the array and the entry's index.
 */
using System.Globalization;

namespace TapeRunner.Collector.Wire;

/// <summary>The "#!!#"-joined text forms of the event stream.</summary>
public static class TextForms
{
    public const string Separator = "#!!#";

    // Seven fractional digits and a literal Z: what the game writes for a UTC date-time.
    const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    public static OneTimeEvent ParseOneTime(string text, int index)
    {
        string[] f = Split(text, 4, "OneTimeEvents", index);
        RequireKey(f[0], "OneTimeEvents", index);
        RequireDate(f[2], "OneTimeEvents", index, "date-time");
        return new OneTimeEvent(f[0], f[1], f[2], f[3]);
    }

    public static SpanningEvent ParseSpanning(string text, int index)
    {
        string[] f = Split(text, 7, "SpanningEvents", index);
        RequireKey(f[0], "SpanningEvents", index);
        // Fields 2 and 4 hold the dates because each follows its value: key, start value, start
        // date, end value, end date, then the two descriptions.
        RequireDate(f[2], "SpanningEvents", index, "start date-time");
        RequireDate(f[4], "SpanningEvents", index, "end date-time");
        return new SpanningEvent(f[0], f[1], f[2], f[3], f[4], f[5], f[6]);
    }

    /// <summary>
    /// The parsed date is discarded; only the yes or no matters, since the records keep the text.
    /// </summary>
    public static bool IsDate(string text) =>
        text.Length == 28 && DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out _);

    static string[] Split(string text, int fields, string member, int index)
    {
        // Empty fields are kept, so "k#!!##!!#d#!!#" still counts as four. A separator inside a
        // value adds a field and fails the count.
        string[] f = text.Split(Separator);
        if (f.Length != fields)
            throw new BadBodyException($"{member}[{index}] has {f.Length} fields separated by \"{Separator}\", expected {fields}");
        return f;
    }

    static void RequireKey(string key, string member, int index)
    {
        if (key.Length == 0)
            throw new BadBodyException($"{member}[{index}] has an empty event key");
    }

    static void RequireDate(string text, string member, int index, string what)
    {
        if (!IsDate(text))
            throw new BadBodyException(
                $"{member}[{index}] {what} \"{Clip(text)}\" is not a UTC date-time like 2024-05-01T09:30:00.0000000Z");
    }

    // A reason names the bad text but stays short and on one line.
    internal static string Clip(string text)
    {
        // Line endings go first, so the 60-character limit applies to the text as shown; longer
        // text ends up as 61 characters with the ellipsis.
        string oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= 60 ? oneLine : oneLine[..60] + "…";
    }
}
