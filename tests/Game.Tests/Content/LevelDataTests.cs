/*
 * Tests the reading of a single level file and of the level list from JSON text, without building
 * any scene. Read parses the text, then hands the root to LevelData.Read together with the kinds
 * the test treats as known. Problems from both steps gather in one list, so a test can check the
 * values and the errors of the same reading. Errors are compared in their printed form, which is
 * file, field path and message.
 */
namespace TapeRunner.Game.Tests.Content;

public sealed class LevelDataTests
{
    /// <summary>
    /// Text that does not parse gives a null root; an empty LevelData is returned then, and the
    /// parse error is still in the list. Without any kinds passed, every object in a level would be
    /// reported as unknown.
    /// </summary>
    private static (LevelData Level, List<ContentError> Errors) Read(string json, params string[] kinds)
    {
        var errors = new List<ContentError>();
        var root = ContentReader.Parse(json, "levels/test.json", errors, out var reader);
        var level = root is null ? new LevelData() : LevelData.Read(root.Value, reader, k => kinds.Contains(k));
        return (level, errors);
    }

    [Fact]
    public void A_good_level_reads_with_defaults_for_what_it_leaves_out()
    {
        var (level, errors) = Read("""
            {
              // comments and trailing commas are fine
              "name": "First steps",
              "road": { "length": 220 },
              "levelEnd": { "z": 200 },
              "level": { "moneyValue": 12.5 },
              "objects": [ { "kind": "door", "position": [1, 0, 40], "value": 3 }, ],
            }
            """, "door");
        Assert.Empty(errors);
        Assert.Equal(("First steps", 220f, 200f), (level.Name, level.RoadLength, level.LevelEndZ));
        Assert.Equal(12.5f, level.Settings.MoneyValue);
        // The level section is present but gives only moneyValue, so this shows that defaults
        // apply field by field and not just when the whole section is missing.
        Assert.Equal(100f, level.Settings.TotalExpGained);
        var door = Assert.Single(level.Objects);
        // The reader keeps the fields that belong to the kind as raw JSON; the door's value is
        // taken from there.
        Assert.Equal(3, door.Fields.GetProperty("value").GetInt32());
    }

    [Theory]
    [InlineData(null, "meadow")]
    [InlineData("desert", "desert")]
    [InlineData("snow", "snow")]
    public void A_level_takes_the_theme_it_names_or_the_meadow(string? theme, string expected)
    {
        // For null the member is left out altogether, since a theme of null in the JSON would be a
        // different case.
        string field = theme is null ? "" : $"\"theme\": \"{theme}\",";
        var (level, errors) = Read("{ \"name\": \"x\", " + field + " \"road\": { \"length\": 200 }, \"levelEnd\": { \"z\": 150 } }");
        Assert.Empty(errors);
        Assert.Equal(expected, level.Theme.Name);
    }

    /// <summary>
    /// Each row breaks one thing in an otherwise small good level. The object at x = 5 is off the
    /// road because a road 8 wide reaches only 4 to each side. Empty and blank kinds have rows of
    /// their own, as they must be reported like a misspelled one.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "name": "x", "road": { "length": 200 } }""", "levels/test.json: levelEnd: is required" },
        { """{ "name": "x", "road": { "length": 200, "width": 10 }, "levelEnd": { "z": 150 } }""", "levels/test.json: road.width: must be 8" },
        { """{ "name": "x", "road": { "length": "long" }, "levelEnd": { "z": 150 } }""", "levels/test.json: road.length: must be a number, not \"long\"" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 250 } }""", "levels/test.json: levelEnd.z: must lie on the road" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 150 }, "objects": [ { "kind": "door", "position": [5, 0, 10] } ] }""", "levels/test.json: objects[0].position: x = 5 is off the road" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 150 }, "objects": [ { "kind": "dor", "position": [0, 0, 10] } ] }""", "levels/test.json: objects[0].kind: \"dor\" is not a known kind" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 150 }, "objects": [ { "kind": "", "position": [0, 0, 10] } ] }""", "levels/test.json: objects[0].kind: \"\" is not a known kind" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 150 }, "objects": [ { "kind": " ", "position": [0, 0, 10] } ] }""", "levels/test.json: objects[0].kind: \" \" is not a known kind" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 150 }, "colour": 1 }""", "levels/test.json: colour: is not a known field" },
        { """{ "name": "x", "theme": "lava", "road": { "length": 200 }, "levelEnd": { "z": 150 } }""", "levels/test.json: theme: \"lava\" is not a theme; the themes are \"meadow\", \"desert\"" },
        { """{ "name": "x", "theme": 3, "road": { "length": 200 }, "levelEnd": { "z": 150 } }""", "levels/test.json: theme: must be" },
        { """{ "name": "x", "road": { "length": 200 }, "levelEnd": { "z": 150 }, "level": { "maxCollectedCubeCount": 0 } }""", "levels/test.json: level.maxCollectedCubeCount: must be at least 1, not 0" },
        { """{ "name": "x", """, "levels/test.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_problem_names_the_file_the_field_and_what_is_wrong(string json, string expectedStart)
    {
        var (_, errors) = Read(json, "door");
        // Only the start is compared, so a row can stop before details such as the rest of the
        // theme list, and further errors in the same file do no harm.
        Assert.Contains(errors, e => e.ToString().StartsWith(expectedStart, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_not_just_the_first()
    {
        // The text leaves out the name, the level end and the door's position, and gives a
        // negative length and a wrong width: five separate mistakes.
        var (_, errors) = Read("""{ "road": { "length": -1, "width": 3 }, "objects": [ { "kind": "door" } ] }""", "door");
        Assert.True(errors.Count >= 5, string.Join("\n", errors));
    }

    [Fact]
    public void Level_lists_need_both_lists_and_existing_files_inside_the_content_folder()
    {
        var errors = new List<ContentError>();
        var root = ContentReader.Parse("""{ "fixed": ["levels/a.json", "../secret.json", "levels/missing.json"], "loop": [] }""",
            "levels.json", errors, out var reader);
        // The callback answers whether a file exists, so no files are needed on disk. The two bad
        // entries are treated differently: the path leading out of the folder is dropped from the
        // list, while the missing file is reported but stays in it.
        var list = LevelListData.Read(root!.Value, reader, f => f == "levels/a.json");
        Assert.Equal(new[] { "levels/a.json", "levels/missing.json" }, list.Fixed);
        Assert.Contains(errors, e => e.ToString() == "levels.json: fixed[1]: \"../secret.json\" must be a path inside the content folder");
        Assert.Contains(errors, e => e.ToString() == "levels.json: fixed[2]: names \"levels/missing.json\", which does not exist");
        Assert.Contains(errors, e => e.ToString() == "levels.json: loop: must not be empty");
    }
}
