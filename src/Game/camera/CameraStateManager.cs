using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// Hands the camera events of the bus to the state-driven camera manager, which it looks up each time, so
/// game-play code never needs to reach the camera itself.
/// </summary>
public sealed class CameraStateManager : ManagerBase
{
    private IReadOnlyList<OrbelCameraState> _allStates = [];

    public override void Construct()
    {
        _allStates = CameraStateNames.All;
        // Scene-scoped: they end when the next scene boots and empties the bus.
        ReactiveMessageHelper.OnEvent<ChangeCameraStateREvent>().Subscribe(OnChangeState);
        ReactiveMessageHelper.OnEvent<ChangeCameraStateFollowerREvent>().Subscribe(OnChangeFollower);
        ReactiveMessageHelper.OnEvent<ChangeCameraRotationREvent>().Subscribe(OnChangeRotation);
    }

    private static void OnChangeState(ChangeCameraStateREvent e)
    {
        var manager = Singleton.Get<StateDrivenCameraManager>();
        if (!manager.IsAlive()) return;
        if (e.CanChangeEaseInOutTime) manager.ChangeEaseInOutTime(e.EaseInOutTime);
        manager.ChangeCameraState(e.CameraState);
    }

    private void OnChangeFollower(ChangeCameraStateFollowerREvent e)
    {
        var manager = Singleton.Get<StateDrivenCameraManager>();
        if (!manager.IsAlive()) return;
        if (e.CanChangeAllState)
        {
            // States without a camera are skipped by the manager itself.
            for (int i = 0; i < _allStates.Count; i++) manager.ChangeCameraFollow(_allStates[i], e.Target);
        }
        else manager.ChangeCameraFollow(e.CameraState, e.Target);
        if (e.Aim.IsAlive()) manager.ChangeCameraLookAt(e.CameraState, e.Aim);
    }

    private static void OnChangeRotation(ChangeCameraRotationREvent e)
    {
        var manager = Singleton.Get<StateDrivenCameraManager>();
        if (manager.IsAlive()) manager.ChangeCameraRotation(e.CameraState, e.Rotation);
    }
}
