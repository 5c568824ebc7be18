/*
 * Registers three road-object kinds with their field descriptions, builds each from level data,
 * and checks that a level's drums, doors and conveyor fit together. Register hands over one build
 * callback per kind; each callback reads its fields through the ContentReader, reports bad values
 * there, then builds and places the object. CheckLevel works on the whole object list instead and
 * uses DeliveryGap to demand a door far enough beyond each drum. Building a drum also makes sure
 * the level has its end collector.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// The road-object kinds of tape stacks: "reel" (fed by rolls, collected full or on touch), "drum" (slots filled by
/// hits, carried to a collector door, becomes a mini gun) and "collectorDoor" (holds the drums until the runner
/// passes). A level that places drums also gets the level-end collector, which takes stray drums out of play.
/// </summary>
public static class TapeStackKinds
{
    /// <summary>
    /// These strings are the kind names that level data uses and that CheckLevel compares against,
    /// so changing one stops existing levels from matching.
    /// </summary>
    public const string Reel = "reel";
    public const string Drum = "drum";
    public const string CollectorDoor = "collectorDoor";

    /// <summary>Loop levels raise a drum's start model by up to this many keys.</summary>
    public const int LoopModelRise = 4;
    public const int MaxSlots = 12;

    /// <summary>
    /// Describes one entry of "models". BuildDrum states the same ranges again when it reads the
    /// entry, so change both together.
    /// </summary>
    private static readonly KindField[] DrumModelFields =
    {
        KindField.Integer("key", "the model's number; loop levels raise the start model by up to 4", 0, 1000, required: true),
        KindField.Integer("slots", "rolls the model holds", 2, MaxSlots, required: true),
        KindField.Integer("hardness", "extra hits a slot takes (0)", 0, 100),
        KindField.Integer("revolverLevel", "the mini gun's level it turns into", 0, 100, required: true),
    };

    /// <summary>
    /// The ranges and defaults given here are repeated in the reader calls of the build methods; a
    /// change in one place needs the same change in the other.
    /// </summary>
    public static void Register()
    {
        RoadObjectKinds.Register(Reel, "a reel that tape rolls feed; collected full or on touch", BuildReel,
            KindField.Position, KindField.Rotation,
            KindField.Integer("start", "rolls on it at the start (5), below max", 0, 100_000),
            KindField.Integer("max", "rolls that fill it (40)", 1, 100_000),
            KindField.Integer("slots", "slots shown (3)", 1, MaxSlots));
        RoadObjectKinds.Register(Drum, "a drum whose slots hits fill; carried to a collector door, it becomes a mini gun", BuildDrum,
            KindField.Position, KindField.Rotation,
            KindField.Integer("fakeBulletCount", "rolls in it at the start (1)", 0, MaxSlots),
            KindField.Integer("startModel", "the key of the model it starts as (0)", 0, 1000),
            KindField.ObjectList("models", "the drum's models by key; every key from startModel to startModel + 4", DrumModelFields, minItems: 1),
            KindField.Number("slide", "how far it slides along the road once filled (0)", 0, 100),
            KindField.Number("slideSpeed", "how fast it slides (4)", 0.1, 50));
        RoadObjectKinds.Register(CollectorDoor, "holds the collected drums until the runner passes", BuildCollectorDoor,
            KindField.Position, KindField.Rotation,
            KindField.Integer("slots", "drums it holds (4)", 1, MaxSlots));
    }

    private static void BuildReel(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        var o = new TapeStackBuilder.ReelOptions
        {
            start = reader.Int(f, path, "start", 5, min: 0, max: 100_000),
            max = reader.Int(f, path, "max", 40, min: 1, max: 100_000),
            slots = reader.Int(f, path, "slots", 3, min: 1, max: MaxSlots),
        };
        // Equal values are reported too: with start 40 and max 40 the reel would already be full.
        if (reader.Has(f, "max") && reader.Has(f, "start") && o.start >= o.max)
            reader.Error(Join(path, "start"), $"must be below max ({o.max}), not {o.start}: the reel would be collected full before a roll reached it");
        CheckOnRoad(data, TapeStackBuilder.ReelRadius + 0.2f, reader);
        Place(TapeStackBuilder.BuildReel(o, levelRoot).GameObject, data);
    }

    private static void BuildDrum(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        var o = new TapeStackBuilder.DrumOptions
        {
            fakeBulletCount = reader.Int(f, path, "fakeBulletCount", 1, min: 0, max: MaxSlots),
            startModel = reader.Int(f, path, "startModel", 0, min: 0, max: 1000),
            slide = reader.Float(f, path, "slide", 0f, min: 0f, max: 100f),
            slideSpeed = reader.Float(f, path, "slideSpeed", 4f, min: 0.1f, max: 50f),
        };
        // Without "models" the options keep the set they were created with, and CheckModels below
        // tests that set just the same.
        if (reader.Has(f, "models"))
        {
            // A fresh set, so the level's models replace the initial ones rather than mix with
            // them.
            o.models = new SortedDictionary<int, TapeStackBuilder.DrumModel>();
            foreach (var (item, itemPath) in reader.Array(f, path, "models", minCount: 1))
            {
                if (!reader.RequireObject(item, itemPath)) continue;
                int key = reader.Int(item, itemPath, "key", min: 0, max: 1000);
                var model = new TapeStackBuilder.DrumModel(
                    reader.Int(item, itemPath, "slots", min: 2, max: MaxSlots),
                    reader.Int(item, itemPath, "hardness", 0, min: 0, max: 100),
                    reader.Int(item, itemPath, "revolverLevel", min: 0, max: 100));
                // TryAdd keeps the first model given for a key; a repeat is reported and dropped.
                if (!o.models.TryAdd(key, model)) reader.Error(Join(itemPath, "key"), $"{key} is given twice");
            }
        }
        CheckModels(o, path, reader);
        // The start rolls go into the start model: more than it holds would be lost.
        if (o.models.TryGetValue(o.startModel, out var start) && o.fakeBulletCount > start.Slots - 1)
            reader.Error(Join(path, "fakeBulletCount"), $"must be at most {start.Slots - 1} (what model {o.startModel} holds), not {o.fakeBulletCount}");
        CheckOnRoad(data, TapeStackBuilder.DrumRadius + 0.2f, reader);

        var drum = TapeStackBuilder.BuildDrum(o, levelRoot);
        Place(drum.GameObject, data);
        // A sliding drum gets a collect target where its slide ends: placed at z = 50 with slide
        // 10, the target stands at z = 60. CheckLevel adds the same two numbers to find where the
        // drum is collected.
        if (o.slide > 0f)
        {
            var at = data.Position + new Vector3(0f, 0f, o.slide);
            TapeStackBuilder.BuildCollectTarget(levelRoot, at, TapeStackBuilder.DrumRadius * 2f);
        }
        // Runs for each drum, but an existing collector is returned as it is, so several drums
        // share one.
        EnsureLevelEndCollector(levelRoot);
    }

    /// <summary>Every key from the start model to 4 above it must have a model; a loop level reaches them.</summary>
    internal static void CheckModels(TapeStackBuilder.DrumOptions o, string path, ContentReader reader)
    {
        // With no models there is no last key to name in the message, so the check stops here.
        if (o.models.Count == 0) return;
        int last = int.MinValue;
        foreach (var key in o.models.Keys) last = Math.Max(last, key);
        var missing = new List<string>();
        // Both ends count, which makes five keys: startModel 2 needs 2 to 6, and with models 2, 3
        // and 4 the message lists 5 and 6.
        for (int key = o.startModel; key <= o.startModel + LoopModelRise; key++)
            if (!o.models.ContainsKey(key)) missing.Add(key.ToString(CultureInfo.InvariantCulture));
        if (missing.Count == 0) return;
        // Points at startModel when its own key is missing, and at models when only the higher
        // keys have gaps.
        string field = Join(path, o.models.ContainsKey(o.startModel) ? "models" : "startModel");
        reader.Error(field, $"the models need every key from startModel ({o.startModel}) to {o.startModel + LoopModelRise} (loop levels raise the start by up to {LoopModelRise}); missing {string.Join(", ", missing)}: a start without a model is clamped to the last key ({last})");
    }

    private static void BuildCollectorDoor(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        int slots = reader.Int(f, path, "slots", 4, min: 1, max: MaxSlots);
        CheckOnRoad(data, TapeStackBuilder.DoorWidth / 2f, reader);
        Place(TapeStackBuilder.BuildCollectorDoor(slots, levelRoot).GameObject, data);
    }

    /// <summary>The trigger at the level end that switches off drums still riding when the bonus comes.</summary>
    public static LevelEndCollector EnsureLevelEndCollector(GameObject levelRoot)
    {
        // Falls back to the level root when there is no "LevelEnd" child.
        var end = levelRoot.Transform.Find("LevelEnd")?.GameObject ?? levelRoot;
        // Inactive objects are searched too, so a switched-off collector still counts and no
        // second one is added.
        var existing = end.GetComponentInChildren<LevelEndCollector>(includeInactive: true);
        if (existing is not null) return existing;
        var go = end.CreateChild("StackCollector");
        // With the size below, the box spans heights -1 to 7 around the end's origin and lies from
        // 1.5 to 0.5 before it, across twice the road's width.
        go.Transform.LocalPosition = new Vector3(0f, 3f, -1f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(LevelData.RoadWidth * 2f, 8f, 1f);
        return go.AddComponent<LevelEndCollector>();
    }

    /// <summary>
    /// How the stacks of a level sit together: drums need a conveyor and, beyond where they are collected, a
    /// collector door; a door needs a conveyor to bring it drums; one conveyor carries them all.
    /// </summary>
    public static void CheckLevel(LevelData level, ContentReader reader)
    {
        // A first pass finds the conveyor and a door, because objects may be listed in any order
        // and the drum checks below need the conveyor's speed.
        LevelObjectData? conveyor = null;
        LevelObjectData? firstDoor = null;
        int conveyors = 0;
        for (int i = 0; i < level.Objects.Count; i++)
        {
            var o = level.Objects[i];
            if (o.Kind == ConveyorKind.Name)
            {
                conveyors++;
                if (conveyors == 1) conveyor = o;
                else reader.Error(o.FieldPath + ".kind", $"a level has one conveyor (the first is {conveyor!.FieldPath}): every collected stack rides each of them");
            }
            else if (o.Kind == CollectorDoor)
            {
                firstDoor ??= o;
            }
        }
        if (firstDoor is not null && conveyor is null)
            reader.Error(firstDoor.FieldPath + ".kind", "a collector door needs a conveyor in the level to bring it drums");
        // The 0 used without a conveyor is never compared, since the loop skips the delivery check
        // in that case.
        float gap = conveyor is null ? 0f : DeliveryGap(NumberOf(conveyor, "speed", ConveyorKind.DefaultSpeed));
        for (int i = 0; i < level.Objects.Count; i++)
        {
            var o = level.Objects[i];
            if (o.Kind != Drum) continue;
            if (conveyor is null)
                reader.Error(o.FieldPath + ".kind", "a drum needs a conveyor in the level to carry it to a collector door");
            float collectedAt = o.Position.Z + NumberOf(o, "slide", 0f);
            // A level end at 0 or below switches this check off.
            if (level.LevelEndZ > 0f && collectedAt > level.LevelEndZ)
                reader.Error(o.FieldPath + ".slide", $"the drum slides to z = {Num(collectedAt)}, past the level end (levelEnd.z = {Num(level.LevelEndZ)})");
            // An infinite gap means no door position could satisfy the check, so it is skipped.
            if (conveyor is null || float.IsInfinity(gap)) continue;
            bool delivered = false;
            // Any door far enough on will do, and several drums may share it. The small tolerance
            // keeps rounding from rejecting a door placed exactly at the limit.
            for (int j = 0; j < level.Objects.Count && !delivered; j++)
                delivered = level.Objects[j].Kind == CollectorDoor && level.Objects[j].Position.Z >= collectedAt + gap - 1e-3f;
            if (!delivered)
                reader.Error(o.FieldPath + ".position", $"the drum is collected at z = {Num(collectedAt)} and needs a collector door at least {Num(gap)} further on (z ≥ {Num(collectedAt + gap)}), or the runner gets there first");
        }
    }

    /// <summary>
    /// How far past the point a drum is collected its door must stand so the drum gets there first: the hop onto
    /// the conveyor and the ride must beat the runner, even one already level with the drum, with room to spare.
    /// </summary>
    public static float DeliveryGap(float conveyorSpeed)
    {
        // Over a distance d the runner needs d / runner, the drum CarryDuration + d /
        // conveyorSpeed. They tie at CarryDuration * conveyorSpeed * runner / (conveyorSpeed -
        // runner), and the factor 2 adds the room to spare. With made-up values of 0.5 s, 20 and
        // 10, the tie is at 10 and the result is 20: the drum takes 1.5 s, the runner 2 s.
        float runner = ConveyorKind.RunnerSpeed;
        // Equal speeds would divide by zero and a slower conveyor would give a negative distance;
        // in both cases the drum cannot gain on the runner.
        if (conveyorSpeed <= runner) return float.PositiveInfinity;
        return 2f * ConveyorController.CarryDuration * conveyorSpeed * runner / (conveyorSpeed - runner);
    }

    /// <summary>
    /// Reads the raw JSON value and reports nothing. Only a finite number above zero is used, so a
    /// speed of 0 or -3 yields the fallback as well.
    /// </summary>
    private static float NumberOf(LevelObjectData o, string name, float fallback)
    {
        var v = RoadObjectKinds.Field(o, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f > 0f ? f : fallback;
    }

    internal static void CheckOnRoad(LevelObjectData data, float halfWidth, ContentReader reader)
    {
        float x = data.Position.X;
        // The object's whole width must fit: on a road of half width 5, an object of half width 1
        // may stand at x = 4 at most. The tolerance lets one that just touches the edge pass.
        if (MathF.Abs(x) + halfWidth > LevelData.RoadHalfWidth + 1e-4f)
            reader.Error(Join(data.FieldPath, "position"),
                $"x = {Num(x)} puts the {data.Kind} past the side of the road (|x| ≤ {Num(LevelData.RoadHalfWidth - halfWidth)})");
    }

    /// <summary>
    /// Sets the pose relative to the parent, so level positions are measured from the object it was
    /// built under.
    /// </summary>
    internal static void Place(GameObject go, LevelObjectData data)
    {
        go.Transform.LocalPosition = data.Position;
        go.Transform.LocalRotation = Rotation.Euler(data.Rotation.X, data.Rotation.Y, data.Rotation.Z);
    }

    /// <summary>
    /// An empty path gives the bare name, without a leading dot.
    /// </summary>
    internal static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Shows at most three decimals and a point in every culture: 12.5 stays "12.5" and 3 becomes
    /// "3".
    /// </summary>
    internal static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
