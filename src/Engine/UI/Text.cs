using System.Globalization;

namespace TapeRunner.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A line (or lines, split at '\n') of text aligned in its rect. It is not wrapped and not sized to
/// fit. Numbers can be shown without making a string each time (<see cref="SetNumber(long)"/>).
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string text = "";

    /// <summary>Height of a line in the node's local units (reference units on a screen canvas).</summary>
    public float fontSize = 36f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Line advance as a multiple of <see cref="fontSize"/>.</summary>
    public float lineSpacing = 1f;

    /// <summary>Width of a rim drawn around the letters, in the node's local units; 0 draws none.</summary>
    public float outlineWidth;

    /// <summary>Colour of the rim; its opacity fades with the text's.</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0.9f);

    // The longest long: a sign and 19 digits.
    private const int LongDigits = 20;

    private char[] _chars = [];
    private int _charCount;
    private bool _showChars;
    private string? _charsAsString;

    public Text()
    {
        // Texts are labels unless a designer says otherwise; buttons carry their own image.
        raycastTarget = false;
    }

    /// <summary>The text shown. Reading it after <see cref="SetNumber(long)"/> makes a string once.</summary>
    public string Value
    {
        get
        {
            if (!_showChars) return text;
            return _charsAsString ??= new string(_chars, 0, _charCount);
        }
        set
        {
            text = value ?? "";
            _showChars = false;
        }
    }

    /// <summary>The characters to draw; no allocation.</summary>
    public ReadOnlySpan<char> Chars => _showChars ? _chars.AsSpan(0, _charCount) : text.AsSpan();

    /// <summary>
    /// Where a line <paramref name="lineWidth"/> wide starts in <paramref name="rect"/> along x, by the alignment's
    /// column: a left-aligned line starts at the rect's left edge whatever its length.
    /// </summary>
    public float LineStartX(UiRect rect, float lineWidth) => ((int)alignment % 3) switch
    {
        0 => rect.XMin,
        1 => rect.Center.X - lineWidth * 0.5f,
        _ => rect.XMax - lineWidth,
    };

    /// <summary>Makes the buffer <see cref="SetNumber(long)"/> writes to now, so the first number shown allocates nothing.</summary>
    public void ReserveNumber() => EnsureCapacity(LongDigits);

    /// <summary>Makes room for <paramref name="chars"/> characters now, so showing them later allocates nothing.</summary>
    public void Reserve(int chars) => EnsureCapacity(chars);

    /// <summary>Shows an integer (invariant digits) without allocating once the buffer is big enough.</summary>
    public void SetNumber(long value)
    {
        EnsureCapacity(LongDigits);
        value.TryFormat(_chars, out _charCount, default, CultureInfo.InvariantCulture);
        ShowChars();
    }

    /// <summary>Shows a number with a fixed count of decimals (0..6), invariant ('.' separator).</summary>
    public void SetNumber(double value, int decimals)
    {
        EnsureCapacity(48);
        var format = decimals switch
        {
            <= 0 => "F0",
            1 => "F1",
            2 => "F2",
            3 => "F3",
            4 => "F4",
            5 => "F5",
            _ => "F6",
        };
        if (!value.TryFormat(_chars, out _charCount, format, CultureInfo.InvariantCulture))
        {
            Value = value.ToString(format, CultureInfo.InvariantCulture);
            return;
        }
        ShowChars();
    }

    /// <summary>Shows a copy of <paramref name="chars"/>.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        EnsureCapacity(chars.Length);
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        ShowChars();
    }

    private void ShowChars()
    {
        _showChars = true;
        _charsAsString = null;
    }

    private void EnsureCapacity(int count)
    {
        if (_chars.Length < count) _chars = new char[Math.Max(count, _chars.Length * 2)];
    }
}
