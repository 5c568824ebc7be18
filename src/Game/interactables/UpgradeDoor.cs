using System.Globalization;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>What blocks a door until bullets clear it.</summary>
public enum UpgradeDoorObstacleType
{
    Wood = 0,
    Brick = 1,
    IronDoor = 2,
}

/// <summary>
/// A shootable gate on the road. Hits move its signed value; running through it raises (or lowers) one gun
/// statistic of every gun the player carries by the value times <see cref="doorPowerMultiplier"/> for the rest
/// of the level. While an obstacle blocks it, hits go to the obstacle and running through gives nothing.
/// </summary>
public class UpgradeDoor : BaseInteractable
{
    public enum DoorIncreaseType
    {
        /// <summary>Hits raise the value.</summary>
        Positive = 0,
        /// <summary>Hits lower the value.</summary>
        Negative = 1,
    }

    public const string BoingStateName = "UpgradeDoorBoing";
    private static readonly Vector3 BulletEffectOffset = new(0.25f, 0f, -1f);
    private static readonly Vector3 PlayerEffectOffset = new(1f, 1f, 1f);

    public int doorStartValue;
    /// <summary>Step per hit; only its size counts, the direction comes from <see cref="doorIncreaseType"/>.</summary>
    public float doorValueMultiplier = 1f;
    /// <summary>Editing slider kept in step with <see cref="doorPowerMultiplier"/>.</summary>
    public float doorPower;
    public int rangeMin;
    public int rangeMax;
    public float minPowerMultiplier;
    public float maxPowerMultiplier;
    /// <summary>Factor applied to the value when the player passes.</summary>
    public float doorPowerMultiplier;
    public bool canStopMover;
    public bool isLimited;
    /// <summary>With <see cref="isLimited"/>: the highest value of a positive door, the lowest of a negative one.</summary>
    public int maxDoorValue;
    public List<GameObject> closeOnCollect = new();
    [SerializeField] private bool haveObstacle;
    [SerializeField] private int obstacleHitCount;
    public UpgradeDoorObstacleType obstacleType;
    public DoorObstacleAdapter? obstacleAdapter;
    public DoorObstacleAdapter? defaultObstacleAdapter;
    public DoorObstacleAdapter? ironDoorObstacleAdapter;
    public DoorGroundRangeController? doorGroundRangeController;
    public DoorIncreaseType doorIncreaseType;
    public BulletHitType bulletHitType;
    public UpgradeType upgradeType = UpgradeType.BulletDamage;
    public UpgradeDoorDescriptions? upgradeDoorDescription;

    public GameObject? doorPlaneParent;
    public GameObject? doorBoardParent;
    public GameObject? leftPoleParent;
    public GameObject? rightPoleParent;
    public MeshRenderer? doorPlaneMeshRenderer;
    public MeshRenderer? doorBoardMeshRenderer;
    public MeshRenderer? leftPoleMeshRenderer;
    public MeshRenderer? rightPoleMeshRenderer;
    public MeshRenderer? multiplierNotchMeshRenderer;
    public Material? positiveMaterial;
    public Material? negativeMaterial;
    public Material? deactiveMaterial;
    public Material? polePositiveMaterial;
    public Material? poleNegativeMaterial;
    public Material? poleDeactiveMaterial;
    public Text? doorValueText;
    public Text? doorTitleText;
    public Text? doorMultiplierText;
    public Animator? animator;

    public GameObject? playerEnterParticlePrefab;
    public GameObject? bulletEnterParticlePrefab;
    public GameObject? energyParticlePrefab;
    public SfxData? playerEnterSfxData;
    public SfxData? bulletEnterSfxData;
    public SfxData? obstacleBulletEnterSfxData;

    private int _currentDoorValue;
    private bool _hasFirstShot;
    private Mover? _mover;
    private AnimationRotator? _animationRotator;

    public bool HaveObstacle { get => haveObstacle; set => haveObstacle = value; }

    public int ObstacleHitCount { get => obstacleHitCount; set => obstacleHitCount = value; }

    public int CurrentDoorValue => _currentDoorValue;

    public bool HasFirstShot => _hasFirstShot;

    /// <summary>The player ran through the door (blocked or not).</summary>
    public event Action? OnPlayerEnter;

    /// <summary>The first hit after the door was open.</summary>
    public event Action<UpgradeDoor>? OnFirstShot;

    protected override void Awake()
    {
        _mover = GetComponent<Mover>();
        _animationRotator = GetComponent<AnimationRotator>();
        base.Awake();
        _currentDoorValue = doorStartValue;
        ValidateMaterials(_currentDoorValue);
        WriteValueText(_currentDoorValue);
        ValidateDoorTitle();
        ValidateMultiplierText();
        ValidateObstacle();
        // The pass event and its bus slot are made with the level, so the first pass in play makes no garbage.
        World.Local<UpgradeDoorPassedREvent>();
        ReactiveMessageHelper.Prepare<UpgradeDoorPassedREvent>();
    }

    // Hit words rise clear of the door's value while the door stands.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (doorValueText.IsAlive() && doorValueText!.RectTransform.Canvas is { } canvas)
        {
            var rect = doorValueText.RectTransform.GetCanvasRect();
            var centre = canvas.CanvasToWorld(rect.Center, null);
            var corner = canvas.CanvasToWorld(rect.Max, null);
            HitNumberStatic.KeepClearOf(Transform, centre - Transform.Position, new System.Numerics.Vector2(MathF.Abs(corner.X - centre.X), MathF.Abs(corner.Y - centre.Y)));
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        HitNumberStatic.StopKeepingClearOf(Transform);
    }

    public override void BulletTriggerEnter(Bullet bullet)
    {
        if (IsInert) return;
        var p = bullet.Transform.Position;
        var sfx = haveObstacle ? obstacleBulletEnterSfxData : bulletEnterSfxData;
        sfx?.PlaySfx();
        if (bulletEnterParticlePrefab is not null) Instantiate(bulletEnterParticlePrefab, p + BulletEffectOffset, Quaternion.Identity);
        if (energyParticlePrefab is not null) Instantiate(energyParticlePrefab, p + BulletEffectOffset, Quaternion.Identity);
        animator?.CrossFade(BoingStateName, 0f);

        if (haveObstacle)
        {
            // A door without an adapter has nothing left to clear.
            haveObstacle = obstacleAdapter is not null && obstacleAdapter.PopObstacle();
            if (!haveObstacle) ValidateMaterials(_currentDoorValue);
            return;
        }

        if (!_hasFirstShot)
        {
            _hasFirstShot = true;
            if (_mover is not null)
            {
                if (canStopMover) _mover.GoToInitialPositionAndDisable();
                else if (_mover.InitType == InitType.Manually) _mover.InitManuel();
            }
            if (_animationRotator is not null && _animationRotator.InitType == InitType.Manually) _animationRotator.InitManuel();
            OnFirstShot?.Invoke(this);
        }

        float step = doorIncreaseType == DoorIncreaseType.Negative ? -1f : 1f;
        if (bulletHitType == BulletHitType.BulletDamage) step *= bullet.Damage;
        int c = (int)MathF.Floor(step * MathF.Abs(doorValueMultiplier) + _currentDoorValue);
        if (isLimited)
            c = doorIncreaseType == DoorIncreaseType.Positive ? Math.Min(c, maxDoorValue) : Math.Max(c, maxDoorValue);
        if (c < 0 != _currentDoorValue < 0) ValidateMaterials(c);
        _currentDoorValue = c;
        WriteValueText(c);
    }

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        RemoveAllListener();
        OnPlayerEnter?.Invoke();
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio!.ResetPitch();
        // Destroyed at the end of the frame: the rest still runs.
        Destroy(GameObject);
        if (haveObstacle) return;

        for (int i = 0; i < closeOnCollect.Count; i++)
            if (closeOnCollect[i].IsAlive()) closeOnCollect[i].SetActive(false);
        playerEnterSfxData?.PlaySfx();
        if (audio.IsAlive()) audio!.ResetPitch();
        if (playerEnterParticlePrefab is not null)
        {
            var at = (player.Gyro ?? player.Transform).Position + PlayerEffectOffset;
            Instantiate(playerEnterParticlePrefab, at, Quaternion.Identity);
        }
        float gain = doorPowerMultiplier * _currentDoorValue;
        player.UpgradeInGameValues(upgradeType, gain);
        string title = upgradeDoorDescription is null ? upgradeType.ToString() : upgradeDoorDescription.GetDescription(upgradeType);
        // One event object per world, filled anew for each door: passing doors in play makes no garbage.
        ReactiveMessageHelper.Publish(World.Local<UpgradeDoorPassedREvent>().Refill(upgradeType, gain, title));
    }

    /// <summary>Published when the player has passed a door and taken its statistic: what changed and by how much.</summary>
    public sealed class UpgradeDoorPassedREvent : ReactiveGameEvent
    {
        public UpgradeDoorPassedREvent() { }

        public UpgradeDoorPassedREvent(UpgradeType type, float gain, string title) => Refill(type, gain, title);

        public UpgradeType Type { get; private set; }
        public float Gain { get; private set; }
        /// <summary>The statistic's name as the door shows it.</summary>
        public string Title { get; private set; } = "";

        internal UpgradeDoorPassedREvent Refill(UpgradeType type, float gain, string title)
        {
            Type = type;
            Gain = gain;
            Title = title;
            return this;
        }
    }

    // ---- looks ----

    /// <summary>Grey while blocked, else by the sign of <paramref name="value"/> (0 counts as positive).</summary>
    public void ValidateMaterials(int value)
    {
        Material? plane, pole;
        if (haveObstacle)
        {
            plane = deactiveMaterial;
            pole = poleDeactiveMaterial;
        }
        else if (value < 0)
        {
            plane = negativeMaterial;
            pole = poleNegativeMaterial;
        }
        else
        {
            plane = positiveMaterial;
            pole = polePositiveMaterial;
        }
        if (doorPlaneMeshRenderer is not null) doorPlaneMeshRenderer.SharedMaterial = plane;
        if (multiplierNotchMeshRenderer is not null) multiplierNotchMeshRenderer.SharedMaterial = pole;
        if (doorBoardMeshRenderer is not null) doorBoardMeshRenderer.SharedMaterial = pole;
        if (leftPoleMeshRenderer is not null) leftPoleMeshRenderer.SharedMaterial = pole;
        if (rightPoleMeshRenderer is not null) rightPoleMeshRenderer.SharedMaterial = pole;
    }

    private void WriteValueText(int value)
    {
        if (doorValueText is null) return;
        Span<char> chars = stackalloc char[16];
        int n = 0;
        if (value > 0) chars[n++] = '+';
        value.TryFormat(chars[n..], out int written, default, CultureInfo.InvariantCulture);
        doorValueText.SetChars(chars[..(n + written)]);
    }

    /// <summary>"+5", "0", "-3".</summary>
    public static string FormatValue(int value) =>
        value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The step per hit with its sign shown when above 0: "+1", "+0.5".</summary>
    public static string FormatMultiplier(float multiplier) =>
        multiplier > 0f ? "+" + multiplier.ToString(CultureInfo.InvariantCulture) : multiplier.ToString(CultureInfo.InvariantCulture);

    // ---- editing ----

    public void ValidateDoorPowerMultiplier() =>
        doorPowerMultiplier = (float)Mathc.ClampedMap(doorPower, rangeMin, rangeMax, minPowerMultiplier, maxPowerMultiplier);

    public void ValidateDoorPowerSlider() =>
        doorPower = (float)Mathc.ClampedMap(doorPowerMultiplier, minPowerMultiplier, maxPowerMultiplier, rangeMin, rangeMax);

    public void ValidateDoorValue()
    {
        ValidateMaterials(doorStartValue);
        WriteValueText(doorStartValue);
    }

    public void ValidateDoorTitle()
    {
        if (doorTitleText is null) return;
        doorTitleText.Value = upgradeDoorDescription is null ? "" : upgradeDoorDescription.GetDescription(upgradeType);
    }

    public void ValidateMultiplierText()
    {
        if (doorMultiplierText is not null) doorMultiplierText.Value = FormatMultiplier(doorValueMultiplier);
    }

    public void ValidateObstacle()
    {
        var root = obstacleAdapter?.SpawnRoot;
        root?.GameObject.SetActive(haveObstacle);
    }
}
