/*
 * Drives buttons, sliders, canvas groups and the default pointer through whole frames of the UI
 * system. Most pointer tests put a `TestPointer` into `UiSystem.Pointer`, set its state and then
 * step the host, because the controls react to the pointer only during a frame. Press and release
 * are edges: they are set before a step and cleared after it, or the next frame would see them
 * again. Expected positions rest on a canvas whose centre is at (540, 960), where controls are
 * placed unless given an offset.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class ButtonTests : UiTest
{
    /// <summary>
    /// The centre of the canvas, where the 300 by 120 button covers 390 to 690 across and 900 to
    /// 1020 along y. The other point lies well outside it.
    /// </summary>
    private static readonly Vector2 OnButton = new(540f, 960f);
    private static readonly Vector2 OffButton = new(100f, 100f);

    private readonly TestPointer _pointer = new();
    private readonly Button _button;
    private readonly Image _image;
    private int _clicks;

    public ButtonTests()
    {
        Host.World.System<UiSystem>().Pointer = _pointer;
        var canvas = MakeCanvas();
        _image = MakeImage(canvas.GameObject, "Button", new Vector2(300f, 120f));
        _button = _image.GameObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
        // Runs one frame before any test acts, so the button has already applied its normal tint
        // when the tint test reads it.
        Host.Step(1);
    }

    /// <summary>
    /// Shows the press to exactly one frame. Afterwards the pointer stays down at the same place
    /// until `Release`.
    /// </summary>
    private void Press(Vector2 at)
    {
        _pointer.Down(at);
        Host.Step(1);
        _pointer.ClearEdges();
    }

    private void Release(Vector2 at)
    {
        _pointer.Up(at);
        Host.Step(1);
        _pointer.ClearEdges();
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]   // pressed on it, released elsewhere
    [InlineData(false, true, 0)]   // pressed elsewhere, released on it
    public void AClickNeedsAPressAndAReleaseOverTheButton(bool pressOn, bool releaseOn, int clicks)
    {
        Press(pressOn ? OnButton : OffButton);
        Host.Step(2);
        Release(releaseOn ? OnButton : OffButton);
        // Steps on after the release, so a late or repeated click would be counted too.
        Host.Step(2);

        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void DraggingOutAndBackBeforeReleasingStillClicks()
    {
        Press(OnButton);
        // Only the position moves; the pointer is still held. `IsPressed` turns false while it is
        // off the button, but the press is remembered and a release back on the button still
        // counts.
        _pointer.Position = OffButton;
        Host.Step(1);
        Assert.False(_button.IsPressed);
        _pointer.Position = OnButton;
        Host.Step(1);
        Assert.True(_button.IsPressed);
        Release(OnButton);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void ATapWithinOneFrameClicks()
    {
        // Both edges are set before a single step, so the UI never sees a frame in which the
        // pointer is merely held. The press has to be handled before the release within that
        // frame.
        _pointer.Down(OnButton);
        _pointer.Up(OnButton);
        Host.Step(1);

        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("component")]
    public void ANonInteractableButtonDoesNotClick(string how)
    {
        // Three ways to switch the button off: its own flag, a group on the same object, and
        // disabling the component. `IsInteractable` must answer false for each.
        switch (how)
        {
            case "button": _button.interactable = false; break;
            case "group": _button.GameObject.AddComponent<CanvasGroup>().interactable = false; break;
            default: _button.Enabled = false; break;
        }

        Press(OnButton);
        Release(OnButton);

        Assert.Equal(0, _clicks);
        Assert.False(_button.IsInteractable());
    }

    [Fact]
    public void AnImageOnTopCatchesThePress()
    {
        // Added to the button's parent after the button, so it lies on top. It is smaller than the
        // button but covers the centre, where the press lands.
        MakeImage(_button.Transform.Parent!.GameObject, "Blocker", new Vector2(50f, 50f));

        Press(OnButton);
        Release(OnButton);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void ALabelInsideTheButtonDoesNotGetInTheWay()
    {
        // The label is a child and so drawn over the button, which makes it the first thing hit.
        // The press then has to find its way up to the button.
        var label = MakeRect(_button.GameObject, "Label", new Vector2(200f, 80f)).GameObject.AddComponent<Image>();
        label.raycastTarget = true; // even a hit child belongs to the button

        Press(OnButton);
        Release(OnButton);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void TheTargetGraphicIsTintedWhilePressedAndWhenDisabled()
    {
        Assert.Equal(_button.normalColor, _image.TintColor);

        Press(OnButton);
        Assert.True(_button.IsPressed);
        Assert.Equal(_button.pressedColor, _image.TintColor);

        Release(OnButton);
        Assert.False(_button.IsPressed);
        Assert.Equal(_button.normalColor, _image.TintColor);

        _button.interactable = false;
        // A change of `interactable` reaches the tint only in the next frame.
        Host.Step(1);
        Assert.Equal(_button.disabledColor, _image.TintColor);
        // The designer colour is left alone; the tint multiplies it when drawn.
        Assert.Equal(Color.White, _image.color);
        Assert.Equal(_button.disabledColor, _image.GetDrawColor());
    }

    [Fact]
    public void AListenerMayDestroyTheButton()
    {
        // Added after the counting listener, so the click is counted before the button is
        // destroyed in the middle of its own event.
        _button.onClick.AddListener(() => EngineObject.Destroy(_button.GameObject));

        Press(OnButton);
        Release(OnButton);
        // One more frame after the destruction shows that the UI system gets by without the button
        // it has just handled.
        Host.Step(1);

        Assert.Equal(1, _clicks);
        Assert.True(_button.IsDestroyed);
    }
}

public sealed class SliderTests : UiTest
{
    private readonly Slider _slider;
    private readonly RectTransform _fill;
    private readonly List<float> _changes = new();

    /// <summary>
    /// Builds a slider 600 wide whose fill has no size of its own: with a zero `sizeDelta` its
    /// anchors alone decide its rect inside the fill area. Moving `anchorMax.X` is therefore enough
    /// to show the value. The image on the root gives the pointer something to hit.
    /// </summary>
    public SliderTests()
    {
        var canvas = MakeCanvas();
        var root = MakeRect(canvas.GameObject, "Slider", new Vector2(600f, 40f));
        var area = RectTransform.Of(root.GameObject.CreateChild("Fill Area"));
        area.FillParent();
        _fill = RectTransform.Of(area.GameObject.CreateChild("Fill"));
        _fill.anchorMin = new Vector2(0f, 0f);
        _fill.anchorMax = new Vector2(1f, 1f);
        _fill.sizeDelta = Vector2.Zero;
        _fill.GameObject.AddComponent<Image>();
        root.GameObject.AddComponent<Image>();
        _slider = root.GameObject.AddComponent<Slider>();
        _slider.fillRect = _fill;
        _slider.onValueChanged.AddListener(v => _changes.Add(v));
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]      // clamped to the maximum
    [InlineData(0f, 1f, -1f, 0f)]
    public void TheFillFollowsTheValue(float min, float max, float value, float normalized)
    {
        _slider.minValue = min;
        _slider.maxValue = max;

        // No frame is stepped here, so setting the value must move the fill at once. For 15
        // between 10 and 20 the share is 5 / 10 = 0.5, and the fill is 300 wide.
        _slider.Value = value;

        Assert.Equal(normalized, _slider.NormalizedValue, 5);
        Assert.Equal(normalized, _fill.anchorMax.X, 5);
        Assert.Equal(0f, _fill.anchorMin.X);
        Assert.Equal(600f * normalized, _fill.GetCanvasRect().Width, 3);
    }

    [Fact]
    public void ChangesAreReportedOnceAndQuietSetsAreNot()
    {
        _slider.Value = 0.5f;
        // Setting the same value again is not a change and is not reported. The quiet 0.7 leaves
        // no entry either, and 3 is reported as the clamped 1.
        _slider.Value = 0.5f;
        _slider.SetValueWithoutNotify(0.7f);
        _slider.Value = 3f;

        Assert.Equal([0.5f, 1f], _changes);
        Assert.Equal(1f, _fill.anchorMax.X);
    }

    [Fact]
    public void ThePointerDragsTheValue()
    {
        var pointer = new TestPointer();
        Host.World.System<UiSystem>().Pointer = pointer;
        // Left edge of the slider: the centre at 540 less half its width of 600. A pointer 150
        // further right is at 150 / 600 = 0.25.
        float left = 540f - 300f;

        pointer.Down(new Vector2(left + 150f, 960f));
        Host.Step(1);
        pointer.ClearEdges();
        Assert.Equal(0.25f, _slider.Value, 4);

        pointer.Position = new Vector2(left + 450f, 2000f); // off the slider vertically: still dragging
        Host.Step(1);
        Assert.Equal(0.75f, _slider.Value, 4);

        // The release lies 300 past the right end. Its position still counts in that frame and is
        // clamped to 1.
        pointer.Up(new Vector2(left + 900f, 960f));
        Host.Step(1);
        Assert.Equal(1f, _slider.Value, 4);

        pointer.ClearEdges();
        // The drag is over, so moving to the left end, which would mean 0, must leave the value
        // alone.
        pointer.Position = new Vector2(left, 960f);
        Host.Step(1);
        Assert.Equal(1f, _slider.Value, 4);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        var pointer = new TestPointer();
        Host.World.System<UiSystem>().Pointer = pointer;
        _slider.interactable = false;

        // The middle of the slider, so a slider that did react would show 0.5 instead of 0.
        pointer.Down(new Vector2(540f, 960f));
        Host.Step(1);

        Assert.Equal(0f, _slider.Value);
    }
}

public sealed class CanvasGroupTests : UiTest
{
    [Fact]
    public void GroupAlphaMultipliesTheColoursOfEverythingBelow()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect(canvas.GameObject, "Outer", new Vector2(500f, 500f));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.alpha = 0.5f;
        var inner = MakeRect(outer.GameObject, "Inner", new Vector2(200f, 200f));
        inner.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var deep = MakeImage(inner.GameObject, "Deep", new Vector2(50f, 50f));
        // The alphas multiply down the tree: 0.8 * 0.5 * 0.5 = 0.2. The image outside both groups
        // keeps its alpha of 1.
        deep.color = new Color(1f, 0.5f, 0.25f, 0.8f);
        var side = MakeImage(canvas.GameObject, "Side", new Vector2(50f, 50f));
        var items = new List<UiDrawItem>();

        Host.World.System<UiSystem>().CollectDrawItems(canvas, items);

        Assert.Equal(2, items.Count);
        Assert.Same(deep, items[0].Graphic);
        Assert.Equal(0.2f, items[0].Color.a, 5);
        Assert.Equal(0.5f, items[0].Color.g, 5); // colour channels are untouched
        Assert.Equal(0.2f, deep.GetDrawColor().a, 5);
        Assert.Same(side, items[1].Graphic);
        Assert.Equal(1f, items[1].Color.a);

        // A disabled group no longer counts, which leaves 0.8 * 0.5 = 0.4. The same list is passed
        // again and index 0 holds the new result, so collecting starts the list over instead of
        // adding to it.
        outerGroup.Enabled = false;
        Host.World.System<UiSystem>().CollectDrawItems(canvas, items);
        Assert.Equal(0.4f, items[0].Color.a, 5);
    }

    [Fact]
    public void DrawItemsCarryTheLayoutAndSkipHiddenGraphics()
    {
        var canvas = MakeCanvas();
        var shown = MakeImage(canvas.GameObject, "Shown", new Vector2(100f, 60f), new Vector2(10f, 0f));
        MakeImage(canvas.GameObject, "Off", new Vector2(100f, 60f)).Enabled = false;
        var hiddenParent = MakeRect(canvas.GameObject, "Hidden", new Vector2(10f, 10f));
        MakeImage(hiddenParent.GameObject, "UnderHidden", new Vector2(10f, 10f));
        // The image below is itself enabled; the inactive parent alone keeps it out of the list.
        hiddenParent.GameObject.SetActive(false);
        var items = new List<UiDrawItem>();

        Host.World.System<UiSystem>().CollectDrawItems(canvas, items);

        var item = Assert.Single(items);
        Assert.Same(shown, item.Graphic);
        // The centre (540, 960) moved by 10 across, less half of 100 by 60, gives the corner (500,
        // 930).
        AssertRect(new UiRect(500f, 930f, 100f, 60f), item.CanvasRect);
    }

    [Fact]
    public void CanvasesListInDrawingOrder()
    {
        // Created out of order on purpose. The lowest sort order comes first, and the two canvases
        // that share 5 keep the order in which they were made.
        var b = MakeCanvas("B", sortOrder: 5);
        var a = MakeCanvas("A", sortOrder: -1);
        var c = MakeCanvas("C", sortOrder: 5);
        var list = new List<Canvas>();

        Host.World.System<UiSystem>().GetCanvases(list);

        Assert.Equal([a, b, c], list);
    }
}

public sealed class InputPointerTests : UiTest
{
    private readonly Button _button;
    private int _clicks;

    /// <summary>
    /// Leaves the UI system's pointer alone, unlike the other fixtures, so that these tests meet
    /// the default one.
    /// </summary>
    public InputPointerTests()
    {
        var canvas = MakeCanvas();
        var image = MakeImage(canvas.GameObject, "Button", new Vector2(300f, 120f));
        _button = image.GameObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
    }

    [Fact]
    public void ByDefaultTheUiReadsTheEnginesInput()
    {
        var input = SimulatedInputSource.Install(Host.World);
        Assert.Same(InputUiPointer.Instance, Host.World.System<UiSystem>().Pointer);

        // Held for three frames, so the button is still pressed after three steps. The next three
        // leave room for the release and the click.
        input.Tap(new Vector2(540f, 960f), holdFrames: 3);
        Host.Step(3);
        Assert.True(_button.IsPressed);
        Host.Step(3);

        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void ADragOffTheButtonDoesNotClick()
    {
        var input = SimulatedInputSource.Install(Host.World);

        // Ends 660 units away along y, far outside the button. Ten steps cover the five frames of
        // the drag and the release after it.
        input.Drag(new Vector2(540f, 960f), new Vector2(540f, 300f), frames: 5);
        Host.Step(10);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void SettingThePointerBackToNullReturnsToTheInput()
    {
        var ui = Host.World.System<UiSystem>();
        ui.Pointer = new TestPointer();

        // Null does not mean "no pointer": reading the property afterwards gives the engine's
        // input pointer again.
        ui.Pointer = null;

        Assert.Same(InputUiPointer.Instance, ui.Pointer);
    }
}
