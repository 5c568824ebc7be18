/*
 * Checks the star door catalogue, the level objects that refer to it, and the error text for
 * mistakes in either. The first class works on JSON strings held in memory: ReadCatalogue parses a
 * catalogue and Build turns a list of objects into a level template. The second class edits or
 * deletes the catalogue in the content folder and runs GameBoot.Validate over it. Both depend on
 * the static StarDoorCatalogs.Current, which star doors are checked and built against, so each
 * class saves it first and restores it in Dispose.
 */
using System.Text.Json.Nodes;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class StarDoorContentTests : DoorTestBase
{
    /// <summary>
    /// The cases below lean on these numbers: rows of 2 and 3 stars but none of 4, and a set called
    /// standard whose values a door gets when it names none. Both sets have three entries, enough
    /// for the larger row.
    /// </summary>
    private const string Catalogue = """
        {
          "groups": [ { "stars": 2 }, { "stars": 3 } ],
          "values": [
            { "name": "standard", "fillValueLimit": [5, 8, 12], "upgradeValue": [2, 3, 4] },
            { "name": "quick", "fillValueLimit": [1, 2, 3], "upgradeValue": [1, 1, 1] }
          ]
        }
        """;

    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the catalogue from
    /// before the test's own one is installed.
    /// </summary>
    private readonly StarDoorCatalogs? _saved = StarDoorCatalogs.Current;

    public StarDoorContentTests() => StarDoorCatalogs.Current = ReadCatalogue(Catalogue).Catalogs;

    public override void Dispose()
    {
        // The catalogue is static and would otherwise carry over into tests that run later.
        StarDoorCatalogs.Current = _saved;
        base.Dispose();
    }

    private static (StarDoorCatalogs Catalogs, List<ContentError> Errors) ReadCatalogue(string json)
    {
        var errors = new List<ContentError>();
        var root = ContentReader.Parse(json, StarDoorCatalogs.FileName, errors, out var reader);
        // Text that cannot be parsed gives no root. An empty catalogue is returned then, and the
        // problem is found in the error list alone.
        var catalogs = root is null ? new StarDoorCatalogs() : StarDoorCatalogs.Read(root.Value, reader);
        return (catalogs, errors);
    }

    /// <summary>
    /// Reads the objects as a 200 long level and then builds it. Any error from reading ends the
    /// call with a null template; errors from building join the same list and come back with the
    /// template. The objects must form valid JSON, because the root is used without a check.
    /// </summary>
    private static (Level? Template, List<ContentError> Errors) Build(string objects)
    {
        var errors = new List<ContentError>();
        var json = $$"""{ "name": "stars", "road": { "length": 200 }, "levelEnd": { "z": 180 }, "objects": [ {{objects}} ] }""";
        var root = ContentReader.Parse(json, "levels/stars.json", errors, out var reader);
        var data = LevelData.Read(root!.Value, reader, RoadObjectKinds.IsKnown);
        if (errors.Count > 0) return (null, errors);
        var template = LevelBuilder.Build(data, ContentReader.ForBuilding(data.File, errors));
        return (template, errors);
    }

    [Fact]
    public void A_level_places_star_doors_with_their_statistic_hit_type_values_row_and_lit_stars()
    {
        var (template, errors) = Build("""
            { "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate" },
            { "kind": "starDoor", "position": [1, 0, 80], "type": "BulletRange", "hitType": "BulletDamage", "values": "quick", "stars": 2, "filled": 1 }
            """);
        Assert.Empty(errors);
        var level = EngineObject.Instantiate(template!);
        var doors = new List<StarUpgradeDoor>();
        level.GetComponentsInChildren(doors);
        Assert.Equal(2, doors.Count);

        // Doors are told apart by their z, so the test does not depend on the order in which the
        // search returns them.
        var plain = doors.Find(d => d.Transform.Position.Z == 40f)!;
        // Only the type was given, so this pins the defaults: counting hits, three stars and none
        // lit.
        Assert.Equal((UpgradeType.FireRate, BulletHitType.HitCount, 3, 0), (plain.upgradeType, plain.bulletHitType, plain.StarCount, plain.FilledStarCount));
        Assert.Equal([5f, 8f, 12f], plain.CurrentDoorStarGroup!.doorStarList.Select(s => s.FillValueLimit));
        // Both titles equal the sum of the lit stars plus the value of the next one: 0 + 2 here,
        // and 1 + 1 for the quick door with one star lit.
        Assert.Equal("+2 Fire Rate", plain.doorTitleText!.Value);

        var quick = doors.Find(d => d.Transform.Position.Z == 80f)!;
        Assert.Equal((UpgradeType.BulletRange, BulletHitType.BulletDamage, 2, 1, 1f), (quick.upgradeType, quick.bulletHitType, quick.StarCount, quick.FilledStarCount, quick.Transform.Position.X));
        Assert.Equal("+2 Range", quick.doorTitleText!.Value);
        // Bullets and the runner reach its triggers.
        Assert.True(Physics.Settings.LayersInteract(LayerMask.NameToLayer("Bullet"), quick.bulletDetector!.GameObject.Layer));
        Assert.True(Physics.Settings.LayersInteract(LayerMask.NameToLayer("Player"), quick.playerDetector!.GameObject.Layer));
    }

    /// <summary>
    /// Each text is the start of the expected line. The limit for filled follows the door's own
    /// star count: 2 when stars is 2, and 3 when stars is left out. A count of 4 is within the
    /// allowed 1 to 5 but has no row, so it gets a different message from 9. The last case overlaps
    /// a plain door half a unit away along z, though the two stand on opposite sides of the road.
    /// </summary>
    public static TheoryData<string, string> BrokenDoors => new()
    {
        { """{ "kind": "starDoor", "position": [0, 0, 40] }""", "levels/stars.json: objects[0].type: is required" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "Spread" }""", "levels/stars.json: objects[0].type: Spread is not read by the game's gun" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "hitType": "Damage" }""", "levels/stars.json: objects[0].hitType: must be one of HitCount, BulletDamage" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "values": "slow" }""", "levels/stars.json: objects[0].values: \"slow\" is not a value set of star-doors.json (known: standard, quick)" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "stars": 4 }""", "levels/stars.json: objects[0].stars: star-doors.json has no row of 4 stars (rows: 2, 3)" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "stars": 9 }""", "levels/stars.json: objects[0].stars: must be between 1 and 5, not 9" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "stars": 2, "filled": 3 }""", "levels/stars.json: objects[0].filled: must be between 0 and 2, not 3" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "filled": -1 }""", "levels/stars.json: objects[0].filled: must be between 0 and 3, not -1" },
        { """{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate", "value": 3 }""", "levels/stars.json: objects[0].value: is not a known field" },
        { """{ "kind": "starDoor", "position": [2.5, 0, 40], "type": "FireRate" }""", "levels/stars.json: objects[0].position: x = 2.5 puts the door past the side of the road" },
        { """{ "kind": "door", "position": [-1, 0, 40], "type": "FireRate" }, { "kind": "starDoor", "position": [1, 0, 40.5], "type": "FireRate" }""", "levels/stars.json: objects[1].position: stands in the door of objects[0]" },
    };

    [Theory]
    [MemberData(nameof(BrokenDoors))]
    public void Each_bad_star_door_field_is_reported_with_the_file_the_field_and_the_problem(string objects, string expectedStart)
    {
        var (_, errors) = Build(objects);
        // Comparing starts lets a message end in extra explanation, and other errors may stand
        // beside the expected one.
        Assert.Contains(errors, e => e.ToString().StartsWith(expectedStart, StringComparison.Ordinal));
    }

    [Fact]
    public void A_star_door_without_a_loaded_catalogue_says_so()
    {
        // Undoes what the constructor installed; Dispose still restores the value from before the
        // test.
        StarDoorCatalogs.Current = null;
        var (_, errors) = Build("""{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate" }""");
        // Compares the whole list, so the missing catalogue must give exactly one message for the
        // door and no further ones about its fields.
        Assert.Equal(["levels/stars.json: objects[0].kind: a star door needs the star catalogue star-doors.json, which the content folder does not have"], errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_broken_catalogue_leaves_its_doors_off_without_more_messages()
    {
        // Two limits cannot serve a row of three stars, which makes this one error and marks the
        // catalogue as broken.
        var (broken, catalogueErrors) = ReadCatalogue("""{ "groups": [ { "stars": 3 } ], "values": [ { "name": "a", "fillValueLimit": [1, 2], "upgradeValue": [1, 2, 3] } ] }""");
        Assert.Single(catalogueErrors);
        Assert.True(broken.IsBroken);
        StarDoorCatalogs.Current = broken;
        var (template, errors) = Build("""{ "kind": "starDoor", "position": [0, 0, 40], "type": "FireRate" }""");
        // The catalogue's own error already tells the designer what is wrong, so the level adds
        // none. It is still built, only without the door.
        Assert.Empty(errors);
        Assert.Null(EngineObject.Instantiate(template!).GetComponentInChildren<StarUpgradeDoor>());
    }

    /// <summary>
    /// In many cases a single row of one star makes lists of one entry long enough, so a field can
    /// be broken without also failing the length check. An entry error names its index, as in
    /// fillValueLimit[0], while a length error names the list.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { """{ "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: groups: is required" },
        { """{ "groups": [], "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: groups: must not be empty" },
        { """{ "groups": [ { "stars": 0 } ], "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: groups[0].stars: must be between 1 and 5, not 0" },
        { """{ "groups": [ { "stars": 1 }, { "stars": 1 } ], "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: groups[1].stars: a row of 1 stars is given twice (the first is groups[0])" },
        { """{ "groups": [ { "stars": 1, "size": 2 } ], "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: groups[0].size: is not a known field" },
        { """{ "groups": [ { "stars": 1 } ] }""", "star-doors.json: values: is required" },
        { """{ "groups": [ { "stars": 1 } ], "values": [ { "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: values[0].name: is required" },
        { """{ "groups": [ { "stars": 1 } ], "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] }, { "name": "a", "fillValueLimit": [1], "upgradeValue": [1] } ] }""", "star-doors.json: values[1].name: \"a\" is given twice" },
        { """{ "groups": [ { "stars": 1 } ], "values": [ { "name": "a", "fillValueLimit": [0], "upgradeValue": [1] } ] }""", "star-doors.json: values[0].fillValueLimit[0]: must be above 0 (the hits or damage a star takes to fill), not 0" },
        { """{ "groups": [ { "stars": 1 } ], "values": [ { "name": "a", "fillValueLimit": [1], "upgradeValue": [-2] } ] }""", "star-doors.json: values[0].upgradeValue[0]: must be above 0 (what a lit star adds to the door's statistic), not -2" },
        { """{ "groups": [ { "stars": 1 } ], "values": [ { "name": "a", "fillValueLimit": ["five"], "upgradeValue": [1] } ] }""", "star-doors.json: values[0].fillValueLimit[0]: must be a number, not \"five\"" },
        { """{ "groups": [ { "stars": 1 } ], "values": [ { "name": "a", "fillValueLimit": [1] } ] }""", "star-doors.json: values[0].upgradeValue: is required" },
        // The values must cover the largest row: a door may be given any row.
        { """{ "groups": [ { "stars": 2 }, { "stars": 3 } ], "values": [ { "name": "a", "fillValueLimit": [5, 8, 12], "upgradeValue": [2, 3] } ] }""", "star-doors.json: values[0].upgradeValue: has 2 entries, but a row of the groups has 3 stars" },
        { """{ "groups": [ { "stars": 3 } ], "values": [ { "name": "a", "fillValueLimit": [5], "upgradeValue": [2, 3, 4] } ] }""", "star-doors.json: values[0].fillValueLimit: has 1 entries, but a row of the groups has 3 stars" },
        { """{ "groups": [ { "stars": 1 } ], "values": [], "colour": 1 }""", "star-doors.json: colour: is not a known field" },
        { """{ "groups": [ """, "star-doors.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void Each_bad_catalogue_field_is_reported_with_the_file_the_field_and_the_problem(string json, string expectedStart)
    {
        var (catalogs, errors) = ReadCatalogue(json);
        Assert.Contains(errors, e => e.ToString().StartsWith(expectedStart, StringComparison.Ordinal));
        // The case ending in an open bracket is not valid JSON, so ReadCatalogue returns an empty
        // catalogue that was never read and need not be marked broken. In the other cases the mark
        // is required, since it keeps doors from being built on bad values.
        Assert.True(catalogs.IsBroken || json.EndsWith("[ ", StringComparison.Ordinal));
    }
}

/// <summary>The shipped star doors file, and its problems as the validator shows them.</summary>
public sealed class StarDoorValidatorTests : ContentCopyScope
{
    /// <summary>
    /// Validation replaces the current catalogue with the one it reads from the folder, so the
    /// earlier one is kept here for Dispose.
    /// </summary>
    private readonly StarDoorCatalogs? _saved = StarDoorCatalogs.Current;

    public override void Dispose()
    {
        StarDoorCatalogs.Current = _saved;
        base.Dispose();
    }

    /// <summary>
    /// This method hides the System.IO class of the same name inside the test class, which is why
    /// calls to that class are written out in full.
    /// </summary>
    private string File(string name) => Path.Combine(ContentDir, name);

    [Fact]
    public void The_shipped_catalogue_has_a_three_star_row_and_the_values_for_it()
    {
        // Has to come first: it also loads the catalogue that the next line reads from Current.
        Assert.Empty(GameBoot.Validate(ContentDir));
        var catalogs = StarDoorCatalogs.Current!;
        Assert.Contains(3, catalogs.GroupSizes);
        var standard = catalogs.FindValues("standard")!;
        Assert.Equal([5f, 8f, 12f], standard.FillValueLimit);
        Assert.Equal([2f, 3f, 4f], standard.UpgradeValue);
    }

    [Fact]
    public void Values_that_do_not_cover_a_row_are_reported_and_nothing_else()
    {
        var path = File(StarDoorCatalogs.FileName);
        // Comments are skipped because the parser rejects them by default; the file written back
        // no longer has any.
        var root = JsonNode.Parse(System.IO.File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Leaves two values for a row of three stars. The limits stay at full length, so just this
        // one list is wrong.
        root["values"]![0]!["upgradeValue"] = new JsonArray(2, 3);
        System.IO.File.WriteAllText(path, root.ToJsonString());
        var errors = GameBoot.Validate(ContentDir).Select(e => e.ToString()).ToList();
        // Equality with a list of one shows that the shipped levels holding star doors add no
        // errors of their own.
        Assert.Equal(["star-doors.json: values[0].upgradeValue: has 2 entries, but a row of the groups has 3 stars (each star takes its own entry)"], errors);
    }

    [Fact]
    public void Without_the_catalogue_each_level_with_a_star_door_says_what_it_lacks()
    {
        System.IO.File.Delete(File(StarDoorCatalogs.FileName));
        var errors = GameBoot.Validate(ContentDir).Select(e => e.ToString()).ToList();
        // One line per star door: two levels hold two each.
        Assert.Equal(8, errors.Count);
        // The counts add up to the 8 above (1 + 1 + 2 + 1 + 1 + 2), so no other level and no other
        // kind of error can be among them.
        foreach (var (level, doors) in new[] { ("level-05", 1), ("level-14", 1), ("level-17", 2), ("level-20", 1), ("loop-03", 1), ("loop-09", 2) })
            Assert.Equal(doors, errors.Count(e => e.StartsWith($"levels/{level}.json: objects[", StringComparison.Ordinal)));
        Assert.All(errors, e => Assert.EndsWith(".kind: a star door needs the star catalogue star-doors.json, which the content folder does not have", e));
    }
}
