using System.Text.Json;

namespace TapeRunner.Game.Content;

/// <summary>The JSON shape of a field in a level file.</summary>
public enum KindFieldType
{
    Number,
    Integer,
    Boolean,
    Text,
    /// <summary>Three numbers [x, y, z].</summary>
    Vector,
    Object,
    /// <summary>A list of objects of <see cref="KindField.Fields"/>.</summary>
    ObjectList,
    /// <summary>An object whose member names are whole numbers, each holding a whole number.</summary>
    IntegerMap,
}

/// <summary>
/// One field a road-object kind (or the level file itself) takes: its name, JSON shape, whether it is needed, its
/// limits and its allowed values. The validator knows the fields from it and the level schema is written from it.
/// </summary>
public sealed class KindField
{
    private KindField(string name, KindFieldType type, string about)
    {
        Name = name;
        Type = type;
        About = about;
    }

    public string Name { get; }
    public KindFieldType Type { get; }
    /// <summary>One line for the designer, shown by editors as they complete the field.</summary>
    public string About { get; }
    public bool Required { get; private init; }
    public double? Min { get; private init; }
    public double? Max { get; private init; }
    public int? MaxLength { get; private init; }
    public int MinItems { get; private init; }
    /// <summary>The allowed texts, when the field is a choice; asked when the schema is written (some come from content).</summary>
    public Func<IEnumerable<string>>? Values { get; private init; }
    /// <summary>The fields of an object, or of each item of a list.</summary>
    public IReadOnlyList<KindField> Fields { get; private init; } = System.Array.Empty<KindField>();

    public static KindField Number(string name, string about, double? min = null, double? max = null, bool required = false) =>
        new(name, KindFieldType.Number, about) { Min = min, Max = max, Required = required };

    public static KindField Integer(string name, string about, double? min = null, double? max = null, bool required = false) =>
        new(name, KindFieldType.Integer, about) { Min = min, Max = max, Required = required };

    public static KindField Boolean(string name, string about, bool required = false) =>
        new(name, KindFieldType.Boolean, about) { Required = required };

    public static KindField Text(string name, string about, int? maxLength = null, bool required = false) =>
        new(name, KindFieldType.Text, about) { MaxLength = maxLength, Required = required };

    public static KindField Choice(string name, string about, Func<IEnumerable<string>> values, bool required = false) =>
        new(name, KindFieldType.Text, about) { Values = values, Required = required };

    public static KindField Choice(string name, string about, string[] values, bool required = false) =>
        Choice(name, about, () => values, required);

    public static KindField Vector(string name, string about, bool required = false) =>
        new(name, KindFieldType.Vector, about) { Required = required };

    public static KindField Object(string name, string about, IReadOnlyList<KindField> fields, bool required = false) =>
        new(name, KindFieldType.Object, about) { Fields = fields, Required = required };

    public static KindField ObjectList(string name, string about, IReadOnlyList<KindField> fields, int minItems = 0, bool required = false) =>
        new(name, KindFieldType.ObjectList, about) { Fields = fields, MinItems = minItems, Required = required };

    public static KindField IntegerMap(string name, string about, double? min = null, double? max = null) =>
        new(name, KindFieldType.IntegerMap, about) { Min = min, Max = max };

    /// <summary>Where a road object stands: its x across the road, its z along it.</summary>
    public static readonly KindField Position = Vector("position", "where it stands: [x across the road (|x| ≤ 4), y, z along the road]", required: true);

    public static readonly KindField Rotation = Vector("rotation", "its turn in degrees about [x, y, z]");

    /// <summary>The names of <paramref name="fields"/> after the extra names given first.</summary>
    public static string[] Names(IReadOnlyList<KindField> fields, params string[] first)
    {
        var names = new string[first.Length + fields.Count];
        first.CopyTo(names, 0);
        for (int i = 0; i < fields.Count; i++) names[first.Length + i] = fields[i].Name;
        return names;
    }

    /// <summary>
    /// Reports every member of <paramref name="obj"/> (and of its objects and lists of objects, as declared) that
    /// <paramref name="fields"/> does not name: a typo would otherwise be silently ignored.
    /// </summary>
    public static void CheckMembers(ContentReader reader, JsonElement obj, string path, IReadOnlyList<KindField> fields, params string[] alsoKnown)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        reader.NoOtherMembers(obj, path, Names(fields, alsoKnown));
        foreach (var field in fields)
        {
            if (field.Fields.Count == 0 || !obj.TryGetProperty(field.Name, out var value)) continue;
            string at = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (field.Type == KindFieldType.Object) CheckMembers(reader, value, at, field.Fields);
            else if (field.Type == KindFieldType.ObjectList && value.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in value.EnumerateArray()) CheckMembers(reader, item, $"{at}[{i++}]", field.Fields);
            }
        }
    }
}
