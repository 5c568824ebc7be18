using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TapeRunner.Game.Core;

/// <summary>
/// The save-file JSON rules: public fields in declaration order, compact, strings never null, every member
/// present unless it is marked <see cref="AddedLaterAttribute"/>.
/// Generated metadata keeps the member order as written in the source and skips reflection at start-up.
/// </summary>
internal static class SaveJson
{
    internal static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize(BaseSaveData data) => JsonSerializer.Serialize(data, data.GetType(), Options);

    /// <summary>Parses a record; a JSON null or anything that is not an object of the record's shape is a <see cref="JsonException"/>.</summary>
    public static BaseSaveData Deserialize(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, Options) as BaseSaveData
        ?? throw new JsonException("the file holds null instead of a record");

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(SaveJsonContext.Default.Options)
        {
            // Records added later without generated metadata still follow the same rules.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveJsonContext.Default, new DefaultJsonTypeInfoResolver())
                .WithAddedModifier(RequireWrittenMembers),
            // Names stay readable in the file ("Zoë", not "Zo\u00EB"); the files never end up in a web page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly();
        return options;
    }

    // Every member is written, so a file without one was not written whole by the game; only members marked
    // as added later may be missing, from files older than them.
    private static void RequireWrittenMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var member in info.Properties)
        {
            if (member.AttributeProvider?.IsDefined(typeof(AddedLaterAttribute), inherit: false) == true) continue;
            member.IsRequired = true;
        }
    }
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = false,
    Converters = [typeof(NonNullStringConverter), typeof(WholeNumberConverter), typeof(FiniteFloatConverter)])]
[JsonSerializable(typeof(CoreSaveData))]
[JsonSerializable(typeof(UpgradeSaveData))]
[JsonSerializable(typeof(StoreSaveData))]
[JsonSerializable(typeof(ZoneSaveData))]
[JsonSerializable(typeof(RemoteSaveData))]
[JsonSerializable(typeof(IntToString))]
[JsonSerializable(typeof(StringToFloat))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}

/// <summary>An unset string is written as "" and a null in a file reads as "", so game code never meets a null string.</summary>
internal sealed class NonNullStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString()!,
            _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

/// <summary>
/// JSON has one kind of number, so an int field reads 3, 3.0 and 3e0 alike. A fraction, or a value past the
/// int range, is an error: the record is unreadable rather than silently rounded or wrapped.
/// </summary>
internal sealed class WholeNumberConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a whole number, found {reader.TokenType}");
        if (reader.TryGetInt32(out int value)) return value;
        // Not through double: it would take 3.0000000000000001 for 3. Decimal keeps 28 digits exactly.
        if (reader.TryGetDecimal(out decimal d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new JsonException($"{Encoding.UTF8.GetString(reader.ValueSpan)} is not a whole number from {int.MinValue} to {int.MaxValue}");
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>
/// Float fields hold finite numbers only. A number past the float range would read as an infinity, and JSON
/// can write neither infinities nor NaN, so such a value is refused both ways.
/// </summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
        if (reader.TryGetSingle(out float value) && float.IsFinite(value)) return value;
        throw new JsonException($"{Encoding.UTF8.GetString(reader.ValueSpan)} is past the float range");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value)) throw new JsonException($"{value.ToString(System.Globalization.CultureInfo.InvariantCulture)} cannot be saved: only finite numbers can");
        writer.WriteNumberValue(value);
    }
}

/// <summary>
/// Lists in a hand-edited or damaged file may be null or hold nulls: records always get real lists,
/// and lists of records lose their null entries when read (a null string entry reads as "").
/// </summary>
internal static class SaveLists
{
    public static void NotNull<T>(ref List<T> list)
    {
        list ??= new List<T>();
    }

    /// <summary>A <see cref="JsonException"/> naming the first key that appears twice in <paramref name="list"/>.</summary>
    public static void RequireUniqueKeys(List<StringToInt> list, string what)
    {
        for (int i = 1; i < list.Count; i++)
        {
            string key = list[i].Key;
            for (int j = 0; j < i; j++)
            {
                if (string.Equals(list[j].Key, key, StringComparison.Ordinal))
                    throw new JsonException($"{what} holds '{key}' twice");
            }
        }
    }

    public static void Mend<T>(ref List<T> list) where T : class
    {
        if (list == null)
        {
            list = new List<T>();
            return;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null) list.RemoveAt(i);
        }
    }
}
