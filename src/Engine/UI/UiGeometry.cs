using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Shape outlines and fill clipping for images, in any 2D space with y up. Outlines are convex and
/// counter-clockwise, so every result can be drawn as a triangle fan from its first point.
/// </summary>
public static class UiGeometry
{
    /// <summary>Points a circle outline uses; rounded corners use a quarter of it each.</summary>
    public const int CircleSegments = 48;

    /// <summary>Enough room for any outline and any clip of it.</summary>
    public const int MaxOutlinePoints = CircleSegments + 16;

    /// <summary>The part of <paramref name="rect"/> a horizontal or vertical fill leaves visible.</summary>
    public static UiRect FillRect(UiRect rect, ImageFillMethod method, FillOrigin origin, float amount)
    {
        amount = Mathf.Clamp01(amount);
        switch (method)
        {
            case ImageFillMethod.Horizontal:
            {
                float w = rect.Width * amount;
                bool fromLeft = origin is FillOrigin.Left or FillOrigin.Bottom;
                return new UiRect(fromLeft ? rect.X : rect.XMax - w, rect.Y, w, rect.Height);
            }
            case ImageFillMethod.Vertical:
            {
                float h = rect.Height * amount;
                bool fromBottom = origin is FillOrigin.Bottom or FillOrigin.Left;
                return new UiRect(rect.X, fromBottom ? rect.Y : rect.YMax - h, rect.Width, h);
            }
            default:
                return rect;
        }
    }

    /// <summary>
    /// The angles of a radial fill in degrees, counter-clockwise from +x with y up: it starts at the
    /// side <paramref name="origin"/> and sweeps <paramref name="sweepDegrees"/> (negative when clockwise).
    /// </summary>
    public static void RadialArc(FillOrigin origin, bool clockwise, float amount, out float startDegrees, out float sweepDegrees)
    {
        startDegrees = origin switch
        {
            FillOrigin.Bottom => 270f,
            FillOrigin.Left => 180f,
            FillOrigin.Top => 90f,
            _ => 0f,
        };
        sweepDegrees = 360f * Mathf.Clamp01(amount) * (clockwise ? -1f : 1f);
    }

    /// <summary>How many wedges of at most 90° a radial fill is cut into (each clip stays convex).</summary>
    public static int RadialPieceCount(float amount)
    {
        amount = Mathf.Clamp01(amount);
        return amount <= 0f ? 0 : Math.Min(4, (int)MathF.Ceiling(amount * 4f - 1e-5f));
    }

    /// <summary>Wedge <paramref name="piece"/> of a radial fill as a counter-clockwise angle range.</summary>
    public static void RadialPiece(FillOrigin origin, bool clockwise, float amount, int piece, out float fromDegrees, out float toDegrees)
    {
        RadialArc(origin, clockwise, amount, out float start, out float sweep);
        int count = RadialPieceCount(amount);
        float step = sweep / Math.Max(1, count);
        float a = start + step * piece, b = a + step;
        fromDegrees = Math.Min(a, b);
        toDegrees = Math.Max(a, b);
    }

    /// <summary>
    /// The outline of <paramref name="shape"/> filling <paramref name="rect"/> (icons use their rect);
    /// <paramref name="cornerRadius"/> is a fraction of the shorter side. Returns the point count.
    /// </summary>
    public static int ShapeOutline(UiRect rect, SpriteShape shape, float cornerRadius, Span<Vector2> points)
    {
        switch (shape)
        {
            case SpriteShape.Circle:
            {
                var c = rect.Center;
                float rx = rect.Width * 0.5f, ry = rect.Height * 0.5f;
                for (int i = 0; i < CircleSegments; i++)
                {
                    float a = i * (MathF.PI * 2f / CircleSegments);
                    points[i] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
                }
                return CircleSegments;
            }
            case SpriteShape.RoundedRectangle:
            {
                float r = Mathf.Clamp(cornerRadius, 0f, 0.5f) * MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height));
                if (r <= 0f) return RectOutline(rect, points);
                const int perCorner = CircleSegments / 4;
                int n = 0;
                // Corner centres counter-clockwise from the bottom-right.
                Span<Vector2> centres =
                [
                    new(rect.XMax - r, rect.Y + r), new(rect.XMax - r, rect.YMax - r),
                    new(rect.X + r, rect.YMax - r), new(rect.X + r, rect.Y + r),
                ];
                for (int corner = 0; corner < 4; corner++)
                {
                    float a0 = -MathF.PI / 2f + corner * (MathF.PI / 2f);
                    for (int i = 0; i <= perCorner; i++)
                    {
                        float a = a0 + i * (MathF.PI / 2f / perCorner);
                        points[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                }
                return n;
            }
            default:
                return RectOutline(rect, points);
        }
    }

    private static int RectOutline(UiRect rect, Span<Vector2> points)
    {
        points[0] = new Vector2(rect.X, rect.Y);
        points[1] = new Vector2(rect.XMax, rect.Y);
        points[2] = new Vector2(rect.XMax, rect.YMax);
        points[3] = new Vector2(rect.X, rect.YMax);
        return 4;
    }

    /// <summary>Keeps the part of a convex polygon inside <paramref name="rect"/>. Returns the point count.</summary>
    public static int ClipToRect(ReadOnlySpan<Vector2> polygon, UiRect rect, Span<Vector2> output, Span<Vector2> scratch)
    {
        int n = ClipHalfPlane(polygon, new Vector2(rect.X, 0f), Vector2.UnitX, scratch);
        n = ClipHalfPlane(scratch[..n], new Vector2(rect.XMax, 0f), -Vector2.UnitX, output);
        n = ClipHalfPlane(output[..n], new Vector2(0f, rect.Y), Vector2.UnitY, scratch);
        return ClipHalfPlane(scratch[..n], new Vector2(0f, rect.YMax), -Vector2.UnitY, output);
    }

    /// <summary>
    /// Keeps the part of a convex polygon inside the wedge around <paramref name="centre"/> from
    /// <paramref name="fromDegrees"/> counter-clockwise to <paramref name="toDegrees"/> (at most 180° apart).
    /// </summary>
    public static int ClipToWedge(ReadOnlySpan<Vector2> polygon, Vector2 centre, float fromDegrees, float toDegrees, Span<Vector2> output, Span<Vector2> scratch)
    {
        float a = fromDegrees * Mathf.Deg2Rad, b = toDegrees * Mathf.Deg2Rad;
        // Inside = left of the ray at the start angle and right of the ray at the end angle.
        var inStart = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var inEnd = new Vector2(MathF.Sin(b), -MathF.Cos(b));
        int n = ClipHalfPlane(polygon, centre, inStart, scratch);
        return ClipHalfPlane(scratch[..n], centre, inEnd, output);
    }

    /// <summary>Keeps the points p with dot(p − point, normal) ≥ 0. Returns the point count.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> polygon, Vector2 point, Vector2 normal, Span<Vector2> output)
    {
        int count = 0;
        int n = polygon.Length;
        for (int i = 0; i < n; i++)
        {
            var cur = polygon[i];
            var next = polygon[(i + 1) % n];
            float dc = Vector2.Dot(cur - point, normal);
            float dn = Vector2.Dot(next - point, normal);
            if (dc >= 0f) output[count++] = cur;
            if ((dc >= 0f) != (dn >= 0f))
            {
                float t = dc / (dc - dn);
                output[count++] = cur + (next - cur) * t;
            }
        }
        return count;
    }

    /// <summary>Signed area (positive for counter-clockwise with y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum * 0.5f;
    }

    /// <summary>
    /// The visible part of an image's shape with its fill, as up to four convex pieces written one
    /// after another into <paramref name="points"/> (room for 4 × <see cref="MaxOutlinePoints"/>);
    /// <paramref name="pieceCounts"/> (room for 4) receives each piece's point count. Icons report
    /// their rect outline. Returns the number of pieces.
    /// </summary>
    public static int FilledShape(UiRect rect, UiSprite sprite, ImageFillMethod method, FillOrigin origin, bool clockwise,
        float amount, Span<Vector2> points, Span<int> pieceCounts)
    {
        Span<Vector2> outline = stackalloc Vector2[MaxOutlinePoints];
        Span<Vector2> scratch = stackalloc Vector2[MaxOutlinePoints * 2];
        int n = ShapeOutline(rect, sprite.Shape, sprite.CornerRadius, outline);
        amount = Mathf.Clamp01(amount);

        switch (method)
        {
            case ImageFillMethod.Horizontal:
            case ImageFillMethod.Vertical:
            {
                if (amount <= 0f) return 0;
                int m = ClipToRect(outline[..n], FillRect(rect, method, origin, amount), points, scratch);
                pieceCounts[0] = m;
                return m >= 3 ? 1 : 0;
            }
            case ImageFillMethod.Radial360:
            {
                int pieces = RadialPieceCount(amount);
                int written = 0, used = 0;
                for (int i = 0; i < pieces; i++)
                {
                    RadialPiece(origin, clockwise, amount, i, out float from, out float to);
                    int m = ClipToWedge(outline[..n], rect.Center, from, to, points[written..], scratch);
                    if (m < 3) continue;
                    pieceCounts[used++] = m;
                    written += m;
                }
                return used;
            }
            default:
                outline[..n].CopyTo(points);
                pieceCounts[0] = n;
                return 1;
        }
    }
}
