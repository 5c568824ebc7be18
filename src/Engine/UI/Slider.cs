namespace TapeRunner.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rect that
/// stretches from the left of its parent to the value, and an optional handle at the value. The
/// pointer drags it when it is interactable.
/// </summary>
public sealed class Slider : Behaviour
{
    public float minValue;
    public float maxValue = 1f;

    [SerializeField] private float value;

    /// <summary>Its anchorMax.x follows the normalised value (anchorMin.x is set to 0).</summary>
    public RectTransform? fillRect;

    /// <summary>Its anchors' x sit at the normalised value.</summary>
    public RectTransform? handleRect;

    public bool interactable = true;
    public DesignerEvent<float> onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1 between the limits.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Mathf.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The rect the pointer is measured against: the fill's parent, else the slider itself.</summary>
    public RectTransform DragArea
    {
        get
        {
            var parent = fillRect.IsAlive() ? fillRect.Transform.Parent : null;
            return parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform.Of(GameObject);
        }
    }

    private void Set(float newValue, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        newValue = Mathf.Clamp(newValue, lo, hi);
        bool changed = newValue != value;
        value = newValue;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(newValue);
    }

    /// <summary>Moves the fill and handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (fillRect.IsAlive())
        {
            fillRect.anchorMin = new System.Numerics.Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new System.Numerics.Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect.IsAlive())
        {
            handleRect.anchorMin = new System.Numerics.Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new System.Numerics.Vector2(t, handleRect.anchorMax.Y);
        }
    }

    protected internal override void Awake()
    {
        // A designer value outside the limits is brought inside once, quietly.
        Set(value, false);
    }
}
