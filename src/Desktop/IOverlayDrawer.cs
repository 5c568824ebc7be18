using TapeRunner.Engine;

namespace TapeRunner.Desktop;

/// <summary>
/// What the window draws over the 3D view each frame, in the order of <see cref="DesktopHost.Overlays"/>:
/// <see cref="DrawWorld"/> after the 3D pass (outside 3D mode, since it draws projected 2D shapes),
/// then <see cref="DrawScreen"/> on top.
/// </summary>
public interface IOverlayDrawer
{
    void DrawWorld(Camera cam);
    void DrawScreen();
}
