namespace TapeRunner.Engine;

/// <summary>Size of the game's screen (the window's drawable area) in pixels; set by the host.</summary>
public static class Screen
{
    // Per thread (parallel tests each have a screen); unset, the portrait reference size.
    [ThreadStatic] private static int _setWidth, _setHeight;
    [ThreadStatic] private static bool _set;
    private static int _width => _set ? _setWidth : 1080;
    private static int _height => _set ? _setHeight : 1920;

    public static int Width => _width;
    public static int Height => _height;

    public static float Aspect => _height == 0 ? 1f : (float)_width / _height;

    /// <summary>Hosts call this when the window is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen sizes cannot be negative.");
        _setWidth = width;
        _setHeight = height;
        _set = true;
    }
}
