namespace TapeRunner.Engine;

/// <summary>
/// Runs the virtual cameras and then the brains after every late update, so the cameras see where
/// their targets ended up this frame. Added to the world by the first enabled camera or brain.
/// </summary>
public sealed class CameraSystem : WorldSystem
{
    private readonly List<VirtualCameraBase> _cameras = new();
    private readonly List<CameraBrain> _brains = new();

    /// <summary>Enabled virtual cameras, in the order they were enabled.</summary>
    public int CameraCount => _cameras.Count;
    public VirtualCameraBase GetCamera(int index) => _cameras[index];

    internal void Add(VirtualCameraBase camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(VirtualCameraBase camera) => _cameras.Remove(camera);

    internal void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    /// <summary>The camera a brain should show: highest priority, then the latest enabled; cameras run by a state-driven camera don't count.</summary>
    public VirtualCameraBase? FindLiveCamera()
    {
        VirtualCameraBase? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled || c.ParentCamera is not null) continue;
            if (best is null || c.priority > best.priority || (c.priority == best.priority && c._activation > best._activation)) best = c;
        }
        return best;
    }

    protected internal override void AfterLateUpdate()
    {
        var clock = World.Clock;
        float dt = clock.DeltaTimeRaw;
        // Managed cameras are updated by their state-driven camera, which needs them first.
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsActiveAndEnabled && c.ParentCamera is null) c.UpdateState(dt);
        }
        var live = FindLiveCamera();
        // Index loop: a live-camera listener may enable or disable brains.
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            if (b.IsActiveAndEnabled) b.ProcessFrame(live, b.ignoreTimeScale ? clock.UnscaledDeltaTime : dt);
        }
    }
}
