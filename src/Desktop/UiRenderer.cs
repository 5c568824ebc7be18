/*
 * Turns the draw items of each canvas into raylib calls, one canvas at a time. DrawWorld and
 * DrawScreen both pick their canvases from the current UiSystem, store the canvas's point mapping
 * in _map and call DrawCanvas, which hands images to triangle fans or icons and texts to raylib's
 * text calls. All code below DrawCanvas reads _map, so it must be set first; both passes reset it
 * when they finish. Scratch arrays, lists and the UTF-8 buffer are shared between calls, so two
 * draws must not overlap on one instance.
 */
using System.Numerics;
using System.Text;
using TapeRunner.Engine;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;

namespace TapeRunner.Desktop;

/// <summary>
/// Draws the engine's UI with raylib: world-space canvases (floating numbers, labels on road
/// objects) projected through the camera, then the screen canvases in sort order, scaled and
/// letterboxed from their reference resolution. Engine screen points have a bottom-left origin;
/// raylib's have a top-left one, so every point is flipped against <see cref="Screen.Height"/>.
/// </summary>
public sealed unsafe partial class UiRenderer : IOverlayDrawer, IDisposable
{
    private readonly Fonts _fonts;
    private readonly bool _ownsFonts;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new(256);
    private WorldEntry[] _world = new WorldEntry[32];
    /// <summary>
    /// Holds canvas points of up to four pieces back to back, with _pieceCounts giving the length
    /// of each; _pixels receives one mapped piece at a time, from index 0.
    /// </summary>
    private readonly Vector2[] _shape = new Vector2[4 * UiGeometry.MaxOutlinePoints];
    private readonly Vector2[] _pixels = new Vector2[4 * UiGeometry.MaxOutlinePoints];
    private readonly int[] _pieceCounts = new int[4];
    private byte[] _utf8 = new byte[256];
    private CanvasMap _map;

    private struct WorldEntry
    {
        public Canvas Canvas;
        public float Depth;
    }

    /// <summary>Canvas points to raylib pixels: a scale and offset for screen canvases, a projection for world ones.</summary>
    private struct CanvasMap
    {
        /// <summary>
        /// Selects which fields count: Offset and Scale when false, Origin, the axes, Camera and
        /// Near when true. ScreenHeight serves both.
        /// </summary>
        public bool Projected;
        public Vector2 Offset;
        public float Scale;
        public float ScreenHeight;
        public Vector3 Origin;
        public Vector3 AxisX;
        public Vector3 AxisY;
        public Camera? Camera;
        public float Near;

        /// <summary>
        /// With Offset (100, 0), Scale 2 and ScreenHeight 1080, canvas point (50, 40) lands on
        /// pixel (200, 1000). A projected point at or before the near plane returns false, and its
        /// pixel must not be used.
        /// </summary>
        public readonly bool TryMap(Vector2 canvas, out Vector2 pixel)
        {
            if (!Projected)
            {
                pixel = new Vector2(Offset.X + canvas.X * Scale, ScreenHeight - (Offset.Y + canvas.Y * Scale));
                return true;
            }
            var s = Camera!.WorldToScreenPoint(Origin + AxisX * canvas.X + AxisY * canvas.Y);
            pixel = new Vector2(s.X, ScreenHeight - s.Y);
            return s.Z > Near;
        }
    }

    /// <param name="fonts">Shared fonts; the renderer makes (and frees) its own when null.</param>
    public UiRenderer(Fonts? fonts = null)
    {
        _ownsFonts = fonts is null;
        _fonts = fonts ?? new Fonts();
    }

    public Fonts Fonts => _fonts;

    /// <summary>The world-space canvases, farthest first, as <paramref name="cam"/> sees them.</summary>
    public void DrawWorld(Camera cam)
    {
        var ui = UiSystem.Current;
        if (ui is null || cam is null) return;
        _fonts.Load();
        ui.GetCanvases(_canvases);

        int count = 0;
        var view = cam.ViewMatrix;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.renderMode != CanvasRenderMode.WorldSpace) continue;
            // Only the canvas's own position is tested, so a canvas is dropped whole when that
            // point lies outside the near and far planes, even if parts of it would be in view.
            float depth = Vector3.Transform(c.Transform.Position, view).Z;
            if (depth <= cam.nearClip || depth > cam.farClip) continue;
            if (count == _world.Length) Array.Resize(ref _world, count * 2);
            _world[count++] = new WorldEntry { Canvas = c, Depth = depth };
        }
        SortFarFirst(_world, count);

        for (int i = 0; i < count; i++)
        {
            var canvas = _world[i].Canvas;
            canvas.GetWorldBasis(cam, out var origin, out var ax, out var ay);
            _map = new CanvasMap
            {
                Projected = true,
                ScreenHeight = Screen.Height,
                Origin = origin,
                AxisX = ax,
                AxisY = ay,
                Camera = cam,
                Near = cam.nearClip,
            };
            DrawCanvas(ui, canvas);
        }
        // Keeps the grown capacity but drops the canvas references, so the array does not hold
        // canvases alive between draws.
        Array.Clear(_world, 0, count);
        _map = default;
    }

    /// <summary>The screen canvases in sort order.</summary>
    public void DrawScreen()
    {
        var ui = UiSystem.Current;
        if (ui is null) return;
        _fonts.Load();
        ui.GetCanvases(_canvases);
        // Nothing is sorted here: the drawing order is the order in which the UiSystem lists the
        // canvases.
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace) continue;
            var scaling = canvas.ScreenScaling;
            // A scale of zero or less would collapse or mirror the whole canvas.
            if (scaling.Scale <= 0f) continue;
            _map = new CanvasMap { Offset = scaling.Offset, Scale = scaling.Scale, ScreenHeight = Screen.Height };
            DrawCanvas(ui, canvas);
        }
        _map = default;
    }

    public void Dispose()
    {
        if (_ownsFonts) _fonts.Dispose();
    }

    /// <summary>
    /// Insertion sort in place, without allocating; equal depths go by ascending sortOrder, and
    /// full ties keep their list order. Depths 5, 9, 9 with sort orders 0, 2, 1 become 9 (1), 9
    /// (2), 5 (0), so the higher order is painted later, on top.
    /// </summary>
    private static void SortFarFirst(WorldEntry[] entries, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = entries[i];
            int j = i - 1;
            while (j >= 0 && (entries[j].Depth < item.Depth
                || (entries[j].Depth == item.Depth && entries[j].Canvas.sortOrder > item.Canvas.sortOrder)))
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = item;
        }
    }

    private void DrawCanvas(UiSystem ui, Canvas canvas)
    {
        ui.CollectDrawItems(canvas, _items);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // Alpha 0.002 would still round to 1 of 255, so only items that are practically
            // invisible are skipped.
            if (item.Color.a <= 0.002f) continue;
            switch (item.Graphic)
            {
                case Engine.Image image: DrawImage(image, item); break;
                case Text text: DrawText(text, item); break;
            }
        }
        _items.Clear();
    }

    // ---- images ----

    private void DrawImage(Engine.Image image, in UiDrawItem item)
    {
        var rect = item.CanvasRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var color = ToRaylib(item.Color);
        var sprite = image.sprite;

        if (sprite.Shape == SpriteShape.Icon)
        {
            DrawIconWithFill(image, rect, item.Color);
            return;
        }

        int pieces = UiGeometry.FilledShape(rect, sprite, image.fillMethod, image.fillOrigin, image.fillClockwise, image.FillAmount, _shape, _pieceCounts);
        int at = 0;
        for (int p = 0; p < pieces; p++)
        {
            int n = _pieceCounts[p];
            // A piece with even one corner at or before the near plane is left out whole, not
            // clipped. The offset still advances, so the next piece reads its own points.
            if (MapPoints(at, n)) DrawFan(_pixels, n, color);
            at += n;
        }
    }

    /// <summary>
    /// Fits the icon into a centred square of the shorter side: a 120 by 80 rect gives an 80 square
    /// inset by 20 left and right. Any fill at zero draws nothing; above zero, radial fills and
    /// fills on world canvases show the whole icon.
    /// </summary>
    private void DrawIconWithFill(Engine.Image image, UiRect rect, Color color)
    {
        float side = MathF.Min(rect.Width, rect.Height);
        var square = new UiRect(rect.Center - new Vector2(side * 0.5f), new Vector2(side));
        bool linear = image.fillMethod is ImageFillMethod.Horizontal or ImageFillMethod.Vertical;
        if (image.fillMethod != ImageFillMethod.None && image.FillAmount <= 0f) return;

        // Linear fills of glyphs clip with a scissor, which only lines up on screen canvases.
        bool clip = linear && !_map.Projected && image.FillAmount < 1f;
        if (clip)
        {
            var fill = UiGeometry.FillRect(square, image.fillMethod, image.fillOrigin, image.FillAmount);
            // Canvas y points up and pixel y down, so the top-left pixel comes from XMin and YMax.
            // The results can be ignored because unprojected mapping always succeeds.
            _map.TryMap(new Vector2(fill.XMin, fill.YMax), out var topLeft);
            _map.TryMap(new Vector2(fill.XMax, fill.YMin), out var bottomRight);
            int x = (int)MathF.Floor(topLeft.X), y = (int)MathF.Floor(topLeft.Y);
            // Rounds outwards so that partly covered pixels stay visible: edges at 10.4 and 20.2
            // give x 10 and width 11.
            Rl.BeginScissorMode(x, y, (int)MathF.Ceiling(bottomRight.X) - x, (int)MathF.Ceiling(bottomRight.Y) - y);
        }
        DrawIcon(image.sprite.Icon, square, color);
        if (clip) Rl.EndScissorMode();
    }

    private bool MapPoints(int start, int count)
    {
        for (int i = 0; i < count; i++)
            if (!_map.TryMap(_shape[start + i], out _pixels[i])) return false;
        return true;
    }

    /// <summary>A convex polygon in raylib pixels as a fan from its first point.</summary>
    private static void DrawFan(Vector2[] points, int count, RlColor color)
    {
        // Four points give triangles (0, 1, 2) and (0, 2, 3); fewer than three points draw
        // nothing.
        for (int i = 1; i + 1 < count; i++) DrawTriangle(points[0], points[i], points[i + 1], color);
    }

    /// <summary>raylib culls triangles wound the wrong way, and a projection may flip the winding.</summary>
    private static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With pixel y pointing down, a negative cross product means counter-clockwise on screen,
        // the winding raylib draws. For (0, 0), (0, 10), (10, 0) it is -100, so the order stays; a
        // positive one swaps b and c, and zero has no area to draw.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Rl.DrawTriangle(a, b, c, color);
        else if (cross > 0f) Rl.DrawTriangle(a, c, b, color);
    }

    // ---- texts ----

    private void DrawText(Text text, in UiDrawItem item)
    {
        var chars = text.Chars;
        if (chars.IsEmpty) return;
        var rect = item.CanvasRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        // Three corners describe the rect as a parallelogram in pixels, so text on a world canvas
        // gets position, size and rotation but no perspective within a line. If one of them fails
        // to map, the whole text is skipped.
        if (!_map.TryMap(rect.Min, out var p0)
            || !_map.TryMap(new Vector2(rect.XMax, rect.YMin), out var px)
            || !_map.TryMap(new Vector2(rect.XMin, rect.YMax), out var py)) return;

        // Pixels per canvas unit along the rect's own x and y.
        var ex = (px - p0) / rect.Width;
        // On a screen canvas of scale 2, ex is (2, 0) and ey is (0, -2), because canvas up is
        // pixel down.
        var ey = (py - p0) / rect.Height;
        float unitX = ex.Length(), unitY = ey.Length();
        if (unitX <= 0f || unitY <= 0f) return;

        float size = text.fontSize * MathF.Abs(item.Placement.Scale.Y);
        float pixelSize = size * unitY;
        if (pixelSize < 2f) return;
        var font = _fonts.Pick(pixelSize, text.bold, out bool fakeBold, out float spacing);
        float rotation = MathF.Atan2(ex.Y, ex.X) * Mathf.Rad2Deg;
        var color = ToRaylib(item.Color);
        float rim = text.outlineWidth * MathF.Abs(item.Placement.Scale.Y) * unitY;
        if (rim < 0.75f || text.outlineColor.a <= 0f) rim = 0f;
        // Multiplying the alphas makes the rim fade together with its text.
        var rimColor = ToRaylib(text.outlineColor.WithAlpha(text.outlineColor.a * item.Color.a));

        int lines = 1;
        for (int i = 0; i < chars.Length; i++) if (chars[i] == '\n') lines++;
        float lineStep = size * text.lineSpacing;
        // Three lines of size 20 with spacing 1.2 step by 24 and stand 2 * 24 + 20 = 68 high.
        // Centred in a rect from 0 to 100, the block starts at 84 and ends at 16.
        float blockHeight = (lines - 1) * lineStep + size;

        // Relies on the alignment values running in rows of three, top row first: value 4 gives
        // row 1, the middle.
        int row = (int)text.alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };

        int lineIndex = 0;
        int lineStart = 0;
        // Runs one step past the last character so that the final line is drawn without a closing
        // newline. Empty lines draw nothing but still take up a lineStep.
        for (int i = 0; i <= chars.Length; i++)
        {
            if (i < chars.Length && chars[i] != '\n') continue;
            var line = chars[lineStart..i];
            lineStart = i + 1;
            float y = top - lineIndex * lineStep;
            lineIndex++;
            if (line.IsEmpty) continue;

            // Pinned because raylib reads through a raw pointer; the next line overwrites the same
            // buffer, so the pointer is good for this line only.
            fixed (byte* utf8 = Utf8(line))
            {
                float widthPx = Rl.MeasureTextEx(font, (sbyte*)utf8, pixelSize, spacing).X;
                // raylib measures in pixels while LineStartX works with the canvas rect, hence the
                // conversion here and the way back through ex and ey below.
                float width = widthPx / unitX;
                float x = text.LineStartX(rect, width);
                var at = p0 + ex * (x - rect.XMin) + ey * (y - rect.YMin);
                if (rim > 0f)
                {
                    // Eight shifted copies under the letters make a rim that reads on any background.
                    for (int k = 0; k < RimDirections.Length; k++)
                    {
                        // Dividing by the unit lengths leaves pure directions, so the shift is rim
                        // pixels long however the canvas is scaled or turned.
                        var shift = (ex / unitX * RimDirections[k].X + ey / unitY * RimDirections[k].Y) * rim;
                        Rl.DrawTextPro(font, (sbyte*)utf8, at + shift, Vector2.Zero, rotation, pixelSize, spacing, rimColor);
                    }
                }
                Rl.DrawTextPro(font, (sbyte*)utf8, at, Vector2.Zero, rotation, pixelSize, spacing, color);
                if (fakeBold)
                {
                    // Imitates bold with a second copy moved along the baseline: 1 pixel up to
                    // size 24, 2 pixels at 48.
                    var nudge = ex / unitX * MathF.Max(1f, pixelSize / 24f);
                    Rl.DrawTextPro(font, (sbyte*)utf8, at + nudge, Vector2.Zero, rotation, pixelSize, spacing, color);
                }
            }
        }
    }

    /// <summary>The characters as zero-terminated UTF-8 in a reused buffer.</summary>
    private byte[] Utf8(ReadOnlySpan<char> chars)
    {
        // Reserves the worst case plus the terminator, so neither the encoding nor the write at
        // index n can overrun.
        int needed = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(chars, _utf8);
        // Ends the string before any bytes left over from a longer earlier line.
        _utf8[n] = 0;
        return _utf8;
    }

    private static readonly Vector2[] RimDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest, so 0.5 becomes 128; the clamp keeps out-of-range
    /// colours from wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
