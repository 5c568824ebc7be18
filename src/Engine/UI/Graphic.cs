namespace TapeRunner.Engine;

/// <summary>Something a canvas draws: a colour and whether it takes part in UI hit tests.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Hit tests see this graphic (and so block what lies under it).</summary>
    public bool raycastTarget = true;

    private RectTransform? _rect;

    /// <summary>Run-time multiplier on <see cref="color"/>, set by controls for press and disabled states.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect.IsAlive() ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>The root canvas this graphic is drawn by, or null.</summary>
    public Canvas? Canvas => RectTransform.FindRootCanvas(Transform);

    /// <summary>The colour it is drawn with: colour × tint, alpha × the canvas groups above it.</summary>
    public Color GetDrawColor()
    {
        var c = color * TintColor;
        c.a *= CanvasGroup.InheritedAlpha(Transform);
        return c;
    }

    protected internal override void Awake() => _ = RectTransform;
}
