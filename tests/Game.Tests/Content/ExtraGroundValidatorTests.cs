/*
 * Covers the content check of extraGround objects and of the openAhead field of a cubeTarget. Each
 * case is a JSON fragment that Validate puts into a shipped level before running the check, so a
 * case holds only the object under test. Mistakes pairs a fragment with the field path and message
 * part it must produce, and Allowed holds layouts sitting exactly on a limit that must give no
 * error. A changed limit therefore usually needs a change in both tables.
 */
namespace TapeRunner.Game.Tests.Content;

/// <summary>The content check of extra grounds and of how far ahead a layered ground may open, as a designer meets it.</summary>
public sealed class ExtraGroundValidatorTests : ContentCopyScope
{
    private const string Level = "levels/level-01.json";

    /// <summary>
    /// The level is 200 long and ends at z = 180, and some cases depend on it: a ground 4 long
    /// centred at z = 179 reaches 181, one past the end.
    /// </summary>
    private List<ContentError> Validate(string objects) => ValidateLevel(Level, objects, length: 200, end: 180);

    /// <summary>
    /// Position and length are filled in already, so a case that varies either one, or leaves the
    /// length out, writes its whole object instead.
    /// </summary>
    private static string Ground(string fields) => $$"""{ "kind": "extraGround", "position": [0, 0, 60], "length": 2, {{fields}} }""";

    /// <summary>
    /// Sizes count pieces across, two to a unit: 12 pieces make a layer 6 wide, which at x = 2
    /// reaches 2 + 3 = 5, past the road's side at 4. For openAhead, 40.5 + 20 = 60.5 breaks the
    /// limit of 60.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """{ "kind": "extraGround", "position": [0, 0, 60] }""", "objects[0].length", "is required" },
        { Ground("\"rotation\": [0, 90, 0]"), "objects[0].rotation", "is not a known field" },
        { Ground("\"layers\": 5"), "objects[0].layers", "must be between 1 and 4, not 5" },
        { Ground("\"sizes\": {\"0\": 6}, \"width\": 3"), "objects[0].width", "\"sizes\" gives each layer's width already" },
        { Ground("\"layers\": 3, \"sizes\": {\"0\": 6, \"3\": 2}"), "objects[0].sizes.3", "is not a layer: the ground has layers 0 to 2 (\"layers\": 3)" },
        { Ground("\"sizes\": {\"top\": 6}"), "objects[0].sizes.top", "is not a layer" },
        { Ground("\"sizes\": {\"0\": 17}"), "objects[0].sizes.0", "must be between 1 and 16, not 17" },
        { Ground("\"sizes\": {\"0\": 6, \"0\": 4}"), "objects[0].sizes.0", "is given twice" },
        { Ground("\"sizes\": [6, 4]"), "objects[0].sizes", "must be an object of layer index to pieces across" },
        { Ground("\"sizes\": {}"), "objects[0].sizes", "names no layer" },
        { """{ "kind": "extraGround", "position": [2, 0, 60], "length": 2, "sizes": {"0": 12} }""", "objects[0].position",
            "puts layer 0, 6 wide, at x = 2: past the side of the road (|x| + width / 2 ≤ 4)" },
        { Ground("\"layers\": 3, \"width\": 4, \"step\": [1.5, -0.5, 0]"), "objects[0].step", "puts layer 2, 4 wide, at x = 3: past the side of the road" },
        { Ground("\"step\": [0, 0.5, 0]"), "objects[0].step", "puts layer 1 under the road (its bottom at y = -0.5)" },
        { Ground("\"layers\": 3, \"step\": [0, 0, 1]"), "objects[0].step", "makes layers 0 and 1 stand in each other" },
        { """{ "kind": "extraGround", "position": [0, 0, 179], "length": 4, "layers": 1 }""", "objects[0].position", "the field reaches z = 181, past the level end" },
        { """{ "kind": "extraGround", "position": [0, 0, 60], "length": 20, "layers": 2 }""", "objects", "the tape fields lay 1280 pieces, more than the piece pool holds (500)" },
        { """{ "kind": "cubeTarget", "position": [0, 0, 100], "width": 2, "length": 20, "openAhead": 40.5 }""", "objects[0].openAhead",
            "opens 40.5 before a stretch 20 long: the plain road comes back 75 after the opening, before the runner is 15 past the stretch (openAhead + length ≤ 60)" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_gets_a_line_naming_the_level_and_the_field(string objects, string field, string fragment)
    {
        // The third column may be only part of the message, so wording after it can change freely.
        AssertReported(Validate(objects), Level, field, fragment);
    }

    /// <summary>
    /// A positive y step lowers each next layer: from y = 1 with a step of 0.5, layer 2 lands
    /// exactly on 0. In the side-by-side case the layers cover x from -4 to 0 and from 0 to 4,
    /// filling the road.
    /// </summary>
    public static TheoryData<string> Allowed => new()
    {
        // A pyramid, the default step up; a layer the table misses takes its last entry.
        Ground("\"layers\": 4, \"sizes\": {\"0\": 8, \"1\": 6, \"2\": 2}"),
        // Layers laid one after the other along the road, exactly a layer apart, and side by side across it.
        Ground("\"layers\": 3, \"width\": 2, \"step\": [0, 0, 2]"),
        """{ "kind": "extraGround", "position": [-2, 0, 60], "length": 1, "layers": 2, "width": 4, "step": [4, 0, 0] }""",
        // A raised ground may step down to the road and no further.
        """{ "kind": "extraGround", "position": [0, 1, 60], "length": 1, "layers": 3, "step": [0, 0.5, 0] }""",
        // A layered ground opening as far ahead as its closing allows.
        """{ "kind": "cubeTarget", "position": [0, 0, 100], "width": 2, "length": 20, "openAhead": 40 }""",
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Grounds_at_the_edges_of_the_rules_pass(string objects)
    {
        var errors = Validate(objects);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
