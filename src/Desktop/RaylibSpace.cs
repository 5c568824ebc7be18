using System.Numerics;
using TapeRunner.Engine;
using RlCamera = Raylib_cs.Camera3D;
using RlColor = Raylib_cs.Color;

namespace TapeRunner.Desktop;

/// <summary>
/// Engine values as raylib wants them: the z-mirrored right-handed frame, matrices transposed
/// (raylib reads the System.Numerics layout as its transpose), colours as bytes.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 enginePoint) => RightHandedFrame.Point(enginePoint);

    public static Vector3 Direction(Vector3 engineDirection) => RightHandedFrame.Direction(engineDirection);

    /// <summary>The matrix to hand raylib for a node's local-to-world matrix.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(RightHandedFrame.ModelMatrix(localToWorld));

    public static RlCamera Camera(Engine.Camera camera)
    {
        var t = camera.Transform;
        var (eye, target, up) = RightHandedFrame.LookAt(t.Position, t.Rotation);
        return new RlCamera(eye, target, up, camera.fieldOfView, Raylib_cs.CameraProjection.Perspective);
    }

    public static RlColor Color(Engine.Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}
