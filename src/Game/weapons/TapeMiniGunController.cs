using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// A small tape gun a delivered drum leaves on one of the main gun's mounts. It runs its own shoot cycle with its
/// own model and fires its own creator at the end of each; its first cycle is cut to a start fraction so the mini
/// guns do not fire in step with the main gun or each other.
/// </summary>
public sealed class TapeMiniGunController : Behaviour
{
    public static readonly int ChangeAnimKey = Animator.StringToHash("Change");
    public static readonly int BoingAnimKey = Animator.StringToHash("Boing");
    public static readonly int IsShootingAnimKey = Animator.StringToHash("IsShooting");
    public static readonly int BlendAnimKey = Animator.StringToHash("Blend");
    public static readonly int BonusShootAnimKey = Animator.StringToHash("Bonus");

    public const float ResetDuration = 0.2f;

    public WeaponHolder? weaponHolder;
    public TapeGunModelCatalog? gunModelCatalog;
    public Transform? gunModelRoot;
    public Transform? gyro;
    public List<Transform> muzzleList = new();
    public GameObject? bulletPrefab;
    [SerializeField] private Transform? scaleRoot;
    public Animator? gunAnimator;

    private Sequence _shootSeq;
    private bool _isFinished;
    private int _lastLevel = -1;
    // Nothing starts these yet; they go with the gun so a later delay cannot outlive it.
    private Tween _delayTween1 = default;
    private Tween _delayTween2 = default;
    private int _rotateCount;
    private float _startPercent = -1f;
    private Sequence _resetSeq;
    private bool _isFirstShoot;
    private bool _subscribed;
    // Game time at which the running cycle is due to end, and the length of that cycle.
    private double _cycleEnd;
    private bool _cycleShortened;
    private GameStateListener _stateListener;

    private Action<float>? _onBlend;
    private Action? _onCycleEnd;
    private Action<GameState>? _onStateChanged;

    public Transform? ScaleRoot { get => scaleRoot; set => scaleRoot = value; }
    public bool IsShootingStarted { get; private set; }
    public bool IsAnimStarted { get; private set; }
    public TapeGunModel? ActiveGunModel { get; private set; }
    public int MaxTapeCapacity => ActiveGunModel.IsAlive() ? ActiveGunModel!.MaxCapacity : 0;
    public int GunLevel { get; private set; }
    /// <summary>Never set: the mini gun's creator decides by itself.</summary>
    public bool CanShoot { get; private set; }
    public bool IsFinished => _isFinished;
    /// <summary>The share of a cycle its first cycle (and the first after the bonus start) lasts.</summary>
    public float StartPercent => _startPercent;
    public int RotateCount => _rotateCount;
    /// <summary>Shots fired; read by tests and the bot's table.</summary>
    public int ShotCount { get; private set; }

    /// <summary>Seconds per shot: the main statistics times this model's factor, never under the main gun's floor.</summary>
    public float FireRate
    {
        get
        {
            var gun = GunController.Instance;
            float seconds = gun.IsAlive() && gun!.GunSettings.IsAlive() ? gun.GunSettings!.FireRate : 1f;
            float factor = ActiveGunModel.IsAlive() ? ActiveGunModel!.BaseFireRate : 1f;
            float d = seconds * factor;
            return float.IsNaN(d) ? TapeWeaponController.MinCycleSeconds : MathF.Max(TapeWeaponController.MinCycleSeconds, d);
        }
    }

    /// <summary>Called once by the tape gun right after it made this mini gun on a mount.</summary>
    public void BuildWeapon(int gunLevel, float startPercent, float scaleRate)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>(this, _ =>
            {
                StopShooting();
                _isFinished = true;
                if (gunAnimator is not null) gunAnimator.SetTrigger(TapeWeaponController.FinalTrigger);
            }));
            // The first cycle after the bonus start is cut short again, so the formation does not fire in step.
            ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, _ => _isFirstShoot = false));
        }
        // Handed over after the level ended (a drum still on its way): it never starts.
        if (GameStateHandler.Instance?.CurrentState == GameState.Finished) _isFinished = true;
        GunLevel = gunLevel;
        IsShootingStarted = true;
        weaponHolder?.InitializeMini(0f, gyro, muzzleList, bulletPrefab);
        CheckGunEvolve(GunLevel, true);
        if (scaleRate > 0f && scaleRoot is not null) scaleRoot.LocalScale = new Vector3(scaleRate);
        // The first build decides it for good.
        if (_startPercent < 0f) _startPercent = startPercent;
        StartShooting();
    }

    /// <summary>Shows the model of <paramref name="targetLevel"/>; after the first call a change also restarts the gun.</summary>
    public void CheckGunEvolve(int targetLevel, bool isFirstCall)
    {
        if (targetLevel == _lastLevel) return;
        _lastLevel = targetLevel;
        if (ActiveGunModel.IsAlive()) Destroy(ActiveGunModel!.GameObject);
        ActiveGunModel = null;
        var template = gunModelCatalog?.GetTapeGunModel(targetLevel);
        if (template is null)
        {
            Log.Error($"The mini gun '{Name}' has no model for level {targetLevel}.");
        }
        else
        {
            ActiveGunModel = gunModelRoot is not null ? Instantiate(template, gunModelRoot) : Instantiate(template);
            ActiveGunModel.Build();
        }
        if (isFirstCall) return;
        BuildWeapon(GunLevel, 1f, -1f);
        StopShooting();
        if (IsShootingStarted) StartShooting();
    }

    protected override void OnEnable()
    {
        _stateListener.Attach(_onStateChanged ??= OnGameStateChanged);
    }

    protected override void OnDisable()
    {
        _stateListener.Detach();
        _delayTween1.Kill();
        _delayTween2.Kill();
        _shootSeq.Kill();
        _resetSeq.Kill();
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
            // A level lost in a gap ends with no column hit: the mini gun must stop behind the fail panel all the same.
            case GameState.Finished:
                StopShooting();
                _isFinished = true;
                break;
        }
    }

    /// <summary>Starts a cycle: the start fraction of one when it is the first (or the first after the bonus start), else a whole one.</summary>
    public void StartShooting() => StartCycle(0f);

    // As the main gun: a cycle that follows the last keeps the time it ran past its end, so the rate holds at any frame rate.
    private void StartCycle(float carried)
    {
        if (_isFinished) return;
        if (!IsAnimStarted && gunAnimator is not null) gunAnimator.SetBool(IsShootingAnimKey, true);
        IsAnimStarted = true;
        float p = 1f;
        if (!_isFirstShoot)
        {
            p = _startPercent > 0f ? _startPercent : 1f;
            _isFirstShoot = true;
        }
        IsShootingStarted = true;
        _shootSeq.Kill();
        _shootSeq = Tweens.Sequence().SetTarget(this);
        float d = p * FireRate;
        _rotateCount++;
        _onBlend ??= OnBlend;
        var blend = Tweens.Float(0f, 1f, d, _onBlend).SetEase(Ease.OutQuad);
        var barrel = ActiveGunModel.IsAlive() ? ActiveGunModel!.RotateRoot : null;
        if (barrel.IsAlive())
        {
            _shootSeq.Append(barrel!.LocalRotate(new Vector3(0f, 0f, TapeWeaponController.DegreesPerShot * _rotateCount), d));
            _shootSeq.Join(blend);
        }
        else
        {
            _shootSeq.Append(blend);
        }
        _onCycleEnd ??= OnCycleEnd;
        _shootSeq.OnComplete(_onCycleEnd);
        if (carried <= 0f || carried >= d) carried = 0f;
        else _shootSeq.SetElapsed(carried);
        _cycleShortened = p < 1f;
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
        // A shortened cycle's overrun is not carried: the next, whole cycle starts from the shot.
        StartCycle(_cycleShortened ? 0f : late);
    }

    public void StopShooting()
    {
        _shootSeq.Kill();
        if (IsAnimStarted && gunAnimator is not null) gunAnimator.SetBool(IsShootingAnimKey, false);
        IsAnimStarted = false;
    }

    /// <summary>One bullet from the first muzzle, carrying the model's tape level as its damage.</summary>
    public void Shoot()
    {
        if (!IsShootingStarted || !ActiveGunModel.IsAlive()) return;
        var creator = weaponHolder?.BulletCreator;
        if (creator is null) return;
        int t = ActiveGunModel!.TapeLevel;
        ShotCount++;
        creator.Shoot(t, 0, t);
    }

    /// <summary>Glides into the slot it was just moved to.</summary>
    public void ResetZero()
    {
        _resetSeq.Kill();
        var t = Transform;
        _resetSeq = Tweens.Sequence().SetTarget(this);
        _resetSeq.Append(t.LocalMove(Vector3.Zero, ResetDuration));
        _resetSeq.Join(t.LocalRotate(Vector3.Zero, ResetDuration));
        _resetSeq.Join(t.ScaleTo(1f, ResetDuration));
    }
}
