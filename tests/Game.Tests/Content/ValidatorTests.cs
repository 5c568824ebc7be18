/*
 * Breaks a private copy of the shipped content in one chosen way, runs GameBoot.Validate on it and
 * checks the reported errors. Mistakes holds a name for each edit with the expected file, field
 * and message part; Apply turns that name into a change on disk, through Edit for a small change
 * to a shipped file or Write for a whole new text. Further tests cover layouts exactly at the
 * limits, overlong values, layer names, unusual files and several mistakes at once. The change
 * must be on disk before Validate runs, since the validator reads the folder itself.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Content;

/// <summary>
/// The content check as a designer meets it: a copy of the shipped folder with one mistake in it, and the one
/// line that names the file, the field and what is wrong.
/// </summary>
public sealed class ValidatorTests : ContentCopyScope
{
    /// <summary>
    /// Cases that overwrite this level rely on levels.json still naming it, since that list leads
    /// the validator to it.
    /// </summary>
    private const string Level = "levels/level-01.json";

    /// <summary>
    /// Needed to parse the shipped files for editing, as they may hold comments and trailing commas
    /// that the default options refuse.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };


    /// <summary>
    /// Replaces the whole file, so nothing of the shipped text remains to cause or hide an error.
    /// </summary>
    private void Write(string file, string text) => File.WriteAllText(Path.Combine(ContentDir, file), text);

    // Edits the copy through the JSON tree, so the cases do not depend on the shipped files' exact text.
    private void Edit(string file, Action<JsonObject> edit)
    {
        var path = Path.Combine(ContentDir, file);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!.AsObject();
        edit(root);
        // Comments skipped while parsing are not in the tree and so are gone from the copy; the
        // validator sees plain JSON with the one change.
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Expects the list and the entry to exist in the shipped file and fails at once if they do
    /// not, so a case cannot silently edit nothing.
    /// </summary>
    private static JsonObject At(JsonObject root, string list, int index) => root[list]!.AsArray()[index]!.AsObject();

    private static JsonObject Upgrade(JsonObject shop, string name)
    {
        // Finds the entry by name, so the named cases do not depend on the order of the upgrades
        // in the shop.
        foreach (var u in shop["upgrades"]!.AsArray())
            if ((string?)u!["name"] == name) return u.AsObject();
        throw new InvalidOperationException("The shipped shop has no upgrade " + name);
    }

    /// <summary>
    /// Removes the very node that Upgrade found, since Remove on a JSON array goes by the node and
    /// not by equal content.
    /// </summary>
    private static void RemoveUpgrade(JsonObject shop, string name) => shop["upgrades"]!.AsArray().Remove(Upgrade(shop, name));

    /// <summary>A level 200 long, ending at 180, with these objects.</summary>
    private static string LevelWith(string objects, string road = """{ "length": 200 }""", float end = 180f) =>
        $$"""{ "name": "Test", "road": {{road}}, "levelEnd": { "z": {{end.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }, "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Only the inner fields, without braces or position, so that each layout can add its own
    /// position: { {{Door}}, "position": [0, 0, 40] }.
    /// </summary>
    private const string Door = """ "kind": "door", "type": "FireRate", "value": 1 """;

    /// <summary>
    /// Each case aims at one rule and keeps the rest of the content valid as far as it can. Its
    /// name must match the first column of Mistakes, and a new case needs a row there to be run.
    /// </summary>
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
            // The added pair comes second in the list, which is why the expected message names
            // noTriggerContacts[1].
            case "quiet pair already ignored": Edit("physics-layers.json", p => ((JsonArray)p["noTriggerContacts"]!).Add(new JsonArray("Bullet", "Bullet"))); break;
            case "layer file missing": File.Delete(Path.Combine(ContentDir, "physics-layers.json")); break;
            case "unknown field fields": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [0, 0, 20], "width": 4, "length": 6, "speed": 3 }""")); break;
            case "list not JSON": Write("levels.json", """{ "fixed": [ """); break;

            // References between files.
            case "missing level": Write("levels.json", $$"""{ "fixed": ["{{Level}}", "levels/nope.json"], "loop": ["{{Level}}"] }"""); break;
            // Steps out of the content folder with "..", while the next case does so with a rooted
            // path. Both must be refused for where they point, not for a missing file.
            case "level outside": Write("levels.json", $$"""{ "fixed": ["../levels.json"], "loop": ["{{Level}}"] }"""); break;
            case "level rooted": Write("levels.json", $$"""{ "fixed": ["{{Level}}"], "loop": ["/tmp/level.json"] }"""); break;
            case "no fire rate upgrade": Edit("shop.json", s => RemoveUpgrade(s, UpgradeKeys.FireRate)); break;
            // Renames the entry instead of removing it, so the shop keeps its number of upgrades
            // and just the required name is missing.
            case "no range upgrade": Edit("shop.json", s => Upgrade(s, UpgradeKeys.BulletRange)["name"] = "Range"); break;
            case "unknown permanent upgrade": Edit("exp.json", e => e["permanentUpgrade"] = "Nope"); break;
            case "unknown income": Edit("shop.json", s => s["income"] = "Nope"); break;
            // The cast takes the plain string out of the node. Assigning the node itself would
            // throw, because a JSON node can have only one parent.
            case "name twice": Edit("shop.json", s => At(s, "upgrades", 1)["name"] = (string?)At(s, "upgrades", 0)["name"]); break;

            // Keys without gaps.
            case "exp starts at 1": Edit("exp.json", e => At(e, "levels", 0)["level"] = 1); break;
            // Row 2 follows row 1 and must hold level 2; the 3 leaves a gap.
            case "exp level gap": Edit("exp.json", e => At(e, "levels", 2)["level"] = 3); break;
            // Sets the same value as the row before, to show that equal is not enough and the
            // experience must really rise. The cast again copies the number instead of moving the
            // node.
            case "exp not rising": Edit("exp.json", e => At(e, "levels", 2)["exp"] = (float?)At(e, "levels", 1)["exp"]); break;
            case "exp first row not 0": Edit("exp.json", e => At(e, "levels", 0)["exp"] = 5); break;
            // The single row is valid in itself, level 0 with 0 experience, so the complaint is
            // about the number of rows.
            case "exp one row": Edit("exp.json", e => e["levels"] = new JsonArray(new JsonObject { ["level"] = 0, ["exp"] = 0 })); break;
            case "exp past the gun models": Edit("exp.json", e =>
            {
                var rows = new JsonArray();
                // Builds levels 0, 1, 2 and so on without gaps, with experience 0, 50, 100, so the
                // other rules for the table hold. Only the last row, one past TapeGunModelLevels,
                // is wrong.
                for (int l = 0; l <= PlayerBuilder.TapeGunModelLevels + 1; l++) rows.Add(new JsonObject { ["level"] = l, ["exp"] = 50 * l });
                e["levels"] = rows;
            }); break;
            case "cost steps without 0": Edit("shop.json", s => At(s, "upgrades", 0)["costSteps"] = new JsonObject { ["1"] = 50 }); break;
            // Changes the step that is already there for level 0, so the table still starts where
            // it must and only the amount is bad.
            case "negative cost step": Edit("shop.json", s => At(s, "upgrades", 0)["costSteps"]!["0"] = -5); break;
            case "values without 0": Edit("shop.json", s => At(s, "upgrades", 0)["values"] = new JsonObject { ["2"] = 1 }); break;

            // Tables not empty, values positive.
            case "no upgrades": Edit("shop.json", s => { s["upgrades"] = new JsonArray(); s.Remove("income"); }); break;
            // Both changes are needed for the case: partial switches on the stepwise purchase, and
            // the emptied list leaves it without a number of presses.
            case "partial without presses": Edit("shop.json", s => { At(s, "upgrades", 0)["partial"] = true; At(s, "upgrades", 0)["pressesPerLevel"] = new JsonArray(); }); break;
            // DeepClone is needed because the first set still belongs to the old array, and a node
            // with a parent cannot be added to another array.
            case "one wall set": Edit("bonus-walls.json", b => b["sets"] = new JsonArray(At(b, "sets", 0).DeepClone())); break;
            case "set without walls": Edit("bonus-walls.json", b => At(b, "sets", 1)["walls"] = new JsonArray()); break;
            case "hardness 0": Edit("bonus-walls.json", b => At(At(b, "sets", 0), "walls", 0)["hardness"] = 0); break;
            case "reward 0": Edit("bonus-walls.json", b => At(At(b, "sets", 0), "walls", 0)["reward"] = 0); break;
            case "podium reward 0": Edit("bonus-walls.json", b => At(b, "sets", 0)["podiumReward"] = 0); break;

            // Levels.
            case "road too wide": Write(Level, LevelWith("", road: """{ "length": 200, "width": 10 }""")); break;
            // The road is 200 long, so an end at 250 lies 50 beyond it.
            case "level end off the road": Write(Level, LevelWith("", end: 250f)); break;
            case "door past the level end": Write(Level, LevelWith($$"""{ {{Door}}, "position": [0, 0, 190] }""")); break;
            // A field's position is its centre: 178 plus half of 6 reaches 181, past the end at
            // 180, although the centre itself is before it.
            case "field into the bonus run": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [0, 0, 178], "width": 4, "length": 6 }""")); break;
            // From the centre at x = 2, half of 6 each way covers -1 to 5, while a road 8 wide
            // ends at 4.
            case "field off the side": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [2, 0, 20], "width": 6, "length": 6 }""")); break;
            // Half of 6 back from z = 2 gives -1, before the start of the road.
            case "field off the start": Write(Level, LevelWith("""{ "kind": "tapeField", "position": [0, 0, 2], "width": 4, "length": 6 }""")); break;
            case "door off the side": Write(Level, LevelWith($$"""{ {{Door}}, "position": [3, 0, 40] }""")); break;
            case "pair off the side": Write(Level, LevelWith("""{ "kind": "dualDoor", "position": [1, 0, 40], "left": { "type": "FireRate" }, "right": { "type": "Spread" } }""")); break;
            // The second door is 2 to the side and half a unit further on, so the two frames meet.
            // The allowed layouts show what is enough: 4 to the side at one z, or a whole unit
            // along the road.
            case "doors overlap": Write(Level, LevelWith($$"""{ {{Door}}, "position": [-2, 0, 40] }, { "kind": "obstacle", "position": [0, 0, 40.5], "type": "GunCount", "material": "wood", "health": 3 }""")); break;
            // The later object gets the error and names the earlier one, so the pair at index 1 is
            // reported here and not the single door.
            case "pair overlaps a door": Write(Level, LevelWith($$"""{ {{Door}}, "position": [2, 0, 60] }, { "kind": "dualDoor", "position": [0, 0, 60], "left": { "type": "FireRate" }, "right": { "type": "Spread" } }""")); break;
            // Each field lays 16 × 20 = 320 pieces of 0.5, so neither is too big alone, but the
            // two together need 640 where the pool holds 500.
            case "too many pieces": Write(Level, LevelWith("""
                { "kind": "tapeField", "position": [0, 0, 20], "width": 8, "length": 10 },
                { "kind": "tapeField", "position": [0, 0, 60], "width": 8, "length": 10 }
                """)); break;
            case "unknown kind": Write(Level, LevelWith("""{ "kind": "dor", "position": [0, 0, 40] }""")); break;

            // Stacks, gates and layered grounds.
            case "stack layers not in runs": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40], "health": 20, "exp": 40, "layers": 7 }""")); break;
            // GS30 brings 6 layers of its own, and 6 does not divide by 4 bands.
            case "stack bands not in runs": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40], "size": "GS30", "bands": 4 }""")); break;
            case "stack size unknown": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40], "size": "GS50" }""")); break;
            // A named size already sets health, experience and layers, so giving one of them as
            // well leaves two answers.
            case "stack size and own values": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40], "size": "GS30", "health": 10 }""")); break;
            case "stack without size": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40] }""")); break;
            // Without a size, giving health and layers counts as choosing own values, and then the
            // missing exp is what gets reported.
            case "stack with part of its own values": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40], "health": 10, "layers": 3 }""")); break;
            case "stack pieces from the pool": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 40], "size": "GS60", "ignorePool": false }""")); break;
            case "stack past the level end": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [0, 0, 185], "size": "GS30" }""")); break;
            // The side limit for this size is |x| = 3. A narrower stack may stand further out, as
            // the allowed one at x = -3.5 with a single piece shows.
            case "stack off the side": Write(Level, LevelWith("""{ "kind": "groundStack", "position": [3.5, 0, 40], "size": "GS30" }""")); break;
            // The extra strength is added to the bullet's own: a realRatio of 2 makes it 1 + 2 = 3
            // times as strong, while the label says x2. An honest x2 needs a realRatio of 1.
            case "gate label lies": Write(Level, LevelWith("""{ "kind": "gate", "position": [0, 0, 40], "ratio": 2, "realRatio": 2 }""")); break;
            // 1.5 is exactly 2.5 - 1, so the rule for the label holds and just the decimals are at
            // fault.
            case "gate ratio with decimals": Write(Level, LevelWith("""{ "kind": "gate", "position": [0, 0, 40], "ratio": 2.5, "realRatio": 1.5 }""")); break;
            case "gate health 0": Write(Level, LevelWith("""{ "kind": "gate", "position": [0, 0, 40], "health": 0 }""")); break;
            // The stretch is centred on z = 20 and 4 long, so it starts at 18. Opening 25 before
            // that would be at -7, ahead of the road.
            case "layered ground opens before the road": Write(Level, LevelWith("""{ "kind": "cubeTarget", "position": [0, 0, 20], "length": 4 }""")); break;
            // Shows that layered ground shares the pool with tape fields: the field takes 320 and
            // two layers of 16 × 12 take 384, together 704 against 500.
            case "layered ground over the pool": Write(Level, LevelWith("""
                { "kind": "tapeField", "position": [0, 0, 20], "width": 8, "length": 10 },
                { "kind": "cubeTarget", "position": [0, 0, 80], "length": 6, "layers": 2 }
                """)); break;

            // Turns a misspelt name in Mistakes into a clear failure instead of a run on unchanged
            // content.
            default: throw new ArgumentException("No such edit: " + edit);
        }
    }

    /// <summary>
    /// The columns are the edit, the file, the exact field and a part of the message. An empty
    /// field means the error belongs to the file as a whole; for physics-layers.json the place in
    /// the file then stands in the message text. Rows for the tape gun models and the piece pool
    /// take their numbers from the game's constants, though the counts of 640 and 704 are written
    /// out and change if the piece size does.
    /// </summary>
    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        { "unknown shop field", "shop.json", "upgrades[0].colour", "is not a known field" },
        { "exp not a number", "exp.json", "levels[1].exp", "must be a number, not \"lots\"" },
        { "maxLevel missing", "shop.json", "upgrades[0].maxLevel", "is required" },
        { "wall distance too small", "bonus-walls.json", "sets[0].distanceBetweenObjects", "must be at least 1, not 0" },
        { "unknown layer file field", "physics-layers.json", "", "colour: unknown field" },
        { "quiet pair already ignored", "physics-layers.json", "", "noTriggerContacts[1]: \"Bullet\" and \"Bullet\" are an ignored pair, which makes no contacts of any kind" },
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

        { "stack layers not in runs", Level, "objects[0].layers", "7 layers do not split into whole runs of 3 bands" },
        { "stack bands not in runs", Level, "objects[0].bands", "6 layers do not split into whole runs of 4 bands" },
        { "stack size unknown", Level, "objects[0].size", "must be one of GS30, GS60, GS100, not \"GS50\"" },
        { "stack size and own values", Level, "objects[0].size", "leave out \"health\", \"exp\" and \"layers\" or the size" },
        { "stack without size", Level, "objects[0].size", "is required (one of GS30, GS60, GS100)" },
        { "stack with part of its own values", Level, "objects[0].exp", "is required" },
        { "stack pieces from the pool", Level, "objects[0].ignorePool", "must be true" },
        { "stack past the level end", Level, "objects[0].position", "z = 185 is past the level end (levelEnd.z = 180)" },
        { "stack off the side", Level, "objects[0].position", "x = 3.5 puts the stack past the side of the road (|x| ≤ 3)" },
        { "gate label lies", Level, "objects[0].realRatio", "makes bullets 3 times as strong, but the label shows \"x2\"; realRatio must be ratio - 1 (1)" },
        { "gate ratio with decimals", Level, "objects[0].ratio", "must be a whole number (the label shows it without decimals), not 2.5" },
        { "gate health 0", Level, "objects[0].health", "must be between 1 and 1000, not 0" },
        { "layered ground opens before the road", Level, "objects[0].openAhead", "opens 25 before a stretch that starts at z = 18" },
        { "layered ground over the pool", Level, "objects", $"the tape fields lay 704 pieces, more than the piece pool holds ({GroundPartPool.PoolSize})" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_gets_a_line_naming_its_file_and_field(string edit, string file, string field, string fragment)
    {
        Apply(edit);
        var errors = GameBoot.Validate(ContentDir);
        // File and field must match exactly, the message only in part. Further errors are allowed,
        // because one bad value can break a second rule too.
        Assert.True(errors.Exists(e => e.File == file && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {file}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// Puts the overlong text into a different spot each time, since each is quoted by a different
    /// message. The last value is a 1 followed by 500 zeros, far beyond the range of a float but
    /// still correct JSON.
    /// </summary>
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
        var errors = GameBoot.Validate(ContentDir);
        Assert.NotEmpty(errors);
        foreach (var e in errors)
        {
            string line = e.ToString();
            // The limit is for the whole line, with file, field and wording, so it is wider than
            // the 80 characters allowed to the value. A value of 5000 printed in full would break
            // it many times over.
            Assert.True(line.Length < 400, $"{line.Length} characters: {line.Substring(0, Math.Min(200, line.Length))}");
        }
        // At least one error must carry the mark for cut text, so dropping the value altogether
        // would not pass.
        Assert.Contains(errors, e => e.ToString().Contains('…'));
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        // Reads the shipped folder itself, as nothing is changed here. If it fails, the cases
        // built on a copy may show the same extra errors.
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
        // The names come from the constants the builders use, so renaming a layer in the code
        // without changing physics-layers.json shows up in the validator. The last arm takes
        // "piece", the one remaining inline value.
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
            // ToList copies the entries first, because removing from the object while walking it
            // would break the enumeration. An entry is matched by its value, the layer's name, and
            // removed by its key.
            foreach (var entry in layers.ToList())
                if ((string?)entry.Value == name) layers.Remove(entry.Key);
            // The pairs may name the layer too; keep the file readable without it.
            p.Remove("ignoredPairs");
            p.Remove("noTriggerContacts");
        });
        var errors = GameBoot.Validate(ContentDir);
        // Compares the complete line, so a change to the wording of this message has to be made
        // here too.
        Assert.Contains(errors, e => e.ToString() == $"physics-layers.json: layers: needs a layer named \"{name}\" (the game puts its objects on it)");
    }

    /// <summary>
    /// Each entry is the content of one objects list, and the empty one is a level with nothing on
    /// its road. Several sit right on a limit: the field centred at 175 and 10 long ends at 180,
    /// the level end, and its 320 pieces with the 12 × 15 = 180 of the other field make 500. The
    /// gate with ratio 4 and realRatio 3 keeps the two one apart, and 4 layers in 2 bands split
    /// into two whole runs.
    /// </summary>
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
        // Stacks by size and by their own values, a gate of the default x2, a layered ground filling the pool with a field.
        """{ "kind": "gate", "position": [0, 0, 30] }, { "kind": "groundStack", "position": [2, 0, 40], "size": "GS100", "ignorePool": true },""" +
        """{ "kind": "groundStack", "position": [-3.5, 0, 60], "health": 7, "exp": 9, "layers": 4, "bands": 2, "pieces": 1 },""" +
        """{ "kind": "gate", "position": [1, 0, 80], "ratio": 4, "realRatio": 3, "prefix": "", "suffix": " x", "width": 6, "health": 2 },""" +
        // 2 layers of 16 × 10 and 12 × 15: 500 pieces, exactly the pool.
        """{ "kind": "cubeTarget", "position": [0, 0, 120], "length": 5, "layers": 2 }, { "kind": "tapeField", "position": [0, 0, 160], "width": 6, "length": 7.5 }""",
    };

    [Theory]
    [MemberData(nameof(AllowedLayouts))]
    public void Layouts_at_the_edges_of_the_rules_pass(string objects)
    {
        // 16 × 20 + 12 × 15 = 500 pieces in the last case: exactly the pool.
        Write(Level, LevelWith(objects));
        // Names the rewritten level in every place, twice in one list and once in the other, so
        // repeats are covered along with each layout.
        Write("levels.json", $$"""{ "fixed": ["{{Level}}", "{{Level}}"], "loop": ["{{Level}}"] }""");
        var errors = GameBoot.Validate(ContentDir);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// A null reason marks the case that must pass. With the file one byte larger it sets the limit
    /// exactly: 4,194,304 bytes are accepted and 4,194,305 are not.
    /// </summary>
    [Theory]
    [InlineData("a named pipe", "not a regular file")]
    [InlineData("a link to a device", "not a regular file")]
    [InlineData("a file of 4 MB and a byte", "larger than 4 MB")]
    [InlineData("a file of 4 MB", null)]
    public void A_content_file_that_is_no_plain_file_of_fitting_size_gets_one_line_naming_it(string what, string? reason)
    {
        string path = Path.Combine(ContentDir, Level);
        switch (what)
        {
            case "a named pipe":
                // The shipped file has to go first, since neither a pipe nor a link can be created
                // under a name that is taken.
                File.Delete(path);
                SpecialFiles.MakePipe(path);
                break;
            case "a link to a device":
                File.Delete(path);
                // The device gives zero bytes without end, so reading until the end of the file
                // would not finish. The check has to look at the kind of file the link leads to.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // The shipped level padded with spaces, still valid JSON.
                int size = 4 * 1024 * 1024 + (what.EndsWith("byte", StringComparison.Ordinal) ? 1 : 0);
                byte[] level = File.ReadAllBytes(path);
                byte[] padded = new byte[size];
                level.CopyTo(padded, 0);
                // A new array is filled with zero bytes, which JSON does not allow after the
                // value, whereas spaces are. The fill starts right behind the level's own bytes
                // and runs to the end, so size is the only thing under test.
                Array.Fill(padded, (byte)' ', level.Length, size - level.Length);
                File.WriteAllBytes(path, padded);
                break;
        }

        // Opening a pipe that has no writer can block for good, so the validation runs inside a
        // helper that is told the path, and not directly.
        var errors = SpecialFiles.ReadWithoutHanging(path, () => GameBoot.Validate(ContentDir));

        if (reason is null)
        {
            Assert.Empty(errors);
            return;
        }
        // Exactly one error: a file refused for its kind or size must not also be reported as bad
        // JSON or for missing fields.
        var error = Assert.Single(errors);
        Assert.Equal(Level, error.File);
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public void A_level_with_several_mistakes_reports_each_of_them()
    {
        // Three objects with four mistakes between them. The first door is past the end at 180,
        // the field centred at z = 2 begins at -1, and the last door is both past the end and
        // within the first door's frame, 0.5 to the side and 0.2 further on.
        Write(Level, LevelWith($$"""
            { {{Door}}, "position": [0, 0, 190] },
            { "kind": "tapeField", "position": [0, 0, 2], "width": 4, "length": 6 },
            { {{Door}}, "position": [0.5, 0, 190.2] }
            """));
        var fields = GameBoot.Validate(ContentDir).Where(e => e.File == Level).Select(e => e.Field).ToList();
        // Compares the order as well: errors come object by object, and objects[2].position
        // appears twice because its two mistakes are reported separately.
        Assert.Equal(new[] { "objects[0].position", "objects[1].length", "objects[2].position", "objects[2].position" }, fields);
    }
}
