namespace TapeRunner.Engine;

/// <summary>
/// A clickable control. A click is a release over the button after a press that began on it; the
/// press goes to the top-most hit graphic's nearest enabled control, so a button that cannot be
/// clicked still catches presses. Its target graphic is tinted for the pressed and disabled states.
/// </summary>
public sealed class Button : Behaviour
{
    public DesignerEvent onClick = new();
    public bool interactable = true;

    /// <summary>The graphic that is tinted; the first graphic on this object when unset.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clickable now: interactable, enabled on an active object, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic.IsAlive()) return targetGraphic;
            return GetComponent<Graphic>();
        }
    }

    internal void RefreshTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.TintColor = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;
    }

    protected internal override void OnEnable() => World.Require().System<UiSystem>().Register(this);

    protected internal override void OnDisable()
    {
        IsPressed = false;
        var g = TargetGraphic;
        if (g is not null) g.TintColor = Color.White;
        World.Current?.System<UiSystem>().Unregister(this);
    }
}
