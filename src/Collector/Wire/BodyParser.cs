/*
 * Turns a raw request body into an EventBatch or a PlayTime, or refuses it. Both entry points take
 * the same path: Parse makes a JsonDocument, Members indexes the root object and proves the
 * required names are there, then the typed readers check each value's kind. Event strings go on to
 * TextForms, which splits and checks them. The first failed check throws, so a caller gets a
 * complete record or one reason, not a partial result.
 */
using System.Text.Json;

namespace TapeRunner.Collector.Wire;

/// <summary>Reads and checks the two JSON bodies. Every refusal is a <see cref="BadBodyException"/>.</summary>
public static class BodyParser
{
    /// <summary>
    /// Nesting deeper than eight levels makes the reader throw a JsonException, which Parse turns
    /// into a refusal like any other bad JSON.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    public static EventBatch ParseEventBatch(ReadOnlyMemory<byte> body)
    {
        using JsonDocument doc = Parse(body);
        // The elements in this map read from the document and die with it at the end of the
        // method, so only strings and numbers taken from them may go into the result.
        var members = Members(doc.RootElement,
            ["AppId", "UserId", "Level", "OsType", "OneTimeEvents", "SpanningEvents"]);

        JsonElement level = members["Level"];
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 3.5 and for values outside the int range.
        if (level.ValueKind != JsonValueKind.Number || !level.TryGetInt32(out int levelNumber))
            throw new BadBodyException($"member \"Level\" must be a whole number, got {Describe(level)}");

        string[] oneTimeTexts = StringArray(members["OneTimeEvents"], "OneTimeEvents");
        string[] spanningTexts = StringArray(members["SpanningEvents"], "SpanningEvents");
        var oneTime = new OneTimeEvent[oneTimeTexts.Length];
        // The index is passed only so that a refusal can name the entry, as in OneTimeEvents[2].
        for (int i = 0; i < oneTimeTexts.Length; i++) oneTime[i] = TextForms.ParseOneTime(oneTimeTexts[i], i);
        var spanning = new SpanningEvent[spanningTexts.Length];
        for (int i = 0; i < spanningTexts.Length; i++) spanning[i] = TextForms.ParseSpanning(spanningTexts[i], i);

        return new EventBatch(
            String(members["AppId"], "AppId"), String(members["UserId"], "UserId"), levelNumber,
            String(members["OsType"], "OsType"), oneTime, spanning);
    }

    public static PlayTime ParsePlayTime(ReadOnlyMemory<byte> body)
    {
        using JsonDocument doc = Parse(body);
        var members = Members(doc.RootElement, ["app_id", "player_id", "milli_seconds", "os_type", "version"]);
        string ms = String(members["milli_seconds"], "milli_seconds");
        // Decimal text of a whole number; a local clock change can make it negative, which is still stored.
        if (!IsWholeNumber(ms) || !long.TryParse(ms, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out long milliSeconds))
            throw new BadBodyException($"member \"milli_seconds\" must be whole milliseconds as decimal text, got \"{TextForms.Clip(ms)}\"");
        return new PlayTime(String(members["app_id"], "app_id"), String(members["player_id"], "player_id"),
            milliSeconds, String(members["os_type"], "os_type"), String(members["version"], "version"));
    }

    /// <summary>
    /// Accepts an optional minus sign and 1 to 18 ASCII digits. The largest long has 19 digits, so
    /// text that passes cannot overflow the parse that follows. "-250" passes; "", "-", "+5" and "
    /// 5" do not.
    /// </summary>
    static bool IsWholeNumber(string s)
    {
        int start = s.StartsWith('-') ? 1 : 0;
        if (s.Length == start || s.Length - start > 18) return false;
        for (int i = start; i < s.Length; i++)
            if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    static JsonDocument Parse(ReadOnlyMemory<byte> body)
    {
        // The JSON parser rejects a UTF-8 byte order mark, so it is cut off first. A body of
        // nothing but the mark is then reported as empty.
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (body.Span.StartsWith(bom)) body = body[3..];
        if (body.IsEmpty) throw new BadBodyException("body is empty");
        try
        {
            // The document reads from this memory without copying it, so the bytes must stay
            // unchanged until the document is disposed.
            return JsonDocument.Parse(body, Options);
        }
        catch (JsonException e)
        {
            throw new BadBodyException("body is not valid JSON: " + e.Message.ReplaceLineEndings(" "));
        }
    }

    // The game writes every member; extra members are ignored so a newer game still lands.
    static Dictionary<string, JsonElement> Members(JsonElement root, string[] required)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new BadBodyException($"body must be a JSON object, got {Describe(root)}");
        var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty p in root.EnumerateObject())
        {
            // Names compare by exact case, so "level" does not stand in for "Level". A repeated
            // name is refused even when the member is an extra one that would otherwise be
            // ignored.
            if (!found.TryAdd(p.Name, p.Value))
                throw new BadBodyException($"member \"{TextForms.Clip(p.Name)}\" appears twice");
        }
        foreach (string name in required)
        {
            if (!found.ContainsKey(name))
                throw new BadBodyException($"member \"{name}\" is missing");
        }
        return found;
    }

    static string String(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.String
            ? e.GetString()!
            : throw new BadBodyException($"member \"{name}\" must be a string, got {Describe(e)}");

    static string[] StringArray(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new BadBodyException($"member \"{name}\" must be an array of strings, got {Describe(e)}");
        // An empty array gives an empty result. A null item is refused like any other item that is
        // not a string, so callers can rely on non-null entries.
        var result = new string[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new BadBodyException($"{name}[{i}] must be a string, got {Describe(item)}");
            result[i++] = item.GetString()!;
        }
        return result;
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + TextForms.Clip(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };
}
