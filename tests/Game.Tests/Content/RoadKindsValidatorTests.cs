/*
 * Feeds small levels to GameBoot.Validate and checks what it reports. Validate wraps a list of
 * objects in a fixed level and writes it over level-01 in ContentDir. The Mistakes table pairs
 * faulty objects with the field and message expected for them, and another test passes a road of
 * correct objects that must give no error. The last test ties the landing distance used by the
 * ramp messages to the runner that PlayerBuilder makes.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Content;

/// <summary>The content check of zones, ramps, drops, switches, obstacles and pickups, as a designer meets it.</summary>
public sealed class RoadKindsValidatorTests : ContentCopyScope
{
    /// <summary>
    /// Used both as the path to write and as the file name expected in each error.
    /// </summary>
    private const string Level = "levels/level-01.json";

    private List<ContentError> Validate(string objects)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert
        // text. The level end (280) lies short of the road's length (300), so a message about the
        // end can't be confused with one about the road.
        File.WriteAllText(Path.Combine(ContentDir, Level),
            $$"""{ "name": "Test", "road": { "length": 300 }, "levelEnd": { "z": 280 }, "objects": [ {{objects}} ] }""");
        return GameBoot.Validate(ContentDir);
    }

    /// <summary>
    /// The platform ends at 100 + 35 = 135 and the runner lands at 100 + 15.33 = 115.33; the rows
    /// that use this ramp quote those numbers. Alone it is a mistake, as it lacks its drop.
    /// </summary>
    private const string RampAt100 = """{ "kind": "ramp", "position": [0, 0, 100], "length": 35 }""";
    /// <summary>
    /// Completes RampAt100. Without that ramp it is a mistake of its own, because no platform ends
    /// there.
    /// </summary>
    private const string DropAt135 = """{ "kind": "drop", "position": [0, 0, 135] }""";

    /// <summary>
    /// Each row holds the objects, the field blamed and a fragment of the message. Positions are
    /// the centres of zones: z = 275 with length 20 reaches 285, and z = 5 starts at -5. A block's
    /// limit across the road is 4 less half its width, so width 1.6 gives 3.2. The pair of blocks
    /// covers x from -4 to 0 and from 0.8 up, leaving 0.8 where 1 is needed. A ramp must run 2 past
    /// the landing, hence 15.33 + 2 = 17.33.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """{ "kind": "speedZone", "position": [0, 0, 40], "power": 0 }""", "objects[0].power", "must be between 0.1 and 30, not 0" },
        { """{ "kind": "speedZone", "position": [0, 0, 40], "time": 2 }""", "objects[0].time", "is not a known field" },
        { """{ "kind": "slowZone", "position": [0, 0, 40], "length": 0 }""", "objects[0].length", "must be between 1 and 300, not 0" },
        { """{ "kind": "slowZone", "position": [0, 0, 275], "length": 20 }""", "objects[0].length", "the zone reaches z = 285, past the level end (levelEnd.z = 280)" },
        { """{ "kind": "slowZone", "position": [0, 0, 5], "length": 20 }""", "objects[0].length", "the zone runs from z = -5 to 15, off the road" },
        { """{ "kind": "block", "position": [0, 0, 40], "width": 0.1 }""", "objects[0].width", "must be between 0.3 and 8, not 0.1" },
        { """{ "kind": "block", "position": [3.5, 0, 40], "width": 1.6 }""", "objects[0].position", "x = 3.5 puts the object past the side of the road (|x| ≤ 3.2 for its width)" },
        { """{ "kind": "block", "position": [0, 0, 40], "width": 8 }""", "objects[0].position", "the block fills the road at z = 40: leave a gap of at least 1" },
        { """{ "kind": "block", "position": [-2, 0, 40], "width": 4 }, { "kind": "block", "position": [2.5, 0, 40.5], "width": 3.4 }""", "objects[1].position",
            "with objects[0] the blocks fill the road at z = 40.5: leave a gap of at least 1" },
        { """{ "kind": "slowZone", "position": [0, 0, 40], "length": 20 }, { "kind": "wall", "position": [2, 0, 45] }""", "objects[1].position",
            "z = 45 stands in the slow zone of objects[0], which holds the runner's speed: its knock-back would not push him back" },
        { """{ "kind": "slowZone", "position": [0, 0, 40], "length": 20 }, { "kind": "block", "position": [2, 0, 30] }""", "objects[1].position", "stands in the slow zone of objects[0]" },
        { """{ "kind": "door", "position": [-2, 0, 40], "type": "BulletRange", "value": 1 }, { "kind": "collectable", "position": [-1, 0, 40.5] }""", "objects[1].position",
            "stands in the door of objects[0] (less than 1 from it along the road and sharing its x)" },
        { """{ "kind": "dualDoor", "position": [0, 0, 40], "left": { "type": "BulletRange", "value": 1 }, "right": { "type": "FireRate", "value": 1 } }, { "kind": "block", "position": [3, 0, 40] }""",
            "objects[1].position", "stands in the door of objects[0]" },
        { """{ "kind": "wall", "position": [0, 0, 40], "pieces": 0 }""", "objects[0].pieces", "must be between 1 and 12, not 0" },
        { """{ "kind": "wall", "position": [0, 0, 40], "rows": 2 }""", "objects[0].rows", "is not a known field" },
        { """{ "kind": "breakable", "position": [0, 0, 40], "hits": 5, "items": 6 }""", "objects[0].items", "must not be more than hits (5), not 6" },
        { """{ "kind": "breakable", "position": [0, 0, 40], "hits": 0 }""", "objects[0].hits", "must be between 1 and 200, not 0" },
        { """{ "kind": "collectable", "position": [0, 0, 40], "count": "3" }""", "objects[0].count", "must be a number, not \"3\"" },
        { """{ "kind": "collectable", "position": [0, 0, 40], "prefix": "collect me" }""", "objects[0].prefix", "must be at most 8 characters" },
        { """{ "kind": "modeSwitch", "position": [0, 0, 40], "state": "Bonus" }""", "objects[0].state", "must be InGame or SimulationInGame (the run goes on in both), not Bonus" },
        { """{ "kind": "modeSwitch", "position": [0, 0, 40], "state": "Flying" }""", "objects[0].state", "must be one of" },
        { """{ "kind": "modeSwitch", "position": [0, 0, 40], "state": "SimulationInGame" }""", "objects[0].state", "a \"modeSwitch\" to InGame must follow it before the level end (after z = 40)" },
        { """{ "kind": "modeSwitch", "position": [0, 0, 40], "state": "InGame" }, { "kind": "modeSwitch", "position": [0, 0, 60], "state": "SimulationInGame" }""",
            "objects[1].state", "a \"modeSwitch\" to InGame must follow it" },
        { """{ "kind": "ramp", "position": [0, 0, 100], "length": 10 }, { "kind": "drop", "position": [0, 0, 117.33] }""", "objects[0].length",
            "must be at least 17.33, not 10: the jump lands 15.33 along from the ramp" },
        { RampAt100, "objects[0]", "its platform ends at z = 135 with no drop there: put a \"drop\" at z = 135" },
        { RampAt100 + """, { "kind": "drop", "position": [0, 0, 140] }""", "objects[1].position", "z = 140 is not the end of a ramp's platform" },
        { DropAt135, "objects[0].position", "z = 135 is not the end of a ramp's platform" },
        { """{ "kind": "ramp", "position": [0, 0, 250], "length": 35 }, { "kind": "drop", "position": [0, 0, 285] }""", "objects[0].length",
            "the platform ends at z = 285 (the jump lands at z = 265.33), past the level end (levelEnd.z = 280)" },
        { RampAt100 + "," + DropAt135 + """, { "kind": "slowZone", "position": [0, 0, 95], "length": 20 }""", "objects[0].position",
            "stands in the slow zone of objects[2]: the slowed runner would land short of the platform at z = 115.33" },
        { RampAt100 + "," + DropAt135 + """, { "kind": "door", "position": [0, 0, 110], "type": "BulletRange", "value": 1 }""", "objects[2].position",
            "z = 110 stands under the jump or the platform of the ramp objects[0] (z = 100 to 135)" },
        { RampAt100 + "," + DropAt135 + """, { "kind": "block", "position": [2, 0, 130] }""", "objects[2].position", "stands under the jump or the platform" },
        { RampAt100 + "," + DropAt135 + """, { "kind": "emptyRoad", "position": [0, 0, 112], "length": 6 }""", "objects[0].position",
            "the jump from z = 100 lands at z = 115.33 and its platform runs to z = 135, over the road gap of objects[2]" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_gets_a_line_naming_the_level_and_the_field(string objects, string field, string fragment)
    {
        var errors = Validate(objects);
        // Looks for one matching error among possibly several. The second block of the pair, for
        // example, reaches x = 2.5 + 1.7 = 4.2, which is also beyond the side of the road. On
        // failure the full error list is printed, since the fragment alone would not show what
        // came instead.
        Assert.True(errors.Exists(e => e.File == Level && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {Level}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// The counterpart of the mistakes: it guards against a check that grows too strict.
    /// </summary>
    [Fact]
    public void Every_road_object_with_its_defaults_and_a_ramp_with_its_drop_and_switches_pass()
    {
        // Several objects sit right at a limit. The block at x = 2.7 with width 2.6 ends exactly
        // at 4, the side of the road. The collectable at z = 60 shares its z with a door but not
        // its x. The drop at 135.5 is half a unit past the platform's end at 135 and still
        // accepted, while 140 is refused among the mistakes. The switch to SimulationInGame at 99
        // is answered by the one to InGame at 137. A negative count is allowed for a collectable.
        var errors = Validate("""
              { "kind": "speedZone", "position": [0, 0, 20] }
            , { "kind": "slowZone", "position": [0, 0, 50], "speed": 4 }
            , { "kind": "door", "position": [-2, 0, 60], "type": "BulletRange", "value": 1 }
            , { "kind": "collectable", "position": [1, 0, 60] }
            , { "kind": "block", "position": [-2, 0, 70] }
            , { "kind": "block", "position": [2.7, 0, 70], "width": 2.6 }
            , { "kind": "bump", "position": [2, 0, 70] }
            , { "kind": "wall", "position": [0, 0, 80] }
            , { "kind": "breakable", "position": [0, 0, 90] }
            , { "kind": "modeSwitch", "position": [0, 0, 99], "state": "SimulationInGame" }
            , { "kind": "speedZone", "position": [0, 0, 99.5], "length": 1 }
            , { "kind": "ramp", "position": [0, 0, 100], "offset": 3, "height": 2, "length": 35, "changeCamera": true }
            , { "kind": "drop", "position": [0, 0, 135.5] }
            , { "kind": "modeSwitch", "position": [0, 0, 137], "state": "InGame" }
            , { "kind": "collectable", "position": [1, 0, 150], "count": -3, "prefix": "+", "suffix": "x" }
            , { "kind": "collectable", "position": [-1, 0, 150], "count": 2, "shootable": false }
            """);
        // Asserting on the count lets the failure message list the errors.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// RoadKinds carries its own jump duration and landing distance. This test compares them with
    /// the built runner and its unit settings, so tuning the jump or the speed on one side only
    /// fails here.
    /// </summary>
    [Fact]
    public void The_landing_the_check_works_from_is_where_the_shipped_runner_lands()
    {
        using var host = new HeadlessHost();
        var locomotion = PlayerBuilder.Build().GetComponent<UnitLocomotion>()!;
        var settings = new PlayerUnitSettings();
        // The runner is in the air for 2.3 thirds of jumpDuration. With a duration of 2 and a
        // speed of 10 that is 2 / 3 × 2.3 = 1.533 s, or 15.33 along the road, the landing distance
        // quoted in the ramp messages.
        float jump = locomotion.jumpDuration / 3f * (1.5f + 0.8f);
        Assert.Equal(RoadKinds.RunnerJumpDuration, locomotion.jumpDuration);
        // Compared to three decimals, because the product is made of rounded floats.
        Assert.Equal(settings.UnitMoveSpeed * jump, RoadKinds.LandingDistance, 3);
    }
}
