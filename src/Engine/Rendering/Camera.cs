using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>A ray: origin and unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 Origin { get; } = origin;
    public Vector3 Direction { get; } = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Zero;
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its +Z. Screen points are pixels with the origin at the
/// bottom-left of the screen and y up.
/// </summary>
public sealed class Camera : Behaviour
{
    private sealed class EnabledCameras { public readonly List<Camera> List = new(); }
    private static List<Camera> Live => World.Local<EnabledCameras>().List;

    public float fieldOfView = 60f;   // vertical, degrees
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public int depth;                 // higher draws later
    public Color backgroundColor = new(0.53f, 0.75f, 0.95f, 1f);

    /// <summary>Set, the background fades from <see cref="backgroundColor"/> at the top to this towards the middle: a sky.</summary>
    public Color? horizonColor;

    /// <summary>Set, surfaces fade towards this colour with their distance from the camera: the far road melts into the haze.</summary>
    public Color? fogColor;

    /// <summary>Distance at which the fog begins.</summary>
    public float fogStart = 30f;

    /// <summary>Distance at which the fog is at its thickest, <see cref="fogAmount"/>.</summary>
    public float fogEnd = 140f;

    /// <summary>How much of a surface's colour the fog takes at its thickest (0..1).</summary>
    public float fogAmount = 0.85f;

    /// <summary>The camera tagged "MainCamera" that is enabled, else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            var enabled = Live;
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                if (c._destroyed) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int EnabledCount => Live.Count;
    public static Camera EnabledAt(int index) => Live[index];

    public float Aspect => Screen.Aspect;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>World to view space (camera looks down +Z, left-handed).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrix;

    /// <summary>Projection of view space to clip space: x right, y up, depth 0..1 from near to far.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
            float aspect = Aspect;
            float n = nearClip, fa = farClip;
            // Row-vector convention: clip = (x, y, z, 1) * P, w = z.
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    /// <summary>Pixel position (bottom-left origin) and z = distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(0, 0, view.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.Width, (ny * 0.5f + 0.5f) * Screen.Height, view.Z);
    }

    /// <summary>Ray from the camera through a pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = screen.X / w * 2f - 1f;
        float ny = screen.Y / h * 2f - 1f;
        float t = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Transform.TransformDirection(local);
        return new Ray(Transform.Position + dir * nearClip / local.Length(), dir);
    }
}
