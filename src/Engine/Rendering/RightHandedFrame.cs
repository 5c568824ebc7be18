using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// The engine's left-handed world (x right, y up, +z forward) seen in a right-handed frame, as
/// OpenGL-style renderers expect it: z is mirrored. Hosts convert at draw time only; engine data
/// never changes frame. Matrices keep the System.Numerics row-vector layout.
/// </summary>
public static class RightHandedFrame
{
    /// <summary>The z mirror; it is its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>
    /// A local-to-world matrix that takes engine-local mesh data straight to right-handed world space
    /// (<c>localToWorld * Mirror</c>). Its determinant flips sign, so triangle winding flips with it.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        return m;
    }

    /// <summary>Eye, a point one unit ahead, and up, for a right-handed look-at of a camera at this pose.</summary>
    public static (Vector3 Eye, Vector3 Target, Vector3 Up) LookAt(Vector3 position, Quaternion rotation)
    {
        var eye = Point(position);
        var forward = Direction(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Direction(Vector3.Transform(Vector3.UnitY, rotation));
        return (eye, eye + forward, up);
    }
}
