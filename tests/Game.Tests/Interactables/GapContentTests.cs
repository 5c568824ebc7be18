/*
 * Checks gap objects in a level file from JSON text to built components. WriteLevel overwrites one
 * level in the content folder with the objects under test. GameBoot.Validate then reads the whole
 * folder, and its error list is searched for an expected line or required to be empty. The last
 * test goes on to GameBoot.LoadContent and compares the built gap with the numbers in its JSON.
 */
using System.Globalization;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>The "gap" kind as a designer meets it: a level with gaps, and the one line each mistake gets.</summary>
public sealed class GapContentTests : ContentCopyScope
{
    /// <summary>
    /// Used both as a path under the content folder and as the exact text expected in an error's
    /// File, so the forward slash matters.
    /// </summary>
    private const string Level = "levels/level-01.json";

    // A level 200 long, ending at 180, with these objects.
    private void WriteLevel(string objects) =>
        File.WriteAllText(Path.Combine(ContentDir, Level),
            $$"""{ "name": "Test", "road": { "length": 200 }, "levelEnd": { "z": 180 }, "objects": [ {{objects}} ] }""");

    /// <summary>
    /// The doubled braces are string.Format escapes for literal ones. The invariant culture keeps
    /// 2.5 from being written as 2,5, which would add an entry to the position array. Extra fields
    /// in more must bring their own leading comma.
    /// </summary>
    private static string Gap(float x, float z, string more = "") =>
        string.Format(CultureInfo.InvariantCulture, """{{ "kind": "gap", "position": [{0}, 0, {1}]{2} }}""", x, z, more);

    /// <summary>
    /// The cases without sizes rely on a default gap 3 wide and 12 long: centred at z = 18 it
    /// starts at 18 - 6 = 12, and at 178 it reaches 184. Gaps at x = -2.4 and 2.4 have inner edges
    /// at -0.9 and 0.9, a lane of only 1.8, and they overlap along z from 59 to 66.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { Gap(0, 60, ", \"depth\": 3"), "objects[0].depth", "is not a known field" },
        { Gap(0, 60, ", \"rotation\": [0, 45, 0]"), "objects[0].rotation", "is not a known field" },
        { Gap(0, 60, ", \"width\": 7"), "objects[0].width", "must be between 1 and 6, not 7" },
        { Gap(0, 60, ", \"width\": \"wide\""), "objects[0].width", "must be a number, not \"wide\"" },
        { Gap(0, 60, ", \"length\": 1"), "objects[0].length", "must be between 2 and 60, not 1" },
        { Gap(0, 60, ", \"farCheck\": 0"), "objects[0].farCheck", "must be between 1 and 500, not 0" },
        { Gap(3, 60), "objects[0].position", "x = 3 puts the 3 wide gap past the side of the road (|x| ≤ 2.5)" },
        { Gap(0, 18), "objects[0].position", "the gap starts at z = 12; it must start at z = 15 or later" },
        { Gap(0, 178), "objects[0].position", "the field reaches z = 184, past the level end (levelEnd.z = 180)" },
        { Gap(-2.4f, 60) + ", " + Gap(2.4f, 65), "objects[0].position", "leaves no lane 2 wide across the road" },
        { Gap(0, 60, ", \"width\": 5") + ", " + Gap(2.5f, 70), "objects[1].position", "leaves no lane 2 wide across the road" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_in_a_gap_gets_a_line_naming_the_file_and_field(string objects, string field, string fragment)
    {
        WriteLevel(objects);
        var errors = GameBoot.Validate(ContentDir);
        // Other errors may be present too; one matching line is enough, and a failure prints the
        // full list.
        Assert.True(errors.Exists(e => e.File == Level && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {Level}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// In the second case the gaps span x = -4 to -1 and 2 to 3, leaving 3 between them. In the
    /// third the lane is exactly 2 wide, and the first gap ends at z = 66 where the second begins.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "gap", "position": [0, 0, 60] }""")]
    [InlineData("""{ "kind": "gap", "position": [-2.5, 0, 60], "width": 3, "length": 12, "farCheck": 20 }, { "kind": "gap", "position": [2.5, 0, 60], "width": 1 }""")]
    [InlineData("""{ "kind": "gap", "position": [-2.5, 0, 60] }, { "kind": "gap", "position": [2.5, 0, 72] }""")]
    public void Gaps_that_leave_the_runner_a_way_past_pass(string objects)
    {
        WriteLevel(objects);
        Assert.Empty(GameBoot.Validate(ContentDir));
    }

    [Fact]
    public void A_gap_is_built_with_the_sizes_its_file_gives()
    {
        WriteLevel(Gap(1.5f, 60, ", \"width\": 2, \"length\": 8, \"farCheck\": 30"));
        // Physics.Settings is static, so the value from before the host and the load is put back
        // afterwards.
        var layers = TapeRunner.Engine.Physics.Settings;
        using var host = new TapeRunner.Engine.HeadlessHost();
        var (content, _) = GameBoot.LoadContent(ContentDir);
        TapeRunner.Engine.Physics.Settings = layers;
        var level = content.FixedTemplates[0];
        var gap = level.GameObject.GetComponentsInChildren<EmptyRoad>(includeInactive: true).Single();
        var box = Assert.IsType<TapeRunner.Engine.BoxCollider>(gap.myCollider);
        Assert.Equal(new System.Numerics.Vector3(2f, 1f, 8f), box.size);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0f, 60f), gap.Transform.LocalPosition);
        Assert.Equal(30f, gap.levelEndPlayerDetector!.distanceToEnableFarAwayInteraction);
        Assert.True(gap.levelEndPlayerDetector.checkFarAwayInteraction);
    }
}
