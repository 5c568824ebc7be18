/*
 * Assembles gameplay nodes out of trigger boxes, box meshes and behaviour components. Each public
 * method creates a child of the parent, adds the behaviour that gives the object its effect, fills
 * that behaviour's fields, and returns the behaviour rather than the node. PlayerTrigger and
 * Sparks do the wiring that several of them share, and the static materials are shared by all the
 * objects built. No gameplay runs during a build: the components act later, through the detectors
 * and references given to them here. ObstacleHitCounter is one such component, attached by
 * Breakable to keep its label in step with the obstacle's remaining hits.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// Builds the small road objects in code: speed zones, ramps with their platform, drops, mode switches, lane
/// blocks, bumps, walls of pieces, component obstacles and count pickups. Each is a child of the given parent (a
/// level template) at the road's height; the caller places it.
/// </summary>
public static class RoadObjectBuilder
{
    /// <summary>
    /// Measured along the road, not along the tilted surface. Ramp also uses it as the z where the
    /// platform begins, so slope and deck meet for any height.
    /// </summary>
    public const float RampLength = 5f;
    public const float BlockHeight = 1.4f;
    public const float BlockDepth = 0.6f;
    public const float WallHeight = 1.8f;
    public const float WallDepth = 0.5f;
    public const float BumpHeight = 0.25f;
    public const float CollectableSize = 1f;
    public const float BreakableHeight = 1.6f;
    /// <summary>
    /// Wall looks this name up at build time. If the lookup gives a negative index, the pieces keep
    /// the layer they were created with.
    /// </summary>
    public const string WallPieceLayerName = "WallPiece";

    /// <summary>
    /// The materials are created once for the class and passed to each build, so building more
    /// objects creates no more materials.
    /// </summary>
    private static readonly Material BoostMaterial = new(new Color(0.2f, 0.95f, 0.45f, 0.75f), ShaderKind.Transparent, "SpeedZone");
    private static readonly Material SlowMaterial = new(new Color(0.35f, 0.55f, 1f, 0.45f), ShaderKind.Transparent, "SlowZone");
    // Unlit: a slope facing the runner sits in the shade of the light, and it must read as the way up.
    private static readonly Material RampMaterial = new(new Color(1f, 0.72f, 0.1f, 1f), ShaderKind.Unlit, "Ramp");
    private static readonly Material PlatformMaterial = new(new Color(0.5f, 0.52f, 0.6f, 1f), ShaderKind.Lit, "Platform");
    private static readonly Material EdgeArrowMaterial = new(new Color(1f, 1f, 1f, 1f), ShaderKind.Unlit, "RampArrow");
    private static readonly Material EdgeMaterial = new(new Color(1f, 0.75f, 0.15f, 1f), ShaderKind.Lit, "PlatformEdge");
    private static readonly Material BlockMaterial = new(new Color(0.95f, 0.15f, 0.15f, 1f), ShaderKind.Lit, "Block");
    private static readonly Material BlockStripeMaterial = new(new Color(1f, 1f, 1f, 1f), ShaderKind.Lit, "BlockStripe");
    private static readonly Material BumpMaterial = new(new Color(1f, 0.85f, 0.2f, 1f), ShaderKind.Lit, "Bump");
    private static readonly Material WallPieceMaterial = new(new Color(0.85f, 0.45f, 0.25f, 1f), ShaderKind.Lit, "WallPiece");
    private static readonly Material BreakableMaterial = new(new Color(0.6f, 0.25f, 0.75f, 1f), ShaderKind.Lit, "Breakable");
    private static readonly Material ItemMaterial = new(new Color(1f, 0.9f, 0.3f, 1f), ShaderKind.Lit, "BreakableItem");
    private static readonly Material PositiveMaterial = new(new Color(0.2f, 0.9f, 0.4f, 1f), ShaderKind.Lit, "CollectablePositive");
    private static readonly Material NegativeMaterial = new(new Color(0.95f, 0.2f, 0.25f, 1f), ShaderKind.Lit, "CollectableNegative");
    /// <summary>
    /// Used for every spark system; the systems differ only in the start colour handed to Sparks.
    /// </summary>
    private static readonly Material SparkMaterial = new(new Color(1f, 0.9f, 0.5f, 1f), ShaderKind.Unlit, "ObstacleSpark");
    private static readonly Material ModeMaterial = new(new Color(0.8f, 0.8f, 0.85f, 0.35f), ShaderKind.Transparent, "ModeSwitch");

    /// <summary>A road-wide boost strip <paramref name="length"/> long, centred on its node.</summary>
    public static SpeedZoneInteractable SpeedZone(GameObject parent, float power, float duration, float length)
    {
        var go = parent.CreateChild("SpeedZone");
        var zone = go.AddComponent<SpeedZoneInteractable>();
        zone.power = power;
        zone.duration = duration;
        // Centred at half its height, so the trigger stands on the road from 0 to 2 and covers the
        // same length as the visible strip.
        zone.playerDetector = PlayerTrigger(go, new Vector3(0f, 1f, 0f), new Vector3(LevelData.RoadWidth, 2f, length));
        // At 0.03 thick and centred at 0.02, the strip's underside is 0.005 above the road, which
        // keeps the two surfaces from flickering through each other.
        MeshChild.Add(go, "Strip", new Vector3(0f, 0.02f, 0f), new Vector3(LevelData.RoadWidth, 0.03f, length), BoostMaterial);
        // Chevrons pointing ahead, one per two units.
        for (float z = -length / 2f + 1f; z < length / 2f; z += 2f)
        {
            // The two bars take opposite turns to lean together into one arrowhead. The first pair
            // is 1 unit in from the near end: a length of 6 gives pairs at -2, 0 and 2, while a
            // length of 1 or less gives none.
            MeshChild.Add(go, "Chevron", new Vector3(-0.6f, 0.05f, z), new Vector3(0.25f, 0.04f, 1.4f), EdgeArrowMaterial).Transform.LocalRotation = Rotation.Euler(0f, 35f, 0f);
            MeshChild.Add(go, "Chevron", new Vector3(0.6f, 0.05f, z), new Vector3(0.25f, 0.04f, 1.4f), EdgeArrowMaterial).Transform.LocalRotation = Rotation.Euler(0f, -35f, 0f);
        }
        return zone;
    }

    /// <summary>A road-wide zone <paramref name="length"/> long, centred on its node, that holds the runner at <paramref name="speed"/>.</summary>
    public static SpeedOverrideZoneInteractable SlowZone(GameObject parent, float speed, float length)
    {
        var go = parent.CreateChild("SlowZone");
        var zone = go.AddComponent<SpeedOverrideZoneInteractable>();
        zone.speedValue = speed;
        zone.playerDetector = PlayerTrigger(go, new Vector3(0f, 1.5f, 0f), new Vector3(LevelData.RoadWidth, 3f, length));
        MeshChild.Add(go, "Deck", new Vector3(0f, 0.02f, 0f), new Vector3(LevelData.RoadWidth, 0.03f, length), SlowMaterial);
        return zone;
    }

    /// <summary>
    /// A road-wide ramp at its node and the raised platform the jump lands on <paramref name="landing"/> along: the
    /// deck runs from the ramp's top to <paramref name="platformEnd"/> (along the road from the node) at <paramref name="height"/>.
    /// </summary>
    public static RampInteractable Ramp(GameObject parent, float offset, float height, float landing, float platformEnd, bool changeCamera)
    {
        var go = parent.CreateChild("Ramp");
        var ramp = go.AddComponent<RampInteractable>();
        ramp.rampOffset = offset;
        ramp.changeCamera = changeCamera;
        // An empty marker for the ramp to aim at. As a child of the ramp node it moves along when
        // the caller places the ramp, so landing is counted from the ramp's foot.
        var target = go.CreateChild("Landing");
        target.Transform.LocalPosition = new Vector3(0f, height, landing);
        ramp.targetTransform = target.Transform;
        // Covers only the first half unit of the slope, z 0 to 0.5, so the runner is detected at
        // the foot of the ramp and not along its whole length.
        ramp.playerDetector = PlayerTrigger(go, new Vector3(0f, 1f, 0.25f), new Vector3(LevelData.RoadWidth, 2f, 0.5f));

        // The slope: a tilted slab from the road up to the deck.
        float slope = MathF.Sqrt(RampLength * RampLength + height * height);
        float angle = MathF.Atan2(height, RampLength) * 180f / MathF.PI;
        // A box turns about its middle, so it is placed halfway along and halfway up; the negative
        // pitch then lifts the far end to the deck.
        MeshChild.Add(go, "Slope", new Vector3(0f, height / 2f, RampLength / 2f), new Vector3(LevelData.RoadWidth, 0.2f, slope), RampMaterial)
            .Transform.LocalRotation = Rotation.Euler(-angle, 0f, 0f);
        // Arrows up the slope.
        for (int i = 0; i < 2; i++)
        {
            // Gives 0.3 and 0.7 of the way up, which is z 1.5 and 3.5. Height and z use the same
            // fraction, so the arrows follow the slope, and the extra 0.12 raises them over the
            // slab's half thickness of 0.1.
            float t = 0.3f + 0.4f * i;
            var at = new Vector3(0f, height * t + 0.12f, RampLength * t);
            MeshChild.Add(go, "Arrow", at + new Vector3(-0.45f, 0f, 0f), new Vector3(0.25f, 0.04f, 1.3f), EdgeArrowMaterial).Transform.LocalRotation = Rotation.Euler(-angle, 35f, 0f);
            MeshChild.Add(go, "Arrow", at + new Vector3(0.45f, 0f, 0f), new Vector3(0.25f, 0.04f, 1.3f), EdgeArrowMaterial).Transform.LocalRotation = Rotation.Euler(-angle, -35f, 0f);
        }
        // platformEnd counts from the ramp's node, so the ramp's own run is taken off: an end of
        // 20 leaves a deck of 15, from z 5 to 20. platformEnd must be greater than RampLength for
        // the deck to have a positive length.
        float deck = platformEnd - RampLength;
        // A solid box from the road up, with its top exactly at height, level with the Landing
        // marker.
        MeshChild.Add(go, "Platform", new Vector3(0f, height / 2f, RampLength + deck / 2f), new Vector3(LevelData.RoadWidth, height, deck), PlatformMaterial);
        // Marks the last 0.6 units of the deck, ending flush with the platform.
        MeshChild.Add(go, "Edge", new Vector3(0f, height + 0.02f, platformEnd - 0.3f), new Vector3(LevelData.RoadWidth, 0.04f, 0.6f), EdgeMaterial);
        return ramp;
    }

    /// <summary>A road-wide drop to <paramref name="height"/>; its trigger reaches up to any platform.</summary>
    public static DropInteractable Drop(GameObject parent, float height)
    {
        var go = parent.CreateChild("Drop");
        var drop = go.AddComponent<DropInteractable>();
        var target = go.CreateChild("Target");
        // Relative to the drop's node, so 0 means the level at which the caller places the drop.
        target.Transform.LocalPosition = new Vector3(0f, height, 0f);
        drop.targetTransform = target.Transform;
        // Spans 0 to 8 above the node, so a runner on a platform is caught as well as one on the
        // road. The drop has no mesh, only this thin slice.
        drop.playerDetector = PlayerTrigger(go, new Vector3(0f, 4f, 0f), new Vector3(LevelData.RoadWidth, 8f, 0.5f));
        return drop;
    }

    /// <summary>A road-wide line that switches the game state to <paramref name="state"/>.</summary>
    public static PlayerModeSwitcherInteractable ModeSwitch(GameObject parent, GameState state)
    {
        var go = parent.CreateChild("ModeSwitch");
        var zone = go.AddComponent<PlayerModeSwitcherInteractable>();
        zone.targetGameState = state;
        // The trigger is 6 high although the line is flat, so a runner above the road still
        // crosses it.
        zone.playerDetector = PlayerTrigger(go, new Vector3(0f, 3f, 0f), new Vector3(LevelData.RoadWidth, 6f, 0.5f));
        MeshChild.Add(go, "Line", new Vector3(0f, 0.03f, 0f), new Vector3(LevelData.RoadWidth, 0.03f, 0.3f), ModeMaterial);
        return zone;
    }

    /// <summary>A striped block <paramref name="width"/> wide that knocks the runner back.</summary>
    public static DefaultObstacle Block(GameObject parent, float width)
    {
        var go = parent.CreateChild("Block");
        var block = go.AddComponent<DefaultObstacle>();
        // The same box as the visible body, so the hit matches what is seen. Change the two
        // together.
        block.playerDetector = PlayerTrigger(go, new Vector3(0f, BlockHeight / 2f, 0f), new Vector3(width, BlockHeight, BlockDepth));
        MeshChild.Add(go, "Body", new Vector3(0f, BlockHeight / 2f, 0f), new Vector3(width, BlockHeight, BlockDepth), BlockMaterial);
        // Set just outside the face on the -z side, which the runner meets first; inside the body
        // it would be hidden.
        MeshChild.Add(go, "Stripe", new Vector3(0f, BlockHeight * 0.6f, -BlockDepth / 2f - 0.01f), new Vector3(width, 0.2f, 0.02f), BlockStripeMaterial);
        block.playerEnterParticle = Sparks(go, "HitSparks", new Vector3(0f, 1f, 0f), BlockMaterial.Color);
        return block;
    }

    /// <summary>A low hump <paramref name="width"/> wide the runner hops over once.</summary>
    public static BumpObstacle Bump(GameObject parent, float width)
    {
        var go = parent.CreateChild("Bump");
        var bump = go.AddComponent<BumpObstacle>();
        // Four times as high as the hump itself, so detection does not depend on the runner's feet
        // touching the low mesh.
        bump.playerDetector = PlayerTrigger(go, new Vector3(0f, 0.5f, 0f), new Vector3(width, 1f, 0.6f));
        MeshChild.Add(go, "Hump", new Vector3(0f, BumpHeight / 2f, 0f), new Vector3(width, BumpHeight, 0.6f), BumpMaterial);
        return bump;
    }

    /// <summary>A wall <paramref name="width"/> wide of <paramref name="rows"/> × <paramref name="columns"/> pieces that bullets knock out.</summary>
    public static WallObstacle Wall(GameObject parent, float width, int rows, int columns)
    {
        var go = parent.CreateChild("Wall");
        var wall = go.AddComponent<WallObstacle>();
        // One trigger covers the whole wall for the runner; bullets are detected piece by piece
        // below.
        wall.playerDetector = PlayerTrigger(go, new Vector3(0f, WallHeight / 2f, 0f), new Vector3(width, WallHeight, WallDepth));
        int layer = LayerMask.NameToLayer(WallPieceLayerName);
        // Pieces divide the wall evenly. A width of 6 in 4 columns gives 1.5 each, centred at
        // -2.25, -0.75, 0.75 and 2.25. With zero rows or columns the float division does not throw
        // and the loops add nothing, leaving a wall with only its player trigger.
        float pw = width / columns;
        float ph = WallHeight / rows;
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                var pieceGo = go.CreateChild("Piece");
                if (layer >= 0) pieceGo.Layer = layer;
                pieceGo.Transform.LocalPosition = new Vector3(-width / 2f + pw * (col + 0.5f), ph * (row + 0.5f), 0f);
                var body = pieceGo.AddComponent<Rigidbody>();
                // Kinematic, so gravity and forces leave the piece in place for as long as this
                // stays set.
                body.isKinematic = true;
                var box = pieceGo.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // Slightly smaller than the cell so that neighbours do not touch and the joints
                // show: a 1.5 wide cell holds a 1.44 wide piece. The visible box below uses the
                // same size.
                box.size = new Vector3(pw * 0.96f, ph * 0.94f, WallDepth);
                var piece = pieceGo.AddComponent<WallObstaclePiece>();
                piece.rigidbody = body;
                piece.boxCollider = box;
                // The link is kept both ways: the piece knows its wall here, and the wall lists
                // the piece at the end of the loop. A piece missing either link would be only half
                // connected.
                piece.wallObstacle = wall;
                piece.bulletDetector = pieceGo.AddComponent<BulletDetector>();
                var looks = MeshChild.Add(pieceGo, "Looks", Vector3.Zero, new Vector3(pw * 0.96f, ph * 0.94f, WallDepth), WallPieceMaterial);
                // The layer is set on each node separately, so the mesh child needs it as well as
                // the piece.
                if (layer >= 0) looks.GameObject.Layer = layer;
                // The order is bottom row first, left to right, so a piece's index is row *
                // columns + col.
                wall.wallObstaclePieceList.Add(piece);
            }
        return wall;
    }

    /// <summary>
    /// A component obstacle <paramref name="width"/> wide that knocks the runner back until <paramref name="hits"/>
    /// bullets close it: each of the first hits throws one of <paramref name="items"/> loose items off its top, sparks
    /// fly where bullets hit, a counter shows the hits left, and at the close its body goes.
    /// </summary>
    public static ObstacleDefault Breakable(GameObject parent, float width, int hits, int items)
    {
        var go = parent.CreateChild("Breakable");
        var obstacle = go.AddComponent<ObstacleDefault>();
        obstacle.canBulletHitToClose = true;
        // ObstacleHitCounter reads this same field back as the number of hits left.
        obstacle.bulletHitCount = hits;
        var size = new Vector3(width, BreakableHeight, 0.8f);
        // Reaches 0.6 above the body, to 2.2, so that shots at the items standing on top count
        // too. The player trigger below stops at the body's own height.
        var bulletGo = MeshChild.Trigger(go, "BulletTrigger", new Vector3(0f, size.Y / 2f + 0.3f, 0f), new Vector3(width, size.Y + 0.6f, 0.8f)).GameObject;
        obstacle.bulletDetector = bulletGo.AddComponent<BulletDetector>();
        obstacle.playerDetector = PlayerTrigger(go, new Vector3(0f, size.Y / 2f, 0f), size);

        // Holds everything that must go together at the close: the body, the items still on it and
        // the label.
        var bodyRoot = go.CreateChild("BodyRoot");
        var closed = go.CreateChild("Closed");
        // An object under an inactive parent is inactive too, so moving BodyRoot under this node
        // hides it. The parent setter below receives the two as target and killParent.
        closed.SetActive(false);
        var body = MeshChild.Add(bodyRoot, "Body", new Vector3(0f, size.Y / 2f, 0f), size, BreakableMaterial);
        var effector = body.GameObject.AddComponent<HitEffector>();
        // Points at the body mesh alone; the items and the label are its siblings, so scaling the
        // body does not stretch them.
        effector.hitPoint = body.Transform;
        effector.hitScaleMultiplier = 1.06f;
        effector.hitDuration = 0.06f;
        obstacle.hitEffectorList.Add(effector);

        // Each module needs its obstacleBase set by hand, here and for the others below.
        go.AddComponent<ObstacleImpactModule>().obstacleBase = obstacle;

        var thrower = go.AddComponent<ObstacleObjectThrower>();
        thrower.obstacleBase = obstacle;
        thrower.force = 10f;
        // For throwing everything at the close: in front of the items, clear of the thrower's own node.
        var killCenter = go.CreateChild("KillCenter");
        // At 1.4 high and z -0.5, against items at 1.8 and z 0, so the direction from here to the
        // items runs upward and away from the runner.
        killCenter.Transform.LocalPosition = new Vector3(0f, size.Y - 0.2f, -0.5f);
        thrower.killCenter = killCenter.Transform;
        // Max keeps the divisor at 1 or more when there are no items. Three items on a width of 3
        // get a step of 1 and stand at -1, 0 and 1.
        float step = width / MathF.Max(1, items);
        for (int i = 0; i < items; i++)
        {
            var item = bodyRoot.CreateChild("Item");
            // The 0.35 cubes are centred 0.2 above the body, so they rest just clear of its top
            // instead of cutting into it.
            item.Transform.LocalPosition = new Vector3(-width / 2f + step * (i + 0.5f), size.Y + 0.2f, 0f);
            var itemBody = item.AddComponent<Rigidbody>();
            // Keeps the item still on top of the body until it is thrown.
            itemBody.isKinematic = true;
            MeshChild.Add(item, "Looks", Vector3.Zero, new Vector3(0.35f, 0.35f, 0.35f), ItemMaterial);
            thrower.itemList.Add(itemBody);
        }

        var particles = go.AddComponent<ObstacleParticlePlayer>();
        particles.obstacleBase = obstacle;
        // Placed in front of the body's near face at -0.4, so the sparks are not hidden inside it.
        particles.bulletHitParticleList.Add(Sparks(go, "BulletSparks", new Vector3(0f, 1f, -0.5f), SparkMaterial.Color));
        particles.playerHitParticleList.Add(Sparks(go, "PlayerSparks", new Vector3(0f, 1f, 0f), BreakableMaterial.Color));

        var parentSetter = go.AddComponent<ObstacleParentSetter>();
        parentSetter.obstacleBase = obstacle;
        parentSetter.target = bodyRoot.Transform;
        parentSetter.killParent = closed.Transform;

        // Under BodyRoot so the label leaves with the body, and 0.05 in front of its near face so
        // the text is not buried.
        var canvas = WorldLabels.Canvas(bodyRoot, "Texts", new Vector3(0f, 0f, -0.45f), width, size.Y);
        // Sits on the root, not under BodyRoot, so the component itself stays in place when the
        // body is moved.
        var counter = go.AddComponent<ObstacleHitCounter>();
        counter.obstacleBase = obstacle;
        // Label measures are hundredths of a world unit, so width * 100 spans the whole canvas.
        // The height is half the body's less half the label's 90: 1.6 * 50 - 45 = 35.
        counter.countText = WorldLabels.Label(canvas, "HitsLeft", new Vector2(0f, size.Y * 50f - 45f), new Vector2(width * 100f, 90f), 80f);
        return obstacle;
    }

    /// <summary>A count pickup: green when the count is 0 or more, red below, the count written above it.</summary>
    public static DefaultCollectable Collectable(GameObject parent, float count, bool interactBullet, string prefix, string suffix)
    {
        var go = parent.CreateChild("Collectable");
        var collectable = go.AddComponent<DefaultCollectable>();
        collectable.count = count;
        collectable.interactBullet = interactBullet;
        collectable.prefix = prefix;
        collectable.suffix = suffix;
        var size = new Vector3(CollectableSize, CollectableSize, CollectableSize);
        collectable.playerDetector = PlayerTrigger(go, new Vector3(0f, 0.8f, 0f), new Vector3(CollectableSize, 1.6f, CollectableSize));
        // Wider and taller than the player trigger, which makes the pickup easier to shoot than to
        // touch. It is built whatever interactBullet says; the flag is only passed on to the
        // collectable.
        var bulletGo = MeshChild.Trigger(go, "BulletTrigger", new Vector3(0f, 1.2f, 0f), new Vector3(CollectableSize + 0.4f, 2f, CollectableSize)).GameObject;
        collectable.bulletDetector = bulletGo.AddComponent<BulletDetector>();
        // Both looks are built whatever the count, and neither is hidden here; the collectable
        // gets references to both.
        var positive = go.CreateChild("Positive");
        // Turned on two axes so the cube reads as a gem. Its half diagonal is about 0.69, so
        // centred at 0.8 it stays above the road at any angle.
        MeshChild.Add(positive, "Gem", new Vector3(0f, 0.8f, 0f), size * 0.8f, PositiveMaterial).Transform.LocalRotation = Rotation.Euler(45f, 0f, 45f);
        var negative = go.CreateChild("Negative");
        MeshChild.Add(negative, "Gem", new Vector3(0f, 0.8f, 0f), size * 0.8f, NegativeMaterial).Transform.LocalRotation = Rotation.Euler(45f, 0f, 45f);
        collectable.positiveObject = positive;
        collectable.negativeObject = negative;
        // Attached to the root, not to either look, so one label serves both signs.
        var canvas = WorldLabels.Canvas(go, "Texts", new Vector3(0f, 1.5f, 0f), 2f, 1f);
        collectable.countTextList.Add(WorldLabels.Label(canvas, "Count", new Vector2(0f, 45f), new Vector2(200f, 90f), 80f));
        return collectable;
    }

    /// <summary>
    /// Puts the detector on the trigger's own child node and returns it, ready to be stored in the
    /// owner's playerDetector field.
    /// </summary>
    private static PlayerDetector PlayerTrigger(GameObject parent, Vector3 at, Vector3 size) =>
        MeshChild.Trigger(parent, "PlayerTrigger", at, size).GameObject.AddComponent<PlayerDetector>();

    private static ParticleSystem Sparks(GameObject parent, string name, Vector3 at, Color colour)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = at;
        var sparks = go.AddComponent<ParticleSystem>();
        // Nothing shows until the component holding the system plays it.
        sparks.playOnAwake = false;
        sparks.loop = false;
        sparks.duration = 0.3f;
        // With no steady rate, the single burst of 10 at time 0 is the whole effect.
        sparks.rateOverTime = 0f;
        sparks.bursts = new[] { new ParticleBurst(0f, 10) };
        // Leaves room for two overlapping bursts, 20 particles; a third within the 0.35 second
        // lifetime would reach the cap.
        sparks.maxParticles = 24;
        sparks.startLifetime = 0.35f;
        sparks.startSpeed = 4f;
        sparks.startSize = 0.15f;
        sparks.startColor = colour;
        sparks.gravityModifier = 1f;
        sparks.material = SparkMaterial;
        return sparks;
    }
}

/// <summary>Writes how many bullet hits a component obstacle still needs.</summary>
public class ObstacleHitCounter : ObstacleComponent
{
    public Text? countText;

    /// <summary>
    /// Shows the full count before the first hit. Breakable sets obstacleBase and countText after
    /// adding the component, so both must be in place by the time this runs.
    /// </summary>
    protected override void Start() => Write();

    /// <summary>
    /// The number is read from the obstacle, not counted here, so the label shows the new value
    /// only if bulletHitCount has been lowered before this call.
    /// </summary>
    public override void BulletHit(Bullet bullet) => Write();

    public override void Kill()
    {
        // Hides the label instead of destroying it, so the reference remains usable.
        if (countText.IsAlive()) countText!.GameObject.SetActive(false);
    }

    private void Write()
    {
        // Writes nothing while the text or the obstacle is missing. Max keeps the label from going
        // negative: a count of -1 is shown as 0.
        if (countText.IsAlive() && obstacleBase is not null) countText!.SetNumber(Math.Max(0, obstacleBase.bulletHitCount));
    }
}
