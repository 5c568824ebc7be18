using TapeRunner.Engine;
using TapeRunner.Game;

namespace TapeRunner;

/// <summary>The scenes the executable knows, in build order.</summary>
public static class GameScenes
{
    public const string Empty = "Empty";

    /// <summary>
    /// Loads the content, registers every scene and returns the one to start with: the requested one, else
    /// <paramref name="defaultScene"/>.
    /// </summary>
    public static string Register(SceneRegistry scenes, string? requested, string defaultScene)
    {
        var (content, shop) = GameBoot.LoadContent(ContentPaths.Root);
        GameBoot.RegisterScenes(scenes, content, shop);
        scenes.Register(Empty, _ => { });
        DemoScene.Register(scenes);
        var start = requested ?? defaultScene;
        if (scenes.IndexOf(start) < 0)
            throw new ArgumentException($"There is no scene named '{start}'.");
        return start;
    }
}
