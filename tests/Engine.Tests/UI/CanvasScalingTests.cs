using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class CanvasScalingTests : UiTest
{
    private static readonly Vector2 Reference = new(1080f, 1920f);

    [Theory]
    // Same shape as the reference: every match gives the same scale and no bars.
    [InlineData(540, 960, 0f, 0.5f, 0f, 0f)]
    [InlineData(540, 960, 1f, 0.5f, 0f, 0f)]
    // Square window: fitting the height leaves bars left and right; fitting the width cuts top and bottom.
    [InlineData(1080, 1080, 1f, 0.5625f, 236.25f, 0f)]
    [InlineData(1080, 1080, 0f, 1f, 0f, -420f)]
    [InlineData(1080, 1080, 0.5f, 0.75f, 135f, -180f)]
    // Landscape window.
    [InlineData(1920, 1080, 1f, 0.5625f, 656.25f, 0f)]
    [InlineData(1920, 1080, 0f, 1.7777778f, 0f, -1166.6667f)]
    public void ScaleAndLetterboxFollowTheMatch(int width, int height, float match, float scale, float offsetX, float offsetY)
    {
        var s = CanvasScaling.Compute(Reference, match, width, height);

        Assert.Equal(scale, s.Scale, 4);
        Assert.Equal(offsetX, s.Offset.X, 2);
        Assert.Equal(offsetY, s.Offset.Y, 2);
        // Centred: the canvas's centre lands on the screen's centre.
        var centre = s.CanvasToScreen(Reference / 2f);
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1080)]
    [InlineData(1920, 1080)]
    public void AScreenCanvasIsNeverDistorted(int width, int height)
    {
        Screen.SetSize(width, height);
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = 1f;
        var square = MakeRect(canvas.GameObject, "Square", new Vector2(300f, 300f), new Vector2(-200f, 400f));

        var px = square.GetScreenRect();

        Assert.Equal(px.Width, px.Height, 3);
        Assert.Equal(300f * canvas.ScreenScaling.Scale, px.Width, 3);
        // The whole canvas fits inside the screen when it matches the height of a screen at least as wide.
        var area = canvas.ScreenScaling.PixelRect;
        Assert.True(area.X >= -1e-3f && area.XMax <= width + 1e-3f, $"canvas {area} exceeds the screen width {width}");
        Assert.Equal(height, area.Height, 2);
    }

    [Theory]
    // A phone taller than the reference fits the width; a landscape window fits the height.
    [InlineData(450, 975, 0.41666f)]
    [InlineData(720, 1280, 0.66666f)]
    [InlineData(1920, 1080, 0.5625f)]
    public void ACanvasMatchedByAspectKeepsCornerControlsInsideTheScreenAndSpansIt(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        var canvas = MakeCanvas();
        canvas.matchByAspect = true;
        Assert.Equal(scale, canvas.ScreenScaling.Scale, 3);

        // A control in each corner, as a HUD places them, and one filling the canvas, as a fader does.
        var corners = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) };
        foreach (var a in corners)
        {
            var rt = MakeRect(canvas.GameObject, "Corner", new Vector2(200f, 100f), new Vector2(a.X < 0.5f ? 120f : -120f, a.Y < 0.5f ? 60f : -60f));
            rt.anchorMin = rt.anchorMax = a;
            var px = rt.GetScreenRect();
            Assert.True(px.X >= -1e-3f && px.XMax <= width + 1e-3f && px.Y >= -1e-3f && px.YMax <= height + 1e-3f, $"{a}: {px} outside {width}x{height}");
            // It hugs its corner: no more than its margin away from the screen's edges.
            float gapX = a.X < 0.5f ? px.X : width - px.XMax;
            float gapY = a.Y < 0.5f ? px.Y : height - px.YMax;
            Assert.Equal(20f * scale, gapX, 0.05f);
            Assert.Equal(10f * scale, gapY, 0.05f);
        }
        var fill = MakeRect(canvas.GameObject, "Fill", Vector2.Zero, Vector2.Zero);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        var all = fill.GetScreenRect();
        Assert.Equal(0f, all.X, 1);
        Assert.Equal(0f, all.Y, 1);
        Assert.Equal(width, all.Width, 1);
        Assert.Equal(height, all.Height, 1);
    }

    [Fact]
    public void ScreenToCanvasIsTheInverseOfCanvasToScreen()
    {
        var s = CanvasScaling.Compute(Reference, 1f, 1920, 1080);
        var p = new Vector2(123f, 1700f);

        var back = s.ScreenToCanvas(s.CanvasToScreen(p));

        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void AnEmptyScreenGivesAZeroScaleInsteadOfInfinity()
    {
        var s = CanvasScaling.Compute(Reference, 0.5f, 0, 0);

        Assert.Equal(0f, s.Scale);
        Assert.Equal(Vector2.Zero, s.ScreenToCanvas(new Vector2(10f, 10f)));
    }
}
