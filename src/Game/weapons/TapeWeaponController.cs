using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// The player's tape gun and the clock of all player fire: an endless shoot cycle, one barrel turn per shot,
/// whose end publishes <see cref="TapeWeaponShootREvent"/> for the player's creators. Its model follows the
/// experience level; in the bonus run it lines up the mini guns it has gathered.
/// </summary>
public sealed class TapeWeaponController : TapeGunBase
{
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

    private readonly List<TapeMiniGunController> _spawnedMiniGunList = new();
    // The main gun always fires bullet order 0.
    private readonly int _bulletOrder = 0;
    private Tween _bonusOffsetTween;
    private Vector3 _bonusFrom;
    private Vector3 _bonusTo;

    private Action<float>? _onBonusOffset;

    /// <summary>Invoked before the bonus re-arrangement with the main gun's mount; the gun controllers follow it.</summary>
    public event Action<Transform>? OnChangeParentBegin;
    /// <summary>Invoked after the bonus re-arrangement.</summary>
    public event Action? OnChangeParentEnd;

    public List<TapeMiniGunController> SpawnedMiniGunList => _spawnedMiniGunList;
    public int SpawnedTapeGunCount => _spawnedMiniGunList.Count;
    public List<Transform> TapeMiniGunSpawnRootList => tapeMiniGunSpawnRootList;

    protected override void Awake()
    {
        // Made with the gun: its first level-up in play allocates nothing.
        _evolved = new TapeWeaponEvolvedREvent(this);
        Scoped(ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>(this, _ => ShowCrossAir(false)));
        Scoped(ReactiveMessageHelper.OnEvent<Level.FirstTouchREvent>(this, _ =>
        {
            ShowCrossAir(true);
            StartShooting();
        }));
        Scoped(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, _ => OnBonusStarted()));
        Scoped(ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>(this, _ => FinishAtColumn()));
        Scoped(ReactiveMessageHelper.OnEvent<TotalExpChangedREvent>(this, e => CheckGunEvolve(e.IsFirst)));
        Scoped(ReactiveMessageHelper.OnEvent<TapeStackCollectorDoor.TapeRevolverStackReachedPlayerFromCollectorREvent>(this, e => SpawnMiniGun(e.TapeStack)));
    }

    // Level-scoped, and bound to the gun so a gun that goes mid-level stops listening too.
    private static void Scoped(IDisposable subscription) => ReactiveMessageHelper.ClearOnLevelChanged(subscription);

    protected override void OnDisable()
    {
        base.OnDisable();
        _bonusOffsetTween.Kill();
    }

    protected override void Start() => CheckGunEvolve(true);

    private TapeWeaponEvolvedREvent? _evolved;

    // The tape gun is built with the level, so its level models are made then rather than at a level-up in play.
    protected override bool PreparesModels => true;

    protected override void OnGameStateChanged(GameState state)
    {
        base.OnGameStateChanged(state);
        // However the level ended (a gap, the podium, a column), the gun is done with it; the next level
        // brings a gun of its own.
        if (state == GameState.Finished) Finish();
    }

    protected override string GunKind => "tape gun";

    protected override Vector3 BarrelAngles(TapeGunModel model, int shots) => model.RotateVector * (DegreesPerShot * shots);

    private void ShowCrossAir(bool show)
    {
        if (crossAirRoot.IsAlive()) crossAirRoot!.SetActive(show);
    }

    public override void Shoot()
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
        if (!ChangeModel(level, restartBarrel: true)) return;

        if (ignoreFx) return;
        StopShooting();
        KillDelays();
        if (changeGunParticle.IsAlive()) changeGunParticle!.Play();
        upgradeSfxData?.PlaySfx();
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
        float startPercent = EverStarted ? (n + 1) * MiniGunStartStep : 1f;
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
