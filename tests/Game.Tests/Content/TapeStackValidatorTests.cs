/*
 * Puts small lists of road objects into a copied level and checks the validator's answer to them.
 * Validate writes the list into a level of fixed size and returns the errors. Mistakes pairs a
 * faulty list with the field and message part expected for it, and one further test shows that a
 * sound list passes. The shared Conveyor and DoorAt100 pieces supply what a drum depends on, so a
 * row can isolate one fault.
 */
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Content;

/// <summary>The content check of reels, drums, collector doors and conveyors, as a designer meets it.</summary>
public sealed class TapeStackValidatorTests : ContentCopyScope
{
    private const string Level = "levels/level-01.json";


    /// <summary>
    /// The road and level end are the same for every case, and the expected messages rely on them:
    /// a drum at z = 270 that slides 20 would stop at 290, past the end at 280.
    /// </summary>
    private List<ContentError> Validate(string objects) => ValidateLevel(Level, objects, length: 300, end: 280);

    private const string Conveyor = """{ "kind": "conveyor", "position": [-3.6, 0, 0] }""";
    private const string DoorAt100 = """{ "kind": "collectorDoor", "position": [0, 0, 100] }""";

    /// <summary>
    /// The number in objects[n] is the place in the list, so the drum is objects[2] after a
    /// conveyor and a door, and adding an object in front shifts it. A drum needs a door 26.667
    /// beyond the point where it is collected: from z = 40 that is 66.667, and one at 60 that
    /// slides 20 is collected at 80, so it needs 106.667 and the door at 100 is too near. Starting
    /// at model 1 can rise by 4 to model 5, one past the last default key.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """{ "kind": "reel", "position": [-3, 0, 40], "start": 40, "max": 40 }""", "objects[0].start", "must be below max (40), not 40" },
        { """{ "kind": "reel", "position": [-3, 0, 40], "max": 0 }""", "objects[0].max", "must be between 1 and 100000, not 0" },
        { """{ "kind": "reel", "position": [-3, 0, 40], "slots": 0 }""", "objects[0].slots", "must be between 1 and 12, not 0" },
        { """{ "kind": "reel", "position": [3.5, 0, 40] }""", "objects[0].position", "puts the reel past the side of the road" },
        { """{ "kind": "reel", "position": [0, 0, 40], "colour": 1 }""", "objects[0].colour", "is not a known field" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 40], "startModel": 1 }""", "objects[2].models",
            "the models need every key from startModel (1) to 5 (loop levels raise the start by up to 4); missing 5: a start without a model is clamped to the last key (4)" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 40], "startModel": 9 }""", "objects[2].startModel",
            "missing 9, 10, 11, 12, 13" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 40], "models": [ { "key": 0, "slots": 4, "revolverLevel": 0 } ] }""", "objects[2].models", "missing 1, 2, 3, 4" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 40], "models": [ { "key": 0, "slots": 1, "revolverLevel": 0 } ] }""", "objects[2].models[0].slots", "must be between 2 and 12, not 1" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 40], "fakeBulletCount": 4 }""", "objects[2].fakeBulletCount", "must be at most 3 (what model 0 holds), not 4" },
        { DoorAt100 + """, { "kind": "drum", "position": [0, 0, 40] }""", "objects[1].kind", "a drum needs a conveyor in the level to carry it to a collector door" },
        { DoorAt100, "objects[0].kind", "a collector door needs a conveyor in the level to bring it drums" },
        { Conveyor + """, { "kind": "drum", "position": [0, 0, 40] }""", "objects[1].position", "needs a collector door at least 26.667 further on (z ≥ 66.667)" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 60], "slide": 20 }""", "objects[2].position", "the drum is collected at z = 80 and needs a collector door at least 26.667 further on" },
        { Conveyor + "," + DoorAt100 + """, { "kind": "drum", "position": [0, 0, 270], "slide": 20 }""", "objects[2].slide", "past the level end (levelEnd.z = 280)" },
        { """{ "kind": "conveyor", "position": [-3.6, 0, 0], "speed": 10 }""", "objects[0].speed", "must be above the runner's speed (10), not 10" },
        { Conveyor + """, { "kind": "conveyor", "position": [3.6, 0, 0] }""", "objects[1].kind", "a level has one conveyor (the first is objects[0])" },
        { Conveyor + """, { "kind": "collectorDoor", "position": [3, 0, 40], "slots": 2 }""", "objects[1].position", "puts the collectorDoor past the side of the road" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_gets_a_line_naming_the_level_and_the_field(string objects, string field, string fragment)
    {
        AssertReported(Validate(objects), Level, field, fragment);
    }

    [Fact]
    public void Reels_a_drum_with_its_conveyor_and_door_and_default_tables_pass()
    {
        // The drum is collected at 50 + 10 = 60 and needs a door from 86.667 on, so the one at 100
        // is far enough. The text opens with a comma because it continues the list begun by the
        // constants.
        var errors = Validate(Conveyor + "," + DoorAt100 + """
            , { "kind": "reel", "position": [-3, 0, 30], "start": 5, "max": 40 }
            , { "kind": "reel", "position": [3, 0, 30], "start": 10, "max": 60, "slots": 3 }
            , { "kind": "drum", "position": [0, 0, 50], "slide": 10 }
            """);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
