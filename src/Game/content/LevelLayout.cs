using System.Globalization;
using System.Text.Json;

namespace TapeRunner.Game.Content;

/// <summary>
/// Checks how a level's objects sit together on its road: each one with its own size stays on the road and
/// before the level end, doors do not stand in each other, and the tape fields fit in the piece pool.
/// The kinds' own fields are checked when they are built; this only needs their size.
/// </summary>
public static class LevelLayout
{
    /// <summary>Doors closer than this along the road count as side by side.</summary>
    public const float DoorBand = 1f;

    private const float Slack = 1e-3f;

    /// <summary>What an object takes of the road: x and z half sizes round its position, the pieces it lays.</summary>
    private readonly struct Footprint
    {
        public Footprint(float halfX, float halfZ, int pieces, bool isDoor)
        {
            HalfX = halfX;
            HalfZ = halfZ;
            Pieces = pieces;
            IsDoor = isDoor;
        }

        public float HalfX { get; }
        public float HalfZ { get; }
        public int Pieces { get; }
        public bool IsDoor { get; }
    }

    public static void Check(LevelData level, ContentReader reader)
    {
        var objects = level.Objects;
        var prints = new Footprint[objects.Count];
        int pieces = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var print = prints[i] = FootprintOf(obj);
            pieces += print.Pieces;
            float z = obj.Position.Z;
            if (print.HalfZ > 0f && level.RoadLength > 0f && (z - print.HalfZ < -Slack || z + print.HalfZ > level.RoadLength + Slack))
                reader.Error(obj.FieldPath + ".length",
                    $"a field {Num(print.HalfZ * 2f)} long at z = {Num(z)} runs off the road (0 ≤ z ± length / 2 ≤ {Num(level.RoadLength)})");
            // Past the level end an object would stand in the bonus run.
            if (level.LevelEndZ > 0f && z + print.HalfZ > level.LevelEndZ + Slack)
                reader.Error(obj.FieldPath + ".position", print.HalfZ > 0f
                    ? $"the field reaches z = {Num(z + print.HalfZ)}, past the level end (levelEnd.z = {Num(level.LevelEndZ)}); it would stand in the bonus run"
                    : $"z = {Num(z)} is past the level end (levelEnd.z = {Num(level.LevelEndZ)}); it would stand in the bonus run");
        }

        for (int j = 1; j < objects.Count; j++)
        {
            if (!prints[j].IsDoor) continue;
            for (int i = 0; i < j; i++)
            {
                if (!prints[i].IsDoor || !Overlap(objects[i], prints[i], objects[j], prints[j])) continue;
                reader.Error(objects[j].FieldPath + ".position",
                    $"stands in the door of {objects[i].FieldPath} (doors less than {Num(DoorBand)} apart along the road must not share any x)");
            }
        }

        TapeStackKinds.CheckLevel(level, reader);
        EmptyRoadKind.CheckLevel(level, reader);
        RoadKinds.CheckLevel(level, reader);

        if (pieces > GroundPartPool.PoolSize)
            reader.Error("objects", $"the tape fields lay {pieces} pieces, more than the piece pool holds ({GroundPartPool.PoolSize})");
    }

    /// <summary>The pooled pieces the level's fields and grounds lay.</summary>
    public static int PooledPieces(LevelData level)
    {
        int pieces = 0;
        foreach (var obj in level.Objects) pieces += FootprintOf(obj).Pieces;
        return pieces;
    }

    private static bool Overlap(LevelObjectData a, Footprint pa, LevelObjectData b, Footprint pb)
    {
        if (MathF.Abs(a.Position.Z - b.Position.Z) >= DoorBand) return false;
        float left = MathF.Max(a.Position.X - pa.HalfX, b.Position.X - pb.HalfX);
        float right = MathF.Min(a.Position.X + pa.HalfX, b.Position.X + pb.HalfX);
        return right - left > Slack;
    }

    private static Footprint FootprintOf(LevelObjectData obj)
    {
        switch (obj.Kind)
        {
            case TapeField.KindName:
                float width = Size(obj, "width");
                float length = Size(obj, "length");
                int pieces = width > 0f && length > 0f ? TapeField.PieceCount(width, length) : 0;
                return new Footprint(width / 2f, length / 2f, pieces, false);
            case DoorKinds.Door:
            case DoorKinds.Obstacle:
            case StarDoorKind.Name:
                return new Footprint(DoorBuilder.DoorWidth / 2f, 0f, 0, true);
            case DoorKinds.DualDoor:
                return new Footprint(DoorBuilder.PairOffset + DoorBuilder.DoorWidth / 2f, 0f, 0, true);
            case EmptyRoadKind.Name:
                var (gapWidth, gapLength) = EmptyRoadKind.Size(obj);
                return new Footprint(gapWidth / 2f, gapLength / 2f, 0, false);
            default:
                if (GroundStackKinds.Footprint(obj) is { } big) return new Footprint(big.HalfX, big.HalfZ, big.PooledPieces, false);
                return new Footprint(0f, 0f, 0, false);
        }
    }

    // A size that is missing or not a number is the builder's to report; here it takes no room.
    private static float Size(LevelObjectData obj, string name)
    {
        var v = RoadObjectKinds.Field(obj, name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f <= 0f) return 0f;
        return MathF.Min(f, TapeField.MaxLength);
    }

    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
