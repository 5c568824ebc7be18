using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// The simple camera manager: one virtual camera object per state, and switching state activates that object and
/// deactivates the others, so the brain cuts or blends to it by its own rules.
/// </summary>
public sealed class ManualCameraManager : CameraManagerBase
{
    public SerializedDictionary<OrbelCameraState, AspectRatioValues> aspectRatioValuesMap = new();
    public SerializedDictionary<OrbelCameraState, VirtualCamera> cameraDict = new();

    private OrbelCameraState _currentState;

    public Camera? MainCamera { get; private set; }

    /// <summary>Setting it switches to the state's camera.</summary>
    public OrbelCameraState CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            SwitchTo(value);
        }
    }

    // Never raised here (this manager has no timed changes); listeners may be written against either manager.
#pragma warning disable CS0067
    public event EventHandler? OnCameraAtNewFollowTarget;
    public event EventHandler? OnCameraAtOldFollowTarget;
    public event EventHandler? OnCameraAtNewAimTarget;
    public event EventHandler? OnCameraAtOldAimTarget;
    public event EventHandler? OnCameraAtNewState;
    public event EventHandler? OnCameraAtOldState;
#pragma warning restore CS0067

    public override void Construct()
    {
        MakeSingleton<ManualCameraManager>();
        MainCamera = Camera.Main;
        // One brain per camera: a second would fight the first over the same node.
        if (MainCamera.IsAlive() && MainCamera.GetComponent<CameraBrain>() is null) MainCamera.GameObject.AddComponent<CameraBrain>();
        _currentState = OrbelCameraState.Preparing;
        SwitchTo(OrbelCameraState.Preparing);
    }

    public void ChangeCameraStateWithAutoAspectRatio(OrbelCameraState cameraType)
    {
        _currentState = cameraType;
        SwitchTo(cameraType);
        UpdateCameraFollowOffsetForAspectRatio();
    }

    public void UpdateCameraFollowOffsetForAspectRatio() =>
        AspectPlacement.Apply(aspectRatioValuesMap, _currentState, GetCameraByState(_currentState), MainCamera);

    /// <summary>The state's camera; a missing one is logged as an error.</summary>
    public VirtualCamera? GetCameraByState(OrbelCameraState state)
    {
        if (cameraDict.TryGetValue(state, out var camera) && camera.IsAlive()) return camera;
        Log.Error(state + " state not found.");
        return null;
    }

    private void SwitchTo(OrbelCameraState state)
    {
        if (!cameraDict.TryGetValue(state, out var chosen) || !chosen.IsAlive())
        {
            Log.Error(state + " camera state not found.");
            return;
        }
        var chosenObject = chosen.GameObject;
        chosenObject.SetActive(true);
        foreach (var pair in cameraDict)
        {
            // Two states may share one camera: that one stays on.
            var other = pair.Value;
            if (other.IsAlive() && other.GameObject != chosenObject) other.GameObject.SetActive(false);
        }
    }
}
