/*
 * Gives UI tests a pointer driven by hand and a base class that holds a headless host for the life
 * of each test instance. A test builds its tree with MakeCanvas, then MakeRect or MakeImage under
 * it, and compares layout results through AssertRect. Screen size is shared static state, so it is
 * set on construction and again on disposal.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

/// <summary>A pointer the test moves by hand; edges last one frame.</summary>
public sealed class TestPointer : IUiPointer
{
    public Vector2 Position { get; set; }
    public bool Pressed { get; set; }
    public bool Held { get; set; }
    public bool Released { get; set; }

    public void Down(Vector2 at)
    {
        Position = at;
        Pressed = true;
        Held = true;
    }

    /// <summary>
    /// Leaves Pressed alone, so Down and Up without ClearEdges between them show both edges at
    /// once.
    /// </summary>
    public void Up(Vector2 at)
    {
        Position = at;
        Released = true;
        Held = false;
    }

    /// <summary>
    /// Call between simulated frames; Held and Position survive, which lets a drag go on.
    /// </summary>
    public void ClearEdges()
    {
        Pressed = false;
        Released = false;
    }
}

/// <summary>A headless world with the screen at the reference size; restores the screen afterwards.</summary>
public abstract class UiTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected UiTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
    }

    /// <summary>
    /// An override must call this base method, or the host stays undisposed and a changed screen
    /// size carries over to later tests.
    /// </summary>
    public virtual void Dispose()
    {
        Host.Dispose();
        Screen.SetSize(1080, 1920);
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rect child with pivot and anchors at the centre of its parent.</summary>
    protected static RectTransform MakeRect(GameObject parent, string name, Vector2 size, Vector2 anchoredPosition = default)
    {
        var go = parent.CreateChild(name);
        var rt = RectTransform.Of(go);
        // Only size and position are set; the centred pivot and anchors are the component's
        // defaults.
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    protected static Image MakeImage(GameObject parent, string name, Vector2 size, Vector2 anchoredPosition = default)
    {
        var rt = MakeRect(parent, name, size, anchoredPosition);
        return rt.GameObject.AddComponent<Image>();
    }

    protected static void AssertRect(UiRect expected, UiRect actual, float tolerance = 1e-3f)
    {
        // Each component is compared separately with an inclusive tolerance, and a NaN in any of
        // them fails the check.
        bool close = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
