/*
 * Registers three kinds of door for levels and turns the JSON fields of each into built scene
 * objects. Register ties every kind name to a field list and a build method. Each build method
 * reads its fields into DoorOptions, checks that the door fits the road, has DoorBuilder make it
 * under the level root, and then places it. Single doors, both sides of a pair and blocked doors
 * share ReadDoor, so one set of rules covers them. Problems go to the ContentReader with the path
 * of the field at fault, and reading carries on with fallback values.
 */
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The road-object kinds of doors: "door", "dualDoor" (two doors, the player takes one) and "obstacle" (a door
/// blocked by wood, brick or iron until bullets clear it).
/// </summary>
public static class DoorKinds
{
    public const string Door = "door";
    public const string DualDoor = "dualDoor";
    public const string Obstacle = "obstacle";

    /// <summary>The statistics a door may raise: those the game's gun reads.</summary>
    public static IEnumerable<string> ReadStatisticNames()
    {
        // Uses the same test as ReadDoor, so the names offered as choices and listed in its error
        // message are those it accepts.
        foreach (var type in Enum.GetValues<UpgradeType>())
            if (PlayerBuilder.ShippedGunReads(type)) yield return type.ToString();
    }

    /// <summary>The fields of one door, alone or as a side of a pair.</summary>
    public static readonly KindField[] DoorFields =
    {
        KindField.Choice("type", "the gun statistic the door raises for the rest of the level", ReadStatisticNames, required: true),
        KindField.Integer("value", "the door's value at the start (0)", -10000, 10000),
        KindField.Choice("hitType", "what a hit counts: one per bullet (HitCount) or the bullet's damage (BulletDamage)", Enum.GetNames<BulletHitType>()),
        KindField.Number("perHit", "the change of value per hit (1); below 0 the value falls", -1000, 1000),
        KindField.Integer("min", "the lowest value of a door whose value falls", -10000, 10000),
        KindField.Integer("max", "the highest value of a door whose value rises", -10000, 10000),
        KindField.Number("multiplier", "what the value is multiplied by when the runner passes (1)", -1000, 1000),
        KindField.Integer("range", "road before the door that bullets count on (0)", 0, DoorGroundRangeController.MaxRange),
    };

    /// <summary>
    /// The ranges and defaults given in the field lists are stated again in the reads of ReadDoor
    /// and BuildObstacle, so a change to one needs the same change in the other.
    /// </summary>
    public static void Register()
    {
        RoadObjectKinds.Register(Door, "a door that bullets change and that raises a gun statistic when the runner passes it", BuildDoor,
            [KindField.Position, KindField.Rotation, .. DoorFields]);
        RoadObjectKinds.Register(DualDoor, "two doors side by side; the runner takes one", BuildDualDoor,
            KindField.Position, KindField.Rotation,
            KindField.Object("left", "the left door", DoorFields, required: true),
            KindField.Object("right", "the right door", DoorFields, required: true));
        RoadObjectKinds.Register(Obstacle, "a door blocked by wood, brick or iron until bullets clear it", BuildObstacle,
            [KindField.Position, KindField.Rotation, .. DoorFields,
             KindField.Choice("material", "what blocks the door", ["wood", "brick", "iron"], required: true),
             KindField.Integer("health", "hits the block takes", 1, 1000, required: true)]);
    }

    private static void BuildDoor(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var options = ReadDoor(data.Fields, data.FieldPath, reader);
        // A door is centred on its x, so it reaches half of 3.6, that is 1.8, to either side.
        CheckOnRoad(data, DoorBuilder.DoorWidth / 2f, reader);
        Place(DoorBuilder.BuildDoor(options, levelRoot).GameObject, data);
    }

    private static void BuildDualDoor(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var left = ReadSide(data, "left", reader);
        var right = ReadSide(data, "right", reader);
        // Each door's centre sits 2 from the pair's centre and the door reaches 1.8 further, so
        // the pair needs 3.8 on either side of its x.
        CheckOnRoad(data, DoorBuilder.PairOffset + DoorBuilder.DoorWidth / 2f, reader);
        Place(DoorBuilder.BuildDualDoor(left, right, levelRoot).GameObject, data);
    }

    private static void BuildObstacle(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var options = ReadDoor(data.Fields, data.FieldPath, reader);
        var material = reader.String(data.Fields, data.FieldPath, "material");
        options.obstacle = material switch
        {
            "wood" => UpgradeDoorObstacleType.Wood,
            "brick" => UpgradeDoorObstacleType.Brick,
            "iron" => UpgradeDoorObstacleType.IronDoor,
            _ => null,
        };
        // An unknown material leaves the obstacle null, which DoorBuilder would take as a door
        // with nothing blocking it; wood stands in so that a blocked door is still built after the
        // error.
        if (options.obstacle is null)
        {
            // A missing field is reported by the read itself.
            if (reader.Has(data.Fields, "material")) reader.Error(Join(data.FieldPath, "material"), $"must be one of wood, brick, iron, not {ContentReader.Quote(material)}");
            options.obstacle = UpgradeDoorObstacleType.Wood;
        }
        options.obstacleHealth = reader.Int(data.Fields, data.FieldPath, "health", min: 1, max: 1000);
        CheckOnRoad(data, DoorBuilder.DoorWidth / 2f, reader);
        Place(DoorBuilder.BuildDoor(options, levelRoot).GameObject, data);
    }

    private static DoorBuilder.DoorOptions ReadSide(LevelObjectData data, string side, ContentReader reader)
    {
        string path = Join(data.FieldPath, side);
        var item = RoadObjectKinds.Field(data, side);
        // A default JsonElement has the kind Undefined, and an explicit null in the JSON counts as
        // missing too. Default options are returned so the other side is still read and checked.
        if (item.ValueKind == JsonValueKind.Undefined || item.ValueKind == JsonValueKind.Null)
        {
            reader.Error(path, "is required");
            return new DoorBuilder.DoorOptions();
        }
        if (!reader.RequireObject(item, path)) return new DoorBuilder.DoorOptions();
        return ReadDoor(item, path, reader);
    }

    private static DoorBuilder.DoorOptions ReadDoor(JsonElement obj, string path, ContentReader reader)
    {
        // Only the type has no fallback here; left out, the other fields give a door that starts
        // at 0, gains 1 per hit, is passed on unmultiplied and has no strip.
        var o = new DoorBuilder.DoorOptions
        {
            type = reader.Enum<UpgradeType>(obj, path, "type"),
            value = reader.Int(obj, path, "value", 0, min: -10000, max: 10000),
            hitType = reader.Enum<BulletHitType>(obj, path, "hitType", BulletHitType.HitCount),
            perHit = reader.Float(obj, path, "perHit", 1f, min: -1000f, max: 1000f),
            multiplier = reader.Float(obj, path, "multiplier", 1f, min: -1000f, max: 1000f),
            range = reader.Int(obj, path, "range", 0, min: 0, max: DoorGroundRangeController.MaxRange),
        };
        // A door whose statistic play never reads would take the player's shots and give nothing back.
        if (reader.Has(obj, "type") && !PlayerBuilder.ShippedGunReads(o.type))
            reader.Error(Join(path, "type"), $"{o.type} is not read by the game's gun (its tape shots carry the tape level as damage and fire one roll per cycle); use one of {ReadStatistics()}");
        // DoorBuilder splits this number into a direction and a size, and 0 would come out as a
        // rising door with a step of 0.
        if (o.perHit == 0f) reader.Error(Join(path, "perHit"), "must not be 0 (a door that never changes needs no hits)");
        // A rising value is floored after each step: below 1 a hit never shows.
        else if (o.perHit > 0f && o.perHit < 1f && o.hitType == BulletHitType.HitCount)
            reader.Error(Join(path, "perHit"), $"must be at least 1 for a rising door counted by hits (the value is rounded down after each hit, so {o.perHit.ToString(System.Globalization.CultureInfo.InvariantCulture)} never moves it)");
        // The same sign test as in DoorBuilder: a perHit of -2 makes a falling door with a step of
        // 2.
        bool falls = o.perHit < 0f;
        // Presence is asked separately because 0 is a valid bound and could not be told from a
        // missing one by its value.
        bool hasMin = reader.Has(obj, "min");
        bool hasMax = reader.Has(obj, "max");
        if (hasMin && !falls)
            reader.Error(Join(path, "min"), "only a door whose value falls (perHit below 0) has a lowest value; use \"max\" for this one");
        if (hasMax && falls)
            reader.Error(Join(path, "max"), "only a door whose value rises (perHit above 0) has a highest value; use \"min\" for this one");
        // One limit field serves both directions, and the sign of perHit decides which bound it
        // is. With perHit -1, value 3 and min -5 the limit is -5. A bound for the wrong direction
        // is reported and never stored, and a null limit leaves the door unlimited.
        if (falls && hasMin)
        {
            int min = reader.Int(obj, path, "min", 0, min: -10000, max: 10000);
            // Starting exactly on the bound is allowed.
            if (o.value < min) reader.Error(Join(path, "value"), $"must not be below min ({min}), not {o.value}");
            o.limit = min;
        }
        else if (!falls && hasMax)
        {
            int max = reader.Int(obj, path, "max", 0, min: -10000, max: 10000);
            if (o.value > max) reader.Error(Join(path, "value"), $"must not be above max ({max}), not {o.value}");
            o.limit = max;
        }
        return o;
    }

    private static string ReadStatistics() => string.Join(", ", ReadStatisticNames());

    private static void CheckOnRoad(LevelObjectData data, float halfWidth, ContentReader reader)
    {
        float x = data.Position.X;
        // The small tolerance keeps float rounding from rejecting a door whose edge lies exactly
        // on the side of the road.
        if (MathF.Abs(x) + halfWidth > LevelData.RoadHalfWidth + 1e-4f)
            reader.Error(Join(data.FieldPath, "position"),
                $"x = {x.ToString(System.Globalization.CultureInfo.InvariantCulture)} puts the door past the side of the road (|x| ≤ {(LevelData.RoadHalfWidth - halfWidth).ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    }

    /// <summary>
    /// Runs after building and moves only the root, so the two doors of a pair keep their offsets
    /// from its centre and turn with it.
    /// </summary>
    private static void Place(GameObject go, LevelObjectData data)
    {
        go.Transform.LocalPosition = data.Position;
        go.Transform.LocalRotation = Rotation.Euler(data.Rotation.X, data.Rotation.Y, data.Rotation.Z);
    }

    /// <summary>
    /// An empty path gives the bare name, without a leading dot: "type" alone, but "left.type"
    /// under "left".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
