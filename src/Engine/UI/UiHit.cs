namespace TapeRunner.Engine;

/// <summary>One graphic under a screen point.</summary>
public readonly struct UiHit
{
    public UiHit(Graphic graphic, Canvas canvas, int drawIndex)
    {
        Graphic = graphic;
        Canvas = canvas;
        DrawIndex = drawIndex;
    }

    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    public GameObject GameObject => Graphic.GameObject;
    public int SortOrder => Canvas.sortOrder;

    /// <summary>Position of the graphic in its canvas's drawing order (later draws on top).</summary>
    public int DrawIndex { get; }
}

/// <summary>A graphic as a canvas draws it this frame.</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(Graphic graphic, in UiPlacement placement, Color color)
    {
        Graphic = graphic;
        Placement = placement;
        Color = color;
    }

    public Graphic Graphic { get; }
    public UiPlacement Placement { get; }

    /// <summary>Rect in canvas units.</summary>
    public UiRect CanvasRect => Placement.CanvasRect;

    /// <summary>Colour × tint with the canvas groups' alpha applied.</summary>
    public Color Color { get; }
}

/// <summary>The UI hit test.</summary>
public static class UiRaycaster
{
    /// <summary>
    /// Every raycast-target graphic under <paramref name="screenPoint"/> (pixels, bottom-left origin)
    /// on the active screen canvases that take hit tests, top-most first: higher canvas sort order
    /// first, then later in drawing order. Graphics under a canvas group that does not block
    /// raycasts are left out. <paramref name="results"/> is cleared first and reused.
    /// </summary>
    public static void RaycastAll(System.Numerics.Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        World.Current?.System<UiSystem>().RaycastAll(screenPoint, results);
    }

    /// <summary>True when some raycast-target graphic is under the point.</summary>
    public static bool IsOverUi(System.Numerics.Vector2 screenPoint)
    {
        var ui = World.Current?.System<UiSystem>();
        return ui is not null && ui.IsOverUi(screenPoint);
    }
}
