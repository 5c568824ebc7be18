/*
 * Acts as the hub between the level and the running player: interactables and the level end call
 * its operations, which forward movement to the UnitManager and put weapons away or bring them out
 * around it. A costume hands over its arms and guns through InitializeArm and InitializeWeapons,
 * and showing or hiding takes effect only once both have set their flags. Game state changes,
 * received through the handler subscribed in Start, then decide whether weapons are shown, hidden
 * or silenced. Jumps and drops park a new swerve curve in a field until a delayed call hands it to
 * the controllers.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>
/// The player character's root in the level. Ties the running unit, the swerve controllers, the costume's
/// arms and the weapon holders together, reacts to the game state and the bonus start, and offers the
/// operations road interactables and the level end call when the player touches them.
/// </summary>
public class PlayerManager : Behaviour, IOrbelObject
{
    /// <summary>
    /// Invoke finds its target by this string, so nameof keeps the two together when the private
    /// method is renamed.
    /// </summary>
    public const string OpenNewWeaponMethod = nameof(OpenNewWeapon);
    private const float StateBlendTime = 0.5f;
    private const float OpenWeaponDelay = 0.01f;
    private const float ArmStepPerPair = 0.12f;
    private const float PairOffsetStep = 0.15f;
    private const float FirstPairOffset = 0.1f;

    public Transform? cameraFollower;
    public UnitManager? unitManager;
    [SerializeField] private Transform? textSpawnRoot;
    public Collider? softColliderInGame;
    public Collider? softColliderBonus;
    /// <summary>Controller 0 drives the body; the others drive the camera follower, the gyro and other followers.</summary>
    public List<HorizontalSwerveInputController> swerveInputController = new();
    public Transform? model;
    public bool isOpenWeapon = true;
    [SerializeField] private Transform? gyro;
    public Transform? leftArmParent;
    public Transform? rightArmParent;
    public Transform? armOffsetParent;
    public Vector3 armOffsetParentDefaultOffset = new(0f, 0.041f, 0f);
    public WeaponHolder? weaponHolderBlueprint;
    public float leftXPos = -0.15f;
    public float rightXPos = 0.15f;
    public float hideDuration = 0.15f;
    public float showDuration = 0.15f;
    public float bulletDefaultXOffset = 0.1f;
    public float bulletEvenNumberOffset = 0.25f;

    /// <summary>
    /// Set by SyncCostume, the last step of the costume's Initialize. While it is null, gun count
    /// upgrades are ignored.
    /// </summary>
    private PlayerCostume? _currentCostume;
    /// <summary>
    /// One pending slot shared by Jump and Drop: a later call overwrites it, and ChangeCartesian
    /// empties it after use.
    /// </summary>
    private CartesianGetter? _cartesianGetter;
    /// <summary>
    /// ShowWeapons moves the left arm to minus this value and the right arm to plus it, so the
    /// starting 0 brings both to local X 0. OpenNewWeapon lowers it by 0.12 per opened pair.
    /// </summary>
    private float _armDistance;
    /// <summary>
    /// Starts at 1 because holders 0 and 1 count as already open; the next pair to open is
    /// therefore at indices 2 and 3.
    /// </summary>
    private int _weaponLevel = 1;
    private readonly List<WeaponHolder> _weaponHolders = new();
    /// <summary>
    /// Set once the costume's arms are attached and not reset in this class, so it survives a later
    /// rebuild of the guns.
    /// </summary>
    private bool _initializedArm;
    private bool _initializedWeapon;
    private Tween _leftArmHideTween;
    private Tween _rightArmHideTween;
    private Action<GameState>? _stateReaction;
    /// <summary>
    /// Remembers which handler holds the reaction, so that OnDisable unsubscribes from that one
    /// even if GameStateHandler.Instance has changed since.
    /// </summary>
    private GameStateHandler? _subscribedHandler;
    private bool _started;

    private static readonly Action NoOp = () => { };

    /// <summary>The last enabled player.</summary>
    public static PlayerManager? Instance { get => WorldInstance<PlayerManager>.Current; private set => WorldInstance<PlayerManager>.Current = value; }

    public int InstanceID { get; set; }

    /// <summary>Raised for the costume's shoot animation.</summary>
    public event Action? OnShoot;

    public Transform? TextSpawnRoot { get => textSpawnRoot; set => textSpawnRoot = value; }

    public Transform? Gyro { get => gyro; set => gyro = value; }

    public float CurrentDistance => unitManager is null ? 0f : unitManager.CurrentDistance;

    public float CurrentSpeed => unitManager is null ? 0f : unitManager.CurrentSpeed;

    public bool IsFall => unitManager is not null && unitManager.IsFall;

    public PlayerCostume? CurrentCostume => _currentCostume;

    public IReadOnlyList<WeaponHolder> WeaponHolders => _weaponHolders;

    /// <summary>Number of weapon pairs opened.</summary>
    public int WeaponLevel => _weaponLevel;

    public float ArmDistance => _armDistance;

    public bool IsArmInitialized => _initializedArm;

    public bool IsWeaponInitialized => _initializedWeapon;

    protected override void Awake()
    {
        // The in-run collider is the starting choice; the bonus event subscribed next swaps it for
        // the bonus one.
        SetSoftColliders(bonus: false);
        ReactiveMessageHelper.ClearOnLevelChanged(
            ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, _ => SetSoftColliders(bonus: true)));
    }

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        Instance = this;
        OrbelObjectHelper.AddObj(this);
        // Switched off and on again after its start: listen to the game state again.
        if (_started) SubscribeGameState();
    }

    protected override void OnDisable()
    {
        // Only the hide tweens are kept in fields, so only they can be stopped here; the arm moves
        // started by ShowWeapons are not tracked.
        _leftArmHideTween.Kill();
        _rightArmHideTween.Kill();
        OrbelObjectHelper.RemoveObj(this);
        if (_subscribedHandler.IsAlive() && _stateReaction is not null) _subscribedHandler!.OnGameStateChanged -= _stateReaction;
        _subscribedHandler = null;
    }

    protected override void Start()
    {
        unitManager?.Initialize();
        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(cameraFollower, true));
        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Preparing));
        SubscribeGameState();
        _started = true;
    }

    private void SubscribeGameState()
    {
        var handler = GameStateHandler.Instance;
        if (handler is null) return;
        _stateReaction ??= OnGameStateChanged;
        // Removing the reaction before adding it keeps a single registration when this runs again
        // on the same handler, so one state change is not handled twice.
        if (_subscribedHandler.IsAlive()) _subscribedHandler!.OnGameStateChanged -= _stateReaction;
        handler.OnGameStateChanged += _stateReaction;
        _subscribedHandler = handler;
    }

    // ---- operations for interactables and the level end ----

    /// <summary>Knock-back; with <paramref name="hideWeapons"/> the weapons are away until the unit runs forward again.</summary>
    public void TakeImpact(bool goBack, bool hideWeapons)
    {
        // Without goBack the call does nothing at all, even when hideWeapons is true.
        if (!goBack || unitManager is null) return;
        if (hideWeapons)
        {
            // ShowWeapons goes along as the callback of Hit, so the unit decides when the weapons
            // return; no timer is started here.
            unitManager.Hit(ShowWeapons);
            HideWeapons();
        }
        else unitManager.Hit(NoOp);
    }

    public void Bump() => unitManager?.Bump();

    /// <summary>
    /// A ramp jump to the target's height and distance; the swerve curve changes at half the jump and the
    /// weapons come back at 70 % of it.
    /// </summary>
    public void Jump(Transform targetTransform, CartesianGetter? cartesianGetter, float rampOffset, bool changeCamera)
    {
        // Stored before the unit check because ChangeCartesian takes no argument and reads the
        // curve from this field when its delay ends.
        _cartesianGetter = cartesianGetter;
        if (unitManager is null) return;
        var target = targetTransform.Position;
        // Only height and distance come from the target; X is the player's own, so the jump does
        // not pull the player sideways to the ramp's centre.
        var jump = unitManager.Jump(new Vector3(Transform.Position.X, target.Y, target.Z), rampOffset, changeCamera, HideWeapons, null);
        float duration = jump.FullDuration;
        // Both delays ignore the time scale. For a FullDuration of 2 seconds the curve changes
        // after 1 second and the weapons return after 1.4 seconds.
        Tweens.DelayedCall(duration * 0.7f, ShowWeapons, ignoreTimeScale: true);
        Tweens.DelayedCall(duration * 0.5f, ChangeCartesian, ignoreTimeScale: true);
    }

    public void Drop(Transform targetTransform, CartesianGetter? cartesianGetter)
    {
        _cartesianGetter = cartesianGetter;
        if (unitManager is null) return;
        // Unlike Jump, the full target position is passed on, X included, and the return of the
        // weapons is left to the unit's callback instead of a delay.
        var drop = unitManager.Drop(targetTransform.Position, HideWeapons, ShowWeapons);
        Tweens.DelayedCall(drop.Duration * 0.5f, ChangeCartesian, ignoreTimeScale: true);
    }

    public void SpeedBoost(float power, float time) => unitManager?.SpeedBoost(power, time);

    public void OverrideSpeed(float speed, bool canOverride) => unitManager?.OverrideSpeed(speed, canOverride);

    /// <summary>A door's upgrade: more guns for a gun count, otherwise the in-run part of every gun's statistic.</summary>
    public void UpgradeInGameValues(UpgradeType targetUpgradeType, float upgradeLevel)
    {
        if (targetUpgradeType == UpgradeType.GunCount)
        {
            // Floor rounds towards minus infinity: 2.7 adds 2 guns, while -0.5 removes one.
            // ReInitWeapons keeps the total at 1 or more and carries the in-run upgrades over to
            // the new guns, so nothing is applied to the holders here.
            _currentCostume?.ReInitWeapons((int)MathF.Floor(upgradeLevel));
            return;
        }
        // Each gun the costume builds has its own settings copy, so the upgrade has to be applied
        // holder by holder. A holder without a gun or settings is skipped.
        for (int i = 0; i < _weaponHolders.Count; i++)
            _weaponHolders[i].GunController?.GunSettings?.ApplyTemporaryUpgrade(upgradeLevel, targetUpgradeType);
    }

    public void Collect(float collectValue) { }

    public void CloseText() { }

    public void StopAllMovement()
    {
        unitManager?.StopAllMovement();
        // Nothing in this class sets DisableInput back to false, so steering stays off until other
        // code turns it on.
        for (int i = 0; i < swerveInputController.Count; i++) swerveInputController[i].DisableInput = true;
    }

    public void LevelEndSuccess(LevelEndPodium levelEndPodium)
    {
        // The Finished state set next makes OnGameStateChanged stop the guns but publishes no
        // camera state, so that reaction does not replace this camera choice.
        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Special2));
        GameStateHandler.Instance?.ChangeGameState(GameState.Finished);
        unitManager?.LevelEndSuccessAnim(levelEndPodium);
    }

    public void HitLevelEndColumn()
    {
        GameStateHandler.Instance?.ChangeGameState(GameState.Finished);
        unitManager?.HitLevelEndColumn();
    }

    /// <summary>
    /// At the start of a fall: steering freezes, the followers line up with the body, and the camera follower
    /// leaves the player so the camera stays behind.
    /// </summary>
    public void DisableInput()
    {
        var controllers = swerveInputController;
        // Steering is frozen before the early returns below, so it stops even when there is no
        // body to line the followers up with.
        for (int i = 0; i < controllers.Count; i++) controllers[i].DisableInput = true;
        if (controllers.Count == 0) return;
        var main = controllers[0].TargetTransform;
        if (main is null) return;
        var parent = Transform.Parent;
        // The body's X is converted into the space of the player's parent because it is later
        // written to a follower's local X. With no parent, world X serves.
        float x0 = parent is null ? main.Position.X : parent.InverseTransformPoint(main.Position).X;
        var r0 = main.Rotation;
        for (int i = 1; i < controllers.Count; i++)
        {
            var target = controllers[i].TargetTransform;
            if (target is null) continue;
            if (target == cameraFollower)
            {
                var level = Singleton.Get<Level>();
                // Without a level the follower goes to the scene root: the camera must still stay behind.
                target.SetParent(level.IsAlive() ? level!.Transform : null, true);
            }
            else if (target == gyro)
            {
                if (armOffsetParent is not null && model is not null) armOffsetParent.LocalPosition = model.LocalPosition;
                target.LocalRotation = r0;
            }
            else
            {
                // Only X is taken from the body; the follower's own height and distance stay as
                // they were.
                var p = target.LocalPosition;
                target.LocalPosition = new Vector3(x0, p.Y, p.Z);
                target.Rotation = r0;
            }
        }
    }

    // ---- costume hand-over ----

    public void InitializeArm(Transform? leftArm, Transform? rightArm)
    {
        // With isOpenWeapon off the arms stay on the costume and the flag stays false, which
        // matches the other weapon methods returning early.
        if (!isOpenWeapon) return;
        leftArm?.SetParent(leftArmParent, true);
        rightArm?.SetParent(rightArmParent, true);
        if (armOffsetParent is not null) armOffsetParent.LocalPosition += armOffsetParentDefaultOffset;
        _initializedArm = true;
    }

    /// <summary>Replaces the weapon holders with one per gun; left guns go to the left arm, the others to the right.</summary>
    public void InitializeWeapons(List<GunController> weaponControllerList, bool stopShooting)
    {
        // Old holders are destroyed before the isOpenWeapon check, so a player without weapons
        // ends up with an empty list rather than stale holders.
        for (int i = 0; i < _weaponHolders.Count; i++)
            if (_weaponHolders[i].IsAlive()) Destroy(_weaponHolders[i].GameObject);
        _weaponHolders.Clear();
        if (!isOpenWeapon) return;

        float offset = bulletDefaultXOffset;
        for (int i = 0; i < weaponControllerList.Count; i++)
        {
            var gun = weaponControllerList[i];
            // The offset grows at every even index after 0, so guns share it in pairs. With the
            // default values guns 0 and 1 get 0.1, guns 2 and 3 get 0.35, and gun 4 gets 0.6.
            if (i % 2 == 0 && i != 0) offset += bulletEvenNumberOffset;
            if (weaponHolderBlueprint is null) continue;
            var holder = Instantiate(weaponHolderBlueprint, gun.IsLeft ? leftArmParent : rightArmParent);
            holder.PlayerInitialize(gun, offset, gyro);
            _weaponHolders.Add(holder);
        }
        _initializedWeapon = true;
        // The costume passes true when it is first put on, so new guns start silent, and false for
        // an upgrade during the run, so the rebuild does not stop them.
        if (stopShooting)
            for (int i = 0; i < _weaponHolders.Count; i++) _weaponHolders[i].StopShooting();
    }

    public void InitializeBallLocomotionCostumeTransforms(Transform? rotationTransform, Transform? gyroTransform)
        => unitManager?.InitializeUnitLocomotionCostumeTransforms(rotationTransform, gyroTransform);

    public void SyncCostume(PlayerCostume costume) => _currentCostume = costume;

    // ---- weapons ----

    public void ShowWeapons()
    {
        if (!isOpenWeapon) return;
        if (_initializedArm && _initializedWeapon)
        {
            for (int i = 0; i < _weaponHolders.Count; i++) _weaponHolders[i].ShowWeapon();
            leftArmParent?.LocalMoveX(-_armDistance, showDuration);
            rightArmParent?.LocalMoveX(_armDistance, showDuration);
        }
        else if (GameStateHandler.Instance?.CurrentState == GameState.InGame)
        {
            // Reached when arms or guns are still missing during the run. OpenNewWeapon checks
            // both flags again after the short delay, so it acts only if the hand-over finished in
            // the meantime.
            Invoke(OpenNewWeaponMethod, OpenWeaponDelay);
        }
    }

    public void HideWeapons()
    {
        if (!isOpenWeapon || !_initializedArm || !_initializedWeapon) return;
        for (int i = 0; i < _weaponHolders.Count; i++) _weaponHolders[i].HideWeapon();
        // Kept in a field so that OnDisable can stop the move if the player is switched off
        // halfway.
        if (leftArmParent is not null) _leftArmHideTween = leftArmParent.LocalMoveX(leftXPos, hideDuration);
        if (rightArmParent is not null) _rightArmHideTween = rightArmParent.LocalMoveX(rightXPos, hideDuration);
    }

    public void StopShooting()
    {
        for (int i = 0; i < _weaponHolders.Count; i++) _weaponHolders[i].StopShooting();
    }

    /// <summary>For whoever drives the costume's shoot animation.</summary>
    public void RaiseShoot() => OnShoot?.Invoke();

    private void OpenNewWeapon()
    {
        if (!isOpenWeapon || !_initializedArm || !_initializedWeapon) return;
        int level = _weaponLevel;
        // Opening a pair needs both of its holders to exist. At level 1 that means at least 4;
        // with 3 the method leaves level, arm distance and offsets untouched.
        if (_weaponHolders.Count < 2 * (level + 1)) return;
        _weaponLevel = level + 1;
        _armDistance -= ArmStepPerPair;
        _weaponHolders[2 * level + 1].EnableWeapon();
        _weaponHolders[2 * level].EnableWeapon();

        // Outermost first: each pair further in sits one step wider apart.
        float offset = FirstPairOffset;
        // At level 1 this runs from 3 down to 0 and widens before each even index: holder 3 gets
        // 0.1, holders 2 and 1 get 0.25, and holder 0 gets 0.4. Holders opened earlier are thus
        // repositioned too.
        for (int i = 2 * level + 1; i >= 0; i--)
        {
            if (i % 2 == 0) offset += PairOffsetStep;
            _weaponHolders[i].SetBulletXOffset(offset);
        }
        // Both flags are known to be set here, so this takes the direct branch that moves the arms
        // to the new distance and cannot schedule OpenNewWeapon again.
        ShowWeapons();
    }

    private void ChangeCartesian()
    {
        var getter = _cartesianGetter;
        // A null curve, whether none was given or an earlier call already used it, leaves the
        // controllers on their current one.
        if (getter is null) return;
        for (int i = 0; i < swerveInputController.Count; i++)
        {
            var controller = swerveInputController[i];
            // The new curve is assigned first, so SetCartesianAfterChange runs with it already in
            // place.
            controller.Cartesian = getter;
            controller.SetCartesianAfterChange();
        }
        _cartesianGetter = null;
    }

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.InGame:
                ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Game, StateBlendTime));
                ShowWeapons();
                break;
            case GameState.Bonus:
                // The bonus brings the weapons out like the run does, but leaves the camera state
                // alone.
                ShowWeapons();
                break;
            case GameState.Paused:
            case GameState.Finished:
                StopShooting();
                break;
            case GameState.SimulationInGame:
                ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Special2, StateBlendTime));
                HideWeapons();
                break;
            // Closing the settings before the run only undoes the pause: the gun stays as it was.
            case GameState.Init when GameStateHandler.Instance?.PreviousState == GameState.Paused:
                break;
            default:
                // Catches the states not listed above, including Init when it was not entered from
                // Paused.
                HideWeapons();
                break;
        }
    }

    private void SetSoftColliders(bool bonus)
    {
        // Exactly one of the two flags is true, so the colliders swap roles and are not both
        // switched on by this call.
        softColliderBonus?.GameObject.SetActive(bonus);
        softColliderInGame?.GameObject.SetActive(!bonus);
    }
}
