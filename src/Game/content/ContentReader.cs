/*
 * Turns JSON content into typed values for the loaders and gathers what is wrong in an error list
 * owned by the caller. Open or Parse creates a reader bound to one shown file name and returns the
 * root element; the loader then passes elements, with their path so far, to the typed getters. A
 * getter that meets a bad value records an error and still returns a usable substitute, so reading
 * goes on. Returned values therefore count only once the caller has found the error list empty.
 * Readers of several files can share one list, which is how their problems end up in one report.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// Reads one JSON content file and collects every problem with its field path instead of stopping at the
/// first, so a designer sees all mistakes of a file at once.
/// </summary>
public sealed class ContentReader
{
    /// <summary>
    /// JsonDocument refuses trailing commas and comments by default; both are allowed here for
    /// files edited by hand.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The caller's own list, not a copy: errors added here show up there at once, and the other
    /// way round.
    /// </summary>
    private readonly List<ContentError> _errors;

    private ContentReader(string file, List<ContentError> errors)
    {
        File = file;
        _errors = errors;
    }

    /// <summary>The file's name as shown in messages (relative to the content folder).</summary>
    public string File { get; }

    public IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>
    /// Looks at the whole list, so with a shared list it is also true for problems that another
    /// reader recorded earlier.
    /// </summary>
    public bool HasErrors => _errors.Count > 0;

    /// <summary>Parses <paramref name="path"/>; null (with the problem recorded) when it is missing or not JSON.</summary>
    public static JsonElement? Open(string path, string shownName, List<ContentError> errors, out ContentReader reader)
    {
        reader = new ContentReader(shownName, errors);
        // The plain name File means the property in this class, so the system type needs its full
        // name.
        if (!System.IO.File.Exists(path))
        {
            reader.Error("", "the file is missing");
            return null;
        }
        try
        {
            var text = TextFile.ReadAllText(path, TextFile.ContentMaxBytes);
            using var doc = JsonDocument.Parse(text, _options);
            // The document is disposed on return and its elements die with it; the clone stays
            // valid for as long as the caller keeps it.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, so a mistake on the third line arrives as 2 and is shown
            // as 3.
            reader.Error("", $"not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reader.Error("", "cannot be read: " + e.Message);
        }
        return null;
    }

    /// <summary>A reader that only collects problems found while building from already-read data.</summary>
    public static ContentReader ForBuilding(string shownName, List<ContentError> errors) => new(shownName, errors);

    /// <summary>A reader over JSON text (tests and embedded defaults).</summary>
    public static JsonElement? Parse(string json, string shownName, List<ContentError> errors, out ContentReader reader)
    {
        reader = new ContentReader(shownName, errors);
        try
        {
            using var doc = JsonDocument.Parse(json, _options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            reader.Error("", $"not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Keeps an error on one line, since ContentException puts one problem on each line of its
    /// message.
    /// </summary>
    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    public void Error(string field, string problem) => _errors.Add(new ContentError(File, field, problem));

    /// <summary>
    /// Members of the root have no prefix: "" and "levels" give "levels", while "levels[2]" and
    /// "exp" give "levels[2].exp".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Callers skip the element when this returns false; the getters stay silent on a non-object,
    /// so this is where that mistake is reported.
    /// </summary>
    public bool RequireObject(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Error(path, $"must be an object, not {Describe(e)}");
        return false;
    }

    /// <summary>
    /// A member set to null counts as missing. Only a required one is then reported; a non-object
    /// gives false without an error.
    /// </summary>
    private bool TryGet(JsonElement obj, string path, string name, bool required, out JsonElement value)
    {
        value = default;
        if (obj.ValueKind != JsonValueKind.Object) return false;
        if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        if (required) Error(Join(path, name), "is required");
        return false;
    }

    /// <summary>
    /// Leaving out the fallback makes the field required, here and in the other getters that take
    /// one. A fallback covers only a missing or null field: a value of the wrong type is still an
    /// error, even though the fallback is returned.
    /// </summary>
    public string String(JsonElement obj, string path, string name, string? fallback = null)
    {
        if (!TryGet(obj, path, name, fallback is null, out var v)) return fallback ?? "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        Error(Join(path, name), $"must be a string, not {Describe(v)}");
        return fallback ?? "";
    }

    public float Float(JsonElement obj, string path, string name, float? fallback = null, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!TryGet(obj, path, name, fallback is null, out var v)) return fallback ?? 0f;
        // A JSON number can be too large for a float: 1e40 would become infinity, so the finite
        // check refuses it.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Error(Join(path, name), $"must be a number, not {Describe(v)}");
            return fallback ?? 0f;
        }
        if (f < min || f > max)
        {
            Error(Join(path, name), Range(Num(min), Num(max), float.IsNegativeInfinity(min), float.IsPositiveInfinity(max), Num(f)));
            // The error is already recorded; clamping merely lets reading continue with a value in
            // range. With min 0, a value of -5 is reported and 0 returned. A fallback is not
            // checked against the limits.
            return Math.Clamp(f, min, max);
        }
        return f;
    }

    public int Int(JsonElement obj, string path, string name, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(obj, path, name, fallback is null, out var v)) return fallback ?? 0;
        // Fractions such as 2.5 fail here instead of being rounded.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            Error(Join(path, name), $"must be a whole number, not {Describe(v)}");
            return fallback ?? 0;
        }
        if (i < min || i > max)
        {
            // The extreme int values are the defaults and stand for "no limit", so the message
            // leaves that side out.
            Error(Join(path, name), Range(min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), min == int.MinValue, max == int.MaxValue, i.ToString(CultureInfo.InvariantCulture)));
            return Math.Clamp(i, min, max);
        }
        return i;
    }

    public bool Bool(JsonElement obj, string path, string name, bool? fallback = null)
    {
        if (!TryGet(obj, path, name, fallback is null, out var v)) return fallback ?? false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Error(Join(path, name), $"must be true or false, not {Describe(v)}");
        return fallback ?? false;
    }

    public Vector3 Vector(JsonElement obj, string path, string name, Vector3? fallback = null)
    {
        if (!TryGet(obj, path, name, fallback is null, out var v)) return fallback ?? Vector3.Zero;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var result = new float[3];
            bool ok = true;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // The length check above keeps the index within the three slots. One bad item
                // rejects the whole vector, so file values and fallback never mix.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i])) ok = false;
                i++;
            }
            if (ok) return new Vector3(result[0], result[1], result[2]);
        }
        Error(Join(path, name), $"must be three numbers [x, y, z], not {Describe(v)}");
        return fallback ?? Vector3.Zero;
    }

    public Color Colour(JsonElement obj, string path, string name, Color? fallback = null)
    {
        var text = String(obj, path, name, fallback is null ? null : "");
        // With a fallback the text was read as optional, so empty text selects the fallback. A
        // wrong type was already reported by String and gets no second error.
        if (text.Length == 0 && fallback is not null) return fallback.Value;
        if (Color.TryParseHex(text, out var c)) return c;
        Error(Join(path, name), $"must be a colour like \"#RRGGBB\", not {Quote(text)}");
        return fallback ?? Color.White;
    }

    public TEnum Enum<TEnum>(JsonElement obj, string path, string name, TEnum? fallback = null) where TEnum : struct, Enum
    {
        var text = String(obj, path, name, fallback is null ? null : "");
        if (text.Length == 0 && fallback is not null) return fallback.Value;
        // TryParse also accepts digits, so "99" could yield a value without a name; IsDefined
        // turns that away. Names must match in case.
        if (System.Enum.TryParse<TEnum>(text, ignoreCase: false, out var value) && System.Enum.IsDefined(value)) return value;
        Error(Join(path, name), $"must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, not {Quote(text)}");
        return fallback ?? default;
    }

    /// <summary>The items of an array field (empty, with an error, when it is not an array).</summary>
    public List<(JsonElement Item, string Path)> Array(JsonElement obj, string path, string name, bool required = true, int minCount = 0)
    {
        var list = new List<(JsonElement, string)>();
        if (!TryGet(obj, path, name, required, out var v)) return list;
        string field = Join(path, name);
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(field, $"must be a list, not {Describe(v)}");
            return list;
        }
        int i = 0;
        // Paths count from 0, so the third entry of "levels" is "levels[2]". Items are not checked
        // here; their type is up to the caller.
        foreach (var item in v.EnumerateArray()) list.Add((item, $"{field}[{i++}]"));
        // Entries are returned even when there are too few, so their own mistakes are reported
        // too. A missing optional list returns earlier and skips this check.
        if (list.Count < minCount) Error(field, minCount == 1 ? "must not be empty" : $"needs at least {minCount} entries, has {list.Count}");
        return list;
    }

    /// <summary>
    /// Follows the same rule as the getters, null being absent, but records nothing.
    /// </summary>
    public bool Has(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>Reports members that the reader does not know: a typo would otherwise be silently ignored.</summary>
    public void NoOtherMembers(JsonElement obj, string path, params string[] known)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0)
                Error(Join(path, Clip(p.Name)), $"is not a known field (known: {string.Join(", ", known)})");
    }

    /// <summary>Most of an offending value a message shows: a file may hold anything, a line stays readable.</summary>
    public const int ShownValueLength = 80;

    /// <summary>A value from a file, cut to <see cref="ShownValueLength"/> characters.</summary>
    public static string Clip(string? text)
    {
        text ??= "";
        // Text of 100 characters comes out as its first 80 plus the ellipsis.
        return text.Length <= ShownValueLength ? text : text.Substring(0, ShownValueLength) + "…";
    }

    /// <summary>A value from a file in quotes, cut to <see cref="ShownValueLength"/> characters.</summary>
    public static string Quote(string? text) => "\"" + Clip(text) + "\"";

    /// <summary>
    /// Numbers are shown as written in the file, not as parsed. A null list entry reads as
    /// "nothing".
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Quote(e.GetString()),
        JsonValueKind.Number => Clip(e.GetRawText()),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "nothing",
    };

    // A one-sided limit reads as "at least" or "at most" rather than a range to infinity.
    private static string Range(string min, string max, bool noMin, bool noMax, string value) =>
        noMax ? $"must be at least {min}, not {value}"
        : noMin ? $"must be at most {max}, not {value}"
        : $"must be between {min} and {max}, not {value}";

    /// <summary>
    /// Shows at most three decimals, 0.12345 as "0.123", with a dot whatever the system's language.
    /// </summary>
    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
