using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A rectangular field of pooled pieces on a level's road, laid when the level starts. Read from level files
/// as the road object kind "tapeField" (centre position, "width", "length", "health").
/// </summary>
public sealed class TapeField : Behaviour
{
    public const string KindName = "tapeField";
    public const float MaxLength = 500f;

    public GroundPartHolder? holder;
    public Material? material;
    /// <summary>Health of every piece of the field; 0 keeps the pool template's.</summary>
    public int pieceHealth;

    private Action<Level.LevelStartedREvent>? _onLevelStarted;

    protected override void Awake()
    {
        // The pool must hear the level's start before the field lays its pieces.
        GroundPartPool.Ensure(TapePieceLooks.Piece);
        ReactiveMessageHelper.OnEvent(this, _onLevelStarted ??= OnLevelStarted);
    }

    private void OnLevelStarted(Level.LevelStartedREvent e) => Lay();

    /// <summary>Pulls a piece for every spot of the field.</summary>
    public void Lay()
    {
        if (holder is null) return;
        holder.Build(material, false, -1);
        if (pieceHealth <= 0) return;
        var lines = holder.groundLineList;
        for (int l = 0; l < lines.Count; l++)
        {
            var spots = lines[l].groundPartSpawnRootsList;
            for (int s = 0; s < spots.Count; s++)
            {
                var spot = spots[s];
                if (spot.ChildCount == 0) continue;
                var part = spot.GetChild(spot.ChildCount - 1).GameObject.GetComponent<TapeGroundPart>();
                if (part is not null) part.CurrentHealth = pieceHealth;
            }
        }
    }

    protected override void OnDestroy() => holder?.Dispose();

    /// <summary>How many pooled pieces a field of this size lays (whole pieces across, whole pieces along).</summary>
    public static int PieceCount(float width, float length) => Spots(width) * Spots(length);

    private static int Spots(float extent) => Math.Max(1, (int)MathF.Floor(extent / TapePieceLooks.PieceSize + 0.001f));

    public static void Register() => RoadObjectKinds.Register(KindName, "a field of pooled tape pieces on the road that bullets break and the runner collects", BuildKind,
        KindField.Position, KindField.Rotation,
        KindField.Number("width", "across the road; whole pieces of 0.5 fit in it", TapePieceLooks.PieceSize, LevelData.RoadWidth, required: true),
        KindField.Number("length", "along the road", TapePieceLooks.PieceSize, MaxLength, required: true),
        KindField.Integer("health", "hits each piece takes (1)", 1, 1_000_000));

    /// <summary>Builds a field under the level root from its level-file entry.</summary>
    public static void BuildKind(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        float size = TapePieceLooks.PieceSize;
        float width = reader.Float(f, path, "width", min: size, max: LevelData.RoadWidth);
        float length = reader.Float(f, path, "length", min: size, max: MaxLength);
        int health = reader.Int(f, path, "health", 1, min: 1, max: 1_000_000);
        var centre = data.Position;
        if (MathF.Abs(centre.X) + width / 2f > LevelData.RoadHalfWidth + 0.001f)
            reader.Error(path + ".width", $"a field {width} wide at x = {centre.X} runs off the road (|x| + width / 2 ≤ {LevelData.RoadHalfWidth})");

        var go = levelRoot.CreateChild("TapeField");
        go.Transform.LocalPosition = centre;
        go.Transform.LocalEulerAngles = data.Rotation;
        var holder = go.AddComponent<GroundPartHolder>();
        holder.targetMaterial = TapePieceLooks.PieceMaterial;
        int columns = Spots(width);
        int rows = Spots(length);
        float x0 = -(columns - 1) * size / 2f;
        float z0 = -(rows - 1) * size / 2f;
        for (int r = 0; r < rows; r++)
        {
            var lineGo = go.CreateChild("Line" + r);
            lineGo.Transform.LocalPosition = new Vector3(0f, size / 2f, z0 + r * size);
            var line = lineGo.AddComponent<GroundLine>();
            for (int c = 0; c < columns; c++)
            {
                var spot = lineGo.CreateChild("Spot" + c).Transform;
                spot.LocalPosition = new Vector3(x0 + c * size, 0f, 0f);
                line.groundPartSpawnRootsList.Add(spot);
            }
            holder.groundLineList.Add(line);
        }
        var field = go.AddComponent<TapeField>();
        field.holder = holder;
        field.pieceHealth = health;
    }
}

/// <summary>The code-built road piece: a small tape cube with a tall bullet detector that also serves the blasts.</summary>
public static class TapePieceLooks
{
    public const float PieceSize = 0.5f;
    /// <summary>How high above the road bullets still hit a piece.</summary>
    public const float DetectorHeight = 3f;
    public const string PieceLayerName = "Piece";

    public static readonly Material PieceMaterial = new(new Color(0.95f, 0.75f, 0.25f, 1f), ShaderKind.Lit, "TapePiece");

    /// <summary>A fresh piece template.</summary>
    public static TapeGroundPart Piece()
    {
        var root = GameObject.CreateTemplate("TapePiece");
        int pieceLayer = LayerMask.NameToLayer(PieceLayerName);
        if (pieceLayer >= 0) root.Layer = pieceLayer;
        var part = root.AddComponent<TapeGroundPart>();
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        part.rb = body;

        var mesh = root.CreateChild("Mesh");
        mesh.Layer = root.Layer;
        mesh.Transform.LocalScale = new Vector3(PieceSize * 0.96f);
        var rend = mesh.AddComponent<MeshRenderer>();
        rend.mesh = Mesh.Cube;
        rend.SharedMaterial = PieceMaterial;
        part.Rend = rend;

        var solid = root.CreateChild("Body");
        solid.Layer = root.Layer;
        var box = solid.AddComponent<BoxCollider>();
        box.size = new Vector3(PieceSize);
        box.isTrigger = true;
        box.Enabled = false;
        part.col = box;

        var detectorGo = root.CreateChild("Detector");
        detectorGo.Layer = root.Layer;
        var trigger = detectorGo.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(PieceSize, DetectorHeight, PieceSize);
        trigger.center = new Vector3(0f, (DetectorHeight - PieceSize) / 2f, 0f);
        var detector = detectorGo.AddComponent<BulletDetector>();
        // The bullet's budget decides where it stops, not the first piece it touches; a roll with ricochets
        // left glances off each piece it meets into the next lane.
        detector.canBounceBullets = true;
        part.bulletDetector = detector;
        detectorGo.AddComponent<GroundPartExplosionTarget>().GroundPart = part;
        return part;
    }
}
