using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// Builds the tape stacks in code: the reel (platform, roll model, fill, label, snap slots, bullet and player
/// triggers), the drum (one model per key with its slots round a turning core, the roll it makes, triggers and
/// an optional slide to a collect target) and the collector door (frame, intake path, held slots, runner trigger).
/// </summary>
public static class TapeStackBuilder
{
    public const float ReelRadius = 0.8f;
    public const float DrumRadius = 0.7f;
    public const float DrumHeight = 1.4f;
    public const float DoorWidth = 3.6f;
    public const float DoorHeight = 3f;
    public const int DrumModelCount = 5;

    private static readonly Material PlatformMaterial = new(new Color(0.3f, 0.3f, 0.34f, 1f), ShaderKind.Lit, "StackPlatform");
    private static readonly Material DrumMaterial = new(new Color(0.55f, 0.3f, 0.75f, 1f), ShaderKind.Lit, "RevolverDrum");
    private static readonly Material DoorMaterial = new(new Color(0.2f, 0.8f, 0.6f, 1f), ShaderKind.Lit, "CollectorDoor");
    private static readonly Material DoorPanel = new(new Color(0.2f, 0.8f, 0.6f, 0.45f), ShaderKind.Transparent, "CollectorDoorPanel");

    // One set of roll colours, models and the drum's roll for every stack of a world: the shot pool keeps idle copies
    // per model template, so a set per stack would park copies for each.
    private sealed class SharedLooks
    {
        private TapeColorCatalog? _colours;
        private TapeModelCatalog? _models;
        private TapeBullet? _roll;

        public TapeColorCatalog Colours => _colours ??= TapeRollLooks.Colors();
        public TapeModelCatalog Models => _models ??= TapeRollLooks.Models(Colours);
        public TapeBullet Roll => _roll.IsAlive() ? _roll! : _roll = RollTemplate(Colours, Models);
    }

    private static SharedLooks Looks => World.Local<SharedLooks>();

    /// <summary>The roll models the stacks of this world show (the conveyor lifts reels by their scale).</summary>
    public static TapeModelCatalog RollModels => Looks.Models;

    /// <summary>What a reel is: its start and maximum level and how many slots the incoming rolls take in turn.</summary>
    public sealed class ReelOptions
    {
        public int start = 5;
        public int max = 40;
        public int slots = 3;
    }

    /// <summary>One drum model: slots (the last is never filled), hardness and the mini gun's level.</summary>
    public readonly record struct DrumModel(int Slots, int Hardness, int RevolverLevel);

    /// <summary>What a drum is: its start rolls and model, its models by key and an optional slide once shot.</summary>
    public sealed class DrumOptions
    {
        public int fakeBulletCount = 1;
        public int startModel;
        public SortedDictionary<int, DrumModel> models = DefaultModels();
        /// <summary>How far the drum slides forward once first shot, to the collect target at its end; 0 stays put.</summary>
        public float slide;
        public float slideSpeed = 4f;
    }

    /// <summary>Keys 0 to 4: 4 to 8 slots (3 to 7 rolls), hardness 1, 1, 2, 2, 2, revolver levels 0 to 4.</summary>
    public static SortedDictionary<int, DrumModel> DefaultModels()
    {
        var models = new SortedDictionary<int, DrumModel>();
        int[] hardness = [1, 1, 2, 2, 2];
        for (int key = 0; key < DrumModelCount; key++) models[key] = new DrumModel(4 + key, hardness[key], key);
        return models;
    }

    // ---- reel ----

    public static TapeStackBase BuildReel(ReelOptions options, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("Reel") : parent.CreateChild("Reel");
        Body(root);
        var reel = root.AddComponent<TapeStackBase>();
        reel.startTapeLevel = options.start;
        reel.maxTapeLevel = options.max;
        var colours = Looks.Colours;
        reel.tapeColorCatalog = colours;
        reel.tapeModelCatalog = Looks.Models;

        // The reel rides the conveyor once collected, its platform left behind: the shadow goes with the reel.
        MeshChild.MovingShadow(root, 2.3f, 2.3f);
        var platform = root.CreateChild("Platform");
        MeshChild.Add(platform, "Looks", new Vector3(0f, 0.1f, 0f), new Vector3(2f, 0.2f, 2f), PlatformMaterial);
        reel.platformRoot = platform.Transform;

        // The reel lies on its side until collected, then stands up.
        var horizontal = Node(root, "HorizontalSnap", new Vector3(0f, ReelRadius + 0.2f, 0f));
        var vertical = Node(root, "VerticalSnap", new Vector3(0f, ReelRadius + 0.4f, 0f));
        var verticalEvolve = Node(root, "VerticalSnapEvolve", new Vector3(0f, ReelRadius + 0.4f, 0f));
        horizontal.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        reel.horizontalSnapRoot = horizontal;
        reel.verticalSnapRoot = vertical;
        reel.verticalSnapEvolveRoot = verticalEvolve;
        var model = horizontal.GameObject.CreateChild("Model");
        reel.modelRoot = model.Transform;
        var roll = MeshChild.Add(model, "Roll", Vector3.Zero, new Vector3(ReelRadius * 2f), colours.GetTapeColorData(options.start)!.TapeMaterial!, Mesh.TapeRoll);
        roll.SetBlendShapeWeight(0, 0f);
        reel.stackSkinnedRenderer = roll;
        reel.fakeSkinnedPercentMin = 0f;
        reel.fakeSkinnedPercentMax = 100f;

        for (int i = 0; i < options.slots; i++)
        {
            float x = (i - (options.slots - 1) * 0.5f) * 0.5f;
            reel.tapeSnapRootsList.Add(Node(root, "Snap" + i, new Vector3(x, ReelRadius * 2f + 0.6f, -0.2f)));
        }
        reel.fillRoot = Node(root, "Fill", new Vector3(0f, ReelRadius * 2f + 1.2f, 0f));
        reel.lineRendererSpawnRoot = Node(root, "Lines", Vector3.Zero);
        reel.lineRendererEndPosTarget = Node(root, "LineEnd", new Vector3(0f, ReelRadius + 0.2f, 0f));
        reel.lineRendererPrefab = LineTemplate();

        var textMove = Node(root, "TextMove", new Vector3(0f, ReelRadius * 2f + 0.8f, 0f));
        reel.textMoveRoot = textMove;
        reel.moveRootMin = Node(root, "TextMin", new Vector3(0f, ReelRadius * 2f + 0.5f, 0f));
        reel.moveRootMax = Node(root, "TextMax", new Vector3(0f, ReelRadius * 2f + 1.5f, 0f));
        reel.horizontalRoot = Node(root, "TextHorizontal", new Vector3(0f, ReelRadius * 2f + 0.8f, 0f));
        var label = Label(root, "Label", new Vector3(0f, ReelRadius * 2f + 0.8f, 0f));
        reel.TextRoot = label.Transform;
        reel.stackLevelTextField = label;

        var detector = MeshChild.Trigger(root, "BulletTrigger", new Vector3(0f, 1.5f, 0f), new Vector3(ReelRadius * 2f + 0.4f, 3f, 1.2f));
        reel.col = detector;
        reel.bulletDetector = detector.GameObject.AddComponent<BulletDetector>();
        reel.bulletDetector.triggerStack = true;
        var touch = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, 1f, 0f), new Vector3(ReelRadius * 2f, 2f, 1f));
        reel.playerDetector = touch.GameObject.AddComponent<PlayerDetector>();
        return reel;
    }

    // ---- drum ----

    public static TapeRevolverStack BuildDrum(DrumOptions options, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("Drum") : parent.CreateChild("Drum");
        Body(root);
        var drum = root.AddComponent<TapeRevolverStack>();
        drum.hitSfx = SfxLibrary.ReelHit();
        drum.upgradeSfx = SfxLibrary.DrumUp();
        drum.fakeBulletCount = options.fakeBulletCount;
        drum.startRevolverModelLevel = options.startModel;
        var rollTemplate = Looks.Roll;

        // Drums slide, ride the conveyor and are lifted into their door: the shadow keeps under them and fades.
        MeshChild.MovingShadow(root, 2.1f, 2.1f);
        MeshChild.Add(root, "Platform", new Vector3(0f, 0.1f, 0f), new Vector3(1.8f, 0.2f, 1.8f), PlatformMaterial);
        var models = Node(root, "Models", new Vector3(0f, 0.2f, 0f));
        foreach (var (key, m) in options.models)
        {
            var go = models.GameObject.CreateChild("Model" + key);
            var model = go.AddComponent<TapeRevolverStackModel>();
            model.hardnessCount = m.Hardness;
            model.RevolverLevel = m.RevolverLevel;
            model.tapeBulletPrefab = rollTemplate;
            var core = go.CreateChild("Core");
            model.RotateRoot = core.Transform;
            float size = 1f + 0.08f * key;
            model.StackRenderer = MeshChild.Add(core, "Looks", new Vector3(0f, DrumHeight / 2f, 0f), new Vector3(DrumRadius * 2f * size, DrumHeight / 2f, DrumRadius * 2f * size), DrumMaterial, Mesh.Cylinder);
            for (int i = 0; i < m.Slots; i++)
            {
                float a = MathF.Tau * i / m.Slots;
                var slot = core.CreateChild("Slot" + i);
                slot.Transform.LocalPosition = new Vector3(MathF.Sin(a) * DrumRadius * size, DrumHeight + 0.25f, MathF.Cos(a) * DrumRadius * size);
                slot.Transform.LocalScale = new Vector3(0.6f);
                model.TapeBulletStackSlotList.Add(slot.AddComponent<TapeBulletStackSlot>());
            }
            go.SetActive(false);
            drum.tapeRevolverStackModelDict[key] = model;
        }
        var label = Label(root, "Label", new Vector3(0f, DrumHeight + 1.2f, 0f));
        drum.TextRoot = label.Transform;
        drum.valueTextField = label;

        var hit = MeshChild.Trigger(root, "BulletTrigger", new Vector3(0f, 1.5f, 0f), new Vector3(DrumRadius * 2f + 0.4f, 3f, DrumRadius * 2f));
        drum.col = hit;
        drum.bulletDetector = hit.GameObject.AddComponent<BulletDetector>();
        var touch = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, 1f, 0f), new Vector3(DrumRadius * 2f, 2f, DrumRadius * 2f));
        drum.playerDetector = touch.GameObject.AddComponent<PlayerDetector>();
        // Every collider of the drum reports to its body, so the detector on the root hears them all.
        drum.collectTargetDetector = root.AddComponent<CollectTargetDetector>();

        if (options.slide > 0f)
        {
            var mover = root.AddComponent<Mover>();
            mover.InitType = InitType.Manually;
            mover.moveSpeed = options.slideSpeed;
            mover.Vectors.Add(new Vector3(0f, 0f, options.slide));
            mover.RepeatType = RepeatType.Once;
        }
        return drum;
    }

    /// <summary>A collect target under <paramref name="parent"/>: a low trigger across <paramref name="width"/>.</summary>
    public static CollectTarget BuildCollectTarget(GameObject parent, Vector3 localPosition, float width)
    {
        var go = parent.CreateChild("CollectTarget");
        go.Transform.LocalPosition = localPosition;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, 2f, 0.5f);
        box.center = new Vector3(0f, 1f, 0f);
        return go.AddComponent<CollectTarget>();
    }

    // ---- collector door ----

    public static TapeStackCollectorDoor BuildCollectorDoor(int slots, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("CollectorDoor") : parent.CreateChild("CollectorDoor");
        var door = root.AddComponent<TapeStackCollectorDoor>();
        door.evolveSfx = SfxLibrary.Evolve();
        float half = DoorWidth / 2f;
        MeshChild.Add(root, "LeftPole", new Vector3(-half, DoorHeight / 2f, 0f), new Vector3(0.3f, DoorHeight, 0.3f), DoorMaterial);
        MeshChild.Add(root, "RightPole", new Vector3(half, DoorHeight / 2f, 0f), new Vector3(0.3f, DoorHeight, 0.3f), DoorMaterial);
        MeshChild.Add(root, "Top", new Vector3(0f, DoorHeight, 0f), new Vector3(DoorWidth + 0.3f, 0.3f, 0.3f), DoorMaterial);
        MeshChild.Add(root, "Panel", new Vector3(0f, DoorHeight / 2f, 0f), new Vector3(DoorWidth, DoorHeight, 0.05f), DoorPanel);
        for (int i = 0; i < slots; i++)
        {
            float x = (i - (slots - 1) * 0.5f) * (DoorWidth / Math.Max(1, slots));
            door.stackRootList.Add(Node(root, "Slot" + i, new Vector3(x, DoorHeight + 0.3f, 0f)));
        }
        door.revolverSnapRoot1 = Node(root, "Intake1", new Vector3(0f, 0.5f, -1f));
        door.revolverSnapRoot2 = Node(root, "Intake2", new Vector3(0f, DoorHeight + 0.3f, -0.5f));
        // Drums come in at any x along the road; the runner passes only through the frame.
        var intake = root.AddComponent<BoxCollider>();
        intake.isTrigger = true;
        intake.size = new Vector3(LevelData.RoadWidth * 2f, 6f, 1f);
        intake.center = new Vector3(0f, 3f, 0f);
        var pass = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, 1.5f, 0f), new Vector3(DoorWidth, 3f, 0.5f));
        door.playerDetector = pass.GameObject.AddComponent<PlayerDetector>();
        return door;
    }

    // ---- parts ----

    // Stacks move (slides, the conveyor): a kinematic body makes their triggers meet the static ones.
    private static void Body(GameObject root)
    {
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
    }

    private static Transform Node(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    private static Text Label(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        var text = go.AddComponent<Text>();
        text.fontSize = 0.8f;
        text.bold = true;
        text.color = Color.White;
        RectTransform.Of(go).sizeDelta = new Vector2(2f, 1f);
        return text;
    }

    private static LineRenderer LineTemplate()
    {
        var go = GameObject.CreateTemplate("TapeLine");
        var line = go.AddComponent<LineRenderer>();
        line.startWidth = 0.15f;
        line.endWidth = 0.15f;
        return line;
    }

    /// <summary>A roll on its own (no bullet under it), as drums hold them.</summary>
    private static TapeBullet RollTemplate(TapeColorCatalog colours, TapeModelCatalog models)
    {
        var go = GameObject.CreateTemplate("DrumRoll");
        var roll = go.AddComponent<TapeBullet>();
        roll.tapeModelRoot = go.CreateChild("ModelRoot").Transform;
        roll.tapeModelCatalog = models;
        roll.realBulletCatalog = models;
        roll.tapeColorCatalog = colours;
        return roll;
    }
}
