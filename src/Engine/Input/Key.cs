namespace TapeRunner.Engine;

/// <summary>Keys of a desktop keyboard, by position name (US layout).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Insert, Delete, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash, BackQuote,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
}

/// <summary>A set of keys held down, as a bit mask: copied by value and compared without allocating.</summary>
public struct KeySet : IEquatable<KeySet>
{
    /// <summary>Highest key value plus one that fits in the set.</summary>
    public const int Capacity = 128;

    private ulong _low;
    private ulong _high;

    public readonly bool IsEmpty => (_low | _high) == 0;

    /// <summary>Keys 0–63 as bits, for writing the set compactly (a replay file).</summary>
    public readonly ulong LowBits => _low;
    /// <summary>Keys 64–127 as bits.</summary>
    public readonly ulong HighBits => _high;

    /// <summary>The set written as <see cref="LowBits"/> and <see cref="HighBits"/>.</summary>
    public static KeySet FromBits(ulong low, ulong high) => new() { _low = low, _high = high };

    public readonly bool Contains(Key key)
    {
        int bit = Bit(key);
        return bit < 64 ? (_low & (1UL << bit)) != 0 : (_high & (1UL << (bit - 64))) != 0;
    }

    public void Set(Key key, bool down)
    {
        int bit = Bit(key);
        if (key == Key.None) return;
        if (bit < 64)
        {
            if (down) _low |= 1UL << bit; else _low &= ~(1UL << bit);
        }
        else
        {
            if (down) _high |= 1UL << (bit - 64); else _high &= ~(1UL << (bit - 64));
        }
    }

    public void Clear() => _low = _high = 0;

    /// <summary>Keys in this set that are not in <paramref name="other"/>.</summary>
    public readonly KeySet Except(KeySet other) => new() { _low = _low & ~other._low, _high = _high & ~other._high };

    public readonly bool Equals(KeySet other) => _low == other._low && _high == other._high;
    public override readonly bool Equals(object? obj) => obj is KeySet other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(_low, _high);
    public static bool operator ==(KeySet a, KeySet b) => a.Equals(b);
    public static bool operator !=(KeySet a, KeySet b) => !a.Equals(b);

    private static int Bit(Key key)
    {
        int bit = (int)key;
        if ((uint)bit >= Capacity) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a keyboard key.");
        return bit;
    }
}
