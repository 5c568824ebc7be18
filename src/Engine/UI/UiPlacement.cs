using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Where one UI node sits in its canvas: canvas point = <see cref="Origin"/> + <see cref="Scale"/> × local
/// point, local points being relative to the node's pivot. Canvas units are reference units for a
/// screen canvas (origin at its bottom-left) and the canvas's own local units for a world canvas.
/// </summary>
public readonly struct UiPlacement
{
    public UiPlacement(Vector2 origin, Vector2 scale, UiRect localRect)
    {
        Origin = origin;
        Scale = scale;
        LocalRect = localRect;
    }

    public Vector2 Origin { get; }
    public Vector2 Scale { get; }

    /// <summary>The node's rect around its own pivot, before scale.</summary>
    public UiRect LocalRect { get; }

    public Vector2 LocalToCanvas(Vector2 local) => Origin + Scale * local;

    public Vector2 CanvasToLocal(Vector2 canvas) =>
        new(Scale.X != 0f ? (canvas.X - Origin.X) / Scale.X : 0f, Scale.Y != 0f ? (canvas.Y - Origin.Y) / Scale.Y : 0f);

    /// <summary>The rect in canvas units (a mirrored scale still gives a positive size).</summary>
    public UiRect CanvasRect
    {
        get
        {
            var a = LocalToCanvas(LocalRect.Min);
            var b = LocalToCanvas(LocalRect.Max);
            return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}
