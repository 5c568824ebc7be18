using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>Base of the camera managers; the camera constructor creates one.</summary>
public abstract class CameraManagerBase : ManagerBase { }

/// <summary>
/// A manager that only creates the camera manager, at the scene root, and forwards the initialisation passes to it.
/// The camera manager gets no ManagerStart.
/// </summary>
public sealed class CameraConstructor : ManagerBase
{
    public CameraManagerBase? cameraManagerBlueprint;
    public bool dontCreateCameraManager;

    private ManagerBase? _camManager;

    /// <summary>The camera manager this constructor created, if any.</summary>
    internal ManagerBase? CameraManager => _camManager;

    public override void Construct()
    {
        if (dontCreateCameraManager) return;
        if (cameraManagerBlueprint is null)
            throw new InvalidOperationException($"The camera constructor on '{Name}' has no camera manager blueprint.");
        _camManager = Instantiate(cameraManagerBlueprint);
        _camManager.Construct();
    }

    public override void StartInitialization()
    {
        if (_camManager.IsAlive()) _camManager.StartInitialization();
    }

    public override void EndInitialization()
    {
        if (_camManager.IsAlive()) _camManager.EndInitialization();
    }
}
