namespace TapeRunner.Engine;

public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    /// <summary>An ellipse filling the rect (a circle in a square rect).</summary>
    Circle,
    /// <summary>A glyph drawn in the largest square centred in the rect.</summary>
    Icon,
}

/// <summary>Procedural icon glyphs; the "Off" variants add a slash.</summary>
public enum UiIcon
{
    None,
    Gear,
    Play,
    Pause,
    Restart,
    Sound,
    SoundOff,
    Music,
    MusicOff,
    Vibration,
    VibrationOff,
    Coin,
    Star,
    Lock,
    Check,
    Cross,
    Arrow,
    ArrowLeft,
    ArrowUp,
    ArrowDown,
    Plus,
    Minus,
    Heart,
    Home,
}

/// <summary>What an image draws: a procedural shape or icon (there are no bitmap sprites).</summary>
public readonly record struct UiSprite(SpriteShape Shape, UiIcon Icon = UiIcon.None, float CornerRadius = 0.25f)
{
    public static UiSprite Rectangle => new(SpriteShape.Rectangle);
    public static UiSprite Circle => new(SpriteShape.Circle);

    /// <summary>Corner radius as a fraction of the shorter side (at most 0.5).</summary>
    public static UiSprite Rounded(float cornerRadius = 0.25f) => new(SpriteShape.RoundedRectangle, UiIcon.None, cornerRadius);

    public static UiSprite Glyph(UiIcon icon) => new(SpriteShape.Icon, icon);
}

public enum ImageFillMethod
{
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie wedge around the centre.</summary>
    Radial360,
}

/// <summary>
/// Where a fill starts. Radial fills use all four sides; horizontal fills start at the left for
/// Left or Bottom and at the right otherwise; vertical fills at the bottom for Bottom or Left and
/// at the top otherwise.
/// </summary>
public enum FillOrigin
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}

/// <summary>A coloured shape, optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    public UiSprite sprite = UiSprite.Rectangle;
    public ImageFillMethod fillMethod = ImageFillMethod.None;

    /// <summary>0..1; values outside are clamped when drawn.</summary>
    public float fillAmount = 1f;

    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Radial fills: sweep clockwise from the origin.</summary>
    public bool fillClockwise = true;

    public float FillAmount
    {
        get => Mathf.Clamp01(fillAmount);
        set => fillAmount = Mathf.Clamp01(value);
    }
}
