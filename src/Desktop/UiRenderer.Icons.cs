/*
 * Draws each UI icon from flat triangles, so no icon textures are needed. DrawIcon stores the
 * target rect, rotation and colour in fields and picks a glyph; the glyph is composed of boxes,
 * bars, discs and rings, which all break down into Tri. Tri sends its corners through ToPixel,
 * which applies the rotation and the renderer's map, and then draws in the current icon colour.
 * Shapes paint in call order, so later ones cover earlier ones.
 */
using System.Numerics;
using TapeRunner.Engine;
using RlColor = Raylib_cs.Color;

namespace TapeRunner.Desktop;

// Procedural icon glyphs, drawn in a unit square (0,0 bottom-left) mapped onto the icon's rect.
public sealed partial class UiRenderer
{
    /// <summary>
    /// State of the icon being drawn, set by DrawIcon before any primitive runs. Coin changes the
    /// colour and Arrow the turns partway through.
    /// </summary>
    private UiRect _iconSquare;
    private int _iconTurns;
    private RlColor _iconColor;

    /// <summary>
    /// An icon without a case draws nothing. Corners are listed counter-clockwise throughout; keep
    /// that order in new glyphs.
    /// </summary>
    private void DrawIcon(UiIcon icon, UiRect square, Color color)
    {
        _iconSquare = square;
        _iconTurns = 0;
        _iconColor = ToRaylib(color);
        switch (icon)
        {
            case UiIcon.Gear: Gear(); break;
            case UiIcon.Play: Tri(new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)); break;
            case UiIcon.Pause:
                Box(0.26f, 0.18f, 0.43f, 0.82f);
                Box(0.57f, 0.18f, 0.74f, 0.82f);
                break;
            case UiIcon.Restart: Restart(); break;
            case UiIcon.Sound: Speaker(); Waves(); break;
            // The cross spans x 0.59 to 0.85, taking the place of the waves to the right of the
            // cone.
            case UiIcon.SoundOff: Speaker(); Cross(new Vector2(0.72f, 0.5f), 0.13f, 0.07f); break;
            case UiIcon.Music: Note(); break;
            case UiIcon.MusicOff: Note(); Slash(); break;
            case UiIcon.Vibration: Phone(); break;
            case UiIcon.VibrationOff: Phone(); Slash(); break;
            case UiIcon.Coin: Coin(color); break;
            case UiIcon.Star: Star(); break;
            case UiIcon.Lock:
                Box(0.22f, 0.14f, 0.78f, 0.56f);
                // The upper half of a ring, centred on the body's top edge so the shackle meets it
                // without a gap.
                Ring(new Vector2(0.5f, 0.56f), 0.13f, 0.21f, 0f, 180f, 12);
                break;
            case UiIcon.Check:
                Bar(new(0.18f, 0.52f), new(0.41f, 0.28f), 0.13f);
                Bar(new(0.41f, 0.28f), new(0.84f, 0.74f), 0.13f);
                // Radius is half the bar thickness, which rounds the elbow where two square-ended
                // bars would leave a notch.
                Disc(new Vector2(0.41f, 0.28f), 0.065f, 10);
                break;
            case UiIcon.Cross: Cross(new Vector2(0.5f), 0.3f, 0.13f); break;
            case UiIcon.Arrow: Arrow(0); break;
            case UiIcon.ArrowUp: Arrow(1); break;
            case UiIcon.ArrowLeft: Arrow(2); break;
            case UiIcon.ArrowDown: Arrow(3); break;
            case UiIcon.Plus:
                Box(0.2f, 0.43f, 0.8f, 0.57f);
                // The upright is split around the horizontal bar so the centre is covered once; an
                // overlap could show with a translucent colour.
                Box(0.43f, 0.2f, 0.57f, 0.43f);
                Box(0.43f, 0.57f, 0.57f, 0.8f);
                break;
            case UiIcon.Minus: Box(0.2f, 0.43f, 0.8f, 0.57f); break;
            case UiIcon.Heart:
                Disc(new Vector2(0.33f, 0.6f), 0.18f, 20);
                Disc(new Vector2(0.67f, 0.6f), 0.18f, 20);
                Tri(new(0.165f, 0.545f), new(0.5f, 0.14f), new(0.835f, 0.545f));
                // Fills the dip between the two discs, above the large triangle's top edge.
                Tri(new(0.165f, 0.545f), new(0.835f, 0.545f), new(0.5f, 0.6f));
                break;
            case UiIcon.Home:
                Tri(new(0.1f, 0.52f), new(0.9f, 0.52f), new(0.5f, 0.88f));
                Box(0.22f, 0.14f, 0.4f, 0.52f);
                Box(0.6f, 0.14f, 0.78f, 0.52f);
                Box(0.4f, 0.38f, 0.6f, 0.52f);
                break;
        }
    }

    private void Gear()
    {
        var c = new Vector2(0.5f);
        Ring(c, 0.13f, 0.31f, 0f, 360f, 24);
        // Eight teeth, 45 degrees apart. They start at 0.27, inside the ring's outer radius of
        // 0.31, so no gap shows at the root.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Bar(c + d * 0.27f, c + d * 0.44f, 0.14f);
        }
    }

    private void Restart()
    {
        var c = new Vector2(0.5f);
        // Open at the top right; the arrow head at the top points clockwise.
        Ring(c, 0.24f, 0.35f, 90f, 405f, 28);
        // The head's base is centred on y 0.795, the middle of the ring's band: 0.5 + (0.24 +
        // 0.35) / 2.
        Tri(new(0.5f, 0.96f), new(0.5f, 0.63f), new(0.7f, 0.795f));
    }

    private void Speaker()
    {
        Box(0.14f, 0.38f, 0.3f, 0.62f);
        Quad(new(0.3f, 0.38f), new(0.5f, 0.18f), new(0.5f, 0.82f), new(0.3f, 0.62f));
    }

    private void Waves()
    {
        var c = new Vector2(0.5f, 0.5f);
        Ring(c, 0.1f, 0.16f, -50f, 50f, 8);
        Ring(c, 0.24f, 0.3f, -50f, 50f, 10);
    }

    private void Note()
    {
        Disc(new Vector2(0.31f, 0.27f), 0.11f, 16);
        Disc(new Vector2(0.71f, 0.35f), 0.11f, 16);
        Bar(new(0.41f, 0.27f), new(0.41f, 0.8f), 0.06f);
        Bar(new(0.81f, 0.35f), new(0.81f, 0.88f), 0.06f);
        // The beam runs between the stems' outer edges, 0.38 and 0.84, and rises 0.08, as much as
        // the second note head sits above the first.
        Quad(new(0.38f, 0.68f), new(0.84f, 0.76f), new(0.84f, 0.9f), new(0.38f, 0.82f));
    }

    private void Phone()
    {
        // Outline of a phone with shake marks on both sides.
        Box(0.34f, 0.18f, 0.66f, 0.25f);
        Box(0.34f, 0.75f, 0.66f, 0.82f);
        // The sides stop where the top and bottom strips begin, so the corners are not drawn
        // twice.
        Box(0.34f, 0.25f, 0.41f, 0.75f);
        Box(0.59f, 0.25f, 0.66f, 0.75f);
        Bar(new(0.24f, 0.32f), new(0.16f, 0.42f), 0.05f);
        Bar(new(0.16f, 0.42f), new(0.24f, 0.52f), 0.05f);
        Bar(new(0.24f, 0.52f), new(0.16f, 0.62f), 0.05f);
        Bar(new(0.76f, 0.32f), new(0.84f, 0.42f), 0.05f);
        Bar(new(0.84f, 0.42f), new(0.76f, 0.52f), 0.05f);
        Bar(new(0.76f, 0.52f), new(0.84f, 0.62f), 0.05f);
    }

    private void Coin(Color color)
    {
        var c = new Vector2(0.5f);
        Disc(c, 0.42f, 32);
        // Darkens to 70 % with alpha kept, for the rim and bar laid over the disc. Anything drawn
        // later in this icon gets this colour too; the next DrawIcon resets it.
        _iconColor = ToRaylib(new Color(color.r * 0.7f, color.g * 0.7f, color.b * 0.7f, color.a));
        Ring(c, 0.28f, 0.33f, 0f, 360f, 28);
        Box(0.46f, 0.34f, 0.54f, 0.66f);
    }

    private void Star()
    {
        var c = new Vector2(0.5f, 0.48f);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2f + i * (MathF.PI * 2f / 5f);
            // Inner corners lie 36 degrees either side of the tip, half the 72 between tips, so
            // neighbouring points share a corner and the star closes.
            float left = a + MathF.PI / 5f, right = a - MathF.PI / 5f;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.46f;
            var l = c + new Vector2(MathF.Cos(left), MathF.Sin(left)) * 0.19f;
            var r = c + new Vector2(MathF.Cos(right), MathF.Sin(right)) * 0.19f;
            Tri(c, r, tip);
            Tri(c, tip, l);
        }
    }

    private void Arrow(int quarterTurns)
    {
        // The shape is defined pointing right; ToPixel turns it counter-clockwise. The reset below
        // keeps later shapes upright.
        _iconTurns = quarterTurns;
        Box(0.16f, 0.42f, 0.58f, 0.58f);
        Tri(new(0.52f, 0.2f), new(0.86f, 0.5f), new(0.52f, 0.8f));
        _iconTurns = 0;
    }

    /// <summary>
    /// half is the reach along each axis, not along the stroke: 0.3 gives strokes about 0.85 long.
    /// </summary>
    private void Cross(Vector2 centre, float half, float thickness)
    {
        Bar(centre + new Vector2(-half, -half), centre + new Vector2(half, half), thickness);
        Bar(centre + new Vector2(-half, half), centre + new Vector2(half, -half), thickness);
    }

    private void Slash() => Bar(new(0.12f, 0.12f), new(0.88f, 0.88f), 0.08f);

    // ---- primitives in unit-square coordinates ----

    private bool ToPixel(Vector2 unit, out Vector2 pixel)
    {
        // Turns about the square's centre, 90 degrees per step: with one turn (0.86, 0.5) becomes
        // (0.5, 0.86). The rect's width scales both axes, so a rect that is not square is filled
        // from its bottom-left corner.
        var d = unit - new Vector2(0.5f);
        for (int i = 0; i < _iconTurns; i++) d = new Vector2(-d.Y, d.X);
        return _map.TryMap(_iconSquare.Min + (d + new Vector2(0.5f)) * _iconSquare.Width, out pixel);
    }

    private void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // One corner that cannot be mapped drops the whole triangle.
        if (ToPixel(a, out var pa) && ToPixel(b, out var pb) && ToPixel(c, out var pc)) DrawTriangle(pa, pb, pc, _iconColor);
    }

    /// <summary>
    /// Splits along a to c, so corners must go round the outline in order and the shape should be
    /// convex.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    private void Box(float x0, float y0, float x1, float y1) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));

    private void Bar(Vector2 a, Vector2 b, float thickness)
    {
        var d = b - a;
        float len = d.Length();
        // Equal end points have no direction, and dividing by the length would give NaN corners.
        if (len <= 0f) return;
        // Left-hand normal, half the thickness long. A horizontal bar at y 0.5 with thickness 0.1
        // covers 0.45 to 0.55.
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        Quad(a - n, b - n, b + n, a + n);
    }

    private void Disc(Vector2 centre, float radius, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            // Each wedge ends at the angle where the next begins, which leaves no cracks.
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            Tri(centre, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius);
        }
    }

    /// <summary>
    /// Angles run counter-clockwise from the right and may be negative or pass 360. Keep
    /// fromDegrees below toDegrees, or the corner order reverses.
    /// </summary>
    private void Ring(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, int segments)
    {
        float step = (toDegrees - fromDegrees) / segments * Mathf.Deg2Rad;
        float start = fromDegrees * Mathf.Deg2Rad;
        for (int i = 0; i < segments; i++)
        {
            var d0 = new Vector2(MathF.Cos(start + i * step), MathF.Sin(start + i * step));
            var d1 = new Vector2(MathF.Cos(start + (i + 1) * step), MathF.Sin(start + (i + 1) * step));
            Quad(centre + d0 * inner, centre + d0 * outer, centre + d1 * outer, centre + d1 * inner);
        }
    }
}
