namespace TapeRunner.Desktop;

/// <summary>The Raylib window host; the only place that talks to Raylib.</summary>
public sealed partial class DesktopHost
{
}
