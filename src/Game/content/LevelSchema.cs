using System.Text;
using System.Text.Json;

namespace TapeRunner.Game.Content;

/// <summary>
/// The JSON Schema (draft 2020-12) of level files, written from the level file's own field table and the declared
/// fields of every registered road-object kind, so an editor completes and checks a level as it is typed. Names
/// that come from content (power ids, star-door value sets) are taken from the content folder it is written for.
/// </summary>
public static class LevelSchema
{
    public const string FileName = "level.schema.json";

    /// <summary>Where the shipped schema lives, relative to the content folder.</summary>
    public const string ShippedPath = "schema/" + FileName;

    /// <summary>What every level file names as its "$schema" (the level files live in levels/).</summary>
    public const string Reference = "../" + ShippedPath;

    public const string Draft = "https://json-schema.org/draft/2020-12/schema";

    private const string VectorDef = "vector";
    private const string RoadObjectDef = "roadObject";

    /// <summary>
    /// The schema for the content in <paramref name="contentRoot"/>, as text with "\n" line ends; problems reading the
    /// powers or star-door files go to <paramref name="errors"/> (the schema then leaves those names open).
    /// </summary>
    public static string Write(string contentRoot, List<ContentError> errors)
    {
        var powers = BulletPowerContent.Current;
        var stars = StarDoorCatalogs.Current;
        try
        {
            BulletPowerContent.Load(contentRoot, errors);
            StarDoorCatalogs.Load(contentRoot, errors);
            return Write();
        }
        finally
        {
            BulletPowerContent.Current = powers;
            StarDoorCatalogs.Current = stars;
        }
    }

    /// <summary>The schema for the content loaded last.</summary>
    public static string Write()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", Draft);
            w.WriteString("title", "TapeRunner level");
            w.WriteString("description", "A level file of content/levels. Written by the game (TapeRunner --write-schema DIR) from its road-object kinds: do not edit it by hand.");
            WriteObjectBody(w, LevelData.FileFields, kindName: null);
            w.WriteStartObject("$defs");
            w.WriteStartObject(VectorDef);
            w.WriteString("type", "array");
            w.WriteStartObject("items");
            w.WriteString("type", "number");
            w.WriteEndObject();
            w.WriteNumber("minItems", 3);
            w.WriteNumber("maxItems", 3);
            w.WriteEndObject();
            WriteRoadObject(w);
            foreach (var kind in RoadObjectKinds.All)
            {
                w.WriteStartObject(kind.Name);
                w.WriteString("description", kind.About);
                WriteObjectBody(w, kind.Fields, kind.Name);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    // Any road object: its kind picks the definition that checks the rest.
    private static void WriteRoadObject(Utf8JsonWriter w)
    {
        w.WriteStartObject(RoadObjectDef);
        w.WriteString("type", "object");
        w.WriteStartArray("required");
        w.WriteStringValue(RoadObjectKinds.KindFieldName);
        w.WriteEndArray();
        w.WriteStartObject("properties");
        w.WriteStartObject(RoadObjectKinds.KindFieldName);
        w.WriteString("description", "what the object is");
        w.WriteStartArray("enum");
        foreach (var kind in RoadObjectKinds.All) w.WriteStringValue(kind.Name);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("allOf");
        foreach (var kind in RoadObjectKinds.All)
        {
            w.WriteStartObject();
            w.WriteStartObject("if");
            w.WriteStartObject("properties");
            w.WriteStartObject(RoadObjectKinds.KindFieldName);
            w.WriteString("const", kind.Name);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartArray("required");
            w.WriteStringValue(RoadObjectKinds.KindFieldName);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartObject("then");
            w.WriteString("$ref", "#/$defs/" + kind.Name);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // "type", "properties", "required" and no other members, for an object of these fields.
    private static void WriteObjectBody(Utf8JsonWriter w, IReadOnlyList<KindField> fields, string? kindName)
    {
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        if (kindName is not null)
        {
            w.WriteStartObject(RoadObjectKinds.KindFieldName);
            w.WriteString("const", kindName);
            w.WriteEndObject();
        }
        foreach (var field in fields) WriteField(w, field);
        w.WriteEndObject();
        var required = new List<string>();
        if (kindName is not null) required.Add(RoadObjectKinds.KindFieldName);
        foreach (var field in fields)
            if (field.Required) required.Add(field.Name);
        if (required.Count > 0)
        {
            w.WriteStartArray("required");
            foreach (var name in required) w.WriteStringValue(name);
            w.WriteEndArray();
        }
        w.WriteBoolean("additionalProperties", false);
    }

    private static void WriteField(Utf8JsonWriter w, KindField field)
    {
        w.WriteStartObject(field.Name);
        w.WriteString("description", field.About);
        switch (field.Type)
        {
            case KindFieldType.Number:
            case KindFieldType.Integer:
                w.WriteString("type", field.Type == KindFieldType.Number ? "number" : "integer");
                WriteLimits(w, field, "minimum", "maximum");
                break;
            case KindFieldType.Boolean:
                w.WriteString("type", "boolean");
                break;
            case KindFieldType.Text:
                w.WriteString("type", "string");
                if (field.MaxLength is int most) w.WriteNumber("maxLength", most);
                if (field.Values is not null)
                {
                    var values = new List<string>(field.Values());
                    // Names that come from content the schema was written without stay open.
                    if (values.Count > 0)
                    {
                        w.WriteStartArray("enum");
                        foreach (var v in values) w.WriteStringValue(v);
                        w.WriteEndArray();
                    }
                }
                break;
            case KindFieldType.Vector:
                w.WriteString("$ref", "#/$defs/" + VectorDef);
                break;
            case KindFieldType.Object:
                WriteObjectBody(w, field.Fields, kindName: null);
                break;
            case KindFieldType.ObjectList:
                w.WriteString("type", "array");
                w.WriteStartObject("items");
                if (field.Name == LevelData.ObjectsMember && field.Fields.Count == 0) w.WriteString("$ref", "#/$defs/" + RoadObjectDef);
                else WriteObjectBody(w, field.Fields, kindName: null);
                w.WriteEndObject();
                if (field.MinItems > 0) w.WriteNumber("minItems", field.MinItems);
                break;
            case KindFieldType.IntegerMap:
                w.WriteString("type", "object");
                w.WriteNumber("minProperties", 1);
                w.WriteStartObject("propertyNames");
                w.WriteString("pattern", "^[0-9]+$");
                w.WriteEndObject();
                w.WriteStartObject("additionalProperties");
                w.WriteString("type", "integer");
                WriteLimits(w, field, "minimum", "maximum");
                w.WriteEndObject();
                break;
        }
        w.WriteEndObject();
    }

    private static void WriteLimits(Utf8JsonWriter w, KindField field, string min, string max)
    {
        // Limits given as floats carry binary noise: six decimals say what the designer needs.
        if (field.Min is double lo) w.WriteNumber(min, Math.Round(lo, 6));
        if (field.Max is double hi) w.WriteNumber(max, Math.Round(hi, 6));
    }
}
