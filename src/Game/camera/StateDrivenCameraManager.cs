using System.Collections;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// The production camera manager. It sits on the state-driven camera's object, next to the animator that picks
/// the live child: switching state cross-fades the animator to the state's name, and the state-driven camera
/// blends to the child at the state's index over its default blend time. Game-play code switches through the
/// camera events (see <see cref="CameraStateManager"/>); the level end calls it directly.
/// </summary>
public sealed class StateDrivenCameraManager : CameraManagerBase
{
    public SerializedDictionary<OrbelCameraState, AspectRatioValues> aspectRatioValuesMap = new();

    private StateDrivenCamera? _stateDriven;
    private Animator? _myAnimator;
    private OrbelCameraState _currentState;
    // Not assigned by the manager; kept for code that reads it.
    private VirtualCameraBase? _currentCamera = null;

    public StateDrivenCamera StateDriven => _stateDriven ?? throw NotConstructed();
    public OrbelCameraState CurrentState => _currentState;
    public VirtualCameraBase? CurrentCamera => _currentCamera;

    /// <summary>The state-driven camera's children in child order: entry i is the camera of state i.</summary>
    public List<VirtualCameraBase> VirtualCameraList { get; } = new();

    public Camera? MainCamera { get; private set; }

    public event EventHandler? OnCameraAtNewFollowTarget;
    public event EventHandler? OnCameraAtOldFollowTarget;
    public event EventHandler? OnCameraAtNewAimTarget;
    public event EventHandler? OnCameraAtOldAimTarget;
    public event EventHandler? OnCameraAtNewState;
    public event EventHandler? OnCameraAtOldState;

    public override void Construct()
    {
        // The camera managers are not re-registered by the bootstrap; without this a manager left from an earlier
        // scene would stay in the registry and every camera event would find a dead camera.
        MakeSingleton<StateDrivenCameraManager>();
        _stateDriven = GetComponent<StateDrivenCamera>()
            ?? throw new InvalidOperationException($"The camera manager on '{Name}' needs a state-driven camera on its object.");
        _myAnimator = GetComponent<Animator>()
            ?? throw new InvalidOperationException($"The camera manager on '{Name}' needs an animator on its object.");
        MainCamera = Camera.Main;
        var children = _stateDriven.ChildCameras;
        for (int i = 0; i < children.Count; i++) VirtualCameraList.Add(children[i]);
        ChangeCameraState(OrbelCameraState.Preparing);
    }

    /// <summary>The camera of <paramref name="state"/> (the current state when none is given), or null when it has no child.</summary>
    public VirtualCameraBase? GetCameraByState(OrbelCameraState? state = null)
    {
        int index = (int)(state ?? _currentState);
        return (uint)index < (uint)VirtualCameraList.Count ? VirtualCameraList[index] : null;
    }

    /// <summary>Blends to the state's camera over the state-driven camera's default blend time.</summary>
    public void ChangeCameraState(OrbelCameraState camState)
    {
        _currentState = camState;
        CrossFade(camState);
    }

    /// <summary>
    /// Jumps to the state's camera without a blend (the blend time stays 0 afterwards). The camera is put at the
    /// target (the state-driven camera's follow target when none is given): at its position plus the camera's
    /// follow offset keeping the camera's rotation, or at its position and rotation.
    /// </summary>
    public void ChangeForcedCameraState(OrbelCameraState camState, Transform? target, bool saveOffset)
    {
        var stateDriven = StateDriven;
        target ??= stateDriven.follow;
        _currentState = camState;
        CrossFade(camState);
        var camera = GetCameraByState(camState);
        var offset = camera is VirtualCamera vc ? vc.followOffset : Vector3.Zero;
        stateDriven.DefaultBlendTime = 0f;
        if (!camera.IsAlive() || !target.IsAlive()) return;
        if (saveOffset) DrivenVirtualCameraHelper.Force(camera, target.Position + offset, camera.Transform.Rotation);
        else DrivenVirtualCameraHelper.Force(camera, target.Position, target.Rotation);
    }

    /// <summary>Cuts to the state's camera, warped to the follow target; the current state is left as it is.</summary>
    public void ChangeForcedCameraState(OrbelCameraState camState)
    {
        var stateDriven = StateDriven;
        CrossFade(camState);
        DrivenVirtualCameraHelper.WarpCamera(stateDriven, GetCameraByState(camState), stateDriven.follow);
    }

    /// <summary>Seconds of every later blend.</summary>
    public void ChangeEaseInOutTime(float time) => DrivenVirtualCameraHelper.ChangeEaseInOutTime(StateDriven, time);

    public void ChangeCameraRotation(OrbelCameraState camState, Quaternion rotation)
    {
        var camera = GetCameraByState(camState);
        if (camera.IsAlive()) camera.Transform.Rotation = rotation;
    }

    public void ChangeCameraFollow(OrbelCameraState cameraState, Transform? target) =>
        DrivenVirtualCameraHelper.SetFollowForSingleCamera(GetCameraByState(cameraState), target);

    public void ChangeCameraLookAt(OrbelCameraState cameraState, Transform? target) =>
        DrivenVirtualCameraHelper.SetLookAtForSingleCamera(GetCameraByState(cameraState), target);

    /// <summary>Makes the state current without touching the animator, then places its camera for the screen's shape.</summary>
    public void ChangeCameraStateWithAutoAspectRatio(OrbelCameraState camState)
    {
        _currentState = camState;
        UpdateCameraFollowOffsetForAspectRatio();
    }

    /// <summary>Puts the current state's camera at the position its aspect table gives for the main camera's aspect.</summary>
    public void UpdateCameraFollowOffsetForAspectRatio() =>
        AspectPlacement.Apply(aspectRatioValuesMap, _currentState, GetCameraByState(_currentState), MainCamera);

    /// <summary>
    /// Follows <paramref name="target"/> with the current camera and blends to <paramref name="state"/>, holds it
    /// for <paramref name="betweenTime"/> seconds, then blends to <paramref name="returnState"/> and restores the
    /// blend time. Cancels every other timed camera change of this manager.
    /// </summary>
    public void ChangeCameraFollowForAWhile(OrbelCameraState state, Transform? target, float betweenTime, float easeInOutTime, OrbelCameraState returnState)
    {
        StopAllCoroutines();
        StartCoroutine(FollowForAWhile(state, target, betweenTime, easeInOutTime, returnState, aim: false));
    }

    /// <summary>As <see cref="ChangeCameraFollowForAWhile"/>, with the look-at target.</summary>
    public void ChangeCameraAimForAWhile(OrbelCameraState state, Transform? target, float betweenTime, float easeInOutTime, OrbelCameraState returnState)
    {
        StopAllCoroutines();
        StartCoroutine(FollowForAWhile(state, target, betweenTime, easeInOutTime, returnState, aim: true));
    }

    /// <summary>
    /// Points the current camera at <paramref name="target"/>, then after <paramref name="initialWaitTime"/> blends to
    /// the first state, holds it for <paramref name="betweenTime"/>, and blends to the second. The blend time set here
    /// is kept. Runs alongside other timed changes.
    /// </summary>
    public void ChangeCameraStateInTime(OrbelCameraState firstState, OrbelCameraState secondState, float betweenTime, Transform? target,
        float initialEaseInOutTime, float initialWaitTime, bool setSecondStateTarget, Transform? secondStateTarget)
    {
        StartCoroutine(StateInTime(firstState, secondState, betweenTime, target, initialEaseInOutTime, initialWaitTime,
            setSecondStateTarget, secondStateTarget));
    }

    private IEnumerator FollowForAWhile(OrbelCameraState state, Transform? target, float betweenTime, float easeInOutTime,
        OrbelCameraState returnState, bool aim)
    {
        var stateDriven = StateDriven;
        float remembered = stateDriven.DefaultBlendTime;
        var camera = GetCameraByState();
        if (aim) DrivenVirtualCameraHelper.SetLookAtForSingleCamera(camera, target);
        else DrivenVirtualCameraHelper.SetFollowForSingleCamera(camera, target);
        stateDriven.DefaultBlendTime = easeInOutTime;
        ChangeCameraState(state);
        yield return new WaitForSeconds(easeInOutTime);

        if (aim)
        {
            OnCameraAtNewState?.Invoke(this, EventArgs.Empty);
            OnCameraAtNewAimTarget?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            OnCameraAtNewFollowTarget?.Invoke(this, EventArgs.Empty);
            OnCameraAtNewState?.Invoke(this, EventArgs.Empty);
        }
        yield return new WaitForSeconds(betweenTime);

        ChangeCameraState(returnState);
        yield return new WaitForSeconds(easeInOutTime);

        if (aim)
        {
            OnCameraAtOldState?.Invoke(this, EventArgs.Empty);
            OnCameraAtOldAimTarget?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            OnCameraAtOldFollowTarget?.Invoke(this, EventArgs.Empty);
            OnCameraAtOldState?.Invoke(this, EventArgs.Empty);
        }
        stateDriven.DefaultBlendTime = remembered;
    }

    private IEnumerator StateInTime(OrbelCameraState firstState, OrbelCameraState secondState, float betweenTime, Transform? target,
        float initialEaseInOutTime, float initialWaitTime, bool setSecondStateTarget, Transform? secondStateTarget)
    {
        var stateDriven = StateDriven;
        var activeCam = GetCameraByState();
        DrivenVirtualCameraHelper.SetFollowAndLookAtForSingleCamera(activeCam, target);
        stateDriven.DefaultBlendTime = initialEaseInOutTime;
        yield return new WaitForSeconds(initialWaitTime);

        ChangeCameraState(firstState);
        yield return new WaitForSeconds(initialEaseInOutTime);

        if (setSecondStateTarget) DrivenVirtualCameraHelper.SetFollowAndLookAtForSingleCamera(activeCam, secondStateTarget);
        OnCameraAtNewState?.Invoke(this, EventArgs.Empty);
        yield return new WaitForSeconds(betweenTime);

        ChangeCameraState(secondState);
        yield return new WaitForSeconds(initialEaseInOutTime);
        yield return new WaitForSeconds(0.5f);

        OnCameraAtOldState?.Invoke(this, EventArgs.Empty);
    }

    private void CrossFade(OrbelCameraState state)
    {
        var animator = _myAnimator ?? throw NotConstructed();
        animator.CrossFade(CameraStateNames.Hash(state), 0f);
    }

    private InvalidOperationException NotConstructed() =>
        new($"The camera manager on '{Name}' is used before Construct.");
}

/// <summary>Animator state names and hashes of the camera states, worked out once.</summary>
internal static class CameraStateNames
{
    private static readonly OrbelCameraState[] _states = Enum.GetValues<OrbelCameraState>();
    private static readonly int[] _hashes = MakeHashes();

    /// <summary>Every state in enum order.</summary>
    public static IReadOnlyList<OrbelCameraState> All => _states;

    public static int Hash(OrbelCameraState state)
    {
        int i = (int)state;
        return (uint)i < (uint)_hashes.Length && _states[i] == state ? _hashes[i] : Animator.StringToHash(state.ToString());
    }

    private static int[] MakeHashes()
    {
        var hashes = new int[_states.Length];
        for (int i = 0; i < _states.Length; i++) hashes[i] = Animator.StringToHash(_states[i].ToString());
        return hashes;
    }
}

/// <summary>The aspect-table step both camera managers share.</summary>
internal static class AspectPlacement
{
    public static void Apply(SerializedDictionary<OrbelCameraState, AspectRatioValues> map, OrbelCameraState state,
        VirtualCameraBase? camera, Camera? mainCamera)
    {
        if (!map.TryGetValue(state, out var values) || values is null)
        {
            Log.Info("Cannot find " + state + " camera aspect ratio");
            return;
        }
        var picked = values.Nearest(mainCamera.IsAlive() ? mainCamera.Aspect : Screen.Aspect);
        if (picked is not null && camera.IsAlive()) camera.Transform.Position = picked.Position;
    }
}
