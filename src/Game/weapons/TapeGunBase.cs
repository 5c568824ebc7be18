using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// What the tape gun and its mini guns share: a model from a catalog, and an endless shoot cycle of one barrel turn
/// per shot whose end fires, paused and resumed with the game state and stopped for good when the run ends.
/// </summary>
public abstract class TapeGunBase : Behaviour
{
    public static readonly int IsShootingAnimKey = Animator.StringToHash("IsShooting");
    public static readonly int BlendAnimKey = Animator.StringToHash("Blend");
    public static readonly int BonusShootAnimKey = Animator.StringToHash("Bonus");
    public const string FinalTrigger = "Final";

    /// <summary>A gun never fires more than once in this many seconds.</summary>
    public const float MinCycleSeconds = 0.3f;
    /// <summary>Degrees the barrel turns per shot.</summary>
    public const float DegreesPerShot = -30f;

    public TapeGunModelCatalog? gunModelCatalog;
    public Transform? gunModelRoot;
    public Animator? gunAnimator;

    private Sequence _shootSeq;
    private bool _isFinished;
    private int _lastLevel = -1;
    // Nothing starts these yet; they are killed with the cycle so a later delay cannot outlive a change.
    private Tween _delayTween1 = default;
    private Tween _delayTween2 = default;
    private int _rotateCount;
    // Game time at which the running cycle is due to end, and whether it was cut to a share of a whole one.
    private double _cycleEnd;
    private bool _cycleShortened;
    private GameStateListener _stateListener;

    private Action<float>? _onBlend;
    private Action? _onCycleEnd;
    private Action<GameState>? _onStateChanged;

    public bool IsShootingStarted { get; protected set; }
    public bool IsAnimStarted { get; private set; }
    public TapeGunModel? ActiveGunModel { get; private set; }
    public int MaxTapeCapacity => ActiveGunModel.IsAlive() ? ActiveGunModel!.MaxCapacity : 0;
    public bool IsFinished => _isFinished;
    /// <summary>Shots since the barrel count last started; the barrel stands at -30 degrees per shot.</summary>
    public int RotateCount => _rotateCount;
    /// <summary>The level of the model shown; -1 before the first.</summary>
    public int LastLevel => _lastLevel;
    /// <summary>True once the gun has started a shoot cycle.</summary>
    protected bool EverStarted { get; private set; }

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
    }

    protected virtual void OnGameStateChanged(GameState state)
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
        }
    }

    /// <summary>Kills the delays a model change cuts short.</summary>
    protected void KillDelays()
    {
        _delayTween1.Kill();
        _delayTween2.Kill();
    }

    /// <summary>Stops the cycle for good: the gun refuses to start again in this level.</summary>
    protected void Finish()
    {
        StopShooting();
        _isFinished = true;
    }

    /// <summary>The run ended at a column: finished, with the animator's last shot.</summary>
    protected void FinishAtColumn()
    {
        Finish();
        if (gunAnimator is not null) gunAnimator.SetTrigger(FinalTrigger);
    }

    /// <summary>
    /// Shows the catalog's model of <paramref name="level"/> under <see cref="gunModelRoot"/> in place of the
    /// active one; false when the level is the one shown.
    /// </summary>
    protected bool ChangeModel(int level, bool restartBarrel)
    {
        if (level == _lastLevel) return false;
        _lastLevel = level;
        if (ActiveGunModel.IsAlive()) Destroy(ActiveGunModel!.GameObject);
        ActiveGunModel = null;
        if (restartBarrel) _rotateCount = 0;

        if (!_modelsPrepared && PreparesModels) PrepareModels();
        var template = gunModelCatalog?.GetTapeGunModel(level);
        if (template is null)
        {
            Log.Error($"The {GunKind} '{Name}' has no model for level {level}.");
            return true;
        }
        ActiveGunModel = MakeModel(template);
        return true;
    }

    // One copy of every model in the table, made with the gun's first model (as the level loads) and taken at the
    // level-ups, so evolving in play makes no objects. A model that comes round again later is made then.
    private readonly Dictionary<TapeGunModel, TapeGunModel> _readyModels = new(ReferenceEqualityComparer.Instance);
    private bool _modelsPrepared;

    /// <summary>Whether the gun makes every model of its table with its first one (a gun built as the level loads).</summary>
    protected virtual bool PreparesModels => false;

    private void PrepareModels()
    {
        _modelsPrepared = true;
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

    /// <summary>How the gun is named in log lines.</summary>
    protected abstract string GunKind { get; }

    /// <summary>The share of a whole cycle the cycle starting now lasts.</summary>
    protected virtual float NextCycleShare() => 1f;

    /// <summary>The barrel's local Euler angles after <paramref name="shots"/> shots.</summary>
    protected abstract Vector3 BarrelAngles(TapeGunModel model, int shots);

    /// <summary>Fires the gun's shot at the end of a cycle.</summary>
    public abstract void Shoot();

    /// <summary>Starts a new shoot cycle from zero; each cycle's end shoots and starts the next.</summary>
    public void StartShooting() => StartCycle(0f);

    // A cycle that follows the last one keeps the time it ran past its end (frames rarely fall on it), so the
    // gun fires at its statistic's rate at any frame rate instead of rounding every period up to whole frames.
    private void StartCycle(float carried)
    {
        if (_isFinished) return;
        if (!IsAnimStarted && gunAnimator is not null) gunAnimator.SetBool(IsShootingAnimKey, true);
        IsAnimStarted = true;
        float share = NextCycleShare();
        IsShootingStarted = true;
        EverStarted = true;

        _shootSeq.Kill();
        _shootSeq = Tweens.Sequence().SetTarget(this);
        // Read now: a fire-rate change applies from the next cycle.
        float d = share * FireRate;
        _rotateCount++;

        _onBlend ??= OnBlend;
        var blend = Tweens.Float(0f, 1f, d, _onBlend).SetEase(Ease.OutQuad);
        var barrel = ActiveGunModel.IsAlive() ? ActiveGunModel!.RotateRoot : null;
        if (barrel.IsAlive())
        {
            _shootSeq.Append(barrel!.LocalRotate(BarrelAngles(ActiveGunModel!, _rotateCount), d));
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
        _cycleShortened = share < 1f;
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

    /// <summary>Stops the cycle; the run's wish to shoot stays, so a pause does not end it.</summary>
    public void StopShooting()
    {
        _shootSeq.Kill();
        if (IsAnimStarted && gunAnimator is not null) gunAnimator.SetBool(IsShootingAnimKey, false);
        IsAnimStarted = false;
    }
}
