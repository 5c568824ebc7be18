/*
 * Assembles the bonus run's object templates and wires their components together through public
 * fields. BuildSequence is the main entry: it makes the root, hangs the start trigger, finish and
 * high-score sign under it as children, and stores the wall and road templates as separate
 * blueprints. BuildWall in turn holds two column blueprints, one normal and one weak. AddTo then
 * hands the finished sequence to a LevelEndManager, which instantiates it and starts generation
 * when the level starts, so the sequence has to be built before that.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// Builds the bonus run's templates in code: the sequence with its start trigger, finish, podiums and
/// high-score sign, and the wall, column and road-piece blueprints it copies while generating.
/// </summary>
public static class LevelEndBuilder
{
    public const string WallPieceLayerName = "WallPiece";
    /// <summary>
    /// LevelEndFinish picks a podium by the completed-bonus count modulo the number of podiums, so
    /// this is also the length of that cycle.
    /// </summary>
    public const int PodiumCount = 3;
    public const int ColumnsPerWall = 4;

    /// <summary>
    /// These materials are created once and passed to each template built here, so a change to one
    /// of them is not limited to a single template.
    /// </summary>
    private static readonly Material ColumnMaterial = new(new Color(0.3f, 0.75f, 0.95f, 1f), ShaderKind.Lit, "BonusColumn");
    private static readonly Material WeakColumnMaterial = new(new Color(0.55f, 0.9f, 1f, 1f), ShaderKind.Lit, "BonusColumnWeak");
    private static readonly Material MoneyMaterial = new(new Color(0.35f, 0.85f, 0.35f, 1f), ShaderKind.Lit, "BonusMoney");
    private static readonly Material BonusRoadMaterial = new(new Color(0.95f, 0.45f, 0.6f, 1f), ShaderKind.Lit, "BonusRoad");
    private static readonly Material PodiumMaterial = new(new Color(1f, 0.8f, 0.2f, 1f), ShaderKind.Lit, "Podium");
    private static readonly Material SignMaterial = new(new Color(1f, 0.3f, 0.25f, 1f), ShaderKind.Lit, "HighScoreSign");

    /// <summary>The bonus sequence template over the given wall sets (at least one).</summary>
    public static LevelEndTypeDefault BuildSequence(IReadOnlyList<BonusWallValues> wallSets)
    {
        // BonusWallSets.Load returns an empty list when its file has errors, so passing that
        // result on unchecked ends here instead of in the middle of a run.
        if (wallSets.Count == 0) throw new ArgumentException("The bonus run needs at least one wall set.", nameof(wallSets));
        var root = GameObject.CreateTemplate("LevelEndSequence");
        var sequence = root.AddComponent<LevelEndTypeDefault>();
        for (int i = 0; i < wallSets.Count; i++) sequence.bonusWallValuesList.Add(wallSets[i]);
        sequence.FinishGradient = TwoColours(new Color(0.3f, 0.75f, 0.95f, 1f), new Color(1f, 0.35f, 0.55f, 1f));
        // White at both ends gives the same colour at each point of the gradient.
        sequence.ColorGradient = TwoColours(Color.White, Color.White);
        sequence.levelEndPlayerDetector = Trigger(root, "BonusTrigger", new Vector3(LevelData.RoadWidth, 3f, 0.5f));
        sequence.levelEndWallBlueprint = BuildWall();
        sequence.roadBlueprint = BuildRoad();
        sequence.bonusEnd = BuildFinish(root);
        sequence.highScoreObject = BuildHighScore(root);
        return sequence;
    }

    /// <summary>Adds the starter to a level's level-end node: at the level's start it builds the bonus run from there.</summary>
    public static LevelEndManager AddTo(GameObject levelEnd, LevelEndTypeDefault sequence)
    {
        var manager = levelEnd.AddComponent<LevelEndManager>();
        manager.levelEndTypeDefault = sequence;
        return manager;
    }

    /// <summary>
    /// Sets up the wall's layout numbers and its two column blueprints. The columns are not
    /// children of the wall here; they are templates of their own, referenced by its fields.
    /// </summary>
    public static LevelEndWallDefault BuildWall()
    {
        var go = GameObject.CreateTemplate("BonusWall");
        var wall = go.AddComponent<LevelEndWallDefault>();
        // The cast drops any fraction of the road width.
        wall.roadWidth = (int)LevelData.RoadWidth;
        wall.width = ColumnsPerWall;
        wall.height = 1;
        var detector = go.AddComponent<LevelEndPlayerDetector>();
        // The detector on the wall itself starts switched off; each column brings its own player
        // detector for contacts.
        detector.Enabled = false;
        wall.bonusCubeBlueprint = BuildColumn("BonusColumn", ColumnMaterial);
        wall.weakCubeBlueprint = BuildColumn("BonusColumnWeak", WeakColumnMaterial);
        return wall;
    }

    /// <summary>
    /// Builds a column whose root carries the body and the LevelEndBreakableColumn, while mesh,
    /// trigger and detectors share the child node "Model". Durability and reward are not set here;
    /// they come from the column's Initialize, which also overwrites the model's scale.
    /// </summary>
    public static LevelEndBreakableColumn BuildColumn(string name, Material material)
    {
        // A negative lookup result, for a layer name that is not defined, becomes layer 0, as a
        // negative number is no valid layer.
        int layer = Math.Max(0, LayerMask.NameToLayer(WallPieceLayerName));
        var go = GameObject.CreateTemplate(name);
        go.Layer = layer;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the column stays where Initialize puts it and is not
        // pushed by physics.
        body.isKinematic = true;
        body.useGravity = false;
        var column = go.AddComponent<LevelEndBreakableColumn>();
        MeshChild.Shadow(go, 1.8f, 1.8f);
        column.bulletHitSfxData = SfxLibrary.ColumnHit();

        // The model node is scaled to the column's size; the trigger and both detectors scale with it.
        var renderer = MeshChild.Add(go, "Model", new Vector3(0f, 1.5f, 0f), Vector3.One, material, layer: layer);
        var model = renderer.GameObject;
        var box = model.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Slightly narrower than the model so that triggers of touching neighbours do not overlap.
        // At a cubeScale of 2 the trigger is 1.92 wide and deep, and 3 high.
        box.size = new Vector3(0.96f, 1f, 0.96f);
        column.modelRoot = model.Transform;
        column.myRenderer = renderer;
        column.detector = model.AddComponent<BulletDetector>();
        column.detector.canSpawnText = true;
        column.levelEndPlayerDetector = model.AddComponent<LevelEndPlayerDetector>();

        // The text hangs on the root and not on the model, so the model's uneven scale does not
        // stretch the digits.
        var textGo = go.CreateChild("Durability");
        textGo.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        var text = textGo.AddComponent<Text>();
        text.fontSize = 0.9f;
        text.bold = true;
        text.color = Color.White;
        column.myText = text;

        var money = go.CreateChild("Money");
        MeshChild.Add(money, "Model", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.1f), MoneyMaterial);
        column.moneyObject = money;
        return column;
    }

    /// <summary>A road piece whose deck runs back from its node over two units, stretched by the piece's scale.</summary>
    public static LevelEndRoad BuildRoad()
    {
        var go = GameObject.CreateTemplate("BonusRoad");
        var road = go.AddComponent<LevelEndRoad>();
        // Lowering the deck by half its thickness puts its top at the node's height. In depth it
        // reaches from -2 to 0, so a Z scale of 3 makes it reach from -6 to 0 with the front edge
        // still at the node.
        var renderer = MeshChild.Add(go, "Deck", new Vector3(0f, -LevelBuilder.RoadThickness / 2f, -1f),
            new Vector3(LevelData.RoadWidth, LevelBuilder.RoadThickness, 2f), BonusRoadMaterial,
            layer: LayerMask.NameToLayer(LevelBuilder.RoadLayerName));
        renderer.GameObject.AddComponent<BoxCollider>();
        road.myRenderer = renderer;
        return road;
    }

    /// <summary>
    /// Creates the finish with its trigger, an empty default object and the podiums. All podiums
    /// start out visible here; LevelEndFinish.Initialize hides them and shows at most one.
    /// </summary>
    private static LevelEndFinish BuildFinish(GameObject root)
    {
        var go = root.CreateChild("Finish");
        var finish = go.AddComponent<LevelEndFinish>();
        var trigger = Trigger(go, "FinishTrigger", new Vector3(LevelData.RoadWidth, 3f, 0.5f));
        // Replaces the position set by Trigger: the height stays at half of 3, and the trigger
        // moves 2 units ahead of the finish so the player is noticed before reaching the podium.
        trigger.Transform.LocalPosition = new Vector3(0f, 1.5f, -2f);
        finish.playerDetection = trigger;
        finish.defaultObject = go.CreateChild("Default");
        for (int i = 0; i < PodiumCount; i++)
        {
            var podiumGo = go.CreateChild("Podium" + i);
            var podium = podiumGo.AddComponent<LevelEndPodium>();
            // Podiums get taller by index: 0.6, 0.9 and 1.2. The model is raised by half of that
            // to stand on the ground, and the spot sits at the full height, on top.
            float h = 0.6f + 0.3f * i;
            MeshChild.Add(podiumGo, "Model", new Vector3(0f, h / 2f, 0f), new Vector3(3f, h, 3f), PodiumMaterial);
            var spot = podiumGo.CreateChild("Spot");
            spot.Transform.LocalPosition = new Vector3(0f, h, 0f);
            podium.PodiumInteractionTransform = spot.Transform;
            podium.myAnimator = podiumGo.AddComponent<Animator>();
            finish.alternativeObjectList.Add(podium);
        }
        return finish;
    }

    /// <summary>
    /// The bar is 0.06 thick and raised by 0.03, so it lies on the ground instead of sinking into
    /// it. LevelEndHighScore moves the whole node, and the label follows as its child.
    /// </summary>
    private static LevelEndHighScore BuildHighScore(GameObject root)
    {
        var go = root.CreateChild("HighScore");
        var sign = go.AddComponent<LevelEndHighScore>();
        MeshChild.Add(go, "Bar", new Vector3(0f, 0.03f, 0f), new Vector3(LevelData.RoadWidth, 0.06f, 0.4f), SignMaterial);
        var label = go.CreateChild("Label");
        label.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        label.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        var text = label.AddComponent<Text>();
        text.fontSize = 0.8f;
        text.bold = true;
        text.Value = "BEST";
        RectTransform.Of(label).sizeDelta = new Vector2(4f, 1f);
        return sign;
    }

    /// <summary>
    /// Adds a child with a trigger box and a player detector on the same object. Raising it by half
    /// its height puts the bottom at the parent's origin: a height of 3 covers 0 to 3.
    /// </summary>
    private static LevelEndPlayerDetector Trigger(GameObject parent, string name, Vector3 size)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go.AddComponent<LevelEndPlayerDetector>();
    }

    /// <summary>
    /// Blends from the first colour at 0 to the second at 1, with full opacity throughout.
    /// </summary>
    private static Gradient TwoColours(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }
}
