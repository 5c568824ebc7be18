/*
 * Checks how anchors, pivot, size, position and scale become rectangles in canvas units, screen
 * pixels and world space. Tests build a small tree under a canvas, set layout values on its nodes
 * and compare the computed rect with numbers worked out by hand. Overlay canvases use a 1080 x
 * 1920 reference area with its origin at the bottom left and y pointing up. World canvases are
 * measured in their own units around their pivot and reach the world through CanvasToWorld. Rects
 * are given as x and y of the lower-left corner, then width and height.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class RectTransformTests : UiTest
{
    /// <summary>
    /// Size is the anchor span times the parent size, plus sizeDelta; the pivot point lies at the
    /// pivot's fraction of the anchor span, moved by anchoredPosition. In the first row the anchors
    /// meet at (540, 960), the pivot lands at (550, 980), and taking off half of 200 x 100 gives
    /// (450, 930). In the second the anchors span the parent, so a sizeDelta of -100 leaves 1080 -
    /// 100 = 980.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → rect in reference units (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 10f, 20f, 450f, 930f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -100f, -50f, 0f, 0f, 50f, 25f, 980f, 1870f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 30f, 40f, 30f, 40f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -20f, 970f, 1850f, 100f, 50f)]
    // Stretched across the bottom, 120 high, pivot at its bottom edge.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 120f, 0f, 0f, 0f, 0f, 1080f, 120f)]
    public void AnchorsPivotSizeAndPositionPlaceTheRect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float x, float y, float w, float h)
    {
        var canvas = MakeCanvas();
        var rt = RectTransform.Of(canvas.GameObject.CreateChild("Node"));
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        rt.anchoredPosition = new Vector2(posX, posY);

        AssertRect(new UiRect(x, y, w, h), rt.GetCanvasRect());
    }

    [Fact]
    public void AChildIsPlacedInsideItsParentRect()
    {
        var canvas = MakeCanvas();
        var panel = RectTransform.Of(canvas.GameObject.CreateChild("Panel"));
        // Anchor and pivot are both the top-left corner, so the position (20, -20) puts that
        // corner at (20, 1900), and the 300 of height reaches down to y 1600.
        panel.anchorMin = panel.anchorMax = new Vector2(0f, 1f);
        panel.pivot = new Vector2(0f, 1f);
        panel.sizeDelta = new Vector2(400f, 300f);
        panel.anchoredPosition = new Vector2(20f, -20f);
        var bar = RectTransform.Of(panel.GameObject.CreateChild("Bar"));
        bar.anchorMin = new Vector2(0f, 0.5f);
        bar.anchorMax = new Vector2(1f, 0.5f);
        // Stretched in x but not in y: the width is 400 - 40 = 360, while 60 is the full height.
        // Pivot and position keep their defaults, which centre the bar at (220, 1750).
        bar.sizeDelta = new Vector2(-40f, 60f);

        AssertRect(new UiRect(20f, 1600f, 400f, 300f), panel.GetCanvasRect());
        AssertRect(new UiRect(40f, 1720f, 360f, 60f), bar.GetCanvasRect());
        // Its own rect is around its pivot, whatever the parent.
        AssertRect(new UiRect(-180f, -30f, 360f, 60f), bar.Rect);
    }

    [Fact]
    public void AnObjectWithoutARectPassesItsParentsRectThrough()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect(canvas.GameObject, "Panel", new Vector2(200f, 200f), new Vector2(100f, 0f));
        // Made without a RectTransform, so the layout has to look past it to the panel.
        var group = panel.GameObject.CreateChild("Plain group");
        var child = RectTransform.Of(group.CreateChild("Child"));
        // Filling the parent makes the child's rect equal to whichever rect it was laid out in, so
        // the comparison shows directly which parent was used.
        child.FillParent();

        AssertRect(panel.GetCanvasRect(), child.GetCanvasRect());
    }

    [Fact]
    public void TheTransformScaleScalesTheSubtreeAboutThePivot()
    {
        var canvas = MakeCanvas();
        var button = MakeRect(canvas.GameObject, "Button", new Vector2(200f, 100f));
        var label = RectTransform.Of(button.GameObject.CreateChild("Label"));
        label.sizeDelta = new Vector2(100f, 40f);
        label.anchoredPosition = new Vector2(20f, 0f);

        // The pivot stays at (540, 960) and the 200 x 100 size doubles around it, giving a
        // lower-left corner of (340, 860).
        button.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        AssertRect(new UiRect(340f, 860f, 400f, 200f), button.GetCanvasRect());
        // 20 units right of the pivot become 40; the label doubles too.
        AssertRect(new UiRect(540f + 40f - 100f, 960f - 40f, 200f, 80f), label.GetCanvasRect());
    }

    [Fact]
    public void LocalPositionIsThePivotRelativeToTheParentsPivot()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect(canvas.GameObject, "Panel", new Vector2(400f, 400f));
        var coin = RectTransform.Of(panel.GameObject.CreateChild("Coin"));
        coin.anchorMin = coin.anchorMax = new Vector2(1f, 1f); // top-right corner of the panel
        coin.anchoredPosition = new Vector2(-50f, -50f);

        // The panel's corner is (200, 200) from its central pivot, and the offset of -50 on both
        // axes leaves (150, 150).
        Assert.Equal(new Vector2(150f, 150f), coin.LocalPosition);

        coin.LocalPosition = new Vector2(-100f, 0f);

        // Setting LocalPosition rewrites anchoredPosition and leaves the anchors alone: (-100, 0)
        // minus the anchor's (200, 200) is (-300, -200).
        Assert.Equal(new Vector2(-300f, -200f), coin.anchoredPosition);
        Assert.Equal(new Vector2(540f - 100f, 960f), coin.GetCanvasRect().Center);
    }

    [Fact]
    public void CanvasAndLocalPointsConvertBothWays()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect(canvas.GameObject, "Panel", new Vector2(400f, 400f), new Vector2(100f, -200f));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        var canvasPoint = panel.LocalToCanvasPoint(new Vector2(100f, 0f));

        // The panel's pivot is at (640, 760), and the scale of 0.5 turns 100 local units into 50
        // canvas units.
        Assert.Equal(new Vector2(540f + 100f + 50f, 760f), canvasPoint);
        // The way back has to undo the scale as well as the offset.
        Assert.Equal(new Vector2(100f, 0f), panel.CanvasToLocalPoint(canvasPoint));
    }

    [Fact]
    public void ScreenRectsAreInPixelsWithTheCanvasScale()
    {
        // Half the reference size in both directions, so the scale is 0.5 with no bars: the centre
        // is at (270, 480) and the node measures 100 x 50 pixels.
        Screen.SetSize(540, 960);
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.GameObject, "Node", new Vector2(200f, 100f));

        AssertRect(new UiRect(220f, 455f, 100f, 50f), rt.GetScreenRect());
    }

    [Fact]
    public void AWorldCanvasIsSizedInItsOwnUnitsAroundItsPivot()
    {
        var canvas = MakeCanvas();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        // With this off the canvas keeps its own rotation, so CanvasToWorld can be given a null
        // camera below.
        canvas.faceCamera = false;
        canvas.RectTransform.sizeDelta = new Vector2(2f, 1f);
        canvas.Transform.Position = new Vector3(0f, 2f, 10f);
        canvas.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var label = RectTransform.Of(canvas.GameObject.CreateChild("Label"));
        label.FillParent();

        var rect = label.GetCanvasRect();
        AssertRect(new UiRect(-1f, -0.5f, 2f, 1f), rect);

        // Keeping the canvas's orientation: its +x is the world's -z after a quarter turn about y.
        var rightEdge = canvas.CanvasToWorld(new Vector2(rect.XMax, 0f), null);
        Assert.Equal(0f, rightEdge.X, 4);
        Assert.Equal(2f, rightEdge.Y, 4);
        // The edge is one unit from the pivot along the world's -z, so z is 10 - 1 = 9.
        Assert.Equal(9f, rightEdge.Z, 4);
    }

    [Fact]
    public void AWorldCanvasFacingTheCameraUsesTheCameraAxes()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // The camera is turned while the canvas is not, so using the wrong axes would give a
        // different point.
        cam.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
        var canvas = MakeCanvas();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.Transform.Position = new Vector3(3f, 1f, 5f);
        canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        // The canvas's scale of 0.5 applies before the camera axes do: (2, 4) becomes 1 along
        // Right and 2 along Up.
        var p = canvas.CanvasToWorld(new Vector2(2f, 4f), cam);

        var expected = new Vector3(3f, 1f, 5f) + cam.Transform.Right * 1f + cam.Transform.Up * 2f;
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, got {p}");
    }
}

/// <summary>
/// Covers the projection of a world canvas to pixels, where distance from the camera matters as
/// well as layout.
/// </summary>
public sealed class WorldCanvasScreenRectTests : UiTest
{
    [Fact]
    public void AWorldCanvasInFrontOfTheCameraProjectsAroundTheScreenCentre()
    {
        Screen.SetSize(540, 960);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // GetScreenRect takes no camera argument, so the scene's camera is marked with the main
        // camera tag.
        cam.GameObject.Tag = "MainCamera";
        var canvas = MakeCanvas();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(2f, 1f);
        canvas.Transform.Position = new Vector3(0f, 0f, 10f);
        var label = RectTransform.Of(canvas.GameObject.CreateChild("Label"));
        label.FillParent();

        var near = label.GetScreenRect();
        canvas.Transform.Position = new Vector3(0f, 0f, 20f);
        var far = label.GetScreenRect();

        Assert.Equal(270f, near.Center.X, 2);
        Assert.Equal(480f, near.Center.Y, 2);
        // The canvas is 2 x 1 and faces the camera squarely, so its proportions survive the
        // projection.
        Assert.Equal(2f, near.Width / near.Height, 3);
        Assert.Equal(near.Width / 2f, far.Width, 2); // twice as far, half as big
    }
}
