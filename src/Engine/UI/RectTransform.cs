using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// The 2D layout of a UI node, next to its <see cref="Transform"/>: a rect placed relative to the
/// nearest ancestor rect (up to the canvas) by anchors, pivot, size and anchored position. The x and
/// y of the transform's local scale scale the rect about its pivot (for punch effects); the
/// transform's position and rotation do not move UI nodes.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Anchor corners as fractions of the parent rect (0,0 bottom-left).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rect that is placed and scaled about, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the span of the anchors: the plain size when both anchors coincide.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The pivot's offset from the anchors' reference point: the position UI code moves.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The rect transform of <paramref name="go"/>, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Anchors on the parent's corners and no extra size: the rect covers its parent.</summary>
    public void FillParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>The root canvas this node is laid out in, or null.</summary>
    public Canvas? Canvas => FindRootCanvas(Transform);

    /// <summary>The rect around the pivot in local units, before scale.</summary>
    public UiRect Rect => GetPlacement().LocalRect;

    /// <summary>The rect in canvas units (reference units from the bottom-left for a screen canvas).</summary>
    public UiRect GetCanvasRect() => GetPlacement().CanvasRect;

    /// <summary>
    /// The rect in screen pixels (bottom-left origin): scaled and letterboxed for a screen canvas,
    /// the bounds of the corners seen by the main camera for a world canvas (empty without a camera),
    /// the canvas rect itself outside any canvas.
    /// </summary>
    public UiRect GetScreenRect()
    {
        var canvas = Canvas;
        var rect = GetCanvasRect();
        if (canvas is null) return rect;
        if (canvas.renderMode == CanvasRenderMode.ScreenSpace) return canvas.ScreenScaling.CanvasToScreen(rect);

        var cam = Camera.Main;
        if (cam is null) return default;
        canvas.GetWorldBasis(cam, out var origin, out var ax, out var ay);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var c = rect.PointAt(new Vector2(i & 1, i >> 1));
            var s = cam.WorldToScreenPoint(origin + ax * c.X + ay * c.Y);
            var p = new Vector2(s.X, s.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>A point relative to this node's pivot, in canvas units.</summary>
    public Vector2 LocalToCanvasPoint(Vector2 local) => GetPlacement().LocalToCanvas(local);

    public Vector2 CanvasToLocalPoint(Vector2 canvasPoint) => GetPlacement().CanvasToLocal(canvasPoint);

    /// <summary>
    /// The pivot's position relative to the parent rect's pivot, in the parent's local units. Setting
    /// it moves <see cref="anchoredPosition"/>.
    /// </summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parent = ParentPlacement();
            return AnchorReference(parent.LocalRect) + anchoredPosition;
        }
        set
        {
            var parent = ParentPlacement();
            anchoredPosition = value - AnchorReference(parent.LocalRect);
        }
    }

    /// <summary>Lays this node out inside a parent placement.</summary>
    public UiPlacement PlaceIn(in UiPlacement parent)
    {
        var p = parent.LocalRect;
        var aMin = p.PointAt(anchorMin);
        var aMax = p.PointAt(anchorMax);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        var s = Transform.LocalScale;
        return new UiPlacement(parent.LocalToCanvas(pivotPos), parent.Scale * new Vector2(s.X, s.Y), new UiRect(-pivot * size, size));
    }

    /// <summary>This node's placement, worked out through the ancestor rects up to the canvas.</summary>
    public UiPlacement GetPlacement()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas) return canvas.RootPlacement;
        return PlaceIn(ParentPlacement());
    }

    private Vector2 AnchorReference(UiRect parentRect) =>
        Vector2.Lerp(parentRect.PointAt(anchorMin), parentRect.PointAt(anchorMax), pivot);

    // Objects without a rect in between pass their parent's placement through.
    private UiPlacement ParentPlacement()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is not null) return rt.GetPlacement();
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas) return canvas.RootPlacement;
        }
        return new UiPlacement(Vector2.Zero, Vector2.One, default);
    }

    internal static Canvas? FindRootCanvas(Transform from)
    {
        Canvas? found = null;
        for (var t = from; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }
}
