/*
 * Turns level data for stacks, multiplier gates and cube targets into scene objects, and reports
 * how much road each one takes. Register gives RoadObjectKinds a builder and a field list for each
 * kind. A builder reads and checks its fields through the ContentReader, makes the object under
 * the level root with the matching public Build method, and sets its pose last. Footprint takes a
 * separate path: it reads the raw fields without a reader, reports nothing, and puts a default in
 * place of a value it cannot use. Limits and defaults therefore stand in several places and must
 * be changed together.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// The road-object kinds of the big tape objects: "groundStack" (a block of tape layers with its health on it, by
/// size or by its own health, experience and layers), "gate" (a multiplier gate for bullets) and "cubeTarget" (a
/// stretch of road that turns into layers of pooled pieces as the runner comes up to it).
/// </summary>
public static class GroundStackKinds
{
    public const string Stack = "groundStack";
    public const string Gate = "gate";
    public const string Target = "cubeTarget";

    public const float PieceSize = TapePieceLooks.PieceSize;
    /// <summary>
    /// Limits the "layers" field only; the named sizes are not checked against it, and the tallest
    /// of them has 12.
    /// </summary>
    public const int MaxLayers = 24;
    public const int MaxPiecesPerLayer = 8;
    public const int MaxCubeLayers = 4;
    public const float GateHeight = 3f;
    public const float DefaultGateWidth = 3f;

    /// <summary>A stack's make-up: health, experience, bands and layers of pieces.</summary>
    public readonly record struct StackSize(int Health, int Exp, int Bands, int Layers, int PiecesPerLayer);

    /// <summary>The designers' stack sizes.</summary>
    public static readonly IReadOnlyDictionary<string, StackSize> Sizes = new Dictionary<string, StackSize>(StringComparer.Ordinal)
    {
        ["GS30"] = new(30, 60, 3, 6, 4),
        ["GS60"] = new(60, 100, 3, 9, 4),
        ["GS100"] = new(100, 150, 3, 12, 4),
    };


    /// <summary>
    /// The length of this table is also the upper limit of the "bands" field, so a sixth colour
    /// would let level data ask for six bands. Lookups wrap round with a remainder, so a higher
    /// index reuses the colours from the start.
    /// </summary>
    private static readonly Color[] BandColors =
    {
        new(0.95f, 0.35f, 0.3f, 1f),
        new(0.98f, 0.8f, 0.25f, 1f),
        new(0.3f, 0.7f, 0.95f, 1f),
        new(0.55f, 0.85f, 0.35f, 1f),
        new(0.8f, 0.45f, 0.9f, 1f),
    };

    // One burst sound shared by every special piece of the stacks.
    private static readonly SfxData Pop = SfxLibrary.Pop();

    /// <summary>
    /// These materials are made once and handed to each gate and plain road built, while the
    /// coloured materials of stacks and cube layers are created anew for each object.
    /// </summary>
    private static readonly Material GatePole = new(new Color(0.2f, 0.75f, 0.4f, 1f), ShaderKind.Lit, "GatePole");
    private static readonly Material GatePanel = new(new Color(0.3f, 1f, 0.5f, 0.45f), ShaderKind.Transparent, "GatePanel");
    private static readonly Material PlainRoad = new(new Color(0.42f, 0.44f, 0.5f, 1f), ShaderKind.Lit, "CubeTargetRoad");

    /// <summary>
    /// The ranges given here, and the defaults quoted in the help texts, are written again in the
    /// reader calls of the builders and must be kept equal to them.
    /// </summary>
    public static void Register()
    {
        RoadObjectKinds.Register(Stack, "a block of tape layers that bullets break layer by layer; by \"size\", or by its own \"health\", \"exp\" and \"layers\"", BuildStackKind,
            KindField.Position, KindField.Rotation,
            KindField.Choice("size", "a designers' size, which gives health, exp and layers", () => Sizes.Keys),
            KindField.Integer("health", "damage the whole stack takes (with exp and layers, instead of size)", 1, 100_000),
            KindField.Integer("exp", "experience the stack's pieces give", 0, 100_000),
            KindField.Integer("layers", "layers of pieces; a multiple of bands", 1, MaxLayers),
            KindField.Integer("bands", "colour bands the layers take in turn", 1, BandColors.Length),
            KindField.Integer("pieces", "pieces across in each layer", 1, MaxPiecesPerLayer),
            KindField.Boolean("ignorePool", "must be true: a stack's pieces are its own"));
        RoadObjectKinds.Register(Gate, "a multiplier gate that makes the bullets flying through it stronger", BuildGateKind,
            KindField.Position, KindField.Rotation,
            KindField.Integer("health", "hits before the gate breaks (5)", 1, 1000),
            KindField.Number("ratio", "the factor on the label, a whole number (2)", 1, 100),
            KindField.Number("realRatio", "what a bullet gains: ratio - 1", 0, 99),
            KindField.Text("prefix", "shown before the factor (\"x\")"),
            KindField.Text("suffix", "shown after the factor"),
            KindField.Number("width", "across the road (3)", 1, LevelData.RoadWidth));
        RoadObjectKinds.Register(Target, "a stretch of road that turns into layers of pooled pieces as the runner comes up to it", BuildTargetKind,
            KindField.Position, KindField.Rotation,
            KindField.Number("width", "across the road (8)", PieceSize, LevelData.RoadWidth),
            KindField.Number("length", "along the road", PieceSize, 60, required: true),
            KindField.Integer("layers", "layers of pieces (2)", 1, MaxCubeLayers),
            KindField.Number("openAhead", "how far ahead of the runner the layers open (25)", 1, 100));
        // Registered from here so that one call brings in this kind too; Footprint passes its
        // objects on in the same way.
        ExtraGroundKind.Register();
    }

    // ---- what the layout check needs ----

    /// <summary>Half sizes across and along the road, and the pooled pieces laid; null for other kinds.</summary>
    public static (float HalfX, float HalfZ, int PooledPieces)? Footprint(LevelObjectData obj)
    {
        switch (obj.Kind)
        {
            case Stack:
                // A "pieces" field wins over the count of the named size, and 4 stands in when
                // there is neither, which matches the GS30 start value in ReadStackSize. GS60 with
                // "pieces" 6 is thus 6 pieces wide. The clamp is needed because the raw field has
                // not been range-checked here.
                int perLayer = WholeField(obj, "pieces") ?? (SizeOf(obj)?.PiecesPerLayer ?? 4);
                // Half a piece deep: checked at its position, as doors are.
                return (Math.Clamp(perLayer, 1, MaxPiecesPerLayer) * PieceSize / 2f, 0f, 0);
            case Gate:
                return (Number(obj, "width", DefaultGateWidth) / 2f, 0f, 0);
            case ExtraGroundKind.Kind:
                return ExtraGroundKind.Footprint(obj);
            case Target:
                // A missing width means the full road, as in the builder. A missing length becomes
                // 0, which gives a half length of 0 and no pooled pieces.
                float width = Number(obj, "width", LevelData.RoadWidth);
                float length = Number(obj, "length", 0f);
                int layers = Math.Clamp(WholeField(obj, "layers") ?? 2, 1, MaxCubeLayers);
                // Each layer is filled from the pool, so the count grows with the layers: width 8,
                // length 10 and no "layers" field gives 2 * PieceCount(8, 10) pieces, with half
                // sizes 4 and 5.
                int pieces = width > 0f && length > 0f ? layers * TapeField.PieceCount(width, length) : 0;
                return (width / 2f, length / 2f, pieces);
            default:
                return null;
        }
    }

    /// <summary>
    /// Gives null when the field is not a string or names no known size, so the caller can fall
    /// back. The table compares ordinally: "gs30" does not match "GS30".
    /// </summary>
    private static StackSize? SizeOf(LevelObjectData obj)
    {
        var v = RoadObjectKinds.Field(obj, "size");
        return v.ValueKind == JsonValueKind.String && Sizes.TryGetValue(v.GetString()!, out var s) ? s : null;
    }

    private static int? WholeField(LevelObjectData obj, string name)
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // A fraction such as 2.5, or a number too big for an int, gives null.
        var v = RoadObjectKinds.Field(obj, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
    }

    // A size that is missing or not a number is the builder's to report; here it takes its default.
    private static float Number(LevelObjectData obj, string name, float fallback)
    {
        var v = RoadObjectKinds.Field(obj, name);
        // Zero and negative sizes take the fallback too. The finite test is needed because a
        // number too big for a float can be read as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f <= 0f) return fallback;
        // The cap keeps an oversized value from turning into an enormous piece count in Footprint.
        return MathF.Min(f, TapeField.MaxLength);
    }

    // ---- ground stacks ----

    private static void BuildStackKind(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        var size = ReadStackSize(f, path, reader);
        // Stack pieces come with the stack, not from the pool.
        if (reader.Has(f, "ignorePool") && !reader.Bool(f, path, "ignorePool"))
            reader.Error(Join(path, "ignorePool"), "must be true: a stack's pieces are its own, not pulled from the piece pool, and go when collected");
        // Comes after the size is read, because the width depends on the final piece count, which
        // "pieces" may have changed.
        CheckOnRoad(data, size.PiecesPerLayer * PieceSize / 2f, "stack", reader);
        var stack = BuildStack(size, levelRoot);
        Place(stack.GameObject, data);
    }

    /// <summary>
    /// Settles a stack's make-up from either a named size or its own health, exp and layers, then
    /// lets "bands" and "pieces" adjust the result. Mistakes go to the reader, and a size that can
    /// still be built is returned.
    /// </summary>
    private static StackSize ReadStackSize(JsonElement f, string path, ContentReader reader)
    {
        bool hasSize = reader.Has(f, "size");
        // One of the three is enough to count as an own make-up. "bands" and "pieces" are left out
        // on purpose of this test, since they may be combined with a named size.
        bool own = reader.Has(f, "health") || reader.Has(f, "exp") || reader.Has(f, "layers");
        // The start value matters beyond the error cases: a stack with its own health, exp and
        // layers keeps the 3 bands and 4 pieces of GS30 unless it names others.
        var size = Sizes["GS30"];
        if (hasSize)
        {
            string name = reader.String(f, path, "size");
            if (!Sizes.TryGetValue(name, out size))
            {
                reader.Error(Join(path, "size"), $"must be one of {string.Join(", ", Sizes.Keys)}, not {ContentReader.Quote(name)}");
                // The failed lookup has overwritten size with zeros. Without this reset the band
                // default would be 0, and the remainder taken below would divide by zero.
                size = Sizes["GS30"];
            }
            if (own) reader.Error(Join(path, "size"), "gives health, exp and layers already; leave out \"health\", \"exp\" and \"layers\" or the size");
        }
        else if (!own)
        {
            reader.Error(Join(path, "size"), $"is required (one of {string.Join(", ", Sizes.Keys)}), or give \"health\", \"exp\" and \"layers\"");
        }
        else
        {
            // The three are read without a default, unlike "bands" and "pieces", which fall back
            // to what size already holds.
            size = size with
            {
                Health = reader.Int(f, path, "health", min: 1, max: 100_000),
                Exp = reader.Int(f, path, "exp", min: 0, max: 100_000),
                Layers = reader.Int(f, path, "layers", min: 1, max: MaxLayers),
            };
        }
        // Must run before the whole-run check, which needs the final band count. GS60 with "bands"
        // 2 has 9 layers, 9 % 2 leaves 1, and the error is put on "bands" because the layer count
        // came from the size; with own values it is put on "layers".
        size = size with
        {
            Bands = reader.Int(f, path, "bands", size.Bands, min: 1, max: BandColors.Length),
            PiecesPerLayer = reader.Int(f, path, "pieces", size.PiecesPerLayer, min: 1, max: MaxPiecesPerLayer),
        };
        // The ripple and the shakes walk runs of one layer per band: every run must be whole.
        if (size.Layers % size.Bands != 0)
            reader.Error(Join(path, hasSize && !own ? "bands" : "layers"),
                $"{size.Layers} layers do not split into whole runs of {size.Bands} bands (the layer count must be a multiple of the band count)");
        return size;
    }

    /// <summary>
    /// A stack of <see cref="StackSize.Layers"/> layers of pieces in a row across the road, layer 0 on top and
    /// broken first; layer i belongs to band i mod bands, whose colour it wears.
    /// </summary>
    public static GroundStack BuildStack(StackSize size, GameObject? parent = null)
    {
        // Without a parent the stack is made as a template instead of a child in a level.
        var root = parent is null ? GameObject.CreateTemplate("GroundStack") : parent.CreateChild("GroundStack");
        var stack = root.AddComponent<GroundStack>();
        stack.totalHealth = size.Health;
        stack.totalExperience = size.Exp;
        float width = size.PiecesPerLayer * PieceSize;
        float height = size.Layers * PieceSize;

        var layersRoot = root.CreateChild("Layers");
        stack.groundStackLayerSpawnRoot = layersRoot.Transform;
        // NameToLayer gives a negative number for an unknown name; StackPiece then leaves the
        // piece on the layer it has.
        int pieceLayer = LayerMask.NameToLayer(TapePieceLooks.PieceLayerName);
        // Bands have to exist before the layers, which look up their band and material by index.
        // The pieces of a band share one material.
        for (int b = 0; b < size.Bands; b++)
        {
            var band = layersRoot.CreateChild("Band" + b).AddComponent<GroundStackLayerRoot>();
            stack.groundStackLayerRootList.Add(band);
            stack.materialList.Add(new Material(BandColors[b % BandColors.Length], ShaderKind.Lit, "StackBand" + b));
        }
        // With 6 layers and 3 bands, layers 0 and 3 go to band 0, 1 and 4 to band 1, and 2 and 5
        // to band 2. GroundStack works out the band with the same remainder, so the two must
        // agree.
        for (int i = 0; i < size.Layers; i++)
        {
            int b = i % size.Bands;
            var band = stack.groundStackLayerRootList[b];
            var go = band.GameObject.CreateChild("Layer" + i);
            // Counts down from the top: of 6 layers, layer 0 has its centre 5.5 pieces up and
            // layer 5 half a piece up, so the lowest row rests on the ground.
            go.Transform.LocalPosition = new Vector3(0f, (size.Layers - 1 - i) * PieceSize + PieceSize / 2f, 0f);
            var layer = go.AddComponent<GroundStackLayer>();
            // The layer's own node is the one that swells, so its whole row grows about the row's
            // centre.
            layer.scaleRoot = go.Transform;
            for (int p = 0; p < size.PiecesPerLayer; p++)
            {
                // Centres the row on the node: 4 pieces stand at -1.5, -0.5, 0.5 and 1.5 piece
                // sizes.
                var piece = StackPiece(go, new Vector3(-width / 2f + PieceSize * (p + 0.5f), 0f, 0f), stack.materialList[b], pieceLayer);
                layer.brustBreakablePartList.Add(piece);
                // The order of adding is the break order. BreakPart walks this list from the
                // start, and GetBreakableLineIndex finds the current layer by summing piece counts
                // over groundLayerList, so both lists must run through the layers in the same
                // order.
                stack.orderedPartList.Add(piece);
            }
            band.brustBreakableList.Add(layer);
            stack.groundLayerList.Add(layer);
        }

        // Some stacks slide once shot: the shadow keeps under them.
        MeshChild.MovingShadow(root, width + 0.5f, PieceSize + 0.7f);
        // BreakPart uses only the x and z of this node and takes the height from each piece, so
        // raising it would not change the throw.
        stack.explosionRoot = Node(root, "ExplosionRoot", new Vector3(0f, 0f, 0.5f));
        stack.damageNumberSpawnRoot = Node(root, "DamageNumberRoot", new Vector3(0f, height + 0.3f, -0.4f));

        // Reaches 0.1 past the block on each side in x and z, so bullets meet it just before the
        // pieces. Both bullet detectors sit on this one trigger, while the runner has a separate
        // box of the block's exact size.
        var bulletTrigger = MeshChild.Trigger(root, "BulletTrigger", new Vector3(0f, height / 2f, 0f), new Vector3(width + 0.2f, height, PieceSize + 0.2f)).GameObject;
        stack.bulletDetector = bulletTrigger.AddComponent<BulletDetector>();
        stack.tapeBulletDetector = bulletTrigger.AddComponent<TapeBulletDetector>();
        var playerTrigger = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, height / 2f, 0f), new Vector3(width, height, PieceSize)).GameObject;
        stack.playerDetector = playerTrigger.AddComponent<PlayerDetector>();

        var canvas = WorldLabels.Canvas(root, "Texts", new Vector3(0f, 0f, -PieceSize / 2f - 0.05f), width, height);
        // Multiplying metres by 100 gives canvas units, so height * 50 is half the block's height:
        // a block 2 high has its number at 100.
        stack.valueTextField = WorldLabels.Label(canvas, "Health", new Vector2(0f, height * 50f), new Vector2(width * 100f, 100f), 90f);
        return stack;
    }

    // A piece of the stack: no detector of its own (the stack takes the hits) and not from the pool.
    private static TapeGroundPart StackPiece(GameObject parent, Vector3 at, Material material, int layer)
    {
        var go = parent.CreateChild("Piece");
        if (layer >= 0) go.Layer = layer;
        go.Transform.LocalPosition = at;
        var part = go.AddComponent<TapeGroundPart>();
        part.IgnorePool = true;
        part.IgnoreDetector = true;
        part.onDestroySfx = Pop;
        var body = go.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces, so the piece keeps its place in the row.
        body.isKinematic = true;
        part.rb = body;
        // Drawn at 96% of its size, which leaves a thin gap between neighbours and lets single
        // pieces show.
        part.Rend = MeshChild.Add(go, "Mesh", Vector3.Zero, new Vector3(PieceSize * 0.96f), material, layer: go.Layer);
        var solid = go.CreateChild("Body");
        solid.Layer = go.Layer;
        var box = solid.AddComponent<BoxCollider>();
        box.size = new Vector3(PieceSize);
        box.isTrigger = true;
        // Starts switched off, as the block's own trigger takes the hits while the piece stands in
        // it.
        box.Enabled = false;
        part.col = box;
        return part;
    }

    // ---- multiplier gates ----

    private static void BuildGateKind(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        int health = reader.Int(f, path, "health", 5, min: 1, max: 1000);
        float ratio = reader.Float(f, path, "ratio", 2f, min: 1f, max: 100f);
        // Left out, it follows the label: ratio 3 gives 2, and HitBullet adds 2 times the damage
        // to the bullet's own, making 3 times. A given value is compared with the label below,
        // with 1e-4 allowed for float rounding.
        float realRatio = reader.Float(f, path, "realRatio", ratio - 1f, min: 0f, max: 99f);
        string prefix = reader.String(f, path, "prefix", "x");
        string suffix = reader.String(f, path, "suffix", "");
        float width = reader.Float(f, path, "width", DefaultGateWidth, min: 1f, max: LevelData.RoadWidth);
        // The label shows the factor without decimals, and the bullets must get what it promises.
        if (ratio != MathF.Round(ratio))
            reader.Error(Join(path, "ratio"), $"must be a whole number (the label shows it without decimals), not {Num(ratio)}");
        else if (MathF.Abs(1f + realRatio - ratio) > 1e-4f)
            reader.Error(Join(path, "realRatio"),
                $"makes bullets {Num(1f + realRatio)} times as strong, but the label shows {ContentReader.Quote(GroundMultiplier.Compose(prefix, ratio, suffix))}; realRatio must be ratio - 1 ({Num(ratio - 1f)})");
        CheckOnRoad(data, width / 2f, "gate", reader);
        var gate = BuildGate(health, ratio, realRatio, prefix, suffix, width, levelRoot);
        // Only the root is moved; poles, panel, trigger and label are its children and go along.
        Place(gate.GameObject, data);
    }

    /// <summary>A gate of two poles and a glass panel with its factor on it; bullets fly through its trigger.</summary>
    public static GroundMultiplier BuildGate(int health, float ratio, float realRatio, string prefix, string suffix, float width = DefaultGateWidth, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("MultiplierGate") : parent.CreateChild("MultiplierGate");
        var gate = root.AddComponent<GroundMultiplier>();
        gate.enterSfx = SfxLibrary.Gate();
        gate.health = health;
        gate.ratio = ratio;
        gate.realRatio = realRatio;
        gate.ratioPrefix = prefix;
        gate.ratioSuffix = suffix;
        float half = width / 2f;
        MeshChild.Add(root, "LeftPole", new Vector3(-half, GateHeight / 2f, 0f), new Vector3(0.2f, GateHeight, 0.2f), GatePole);
        MeshChild.Add(root, "RightPole", new Vector3(half, GateHeight / 2f, 0f), new Vector3(0.2f, GateHeight, 0.2f), GatePole);
        // The poles are 0.2 wide and centred on the edges, so each takes 0.1 of the width. At
        // width 3 the panel is 2.8 wide and just fills the space between them.
        MeshChild.Add(root, "Panel", new Vector3(0f, GateHeight / 2f, 0f), new Vector3(width - 0.2f, GateHeight, 0.04f), GatePanel);
        var trigger = MeshChild.Trigger(root, "BulletTrigger", new Vector3(0f, GateHeight / 2f, 0f), new Vector3(width, GateHeight, 0.4f)).GameObject;
        var detector = trigger.AddComponent<BulletDetector>();
        // Bullets fly on through the gate.
        detector.ignoreDestroy = true;
        // GroundMultiplier subscribes to the detector in Awake and passes over a null one
        // silently, so this must be set by the time Awake runs or no bullet is boosted.
        gate.bulletDetector = detector;
        var canvas = WorldLabels.Canvas(root, "Texts", new Vector3(0f, 0f, -0.1f), width, GateHeight);
        gate.ratioTextField = WorldLabels.Label(canvas, "Ratio", new Vector2(0f, GateHeight * 60f), new Vector2(width * 100f, 110f), 100f);
        return gate;
    }

    // ---- cube targets ----

    private static void BuildTargetKind(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        float width = reader.Float(f, path, "width", LevelData.RoadWidth, min: PieceSize, max: LevelData.RoadWidth);
        float length = reader.Float(f, path, "length", min: PieceSize, max: 60f);
        int layers = reader.Int(f, path, "layers", 2, min: 1, max: MaxCubeLayers);
        float ahead = reader.Float(f, path, "openAhead", 25f, min: 1f, max: 100f);
        if (MathF.Abs(data.Position.X) + width / 2f > LevelData.RoadHalfWidth + 0.001f)
            reader.Error(Join(path, "width"), $"a stretch {Num(width)} wide at x = {Num(data.Position.X)} runs off the road (|x| + width / 2 ≤ {Num(LevelData.RoadHalfWidth)})");
        // The position is the middle of the stretch, so half the length is taken off to find its
        // start. At z = 40 with length 20 and openAhead 25 the trigger begins at z = 5; at z = 30
        // it would begin at -5 and is reported.
        if (data.Position.Z - length / 2f - ahead < -0.001f)
            reader.Error(Join(path, "openAhead"), $"opens {Num(ahead)} before a stretch that starts at z = {Num(data.Position.Z - length / 2f)}: before the start of the road");
        // The runner's closer reaches the trigger CloserDistance after its opener did.
        float reach = CubeOpener.CloserDistance - CubeOpener.CloseClearance;
        // From the opening, the runner's opener still has openAhead + length to travel to the far
        // end: 25 + 20 makes 45, which must fit within reach or the plain road would return too
        // early.
        if (ahead + length > reach + 0.001f)
            reader.Error(Join(path, "openAhead"),
                $"opens {Num(ahead)} before a stretch {Num(length)} long: the plain road comes back {Num(CubeOpener.CloserDistance)} after the opening, before the runner is {Num(CubeOpener.CloseClearance)} past the stretch (openAhead + length ≤ {Num(reach)})");
        var target = BuildTarget(width, length, layers, ahead, levelRoot);
        Place(target.GameObject, data);
    }

    /// <summary>
    /// A stretch <paramref name="length"/> long whose plain road gives way to <paramref name="layers"/> layers of
    /// pooled pieces when the runner's opener meets its trigger, <paramref name="openAhead"/> before the stretch.
    /// </summary>
    public static CubeTarget BuildTarget(float width, float length, int layers, float openAhead, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("CubeTarget") : parent.CreateChild("CubeTarget");
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Puts the far face of the trigger at the start of the stretch. For length 20 and
        // openAhead 25 the centre is at z = -22.5, and the box runs from -35 to -10.
        box.center = new Vector3(0f, 1f, -length / 2f - openAhead / 2f);
        box.size = new Vector3(width, 2f, openAhead);
        var target = root.AddComponent<CubeTarget>();
        // The slab is 0.04 thick and raised by half of that, so its underside lies at height 0.
        target.orjRoad = MeshChild.Add(root, "PlainRoad", new Vector3(0f, 0.02f, 0f), new Vector3(width, 0.04f, length), PlainRoad).Transform;
        target.spawnRoot = root.CreateChild("SpawnRoot").Transform;
        // Only a template is attached here; no pooled pieces are taken while the level is being
        // built.
        target.layersPrefab = CubeLayersTemplate(width, length, layers);
        return target;
    }

    private static CubeLayers CubeLayersTemplate(float width, float length, int layers)
    {
        var go = GameObject.CreateTemplate("CubeLayers");
        var cubes = go.AddComponent<CubeLayers>();
        cubes.distanceBetween = PieceSize;
        cubes.maxLayer = layers;
        // Layer 0 on top; each later layer goes one piece lower.
        var spawn = go.CreateChild("LayerSpawnRoot");
        // Lifts the first layer so that the last one ends at height 0: 3 layers stand at 2, 1 and
        // 0 piece sizes.
        spawn.Transform.LocalPosition = new Vector3(0f, (layers - 1) * PieceSize, 0f);
        cubes.layerSpawnRoot = spawn.Transform;
        // Adds one material for each layer, in layer order, as many as maxLayer.
        for (int j = 0; j < layers; j++) cubes.materialList.Add(CubeLayerMaterial(j));
        cubes.cubeLayerPrefab = CubeLayerTemplate(width, length);
        return cubes;
    }

    /// <summary>The colour of layer <paramref name="j"/> of a layered ground.</summary>
    internal static Material CubeLayerMaterial(int j) => new(BandColors[j % BandColors.Length], ShaderKind.Lit, "CubeLayer" + j);

    /// <summary>
    /// A layer of whole pieces filling <paramref name="width"/> × <paramref name="length"/>, standing on its node, or
    /// <paramref name="centred"/> on it in height.
    /// </summary>
    internal static CubeLayer CubeLayerTemplate(float width, float length, bool centred = false)
    {
        var go = GameObject.CreateTemplate("CubeLayer");
        var layer = go.AddComponent<CubeLayer>();
        var holder = go.AddComponent<GroundPartHolder>();
        holder.targetMaterial = TapePieceLooks.PieceMaterial;
        layer.groundPartHolder = holder;
        // Only whole pieces are laid, at least one, and a remainder at the edges stays bare: 7.6
        // pieces give 7 columns. The 0.001 keeps an exact fit that divides to 2.9999 from losing a
        // column. Footprint counts through TapeField.PieceCount, so the rounding of both has to
        // match.
        int columns = Math.Max(1, (int)MathF.Floor(width / PieceSize + 0.001f));
        int rows = Math.Max(1, (int)MathF.Floor(length / PieceSize + 0.001f));
        layer.size = new Vector3(columns * PieceSize, PieceSize, rows * PieceSize);
        // The first column's centre: 4 columns start at -1.5 piece sizes, which centres the grid
        // on the node. Rows do the same along z.
        float x0 = -(columns - 1) * PieceSize / 2f;
        float z0 = -(rows - 1) * PieceSize / 2f;
        for (int r = 0; r < rows; r++)
        {
            var lineGo = go.CreateChild("Line" + r);
            // Raising the line by half a piece puts the undersides of the pieces on the layer's
            // node; when centred, the node lies at their mid-height.
            lineGo.Transform.LocalPosition = new Vector3(0f, centred ? 0f : PieceSize / 2f, z0 + r * PieceSize);
            var line = lineGo.AddComponent<GroundLine>();
            for (int c = 0; c < columns; c++)
            {
                // An empty node that marks where a piece will go. Its place within columns and
                // rows is fixed here, since GetGroundPart puts a pooled piece at the origin of the
                // parent it is given.
                var spot = lineGo.CreateChild("Spot" + c).Transform;
                spot.LocalPosition = new Vector3(x0 + c * PieceSize, 0f, 0f);
                line.groundPartSpawnRootsList.Add(spot);
            }
            holder.groundLineList.Add(line);
        }
        return layer;
    }

    // ---- shared ----

    private static void CheckOnRoad(LevelObjectData data, float halfWidth, string what, ContentReader reader)
    {
        float x = data.Position.X;
        // An object may touch the edge exactly, hence the small tolerance. On a road of half width
        // 4, a gate 3 wide fits at x = 2.5 and is reported at x = 2.6. Rotation is not taken into
        // account.
        if (MathF.Abs(x) + halfWidth > LevelData.RoadHalfWidth + 1e-4f)
            reader.Error(Join(data.FieldPath, "position"),
                $"x = {Num(x)} puts the {what} past the side of the road (|x| ≤ {Num(LevelData.RoadHalfWidth - halfWidth)})");
    }

    private static void Place(GameObject go, LevelObjectData data)
    {
        // The pose is local to the level root, so it follows the level if that is moved.
        go.Transform.LocalPosition = data.Position;
        go.Transform.LocalRotation = Rotation.Euler(data.Rotation.X, data.Rotation.Y, data.Rotation.Z);
    }

    private static Transform Node(GameObject parent, string name, Vector3 at)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }


    // One canvas unit is a centimetre.

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Drops trailing zeros and keeps at most three decimals, so 3 prints as "3" and 2.5 as "2.5";
    /// the invariant culture keeps the decimal point the same on each machine.
    /// </summary>
    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
