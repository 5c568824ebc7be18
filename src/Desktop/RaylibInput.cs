/*
 * Turns raylib's polled window, mouse and keyboard state into the engine's InputSample, and
 * translates engine keys to raylib keys. One static table of key pairs, built when the type is
 * initialised, serves both directions of use: Sample walks it to see which keys are down, and
 * ToRaylib searches it for a single key. A key without an entry in the table is therefore never
 * reported as held and translates to KeyboardKey.Null.
 */
using Raylib_cs;
using TapeRunner.Engine;

namespace TapeRunner.Desktop;

/// <summary>
/// Reads the window's mouse, keyboard and size. Raylib's y grows downwards from the top; ours grows
/// upwards from the bottom. Call only while the window is open.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Shared by all instances and only read after it is built. To support another key, add a pair
    /// in BuildKeyMap; both lookups then pick it up.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] _keyMap = BuildKeyMap();

    /// <summary>
    /// Overwrites the size, pointer and key fields of the caller's sample and leaves its other
    /// fields as they were. The values are levels (held or not), so presses and releases have to be
    /// found by comparing samples.
    /// </summary>
    public void Sample(ref InputSample sample)
    {
        int width = Raylib.GetScreenWidth();
        // The same height is stored in the sample and used to flip the pointer, so the two agree
        // even while the window is being resized.
        int height = Raylib.GetScreenHeight();
        sample.ScreenWidth = width;
        sample.ScreenHeight = height;
        sample.PointerPosition = PointerCoordinates.FromTopLeft(Raylib.GetMousePosition(), height);
        sample.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        // Starts from an empty set each time, so a key let go since the last sample drops out
        // without being cleared.
        var keys = default(KeySet);
        var map = _keyMap;
        for (int i = 0; i < map.Length; i++)
            if (Raylib.IsKeyDown(map[i].Raylib)) keys.Set(map[i].Key, true);
        sample.Keys = keys;
    }

    /// <summary>Raylib's key for ours, or <see cref="KeyboardKey.Null"/> when it has none.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        // A linear search over about a hundred pairs; the first match wins if a key is listed
        // twice.
        var map = _keyMap;
        for (int i = 0; i < map.Length; i++)
            if (map[i].Key == key) return map[i].Raylib;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        // The ranges give 58 pairs and the single keys 47, 105 in all, so a capacity of 112 avoids
        // regrowing the list.
        var map = new List<(Key, KeyboardKey)>(112);
        // The four range loops need both enums to number these keys consecutively and in the same
        // order: i = 2 pairs Key.C with KeyboardKey.C. Keys outside such runs are paired one by
        // one below.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.UpArrow, KeyboardKey.Up));
        map.Add((Key.DownArrow, KeyboardKey.Down));
        map.Add((Key.LeftArrow, KeyboardKey.Left));
        map.Add((Key.RightArrow, KeyboardKey.Right));
        map.Add((Key.Insert, KeyboardKey.Insert));
        map.Add((Key.Delete, KeyboardKey.Delete));
        map.Add((Key.Home, KeyboardKey.Home));
        map.Add((Key.End, KeyboardKey.End));
        map.Add((Key.PageUp, KeyboardKey.PageUp));
        map.Add((Key.PageDown, KeyboardKey.PageDown));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((Key.RightAlt, KeyboardKey.RightAlt));
        map.Add((Key.LeftSuper, KeyboardKey.LeftSuper));
        map.Add((Key.RightSuper, KeyboardKey.RightSuper));
        map.Add((Key.Minus, KeyboardKey.Minus));
        map.Add((Key.Equals, KeyboardKey.Equal));
        map.Add((Key.LeftBracket, KeyboardKey.LeftBracket));
        map.Add((Key.RightBracket, KeyboardKey.RightBracket));
        map.Add((Key.Backslash, KeyboardKey.Backslash));
        map.Add((Key.Semicolon, KeyboardKey.Semicolon));
        map.Add((Key.Quote, KeyboardKey.Apostrophe));
        map.Add((Key.Comma, KeyboardKey.Comma));
        map.Add((Key.Period, KeyboardKey.Period));
        map.Add((Key.Slash, KeyboardKey.Slash));
        map.Add((Key.BackQuote, KeyboardKey.Grave));
        map.Add((Key.CapsLock, KeyboardKey.CapsLock));
        map.Add((Key.ScrollLock, KeyboardKey.ScrollLock));
        map.Add((Key.NumLock, KeyboardKey.NumLock));
        map.Add((Key.PrintScreen, KeyboardKey.PrintScreen));
        map.Add((Key.Pause, KeyboardKey.Pause));
        map.Add((Key.Menu, KeyboardKey.KeyboardMenu));
        map.Add((Key.KeypadPeriod, KeyboardKey.KpDecimal));
        map.Add((Key.KeypadDivide, KeyboardKey.KpDivide));
        map.Add((Key.KeypadMultiply, KeyboardKey.KpMultiply));
        map.Add((Key.KeypadMinus, KeyboardKey.KpSubtract));
        map.Add((Key.KeypadPlus, KeyboardKey.KpAdd));
        map.Add((Key.KeypadEnter, KeyboardKey.KpEnter));
        map.Add((Key.KeypadEquals, KeyboardKey.KpEqual));
        return map.ToArray();
    }
}
