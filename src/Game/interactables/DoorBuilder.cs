using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// Builds door templates in code: poles, board and a coloured panel, the value, title and step on a world
/// canvas, a bullet trigger and a player trigger, an obstacle adapter (with pieces or iron plates when the
/// door starts blocked) and, on request, the shootable ground strip in front of the door.
/// </summary>
public static class DoorBuilder
{
    public const float DoorWidth = 3.6f;
    public const float DoorHeight = 3f;
    public const float PoleSize = 0.3f;
    /// <summary>Distance of each door of a pair from the pair's centre.</summary>
    public const float PairOffset = 2f;
    public const string PieceLayerName = "Piece";
    public const string DentBlendShape = "Dent";
    public const int IronPlateCount = 2;

    /// <summary>What one door is: the statistic, the value and how hits move it, and what blocks it.</summary>
    public sealed class DoorOptions
    {
        public UpgradeType type = UpgradeType.BulletDamage;
        public int value;
        public BulletHitType hitType = BulletHitType.HitCount;
        /// <summary>Value change per hit; below 0 makes a door whose value falls.</summary>
        public float perHit = 1f;
        /// <summary>The highest value of a rising door, the lowest of a falling one.</summary>
        public int? limit;
        /// <summary>Factor on the value when the player passes.</summary>
        public float multiplier = 1f;
        /// <summary>Length of the shootable strip in front of the door; 0 for none.</summary>
        public int range;
        public UpgradeDoorObstacleType? obstacle;
        public int obstacleHealth;
        public float width = DoorWidth;
        public UpgradeDoorDescriptions? descriptions;
    }

    private static readonly Material PositivePlane = new(new Color(0.2f, 0.55f, 1f, 0.55f), ShaderKind.Transparent, "DoorPositive");
    private static readonly Material NegativePlane = new(new Color(1f, 0.22f, 0.2f, 0.55f), ShaderKind.Transparent, "DoorNegative");
    private static readonly Material InactivePlane = new(new Color(0.5f, 0.5f, 0.52f, 0.55f), ShaderKind.Transparent, "DoorInactive");
    private static readonly Material PositivePole = new(new Color(0.1f, 0.35f, 0.85f, 1f), ShaderKind.Lit, "DoorPolePositive");
    private static readonly Material NegativePole = new(new Color(0.8f, 0.12f, 0.1f, 1f), ShaderKind.Lit, "DoorPoleNegative");
    private static readonly Material InactivePole = new(new Color(0.35f, 0.35f, 0.38f, 1f), ShaderKind.Lit, "DoorPoleInactive");
    private static readonly Material WoodMaterial = new(new Color(0.6f, 0.4f, 0.2f, 1f), ShaderKind.Lit, "ObstacleWood");
    private static readonly Material BrickMaterial = new(new Color(0.7f, 0.28f, 0.18f, 1f), ShaderKind.Lit, "ObstacleBrick");
    private static readonly Material IronMaterial = new(new Color(0.55f, 0.58f, 0.62f, 1f), ShaderKind.Lit, "ObstacleIron");
    private static readonly Material StripMaterial = new(new Color(0.3f, 0.32f, 0.4f, 1f), ShaderKind.Lit, "DoorStrip");
    private static readonly Material StripGroundMaterial = new(new Color(0.25f, 0.6f, 1f, 0.6f), ShaderKind.Transparent, "DoorStripGround");

    private static readonly UpgradeDoorDescriptions DefaultDescriptions = MakeDefaultDescriptions();

    /// <summary>The titles doors show when no other descriptions are given.</summary>
    public static UpgradeDoorDescriptions Descriptions => DefaultDescriptions;

    private static UpgradeDoorDescriptions MakeDefaultDescriptions()
    {
        var d = new UpgradeDoorDescriptions { Name = "DoorDescriptions" };
        d.descriptionDict[UpgradeType.FireRate] = "Fire Rate";
        d.descriptionDict[UpgradeType.BulletDamage] = "Damage";
        d.descriptionDict[UpgradeType.BulletRange] = "Range";
        d.descriptionDict[UpgradeType.BulletSpeed] = "Bullet Speed";
        d.descriptionDict[UpgradeType.Spread] = "Spread";
        d.descriptionDict[UpgradeType.Bounce] = "Bounce";
        d.descriptionDict[UpgradeType.GunCount] = "Guns";
        return d;
    }

    /// <summary>A door as a template of its own, or as a child of <paramref name="parent"/>.</summary>
    public static UpgradeDoor BuildDoor(DoorOptions options, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("UpgradeDoor") : parent.CreateChild("UpgradeDoor");
        float w = options.width;
        float half = w / 2f;

        var door = root.AddComponent<UpgradeDoor>();
        MeshChild.Shadow(root, w + 0.6f, 1.2f);
        door.upgradeType = options.type;
        door.doorStartValue = options.value;
        door.bulletHitType = options.hitType;
        door.doorIncreaseType = options.perHit < 0f ? UpgradeDoor.DoorIncreaseType.Negative : UpgradeDoor.DoorIncreaseType.Positive;
        door.doorValueMultiplier = MathF.Abs(options.perHit);
        door.isLimited = options.limit is not null;
        door.maxDoorValue = options.limit ?? 0;
        door.doorPowerMultiplier = options.multiplier;
        door.upgradeDoorDescription = options.descriptions ?? DefaultDescriptions;
        door.playerEnterSfxData = SfxLibrary.DoorPass();
        door.bulletEnterSfxData = SfxLibrary.DoorHit();
        door.obstacleBulletEnterSfxData = SfxLibrary.WoodHit();
        door.positiveMaterial = PositivePlane;
        door.negativeMaterial = NegativePlane;
        door.deactiveMaterial = InactivePlane;
        door.polePositiveMaterial = PositivePole;
        door.poleNegativeMaterial = NegativePole;
        door.poleDeactiveMaterial = InactivePole;

        var left = MeshChild.Add(root, "LeftPole", new Vector3(-half, DoorHeight / 2f, 0f), new Vector3(PoleSize, DoorHeight, PoleSize), PositivePole);
        var right = MeshChild.Add(root, "RightPole", new Vector3(half, DoorHeight / 2f, 0f), new Vector3(PoleSize, DoorHeight, PoleSize), PositivePole);
        var board = MeshChild.Add(root, "Board", new Vector3(0f, DoorHeight + 0.35f, 0f), new Vector3(w + PoleSize, 0.7f, PoleSize), PositivePole);
        var plane = MeshChild.Add(root, "Plane", new Vector3(0f, DoorHeight / 2f, 0f), new Vector3(w - PoleSize, DoorHeight, 0.05f), PositivePlane);
        var notch = MeshChild.Add(root, "MultiplierNotch", new Vector3(0f, DoorHeight + 0.85f, 0f), new Vector3(0.9f, 0.3f, PoleSize), PositivePole);
        door.leftPoleParent = left.GameObject;
        door.rightPoleParent = right.GameObject;
        door.doorBoardParent = board.GameObject;
        door.doorPlaneParent = plane.GameObject;
        door.leftPoleMeshRenderer = left;
        door.rightPoleMeshRenderer = right;
        door.doorBoardMeshRenderer = board;
        door.doorPlaneMeshRenderer = plane;
        door.multiplierNotchMeshRenderer = notch;

        var canvas = WorldLabels.Canvas(root, "Texts", new Vector3(0f, 0f, -0.25f), DoorWidth, DoorHeight + 1f);
        door.doorValueText = WorldLabels.Label(canvas, "Value", new Vector2(0f, 180f), new Vector2(300f, 120f), 110f);
        door.doorTitleText = WorldLabels.Label(canvas, "Title", new Vector2(0f, DoorHeight * 100f + 35f), new Vector2(w * 100f, 60f), 44f);
        door.doorMultiplierText = WorldLabels.Label(canvas, "Multiplier", new Vector2(0f, DoorHeight * 100f + 85f), new Vector2(90f, 30f), 26f);

        // Bullets and the player are told apart by their own layers; the door's triggers stay on the default one.
        var bulletTrigger = MeshChild.Trigger(root, "BulletTrigger", new Vector3(0f, DoorHeight / 2f, 0f), new Vector3(w + PoleSize, DoorHeight + 1f, 0.4f)).GameObject;
        door.bulletDetector = bulletTrigger.AddComponent<BulletDetector>();
        // Every roll that reaches a door pops a hit word (and every 20th word a critical).
        door.bulletDetector.canSpawnText = true;
        var playerTrigger = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, DoorHeight / 2f, 0.3f), new Vector3(w - PoleSize, DoorHeight, 0.2f)).GameObject;
        door.playerDetector = playerTrigger.AddComponent<PlayerDetector>();

        door.HaveObstacle = options.obstacle is not null;
        door.ObstacleHitCount = options.obstacleHealth;
        door.obstacleType = options.obstacle ?? UpgradeDoorObstacleType.Wood;
        door.obstacleAdapter = BuildObstacle(root, door, options);
        if (door.obstacleAdapter is DoorObstacleIronDoorAdapter iron) door.ironDoorObstacleAdapter = iron;
        else door.defaultObstacleAdapter = door.obstacleAdapter;

        if (options.range > 0) door.doorGroundRangeController = BuildStrip(root, door, options.range, w);
        return door;
    }

    /// <summary>Two doors side by side, <see cref="PairOffset"/> either side of the pair's centre.</summary>
    public static DualUpgradeDoor BuildDualDoor(DoorOptions left, DoorOptions right, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("DualUpgradeDoor") : parent.CreateChild("DualUpgradeDoor");
        var pair = root.AddComponent<DualUpgradeDoor>();
        pair.upgradeDoorLeft = BuildDoor(left, root);
        pair.upgradeDoorLeft.Transform.LocalPosition = new Vector3(-PairOffset, 0f, 0f);
        pair.upgradeDoorRight = BuildDoor(right, root);
        pair.upgradeDoorRight.Transform.LocalPosition = new Vector3(PairOffset, 0f, 0f);
        return pair;
    }

    private static DoorObstacleAdapter BuildObstacle(GameObject doorRoot, UpgradeDoor door, DoorOptions options)
    {
        var go = doorRoot.CreateChild("Obstacle");
        bool iron = options.obstacle == UpgradeDoorObstacleType.IronDoor;
        DoorObstacleAdapter adapter = iron ? go.AddComponent<DoorObstacleIronDoorAdapter>() : go.AddComponent<DoorObstacleAdapter>();
        adapter.door = door;
        adapter.hitSfx = options.obstacle == UpgradeDoorObstacleType.IronDoor ? SfxLibrary.IronHit() : SfxLibrary.WoodHit();
        var spawnRoot = go.CreateChild("SpawnRoot");
        adapter.SpawnRoot = spawnRoot.Transform;
        adapter.obstacleParent = spawnRoot.Transform;
        if (options.obstacle is not { } type) return adapter;

        adapter.popOrdered = type == UpgradeDoorObstacleType.Wood;
        float inner = options.width - PoleSize;
        switch (type)
        {
            case UpgradeDoorObstacleType.Wood:
                // Planks across the door, falling from the top down.
                for (int row = 0; row < 5; row++)
                    Piece(spawnRoot, "Plank", new Vector3(0f, 0.3f + row * 0.6f, -0.1f), new Vector3(inner, 0.5f, 0.15f), WoodMaterial, null);
                break;
            case UpgradeDoorObstacleType.Brick:
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 3; col++)
                    {
                        float bw = inner / 3f;
                        float x = -inner / 2f + bw * (col + 0.5f) + (row % 2 == 0 ? 0f : bw * 0.15f);
                        Piece(spawnRoot, "Brick", new Vector3(x, 0.375f + row * 0.75f, -0.1f), new Vector3(bw * 0.95f, 0.7f, 0.3f), BrickMaterial, null);
                    }
                break;
            case UpgradeDoorObstacleType.IronDoor:
                for (int i = 0; i < IronPlateCount; i++)
                {
                    float h = DoorHeight / IronPlateCount;
                    var size = new Vector3(inner, h * 0.96f, 0.12f);
                    Piece(spawnRoot, "IronPlate", new Vector3(0f, h * (i + 0.5f), -0.1f), Vector3.One, IronMaterial, DentedPlate(size));
                }
                break;
        }

        var canvas = WorldLabels.Canvas(spawnRoot, "ObstacleText", new Vector3(0f, 0f, -0.35f), DoorWidth, DoorHeight + 1f);
        // Low on the obstacle, below the door's value, so the two numbers never overlap.
        adapter.obstacleText = WorldLabels.Label(canvas, "Health", new Vector2(0f, 62f), new Vector2(300f, 90f), 80f);
        return adapter;
    }

    private static DoorGroundRangeController BuildStrip(GameObject doorRoot, UpgradeDoor door, int range, float width)
    {
        var go = doorRoot.CreateChild("GroundRange");
        var strip = go.AddComponent<DoorGroundRangeController>();
        strip.upgradeDoor = door;
        strip.ObstacleAdapter = door.obstacleAdapter;
        strip.colliderRange = range;
        // The strip runs from the door towards the player.
        strip.rangeColliderSpawnZOffset = -1f;
        var scaleRoot = go.CreateChild("DetectorScaleRoot");
        strip.detectorScaleRoot = scaleRoot.Transform;
        var ground = MeshChild.Add(scaleRoot, "Ground", new Vector3(0f, 0.01f, -0.5f), new Vector3(width, 0.02f, 1f), StripMaterial);
        ground.SetSharedMaterial(1, StripGroundMaterial);
        strip.groundRenderer = ground;
        strip.colliderSpawnRoot = go.CreateChild("Colliders").Transform;
        strip.colliderSpawnRoot.LocalPosition = new Vector3(0f, 0.15f, -0.5f);

        // The template stays with the strip for re-laying it while editing.
        strip.rangeColliderPrefab = RangeCollider(GameObject.CreateTemplate("RangeCollider"), width);
        strip.LayOut(parent => RangeCollider(parent!.GameObject.CreateChild("RangeCollider"), width));
        return strip;
    }

    private static RangeColliderBase RangeCollider(GameObject go, float width)
    {
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, 0.3f, 1f);
        var collider = go.AddComponent<RangeColliderBase>();
        collider.bulletDetector = go.AddComponent<BulletDetector>();
        return collider;
    }

    // A plate whose first blend shape pushes its front face in: the dent the hits make.
    private static Mesh DentedPlate(Vector3 size)
    {
        var mesh = MeshBuilder.Cube(size);
        var vertices = mesh.Vertices;
        var deltas = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (v.Z > 0f) continue;
            float edge = 1f - Math.Clamp(MathF.Max(MathF.Abs(v.X) / (size.X / 2f), MathF.Abs(v.Y) / (size.Y / 2f)), 0f, 1f);
            deltas[i] = new Vector3(0f, 0f, size.Z * 0.8f * (0.4f + 0.6f * edge));
        }
        mesh.AddBlendShape(DentBlendShape, deltas);
        return mesh;
    }

    private static void Piece(GameObject parent, string name, Vector3 position, Vector3 size, Material material, Mesh? mesh)
    {
        var renderer = MeshChild.Add(parent, name, position, mesh is null ? size : Vector3.One, material, mesh);
        var go = renderer.GameObject;
        int layer = Physics.Settings.NameToLayer(PieceLayerName);
        if (layer >= 0) go.Layer = layer;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        if (mesh is not null) box.size = mesh.BoundsMax - mesh.BoundsMin;
        // Solid only once it falls; until then the door's own trigger takes the hits.
        box.Enabled = false;
        go.AddComponent<DoorObstaclePiece>();
    }
}
