/*
 * Drives a unit frame by frame through one delegate: Update invokes it, and OnGameStateChanged
 * picks either the forward step or null, which leaves the unit standing. Initialize has to run
 * first, since it constructs the locomotion and subscribes to the game state; enabling the object
 * before that only registers it by id. Subscribing does not apply the current state, so the step
 * begins with the next state change or with OpenMovement. Once the stopped flag is set, state
 * changes are ignored until OpenMovement clears it.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>What a unit runs each frame.</summary>
public delegate void ManagerUpdate();

/// <summary>
/// The root of a running unit: decides from the game state whether the unit runs this frame and forwards
/// the player's commands to its locomotion.
/// </summary>
public class UnitManager : Behaviour, IOrbelObject
{
    public UnitSettings? unitSettings;
    public UnitLocomotion? unitLocomotion;
    public bool isPlayer;

    private bool _isStopped;
    /// <summary>
    /// Null means no step runs. OnGameStateChanged chooses it and StopAllMovement clears it.
    /// </summary>
    private ManagerUpdate? _managerUpdateFunc;
    private ManagerUpdate? _inGameStep;
    private Tween _drop;
    private Sequence _jump;
    private Tween _bonusOverrideSpeedTween;
    // The ramp is made once per run; after it has ended, resuming it does nothing.
    private bool _hasBonusOverrideSpeedTween;
    /// <summary>
    /// Kept in a field so that the delegate added to the event is also the one removed from it.
    /// </summary>
    private Action? _fallReaction;
    private Action<GameState>? _stateReaction;
    /// <summary>
    /// The handler actually subscribed to, so unsubscribing reaches it even if
    /// GameStateHandler.Instance has changed since.
    /// </summary>
    private GameStateHandler? _subscribedHandler;
    /// <summary>
    /// Lets OnEnable subscribe again after a switch-off, but not before Initialize has run.
    /// </summary>
    private bool _initialized;

    public int InstanceID { get; set; }

    /// <summary>The running node's world z after the last step.</summary>
    public float CurrentDistance { get; private set; }

    /// <summary>The speed used in the last step.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Nothing sets it: the fall check is a ray.</summary>
    public float CurrentScale { get; private set; }

    public bool IsFall => unitLocomotion is not null && unitLocomotion.IsFall;

    /// <summary>Movement has stopped for good (until <see cref="OpenMovement"/>).</summary>
    public bool IsStopped => _isStopped;

    /// <summary>Whether a per-frame step runs.</summary>
    public bool IsRunning => _managerUpdateFunc is not null;

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
        // A unit switched off and on again listens again.
        if (_initialized) Subscribe();
    }

    protected override void OnDisable()
    {
        OrbelObjectHelper.RemoveObj(this);
        if (isPlayer && _fallReaction is not null) unitLocomotion?.OnFalling.RemoveListener(_fallReaction);
        _drop.Kill();
        _jump.Kill();
        if (_subscribedHandler.IsAlive() && _stateReaction is not null) _subscribedHandler!.OnGameStateChanged -= _stateReaction;
        _subscribedHandler = null;
    }

    protected override void Update() => _managerUpdateFunc?.Invoke();

    /// <summary>Sets the locomotion up and starts listening to the game state.</summary>
    public void Initialize()
    {
        // Construct comes before Subscribe so that the speeds are set before a state change can
        // start the step.
        if (unitLocomotion is not null && unitSettings is not null) unitLocomotion.Construct(unitSettings, this);
        _initialized = true;
        Subscribe();
    }

    private void Subscribe()
    {
        if (isPlayer && unitLocomotion is not null)
        {
            _fallReaction ??= OnPlayerFalling;
            // Removing first keeps a single registration when both Initialize and OnEnable get
            // here; otherwise one fall would call the reaction twice.
            unitLocomotion.OnFalling.RemoveListener(_fallReaction);
            unitLocomotion.OnFalling.AddListener(_fallReaction);
        }
        var handler = GameStateHandler.Instance;
        if (handler is null) return;
        _stateReaction ??= OnGameStateChanged;
        if (_subscribedHandler.IsAlive()) _subscribedHandler!.OnGameStateChanged -= _stateReaction;
        handler.OnGameStateChanged += _stateReaction;
        _subscribedHandler = handler;
    }

    public void InitializeUnitLocomotionCostumeTransforms(Transform? rotationTransform, Transform? gyroTransform)
        => unitLocomotion?.InitializeCostumeTransforms(rotationTransform, gyroTransform);

    /// <summary>
    /// Clearing the delegate ends the step at once, and the flag keeps later state changes from
    /// choosing a new one. A jump or drop tween already under way is not killed here.
    /// </summary>
    public void StopAllMovement()
    {
        _managerUpdateFunc = null;
        _isStopped = true;
    }

    /// <summary>
    /// The flag must be cleared before the current state is replayed, because OnGameStateChanged
    /// returns early while it is set. If that state is Finished, the unit is stopped again straight
    /// away.
    /// </summary>
    public void OpenMovement()
    {
        _isStopped = false;
        var handler = GameStateHandler.Instance;
        if (handler is not null) OnGameStateChanged(handler.CurrentState);
    }

    /// <summary>
    /// Without a locomotion it returns a default sequence and neither callback is called.
    /// </summary>
    public Sequence Jump(Vector3 targetPosition, float rampOffset, bool changeCamera, Action? onStart, Action? onComplete)
    {
        if (unitLocomotion is null) return default;
        _jump = unitLocomotion.Jump(targetPosition, rampOffset)
            .OnStart(() =>
            {
                onStart?.Invoke();
                if (changeCamera) ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Special1));
            })
            .OnComplete(onComplete);
        return _jump;
    }

    public Tween Drop(Vector3 targetPosition, Action? onStart, Action? onComplete)
    {
        if (unitLocomotion is null) return default;
        _drop = unitLocomotion.Drop(targetPosition).OnStart(onStart).OnComplete(onComplete);
        return _drop;
    }

    public void Hit(Action? backToPositiveSpeed) => unitLocomotion?.HitSomething(backToPositiveSpeed);

    public void Bump() => unitLocomotion?.Bump();

    public void HitLevelEndColumn() => unitLocomotion?.HitLevelEndColumn();

    public void LevelEndSuccessAnim(LevelEndPodium levelEndPodium) => unitLocomotion?.LevelEndSuccessAnim(levelEndPodium);

    public void SpeedBoost(float power, float time) => unitLocomotion?.SpeedBoost(power, time);

    public void OverrideSpeed(float speed, bool canOverride) => unitLocomotion?.OverrideSpeed(speed, canOverride);

    private void OnGameStateChanged(GameState state)
    {
        if (_isStopped) return;
        // Cleared first, so a state without a case below leaves the unit standing.
        _managerUpdateFunc = null;
        switch (state)
        {
            case GameState.InGame:
            case GameState.SimulationInGame:
                _managerUpdateFunc = InGameStep;
                break;
            case GameState.Paused:
                // The ramp is held with the unit, so a pause does not use up its time; the next
                // Bonus state resumes it.
                if (_hasBonusOverrideSpeedTween) _bonusOverrideSpeedTween.Pause();
                break;
            case GameState.Bonus:
                _managerUpdateFunc = InGameStep;
                if (_hasBonusOverrideSpeedTween) _bonusOverrideSpeedTween.Play();
                else StartBonusRamp();
                break;
            case GameState.Finished:
                _managerUpdateFunc = null;
                _isStopped = true;
                break;
        }
    }

    private ManagerUpdate InGameStep => _inGameStep ??= RunForward;

    private void RunForward()
    {
        if (unitLocomotion is null) return;
        var (distance, speed) = unitLocomotion.MoveForward();
        CurrentDistance = distance;
        CurrentSpeed = speed;
    }

    private void StartBonusRamp()
    {
        var settings = unitSettings;
        if (settings is null) return;
        // Set only after the settings check, so a Bonus state that found no settings can still
        // start the ramp later.
        _hasBonusOverrideSpeedTween = true;
        _bonusOverrideSpeedTween = Tweens.Float(0f, 1f, settings.UnitBonusMaxDuration, value =>
        {
            // Linear blend: from 10 to 30, a value of 0.5 gives 10 + 0.5 * 20 = 20. The override
            // stays on after the last value, so the end speed holds until another OverrideSpeed
            // call changes it.
            float speed = settings.UnitBonusSpeed + Math.Clamp(value, 0f, 1f) * (settings.UnitBonusMaxSpeed - settings.UnitBonusSpeed);
            unitLocomotion?.OverrideSpeed(speed, true);
        });
    }

    // The player keeps running and sinking; it only puts the weapons away and freezes the steering.
    private static void OnPlayerFalling()
    {
        var player = PlayerManager.Instance;
        if (!player.IsAlive()) return;
        player!.HideWeapons();
        player.DisableInput();
    }
}
