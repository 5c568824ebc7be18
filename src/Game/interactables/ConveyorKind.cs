using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The road-object kind "conveyor": the line collected stacks ride along ("speed", faster than the runner so drums
/// reach their collector door first; "height" of the ride). Its x is the lane they ride in.
/// </summary>
public static class ConveyorKind
{
    public const string Name = "conveyor";
    public const float DefaultSpeed = 16f;
    public const float DefaultHeight = 2.5f;

    private static readonly Material BeltMaterial = new(new Color(0.25f, 0.25f, 0.3f, 1f), ShaderKind.Lit, "ConveyorBelt");

    public static void Register() => RoadObjectKinds.Register(Name, "the line collected drums ride along to their collector door; its x is their lane", Build,
        KindField.Position, KindField.Rotation,
        KindField.Number("speed", "how fast they ride (16), faster than the runner", 0.1, 200),
        KindField.Number("height", "how high they ride (2.5)", 0, 20));

    /// <summary>How fast the runner runs on the road; a conveyor must beat it.</summary>
    public static float RunnerSpeed => new PlayerUnitSettings().UnitMoveSpeed;

    private static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        float speed = reader.Float(f, path, "speed", DefaultSpeed, min: 0.1f, max: 200f);
        float height = reader.Float(f, path, "height", DefaultHeight, min: 0f, max: 20f);
        float runner = RunnerSpeed;
        if (speed <= runner)
            reader.Error(path + ".speed", $"must be above the runner's speed ({runner.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}), not {speed.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}: drums must reach their collector door before the runner");
        BuildConveyor(levelRoot, data.Position, speed, height);
    }

    public static ConveyorController BuildConveyor(GameObject parent, Vector3 position, float speed, float height = DefaultHeight)
    {
        var go = parent.CreateChild("Conveyor");
        go.Transform.LocalPosition = new Vector3(position.X, 0f, position.Z);
        var conveyor = go.AddComponent<ConveyorController>();
        conveyor.speed = speed;
        conveyor.tapeModelCatalog = TapeStackBuilder.RollModels;
        var snap = go.CreateChild("SnapPoint");
        snap.Transform.LocalPosition = new Vector3(0f, height, 0f);
        conveyor.snapPoint = snap.Transform;
        MeshChild.Add(go, "Belt", new Vector3(0f, 0.02f, 0f), new Vector3(0.6f, 0.04f, 2f), BeltMaterial);
        return conveyor;
    }
}
