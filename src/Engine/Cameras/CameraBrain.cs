namespace TapeRunner.Engine;

/// <summary>
/// Drives the real camera it sits on from the live virtual camera, after every late update. When
/// the live camera changes it eases from the outgoing camera to the new one over
/// <see cref="DefaultBlend"/> seconds (0 cuts); a blend cut short by another change starts again
/// from the blended pose on screen. The frame a change is seen still shows the outgoing pose.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    [SerializeField] private float defaultBlend = 2f;
    /// <summary>Blend with real time, so blends still run while the game is paused.</summary>
    public bool ignoreTimeScale;

    private Camera? _camera;
    private CameraBlender _blend;
    private bool _hasOutput;

    /// <summary>Seconds of a blend between live cameras; 0 cuts.</summary>
    public float DefaultBlend
    {
        get => defaultBlend;
        set => defaultBlend = MathF.Max(0f, value);
    }

    /// <summary>The live virtual camera (the one blended to while <see cref="IsBlending"/>), or null.</summary>
    public VirtualCameraBase? ActiveVirtualCamera { get; private set; }

    public bool IsBlending => _blend.IsActive;

    /// <summary>Seconds into the running blend and its length (both 0 when not blending).</summary>
    public float BlendElapsed => _blend.Elapsed;
    public float BlendDuration => _blend.Duration;

    /// <summary>The pose last applied to the camera.</summary>
    public CameraState OutputState { get; private set; }

    /// <summary>The live camera changed: (incoming, outgoing or null).</summary>
    public event Action<VirtualCameraBase, VirtualCameraBase?>? CameraActivated;

    /// <summary>The camera component this brain moves (on the same object).</summary>
    public Camera? OutputCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        // Whatever was live before this brain slept, the first frame back is a cut.
        ActiveVirtualCamera = null;
        _hasOutput = false;
        _blend.Stop();
        World.Require().System<CameraSystem>().Add(this);
    }

    protected internal override void OnDisable() => World.Current?.System<CameraSystem>().Remove(this);

    internal void ProcessFrame(VirtualCameraBase? live, float deltaTime)
    {
        _blend.Advance(deltaTime);
        var outgoing = ActiveVirtualCamera;
        if (live != outgoing)
        {
            if (live is not null && _hasOutput && defaultBlend > 0f)
            {
                // Mid-blend, or after a gap with no live camera, the picture on screen is the start.
                if (_blend.IsActive || outgoing is null) _blend.StartFromPose(OutputState, defaultBlend);
                else _blend.StartFromCamera(outgoing, defaultBlend);
            }
            else _blend.Stop();
            ActiveVirtualCamera = live;
            if (live is not null) CameraActivated?.Invoke(live, outgoing);
        }
        if (ActiveVirtualCamera is null) return;

        var state = _blend.Evaluate(ActiveVirtualCamera.State, StateDrivenCamera.BlendPivot(ActiveVirtualCamera));
        OutputState = state;
        _hasOutput = true;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        var cam = OutputCamera;
        if (cam is not null) cam.fieldOfView = state.FieldOfView;
    }
}
