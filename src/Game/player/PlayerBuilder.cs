using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>
/// Builds the player template in code: the running root with its kinematic body, unit, manager and
/// costume controller; the steered body with the model node and the two soft colliders; the camera
/// follower; the gyro with the arm parents; one swerve controller each for body, camera follower and gyro;
/// the costume (ball, arms, gun mounts), gun and weapon-holder templates it uses; and the tape gun on the
/// body, the clock of all the player's fire, with its models and the cross-hair.
/// </summary>
public static class PlayerBuilder
{
    public const string TemplateName = "Player";
    public const string PlayerLayerName = "Player";
    public const string BulletLayerName = "Bullet";

    /// <summary>Lateral half-range of the steering: the road's half width less the body's.</summary>
    public const float DefaultXBound = LevelData.RoadHalfWidth - 0.5f;

    /// <summary>How many gun counts the costume has mount points for (1 to this).</summary>
    public const int MountedGunCounts = 4;

    private static readonly Material BodyMaterial = new(new Color(0.2f, 0.55f, 0.95f, 1f), ShaderKind.Lit, "PlayerBody");
    private static readonly Material BallMaterial = new(new Color(0.95f, 0.8f, 0.25f, 1f), ShaderKind.Lit, "PlayerBall");
    private static readonly Material ArmMaterial = new(new Color(0.15f, 0.4f, 0.8f, 1f), ShaderKind.Lit, "PlayerArm");
    private static readonly Material GunMaterial = new(new Color(0.25f, 0.25f, 0.28f, 1f), ShaderKind.Lit, "PlayerGun");
    private static readonly Material BarrelMaterial = new(new Color(0.9f, 0.35f, 0.2f, 1f), ShaderKind.Lit, "TapeGunBarrel");
    // The tape gun's level colour (stripe and muzzle ring): orange, green, blue, violet, red, then gold.
    private static readonly Material[] GunLevelMaterials =
    [
        BarrelMaterial,
        new(new Color(0.3f, 0.8f, 0.35f, 1f), ShaderKind.Lit, "TapeGunLevel1"),
        new(new Color(0.2f, 0.5f, 0.95f, 1f), ShaderKind.Lit, "TapeGunLevel2"),
        new(new Color(0.65f, 0.3f, 0.95f, 1f), ShaderKind.Lit, "TapeGunLevel3"),
        new(new Color(0.95f, 0.2f, 0.3f, 1f), ShaderKind.Lit, "TapeGunLevel4"),
        new(new Color(1f, 0.8f, 0.15f, 1f), ShaderKind.Lit, "TapeGunLevel5"),
    ];
    private static readonly Material SightMaterial = new(new Color(1f, 0.2f, 0.2f, 1f), ShaderKind.Unlit, "CrossAir");

    /// <summary>The experience levels the tape gun has a model of (0 to this); higher levels keep the last.</summary>
    public const int TapeGunModelLevels = 5;

    /// <summary>Mounts for mini guns on the tape gun.</summary>
    public const int MiniGunMounts = 4;

    /// <summary>The tuning the template is built with; every value has a playable default.</summary>
    public sealed class Options
    {
        public HorizontalSwerveSettings? swerveSettings;
        public CartesianGetter? roadProfile;
        public float xBound = DefaultXBound;
        public UnitSettings? unitSettings;
        public UnitBumpEffectSettings? bumpSettings;
        public GunSettings? gunSettings;
    }

    /// <summary>The player template; instantiate it into the level.</summary>
    public static PlayerManager Build(Options? options = null)
    {
        options ??= new Options();
        int playerLayer = Math.Max(0, LayerMask.NameToLayer(PlayerLayerName));

        var root = GameObject.CreateTemplate(TemplateName);
        root.Layer = playerLayer;
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        var steered = Child(root, "Body", Vector3.Zero, playerLayer);
        var model = Child(steered, "Model", Vector3.Zero, playerLayer);
        var inGame = Child(steered, "SoftColliderInGame", new Vector3(0f, 0.5f, 0f), playerLayer).AddComponent<CapsuleCollider>();
        inGame.isTrigger = true;
        inGame.radius = 0.4f;
        inGame.height = 1f;
        // The runner's probe: layered grounds open as it reaches their trigger.
        inGame.GameObject.AddComponent<CubeOpener>();
        AddCubeCloser(root, playerLayer);
        var bonus = Child(steered, "SoftColliderBonus", new Vector3(0f, 0.5f, 0f), playerLayer).AddComponent<BoxCollider>();
        bonus.isTrigger = true;
        bonus.size = new Vector3(1.6f, 1f, 1f);
        var textRoot = Child(steered, "TextSpawnRoot", new Vector3(0f, 2f, 0f), playerLayer);

        var follower = Child(root, "CameraFollower", Vector3.Zero, playerLayer);
        var gyro = Child(root, "Gyro", Vector3.Zero, playerLayer);
        var armOffset = Child(gyro, "ArmOffset", new Vector3(0f, 0.6f, 0f), playerLayer);
        var leftArmParent = Child(armOffset, "LeftArmParent", new Vector3(-0.15f, 0f, 0f), playerLayer);
        var rightArmParent = Child(armOffset, "RightArmParent", new Vector3(0.15f, 0f, 0f), playerLayer);

        var locomotion = root.AddComponent<UnitLocomotion>();
        locomotion.moveTransform = root.Transform;
        locomotion.checkTransform = steered.Transform;
        locomotion.bumpSettings = options.bumpSettings ?? new UnitBumpEffectSettings();
        locomotion.jumpSfxData = SfxLibrary.Jump();
        locomotion.fallSfxData = SfxLibrary.Fall();
        var unit = root.AddComponent<UnitManager>();
        unit.unitSettings = options.unitSettings ?? new PlayerUnitSettings();
        unit.unitLocomotion = locomotion;
        unit.isPlayer = true;

        var swerveSettings = options.swerveSettings ?? new HorizontalSwerveSettings { minDistanceToMove = 0.01f, minSwerveDelta = 5f };
        var profile = options.roadProfile ?? new CartesianGetter { MultiplierFactor = 0f, BetweenOffset = 0f };

        var player = root.AddComponent<PlayerManager>();
        player.cameraFollower = follower.Transform;
        player.unitManager = unit;
        player.TextSpawnRoot = textRoot.Transform;
        player.softColliderInGame = inGame;
        player.softColliderBonus = bonus;
        player.model = model.Transform;
        player.Gyro = gyro.Transform;
        player.leftArmParent = leftArmParent.Transform;
        player.rightArmParent = rightArmParent.Transform;
        player.armOffsetParent = armOffset.Transform;
        player.weaponHolderBlueprint = BuildWeaponHolder();

        // Controller 0 steers the body; the camera follower and the gyro follow it.
        foreach (var target in new[] { steered, follower, gyro })
        {
            var controller = root.AddComponent<HorizontalSwerveInputController>();
            controller.swerveSettings = swerveSettings;
            controller.XBound = options.xBound;
            controller.TargetTransform = target.Transform;
            controller.parentTransform = root.Transform;
            controller.Cartesian = profile;
            controller.rotateObject = target == steered;
            player.swerveInputController.Add(controller);
        }

        // The tape gun sits on the steered body, above the costume's guns, which take it as theirs.
        BuildTapeGun(steered, root, playerLayer);

        var costumes = root.AddComponent<PlayerCostumeController>();
        costumes.targetParent = model.Transform;
        costumes.playerData = new PlayerData { DefaultCostumeObject = BuildCostume(options.gunSettings ?? DefaultGunSettings()) };
        return player;
    }

    /// <summary>
    /// The probe that puts plain road back under layered grounds: a trigger as wide as the road, trailing
    /// <see cref="CubeOpener.CloserDistance"/> behind the runner, unsteered. Its own body keeps its contacts from
    /// counting as the runner's at doors and stacks it passes.
    /// </summary>
    private static void AddCubeCloser(GameObject root, int layer)
    {
        var closer = Child(root, "CubeCloser", new Vector3(0f, 0.5f, -CubeOpener.CloserDistance), layer);
        var body = closer.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var box = closer.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(LevelData.RoadWidth, 1f, 0.5f);
        closer.AddComponent<CubeOpener>().open = false;
    }

    /// <summary>
    /// The tape gun on <paramref name="body"/>: its mount, bonus offset and model nodes, the mini-gun mounts,
    /// a model per level and the cross-hair under <paramref name="root"/>.
    /// </summary>
    public static TapeWeaponController BuildTapeGun(GameObject body, GameObject root, int layer)
    {
        var tape = body.AddComponent<TapeWeaponController>();
        tape.upgradeSfxData = SfxLibrary.GunLevelUp();
        var mount = Child(body, "TapeGun", new Vector3(0f, 1.2f, 0.45f), layer);
        var offset = Child(mount, "BonusOffset", Vector3.Zero, layer);
        var modelRoot = Child(offset, "ModelRoot", Vector3.Zero, layer);
        tape.mainGunParent = mount.Transform;
        tape.bonusOffsetRoot = offset.Transform;
        tape.gunModelRoot = modelRoot.Transform;
        tape.gunModelCatalog = BuildTapeGunModels();
        for (int i = 0; i < MiniGunMounts; i++)
        {
            // Alternating sides, further out in pairs.
            float x = (i % 2 == 0 ? -1f : 1f) * (0.5f + 0.35f * (i / 2));
            tape.TapeMiniGunSpawnRootList.Add(Child(offset, "MiniGunMount" + i, new Vector3(x, 0.2f, 0f), layer).Transform);
        }
        tape.tapeMiniGunPrefab = BuildMiniGun();
        AddBonusFormations(tape, body, layer);

        var crossAir = Child(root, "CrossAir", Vector3.Zero, layer);
        var cross = crossAir.AddComponent<CrossAirController>();
        var sight = Child(crossAir, "Sight", new Vector3(0f, 1.2f, 10f), layer);
        var mark = Child(sight, "Mark", Vector3.Zero, layer);
        Looks(mark, Mesh.Cube, new Vector3(0.3f, 0.3f, 0.02f), SightMaterial);
        cross.followRoot = sight.Transform;
        cross.root = mark.Transform;
        cross.crossLayer = new LayerMask(SightMask());
        tape.crossAirRoot = crossAir;
        return tape;
    }

    /// <summary>Revolver levels a mini gun has a model of (0 to this); higher levels keep the last.</summary>
    public const int MiniGunModelLevels = 4;

    /// <summary>Sideways room between neighbours in a bonus formation.</summary>
    public const float FormationStep = 0.8f;

    /// <summary>
    /// Bonus formations for 1 to <see cref="MiniGunMounts"/> mini guns on <paramref name="body"/>: the main gun stays
    /// in the middle at its mount's height and the mini guns line up beside it, alternating sides, a little lower.
    /// </summary>
    public static void AddBonusFormations(TapeWeaponController tape, GameObject body, int layer)
    {
        var mount = tape.mainGunParent!.LocalPosition;
        var formations = Child(body, "BonusFormations", Vector3.Zero, layer);
        for (int k = 1; k <= MiniGunMounts; k++)
        {
            var group = Child(formations, "Formation" + k, Vector3.Zero, layer);
            var pattern = new TapeWeaponController.PositionPattern { MainGunPoint = Child(group, "Main", mount, layer).Transform };
            for (int i = 0; i < k; i++)
            {
                float x = (i % 2 == 0 ? -1f : 1f) * FormationStep * (1 + i / 2);
                pattern.Value.Add(Child(group, "Slot" + i, new Vector3(x, mount.Y - 0.2f, mount.Z), layer).Transform);
            }
            tape.bonusMiniSpawnnRootDict[k] = pattern;
        }
    }

    /// <summary>
    /// The mini gun a delivered drum becomes: a model per revolver level (tape level = level + 1), one muzzle and
    /// its own creator, which fires only when the mini gun's cycle says so.
    /// </summary>
    public static TapeMiniGunController BuildMiniGun()
    {
        var root = GameObject.CreateTemplate("TapeMiniGun");
        var mini = root.AddComponent<TapeMiniGunController>();
        var scale = Child(root, "Scale", Vector3.Zero, root.Layer);
        mini.ScaleRoot = scale.Transform;
        mini.gunModelRoot = Child(scale, "ModelRoot", Vector3.Zero, root.Layer).Transform;
        mini.gyro = Child(scale, "Gyro", Vector3.Zero, root.Layer).Transform;
        mini.muzzleList.Add(Child(scale, "Muzzle", new Vector3(0f, 0f, 0.4f), root.Layer).Transform);
        mini.bulletPrefab = BuildBullet();
        var holder = root.AddComponent<WeaponHolder>();
        var creator = root.AddComponent<BulletCreator>();
        // Only the mini gun's own cycle fires it: not a timer, not the main gun's shots.
        creator.isManuelShoot = true;
        creator.isPlayerCreator = false;
        creator.shootSfxData = SfxLibrary.Shot();
        holder.BulletCreator = creator;
        mini.weaponHolder = holder;

        var catalog = new TapeGunModelCatalog();
        for (int level = 0; level <= MiniGunModelLevels; level++)
        {
            var go = GameObject.CreateTemplate("TapeMiniGunModel" + level);
            var model = go.AddComponent<TapeGunModel>();
            model.TapeLevel = level + 1;
            model.BaseFireRate = 1f;
            model.MaxCapacity = 3 + level;
            var barrel = Child(go, "Barrel", Vector3.Zero, go.Layer);
            float radius = 0.07f + 0.015f * level;
            float length = 0.25f + 0.03f * level;
            var looks = Child(barrel, "Tube", new Vector3(0f, 0f, length * 0.5f), go.Layer);
            looks.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            Looks(looks, Mesh.Cylinder, new Vector3(radius * 2f, length * 0.5f, radius * 2f), BarrelMaterial);
            var stripe = Child(barrel, "Stripe", new Vector3(radius, 0f, length * 0.5f), go.Layer);
            Looks(stripe, Mesh.Cube, new Vector3(0.03f, 0.03f, length), GunMaterial);
            model.RotateRoot = barrel.Transform;
            catalog.tapeGunModelDict[level] = model;
        }
        mini.gunModelCatalog = catalog;
        return mini;
    }

    // Everything but the player itself and its bullets.
    private static int SightMask()
    {
        int mask = -1;
        int player = LayerMask.NameToLayer(PlayerLayerName);
        int bullet = LayerMask.NameToLayer(BulletLayerName);
        if (player >= 0) mask &= ~(1 << player);
        if (bullet >= 0) mask &= ~(1 << bullet);
        return mask;
    }

    /// <summary>
    /// One plain model per experience level 0 to <see cref="TapeGunModelLevels"/>: a barrel that grows with
    /// the level, whose tape level (the damage of each shot) is the level, at least 1.
    /// </summary>
    public static TapeGunModelCatalog BuildTapeGunModels()
    {
        var catalog = new TapeGunModelCatalog();
        for (int level = 0; level <= TapeGunModelLevels; level++)
        {
            var go = GameObject.CreateTemplate("TapeGunModel" + level);
            var model = go.AddComponent<TapeGunModel>();
            model.TapeLevel = Math.Max(1, level);
            model.BaseFireRate = 1f;
            model.MaxCapacity = 10 + 5 * level;
            var barrel = Child(go, "Barrel", Vector3.Zero, go.Layer);
            float radius = 0.12f + 0.03f * level;
            float length = 0.35f + 0.06f * level;
            var colour = GunLevelMaterials[Math.Min(level, GunLevelMaterials.Length - 1)];
            // The tubes keep the tape gun's orange (the mini guns' too); the level shows in the number of tubes,
            // the size and the colour of the stripe and the muzzle ring.
            // One tube at first, then a ring of two, three, four tubes turning like a rotary gun: each level reads at a glance.
            int tubes = Math.Min(1 + (level + 1) / 2, 4);
            float ring = tubes == 1 ? 0f : radius * 0.9f;
            float tubeRadius = tubes == 1 ? radius : radius * 0.62f;
            for (int t = 0; t < tubes; t++)
            {
                float a = t * MathF.PI * 2f / tubes;
                // The cylinder stands along y; lie it along the gun's forward axis, which is the barrel's turning axis.
                var looks = Child(barrel, "Tube", new Vector3(MathF.Cos(a) * ring, MathF.Sin(a) * ring, length * 0.5f), go.Layer);
                looks.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
                Looks(looks, Mesh.Cylinder, new Vector3(tubeRadius * 2f, length * 0.5f, tubeRadius * 2f), BarrelMaterial);
            }
            // An off-centre stripe so the turning shows, and from level 2 a muzzle ring in the accent colour.
            var stripe = Child(barrel, "Stripe", new Vector3(ring + tubeRadius, 0f, length * 0.5f), go.Layer);
            Looks(stripe, Mesh.Cube, new Vector3(0.05f, 0.05f, length), level == 0 ? GunMaterial : colour);
            if (level >= 2)
            {
                var muzzle = Child(barrel, "MuzzleRing", new Vector3(0f, 0f, length), go.Layer);
                muzzle.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
                Looks(muzzle, Mesh.Cylinder, new Vector3((ring + tubeRadius) * 2.3f, 0.03f, (ring + tubeRadius) * 2.3f), colour);
            }
            model.RotateRoot = barrel.Transform;
            catalog.tapeGunModelDict[level] = model;
        }
        return catalog;
    }

    /// <summary>The costume: the rolling ball, the two arms, the gyro node and mount points for 1 to <see cref="MountedGunCounts"/> guns.</summary>
    public static PlayerCostume BuildCostume(GunSettings gunSettings)
    {
        var root = GameObject.CreateTemplate("Costume");
        var costume = root.AddComponent<PlayerCostume>();
        var ball = Child(root, "Ball", new Vector3(0f, 0.5f, 0f), root.Layer);
        Looks(ball, Mesh.Sphere, new Vector3(1f), BallMaterial);
        var torso = Child(root, "Torso", new Vector3(0f, 1.2f, 0f), root.Layer);
        Looks(torso, Mesh.Capsule, new Vector3(0.5f, 0.35f, 0.5f), BodyMaterial);
        var leftArm = Child(root, "LeftArm", new Vector3(-0.4f, 1.2f, 0f), root.Layer);
        Looks(leftArm, Mesh.Cube, new Vector3(0.15f, 0.15f, 0.5f), ArmMaterial);
        var rightArm = Child(root, "RightArm", new Vector3(0.4f, 1.2f, 0f), root.Layer);
        Looks(rightArm, Mesh.Cube, new Vector3(0.15f, 0.15f, 0.5f), ArmMaterial);
        var gyro = Child(root, "Gyro", new Vector3(0f, 1.2f, 0f), root.Layer);

        var points = Child(root, "GunPoints", new Vector3(0f, 1.2f, 0.4f), root.Layer).AddComponent<GunPointsController>();
        for (int count = 1; count <= MountedGunCounts; count++)
        {
            var container = new GunPointsContainer { GunCount = count };
            var group = Child(points.GameObject, "Guns" + count, Vector3.Zero, root.Layer);
            for (int i = 0; i < count; i++)
            {
                // Spread evenly round the middle, 0.3 apart.
                float x = (i - (count - 1) * 0.5f) * 0.3f;
                container.PointTransformList.Add(Child(group, "Point" + i, new Vector3(x, 0f, 0f), root.Layer).Transform);
            }
            points.gunPointsContainerList.Add(container);
        }

        // The looks of the upper body bob and lean; the arms' own nodes stay where the weapons code puts them.
        var motion = root.AddComponent<RunnerMotion>();
        motion.parts.Add(torso.Transform);
        // A soft dark disc on the road under the ball, so the runner stands on the road rather than over it.
        MeshChild.Shadow(root, 1.1f, 1.1f);

        costume.leftArm = leftArm.Transform;
        costume.rightArm = rightArm.Transform;
        costume.rotationTransform = ball.Transform;
        costume.gyroTransform = gyro.Transform;
        costume.gunPointsController = points;
        costume.gunControllerBlueprint = BuildGun();
        costume.gunSettingsBlueprint = gunSettings;
        return costume;
    }

    /// <summary>
    /// Playable statistics over levels: each starts from a base level that leaves room below it for the traps
    /// and above it for the shop and the doors, and rises at every level a run can reach, fast at first and
    /// slower towards the top: 2 shots a second at the base (the cycle's 0.3 s floor only at the very top),
    /// range 30 and speed 20. Side ricochets are on, at ±30 degrees.
    /// </summary>
    public static GunSettings DefaultGunSettings()
    {
        var settings = new GunSettings
        {
            FireRateGunPropertyContainer = Container(UpgradeType.FireRate, FireRateTuning),
            BulletDamageGunPropertyContainer = Container(UpgradeType.BulletDamage, DamageTuning),
            BulletRangeGunPropertyContainer = Container(UpgradeType.BulletRange, RangeTuning),
            BulletSpeedGunPropertyContainer = Container(UpgradeType.BulletSpeed, SpeedTuning),
            // The shop's fire-rate and range levels add to every gun; only the names are looked up.
            fireRateUpgradeData = new UpgradeData { UpgradeName = UpgradeKeys.FireRate },
            bulletRangeUpgradeData = new UpgradeData { UpgradeName = UpgradeKeys.BulletRange },
            CanBounceFromSides = ShippedGunBouncesFromSides,
        };
        settings.bounceAngles.Add(30f);
        settings.bounceAngles.Add(-30f);
        return settings;
    }

    /// <summary>
    /// Whether play reads the statistic a door of <paramref name="type"/> raises on the shipped gun: tape shots
    /// carry the tape level as their damage and fire one roll per cycle (spread is never read), and ricochets
    /// need the side walls.
    /// </summary>
    public static bool ShippedGunReads(UpgradeType type) => type switch
    {
        UpgradeType.FireRate or UpgradeType.BulletRange or UpgradeType.BulletSpeed or UpgradeType.GunCount => true,
        UpgradeType.Bounce => ShippedGunBouncesFromSides,
        _ => false,
    };

    /// <summary>The shipped gun's rolls ricochet off the road's sides.</summary>
    public const bool ShippedGunBouncesFromSides = true;

    /// <summary>
    /// A statistic's value at its levels: straight between the given points, which rise from level 0 to the
    /// top level; <see cref="BaseLevel"/> is where a gun starts before the shop and the doors.
    /// </summary>
    public sealed class StatisticTuning
    {
        private readonly (float Level, float Value)[] _points;

        public StatisticTuning(float baseLevel, params (float Level, float Value)[] points)
        {
            if (points.Length < 2 || points[0].Level != 0f) throw new ArgumentException("A tuning needs points from level 0 up.", nameof(points));
            BaseLevel = baseLevel;
            _points = points;
        }

        public float BaseLevel { get; }
        public float TopLevel => _points[^1].Level;
        public float AtZero => _points[0].Value;
        public float AtTop => _points[^1].Value;

        /// <summary>The points as a curve over 0..1 in time and value, straight between its keys.</summary>
        public AnimationCurve Curve()
        {
            float top = TopLevel, span = AtTop - AtZero;
            var keys = new Keyframe[_points.Length];
            for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(_points[i].Level / top, (_points[i].Value - AtZero) / span);
            for (int i = 0; i < keys.Length; i++)
            {
                float slopeIn = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
                float slopeOut = i + 1 < keys.Length ? Slope(keys[i], keys[i + 1]) : 0f;
                keys[i] = new Keyframe(keys[i].time, keys[i].value, slopeIn, slopeOut);
            }
            return new AnimationCurve(keys);
        }

        private static float Slope(Keyframe a, Keyframe b) => (b.value - a.value) / (b.time - a.time);
    }

    // Shots a second: 2 at level 10, about 7 % more for each of the shop's 8 levels, slower from there; traps
    // reach 10 below the base, doors 12 above the shop's top. The top is the cycle's floor of 0.3 s.
    public static readonly StatisticTuning FireRateTuning = new(10f,
        (0f, 1.2f), (10f, 2f), (18f, 3.1f), (22f, 3.22f), (26f, 3.3f), (30f, 1f / TapeWeaponController.MinCycleSeconds));
    // Tape shots carry the tape level as their damage: this one is read only by other bullets.
    public static readonly StatisticTuning DamageTuning = new(0f, (0f, 1f), (10f, 11f));
    // Range 30 at level 6; traps reach 6 below, the shop 10 and doors 16 above.
    public static readonly StatisticTuning RangeTuning = new(6f, (0f, 18f), (6f, 30f), (16f, 57f), (32f, 81f));
    // Speed 20 at level 5; traps reach 5 below, doors 17 above.
    public static readonly StatisticTuning SpeedTuning = new(5f, (0f, 12f), (5f, 20f), (12f, 34f), (22f, 44f));

    private static GunPropertyContainer Container(UpgradeType type, StatisticTuning tuning)
    {
        var container = new GunPropertyContainer
        {
            upgradeType = type,
            baseValue = tuning.BaseLevel,
            curve = tuning.Curve(),
            rangeMin = 0f,
            rangeMax = tuning.TopLevel,
            realMin = tuning.AtZero,
            realMax = tuning.AtTop,
        };
        container.UpdateRealValue();
        return container;
    }

    /// <summary>A plain bullet: a kinematic body with a small trigger box and a ball to see it by.</summary>
    public static GameObject BuildBullet()
    {
        var root = GameObject.CreateTemplate("Bullet");
        int layer = LayerMask.NameToLayer(BulletLayerName);
        if (layer >= 0) root.Layer = layer;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var bullet = root.AddComponent<Bullet>();
        bullet.boxCollider = box;
        bullet.groundHitSfx = SfxLibrary.TapeBreak();
        // Player bullets close in on their gun's lateral line.
        bullet.haveXMove = true;
        // The bullet is a roll of tape whose model and colour follow its level.
        var colors = TapeRollLooks.Colors();
        TapeRollLooks.AddRoll(bullet, TapeRollLooks.Models(colors), colors);
        // The powers of the loaded content: their looks, and the blast of those that explode.
        BulletPowerBuilder.AddTo(bullet, BulletPowerContent.Current);
        return root;
    }

    /// <summary>Degrees either side of straight ahead the triple power's extra rolls leave at.</summary>
    public const float TripleFanAngle = 8f;

    /// <summary>A plain gun: a box with its muzzle at its front, and the two the triple power adds.</summary>
    public static GunController BuildGun()
    {
        var root = GameObject.CreateTemplate("Gun");
        var gun = root.AddComponent<GunController>();
        gun.IsActive = true;
        gun.BulletBlueprint = BuildBullet();
        var mesh = Child(root, "Mesh", Vector3.Zero, root.Layer);
        Looks(mesh, Mesh.Cube, new Vector3(0.12f, 0.12f, 0.4f), GunMaterial);
        gun.MeshRoot = mesh.Transform;
        gun.MuzzlePointsList.Add(Child(root, "Muzzle", new Vector3(0f, 0f, 0.25f), root.Layer).Transform);
        // The triple power's two extra rolls leave from these, fanned out a little; plain shots use the first only.
        foreach (float side in new[] { -1f, 1f })
        {
            var extra = Child(root, side < 0f ? "MuzzleLeft" : "MuzzleRight", new Vector3(0.08f * side, 0f, 0.22f), root.Layer);
            extra.Transform.LocalRotation = Rotation.Euler(0f, TripleFanAngle * side, 0f);
            gun.MuzzlePointsList.Add(extra.Transform);
        }
        return gun;
    }

    public static WeaponHolder BuildWeaponHolder()
    {
        var root = GameObject.CreateTemplate("WeaponHolder");
        var holder = root.AddComponent<WeaponHolder>();
        // Player creators fire on the tape gun's shots.
        var creator = root.AddComponent<BulletCreator>();
        creator.isPlayerCreator = true;
        creator.isManuelShoot = true;
        creator.shootSfxData = SfxLibrary.Shot();
        holder.BulletCreator = creator;
        var offset = Child(root, "WeaponOffset", Vector3.Zero, root.Layer);
        holder.weaponOffset = offset.Transform;
        holder.weaponParent = Child(offset, "WeaponParent", Vector3.Zero, root.Layer).Transform;
        return holder;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition, int layer)
    {
        var go = parent.CreateChild(name);
        go.Layer = layer;
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static void Looks(GameObject node, Mesh mesh, Vector3 size, Material material)
        => MeshChild.Add(node, "Looks", Vector3.Zero, size, material, mesh, node.Layer);
}
