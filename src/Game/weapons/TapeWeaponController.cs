using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// The player's tape gun and the clock of all player fire: an endless shoot cycle, one barrel turn per shot,
/// whose end publishes <see cref="TapeWeaponShootREvent"/> for the player's creators. Its model follows the
/// experience level; in the bonus run it lines up the mini guns it has gathered.
/// </summary>
public sealed class TapeWeaponController : Behaviour
{
    public static readonly int IsShootingAnimKey = Animator.StringToHash("IsShooting");
    public static readonly int BlendAnimKey = Animator.StringToHash("Blend");
    public static readonly int BonusShootAnimKey = Animator.StringToHash("Bonus");
    public const string FinalTrigger = "Final";

    /// <summary>A gun never fires more than once in this many seconds.</summary>
    public const float MinCycleSeconds = 0.3f;
    /// <summary>Degrees the barrel turns per shot.</summary>
    public const float DegreesPerShot = -30f;
    public const float BonusOffsetDuration = 0.25f;
    public const float MiniGunStartStep = 0.15f;
    public const float LargeDrumScale = 1.25f;

    /// <summary>Where the main gun and the mini guns go in the bonus run.</summary>
    [Serializable]
    public sealed class PositionPattern
    {
        [SerializeField] private Transform? mainGunPoint;
        [SerializeField] private List<Transform> valueList = new();

        public Transform? MainGunPoint { get => mainGunPoint; set => mainGunPoint = value; }
        public List<Transform> Value => valueList;
    }

    public TapeGunModelCatalog? gunModelCatalog;
    public Transform? gunModelRoot;
    public Transform? mainGunParent;
    public Transform? bonusOffsetRoot;
    public Vector3 bonusOffset = new(0f, -1f, 0f);
    public Vector3 bonusScale = Vector3.One;
    public ParticleSystem? changeGunParticle;
    public SfxData? upgradeSfxData;
    public TapeMiniGunController? tapeMiniGunPrefab;
    [SerializeField] private List<Transform> tapeMiniGunSpawnRootList = new();
    public SerializedDictionary<int, PositionPattern> bonusMiniSpawnnRootDict = new();
    public GameObject? crossAirRoot;
    public Animator? gunAnimator;

    private Sequence _shootSeq;
    private readonly List<TapeMiniGunController> _spawnedMiniGunList = new();
    // The main gun always fires bullet order 0.
    private readonly int _bulletOrder = 0;
    private bool _isFinished;
    private int _lastLevel = -1;
    // Nothing starts these yet; they are killed with the cycle so a later delay cannot outlive a change.
    private Tween _delayTween1 = default;
    private Tween _delayTween2 = default;
    private int _rotateCount;
    private Tween _bonusOffsetTween;
    private Vector3 _bonusFrom;
    private Vector3 _bonusTo;
    private bool _everStarted;
    // Game time at which the running cycle is due to end.
    private double _cycleEnd;
    private GameStateListener _stateListener;

    private Action<float>? _onBlend;
    private Action? _onCycleEnd;
    private Action<float>? _onBonusOffset;
    private Action<GameState>? _onStateChanged;

    /// <summary>Invoked before the bonus re-arrangement with the main gun's mount; the gun controllers follow it.</summary>
    public event Action<Transform>? OnChangeParentBegin;
    /// <summary>Invoked after the bonus re-arrangement.</summary>
    public event Action? OnChangeParentEnd;

    public bool IsShootingStarted { get; private set; }
    public bool IsAnimStarted { get; private set; }
    public TapeGunModel? ActiveGunModel { get; private set; }
    public int MaxTapeCapacity => ActiveGunModel.IsAlive() ? ActiveGunModel!.MaxCapacity : 0;
    public List<TapeMiniGunController> SpawnedMiniGunList => _spawnedMiniGunList;
    public int SpawnedTapeGunCount => _spawnedMiniGunList.Count;
    public List<Transform> TapeMiniGunSpawnRootList => tapeMiniGunSpawnRootList;
    public bool IsFinished => _isFinished;
    /// <summary>Shots since the model was created; the barrel stands at -30 degrees per shot.</summary>
    public int RotateCount => _rotateCount;
    public int LastLevel => _lastLevel;

    /// <summary>
    /// Seconds per shot: the main statistics' seconds per shot times the model's factor, never under
    /// <see cref="MinCycleSeconds"/>. Without a gun to read, one second per shot.
    /// </summary>
    public float FireRate
    {
        get
        {
            var gun = GunController.Instance;
            float seconds = gun.IsAlive() && gun!.GunSettings.IsAlive() ? gun.GunSettings!.FireRate : 1f;
            float factor = ActiveGunModel.IsAlive() ? ActiveGunModel!.BaseFireRate : 1f;
            float d = seconds * factor;
            // A broken statistic must not stop the clock or fire every frame.
            return float.IsNaN(d) ? MinCycleSeconds : MathF.Max(MinCycleSeconds, d);
        }
    }

    protected override void Awake()
    {
        Scoped(ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>(this, _ => ShowCrossAir(false)));
        Scoped(ReactiveMessageHelper.OnEvent<Level.FirstTouchREvent>(this, _ =>
        {
            ShowCrossAir(true);
            StartShooting();
        }));
        Scoped(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, _ => OnBonusStarted()));
        Scoped(ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>(this, _ =>
        {
            Finish();
            if (gunAnimator is not null) gunAnimator.SetTrigger(FinalTrigger);
        }));
        Scoped(ReactiveMessageHelper.OnEvent<TotalExpChangedREvent>(this, e => CheckGunEvolve(e.IsFirst)));
        Scoped(ReactiveMessageHelper.OnEvent<TapeStackCollectorDoor.TapeRevolverStackReachedPlayerFromCollectorREvent>(this, e => SpawnMiniGun(e.TapeStack)));
    }

    // Level-scoped, and bound to the gun so a gun that goes mid-level stops listening too.
    private static void Scoped(IDisposable subscription) => ReactiveMessageHelper.ClearOnLevelChanged(subscription);

    protected override void OnEnable()
    {
        _stateListener.Attach(_onStateChanged ??= OnGameStateChanged);
    }

    protected override void OnDisable()
    {
        _stateListener.Detach();
        _delayTween1.Kill();
        _delayTween2.Kill();
        _bonusOffsetTween.Kill();
        _shootSeq.Kill();
    }

    protected override void Start() => CheckGunEvolve(true);

    // One copy of every model in the table, made with the gun's first model (as the level loads) and taken at the
    // level-ups, so evolving in play makes no objects. A model that comes round again later is made then.
    private readonly Dictionary<TapeGunModel, TapeGunModel> _readyModels = new(ReferenceEqualityComparer.Instance);
    private bool _modelsPrepared;
    private TapeWeaponEvolvedREvent? _evolved;

    private void PrepareModels()
    {
        _modelsPrepared = true;
        _evolved ??= new TapeWeaponEvolvedREvent(this);
        if (gunModelCatalog is null) return;
        foreach (var template in gunModelCatalog.tapeGunModelDict.Values)
        {
            if (!template.IsAlive() || _readyModels.ContainsKey(template)) continue;
            var copy = gunModelRoot is not null ? Instantiate(template, gunModelRoot) : Instantiate(template);
            copy.GameObject.SetActive(false);
            copy.Build();
            _readyModels.Add(template, copy);
        }
    }

    private TapeGunModel MakeModel(TapeGunModel template)
    {
        if (_readyModels.Remove(template, out var ready) && ready.IsAlive())
        {
            ready.GameObject.SetActive(true);
            return ready;
        }
        var copy = gunModelRoot is not null ? Instantiate(template, gunModelRoot) : Instantiate(template);
        copy.Build();
        return copy;
    }

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.InGame:
            case GameState.Bonus:
                if (IsShootingStarted) StartShooting();
                break;
            case GameState.Paused:
                StopShooting();
                break;
            // However the level ended (a gap, the podium, a column), the gun is done with it; the next level
            // brings a gun of its own.
            case GameState.Finished:
                Finish();
                break;
        }
    }

    private void Finish()
    {
        StopShooting();
        _isFinished = true;
    }

    private void ShowCrossAir(bool show)
    {
        if (crossAirRoot.IsAlive()) crossAirRoot!.SetActive(show);
    }

    /// <summary>Starts a new shoot cycle from zero; each cycle's end shoots and starts the next.</summary>
    public void StartShooting() => StartCycle(0f);

    // A cycle that follows the last one keeps the time it ran past its end (frames rarely fall on it), so the
    // gun fires at its statistic's rate at any frame rate instead of rounding every period up to whole frames.
    private void StartCycle(float carried)
    {
        if (_isFinished) return;
        if (!IsAnimStarted && gunAnimator is not null) gunAnimator.SetBool(IsShootingAnimKey, true);
        IsShootingStarted = true;
        IsAnimStarted = true;
        _everStarted = true;

        _shootSeq.Kill();
        _shootSeq = Tweens.Sequence().SetTarget(this);
        // Read now: a fire-rate change applies from the next cycle.
        float d = FireRate;
        _rotateCount++;
        float angle = DegreesPerShot * _rotateCount;

        _onBlend ??= OnBlend;
        var blend = Tweens.Float(0f, 1f, d, _onBlend).SetEase(Ease.OutQuad);
        var barrel = ActiveGunModel.IsAlive() ? ActiveGunModel!.RotateRoot : null;
        if (barrel.IsAlive())
        {
            _shootSeq.Append(barrel!.LocalRotate(ActiveGunModel!.RotateVector * angle, d));
            _shootSeq.Join(blend);
        }
        else
        {
            _shootSeq.Append(blend);
        }
        _onCycleEnd ??= OnCycleEnd;
        _shootSeq.OnComplete(_onCycleEnd);
        // A hitch longer than a whole cycle is not made up: the new cycle then starts from zero.
        if (carried <= 0f || carried >= d) carried = 0f;
        else _shootSeq.SetElapsed(carried);
        _cycleEnd = Time.TimeSinceStartAsDouble - carried + d;
    }

    private void OnBlend(float value)
    {
        if (gunAnimator is not null) gunAnimator.SetFloat(BlendAnimKey, Math.Clamp(value, 0f, 1f));
    }

    private void OnCycleEnd()
    {
        float late = (float)(Time.TimeSinceStartAsDouble - _cycleEnd);
        Shoot();
        StartCycle(late);
    }

    /// <summary>Stops the cycle; the run's wish to shoot stays, so a pause does not end it.</summary>
    public void StopShooting()
    {
        _shootSeq.Kill();
        if (IsAnimStarted && gunAnimator is not null) gunAnimator.SetBool(IsShootingAnimKey, false);
        IsAnimStarted = false;
    }

    public void Shoot()
    {
        if (!IsShootingStarted) return;
        // No model, no tape level to fire with.
        if (!ActiveGunModel.IsAlive()) return;
        var e = _shootEvent.Take() ?? new TapeWeaponShootREvent(null, 0, 0);
        e.Refill(this, _bulletOrder, ActiveGunModel!.TapeLevel);
        _shootEvent.Publish(e);
    }

    private readonly EventSlot<TapeWeaponShootREvent> _shootEvent = new(new TapeWeaponShootREvent(null, 0, 0));

    /// <summary>
    /// Changes to the model of the experience bar's level, once per distinct level; without
    /// <paramref name="ignoreFx"/> also plays the change effects and restarts the cycle.
    /// </summary>
    public void CheckGunEvolve(bool ignoreFx)
    {
        // Without an experience bar the gun stays at the first level.
        var bar = ExpBar.Instance;
        int level = bar.IsAlive() ? bar!.CurrentExpData.Level : 0;
        if (level == _lastLevel) return;
        _lastLevel = level;
        if (!_modelsPrepared) PrepareModels();
        if (ActiveGunModel.IsAlive()) Destroy(ActiveGunModel!.GameObject);
        ActiveGunModel = null;
        _rotateCount = 0;

        var template = gunModelCatalog?.GetTapeGunModel(level);
        if (template is null)
        {
            Log.Error($"The tape gun '{Name}' has no model for level {level}.");
        }
        else
        {
            ActiveGunModel = MakeModel(template);
        }

        if (ignoreFx) return;
        StopShooting();
        _delayTween1.Kill();
        if (changeGunParticle.IsAlive()) changeGunParticle!.Play();
        upgradeSfxData?.PlaySfx();
        _delayTween2.Kill();
        if (IsShootingStarted) StartShooting();
        // The event names only this gun: one object serves all its level-ups.
        ReactiveMessageHelper.Publish(_evolved ??= new TapeWeaponEvolvedREvent(this));
    }

    /// <summary>A revolver stack reached the gun: a mini gun on the next free mount, if there is one.</summary>
    public void SpawnMiniGun(TapeRevolverStack revolverStack)
    {
        ArgumentNullException.ThrowIfNull(revolverStack);
        int n = SpawnedTapeGunCount;
        if (n >= tapeMiniGunSpawnRootList.Count) return;
        if (tapeMiniGunPrefab is null)
        {
            Log.Error($"The tape gun '{Name}' has no mini-gun template.");
            return;
        }
        var mini = Instantiate(tapeMiniGunPrefab, tapeMiniGunSpawnRootList[n]);
        // Later mini guns start their first cycle later, so they do not fire in step.
        float startPercent = _everStarted ? (n + 1) * MiniGunStartStep : 1f;
        int gunLevel = revolverStack.RevolverLevel;
        float scaleRate = gunLevel == 2 ? LargeDrumScale : -1f;
        mini.BuildWeapon(gunLevel, startPercent, scaleRate);
        _spawnedMiniGunList.Add(mini);
        var spawner = CoinSpawner.Instance;
        if (spawner.IsAlive()) spawner!.PrepareHitWords(_spawnedMiniGunList.Count);
    }

    private void OnBonusStarted()
    {
        ShowCrossAir(false);
        SetMiniGunsForBonus();
        if (bonusOffsetRoot is null) return;
        _bonusFrom = bonusOffsetRoot.LocalPosition;
        _bonusTo = _bonusFrom + bonusOffset;
        _bonusOffsetTween.Kill();
        _onBonusOffset ??= OnBonusOffset;
        _bonusOffsetTween = Tweens.Float(0f, 1f, BonusOffsetDuration, _onBonusOffset).SetTarget(this);
    }

    private void OnBonusOffset(float value)
    {
        if (bonusOffsetRoot.IsAlive()) bonusOffsetRoot!.LocalPosition = _bonusFrom + (_bonusTo - _bonusFrom) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Lines the main gun and the mini guns up in the formation for their number.</summary>
    public void SetMiniGunsForBonus()
    {
        if (_spawnedMiniGunList.Count == 0) return;
        int lastKey = 0;
        foreach (var pair in bonusMiniSpawnnRootDict) lastKey = pair.Key;
        int k = Math.Min(_spawnedMiniGunList.Count, lastKey);
        if (k <= 0) return;
        // A table without this count is a designer gap; leave the guns where they are.
        if (!bonusMiniSpawnnRootDict.TryGetValue(k, out var pattern) || pattern is null)
        {
            Log.Error($"The tape gun '{Name}' has no bonus formation for {k} mini guns.");
            return;
        }

        if (mainGunParent is not null) OnChangeParentBegin?.Invoke(mainGunParent);
        if (mainGunParent is not null && pattern.MainGunPoint is not null)
        {
            mainGunParent.SetParent(pattern.MainGunPoint, true);
            mainGunParent.LocalPosition = Vector3.Zero;
        }
        var slots = pattern.Value;
        if (slots.Count > 0)
        {
            for (int i = 0; i < _spawnedMiniGunList.Count; i++)
            {
                var mini = _spawnedMiniGunList[i];
                if (!mini.IsAlive()) break;
                mini.Transform.SetParent(slots[i % slots.Count], true);
                mini.ResetZero();
            }
        }
        if (bonusOffsetRoot is not null) bonusOffsetRoot.LocalScale *= bonusScale;
        OnChangeParentEnd?.Invoke();
    }
}
