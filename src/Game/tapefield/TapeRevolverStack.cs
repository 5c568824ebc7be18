using System.Globalization;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A drum of tape slots on the road. Bullets fill its slots with new rolls (one every few hits, by the model's
/// hardness); a full drum evolves into its next, bigger model. With enough rolls gathered, or at a collect target,
/// it is collected and rides to a collector door, which turns it into a mini gun of its revolver level.
/// </summary>
public sealed class TapeRevolverStack : TapeStackBase
{
    public const string LabelFormat = "LV. {0}";
    public const float TurnDuration = 0.2f;
    public const float DegreesPerRoll = -30f;

    /// <summary>A collected drum that holds at least one roll.</summary>
    public sealed class TapeRevolverStackCollectedREvent(TapeStackBase stack) : ReactiveGameEvent
    {
        public TapeStackBase TapeStack { get; } = stack;
    }

    public int fakeBulletCount;
    public int startRevolverModelLevel;
    public Text? valueTextField;
    public SfxData? hitSfx;
    public SfxData? upgradeSfx;
    public ParticleSystem? upgradeParticle;
    public CollectTargetDetector? collectTargetDetector;
    public SerializedDictionary<int, TapeRevolverStackModel> tapeRevolverStackModelDict = new();

    private bool _hasFirstShot;
    private Mover? _mover;
    private int _totalCollectedBulletCount;
    private int _requiredBulletCount;
    private Tween _rotateTween;
    private Action<Bullet>? _onBulletHit;
    private Action<PlayerManager>? _onPlayerHit;
    private Action<CollectTarget>? _onCollectTargetHit;

    public TapeRevolverStackModel? ActiveTapeRevolverStackModel { get; private set; }
    public int TotalPower { get; private set; }
    public int LastStackModelLevel { get; private set; } = -1;
    public int RevolverLevel { get; private set; }
    public int TotalCollectedBulletCount => _totalCollectedBulletCount;
    public int RequiredBulletCount => _requiredBulletCount;

    protected override void Awake()
    {
        if (RemoteKeys.IsRandomLevel()) startRevolverModelLevel += RemoteKeys.GetCurrentRandomLoopLevel();
        // A loop can raise the start past the last model: the drum then starts at its last one.
        startRevolverModelLevel = ClampToTable(startRevolverModelLevel);
        SetGunModel(startRevolverModelLevel, false);
        foreach (var pair in tapeRevolverStackModelDict)
            if (pair.Key >= startRevolverModelLevel && pair.Value is not null) _requiredBulletCount += pair.Value.MaxTapeCapacity;
        _mover = GetComponent<Mover>();
        if (playerDetector is not null) playerDetector.TriggerEnter.AddListener(_onPlayerHit ??= PlayerHit);
        if (bulletDetector is not null) bulletDetector.TriggerEnter.AddListener(_onBulletHit ??= BulletHit);
        if (collectTargetDetector is not null) collectTargetDetector.TriggerEnter += _onCollectTargetHit ??= CollectTargetHit;
        for (int i = 0; i < fakeBulletCount; i++) CreateTape(1, 1, false);
        RefreshLabel();
    }

    protected override void OnDestroy()
    {
        if (playerDetector is not null && _onPlayerHit is not null) playerDetector.TriggerEnter.RemoveListener(_onPlayerHit);
        if (bulletDetector is not null && _onBulletHit is not null) bulletDetector.TriggerEnter.RemoveListener(_onBulletHit);
        if (collectTargetDetector is not null && _onCollectTargetHit is not null) collectTargetDetector.TriggerEnter -= _onCollectTargetHit;
    }

    /// <summary>The key itself when the table has it; above the last key, the last key; otherwise unchanged.</summary>
    public int ClampToTable(int key)
    {
        if (tapeRevolverStackModelDict.ContainsKey(key)) return key;
        int last = int.MinValue;
        foreach (var pair in tapeRevolverStackModelDict)
            if (pair.Key > last) last = pair.Key;
        return last != int.MinValue && key > last ? last : key;
    }

    // Touching a drum does nothing: only shots and collect targets gather it.
    private void PlayerHit(PlayerManager player) { }

    private void CollectTargetHit(CollectTarget target)
    {
        if (!IsCollected) Collect();
    }

    public TapeRevolverStackModel? GetRevolverStackModelPrefab(int level) =>
        tapeRevolverStackModelDict.TryGetValue(level, out var model) ? model : null;

    /// <summary>Shows the model of <paramref name="targetLevel"/>, if the table has one.</summary>
    public void SetGunModel(int targetLevel, bool useFx)
    {
        if (targetLevel == LastStackModelLevel) return;
        var model = GetRevolverStackModelPrefab(targetLevel);
        if (model is null) return;
        foreach (var pair in tapeRevolverStackModelDict)
            if (pair.Value is not null) pair.Value.GameObject.SetActive(false);
        model.GameObject.SetActive(true);
        ActiveTapeRevolverStackModel = model;
        LastStackModelLevel = targetLevel;
        if (useFx)
        {
            upgradeSfx?.PlaySfx();
            if (upgradeParticle is not null) upgradeParticle.Play();
        }
        RevolverLevel = model.RevolverLevel;
    }

    /// <summary>A roll in the active model's next slot; a full model evolves instead and makes none.</summary>
    public TapeBullet? CreateTape(int tapeStartLevel, int tapeCurrentLevel, bool isReal)
    {
        var model = ActiveTapeRevolverStackModel;
        if (model is null) return null;
        var roll = model.CreateTape(tapeStartLevel, tapeCurrentLevel, isReal);
        if (roll is null)
        {
            SetGunModel(LastStackModelLevel + 1, true);
            RefreshLabel();
            return null;
        }
        RefreshLabel();
        _totalCollectedBulletCount++;
        return roll;
    }

    private void BulletHit(Bullet bullet)
    {
        if (IsCollected || bullet is null) return;
        if (!_hasFirstShot)
        {
            _hasFirstShot = true;
            if (_mover is not null && _mover.InitType == InitType.Manually) _mover.InitManuel();
        }
        var model = ActiveTapeRevolverStackModel;
        if (model is not null && model.CanCreateTape())
        {
            int n = model.SpawnedTapeRootIndex;
            if (model.RotateRoot is not null)
            {
                _rotateTween.Kill();
                _rotateTween = model.RotateRoot.LocalRotate(new Vector3(0f, DegreesPerRoll * (n + 1), 0f), TurnDuration);
            }
            hitSfx?.PlaySfx();
            int level = (int)MathF.Ceiling(bullet.Damage);
            CreateTape(level, level, bullet.IsPlayer);
            RefreshLabel();
        }
        if (_totalCollectedBulletCount >= _requiredBulletCount) Collect();
    }

    public void IncreasePower(int value)
    {
        if (IsCollected) return;
        TotalPower += value;
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (valueTextField is not null) valueTextField.Value = string.Format(CultureInfo.InvariantCulture, LabelFormat, RevolverLevel + 1);
    }

    /// <summary>Takes the drum out of the shooting, once; announced only if it holds a roll.</summary>
    public override void Collect()
    {
        if (IsCollected) return;
        IsCollected = true;
        if (playerDetector is not null) playerDetector.Enabled = false;
        if (bulletDetector is not null) bulletDetector.Enabled = false;
        if (_mover is not null)
        {
            _mover.Stop();
            _mover.Enabled = false;
        }
        if (_totalCollectedBulletCount > 0) ReactiveMessageHelper.Publish(new TapeRevolverStackCollectedREvent(this));
    }

    public override void DisableStack() { }

    public void ChangeStackColor() { }
}

/// <summary>One drum model: its slots, the roll it makes and how many bullets it ignores between two rolls.</summary>
public sealed class TapeRevolverStackModel : Behaviour
{
    [SerializeField] private List<TapeBulletStackSlot> tapeBulletStackSlotList = new();
    [SerializeField] private MeshRenderer? stackRenderer;
    [SerializeField] private Transform? rotateRoot;
    public TapeBullet? tapeBulletPrefab;
    public int hardnessCount;
    [SerializeField] private int revolverLevel;

    private readonly List<TapeBullet> _spawned = new();
    private int _hitCount;

    public List<TapeBulletStackSlot> TapeBulletStackSlotList => tapeBulletStackSlotList;
    public MeshRenderer? StackRenderer { get => stackRenderer; set => stackRenderer = value; }
    public Transform? RotateRoot { get => rotateRoot; set => rotateRoot = value; }
    public int RevolverLevel { get => revolverLevel; set => revolverLevel = value; }
    public List<TapeBullet> SpawnedTapeBulletList => _spawned;
    public int SpawnedTapeRootIndex => _spawned.Count;
    /// <summary>The last slot is never filled.</summary>
    public int MaxTapeCapacity => Math.Max(0, tapeBulletStackSlotList.Count - 1);

    /// <summary>The hardness counter: true on every (hardness + 1)-th call.</summary>
    public bool CanCreateTape()
    {
        if (_hitCount < hardnessCount)
        {
            _hitCount++;
            return false;
        }
        _hitCount = 0;
        return true;
    }

    public TapeBullet? CreateTape(int tapeStartLevel, int tapeCurrentLevel, bool isReal)
    {
        int index = SpawnedTapeRootIndex;
        if (index >= MaxTapeCapacity || index >= tapeBulletStackSlotList.Count || tapeBulletStackSlotList[index] is null) return null;
        if (tapeBulletPrefab is null) return null;
        var roll = Instantiate(tapeBulletPrefab, tapeBulletStackSlotList[index].SpawnRoot);
        roll.Build(tapeCurrentLevel, tapeCurrentLevel, isReal);
        var t = roll.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        _spawned.Add(roll);
        return roll;
    }
}

/// <summary>Marks one slot of a drum model.</summary>
public sealed class TapeBulletStackSlot : Behaviour
{
    public Transform SpawnRoot => Transform;
}
