/*
 * Checks which images a screen point hits and in what order, topmost first. Tests build canvases
 * and images with the UiTest helpers, mostly stacked on the same centre point, so that draw order,
 * sort order or a switched-off flag decides the outcome rather than position. HitNames runs the
 * raycast into the shared _hits list and returns the names, and a test may then look at _hits for
 * details of that same raycast. Other tests call UiRaycaster directly to use another point or
 * their own list.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class RaycastTests : UiTest
{
    /// <summary>
    /// The middle of the 1080 x 1920 reference area, where the helpers place an image when no
    /// offset is given.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);
    private readonly List<UiHit> _hits = new();

    private string[] HitNames()
    {
        // RaycastAll clears the list before filling it, so calling this repeatedly in one test
        // does not mix old hits with new ones.
        UiRaycaster.RaycastAll(Centre, _hits);
        var names = new string[_hits.Count];
        for (int i = 0; i < names.Length; i++) names[i] = _hits[i].GameObject.Name;
        return names;
    }

    [Fact]
    public void LaterSiblingsAndChildrenAreOnTop()
    {
        var canvas = MakeCanvas();
        var back = MakeImage(canvas.GameObject, "Back", new Vector2(400f, 400f));
        MakeImage(back.GameObject, "BackChild", new Vector2(100f, 100f));
        MakeImage(canvas.GameObject, "Front", new Vector2(200f, 200f));
        // Drawn last, so it would come first if it were hit, but it spans x 815 to 865 and the
        // point is at 540.
        MakeImage(canvas.GameObject, "Elsewhere", new Vector2(50f, 50f), new Vector2(300f, 0f));
        Host.Step(1);

        // The draw order is Back, BackChild, Front, and the hits are its reverse: a child covers
        // its parent, and a later sibling covers the earlier one with its children.
        Assert.Equal(["Front", "BackChild", "Back"], HitNames());
    }

    [Fact]
    public void HigherSortOrderCanvasesComeFirstWhateverTheirPlaceInTheScene()
    {
        // The canvas with the higher order is created first, so creation order alone would put it
        // underneath.
        var top = MakeCanvas("Top", sortOrder: 10);
        MakeImage(top.GameObject, "Popup", new Vector2(100f, 100f));
        var hud = MakeCanvas("Hud", sortOrder: 0);
        MakeImage(hud.GameObject, "HudA", new Vector2(100f, 100f));
        MakeImage(hud.GameObject, "HudB", new Vector2(100f, 100f));

        var names = HitNames();

        Assert.Equal(["Popup", "HudB", "HudA"], names);
        Assert.Equal(10, _hits[0].SortOrder);
        // Within one canvas a larger DrawIndex means drawn later, hence nearer the front of the
        // list.
        Assert.True(_hits[1].DrawIndex > _hits[2].DrawIndex);
    }

    [Fact]
    public void ACanvasGroupThatLetsHitsThroughHidesItsWholeSubtree()
    {
        var canvas = MakeCanvas();
        MakeImage(canvas.GameObject, "Under", new Vector2(400f, 400f));
        var fader = MakeImage(canvas.GameObject, "Fader", new Vector2(1080f, 1920f));
        MakeImage(fader.GameObject, "FaderChild", new Vector2(100f, 100f));
        var group = fader.GameObject.AddComponent<CanvasGroup>();

        // A newly added group still blocks, so this is the baseline for the two changes below.
        Assert.Equal(["FaderChild", "Fader", "Under"], HitNames());

        // The group sits on Fader, yet FaderChild goes too: the setting covers the object and its
        // descendants, and the point falls through to Under.
        group.blocksRaycasts = false;
        Assert.Equal(["Under"], HitNames());

        // A disabled group has no effect.
        group.Enabled = false;
        Assert.Equal(["FaderChild", "Fader", "Under"], HitNames());
    }

    [Fact]
    public void OnlyActiveEnabledRaycastTargetsAreHit()
    {
        var canvas = MakeCanvas();
        var off = MakeImage(canvas.GameObject, "NotATarget", new Vector2(100f, 100f));
        off.raycastTarget = false;
        var disabled = MakeImage(canvas.GameObject, "Disabled", new Vector2(100f, 100f));
        disabled.Enabled = false;
        var inactive = MakeImage(canvas.GameObject, "Inactive", new Vector2(100f, 100f));
        inactive.GameObject.SetActive(false);
        var parentOff = MakeRect(canvas.GameObject, "ParentOff", new Vector2(100f, 100f));
        // The image itself stays active; its inactive parent is what must exclude it.
        MakeImage(parentOff.GameObject, "UnderInactiveParent", new Vector2(100f, 100f));
        parentOff.GameObject.SetActive(false);
        // Text starts with raycastTarget off, unlike Image, so the label is left out without any
        // setting.
        var label = MakeRect(canvas.GameObject, "Label", new Vector2(100f, 100f)).GameObject.AddComponent<Text>();
        MakeImage(canvas.GameObject, "Target", new Vector2(100f, 100f));

        Assert.False(label.raycastTarget);
        Assert.Equal(["Target"], HitNames());
    }

    [Fact]
    public void InactiveDisabledWorldAndNonRaycastingCanvasesAreSkipped()
    {
        // Four canvases, each ruled out for a different reason, with an image under the point so
        // that none is missed merely by position.
        var inactive = MakeCanvas("Inactive");
        MakeImage(inactive.GameObject, "A", new Vector2(100f, 100f));
        inactive.GameObject.SetActive(false);
        var disabled = MakeCanvas("Disabled");
        MakeImage(disabled.GameObject, "B", new Vector2(100f, 100f));
        disabled.Enabled = false;
        var world = MakeCanvas("World");
        world.renderMode = CanvasRenderMode.WorldSpace;
        MakeImage(world.GameObject, "C", new Vector2(100f, 100f));
        var overlay = MakeCanvas("Overlay");
        overlay.raycasts = false;
        MakeImage(overlay.GameObject, "D", new Vector2(100f, 100f));

        Assert.Empty(HitNames());
        Assert.False(UiRaycaster.IsOverUi(Centre));

        // Bringing one canvas back makes its image hit, which shows that the empty result came
        // from the canvas states and not from the geometry.
        inactive.GameObject.SetActive(true);
        Assert.Equal(["A"], HitNames());
        Assert.True(UiRaycaster.IsOverUi(Centre));
    }

    [Fact]
    public void ANestedCanvasIsPartOfTheOuterOne()
    {
        var canvas = MakeCanvas(sortOrder: 0);
        var other = MakeCanvas("Other", sortOrder: 5);
        MakeImage(other.GameObject, "OtherImage", new Vector2(100f, 100f));
        var nestedGo = MakeRect(canvas.GameObject, "Nested", new Vector2(300f, 300f)).GameObject;
        var nested = nestedGo.AddComponent<Canvas>();
        nested.sortOrder = 100; // ignored: only root canvases sort
        MakeImage(nestedGo, "NestedImage", new Vector2(100f, 100f));

        // The nested canvas counts with its root's order 0, below Other's 5. Were its own 100
        // used, NestedImage would come first.
        Assert.Equal(["OtherImage", "NestedImage"], HitNames());

        // Images under a disabled nested canvas drop out; they do not fall back to the enabled
        // outer canvas.
        nested.Enabled = false;
        Assert.Equal(["OtherImage"], HitNames());
    }

    /// <summary>
    /// The square covers x 490 to 590 and y 910 to 1010 in canvas units, so 591 and 909 each miss
    /// by one unit.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, true)]
    [InlineData(590f, 1010f, true)]   // the top-right corner counts
    [InlineData(591f, 960f, false)]
    [InlineData(540f, 909f, false)]
    public void TheHitTestUsesTheScaledRect(float canvasX, float canvasY, bool hit)
    {
        Screen.SetSize(1920, 1080); // height fit: scale 0.5625, 656.25 px bar on the left
        var canvas = MakeCanvas();
        MakeImage(canvas.GameObject, "Square", new Vector2(100f, 100f));
        // The raycaster takes pixels, so the canvas point is converted first: (540, 960) becomes
        // 656.25 + 540 * 0.5625 = 960 across and 540 up.
        var pixel = canvas.ScreenScaling.CanvasToScreen(new Vector2(canvasX, canvasY));

        UiRaycaster.RaycastAll(pixel, _hits);

        Assert.Equal(hit, _hits.Count == 1);
    }

    [Fact]
    public void TheResultListIsClearedAndReusedWithoutAllocating()
    {
        var canvas = MakeCanvas();
        var image = MakeImage(canvas.GameObject, "Image", new Vector2(200f, 200f));
        var group = MakeRect(canvas.GameObject, "Group", new Vector2(300f, 300f)).GameObject.AddComponent<CanvasGroup>();
        // Offsets run from 0 to 19, less than the half width of 25, so all twenty children still
        // cover the centre.
        for (int i = 0; i < 20; i++) MakeImage(group.GameObject, "Child" + i, new Vector2(50f, 50f), new Vector2(i, 0f));
        // Starts with a stale hit to prove the list is cleared. The capacity of 64 exceeds the 21
        // expected hits, so the list has no need to grow while being measured.
        var list = new List<UiHit>(64) { new(image, canvas, 99) };
        UiRaycaster.RaycastAll(Centre, list); // warm-up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) UiRaycaster.RaycastAll(Centre, list);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Twenty children plus Image; Group has a rect but no graphic, so it adds no hit.
        Assert.Equal(21, list.Count);
        Assert.Equal("Child19", list[0].GameObject.Name);
        Assert.Equal("Image", list[^1].GameObject.Name);
    }

    [Fact]
    public void WithoutAnyCanvasTheResultIsEmpty()
    {
        var list = new List<UiHit> { };

        UiRaycaster.RaycastAll(Centre, list);

        Assert.Empty(list);
        Assert.False(UiRaycaster.IsOverUi(Centre));
    }
}
