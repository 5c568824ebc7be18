using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Polled input of the current world: the primary pointer (button 0), keys and the pointer as a touch.
/// "Down" and "Up" are true only in the frame the state changed; all values are fixed for the whole frame.
/// </summary>
public static class Input
{
    /// <summary>Button 0 went down this frame. Only button 0 exists; other buttons are never pressed.</summary>
    public static bool GetMouseButtonDown(int button)
    {
        if (!IsPrimary(button)) return false;
        var s = InputSystem.Current;
        return s.CurrentRef.PointerDown && !s.PreviousRef.PointerDown;
    }

    /// <summary>Button 0 is held this frame.</summary>
    public static bool GetMouseButton(int button) => IsPrimary(button) && InputSystem.Current.CurrentRef.PointerDown;

    /// <summary>Button 0 was released this frame.</summary>
    public static bool GetMouseButtonUp(int button)
    {
        if (!IsPrimary(button)) return false;
        var s = InputSystem.Current;
        return !s.CurrentRef.PointerDown && s.PreviousRef.PointerDown;
    }

    /// <summary>Pointer position in pixels from the bottom-left; z is always 0.</summary>
    public static Vector3 MousePosition
    {
        get
        {
            var p = InputSystem.Current.CurrentRef.PointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static Vector2 PointerPosition => InputSystem.Current.CurrentRef.PointerPosition;

    public static bool GetKeyDown(Key key)
    {
        var s = InputSystem.Current;
        return s.CurrentRef.Keys.Contains(key) && !s.PreviousRef.Keys.Contains(key);
    }

    public static bool GetKey(Key key) => InputSystem.Current.CurrentRef.Keys.Contains(key);

    public static bool GetKeyUp(Key key)
    {
        var s = InputSystem.Current;
        return !s.CurrentRef.Keys.Contains(key) && s.PreviousRef.Keys.Contains(key);
    }

    /// <summary>Some key or button 0 is held.</summary>
    public static bool AnyKey
    {
        get
        {
            ref readonly var cur = ref InputSystem.Current.CurrentRef;
            return cur.PointerDown || !cur.Keys.IsEmpty;
        }
    }

    /// <summary>Some key or button 0 went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            var s = InputSystem.Current;
            ref readonly var cur = ref s.CurrentRef;
            ref readonly var prev = ref s.PreviousRef;
            return (cur.PointerDown && !prev.PointerDown) || !cur.Keys.Except(prev.Keys).IsEmpty;
        }
    }

    /// <summary>
    /// Touches this frame: the pointer is finger 0 while button 0 is held, and in the frame it is
    /// released (with phase Ended) so polling code sees the end.
    /// </summary>
    public static int TouchCount
    {
        get
        {
            var s = InputSystem.Current;
            return s.CurrentRef.PointerDown || s.PreviousRef.PointerDown ? 1 : 0;
        }
    }

    public static Finger GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "There is no touch with this index this frame.");
        return InputSystem.Current.PointerAsFinger();
    }

    private static bool IsPrimary(int button)
    {
        if (button < 0) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are numbered from 0.");
        return button == 0;
    }
}
