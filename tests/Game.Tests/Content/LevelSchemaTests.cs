/*
 * Keeps three things in agreement: the field tables of the road object kinds, the JSON schema
 * written from them and the validator that reads levels in the game. Schema checks go through
 * Valid, which evaluates a level's text, and validator checks go through BuildOne, which loads the
 * text as a temporary file. Broken levels are passed to both, and both must refuse them; samples
 * made from the field tables must pass both. Many of the cases are generated from
 * RoadObjectKinds.All, so a new kind or field is tested without a new row, provided Mistakes and
 * Fill can handle its type. BuildOne replaces the global physics settings while it runs and
 * restores them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Content;

/// <summary>
/// The level schema an editor checks level files with: written by the game from its kinds, shipped beside the
/// levels, in step with what the validator takes and refuses.
/// </summary>
public sealed class LevelSchemaTests
{
    /// <summary>
    /// Level files may hold comments and trailing commas, both of which System.Text.Json refuses by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string ShippedSchemaPath => Path.Combine(ShippedContent.Root, LevelSchema.ShippedPath);

    // Each schema in a registry of its own: tests run side by side.
    private static JsonSchema Schema(string text) =>
        JsonSchema.FromText(text, new BuildOptions { SchemaRegistry = new SchemaRegistry() });

    /// <summary>
    /// The list output format gives a flat set of results, so each failing place becomes one line
    /// of details. That text is built before the document is disposed, and callers can use it
    /// freely afterwards.
    /// </summary>
    private static bool Valid(JsonSchema schema, string level, out string details)
    {
        using var doc = JsonDocument.Parse(level, Lenient);
        var result = schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        details = string.Join("\n", (result.Details ?? []).Where(d => d.Errors is { Count: > 0 }).Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}"));
        return result.IsValid;
    }

    /// <summary>
    /// Writes the schema afresh from the current kinds and the shipped content. Tests of the rules
    /// use this text rather than the shipped file, so a stale file fails its own test and does not
    /// blur the others.
    /// </summary>
    private static string WrittenToday()
    {
        var errors = new List<ContentError>();
        string text = LevelSchema.Write(ShippedContent.Root, errors);
        Assert.Empty(errors);
        return text;
    }

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        // The files are sorted because the order of a directory listing is not guaranteed, and the
        // test cases should come out the same on every machine.
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedContent.Root, "levels"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_names_the_schema_first_and_meets_it(string file)
    {
        string text = File.ReadAllText(Path.Combine(ShippedContent.Root, "levels", file));
        var node = JsonNode.Parse(text, documentOptions: Lenient)!.AsObject();
        // A JsonObject keeps its members in the order of the text, so this is truly the first
        // member in the file.
        var first = node.First();
        Assert.Equal(LevelData.SchemaMember, first.Key);
        Assert.Equal(LevelSchema.Reference, (string?)first.Value);
        // The reference resolves from the level's folder to the shipped file.
        Assert.True(File.Exists(Path.Combine(ShippedContent.Root, "levels", LevelSchema.Reference)));
        // This test reads the schema from disk, as an editor would, and not the one written in
        // memory.
        Assert.True(Valid(Schema(File.ReadAllText(ShippedSchemaPath)), text, out var details), $"{file}:\n{details}");
    }

    [Fact]
    public void The_shipped_schema_is_what_the_game_writes_today()
    {
        Assert.True(File.Exists(ShippedSchemaPath), $"{ShippedSchemaPath} is missing: write it with --write-schema content/schema");
        // A checkout may turn line ends into CRLF, so the shipped text is brought back to LF
        // before comparing. Apart from that the texts must match character for character.
        Assert.True(WrittenToday() == File.ReadAllText(ShippedSchemaPath).Replace("\r\n", "\n", StringComparison.Ordinal),
            "content/schema/level.schema.json is stale: write it anew with --write-schema content/schema");
    }

    [Fact]
    public void The_schema_knows_every_registered_kind_with_its_fields_and_what_each_needs()
    {
        var schema = JsonNode.Parse(WrittenToday())!;
        Assert.Equal(JsonSchemaDraft, (string?)schema["$schema"]);
        var kinds = schema["$defs"]!["roadObject"]!["properties"]!["kind"]!["enum"]!.AsArray().Select(k => (string?)k).ToList();
        // Both sides are sorted, so the order of kinds in the schema is free. The field names
        // further down are compared unsorted and must follow the order of the kind's table.
        Assert.Equal(RoadObjectKinds.Names.Order(StringComparer.Ordinal), kinds.Order(StringComparer.Ordinal));
        foreach (var kind in RoadObjectKinds.All)
        {
            var def = schema["$defs"]![kind.Name];
            Assert.True(def is not null, $"no definition for {kind.Name}");
            var properties = def!["properties"]!.AsObject().Select(p => p.Key).ToList();
            Assert.Equal(KindField.Names(kind.Fields, RoadObjectKinds.KindFieldName), properties);
            var required = def["required"]!.AsArray().Select(r => (string?)r).ToList();
            Assert.Equal(KindField.Names(kind.Fields.Where(f => f.Required).ToList(), RoadObjectKinds.KindFieldName), required);
            // Refusing undeclared members is what lets an editor flag a misspelled field such as
            // "valeu".
            Assert.False((bool)def["additionalProperties"]!);
        }
        // Names that come from the content are listed, so an editor offers them.
        var powers = BulletPowerContent.Load(ShippedContent.Root, new List<ContentError>()).bulletPowerList.Select(p => p.id).ToList();
        Assert.NotEmpty(powers);
        // The powers must come in the order of the catalogue too, since the sequences are compared
        // item by item.
        Assert.Equal(powers, schema["$defs"]!["powerCard"]!["properties"]!["power"]!["enum"]!.AsArray().Select(v => (string?)v));
        Assert.Equal(["wood", "brick", "iron"], schema["$defs"]!["obstacle"]!["properties"]!["material"]!["enum"]!.AsArray().Select(v => (string?)v));
        Assert.DoesNotContain("Spread", schema["$defs"]!["door"]!["properties"]!["type"]!["enum"]!.AsArray().Select(v => (string?)v));
    }

    private const string JsonSchemaDraft = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>
    /// The extra text lands right after the closing brace of levelEnd, so it has to begin with its
    /// own comma.
    /// </summary>
    private static string Level(string objects, string extra = "") =>
        $$"""{ "$schema": "../schema/level.schema.json", "name": "T", "road": { "length": 300 }, "levelEnd": { "z": 280 }{{extra}}, "objects": [ {{objects}} ] }""";

    /// <summary>
    /// The second column is the exact path the validator must report. The drum row brings a
    /// conveyor and a collector door along because a drum needs both, which leaves the empty models
    /// list as the mistake under test; the drum is therefore objects[1]. The last two rows spell
    /// out the whole file, as they break parts that Level always writes correctly.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { Level("""{ "kind": "trampoline", "position": [0, 0, 40] }"""), "objects[0].kind" },
        { Level("""{ "kind": "door", "type": "FireRate" }"""), "objects[0].position" },
        { Level("""{ "kind": "door", "position": [0, 0, 40] }"""), "objects[0].type" },
        { Level("""{ "kind": "door", "position": [0, 0, 40], "type": "Spread" }"""), "objects[0].type" },
        { Level("""{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "valeu": 2 }"""), "objects[0].valeu" },
        { Level("""{ "kind": "tapeField", "position": [0, 0, 40], "width": "wide", "length": 4 }"""), "objects[0].width" },
        { Level("""{ "kind": "gap", "position": [0, 0, 60], "width": 7 }"""), "objects[0].width" },
        { Level("""{ "kind": "gap", "position": [0, 0, 60], "rotation": [0, 90, 0] }"""), "objects[0].rotation" },
        { Level("""{ "kind": "dualDoor", "position": [0, 0, 40], "left": { "type": "FireRate", "colour": "red" }, "right": { "type": "BulletRange" } }"""), "objects[0].left.colour" },
        { Level("""{ "kind": "dualDoor", "position": [0, 0, 40], "left": { "type": "FireRate" } }"""), "objects[0].right" },
        { Level("""{ "kind": "powerCard", "position": [0, 0, 40], "power": "BulletPower_Laser" }"""), "objects[0].power" },
        { Level("""{ "kind": "conveyor", "position": [-3.6, 0, 0] }, { "kind": "drum", "position": [0, 0, 40], "models": [] }, { "kind": "collectorDoor", "position": [0, 0, 100] }"""), "objects[1].models" },
        { Level("""{ "kind": "collectable", "position": [0, 0, 40], "prefix": "collect me" }"""), "objects[0].prefix" },
        { Level("""{ "kind": "extraGround", "position": [0, 0, 40], "length": 4, "sizes": { "top": 4 } }"""), "objects[0].sizes.top" },
        { Level("", """, "theme": "lava" """), "theme" },
        { Level("", """, "level": { "totalExp": 100 } """), "level.totalExp" },
        { """{ "name": "T", "road": { "length": 300, "width": 10 }, "levelEnd": { "z": 280 } }""", "road.width" },
        { """{ "name": "T", "road": { "length": 300 } }""", "levelEnd" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_refused_by_the_schema_and_by_the_validator(string level, string field)
    {
        // The schema is only asked for a refusal, while the validator must also name the field.
        // Other errors beside the expected one are accepted.
        Assert.False(Valid(Schema(WrittenToday()), level, out _), "the schema takes:\n" + level);
        var errors = BuildOne(level);
        Assert.True(errors.Exists(e => e.Field == field), $"expected a problem at {field}, got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_level_that_names_the_schema_reads_as_one_that_does_not()
    {
        const string objects = """{ "kind": "tapeField", "position": [0, 0, 40], "width": 4, "length": 4 }""";
        Assert.Empty(BuildOne(Level(objects)));
        Assert.Empty(BuildOne(Level(objects).Replace("\"$schema\": \"../schema/level.schema.json\", ", "", StringComparison.Ordinal)));
        // With 7 in place of the text, the validator must complain: the member is optional, but
        // its type is still checked.
        Assert.Contains(BuildOne(Level(objects).Replace("\"../schema/level.schema.json\"", "7", StringComparison.Ordinal)), e => e.Field == "$schema");
    }

    /// <summary>
    /// For every declared field of every kind, a value of the wrong type, past a declared limit or outside the declared
    /// choices: the validator refuses it at that field and so does the schema. A table that drifts from what the
    /// builder reads fails here.
    /// </summary>
    public static TheoryData<string, string, string> DeclaredMistakes()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in RoadObjectKinds.All)
        {
            foreach (var field in kind.Fields)
            {
                // Position is left out here for every kind; the hand-written rows cover a missing
                // one.
                if (field.Name == KindField.Position.Name) continue;
                foreach (var (value, what) in Mistakes(field))
                    data.Add(kind.Name, field.Name, value);
                // Goes one level down, giving paths such as "left.type". Objects nested deeper
                // would get no cases.
                if (field.Type != KindFieldType.Object) continue;
                foreach (var inner in field.Fields)
                    foreach (var (value, _) in Mistakes(inner))
                        data.Add(kind.Name, field.Name + "." + inner.Name, value);
            }
        }
        return data;
    }

    /// <summary>
    /// Yields JSON text, not values, so a string carries its own quotes. Limits are overstepped by
    /// one: a minimum of 1 gives 0, a maximum of 6 gives 7. A field without limits or choices gets
    /// only the wrong-type cases.
    /// </summary>
    private static IEnumerable<(string Value, string What)> Mistakes(KindField field)
    {
        switch (field.Type)
        {
            case KindFieldType.Number:
            case KindFieldType.Integer:
                yield return ("\"5\"", "text");
                if (field.Min is double min) yield return (Num(min - 1), "below");
                if (field.Max is double max) yield return (Num(max + 1), "above");
                if (field.Type == KindFieldType.Integer) yield return ("1.5", "fraction");
                break;
            case KindFieldType.Boolean:
                yield return ("1", "number");
                break;
            case KindFieldType.Text:
                yield return ("5", "number");
                // This word must not become a real choice of any field, or the case would stop
                // being a mistake.
                if (field.Values is not null) yield return ("\"Nothing\"", "choice");
                if (field.MaxLength is int most) yield return ("\"" + new string('a', most + 1) + "\"", "long");
                break;
            case KindFieldType.Vector:
                yield return ("[1, 2]", "short");
                break;
            case KindFieldType.Object:
            case KindFieldType.ObjectList:
            case KindFieldType.IntegerMap:
                yield return ("\"x\"", "text");
                break;
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a comma from the machine's language
    /// would break the JSON. The format also avoids exponents.
    /// </summary>
    private static string Num(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(DeclaredMistakes))]
    public void A_value_the_kind_declares_wrong_is_refused_by_the_validator_and_the_schema(string kind, string field, string value)
    {
        // Starting from a good sample leaves the one replaced value as the mistake, so a refusal
        // can be traced to it.
        var obj = SampleObject(RoadObjectKinds.Find(kind)!);
        // A stack takes either a size or its own make-up. With both present the size might be
        // refused for the clash and not for its bad value.
        if (kind == "groundStack" && field == "size")
            foreach (var own in new[] { "health", "exp", "layers" }) obj.Remove(own);
        SetPath(obj, field, JsonNode.Parse(value));
        string level = Level(obj.ToJsonString());
        // Asks for the direct build because a bad value can also upset the layout of the level,
        // and the normal load would stop there before the kind's own reader reported the field.
        var errors = BuildOne(level, built: true);
        string at = "objects[0]." + field;
        // An error inside the field counts as well, such as one at an item or a member of it.
        // Testing for "." or "[" after the path keeps a field from matching another whose name
        // merely starts the same.
        Assert.True(errors.Exists(e => e.Field == at || e.Field.StartsWith(at + ".", StringComparison.Ordinal) || e.Field.StartsWith(at + "[", StringComparison.Ordinal)),
            $"{kind}: {field} = {value} is not refused by the validator; it said:\n" + string.Join("\n", errors));
        Assert.False(Valid(Schema(WrittenToday()), level, out _), $"{kind}: {field} = {value} is taken by the schema");
    }

    [Fact]
    public void A_sample_of_every_kind_with_only_its_required_fields_passes_both()
    {
        // One schema serves all the kinds, as nothing in the loop changes it.
        var schema = Schema(WrittenToday());
        foreach (var kind in RoadObjectKinds.All)
        {
            // Drums need their conveyor and collector door, ramps their drop: they are checked together elsewhere.
            if (kind.Name is "drum" or "collectorDoor" or "ramp" or "drop") continue;
            string level = Level(SampleObject(kind).ToJsonString());
            Assert.True(Valid(schema, level, out var details), $"{kind.Name}:\n{details}");
            var errors = BuildOne(level);
            Assert.True(errors.Count == 0, $"{kind.Name}:\n" + string.Join("\n", errors));
        }
    }

    // The kind with its required fields at values it takes, standing in the middle of the road.
    private static JsonObject SampleObject(RoadObjectKinds.Kind kind)
    {
        var obj = new JsonObject { ["kind"] = kind.Name, ["position"] = new JsonArray(0, 0, 100) };
        // Fill skips names that are already present, so the kind and position set above survive. z
        // = 100 lies well before the end at 280 that Level writes.
        Fill(obj, kind.Fields);
        // A stack needs its own make-up (or a size instead).
        if (kind.Name == "groundStack")
        {
            obj["health"] = 30;
            obj["exp"] = 60;
            obj["layers"] = 6;
        }
        return obj;
    }

    private static void Fill(JsonObject obj, IReadOnlyList<KindField> fields)
    {
        foreach (var field in fields)
        {
            if (!field.Required || obj.ContainsKey(field.Name)) continue;
            // Numbers aim for 2 and are then fitted to the limits: no limits give 2, a maximum of
            // 1 gives 1, a minimum of 3 gives 3. A choice field takes its first declared value. A
            // required field of a type without a sample throws, so such a kind cannot slip through
            // untested.
            obj[field.Name] = field.Type switch
            {
                KindFieldType.Number or KindFieldType.Integer => JsonValue.Create(Math.Max(field.Min ?? 1, Math.Min(2, field.Max ?? 2))),
                KindFieldType.Boolean => JsonValue.Create(true),
                KindFieldType.Text => JsonValue.Create(field.Values?.Invoke().First() ?? "x"),
                KindFieldType.Vector => new JsonArray(0, 0, 0),
                KindFieldType.Object => Filled(field.Fields),
                _ => throw new InvalidOperationException($"no sample for a required {field.Type}"),
            };
        }
    }

    private static JsonObject Filled(IReadOnlyList<KindField> fields)
    {
        var obj = new JsonObject();
        Fill(obj, fields);
        return obj;
    }

    /// <summary>
    /// Follows a dotted path and replaces the value at its end. For "left.type" it takes the object
    /// under "left", then sets "type" inside it.
    /// </summary>
    private static void SetPath(JsonObject obj, string path, JsonNode? value)
    {
        int dot = path.IndexOf('.');
        if (dot < 0)
        {
            obj[path] = value;
            return;
        }
        string head = path[..dot];
        // An optional object is absent from the sample, so it is created here, holding nothing but
        // the value being set.
        if (obj[head] is not JsonObject inner) obj[head] = inner = new JsonObject();
        SetPath(inner, path[(dot + 1)..], value);
    }

    /// <summary>Reads and builds one level file against the shipped catalogues and layers; its problems.</summary>
    private static List<ContentError> BuildOne(string level, bool built = false)
    {
        // Read before the project settings are loaded below, since that replaces them for the
        // whole process.
        var saved = Physics.Settings;
        // A fresh name for each call keeps runs from meeting in the shared temporary folder.
        string file = Path.Combine(Path.GetTempPath(), "tr-schema-" + Guid.NewGuid().ToString("N") + ".json");
        using var host = new HeadlessHost();
        try
        {
            File.WriteAllText(file, level);
            var errors = new List<ContentError>();
            GameContent.LoadProjectSettings(ShippedContent.Root, errors);
            BulletPowerContent.Load(ShippedContent.Root, errors);
            StarDoorCatalogs.Load(ShippedContent.Root, errors);
            // The shipped catalogues must load without a problem, so whatever the list holds later
            // comes from the level itself.
            Assert.Empty(errors);
            if (!built) 
            {
                try
                {
                    // This is the game's own path: it throws with all the problems collected, or
                    // returns normally, which counts as no problems.
                    new GameContent().LoadLevelFile(file, "t.json");
                    return new List<ContentError>();
                }
                catch (ContentException e)
                {
                    return new List<ContentError>(e.Errors);
                }
            }
            // The kinds' own readers, even where the layout of the level is wrong too (the game would stop there first).
            var json = ContentReader.Open(file, "t.json", errors, out var reader);
            // This needs text that parses, as there is no root otherwise. The caller that asks for
            // the direct build serialises a JsonObject, so that holds.
            var data = LevelData.Read(json!.Value, reader, RoadObjectKinds.IsKnown);
            // The building reader adds to the same list, so errors from reading and from building
            // are returned together.
            LevelBuilder.Build(data, ContentReader.ForBuilding("t.json", errors));
            return errors;
        }
        finally
        {
            // Runs on each way out, including a failed assertion, so no later test sees this
            // level's settings. The host is disposed only after this block.
            Physics.Settings = saved;
            File.Delete(file);
        }
    }
}
