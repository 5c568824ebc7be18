using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Steers one node sideways from a horizontal drag. The drag moves a logical lateral position (direct,
/// no smoothing, with a dead zone measured from the last accepted pointer position), kept between the
/// bounds; the node is then placed on the road's cross-section curve and rolled to its normal. While
/// the finger moves the node also yaws towards the drag, and turns back when the drag stops.
/// Reads the primary pointer itself each frame (or physics step); the touch operations are a second
/// way in for scenes that bind them to the input manager.
/// </summary>
public class HorizontalSwerveInputController : Behaviour, IInputController
{
    public const float DefaultScreenWidth = 1080f;

    // The yaw towards the drag closes this share of the gap per second.
    private const float YawTowardsSpeed = 5f;

    // Below this lateral move in one step the drag counts as stopped and the node turns back.
    private const float StillDistance = 0.075f;

    // A normalised blend only nears zero and can stall on the smallest float; this close counts as back.
    private const float YawBackDoneDegrees = 0.001f;

    public HorizontalSwerveSettings? swerveSettings;

    /// <summary>Half-width of the lateral range.</summary>
    [SerializeField] private float xBound;

    public bool canClamp;
    public float clampBound;

    public bool rotateObject;

    /// <summary>Yaw in degrees while swerving; 30 when left at 0 on a rotating controller.</summary>
    [SerializeField] private float rotateAngle;

    [SerializeField] private float rotateBackToZeroSpeed = 5f;

    /// <summary>Which step moves the node: per frame, per physics step, or (other values) never by polling.</summary>
    public UpdateType updateType = UpdateType.Normal;

    public InitType initOn = InitType.Start;

    [SerializeField] private Transform? targetTransform;

    /// <summary>Its right axis is the swerve direction; the target's parent (or the target) when left unset.</summary>
    public Transform? parentTransform;

    [SerializeField] private CartesianGetter? cartesianGetter;

    public bool changeLeftBound;
    public bool changeRightBound;
    public float leftBoundOverride;
    public float rightBoundOverride;

    /// <summary>Once per controller, at its first touch.</summary>
    public event Action? OnFirstTouch;

    public event Action? OnEndedTouch;

    /// <summary>The finger is down but has not travelled far enough from the last accepted position.</summary>
    public event Action? OnHoldingAndNotSwerving;

    /// <summary>The pointer travel of the step, in pixels.</summary>
    public event Action<float>? OnSwerveRight;

    /// <summary>The pointer travel of the step, in pixels.</summary>
    public event Action<float>? OnSwerveLeft;

    private Vector3 _currentPos;
    private Vector2 _cachedCurrentTouchPos;
    private Vector2 _cachedOldTouchPos;
    private bool _isFirstTouch;
    private bool _touchStarted;
    private bool _touchPerforming;
    private bool _touchEnded;
    private bool _usingTouchInput = false;
    private InputManager? _inputManager;
    private bool _isInitialized;
    private bool _haveUI;

    private GameStateHandler? _stateHandler;
    private Action<GameState>? _onGameStateChanged;
    private bool _started;

    // The turn back to zero yaw, stepped by hand in the frame or physics loop like a routine would be,
    // so restarting it on every held frame allocates nothing.
    private bool _yawingBack;
    private bool _yawBackWaitsFixed;
    private int _yawBackFiledFrame;

    public float XBound
    {
        get => xBound;
        set => xBound = value;
    }

    public float RotateAngle
    {
        get => rotateAngle;
        set => rotateAngle = value;
    }

    public float RotateBackToZeroSpeed
    {
        get => rotateBackToZeroSpeed;
        set => rotateBackToZeroSpeed = value;
    }

    public Transform? TargetTransform { get => targetTransform; set => targetTransform = value; }

    public CartesianGetter? Cartesian
    {
        get => cartesianGetter;
        set => cartesianGetter = value;
    }

    /// <summary>Replaces the logical lateral position; the node follows at the next steering step or <see cref="SetCartesianAfterChange"/>.</summary>
    public Vector3 CurrentPos
    {
        set => _currentPos = value;
    }

    /// <summary>While set, every touch is ended at once and nothing moves.</summary>
    public bool DisableInput { get; set; }

    /// <summary>Kept for the interface; the controller's own touch phase is separate.</summary>
    public bool TouchStarted { get; set; }

    /// <summary>The screen width the drag is normalised by, read at creation.</summary>
    public float CurrentScreenWidth { get; private set; } = DefaultScreenWidth;

    /// <summary>Switches the polling off, for a scene that feeds the touch operations instead.</summary>
    internal bool UsingTouchInput
    {
        get => _usingTouchInput;
        set => _usingTouchInput = value;
    }

    internal bool IsInitialized => _isInitialized;

    internal float LogicalX => _currentPos.X;

    internal bool IsYawingBack => _yawingBack;

    public float RightBound => changeRightBound ? rightBoundOverride : xBound;

    public float LeftBound => changeLeftBound ? leftBoundOverride : -xBound;

    // The drag is normalised to a 1080-pixel-wide screen.
    private float MinDistanceToMove => DefaultScreenWidth / CurrentScreenWidth * (swerveSettings?.MinDistanceToMove ?? 0f);

    private float MinSwerveDelta => swerveSettings?.MinSwerveDelta ?? 0f;

    // ---- lifecycle ----

    protected override void Awake()
    {
        // A zero-width screen would make every drag infinite.
        if (Screen.Width > 0) CurrentScreenWidth = Screen.Width;
        if (initOn == InitType.Create) Init();
    }

    protected override void OnEnable()
    {
        if (initOn == InitType.Enable) Init();
        // Start subscribes the first time; after a disable the subscription has to come back.
        if (_started) SubscribeGameState();
    }

    protected override void Start()
    {
        PlaceOnCurve(_currentPos.X, LeftBound, RightBound);
        _inputManager = Singleton.Get<InputManager>();
        if (_inputManager.IsAlive()) _inputManager.UpdateType = updateType;
        SubscribeGameState();
        if (rotateObject && rotateAngle == 0f) rotateAngle = 30f;
        if (!parentTransform.IsAlive()) parentTransform = targetTransform.IsAlive() ? targetTransform.Parent ?? targetTransform : null;
        if (swerveSettings is null) Log.Warning($"Swerve controller on '{Name}' has no settings; it will not move.");
        if (initOn == InitType.Start) Init();
        _started = true;
    }

    protected override void OnDisable()
    {
        UnsubscribeGameState();
        _yawingBack = false;
    }

    /// <summary>Marks the controller initialised; the call for controllers set to initialise manually.</summary>
    public void Init() => _isInitialized = true;

    /// <summary>Re-places the node from the logical position with the current bounds and curve.</summary>
    public void SetCartesianAfterChange() => PlaceOnCurve(_currentPos.X, LeftBound, RightBound);

    private void SubscribeGameState()
    {
        if (_stateHandler.IsAlive()) return;
        var handler = GameStateHandler.Instance;
        if (handler is null) return;
        _onGameStateChanged ??= GameStateChanged;
        handler.OnGameStateChanged += _onGameStateChanged;
        _stateHandler = handler;
    }

    private void UnsubscribeGameState()
    {
        if (_stateHandler.IsAlive()) _stateHandler.OnGameStateChanged -= _onGameStateChanged;
        _stateHandler = null;
    }

    private void GameStateChanged(GameState state)
    {
        // The shop has its own controls; every other state steers again.
        DisableInput = state == GameState.Store;
        if (state == GameState.Store) EndTheTouch(false);
    }

    // ---- polling path ----

    protected override void Update()
    {
        if (_usingTouchInput || LoadingStateHandler.InLoadingScreen) return;
        Vector2 p = Input.PointerPosition;

        if (DisableInput)
        {
            _cachedCurrentTouchPos = p;
            _cachedOldTouchPos = p;
            EndTheTouch(false);
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            if (IsOverUi(p))
            {
                ResetForUi(p);
                _haveUI = true;
                return;
            }
            _haveUI = false;
        }

        if (Input.GetMouseButtonUp(0))
        {
            _haveUI = false;
            if (_isInitialized) MarkEnded();
        }
        else if (_haveUI)
        {
            // A press that began on UI belongs to the UI until it is released.
            return;
        }

        if (Input.GetMouseButton(0))
        {
            // Switch before the start check: a press starts on its first held frame and performs from its second.
            SwitchToPerforming();
            StartCheck(p);
        }

        if (updateType == UpdateType.Normal) MoveWithPointer(p, Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (!_usingTouchInput && updateType == UpdateType.Fixed) MoveWithPointer(Input.PointerPosition, Time.FixedDeltaTime);
        // A turn-back waiting for the physics step runs after the steering, as a routine resumed in this step would.
        if (_yawingBack && _yawBackWaitsFixed) StepYawBack();
    }

    protected override void LateUpdate()
    {
        // Never in the frame the turn-back was (re)started or last stepped.
        if (_yawingBack && !_yawBackWaitsFixed && Time.FrameCount > _yawBackFiledFrame) StepYawBack();
    }

    // ---- event path ----

    public void StartTouch(TouchEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (LoadingStateHandler.InLoadingScreen) return;
        var a = args.Position;
        if (RejectTouch(a)) return;
        StartCheck(a);
        // A touch that arrives this way performs at once.
        SwitchToPerforming();
    }

    public void PerformingTouch(TouchEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (LoadingStateHandler.InLoadingScreen) return;
        var a = args.Position;
        if (RejectTouch(a)) return;
        SwitchToPerforming();
        MoveWithPointer(a, Time.DeltaTime);
    }

    public void EndTouch(TouchEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (LoadingStateHandler.InLoadingScreen) return;
        if (_isInitialized) MarkEnded();
        EndTheTouch(false);
    }

    // True when the touch was ended or handed to the UI instead.
    private bool RejectTouch(Vector2 a)
    {
        if (DisableInput)
        {
            _cachedCurrentTouchPos = a;
            _cachedOldTouchPos = a;
            EndTheTouch(false);
            return true;
        }
        if (IsOverUi(a))
        {
            ResetForUi(a);
            return true;
        }
        return false;
    }

    // ---- touch phases ----

    private void MarkEnded()
    {
        _touchStarted = false;
        _touchPerforming = false;
        _touchEnded = true;
    }

    private void SwitchToPerforming()
    {
        if (!_isInitialized || _touchPerforming || !_touchStarted) return;
        _touchStarted = false;
        _touchPerforming = true;
    }

    private void StartCheck(Vector2 p)
    {
        if (!_isInitialized || _touchStarted || _touchPerforming) return;
        StartTheTouch(p);
        _touchStarted = true;
    }

    private void StartTheTouch(Vector2 p)
    {
        _cachedOldTouchPos = p;
        if (_isInitialized && !_isFirstTouch)
        {
            OnFirstTouch?.Invoke();
            _isFirstTouch = true;
        }
    }

    private void ResetForUi(Vector2 p)
    {
        _cachedCurrentTouchPos = p;
        _cachedOldTouchPos = p;
        _touchEnded = false;
        _touchStarted = false;
        _touchPerforming = false;
        OnEndedTouch?.Invoke();
    }

    private void EndTheTouch(bool disableRotation)
    {
        _touchPerforming = false;
        _touchEnded = false;
        if (!disableRotation) RotateToZeroByYAxis();
        _touchStarted = false;
        OnEndedTouch?.Invoke();
    }

    private void MoveWithPointer(Vector2 p, float dt)
    {
        if (DisableInput) return;
        if (_touchEnded) EndTheTouch(false);
        else if (_touchPerforming) PerformTheTouch(p, dt);
    }

    // ---- steering ----

    private void PerformTheTouch(Vector2 p, float dt)
    {
        _cachedCurrentTouchPos = p;
        var anchor = _cachedOldTouchPos;
        // Both axes count towards the travel; x alone decides the direction.
        float travel = Vector2.Distance(anchor, p);
        if (travel < MinSwerveDelta)
        {
            OnHoldingAndNotSwerving?.Invoke();
            RotateToZeroByYAxis();
            // The anchor stays, so a slow drag adds up until it passes the dead zone.
            return;
        }

        var prev = _currentPos;
        if (p.X > anchor.X) OnSwerveRight?.Invoke(travel);
        else if (p.X < anchor.X) OnSwerveLeft?.Invoke(travel);

        float right = RightBound;
        if (_currentPos.X <= right && p.X > anchor.X)
        {
            YawTowards(rotateAngle, dt);
            _currentPos += SwerveDirection() * (travel * MinDistanceToMove);
            if (_currentPos.X > right)
            {
                _currentPos.X = right;
                RotateToZeroByYAxis();
            }
        }

        float left = LeftBound;
        if (p.X < anchor.X && _currentPos.X >= left)
        {
            YawTowards(-rotateAngle, dt);
            _currentPos -= SwerveDirection() * (travel * MinDistanceToMove);
            if (_currentPos.X < left)
            {
                _currentPos.X = left;
                RotateToZeroByYAxis();
            }
        }

        if (Vector3.Distance(prev, _currentPos) < StillDistance) RotateToZeroByYAxis();

        _currentPos.Y = 0f;
        _currentPos.Z = 0f;
        PlaceOnCurve(_currentPos.X, left, right);
        _cachedOldTouchPos = _cachedCurrentTouchPos;
    }

    private Vector3 SwerveDirection() => parentTransform.IsAlive() ? parentTransform.Right.Normalized() : Vector3.UnitX;

    /// <summary>
    /// Puts the node on the curve at the grid point at or left of <paramref name="x"/> (resolution + 1 points
    /// between the bounds) and rolls it so its up follows the curve's normal.
    /// </summary>
    private void PlaceOnCurve(float x, float left, float right)
    {
        var curve = cartesianGetter;
        var target = targetTransform;
        if (curve is null || !target.IsAlive()) return;

        // A curve asset with no steps would divide by zero.
        int res = Math.Max(1, curve.Resolution);
        int i = (int)Mathc.ClampedMap(x, left, right, 0, res);
        float step = MathF.Abs(right - left) / res;
        var offsetPoint = curve.GetCartesianOffsettedYPosition(step, i, left);
        var curvePoint = curve.GetXYPos(step, i, left);
        var normal = (offsetPoint - curvePoint).Normalized();
        float angle = VectorMath.Angle(Vector3.UnitY, normal);

        var euler = target.LocalEulerAngles;
        target.LocalRotation = Rotation.Euler(euler.X, euler.Y, curvePoint.X < 0f ? -angle : angle);

        float lx = offsetPoint.X;
        if (canClamp) lx = Mathf.Clamp(lx, -clampBound, clampBound);
        target.LocalPosition = new Vector3(lx, offsetPoint.Y, 0f);
    }

    private void YawTowards(float endValue, float dt)
    {
        if (!rotateObject || !targetTransform.IsAlive()) return;
        var target = targetTransform;
        var euler = target.LocalEulerAngles;
        float yaw = endValue < 0f ? endValue + 360f : endValue;
        target.LocalRotation = QuaternionMath.Lerp(target.LocalRotation, Rotation.Euler(euler.X, yaw, euler.Z), dt * YawTowardsSpeed);
    }

    /// <summary>Turns the node back to zero yaw over the next frames (or physics steps); a new call restarts it.</summary>
    public void RotateToZeroByYAxis()
    {
        if (!rotateObject) return;
        _yawingBack = false;
        // The first step runs at once.
        StepYawBack();
    }

    private void StepYawBack()
    {
        var target = targetTransform;
        if (!target.IsAlive())
        {
            _yawingBack = false;
            return;
        }

        var euler = target.LocalEulerAngles;
        if (euler.Y <= YawBackDoneDegrees || euler.Y >= 360f - YawBackDoneDegrees)
        {
            if (euler.Y != 0f) target.LocalRotation = Rotation.Euler(euler.X, 0f, euler.Z);
            _yawingBack = false;
            return;
        }

        bool byPhysicsStep = updateType != UpdateType.Normal;
        float step = byPhysicsStep ? Time.FixedDeltaTime : Time.DeltaTime;
        target.LocalRotation = QuaternionMath.Lerp(target.LocalRotation, Rotation.Euler(euler.X, 0f, euler.Z), step * rotateBackToZeroSpeed);

        _yawingBack = true;
        _yawBackWaitsFixed = byPhysicsStep;
        _yawBackFiledFrame = Time.FrameCount;
    }

    private static bool IsOverUi(Vector2 position) => UiRaycaster.IsOverUi(position);
}
