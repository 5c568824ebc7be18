/*
 * Defines the small road objects a level file can hold, and checks how they sit together. Register
 * hands RoadObjectKinds a description, a builder method and the allowed fields for each kind. A
 * builder reads its fields through the ContentReader, reports what is wrong, carries on with a
 * usable value, makes the object through RoadObjectBuilder and positions it with Place. CheckLevel
 * works on the list of level objects instead of the built ones, reading the same fields again and
 * working out the same lengths and widths, so a default, range or formula changed in a builder
 * must change in the checks too. The class keeps no changing state; problems go to the reader as
 * errors tied to a field path.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The road-object kinds of the small road objects: "speedZone" (a boost), "slowZone" (a held speed), "ramp" (a jump
/// onto a raised platform), "drop" (down from the platform's end), "modeSwitch", "block" (knock-back), "bump",
/// "wall" (pieces bullets knock out), "breakable" (closed by bullet hits) and "collectable" (a count bullets raise).
/// Zones and ramps span the road; the others stand at their x.
/// </summary>
public static class RoadKinds
{
    /// <summary>
    /// Level objects carry these strings as their Kind, and CheckLevel compares against them, so
    /// changing one changes what level files must say.
    /// </summary>
    public const string SpeedZone = "speedZone";
    public const string SlowZone = "slowZone";
    public const string Ramp = "ramp";
    public const string Drop = "drop";
    public const string ModeSwitch = "modeSwitch";
    public const string Block = "block";
    public const string Bump = "bump";
    public const string Wall = "wall";
    public const string Breakable = "breakable";
    public const string Collectable = "collectable";

    /// <summary>The kinds of road gaps a ramp must not land in.</summary>
    private static readonly string[] GapKinds = { "emptyRoad", "gap" };

    /// <summary>The runner's jump time (its locomotion's jump duration) that the landing spot is worked out from.</summary>
    public const float RunnerJumpDuration = 2f;

    /// <summary>
    /// Used by BuildBlock, CheckBlocksLeaveAWay and StandingHalfWidth, so that a block without a
    /// width is checked at the size it is built.
    /// </summary>
    public const float DefaultBlockWidth = 1.6f;

    /// <summary>Platform a jump needs beyond its landing spot.</summary>
    public const float MinLandingRoom = 2f;

    // A drop this close to a platform's end counts as its drop.
    private const float DropSlack = 1f;
    /// <summary>
    /// Tolerance for float rounding. In most checks it lets a value exactly on the limit pass; in
    /// the ramp's overlap tests it widens the range, so that merely touching counts as an overlap.
    /// </summary>
    private const float Slack = 1e-3f;

    /// <summary>
    /// The ranges given here are repeated in the builders' reader calls and, for lengths and
    /// widths, in the clamps of the checks; the defaults stand in the description texts as well.
    /// Change them together, or a level would be described by one rule and built by another.
    /// </summary>
    public static void Register()
    {
        var pos = KindField.Position;
        var rot = KindField.Rotation;
        RoadObjectKinds.Register(SpeedZone, "a boost across the road", BuildSpeedZone, pos, rot,
            KindField.Number("power", "the speed it adds (5)", 0.1, 30),
            KindField.Number("duration", "seconds the boost lasts (2)", 0.1, 30),
            KindField.Number("length", "along the road (3)", 0.5, 50));
        RoadObjectKinds.Register(SlowZone, "a stretch that holds the runner's speed", BuildSlowZone, pos, rot,
            KindField.Number("speed", "the held speed (5)", 0.5, 50),
            KindField.Number("length", "along the road (20)", 1, 300));
        // The minimum length of 2 is just the field's own range. The real minimum depends on
        // LandingDistance and is enforced in BuildRamp.
        RoadObjectKinds.Register(Ramp, "a jump onto a raised platform; a drop must stand at the platform's end", BuildRamp, pos, rot,
            KindField.Number("offset", "how far up the ramp the jump starts", 0, 10),
            KindField.Number("height", "the platform's height (2)", 0.5, 6),
            KindField.Number("length", "from the ramp to the platform's end (35)", 2, 300),
            KindField.Boolean("changeCamera", "the camera follows the jump (false)"));
        RoadObjectKinds.Register(Drop, "down from a platform's end", BuildDrop, pos, rot,
            KindField.Number("height", "the height it drops from (0)", 0, 6));
        // The choice names the two states in which the run goes on; BuildModeSwitch tests for them
        // again because it reads the field as any GameState.
        RoadObjectKinds.Register(ModeSwitch, "switches the run between play and simulated play", BuildModeSwitch, pos, rot,
            KindField.Choice("state", "the state the run goes on in", [nameof(GameState.InGame), nameof(GameState.SimulationInGame)], required: true));
        RoadObjectKinds.Register(Block, "a block that knocks the runner back", BuildBlock, pos, rot,
            KindField.Number("width", "across the road (1.6)", 0.3, LevelData.RoadWidth));
        RoadObjectKinds.Register(Bump, "a bump in the road", BuildBump, pos, rot,
            KindField.Number("width", "across the road (3)", 0.3, LevelData.RoadWidth));
        RoadObjectKinds.Register(Wall, "a wall of pieces that bullets knock out", BuildWall, pos, rot,
            KindField.Number("width", "across the road (3.6)", 0.3, LevelData.RoadWidth),
            KindField.Integer("pieces", "pieces in its row (6)", 1, 12));
        // The limit of 8 items stands on its own here; that items may not exceed hits involves two
        // fields, so BuildBreakable checks it.
        RoadObjectKinds.Register(Breakable, "an obstacle that bullet hits close, throwing an item each hit", BuildBreakable, pos, rot,
            KindField.Number("width", "across the road (2)", 0.3, LevelData.RoadWidth),
            KindField.Integer("hits", "hits that close it (5)", 1, 200),
            KindField.Integer("items", "items it throws, at most hits (3)", 0, 8));
        RoadObjectKinds.Register(Collectable, "a count that bullets raise and the runner collects", BuildCollectable, pos, rot,
            KindField.Number("count", "its count at the start (0)", -10000, 10000),
            KindField.Boolean("shootable", "bullets raise it (true)"),
            KindField.Text("prefix", "shown before the count", maxLength: 8),
            KindField.Text("suffix", "shown after the count", maxLength: 8));
    }

    /// <summary>How far along the road a ramp's jump lands from the ramp at the runner's normal speed.</summary>
    public static float LandingDistance => ConveyorKind.RunnerSpeed * RunnerJumpDuration / 3f * (1.5f + 0.8f);

    // ---- builders ----

    private static void BuildSpeedZone(GameObject root, LevelObjectData data, ContentReader reader)
    {
        // The fifth argument is the value used when the field is absent: a speed zone with no
        // fields adds 5 for 2 seconds and is 3 long.
        float power = reader.Float(data.Fields, data.FieldPath, "power", 5f, min: 0.1f, max: 30f);
        float duration = reader.Float(data.Fields, data.FieldPath, "duration", 2f, min: 0.1f, max: 30f);
        float length = reader.Float(data.Fields, data.FieldPath, "length", 3f, min: 0.5f, max: 50f);
        Place(RoadObjectBuilder.SpeedZone(root, power, duration, length).GameObject, data, acrossRoad: true);
    }

    private static void BuildSlowZone(GameObject root, LevelObjectData data, ContentReader reader)
    {
        float speed = reader.Float(data.Fields, data.FieldPath, "speed", 5f, min: 0.5f, max: 50f);
        float length = reader.Float(data.Fields, data.FieldPath, "length", 20f, min: 1f, max: 300f);
        Place(RoadObjectBuilder.SlowZone(root, speed, length).GameObject, data, acrossRoad: true);
    }

    private static void BuildRamp(GameObject root, LevelObjectData data, ContentReader reader)
    {
        // Shares ReadRamp with CheckLevel, so both see the same defaults and ranges; here the
        // level's own reader is passed, so bad fields are reported.
        var r = ReadRamp(data, reader);
        float landing = LandingDistance;
        float length = r.Length;
        // The platform must reach MinLandingRoom past the landing spot. If RunnerSpeed were 10,
        // the jump would land 10 * 2 / 3 * 2.3 = 15.33 along, and the least length would be 17.33.
        if (length < landing + MinLandingRoom - Slack)
        {
            reader.Error(Join(data.FieldPath, "length"), $"must be at least {Num(landing + MinLandingRoom)}, not {Num(length)}: the jump lands {Num(landing)} along from the ramp and needs platform beyond that");
            // After the error the ramp is still built, at the least length that works. CheckLevel
            // applies the same minimum with MathF.Max, so its end of the platform agrees with the
            // one built here.
            length = landing + MinLandingRoom;
        }
        Place(RoadObjectBuilder.Ramp(root, r.Offset, r.Height, landing, length, r.ChangeCamera).GameObject, data, acrossRoad: true);
    }

    private static void BuildDrop(GameObject root, LevelObjectData data, ContentReader reader)
    {
        float height = reader.Float(data.Fields, data.FieldPath, "height", 0f, min: 0f, max: 6f);
        Place(RoadObjectBuilder.Drop(root, height).GameObject, data, acrossRoad: true);
    }

    private static void BuildModeSwitch(GameObject root, LevelObjectData data, ContentReader reader)
    {
        // The Has test below keeps a missing state from also getting the "must be InGame or
        // SimulationInGame" error; whatever the reader returns for it is passed on. A state that
        // is present but not one of the two is reported and replaced by InGame.
        var state = reader.Enum<GameState>(data.Fields, data.FieldPath, "state");
        // Any other state would stop the run, start the bonus or open the shop in the middle of the road.
        if (reader.Has(data.Fields, "state") && state != GameState.InGame && state != GameState.SimulationInGame)
        {
            reader.Error(Join(data.FieldPath, "state"), $"must be InGame or SimulationInGame (the run goes on in both), not {state}");
            state = GameState.InGame;
        }
        Place(RoadObjectBuilder.ModeSwitch(root, state).GameObject, data, acrossRoad: true);
    }

    private static void BuildBlock(GameObject root, LevelObjectData data, ContentReader reader)
    {
        // Half of this width goes to Place, which reports a block reaching over the side of the
        // road.
        float width = Width(data, reader, DefaultBlockWidth);
        Place(RoadObjectBuilder.Block(root, width).GameObject, data, width / 2f, reader);
    }

    private static void BuildBump(GameObject root, LevelObjectData data, ContentReader reader)
    {
        float width = Width(data, reader, 3f);
        Place(RoadObjectBuilder.Bump(root, width).GameObject, data, width / 2f, reader);
    }

    private static void BuildWall(GameObject root, LevelObjectData data, ContentReader reader)
    {
        float width = Width(data, reader, 3.6f);
        // One row at the height the shots fly: a piece above them could never be knocked out.
        int pieces = reader.Int(data.Fields, data.FieldPath, "pieces", 6, min: 1, max: 12);
        Place(RoadObjectBuilder.Wall(root, width, 1, pieces).GameObject, data, width / 2f, reader);
    }

    private static void BuildBreakable(GameObject root, LevelObjectData data, ContentReader reader)
    {
        float width = Width(data, reader, 2f);
        int hits = reader.Int(data.Fields, data.FieldPath, "hits", 5, min: 1, max: 200);
        int items = reader.Int(data.Fields, data.FieldPath, "items", 3, min: 0, max: 8);
        // Each hit throws one item, so items beyond the number of hits would never leave. With 3
        // hits and 5 items the error is reported and, through Math.Min, the obstacle is built with
        // 3.
        if (items > hits)
            reader.Error(Join(data.FieldPath, "items"), $"must not be more than hits ({hits}), not {items}: each hit throws one item, so the rest would stay on a closed obstacle");
        Place(RoadObjectBuilder.Breakable(root, width, hits, Math.Min(items, hits)).GameObject, data, width / 2f, reader);
    }

    private static void BuildCollectable(GameObject root, LevelObjectData data, ContentReader reader)
    {
        // A negative count is allowed, down to -10000. The object has no width field, so its fixed
        // CollectableSize is used for the side-of-road check.
        float count = reader.Float(data.Fields, data.FieldPath, "count", 0f, min: -10000f, max: 10000f);
        bool shootable = reader.Bool(data.Fields, data.FieldPath, "shootable", true);
        string prefix = Clipped(reader, data, "prefix");
        string suffix = Clipped(reader, data, "suffix");
        Place(RoadObjectBuilder.Collectable(root, count, shootable, prefix, suffix).GameObject, data, RoadObjectBuilder.CollectableSize / 2f, reader);
    }

    // ---- the level as a whole ----

    private readonly struct RampData
    {
        /// <summary>
        /// Carries the four ramp fields as read; Length is not yet raised to the landing minimum,
        /// which both users of ReadRamp do themselves.
        /// </summary>
        public RampData(float offset, float height, float length, bool changeCamera)
        {
            Offset = offset;
            Height = height;
            Length = length;
            ChangeCamera = changeCamera;
        }

        public float Offset { get; }
        public float Height { get; }
        public float Length { get; }
        public bool ChangeCamera { get; }
    }

    /// <summary>
    /// BuildRamp calls this with the reporting reader and CheckLevel with the quiet one. Reading
    /// through one method keeps the built ramp and the checked ramp alike.
    /// </summary>
    private static RampData ReadRamp(LevelObjectData data, ContentReader reader) => new(
        reader.Float(data.Fields, data.FieldPath, "offset", RampInteractable.DefaultRampOffset, min: 0f, max: 10f),
        reader.Float(data.Fields, data.FieldPath, "height", 2f, min: 0.5f, max: 6f),
        reader.Float(data.Fields, data.FieldPath, "length", 35f, min: 2f, max: 300f),
        reader.Bool(data.Fields, data.FieldPath, "changeCamera", false));

    /// <summary>
    /// How the road objects sit together: zones fit on the road before the level end; every ramp lands on road (not
    /// in a gap, not past the level end, not slowed short by a slow zone), nothing else stands under its arc or
    /// platform, and a drop at the platform's end brings the runner down; every drop ends a platform; a switch to
    /// the simulated run is switched back before the level end.
    /// </summary>
    public static void CheckLevel(LevelData level, ContentReader reader)
    {
        // The checks run over the full list and compare objects pairwise, with no need for the
        // list to be in order along the road.
        var objects = level.Objects;
        // Reading again here reports nothing new: the builders report the fields.
        var quiet = ContentReader.ForBuilding(reader.File, new List<ContentError>());
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            // Zero for anything but a speed or slow zone, which is how the other kinds skip the
            // span check.
            float half = ZoneHalfLength(obj);
            if (half > 0f) CheckSpan(level, obj, obj.Position.Z - half, obj.Position.Z + half, "zone", reader);
        }

        CheckBlocksLeaveAWay(objects, reader);
        CheckNoKnockBackInSlowZones(objects, reader);
        CheckClearOfDoors(objects, reader);

        for (int i = 0; i < objects.Count; i++)
        {
            var ramp = objects[i];
            if (ramp.Kind != Ramp) continue;
            // Uses the quiet reader, since a field out of range would otherwise be reported a
            // second time.
            var r = ReadRamp(ramp, quiet);
            float z = ramp.Position.Z;
            float landing = z + LandingDistance;
            // Repeats the minimum length BuildRamp enforces. A ramp at z = 50 with length 35 ends
            // at 85, provided the landing minimum is not longer than 35.
            float end = z + MathF.Max(r.Length, LandingDistance + MinLandingRoom);
            // One error at most comes from this pair: past the level end is tested first, off the
            // road second. A LevelEndZ or RoadLength of zero or less switches its test off.
            if (level.LevelEndZ > 0f && end > level.LevelEndZ + Slack)
                reader.Error(ramp.FieldPath + ".length", $"the platform ends at z = {Num(end)} (the jump lands at z = {Num(landing)}), past the level end (levelEnd.z = {Num(level.LevelEndZ)})");
            else if (level.RoadLength > 0f && end > level.RoadLength + Slack)
                reader.Error(ramp.FieldPath + ".length", $"the platform ends at z = {Num(end)}, off the road (length {Num(level.RoadLength)})");

            bool hasDrop = false;
            // Sorts the other objects by what they mean to this jump: gaps, slow zones, the
            // closing drop, flat objects, and last anything that stands up. The order matters,
            // because each case ends with continue and what is left is treated as standing in the
            // way.
            for (int j = 0; j < objects.Count; j++)
            {
                if (j == i) continue;
                var other = objects[j];
                float oz = other.Position.Z;
                if (Array.IndexOf(GapKinds, other.Kind) >= 0)
                {
                    // A gap without a usable length counts as a point at its z, and a negative
                    // length is raised to zero.
                    float gapHalf = MathF.Max(0f, FieldNumber(other, "length")) / 2f;
                    // Overlap of two stretches, the gap and the run from ramp to platform end. For
                    // a ramp from 50 to 85, a gap at 90 with length 12 begins at 84 and is
                    // reported; with length 8 it begins at 86 and passes.
                    if (oz + gapHalf > z - Slack && oz - gapHalf < end + Slack)
                        reader.Error(ramp.FieldPath + ".position", $"the jump from z = {Num(z)} lands at z = {Num(landing)} and its platform runs to z = {Num(end)}, over the road gap of {other.FieldPath}: the runner needs road under the arc and the platform");
                    continue;
                }
                if (other.Kind == SlowZone)
                {
                    float slowHalf = ZoneHalfLength(other);
                    // Only the ramp's own z is tested, since the speed at take-off decides where
                    // the jump lands. A slow zone at 40 with length 20 covers 30 to 50, so a ramp
                    // at 50 is reported, while a slow zone further on under the platform is let
                    // through.
                    if (z >= oz - slowHalf - Slack && z <= oz + slowHalf + Slack)
                        reader.Error(ramp.FieldPath + ".position", $"stands in the slow zone of {other.FieldPath}: the slowed runner would land short of the platform at z = {Num(landing)}");
                    continue;
                }
                // Must come before the standing test below, which would otherwise report the
                // ramp's own drop. With the end at 85, drops from 84 to 86 count; a drop at 70
                // falls through and is reported as standing under the platform.
                if (other.Kind == Drop && MathF.Abs(oz - end) <= DropSlack)
                {
                    hasDrop = true;
                    continue;
                }
                // Zones and switches lie flat across the road; anything standing would be under the arc or the deck.
                if (other.Kind is SpeedZone or ModeSwitch) continue;
                // The range reaches DropSlack beyond the end to keep the spot where the runner
                // comes down clear: with the end at 85, an object at 85.5 is reported and one at
                // 86 is not. Another ramp in this range is reported as well.
                if (oz > z - Slack && oz < end + DropSlack)
                    reader.Error(other.FieldPath + ".position", $"z = {Num(oz)} stands under the jump or the platform of the ramp {ramp.FieldPath} (z = {Num(z)} to {Num(end)}), where the runner passes over it");
            }
            // Without a drop nothing would bring the runner down from the deck, so the message
            // gives the z where one belongs.
            if (!hasDrop)
                reader.Error(ramp.FieldPath, $"its platform ends at z = {Num(end)} with no drop there: put a \"drop\" at z = {Num(end)} to bring the runner down");
        }

        for (int i = 0; i < objects.Count; i++)
        {
            var from = objects[i];
            // A switch whose state cannot be read counts as InGame and needs no partner.
            if (from.Kind != ModeSwitch || StateOf(from) != GameState.SimulationInGame) continue;
            bool back = false;
            // The list may be in any order, so the way back is found by a greater z and not by a
            // later index. One InGame switch at 80 serves two simulation switches at 40 and 60.
            for (int j = 0; j < objects.Count && !back; j++)
                back = objects[j].Kind == ModeSwitch && objects[j].Position.Z > from.Position.Z && StateOf(objects[j]) == GameState.InGame;
            if (!back)
                reader.Error(from.FieldPath + ".state", $"SimulationInGame puts the guns away; a \"modeSwitch\" to InGame must follow it before the level end (after z = {Num(from.Position.Z)})");
        }

        // The reverse of the hasDrop check: there a platform needs a drop, here a drop needs a
        // platform. Both use the same end and the same DropSlack, so a pair accepted by one is
        // accepted by the other.
        for (int i = 0; i < objects.Count; i++)
        {
            var drop = objects[i];
            if (drop.Kind != Drop) continue;
            bool endsPlatform = false;
            for (int j = 0; j < objects.Count && !endsPlatform; j++)
            {
                var ramp = objects[j];
                if (ramp.Kind != Ramp) continue;
                float end = ramp.Position.Z + MathF.Max(ReadRamp(ramp, quiet).Length, LandingDistance + MinLandingRoom);
                endsPlatform = MathF.Abs(drop.Position.Z - end) <= DropSlack;
            }
            if (!endsPlatform)
                reader.Error(drop.FieldPath + ".position", $"z = {Num(drop.Position.Z)} is not the end of a ramp's platform (a ramp's platform runs from the ramp for its length): a drop needs a platform to come down from");
        }
    }

    /// <summary>The room the runner needs between blocks (its width and a little).</summary>
    public const float RunnerGap = 1f;

    // Blocks cannot be shot away: side by side they must leave the runner a way through, or the run is stuck.
    private static void CheckBlocksLeaveAWay(List<LevelObjectData> objects, ContentReader reader)
    {
        // Stretches of the road's width taken by blocks, reused for each block in turn.
        var spans = new List<(float From, float To)>();
        for (int i = 0; i < objects.Count; i++)
        {
            var block = objects[i];
            if (block.Kind != Block) continue;
            spans.Clear();
            string with = "";
            // Looks at the block itself and those listed before it, so a row that fills the road
            // is reported at the block that closes it and not at the earlier ones.
            for (int j = 0; j <= i; j++)
            {
                var other = objects[j];
                // Blocks nearer than this along the road leave no room to pass between them, front
                // to back, and so count as one row.
                if (other.Kind != Block || MathF.Abs(other.Position.Z - block.Position.Z) >= RoadObjectBuilder.BlockDepth + RunnerGap) continue;
                // Clamped to the range of the width field, so that an unusable width, which the
                // builder reports, does not distort this check.
                float half = Clamp(FieldNumber(other, "width", DefaultBlockWidth), 0.3f, LevelData.RoadWidth) / 2f;
                spans.Add((other.Position.X - half, other.Position.X + half));
                if (j != i) with += (with.Length == 0 ? "" : ", ") + other.FieldPath;
            }
            // The sweep below needs the stretches ordered by their left edge.
            spans.Sort((a, b) => a.From.CompareTo(b.From));
            // The furthest point covered so far, starting at the road's left side. On a road from
            // -3 to 3, blocks covering -3 to -0.5 and 0.4 to 3 leave 0.9 and are reported; moving
            // the second to begin at 0.5 leaves 1, which is enough.
            float free = -LevelData.RoadHalfWidth;
            bool way = false;
            foreach (var (from, to) in spans)
            {
                if (from - free >= RunnerGap - Slack) way = true;
                // Takes the larger value because a narrow block may lie inside a wider one: after
                // -3 to 1, a block from -2 to -1 must not move the covered edge back.
                free = MathF.Max(free, to);
            }
            // The loop tests the room left of each block; this tests what remains between the last
            // one and the right side.
            if (LevelData.RoadHalfWidth - free >= RunnerGap - Slack) way = true;
            if (!way)
                reader.Error(block.FieldPath + ".position", with.Length == 0
                    ? $"the block fills the road at z = {Num(block.Position.Z)}: leave a gap of at least {Num(RunnerGap)} for the runner (blocks cannot be shot away)"
                    : $"with {with} the blocks fill the road at z = {Num(block.Position.Z)}: leave a gap of at least {Num(RunnerGap)} for the runner (blocks cannot be shot away)");
        }
    }

    // A slow zone's held speed moves the runner whatever a knock-back sets: the obstacle would not push him back.
    private static void CheckNoKnockBackInSlowZones(List<LevelObjectData> objects, ContentReader reader)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.Kind is not (Block or Wall or Breakable)) continue;
            for (int j = 0; j < objects.Count; j++)
            {
                var zone = objects[j];
                if (zone.Kind != SlowZone) continue;
                float half = ZoneHalfLength(zone);
                // Compares the obstacle's centre with the zone's stretch, its edge included: a
                // zone at 40 with length 20 catches a block at 50.
                if (MathF.Abs(obj.Position.Z - zone.Position.Z) > half + Slack) continue;
                reader.Error(obj.FieldPath + ".position", $"z = {Num(obj.Position.Z)} stands in the slow zone of {zone.FieldPath}, which holds the runner's speed: its knock-back would not push him back");
                // One error for an obstacle is enough, even where slow zones overlap.
                break;
            }
        }
    }

    // An object standing in a door would hide it and take its hits.
    private static void CheckClearOfDoors(List<LevelObjectData> objects, ContentReader reader)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            // Zero for kinds that do not stand at an x, doors included, so an object is not
            // compared with itself.
            float half = StandingHalfWidth(obj);
            if (half <= 0f) continue;
            for (int j = 0; j < objects.Count; j++)
            {
                var door = objects[j];
                // A dual door is taken as one stretch around its position, reaching PairOffset
                // plus half a door to either side. Kinds that are not doors give zero and are
                // skipped.
                float doorHalf = door.Kind switch
                {
                    DoorKinds.Door or DoorKinds.Obstacle => DoorBuilder.DoorWidth / 2f,
                    DoorKinds.DualDoor => DoorBuilder.PairOffset + DoorBuilder.DoorWidth / 2f,
                    _ => 0f,
                };
                // Both this and the next test must find an overlap: near along the road, and
                // sharing part of its width. A distance of exactly DoorBand passes.
                if (doorHalf <= 0f || MathF.Abs(door.Position.Z - obj.Position.Z) >= LevelLayout.DoorBand) continue;
                // Two stretches overlap when their centres are closer than their half widths
                // together. For half widths of 1.5 and 0.8, centres 2.3 apart just touch and pass,
                // while 2.2 apart is reported.
                if (MathF.Abs(door.Position.X - obj.Position.X) >= doorHalf + half - Slack) continue;
                reader.Error(obj.FieldPath + ".position", $"stands in the door of {door.FieldPath} (less than {Num(LevelLayout.DoorBand)} from it along the road and sharing its x)");
                break;
            }
        }
    }

    /// <summary>
    /// The defaults 3, 3.6 and 2 must match those the builders pass to Width. A new kind that
    /// stands at an x needs a case here, or CheckClearOfDoors will pass over it.
    /// </summary>
    private static float StandingHalfWidth(LevelObjectData obj) => obj.Kind switch
    {
        Block => Clamp(FieldNumber(obj, "width", DefaultBlockWidth), 0.3f, LevelData.RoadWidth) / 2f,
        Bump => Clamp(FieldNumber(obj, "width", 3f), 0.3f, LevelData.RoadWidth) / 2f,
        Wall => Clamp(FieldNumber(obj, "width", 3.6f), 0.3f, LevelData.RoadWidth) / 2f,
        Breakable => Clamp(FieldNumber(obj, "width", 2f), 0.3f, LevelData.RoadWidth) / 2f,
        Collectable => RoadObjectBuilder.CollectableSize / 2f,
        _ => 0f,
    };

    private static GameState StateOf(LevelObjectData obj)
    {
        // The kind of the value is tested first because GetString throws on a number or an object.
        // Text that is not a GameState name, or differs in case, gives InGame; any other GameState
        // comes back as it is and matches neither comparison in CheckLevel.
        var v = RoadObjectKinds.Field(obj, "state");
        return v.ValueKind == JsonValueKind.String && Enum.TryParse<GameState>(v.GetString(), out var state) ? state : GameState.InGame;
    }

    /// <summary>
    /// Defaults and ranges repeat those of BuildSpeedZone and BuildSlowZone. The callers treat the
    /// object's z as the middle of the zone.
    /// </summary>
    private static float ZoneHalfLength(LevelObjectData obj) => obj.Kind switch
    {
        SpeedZone => Clamp(FieldNumber(obj, "length", 3f), 0.5f, 50f) / 2f,
        SlowZone => Clamp(FieldNumber(obj, "length", 20f), 1f, 300f) / 2f,
        _ => 0f,
    };

    /// <summary>
    /// Reports the first limit broken, so a zone gets one error here at most. A speed zone at z = 1
    /// with the default length 3 runs from -0.5 to 2.5 and is reported as off the road. A
    /// RoadLength or LevelEndZ of zero or less is not tested.
    /// </summary>
    private static void CheckSpan(LevelData level, LevelObjectData obj, float from, float to, string what, ContentReader reader)
    {
        if (from < -Slack || (level.RoadLength > 0f && to > level.RoadLength + Slack))
            reader.Error(obj.FieldPath + ".length", $"the {what} runs from z = {Num(from)} to {Num(to)}, off the road (0 to {Num(level.RoadLength)})");
        else if (level.LevelEndZ > 0f && to > level.LevelEndZ + Slack)
            reader.Error(obj.FieldPath + ".length", $"the {what} reaches z = {Num(to)}, past the level end (levelEnd.z = {Num(level.LevelEndZ)}); it would stand in the bonus run");
    }

    // ---- helpers ----

    private static float Width(LevelObjectData data, ContentReader reader, float fallback) =>
        reader.Float(data.Fields, data.FieldPath, "width", fallback, min: 0.3f, max: LevelData.RoadWidth);

    /// <summary>
    /// Text over 8 characters is reported and then cut so that the object can still be built: "per
    /// second" becomes "per seco". The limit matches the maxLength given in Register.
    /// </summary>
    private static string Clipped(ContentReader reader, LevelObjectData data, string name)
    {
        var text = reader.String(data.Fields, data.FieldPath, name, "");
        if (text.Length <= 8) return text;
        reader.Error(Join(data.FieldPath, name), $"must be at most 8 characters (it stands beside the count), not {ContentReader.Quote(text)}");
        return text[..8];
    }

    // Objects standing at an x: their width must stay on the road.
    private static void Place(GameObject go, LevelObjectData data, float halfWidth, ContentReader reader)
    {
        // Half the width is added so that the edge, not the centre, is held to the road. With a
        // half road of 3, an object 1.6 wide may stand at |x| up to 2.2. The object is placed even
        // after an error.
        float x = data.Position.X;
        if (MathF.Abs(x) + halfWidth > LevelData.RoadHalfWidth + Slack)
            reader.Error(data.FieldPath + ".position", $"x = {Num(x)} puts the object past the side of the road (|x| ≤ {Num(MathF.Max(0f, LevelData.RoadHalfWidth - halfWidth))} for its width)");
        Place(go, data, acrossRoad: false);
    }

    // Road-wide objects are centred on the road and face along it whatever the file gives.
    private static void Place(GameObject go, LevelObjectData data, bool acrossRoad)
    {
        // The file's y is not used: objects are put at height 0 under their parent. Road-wide ones
        // also ignore x and leave their rotation as built.
        var p = data.Position;
        go.Transform.LocalPosition = acrossRoad ? new Vector3(0f, 0f, p.Z) : new Vector3(p.X, 0f, p.Z);
        if (!acrossRoad) go.Transform.LocalRotation = Rotation.Euler(data.Rotation.X, data.Rotation.Y, data.Rotation.Z);
    }

    private static float FieldNumber(LevelObjectData obj, string name, float fallback = 0f)
    {
        var v = RoadObjectKinds.Field(obj, name);
        // TryGetSingle throws on values that are not numbers, hence the kind test before it. A
        // number too large for a float can come back as infinity, so that too gives the fallback
        // and cannot spread through the distance sums.
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : fallback;
    }

    private static float Clamp(float f, float min, float max) => Math.Clamp(f, min, max);

    /// <summary>
    /// An empty path gives the bare name, without a leading dot.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Up to two decimals with a point whatever the machine's language: 17.333 becomes "17.33" and
    /// 2 becomes "2". It serves the messages; the checks compare the unrounded values.
    /// </summary>
    private static string Num(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
