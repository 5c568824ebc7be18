namespace TapeRunner.Desktop;

/// <summary>
/// Something the host draws on top of the 3D scene each frame, in the order of
/// <see cref="DesktopHost.Overlays"/>: world-space canvases and the screen UI.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>Inside the camera's 3D mode, after meshes and effects (raylib frame: see <see cref="RaylibSpace"/>).</summary>
    void DrawWorld(Engine.Camera camera);

    /// <summary>In screen pixels after the 3D pass (raylib's top-left origin).</summary>
    void DrawScreen();
}
