using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The road-object kind "gap": a hole in the road that loses the level when the runner touches it. "width" across
/// the road, "length" along it (the position is its middle), "farCheck" how far past it the runner must get before
/// its road collider goes off.
/// </summary>
public static class EmptyRoadKind
{
    public const string Name = "gap";
    public const float DefaultWidth = 3f;
    public const float DefaultLength = 12f;
    public const float DefaultFarCheck = 20f;

    /// <summary>Road the runner has before a gap may start: it must be running, not waiting, when it meets one.</summary>
    public const float MinStartZ = 15f;

    /// <summary>Road left beside gaps that lie side by side, so the runner always has a way past.</summary>
    public const float MinFreeLane = 2f;

    public const float MinWidth = 1f;
    public const float MaxWidth = LevelData.RoadWidth - MinFreeLane;
    public const float MinLength = 2f;
    public const float MaxLength = 60f;

    // The road collider's top sits just over the deck, so the runner's downward fall check meets it first.
    private const float ColliderTop = 0.02f;
    private const float RimWidth = 0.2f;

    private static readonly Material HoleMaterial = new(new Color(0.03f, 0.03f, 0.05f, 1f), ShaderKind.Unlit, "GapHole");
    private static readonly Material WallMaterial = new(new Color(0.12f, 0.1f, 0.12f, 1f), ShaderKind.Unlit, "GapWall");
    private static readonly Material RimMaterial = new(new Color(1f, 0.22f, 0.15f, 1f), ShaderKind.Unlit, "GapRim");

    public static void Register() => RoadObjectKinds.Register(Name, "a hole in the road: the runner that touches it falls and the level is lost", Build,
        KindField.Position,
        KindField.Number("width", "across the road (3); leave a lane of 2 beside it", MinWidth, MaxWidth),
        KindField.Number("length", "along the road (12); the position is its middle", MinLength, MaxLength),
        KindField.Number("farCheck", "how far past it the runner gets before its road collider goes off (20)", 1, 500));

    private static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        float width = reader.Float(f, path, "width", DefaultWidth, min: MinWidth, max: MaxWidth);
        float length = reader.Float(f, path, "length", DefaultLength, min: MinLength, max: MaxLength);
        float far = reader.Float(f, path, "farCheck", DefaultFarCheck, min: 1f, max: 500f);
        float x = data.Position.X;
        if (MathF.Abs(x) + width / 2f > LevelData.RoadHalfWidth + 1e-4f)
            reader.Error(Join(path, "position"), $"x = {Num(x)} puts the {Num(width)} wide gap past the side of the road (|x| ≤ {Num(LevelData.RoadHalfWidth - width / 2f)})");
        float start = data.Position.Z - length / 2f;
        if (start < MinStartZ)
            reader.Error(Join(path, "position"), $"the gap starts at z = {Num(start)}; it must start at z = {Num(MinStartZ)} or later, so the runner is already running when it gets there");
        BuildGap(levelRoot, new Vector3(x, 0f, data.Position.Z), width, length, far);
    }

    /// <summary>A gap centred on <paramref name="position"/> (on the road's surface) under <paramref name="parent"/>.</summary>
    public static EmptyRoad BuildGap(GameObject parent, Vector3 position, float width = DefaultWidth, float length = DefaultLength, float farCheck = DefaultFarCheck)
    {
        var go = parent.CreateChild("Gap");
        // Wired while inactive: a gap built straight into a live level must see its detectors when it wakes.
        go.SetActive(false);
        go.Transform.LocalPosition = position;
        int roadLayer = Physics.Settings.NameToLayer(UnitLocomotion.RoadLayerName);
        if (roadLayer >= 0) go.Layer = roadLayer;
        // The fall check finds the gap by the collider's own object: it must be the gap's.
        var road = go.AddComponent<BoxCollider>();
        road.isTrigger = true;
        road.size = new Vector3(width, 1f, length);
        road.center = new Vector3(0f, ColliderTop - 0.5f, 0f);

        var far = go.AddComponent<LevelEndPlayerDetector>();
        far.checkFarAwayInteraction = true;
        far.distanceToEnableFarAwayInteraction = farCheck;

        var touch = MeshChild.Trigger(go, "PlayerTrigger", new Vector3(0f, 0.5f, 0f), new Vector3(width, 1f, length));
        touch.GameObject.Layer = 0;
        var detector = touch.GameObject.AddComponent<PlayerDetector>();

        var gap = go.AddComponent<EmptyRoad>();
        gap.myCollider = road;
        gap.playerDetector = detector;
        gap.levelEndPlayerDetector = far;
        AddLooks(go, width, length);
        go.SetActive(true);
        return gap;
    }

    // A black hole with a red rim, its far wall showing as a darker band: readable from the chase camera.
    private static void AddLooks(GameObject go, float width, float length)
    {
        MeshChild.Add(go, "Hole", new Vector3(0f, 0.012f, 0f), new Vector3(width, 0.02f, length), HoleMaterial);
        MeshChild.Add(go, "FarWall", new Vector3(0f, 0.014f, length / 2f - 0.6f), new Vector3(width, 0.02f, 1.2f), WallMaterial);
        float hx = width / 2f + RimWidth / 2f;
        float hz = length / 2f + RimWidth / 2f;
        MeshChild.Add(go, "RimNear", new Vector3(0f, 0.02f, -hz), new Vector3(width + 2f * RimWidth, 0.04f, RimWidth), RimMaterial);
        MeshChild.Add(go, "RimFar", new Vector3(0f, 0.02f, hz), new Vector3(width + 2f * RimWidth, 0.04f, RimWidth), RimMaterial);
        MeshChild.Add(go, "RimLeft", new Vector3(-hx, 0.02f, 0f), new Vector3(RimWidth, 0.04f, length), RimMaterial);
        MeshChild.Add(go, "RimRight", new Vector3(hx, 0.02f, 0f), new Vector3(RimWidth, 0.04f, length), RimMaterial);
    }

    /// <summary>What a gap takes of the road (a missing or bad size counts as the default).</summary>
    public static (float Width, float Length) Size(LevelObjectData data) =>
        (Number(data, "width", DefaultWidth, MinWidth, MaxWidth), Number(data, "length", DefaultLength, MinLength, MaxLength));

    /// <summary>Gaps side by side must leave the runner a lane of <see cref="MinFreeLane"/> somewhere across the road.</summary>
    public static void CheckLevel(LevelData level, ContentReader reader)
    {
        var objects = level.Objects;
        Span<(float Left, float Right)> spans = stackalloc (float, float)[16];
        for (int i = 0; i < objects.Count; i++)
        {
            var a = objects[i];
            if (a.Kind != Name) continue;
            var (wa, la) = Size(a);
            int n = 0;
            for (int j = 0; j < objects.Count && n < spans.Length; j++)
            {
                var b = objects[j];
                if (b.Kind != Name) continue;
                var (wb, lb) = Size(b);
                if (MathF.Abs(a.Position.Z - b.Position.Z) >= (la + lb) / 2f) continue;
                spans[n++] = (b.Position.X - wb / 2f, b.Position.X + wb / 2f);
            }
            if (WidestLane(spans[..n]) < MinFreeLane - 1e-4f)
                reader.Error(Join(a.FieldPath, "position"), $"with the gaps beside it this gap leaves no lane {Num(MinFreeLane)} wide across the road: the runner could not get past");
        }
    }

    private static float WidestLane(Span<(float Left, float Right)> spans)
    {
        spans.Sort((p, q) => p.Left.CompareTo(q.Left));
        float widest = 0f;
        float edge = -LevelData.RoadHalfWidth;
        foreach (var (left, right) in spans)
        {
            widest = MathF.Max(widest, left - edge);
            edge = MathF.Max(edge, right);
        }
        return MathF.Max(widest, LevelData.RoadHalfWidth - edge);
    }

    private static float Number(LevelObjectData data, string name, float fallback, float min, float max)
    {
        var v = RoadObjectKinds.Field(data, name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max) return fallback;
        return f;
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
