using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// The UI of a world: its canvases and controls, the hit test, and the pointer that presses
/// buttons and drags sliders (read after the per-frame callbacks). Created by the first canvas or
/// control, or by a host that sets <see cref="Pointer"/>. It reads the pointer after the
/// per-frame callbacks, so the input system has sampled the frame by then.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiHit> _hits = new(16);
    private int _registrations;

    // One walk serves drawing and hit tests; these say what the current walk collects.
    private List<UiDrawItem>? _drawInto;
    private List<UiHit>? _hitInto;
    private Canvas? _walkCanvas;
    private Vector2 _hitPoint;
    private int _drawIndex;

    private Behaviour? _pressTarget;
    private Slider? _dragging;
    private IUiPointer? _pointer;

    /// <summary>The pointer read every frame: the engine's input unless something else is set (null goes back to it).</summary>
    [AllowNull]
    public IUiPointer Pointer
    {
        get => _pointer ?? InputUiPointer.Instance;
        set => _pointer = value;
    }

    /// <summary>The control the current press began on, if any.</summary>
    public Behaviour? PressTarget => _pressTarget;

    /// <summary>The current world's UI, or null before a host made a world.</summary>
    public static UiSystem? Current => World.Current?.System<UiSystem>();

    internal void Register(Canvas canvas)
    {
        canvas._registration = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Button button) => _buttons.Add(button);

    internal void Unregister(Button button)
    {
        _buttons.Remove(button);
        if (_pressTarget == button) _pressTarget = null;
    }

    /// <summary>The enabled root canvases in drawing order: sort order, then the order they were enabled in.</summary>
    public void GetCanvases(List<Canvas> results)
    {
        results.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) results.Add(c);
        }
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && Before(item, results[j]))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortOrder < b.sortOrder || (a.sortOrder == b.sortOrder && a._registration < b._registration);

    /// <summary>The graphics <paramref name="canvas"/> draws, in drawing order, with their placement and final colour.</summary>
    public void CollectDrawItems(Canvas canvas, List<UiDrawItem> items)
    {
        items.Clear();
        if (!canvas.IsActiveAndEnabled) return;
        _drawInto = items;
        _walkCanvas = canvas;
        _drawIndex = 0;
        try { Walk(canvas.GameObject, default, 1f, true); }
        finally
        {
            _drawInto = null;
            _walkCanvas = null;
        }
    }

    internal void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        GetCanvases(_sorted);
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var canvas = _sorted[i];
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace || !canvas.raycasts) continue;
            int start = results.Count;
            _hitInto = results;
            _walkCanvas = canvas;
            _hitPoint = canvas.ScreenScaling.ScreenToCanvas(screenPoint);
            _drawIndex = 0;
            try { Walk(canvas.GameObject, default, 1f, true); }
            finally
            {
                _hitInto = null;
                _walkCanvas = null;
            }
            // Collected in drawing order; the last drawn is the top-most.
            results.Reverse(start, results.Count - start);
        }
    }

    internal bool IsOverUi(Vector2 screenPoint)
    {
        _hits.Clear();
        RaycastAll(screenPoint, _hits);
        bool any = _hits.Count > 0;
        _hits.Clear();
        return any;
    }

    private void Walk(GameObject go, in UiPlacement parent, float alpha, bool blocks)
    {
        if (!go._activeInHierarchy || go._destroyed) return;
        var comps = go._components;
        bool root = go == _walkCanvas!.GameObject;

        UiPlacement placement = parent;
        if (root) placement = _walkCanvas.RootPlacement;
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectTransform rt && !rt._destroyed)
                {
                    placement = rt.PlaceIn(parent);
                    break;
                }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha *= Mathf.Clamp01(g.alpha);
                blocks &= g.blocksRaycasts;
            }
            else if (!root && c is Canvas nested && !nested.IsActiveAndEnabled) return;
        }
        // Nothing below a group that lets hits through can be hit.
        if (_hitInto is not null && !blocks) return;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.IsActiveAndEnabled) continue;
            int index = _drawIndex++;
            if (_drawInto is not null)
            {
                var color = graphic.color * graphic.TintColor;
                color.a *= alpha;
                _drawInto.Add(new UiDrawItem(graphic, placement, color));
            }
            else if (_hitInto is not null && graphic.raycastTarget && placement.CanvasRect.Contains(_hitPoint))
            {
                _hitInto.Add(new UiHit(graphic, _walkCanvas, index));
            }
        }

        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, placement, alpha, blocks);
    }

    // ---- pointer ----

    protected internal override void AfterUpdate()
    {
        ProcessPointer();
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (i < _buttons.Count) _buttons[i].RefreshTint();
    }

    private void ProcessPointer()
    {
        var pointer = Pointer;
        var position = pointer.Position;

        if (pointer.Pressed)
        {
            EndPress();
            _pressTarget = ControlAt(position);
            if (_pressTarget is Slider slider && slider.IsInteractable()) _dragging = slider;
        }

        if (_dragging is not null && (pointer.Held || pointer.Pressed || pointer.Released))
        {
            if (_dragging.IsAlive() && _dragging.IsInteractable()) DragTo(_dragging, position);
            else _dragging = null;
        }

        if (_pressTarget is Button held)
            held.IsPressed = held.IsAlive() && pointer.Held && !pointer.Released && ControlAt(position) == held;

        if (pointer.Released)
        {
            if (_pressTarget is Button button && button.IsAlive() && ControlAt(position) == button && button.IsInteractable())
            {
                button.IsPressed = false;
                _pressTarget = null;
                button.onClick.Invoke();
            }
            EndPress();
        }
        else if (!pointer.Held && !pointer.Pressed)
        {
            // The release was missed (focus loss): forget the press without a click.
            EndPress();
        }
    }

    private void EndPress()
    {
        if (_pressTarget is Button b) b.IsPressed = false;
        _pressTarget = null;
        _dragging = null;
    }

    /// <summary>The nearest enabled button or slider at or above the top-most hit graphic.</summary>
    private Behaviour? ControlAt(Vector2 position)
    {
        _hits.Clear();
        RaycastAll(position, _hits);
        if (_hits.Count == 0) return null;
        var top = _hits[0].Graphic;
        _hits.Clear();
        for (var t = top.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button or Slider && ((Behaviour)comps[i]).IsActiveAndEnabled) return (Behaviour)comps[i];
        }
        return null;
    }

    private static void DragTo(Slider slider, Vector2 screenPoint)
    {
        var area = slider.DragArea;
        var canvas = area.Canvas;
        if (canvas is null || canvas.renderMode != CanvasRenderMode.ScreenSpace) return;
        var p = canvas.ScreenScaling.ScreenToCanvas(screenPoint);
        var rect = area.GetCanvasRect();
        if (rect.Width <= 0f) return;
        slider.NormalizedValue = (p.X - rect.XMin) / rect.Width;
    }
}
