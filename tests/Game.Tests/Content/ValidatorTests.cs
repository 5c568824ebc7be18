using System.Text.Json;
using System.Text.Json.Nodes;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Content;

/// <summary>
/// The content check as a designer meets it: a copy of the shipped folder with one mistake in it, and the one
/// line that names the file, the field and what is wrong.
/// </summary>
public sealed class ValidatorTests : IDisposable
{
    private const string Level = "levels/level-01.json";

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly HeadlessHost _host = new();
    private readonly PhysicsSettings _savedLayers = Physics.Settings;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-validate-" + Guid.NewGuid().ToString("N"));

    public ValidatorTests() => Copy(ShippedContent.Root, _dir);

    public void Dispose()
    {
        Physics.Settings = _savedLayers;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_dir, file), text);

    // Edits the copy through the JSON tree, so the cases do not depend on the shipped files' exact text.
    private void Edit(string file, Action<JsonObject> edit)
    {
        var path = Path.Combine(_dir, file);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    private static JsonObject At(JsonObject root, string list, int index) => root[list]!.AsArray()[index]!.AsObject();

    private static JsonObject Upgrade(JsonObject shop, string name)
    {
        foreach (var u in shop["upgrades"]!.AsArray())
            if ((string?)u!["name"] == name) return u.AsObject();
        throw new InvalidOperationException("The shipped shop has no upgrade " + name);
    }

    private static void RemoveUpgrade(JsonObject shop, string name) => shop["upgrades"]!.AsArray().Remove(Upgrade(shop, name));

    /// <summary>A level 200 long, ending at 180, with these objects.</summary>
    private static string LevelWith(string objects, string road = """{ "length": 200 }""", float end = 180f) =>
        $$"""{ "name": "Test", "road": {{road}}, "levelEnd": { "z": {{end.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }, "objects": [ {{objects}} ] }""";

    private const string Door = """ "kind": "door", "type": "FireRate", "value": 1 """;

    private void Apply(string edit)
    {
        switch (edit)
        {
            // Schema: unknown members, wrong types, missing fields, numbers out of range, broken files.
            case "unknown shop field": Edit("shop.json", s => At(s, "upgrades", 0)["colour"] = 1); break;
            case "exp not a number": Edit("exp.json", e => At(e, "levels", 1)["exp"] = "lots"); break;
            case "maxLevel missing": Edit("shop.json", s => At(s, "upgrades", 0).Remove("maxLevel")); break;
            case "wall distance too small": Edit("bonus-walls.json", b => At(b, "sets", 0)["distanceBetweenObjects"] = 0); break;
            case "unknown layer file field": Edit("physics-layers.json", p => p["colour"] = 1); break;
            case "layer file missing": File.Delete(Path.Combine(_dir, "physics-layers.json")); break;
            case "unknown field fields": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [0, 0, 20], "width": 4, "length": 6, "speed": 3 }""")); break;
            case "list not JSON": Write("levels.json", """{ "fixed": [ """); break;

            // References between files.
            case "missing level": Write("levels.json", $$"""{ "fixed": ["{{Level}}", "levels/nope.json"], "loop": ["{{Level}}"] }"""); break;
            case "level outside": Write("levels.json", $$"""{ "fixed": ["../levels.json"], "loop": ["{{Level}}"] }"""); break;
            case "level rooted": Write("levels.json", $$"""{ "fixed": ["{{Level}}"], "loop": ["/tmp/level.json"] }"""); break;
            case "no fire rate upgrade": Edit("shop.json", s => RemoveUpgrade(s, UpgradeKeys.FireRate)); break;
            case "no range upgrade": Edit("shop.json", s => Upgrade(s, UpgradeKeys.BulletRange)["name"] = "Range"); break;
            case "unknown permanent upgrade": Edit("exp.json", e => e["permanentUpgrade"] = "Nope"); break;
            case "unknown income": Edit("shop.json", s => s["income"] = "Nope"); break;
            case "name twice": Edit("shop.json", s => At(s, "upgrades", 1)["name"] = (string?)At(s, "upgrades", 0)["name"]); break;

            // Keys without gaps.
            case "exp starts at 1": Edit("exp.json", e => At(e, "levels", 0)["level"] = 1); break;
            case "exp level gap": Edit("exp.json", e => At(e, "levels", 2)["level"] = 3); break;
            case "exp not rising": Edit("exp.json", e => At(e, "levels", 2)["exp"] = (float?)At(e, "levels", 1)["exp"]); break;
            case "exp first row not 0": Edit("exp.json", e => At(e, "levels", 0)["exp"] = 5); break;
            case "exp one row": Edit("exp.json", e => e["levels"] = new JsonArray(new JsonObject { ["level"] = 0, ["exp"] = 0 })); break;
            case "exp past the gun models": Edit("exp.json", e =>
            {
                var rows = new JsonArray();
                for (int l = 0; l <= PlayerBuilder.TapeGunModelLevels + 1; l++) rows.Add(new JsonObject { ["level"] = l, ["exp"] = 50 * l });
                e["levels"] = rows;
            }); break;
            case "cost steps without 0": Edit("shop.json", s => At(s, "upgrades", 0)["costSteps"] = new JsonObject { ["1"] = 50 }); break;
            case "negative cost step": Edit("shop.json", s => At(s, "upgrades", 0)["costSteps"]!["0"] = -5); break;
            case "values without 0": Edit("shop.json", s => At(s, "upgrades", 0)["values"] = new JsonObject { ["2"] = 1 }); break;

            // Tables not empty, values positive.
            case "no upgrades": Edit("shop.json", s => { s["upgrades"] = new JsonArray(); s.Remove("income"); }); break;
            case "partial without presses": Edit("shop.json", s => { At(s, "upgrades", 0)["partial"] = true; At(s, "upgrades", 0)["pressesPerLevel"] = new JsonArray(); }); break;
            case "one wall set": Edit("bonus-walls.json", b => b["sets"] = new JsonArray(At(b, "sets", 0).DeepClone())); break;
            case "set without walls": Edit("bonus-walls.json", b => At(b, "sets", 1)["walls"] = new JsonArray()); break;
            case "hardness 0": Edit("bonus-walls.json", b => At(At(b, "sets", 0), "walls", 0)["hardness"] = 0); break;
            case "reward 0": Edit("bonus-walls.json", b => At(At(b, "sets", 0), "walls", 0)["reward"] = 0); break;
            case "podium reward 0": Edit("bonus-walls.json", b => At(b, "sets", 0)["podiumReward"] = 0); break;

            // Levels.
            case "road too wide": Write(Level, LevelWith("", road: """{ "length": 200, "width": 10 }""")); break;
            case "level end off the road": Write(Level, LevelWith("", end: 250f)); break;
            case "door past the level end": Write(Level, LevelWith($$"""{ {{Door}}, "position": [0, 0, 190] }""")); break;
            case "field into the bonus run": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [0, 0, 178], "width": 4, "length": 6 }""")); break;
            case "field off the side": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [2, 0, 20], "width": 6, "length": 6 }""")); break;
            case "field off the start": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [0, 0, 2], "width": 4, "length": 6 }""")); break;
            case "door off the side": Write(Level, LevelWith($$"""{ {{Door}}, "position": [3, 0, 40] }""")); break;
            case "pair off the side": Write(Level, LevelWith("""{ "kind": "dualDoor", "position": [1, 0, 40], "left": { "type": "FireRate" }, "right": { "type": "Spread" } }""")); break;
            case "doors overlap": Write(Level, LevelWith($$"""{ {{Door}}, "position": [-2, 0, 40] }, { "kind": "obstacle", "position": [0, 0, 40.5], "type": "GunCount", "material": "wood", "health": 3 }""")); break;
            case "pair overlaps a door": Write(Level, LevelWith($$"""{ {{Door}}, "position": [2, 0, 60] }, { "kind": "dualDoor", "position": [0, 0, 60], "left": { "type": "FireRate" }, "right": { "type": "Spread" } }""")); break;
            case "too many pieces": Write(Level, LevelWith("""
                { "kind": "tapeField", "position": [0, 0, 20], "width": 8, "length": 10 },
                { "kind": "tapeField", "position": [0, 0, 60], "width": 8, "length": 10 }
                """)); break;
            case "unknown kind": Write(Level, LevelWith("""{ "kind": "dor", "position": [0, 0, 40] }""")); break;

            default: throw new ArgumentException("No such edit: " + edit);
        }
    }

    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        { "unknown shop field", "shop.json", "upgrades[0].colour", "is not a known field" },
        { "exp not a number", "exp.json", "levels[1].exp", "must be a number, not \"lots\"" },
        { "maxLevel missing", "shop.json", "upgrades[0].maxLevel", "is required" },
        { "wall distance too small", "bonus-walls.json", "sets[0].distanceBetweenObjects", "must be at least 1, not 0" },
        { "unknown layer file field", "physics-layers.json", "", "colour: unknown field" },
        // The system's message quotes the path: it must still be there.
        { "layer file missing", "physics-layers.json", "", "physics-layers.json'" },
        { "unknown field fields", Level, "objects[0].speed", "is not a known field" },
        { "list not JSON", "levels.json", "", "not valid JSON" },

        { "missing level", "levels.json", "fixed[1]", "names \"levels/nope.json\", which does not exist" },
        { "level outside", "levels.json", "fixed[0]", "must be a path inside the content folder" },
        { "level rooted", "levels.json", "loop[0]", "must be a path inside the content folder" },
        { "no fire rate upgrade", "shop.json", "upgrades", "needs an upgrade named \"FireRate\" (the gun's fire rate follows it)" },
        { "no range upgrade", "shop.json", "upgrades", "needs an upgrade named \"BulletRange\" (the gun's bullet range follows it)" },
        { "unknown permanent upgrade", "exp.json", "permanentUpgrade", "names \"Nope\", which is not an upgrade of shop.json" },
        { "unknown income", "shop.json", "income", "names \"Nope\", which is not an upgrade of this file" },
        { "name twice", "shop.json", "upgrades[1].name", "is used twice" },

        { "exp starts at 1", "exp.json", "levels[0].level", "must be 0 (levels go up one by one from 0)" },
        { "exp level gap", "exp.json", "levels[2].level", "must be 2" },
        { "exp not rising", "exp.json", "levels[2].exp", "must be more than the level before" },
        { "exp first row not 0", "exp.json", "levels[0].exp", "must be 0 (the bar starts empty at level 0)" },
        { "exp one row", "exp.json", "levels", "needs at least 2 entries, has 1" },
        { "exp past the gun models", "exp.json", $"levels[{PlayerBuilder.TapeGunModelLevels + 1}].level", "past the last tape gun model" },
        { "cost steps without 0", "shop.json", "upgrades[0].costSteps", "needs a value for level 0" },
        { "negative cost step", "shop.json", "upgrades[0].costSteps.0", "must be at least 0, not -5" },
        { "values without 0", "shop.json", "upgrades[0].values", "needs a value for level 0" },

        { "no upgrades", "shop.json", "upgrades", "must not be empty" },
        { "partial without presses", "shop.json", "upgrades[0].pressesPerLevel", "must not be empty" },
        { "one wall set", "bonus-walls.json", "sets", "needs at least 2 entries, has 1" },
        { "set without walls", "bonus-walls.json", "sets[1].walls", "must not be empty" },
        { "hardness 0", "bonus-walls.json", "sets[0].walls[0].hardness", "must be at least 1, not 0" },
        { "reward 0", "bonus-walls.json", "sets[0].walls[0].reward", "must be at least 1, not 0" },
        { "podium reward 0", "bonus-walls.json", "sets[0].podiumReward", "must be at least 1, not 0" },

        { "road too wide", Level, "road.width", "must be 8" },
        { "level end off the road", Level, "levelEnd.z", "must lie on the road" },
        { "door past the level end", Level, "objects[0].position", "z = 190 is past the level end (levelEnd.z = 180)" },
        { "field into the bonus run", Level, "objects[0].position", "the field reaches z = 181, past the level end" },
        { "field off the side", Level, "objects[0].width", "runs off the road" },
        { "field off the start", Level, "objects[0].length", "a field 6 long at z = 2 runs off the road" },
        { "door off the side", Level, "objects[0].position", "puts the door past the side of the road" },
        { "pair off the side", Level, "objects[0].position", "puts the door past the side of the road" },
        { "doors overlap", Level, "objects[1].position", "stands in the door of objects[0]" },
        { "pair overlaps a door", Level, "objects[1].position", "stands in the door of objects[0]" },
        { "too many pieces", Level, "objects", $"the tape fields lay 640 pieces, more than the piece pool holds ({GroundPartPool.PoolSize})" },
        { "unknown kind", Level, "objects[0].kind", "\"dor\" is not a known kind of road object" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_gets_a_line_naming_its_file_and_field(string edit, string file, string field, string fragment)
    {
        Apply(edit);
        var errors = GameBoot.Validate(_dir);
        Assert.True(errors.Exists(e => e.File == file && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {file}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));
    }

    public static TheoryData<string> LongValues => new()
    {
        // An unknown kind, a string where a number goes, an unknown field's name, a number of 500 digits.
        $$"""{ "kind": "{{new string('k', 5000)}}", "position": [0, 0, 20] }""",
        $$"""{ "kind": "tapeField", "position": [0, 0, 20], "width": "{{new string('w', 5000)}}", "length": 6 }""",
        $$"""{ "kind": "tapeField", "position": [0, 0, 20], "width": 4, "length": 6, "{{new string('f', 5000)}}": 1 }""",
        $$"""{ "kind": "door", "type": "FireRate", "position": [0, 0, 20], "value": 1{{new string('0', 500)}} }""",
    };

    [Theory]
    [MemberData(nameof(LongValues))]
    public void An_error_line_shows_at_most_80_characters_of_an_offending_value(string obj)
    {
        Write(Level, LevelWith(obj));
        var errors = GameBoot.Validate(_dir);
        Assert.NotEmpty(errors);
        foreach (var e in errors)
        {
            string line = e.ToString();
            Assert.True(line.Length < 400, $"{line.Length} characters: {line.Substring(0, Math.Min(200, line.Length))}");
        }
        Assert.Contains(errors, e => e.ToString().Contains('…'));
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var errors = GameBoot.Validate(ShippedContent.Root);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData("road")]
    [InlineData("wall piece")]
    [InlineData("player")]
    [InlineData("bullet")]
    [InlineData("piece")]
    public void Every_layer_the_game_puts_objects_on_must_be_named(string which)
    {
        string name = which switch
        {
            "road" => LevelBuilder.RoadLayerName,
            "wall piece" => LevelEndBuilder.WallPieceLayerName,
            "player" => PlayerBuilder.PlayerLayerName,
            "bullet" => PlayerBuilder.BulletLayerName,
            _ => TapePieceLooks.PieceLayerName,
        };
        Edit("physics-layers.json", p =>
        {
            var layers = p["layers"]!.AsObject();
            foreach (var entry in layers.ToList())
                if ((string?)entry.Value == name) layers.Remove(entry.Key);
            // The pairs may name the layer too; keep the file readable without it.
            p.Remove("ignoredPairs");
        });
        var errors = GameBoot.Validate(_dir);
        Assert.Contains(errors, e => e.ToString() == $"physics-layers.json: layers: needs a layer named \"{name}\" (the game puts its objects on it)");
    }

    public static TheoryData<string> AllowedLayouts => new()
    {
        // The same file twice in a list, and in both lists.
        "",
        // Two doors side by side at one z, their frames apart.
        $$"""{ {{Door}}, "position": [-2, 0, 40] }, { {{Door}}, "position": [2, 0, 40] }""",
        // Overlapping in x, but a whole unit apart along the road.
        $$"""{ {{Door}}, "position": [0, 0, 40] }, { {{Door}}, "position": [0, 0, 41] }""",
        // A door right at the level end, a field ending right at it, fields filling the pool exactly.
        $$"""{ {{Door}}, "position": [0, 0, 180] }, { "kind": "tapeField", "position": [0, 0, 175], "width": 8, "length": 10 },""" +
        """{ "kind": "tapeField", "position": [0, 0, 60], "width": 6, "length": 7.5 }""",
    };

    [Theory]
    [MemberData(nameof(AllowedLayouts))]
    public void Layouts_at_the_edges_of_the_rules_pass(string objects)
    {
        // 16 × 20 + 12 × 15 = 500 pieces in the last case: exactly the pool.
        Write(Level, LevelWith(objects));
        Write("levels.json", $$"""{ "fixed": ["{{Level}}", "{{Level}}"], "loop": ["{{Level}}"] }""");
        var errors = GameBoot.Validate(_dir);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData("a named pipe", "not a regular file")]
    [InlineData("a link to a device", "not a regular file")]
    [InlineData("a file of 4 MB and a byte", "larger than 4 MB")]
    [InlineData("a file of 4 MB", null)]
    public void A_content_file_that_is_no_plain_file_of_fitting_size_gets_one_line_naming_it(string what, string? reason)
    {
        string path = Path.Combine(_dir, Level);
        switch (what)
        {
            case "a named pipe":
                File.Delete(path);
                SpecialFiles.MakePipe(path);
                break;
            case "a link to a device":
                File.Delete(path);
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // The shipped level padded with spaces, still valid JSON.
                int size = 4 * 1024 * 1024 + (what.EndsWith("byte", StringComparison.Ordinal) ? 1 : 0);
                byte[] level = File.ReadAllBytes(path);
                byte[] padded = new byte[size];
                level.CopyTo(padded, 0);
                Array.Fill(padded, (byte)' ', level.Length, size - level.Length);
                File.WriteAllBytes(path, padded);
                break;
        }

        var errors = SpecialFiles.ReadWithoutHanging(path, () => GameBoot.Validate(_dir));

        if (reason is null)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.Equal(Level, error.File);
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public void A_level_with_several_mistakes_reports_each_of_them()
    {
        Write(Level, LevelWith($$"""
            { {{Door}}, "position": [0, 0, 190] },
            { "kind": "tapeField", "position": [0, 0, 2], "width": 4, "length": 6 },
            { {{Door}}, "position": [0.5, 0, 190.2] }
            """));
        var fields = GameBoot.Validate(_dir).Where(e => e.File == Level).Select(e => e.Field).ToList();
        Assert.Equal(new[] { "objects[0].position", "objects[1].length", "objects[2].position", "objects[2].position" }, fields);
    }
}

/// <summary>Tables the game builds in code rather than reading from content: every count they serve has an entry.</summary>
public sealed class CodeBuiltTableTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertNoGaps(string table, IEnumerable<int> keys, int first)
    {
        var set = new SortedSet<int>(keys);
        if (set.Count == 0) return;
        for (int k = first; k <= set.Max; k++) Assert.True(set.Contains(k), $"{table} has no entry for {k}");
    }

    [Fact]
    public void The_tape_gun_has_a_bonus_formation_for_every_mini_gun_count_up_to_its_last()
    {
        var tape = PlayerBuilder.Build().GetComponentInChildren<TapeWeaponController>(true)!;
        var formations = tape.bonusMiniSpawnnRootDict;
        AssertNoGaps("the bonus formation table", formations.Keys, 1);
        foreach (var pair in formations)
        {
            Assert.True(pair.Key >= 1, "a formation for no mini guns");
            Assert.NotNull(pair.Value?.MainGunPoint);
            Assert.NotEmpty(pair.Value!.Value);
        }
    }

    [Fact]
    public void The_costume_has_mount_points_for_every_gun_count_it_serves()
    {
        var points = PlayerBuilder.BuildCostume(PlayerBuilder.DefaultGunSettings()).gunPointsController!;
        var counts = points.gunPointsContainerList.Select(c => c.GunCount).ToList();
        Assert.Equal(counts.Count, counts.Distinct().Count());
        AssertNoGaps("the gun mount table", counts, 1);
        Assert.Equal(PlayerBuilder.MountedGunCounts, counts.Max());
        for (int count = 1; count <= PlayerBuilder.MountedGunCounts; count++)
            Assert.Equal(count, points.GetGunPoints(count).Count);
    }

    [Fact]
    public void The_tape_gun_has_a_model_for_every_experience_level_the_table_may_report()
    {
        var catalog = PlayerBuilder.BuildTapeGunModels();
        var keys = catalog.tapeGunModelDict.Keys.ToList();
        Assert.Contains(0, keys);
        AssertNoGaps("the tape gun models", keys, 0);
        Assert.Equal(PlayerBuilder.TapeGunModelLevels, keys.Max());
        for (int level = 0; level <= PlayerBuilder.TapeGunModelLevels; level++)
            Assert.Same(catalog.tapeGunModelDict[level], catalog.GetTapeGunModel(level));
    }
}
