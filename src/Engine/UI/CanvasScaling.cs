using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// How a screen canvas of the reference size lands on the real screen: one uniform scale (never
/// distorted) and the pixel position of the canvas's bottom-left corner, centred on the screen.
/// An offset below zero means that side of the canvas is cut off by the screen edge.
/// </summary>
public readonly struct CanvasScaling
{
    public CanvasScaling(float scale, Vector2 offset, Vector2 referenceSize)
    {
        Scale = scale;
        Offset = offset;
        ReferenceSize = referenceSize;
    }

    /// <summary>Pixels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>Pixel position (bottom-left origin) of the canvas's bottom-left corner.</summary>
    public Vector2 Offset { get; }

    public Vector2 ReferenceSize { get; }

    /// <summary>The canvas area in pixels.</summary>
    public UiRect PixelRect => new(Offset, ReferenceSize * Scale);

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => Scale > 0f ? (screenPoint - Offset) / Scale : Vector2.Zero;

    public UiRect CanvasToScreen(UiRect rect) => new(CanvasToScreen(rect.Min), rect.Size * Scale);

    /// <summary>
    /// The scale blends between fitting the width (<paramref name="matchWidthOrHeight"/> = 0) and the
    /// height (1) geometrically, so 0.5 sits half-way in octaves rather than in pixels.
    /// </summary>
    public static CanvasScaling Compute(Vector2 referenceResolution, float matchWidthOrHeight, float screenWidth, float screenHeight)
    {
        float refW = referenceResolution.X > 0f ? referenceResolution.X : 1f;
        float refH = referenceResolution.Y > 0f ? referenceResolution.Y : 1f;
        var reference = new Vector2(refW, refH);
        if (screenWidth <= 0f || screenHeight <= 0f) return new CanvasScaling(0f, Vector2.Zero, reference);

        float match = Mathf.Clamp01(matchWidthOrHeight);
        float logW = MathF.Log2(screenWidth / refW);
        float logH = MathF.Log2(screenHeight / refH);
        float scale = MathF.Pow(2f, logW + (logH - logW) * match);
        var offset = new Vector2((screenWidth - refW * scale) * 0.5f, (screenHeight - refH * scale) * 0.5f);
        return new CanvasScaling(scale, offset, reference);
    }
}
