using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// Builds star doors in code: the gate (poles, board, a violet panel) with the title and the fill bar on a world
/// canvas, the two triggers, and the rows of stars the door picks from: a dark mould per star and a gold star
/// that pops out of it when the star is lit.
/// </summary>
public static class StarDoorBuilder
{
    public const float DoorWidth = DoorBuilder.DoorWidth;
    public const float DoorHeight = DoorBuilder.DoorHeight;
    public const int MaxStars = 5;
    public const float StarRadius = 0.32f;
    public const string StarFillName = "Fill";

    /// <summary>Height of the row of stars above the road.</summary>
    public const float StarRowHeight = 2.1f;

    /// <summary>What one star door is.</summary>
    public sealed class StarDoorOptions
    {
        public UpgradeType type = UpgradeType.FireRate;
        public BulletHitType hitType = BulletHitType.HitCount;
        /// <summary>Stars lit from the start; null for none.</summary>
        public int? filled;
        /// <summary>The row asked of the catalogue.</summary>
        public int stars = 1;
        public DoorStarGroupCatalogue? groups;
        public StarValueCatalogue? values;
        public UpgradeDoorDescriptions? descriptions;
    }

    private static readonly Material Plane = new(new Color(0.55f, 0.3f, 0.95f, 0.5f), ShaderKind.Transparent, "StarDoorPlane");
    private static readonly Material Pole = new(new Color(0.38f, 0.16f, 0.75f, 1f), ShaderKind.Lit, "StarDoorPole");
    private static readonly Material Mold = new(new Color(0.16f, 0.12f, 0.26f, 1f), ShaderKind.Lit, "StarMold");
    private static readonly Material Gold = new(new Color(1f, 0.82f, 0.15f, 1f), ShaderKind.Unlit, "StarGold");
    private static readonly Color BarTrack = new(0.12f, 0.08f, 0.22f, 0.9f);
    private static readonly Color BarFill = new(1f, 0.8f, 0.15f, 1f);

    private static Mesh? _starMesh;

    /// <summary>A flat five-pointed star facing -z (the runner), one unit across point to point.</summary>
    public static Mesh StarMesh => _starMesh ??= BuildStarMesh(0.5f, 0.21f, 0.12f);

    /// <summary>A star door as a template of its own, or as a child of <paramref name="parent"/>.</summary>
    public static StarUpgradeDoor BuildDoor(StarDoorOptions options, GameObject? parent = null)
    {
        var root = parent is null ? GameObject.CreateTemplate("StarUpgradeDoor") : parent.CreateChild("StarUpgradeDoor");
        float half = DoorWidth / 2f;
        var door = root.AddComponent<StarUpgradeDoor>();
        door.playerEnterSfxData = SfxLibrary.DoorPass();
        door.bulletEnterSfxData = SfxLibrary.DoorHit();
        door.starActivatedSfxData = SfxLibrary.StarLit();
        door.upgradeType = options.type;
        door.bulletHitType = options.hitType;
        door.overrideFilledStar = options.filled is not null;
        door.overrideFilledStarCount = options.filled ?? 0;
        door.starGroupStarCount = options.stars;
        door.doorStarGroupCatalogue = options.groups;
        door.starValueCatalogue = options.values;
        door.upgradeDoorDescription = options.descriptions ?? DoorBuilder.Descriptions;
        door.starMoldMaterial = Mold;

        MeshChild.Add(root, "LeftPole", new Vector3(-half, DoorHeight / 2f, 0f), new Vector3(DoorBuilder.PoleSize, DoorHeight, DoorBuilder.PoleSize), Pole);
        MeshChild.Add(root, "RightPole", new Vector3(half, DoorHeight / 2f, 0f), new Vector3(DoorBuilder.PoleSize, DoorHeight, DoorBuilder.PoleSize), Pole);
        MeshChild.Add(root, "Board", new Vector3(0f, DoorHeight + 0.4f, 0f), new Vector3(DoorWidth + DoorBuilder.PoleSize, 0.8f, DoorBuilder.PoleSize), Pole);
        MeshChild.Add(root, "Plane", new Vector3(0f, DoorHeight / 2f, 0f), new Vector3(DoorWidth - DoorBuilder.PoleSize, DoorHeight, 0.05f), Plane);

        var stars = root.CreateChild("Stars");
        stars.Transform.LocalPosition = new Vector3(0f, StarRowHeight, -0.2f);
        door.starGroupParent = stars.Transform;

        var canvas = WorldLabels.Canvas(root, "Texts", new Vector3(0f, 0f, -0.25f), DoorWidth + 0.6f, DoorHeight + 1f);
        // The title is the door's number: large, on the board.
        door.doorTitleText = WorldLabels.Label(canvas, "Title", new Vector2(0f, DoorHeight * 100f + 40f), new Vector2(DoorWidth * 100f + 60f, 80f), 62f);
        door.fillImage = Bar(canvas);

        var bulletTrigger = MeshChild.Trigger(root, "BulletTrigger", new Vector3(0f, DoorHeight / 2f, 0f), new Vector3(DoorWidth + DoorBuilder.PoleSize, DoorHeight + 1f, 0.4f)).GameObject;
        door.bulletDetector = bulletTrigger.AddComponent<BulletDetector>();
        door.bulletDetector.canSpawnText = true;
        var playerTrigger = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, DoorHeight / 2f, 0.3f), new Vector3(DoorWidth - DoorBuilder.PoleSize, DoorHeight, 0.2f)).GameObject;
        door.playerDetector = playerTrigger.AddComponent<PlayerDetector>();
        return door;
    }

    // The bar under the stars: a dark track and a gold fill growing from the left.
    private static Image Bar(Canvas canvas)
    {
        var track = canvas.GameObject.CreateChild("FillTrack");
        var trackRect = RectTransform.Of(track);
        trackRect.anchorMin = trackRect.anchorMax = new Vector2(0.5f, 0f);
        trackRect.sizeDelta = new Vector2(DoorWidth * 100f - 80f, 34f);
        trackRect.anchoredPosition = new Vector2(0f, StarRowHeight * 100f - 70f);
        var back = track.AddComponent<Image>();
        back.color = BarTrack;
        back.sprite = UiSprite.Rounded(0.5f);
        back.raycastTarget = false;

        var fill = track.CreateChild("Fill");
        var fillRect = RectTransform.Of(fill);
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.sizeDelta = new Vector2(-8f, -8f);
        var image = fill.AddComponent<Image>();
        image.color = BarFill;
        image.sprite = UiSprite.Rounded(0.5f);
        image.fillMethod = ImageFillMethod.Horizontal;
        image.fillOrigin = FillOrigin.Left;
        image.fillAmount = 0f;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A row of <paramref name="starCount"/> stars, centred, as a template.</summary>
    public static DoorStarGroup BuildStarGroup(int starCount)
    {
        if (starCount < 0 || starCount > MaxStars) throw new ArgumentOutOfRangeException(nameof(starCount), $"A row holds 0 to {MaxStars} stars.");
        var root = GameObject.CreateTemplate($"StarGroup{starCount}");
        var group = root.AddComponent<DoorStarGroup>();
        float spacing = (DoorWidth - DoorBuilder.PoleSize) / MaxStars;
        var controller = StarController();
        for (int i = 0; i < starCount; i++)
        {
            var go = root.CreateChild("Star" + i);
            go.Transform.LocalPosition = new Vector3((i - (starCount - 1) / 2f) * spacing, 0f, 0f);
            var star = go.AddComponent<DoorStar>();
            var scale = new Vector3(StarRadius * 2f);
            star.moldRenderer = MeshChild.Add(go, "Mold", Vector3.Zero, scale, Mold, StarMesh);
            // Unlit until the animator pops it out of the mould.
            var fill = MeshChild.Add(go, StarFillName, new Vector3(0f, 0f, -0.05f), Vector3.Zero, Gold, StarMesh);
            fill.GameObject.Transform.LocalScale = Vector3.Zero;
            var animator = go.AddComponent<Animator>();
            animator.controller = controller;
            star.animator = animator;
            group.doorStarList.Add(star);
        }
        return group;
    }

    private static AnimatorController? _controller;

    // Idle leaves the gold star hidden; Activate pops it to full size and holds it there.
    private static AnimatorController StarController()
    {
        if (_controller is not null) return _controller;
        var controller = new AnimatorController("DoorStar");
        controller.AddState("Idle");
        var pop = new AnimationClip("StarActivate");
        float size = StarRadius * 2f;
        pop.Track(ClipProperty.LocalScale, StarFillName, KeyInterpolation.Smooth)
            .AddKey(0f, Vector3.Zero)
            .AddKey(0.15f, new Vector3(size * 1.3f))
            .AddKey(0.3f, new Vector3(size));
        controller.AddState(DoorStar.ActivateStateName, pop);
        controller.defaultState = "Idle";
        return _controller = controller;
    }

    // Ten points round the middle, outer and inner in turn, front and back faces fanned from the middle, and sides.
    private static Mesh BuildStarMesh(float outer, float inner, float depth)
    {
        const int points = 10;
        float front = -depth / 2f, back = depth / 2f;
        var rim = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI * 2f / points;
            float r = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();

        // Faces: the rim runs anticlockwise seen from -z, so the front fan is wound the other way.
        foreach (var (z, n) in new[] { (front, -Vector3.UnitZ), (back, Vector3.UnitZ) })
        {
            int centre = vertices.Count;
            vertices.Add(new Vector3(0f, 0f, z));
            normals.Add(n);
            for (int i = 0; i < points; i++)
            {
                vertices.Add(new Vector3(rim[i], z));
                normals.Add(n);
            }
            for (int i = 0; i < points; i++)
            {
                int a = centre + 1 + i, b = centre + 1 + (i + 1) % points;
                if (n.Z < 0f) indices.AddRange([centre, b, a]);
                else indices.AddRange([centre, a, b]);
            }
        }
        for (int i = 0; i < points; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % points];
            var d = q - p;
            var n = Vector3.Normalize(new Vector3(d.Y, -d.X, 0f));
            int at = vertices.Count;
            vertices.AddRange([new Vector3(p, front), new Vector3(q, front), new Vector3(q, back), new Vector3(p, back)]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([at, at + 1, at + 3, at + 1, at + 2, at + 3]);
        }
        return new Mesh("Star", vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
