using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// The road-object kind "extraGround": layers of pooled pieces laid line by line when the level starts, each one
/// "step" on from the last (by default a piece higher), each as many pieces across as its entry in "sizes" says.
/// A layer the table does not name takes the width of its last entry; without a table every layer is "width" wide.
/// </summary>
public static class ExtraGroundKind
{
    public const string Kind = "extraGround";
    public const float PieceSize = TapePieceLooks.PieceSize;
    public const float MaxLength = 60f;

    /// <summary>Each layer a piece above the last.</summary>
    public static readonly Vector3 DefaultStep = new(0f, -PieceSize, 0f);

    private const float Slack = 1e-3f;

    /// <summary>What a placed ground is made of: pieces across per layer, rows along the road, the step between layers.</summary>
    private sealed class Shape
    {
        public int[] Across = Array.Empty<int>();
        public int Rows;
        public Vector3 Step;
        /// <summary>The designer's table in file order: layer index → pieces across.</summary>
        public readonly List<KeyValuePair<int, int>> Sizes = new();
        public int FallbackAcross;
        public bool HasSizes;
    }

    public static void Register() => RoadObjectKinds.Register(Kind, "layers of pooled pieces laid when the level starts, each a step on from the last", Build,
        KindField.Position,
        KindField.Number("length", "along the road", PieceSize, MaxLength, required: true),
        KindField.Integer("layers", "how many layers (2)", 1, GroundStackKinds.MaxCubeLayers),
        KindField.IntegerMap("sizes", "pieces across per layer, by layer index: {\"0\": 6, \"1\": 4}", 1, LevelData.RoadWidth / PieceSize),
        KindField.Number("width", "across the road for every layer, without sizes (8)", PieceSize, LevelData.RoadWidth),
        KindField.Vector("step", "from one layer to the next ([0, -0.5, 0], a piece higher)"));

    /// <summary>Half sizes across and along the road round the position, and the pooled pieces laid.</summary>
    public static (float HalfX, float HalfZ, int PooledPieces) Footprint(LevelObjectData obj)
    {
        // Problems with the fields are the builder's to report.
        var shape = Read(obj, ContentReader.ForBuilding("", new List<ContentError>()));
        float halfX = 0f;
        int pieces = 0;
        for (int j = 0; j < shape.Across.Length; j++)
        {
            halfX = MathF.Max(halfX, MathF.Abs(shape.Step.X) * j + shape.Across[j] * PieceSize / 2f);
            pieces += shape.Across[j] * shape.Rows;
        }
        // Layers may step forward or back: the whole reach either way, as the layout check measures round the centre.
        float halfZ = shape.Rows * PieceSize / 2f + MathF.Abs(shape.Step.Z) * (shape.Across.Length - 1);
        return (halfX, halfZ, pieces);
    }

    private static Shape Read(LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        var shape = new Shape();
        float length = reader.Float(f, path, "length", min: PieceSize, max: MaxLength);
        int layers = reader.Int(f, path, "layers", 2, min: 1, max: GroundStackKinds.MaxCubeLayers);
        shape.Step = reader.Vector(f, path, "step", DefaultStep);
        shape.Rows = Spots(length);
        shape.HasSizes = reader.Has(f, "sizes");
        if (shape.HasSizes && reader.Has(f, "width"))
            reader.Error(Join(path, "width"), "\"sizes\" gives each layer's width already; leave out \"width\" or \"sizes\"");
        shape.FallbackAcross = Spots(reader.Float(f, path, "width", LevelData.RoadWidth, min: PieceSize, max: LevelData.RoadWidth));
        if (shape.HasSizes) ReadSizes(f.GetProperty("sizes"), Join(path, "sizes"), layers, shape.Sizes, reader);

        shape.Across = new int[layers];
        for (int j = 0; j < layers; j++) shape.Across[j] = AcrossOf(shape, j);
        return shape;
    }

    private static void ReadSizes(JsonElement sizes, string path, int layers, List<KeyValuePair<int, int>> into, ContentReader reader)
    {
        if (sizes.ValueKind != JsonValueKind.Object)
        {
            reader.Error(path, "must be an object of layer index to pieces across, like {\"0\": 6, \"1\": 4}");
            return;
        }
        int most = Spots(LevelData.RoadWidth);
        bool any = false;
        foreach (var entry in sizes.EnumerateObject())
        {
            any = true;
            if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int layer) || layer >= layers)
            {
                reader.Error(Join(path, entry.Name), $"is not a layer: the ground has layers 0 to {layers - 1} (\"layers\": {layers})");
                continue;
            }
            if (into.Exists(e => e.Key == layer))
            {
                reader.Error(Join(path, entry.Name), "is given twice");
                continue;
            }
            into.Add(new(layer, reader.Int(sizes, path, entry.Name, min: 1, max: most)));
        }
        if (!any)
            reader.Error(path, "names no layer; leave it out for layers as wide as \"width\"");
    }

    // The layer's own entry, else the table's last, else the fallback width.
    private static int AcrossOf(Shape shape, int layer)
    {
        for (int i = 0; i < shape.Sizes.Count; i++)
            if (shape.Sizes[i].Key == layer) return shape.Sizes[i].Value;
        return shape.Sizes.Count > 0 ? shape.Sizes[^1].Value : shape.FallbackAcross;
    }

    private static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var path = data.FieldPath;
        var shape = Read(data, reader);
        Check(data, shape, reader);
        var extra = BuildGround(shape, levelRoot);
        extra.Transform.LocalPosition = data.Position;
    }

    private static void Check(LevelObjectData data, Shape shape, ContentReader reader)
    {
        var p = data.Position;
        var d = shape.Step;
        string path = data.FieldPath;
        int layers = shape.Across.Length;
        for (int j = 0; j < layers; j++)
        {
            // Layer 0 stands where the ground is placed; the step moves the others.
            string field = Join(path, j == 0 ? "position" : "step");
            float x = p.X + d.X * j;
            float width = shape.Across[j] * PieceSize;
            if (MathF.Abs(x) + width / 2f > LevelData.RoadHalfWidth + Slack)
                reader.Error(field, $"puts layer {j}, {Num(width)} wide, at x = {Num(x)}: past the side of the road (|x| + width / 2 ≤ {Num(LevelData.RoadHalfWidth)})");
            float bottom = p.Y - d.Y * j;
            if (bottom < -Slack)
                reader.Error(field, $"puts layer {j} under the road (its bottom at y = {Num(bottom)}); a step with a negative y stacks the layers upwards");
        }
        for (int j = 0; j < layers; j++)
        for (int k = j + 1; k < layers; k++)
        {
            int n = k - j;
            bool apart = MathF.Abs(d.Y) * n >= PieceSize - Slack
                || MathF.Abs(d.Z) * n >= shape.Rows * PieceSize - Slack
                || MathF.Abs(d.X) * n >= (shape.Across[j] + shape.Across[k]) * PieceSize / 2f - Slack;
            if (!apart)
                reader.Error(Join(path, "step"), $"makes layers {j} and {k} stand in each other: step them a piece ({Num(PieceSize)}) up or down, or past each other along or across the road");
        }
    }

    /// <summary>The ground's template tree: one layer template per width the table names, the fallback for the rest.</summary>
    private static ExtraGround BuildGround(Shape shape, GameObject parent)
    {
        var root = parent.CreateChild("ExtraGround");
        var extra = root.AddComponent<ExtraGround>();
        int layers = shape.Across.Length;
        // Every layer opens with the level: nothing else opens an extra ground.
        extra.openAtStart = true;
        extra.maxLayerLevel = layers;
        extra.distanceVector = shape.Step;
        extra.layerSpawnRoot = root.CreateChild("Layers").Transform;
        float length = shape.Rows * PieceSize;
        for (int j = 0; j < layers; j++) extra.materialList.Add(GroundStackKinds.CubeLayerMaterial(j));
        foreach (var (layer, across) in shape.Sizes)
        {
            extra.sizeByLayerLevelDict[layer] = across;
            if (!extra.cubeLayerSizeDict.ContainsKey(across))
                extra.cubeLayerSizeDict[across] = GroundStackKinds.CubeLayerTemplate(across * PieceSize, length, centred: true);
        }
        extra.cubeLayerPrefab = GroundStackKinds.CubeLayerTemplate(shape.FallbackAcross * PieceSize, length, centred: true);
        return extra;
    }

    private static int Spots(float extent) => Math.Max(1, (int)MathF.Floor(extent / PieceSize + 0.001f));

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
