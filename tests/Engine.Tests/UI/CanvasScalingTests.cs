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
