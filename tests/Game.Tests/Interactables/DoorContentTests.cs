/*
 * Feeds door, dualDoor and obstacle entries through the same steps as a level file: parse the
 * JSON, read it into LevelData, then build a level template. One test instantiates a good level
 * and checks the doors that come out, and a table of broken entries checks the error reported for
 * each. Problems are gathered in a list instead of being thrown, so the tests judge the outcome by
 * that list. The last class validates the shipped content and builds a door directly, putting the
 * global physics settings back afterwards.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class DoorContentTests : DoorTestBase
{
    /// <summary>
    /// Wraps the given entries in a small valid level, so any error comes from them. The entries
    /// must be well-formed JSON, since the parsed root is used without a null check. Template is
    /// null when reading failed; errors from building land in the same list, so look at Errors
    /// first.
    /// </summary>
    private static (Level? Template, List<ContentError> Errors) Build(string objects)
    {
        var errors = new List<ContentError>();
        // The $$ prefix makes single braces plain JSON text and leaves only the doubled ones as an
        // insertion.
        var json = $$"""{ "name": "doors", "road": { "length": 200 }, "levelEnd": { "z": 180 }, "objects": [ {{objects}} ] }""";
        var root = ContentReader.Parse(json, "levels/doors.json", errors, out var reader);
        var data = LevelData.Read(root!.Value, reader, RoadObjectKinds.IsKnown);
        // Building starts only from data read without errors, so a bad field is reported once by
        // the reader and never reaches LevelBuilder.
        if (errors.Count > 0) return (null, errors);
        var template = LevelBuilder.Build(data, ContentReader.ForBuilding(data.File, errors));
        return (template, errors);
    }

    [Fact]
    public void A_level_with_a_door_a_pair_and_an_obstacle_builds_and_plays()
    {
        var (template, errors) = Build("""
            { "kind": "door", "position": [1, 0, 40], "type": "FireRate", "value": -2, "hitType": "BulletDamage", "perHit": 0.5, "max": 6 },
            { "kind": "dualDoor", "position": [0, 0, 80], "left": { "type": "GunCount", "value": 1 }, "right": { "type": "Bounce", "perHit": -1, "min": -3 } },
            { "kind": "obstacle", "position": [0, 0, 120], "type": "BulletRange", "value": 2, "material": "iron", "health": 5 }
            """);
        Assert.Empty(errors);
        var level = EngineObject.Instantiate(template!);
        var doors = new List<UpgradeDoor>();
        level.GetComponentsInChildren(doors);
        // One single door, two in the pair and one behind the obstacle: an obstacle entry also
        // builds a door, with the obstacle in front.
        Assert.Equal(4, doors.Count);

        var single = doors.Find(d => d.Transform.Position.Z == 40f)!;
        // Giving "max" both sets the limit and turns isLimited on. A perHit of 0.5 is accepted
        // here because the door counts bullet damage; one counted by hits needs at least 1.
        Assert.Equal((UpgradeType.FireRate, -2, BulletHitType.BulletDamage, 0.5f, true, 6),
            (single.upgradeType, single.CurrentDoorValue, single.bulletHitType, single.doorValueMultiplier, single.isLimited, single.maxDoorValue));
        Assert.Equal(1f, single.Transform.Position.X);
        Assert.Equal("-2", single.doorValueText!.Value);

        var pair = level.GetComponentInChildren<DualUpgradeDoor>()!;
        Assert.Equal(UpgradeType.GunCount, pair.upgradeDoorLeft!.upgradeType);
        // The negative perHit makes this a falling door, and its "min" of -3 is kept in
        // maxDoorValue. That field therefore holds the limit in the direction of travel, a floor
        // here and a ceiling on rising doors.
        Assert.Equal((UpgradeDoor.DoorIncreaseType.Negative, -3), (pair.upgradeDoorRight!.doorIncreaseType, pair.upgradeDoorRight.maxDoorValue));

        var blocked = doors.Find(d => d.HaveObstacle)!;
        Assert.IsType<DoorObstacleIronDoorAdapter>(blocked.obstacleAdapter);
        // The obstacle's health is shown with a minus sign, so health 5 reads "-5".
        Assert.Equal("-5", blocked.obstacleAdapter!.obstacleText!.Value);

        // The colliders sit on the layers the physics settings name: pieces on "Piece", triggers where bullets reach them.
        var pieces = new List<DoorObstaclePiece>();
        blocked.GetComponentsInChildren(pieces);
        Assert.All(pieces, p => Assert.Equal(LayerMask.NameToLayer("Piece"), p.GameObject.Layer));
        // Asks the loaded physics settings whether the two layers interact, instead of naming a
        // layer, so the detectors may change layer as long as bullets and the player still reach
        // them.
        Assert.True(Physics.Settings.LayersInteract(LayerMask.NameToLayer("Bullet"), blocked.bulletDetector!.GameObject.Layer));
        Assert.True(Physics.Settings.LayersInteract(LayerMask.NameToLayer("Player"), blocked.playerDetector!.GameObject.Layer));
    }

    /// <summary>
    /// Each row pairs one broken entry with the start of its expected message. The index is 0
    /// because every row holds a single object, and a fault inside a pair adds the side to the
    /// path, as in objects[0].right.health. Expected texts may stop early: "must be between 1"
    /// leaves the upper bound out, so changing that bound does not break the row.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "kind": "door", "position": [0, 0, 40] }""", "levels/doors.json: objects[0].type: is required" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "Speed" }""", "levels/doors.json: objects[0].type: must be one of FireRate, BulletDamage" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "hitType": "Damage" }""", "levels/doors.json: objects[0].hitType: must be one of HitCount, BulletDamage" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "perHit": 0 }""", "levels/doors.json: objects[0].perHit: must not be 0" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "perHit": 0.5 }""", "levels/doors.json: objects[0].perHit: must be at least 1 for a rising door counted by hits" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "min": -2 }""", "levels/doors.json: objects[0].min: only a door whose value falls" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "perHit": -1, "max": 2 }""", "levels/doors.json: objects[0].max: only a door whose value rises" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "value": 9, "max": 5 }""", "levels/doors.json: objects[0].value: must not be above max (5)" },
        { """{ "kind": "door", "position": [0, 0, 40], "type": "FireRate", "colour": "red" }""", "levels/doors.json: objects[0].colour: is not a known field" },
        { """{ "kind": "door", "position": [3, 0, 40], "type": "FireRate" }""", "levels/doors.json: objects[0].position: x = 3 puts the door past the side of the road" },
        { """{ "kind": "dualDoor", "position": [0, 0, 40], "left": { "type": "FireRate" } }""", "levels/doors.json: objects[0].right: is required" },
        { """{ "kind": "dualDoor", "position": [0, 0, 40], "left": { "type": "FireRate" }, "right": { "type": "Bounce", "health": 2 } }""", "levels/doors.json: objects[0].right.health: is not a known field" },
        { """{ "kind": "obstacle", "position": [0, 0, 40], "type": "FireRate", "material": "stone", "health": 3 }""", "levels/doors.json: objects[0].material: must be one of wood, brick, iron, not \"stone\"" },
        { """{ "kind": "obstacle", "position": [0, 0, 40], "type": "FireRate", "material": "wood" }""", "levels/doors.json: objects[0].health: is required" },
        { """{ "kind": "obstacle", "position": [0, 0, 40], "type": "FireRate", "material": "wood", "health": 0 }""", "levels/doors.json: objects[0].health: must be between 1" },
        // Statistics the gun's tape shots never read: a door for them would give nothing.
        { """{ "kind": "door", "position": [0, 0, 40], "type": "BulletDamage" }""", "levels/doors.json: objects[0].type: BulletDamage is not read by the game's gun" },
        { """{ "kind": "dualDoor", "position": [0, 0, 40], "left": { "type": "FireRate" }, "right": { "type": "Spread" } }""", "levels/doors.json: objects[0].right.type: Spread is not read by the game's gun" },
        { """{ "kind": "obstacle", "position": [0, 0, 40], "type": "Spread", "material": "wood", "health": 3 }""", "levels/doors.json: objects[0].type: Spread is not read by the game's gun" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_bad_field_is_reported_with_the_file_the_field_and_the_problem(string objects, string expectedStart)
    {
        var (_, errors) = Build(objects);
        // Other errors may stand beside the expected one, since an entry can break more than one
        // rule. The ordinal comparison keeps the result independent of the machine's culture.
        Assert.Contains(errors, e => e.ToString().StartsWith(expectedStart, StringComparison.Ordinal));
    }
}

/// <summary>The shipped levels place doors of every kind.</summary>
public sealed class ShippedDoorContentTests
{
    [Fact]
    public void The_shipped_levels_with_their_doors_are_valid()
    {
        // Building the level templates copies objects, which needs a world of its own.
        using var host = new HeadlessHost();
        // Physics.Settings is static and shared with other tests. It is saved before the
        // validation and restored in the finally block, so even a failed assertion does not leave
        // changed layers behind.
        var saved = Physics.Settings;
        try
        {
            Assert.Empty(GameBoot.Validate(ShippedContent.Root));
            var door = DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions { range = 4, obstacle = UpgradeDoorObstacleType.IronDoor, obstacleHealth = 3 });
            // A range of 4 gives five range colliders, one more than the number asked for.
            Assert.Equal(5, door.doorGroundRangeController!.rangeColliderList.Count);
        }
        finally { Physics.Settings = saved; }
    }
}
