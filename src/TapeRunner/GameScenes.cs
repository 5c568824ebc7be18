using TapeRunner.Engine;

namespace TapeRunner;

/// <summary>The scenes the executable knows, in build order.</summary>
public static class GameScenes
{
    public const string Empty = "Empty";

    /// <summary>Registers every scene and returns the one to start with (the requested one, else the first).</summary>
    public static string Register(SceneRegistry scenes, string? requested)
    {
        scenes.Register(Empty, _ => { });
        DemoScene.Register(scenes);
        if (requested is null) return Empty;
        if (scenes.IndexOf(requested) < 0)
            throw new ArgumentException($"There is no scene named '{requested}'.");
        return requested;
    }
}
