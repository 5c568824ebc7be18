namespace TapeRunner.Engine;

/// <summary>Size of the game's screen (the window's drawable area) in pixels; set by the host.</summary>
public static class Screen
{
    private static int _width = 1080;
    private static int _height = 1920;

    public static int Width => _width;
    public static int Height => _height;

    public static float Aspect => _height == 0 ? 1f : (float)_width / _height;

    /// <summary>Hosts call this when the window is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen sizes cannot be negative.");
        _width = width;
        _height = height;
    }
}
