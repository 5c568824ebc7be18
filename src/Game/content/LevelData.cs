/*
 * Turns parsed JSON into the two inputs of the level pipeline: one level's data and the ordered
 * list of level files. Problems go to the reader and reading goes on, so one pass can report
 * several; a result is returned even then, and it is the reader that tells whether the data holds.
 * LevelData.Read takes the road first, because the level-end and object checks compare with its
 * length, and hands the finished level to LevelLayout for the checks between objects. The static
 * field tables name the members Read accepts and also feed the level schema, so a new member needs
 * both a table entry and a read.
 */
using System.Numerics;
using System.Text.Json;

namespace TapeRunner.Game.Content;

/// <summary>Tuning of a level's root as designers set it.</summary>
public sealed class LevelSettingsData
{
    /// <summary>
    /// The initial values here are what a level gets for members it leaves out; the texts in
    /// SettingsFields quote them in brackets and must change with them.
    /// </summary>
    public bool StaticMoneyOption;
    public float MoneyValue;
    /// <summary>
    /// LevelBuilder rounds this to a whole number, halves to the even side: 12.5 becomes 12.
    /// </summary>
    public float TotalExpGained = 100f;
    public int MaxCollectedCubeCount = 50;
    public float OddExpValue = 0.2f;
}

/// <summary>One object placed on a level's road; its kind decides which other fields it reads.</summary>
public sealed class LevelObjectData
{
    public string Kind = "";
    public Vector3 Position;
    public Vector3 Rotation;
    /// <summary>
    /// The whole JSON object, not a copy of its values. When it comes from a JsonDocument, that
    /// document must stay undisposed until the kind's fields have been read.
    /// </summary>
    public JsonElement Fields;
    /// <summary>
    /// Where the object stands in the file, so that later checks can still point at it. Its index
    /// in Objects will not do: Read skips items that are not objects.
    /// </summary>
    public string FieldPath = "";
}

/// <summary>A level file: its road, the level-end point and what stands on the road.</summary>
public sealed class LevelData
{
    public const float RoadWidth = 8f;
    public const float RoadHalfWidth = RoadWidth / 2f;

    public string File = "";
    public string Name = "";
    /// <summary>
    /// Zero means no length was read; the checks that compare with it are then skipped rather than
    /// blaming every object.
    /// </summary>
    public float RoadLength;
    public float LevelEndZ;
    public LevelSettingsData Settings = new();
    public LevelTheme Theme = LevelTheme.Meadow;
    public List<LevelObjectData> Objects = new();

    /// <summary>The member an editor reads to find the level schema; the game ignores its value.</summary>
    public const string SchemaMember = "$schema";

    /// <summary>
    /// This table and the next two must stay above FileFields: static initializers run in textual
    /// order, so FileFields would otherwise take null for their fields.
    /// </summary>
    public static readonly KindField[] RoadFields =
    {
        KindField.Number("length", "the road's length", 20, 5000, required: true),
        KindField.Number("width", "always 8: the road is centred on x = 0", RoadWidth, RoadWidth),
    };

    public static readonly KindField[] LevelEndFields =
    {
        KindField.Number("z", "where the bonus run starts, on the road", required: true),
    };

    public static readonly KindField[] SettingsFields =
    {
        KindField.Boolean("staticMoneyOption", "the bonus run pays at least moneyValue (false)"),
        KindField.Number("moneyValue", "the least the bonus run pays with staticMoneyOption (0)", 0),
        KindField.Number("totalExpGained", "experience shared among the first pieces collected (100)", 0),
        KindField.Integer("maxCollectedCubeCount", "how many pieces share totalExpGained (50)", 1),
        KindField.Number("oddExpValue", "experience of each piece after those (0.2)", 0),
    };

    /// <summary>The members of a level file; "objects" holds road objects of the registered kinds.</summary>
    public static readonly KindField[] FileFields =
    {
        KindField.Text(SchemaMember, "the level schema, for editors: \"../schema/level.schema.json\""),
        KindField.Text("name", "the level's name in the bot's table and the log", required: true),
        KindField.Choice("theme", "the level's colours (meadow)", ThemeNames),
        KindField.Object("road", "the road", RoadFields, required: true),
        KindField.Object("levelEnd", "the level-end point", LevelEndFields, required: true),
        KindField.Object("level", "the level's experience and money tuning", SettingsFields),
        KindField.ObjectList(ObjectsMember, "what stands on the road, each with its \"kind\"", System.Array.Empty<KindField>()),
    };

    /// <summary>
    /// LevelSchema looks for this name on a list without declared fields and then lets each item be
    /// any road object.
    /// </summary>
    public const string ObjectsMember = "objects";

    /// <summary>
    /// Handed to FileFields as a delegate, so the themes are listed only when the schema asks for
    /// the values.
    /// </summary>
    private static IEnumerable<string> ThemeNames()
    {
        foreach (var theme in LevelTheme.All) yield return theme.Name;
    }

    /// <summary>Reads and checks a level; problems go to <paramref name="reader"/>.</summary>
    public static LevelData Read(JsonElement root, ContentReader reader, Func<string, bool> isKnownKind)
    {
        var level = new LevelData { File = reader.File };
        if (!reader.RequireObject(root, "")) return level;
        reader.NoOtherMembers(root, "", KindField.Names(FileFields));
        if (reader.Has(root, SchemaMember)) reader.String(root, "", SchemaMember);
        level.Name = reader.String(root, "", "name");
        if (reader.Has(root, "theme"))
        {
            string theme = reader.String(root, "", "theme");
            var found = LevelTheme.Find(theme);
            if (found is null) reader.Error("theme", $"{ContentReader.Quote(theme)} is not a theme; the themes are {LevelTheme.Names()}");
            else level.Theme = found;
        }

        {
            // An Undefined element stands for a missing road, which keeps "is required" apart from
            // a road of the wrong JSON type, reported by RequireObject.
            var road = root.TryGetProperty("road", out var r) ? r : default;
            if (road.ValueKind == JsonValueKind.Undefined) reader.Error("road", "is required");
            else if (reader.RequireObject(road, "road"))
            {
                reader.NoOtherMembers(road, "road", KindField.Names(RoadFields));
                // The limits repeat those in RoadFields; change both, or editors and the game will
                // disagree.
                level.RoadLength = reader.Float(road, "road", "length", min: 20f, max: 5000f);
                // Checked but not stored, since the builder uses the constant. Leaving it out
                // counts as 8.
                float width = reader.Float(road, "road", "width", RoadWidth);
                if (width != RoadWidth)
                    reader.Error("road.width", $"must be {RoadWidth} (the road is centred on x = 0 with its side walls at x = ±{RoadHalfWidth}), not {width}");
            }
        }

        if (root.TryGetProperty("levelEnd", out var end) && reader.RequireObject(end, "levelEnd"))
        {
            reader.NoOtherMembers(end, "levelEnd", KindField.Names(LevelEndFields));
            level.LevelEndZ = reader.Float(end, "levelEnd", "z");
            // The end may lie on the road's last point but not on its first: with a length of 100,
            // z = 100 passes while 0 and 100.5 are reported.
            if (level.RoadLength > 0f && (level.LevelEndZ <= 0f || level.LevelEndZ > level.RoadLength))
                reader.Error("levelEnd.z", $"must lie on the road (0 < z ≤ {level.RoadLength}), not {level.LevelEndZ}");
        }
        else if (!reader.Has(root, "levelEnd"))
        {
            // A levelEnd that is present but not an object also lands in this branch's test;
            // asking Has keeps it from being called missing as well.
            reader.Error("levelEnd", "is required");
        }

        if (root.TryGetProperty("level", out var settings) && reader.RequireObject(settings, "level"))
        {
            reader.NoOtherMembers(settings, "level", KindField.Names(SettingsFields));
            var s = level.Settings;
            // Each current value is passed as the fallback, so an absent member keeps its default.
            s.StaticMoneyOption = reader.Bool(settings, "level", "staticMoneyOption", s.StaticMoneyOption);
            s.MoneyValue = reader.Float(settings, "level", "moneyValue", s.MoneyValue, min: 0f);
            s.TotalExpGained = reader.Float(settings, "level", "totalExpGained", s.TotalExpGained, min: 0f);
            s.MaxCollectedCubeCount = reader.Int(settings, "level", "maxCollectedCubeCount", s.MaxCollectedCubeCount, min: 1);
            s.OddExpValue = reader.Float(settings, "level", "oddExpValue", s.OddExpValue, min: 0f);
        }

        foreach (var (item, path) in reader.Array(root, "", ObjectsMember, required: false))
        {
            if (!reader.RequireObject(item, path)) continue;
            // Only the rotation has a fallback here; kind and position are read without one.
            var obj = new LevelObjectData
            {
                Kind = reader.String(item, path, "kind"),
                Position = reader.Vector(item, path, "position"),
                Rotation = reader.Vector(item, path, "rotation", Vector3.Zero),
                Fields = item,
                FieldPath = path,
            };
            // An empty name is no kind either: the object would silently be left off the road.
            if (item.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String && !isKnownKind(obj.Kind))
                reader.Error(path + ".kind", $"{ContentReader.Quote(obj.Kind)} is not a known kind of road object");
            // Tests the centre alone, so x = 4 passes whatever the object's width.
            if (MathF.Abs(obj.Position.X) > RoadHalfWidth)
                reader.Error(path + ".position", $"x = {obj.Position.X} is off the road (|x| ≤ {RoadHalfWidth})");
            if (level.RoadLength > 0f && (obj.Position.Z < 0f || obj.Position.Z > level.RoadLength))
                reader.Error(path + ".position", $"z = {obj.Position.Z} is off the road (0 ≤ z ≤ {level.RoadLength})");
            // Added even after an error, so the layout check still sees the object and can report
            // more about it.
            level.Objects.Add(obj);
        }
        // Has to follow the loop: it compares doors pairwise and adds up the pieces of all
        // objects.
        LevelLayout.Check(level, reader);
        return level;
    }
}

/// <summary>The level list file: the fixed levels in order, then the loop.</summary>
public sealed class LevelListData
{
    public List<string> Fixed = new();
    public List<string> Loop = new();

    /// <summary>
    /// Both lists need at least one name; order and duplicates are kept as written.
    /// </summary>
    public static LevelListData Read(JsonElement root, ContentReader reader, Func<string, bool> fileExists)
    {
        var list = new LevelListData();
        if (!reader.RequireObject(root, "")) return list;
        reader.NoOtherMembers(root, "", "fixed", "loop");
        foreach (var (item, path) in reader.Array(root, "", "fixed", minCount: 1)) AddName(item, path, list.Fixed, reader, fileExists);
        foreach (var (item, path) in reader.Array(root, "", "loop", minCount: 1)) AddName(item, path, list.Loop, reader, fileExists);
        return list;
    }

    private static void AddName(JsonElement item, string path, List<string> into, ContentReader reader, Func<string, bool> fileExists)
    {
        // The type is tested first because GetString throws on a number, object or list.
        if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
        {
            reader.Error(path, "must be the name of a level file");
            return;
        }
        var name = item.GetString()!;
        // Names are files inside the content folder: no way out of it.
        if (Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\'))
        {
            // The test finds ".." anywhere, so "levels/a..b.json" is refused too, while
            // "levels/a.json" passes. A refused name is neither looked up nor added.
            reader.Error(path, $"{ContentReader.Quote(name)} must be a path inside the content folder");
            return;
        }
        // Unlike the refusals above, a missing file is reported and its name still joins the list.
        if (!fileExists(name)) reader.Error(path, $"names {ContentReader.Quote(name)}, which does not exist");
        into.Add(name);
    }
}
