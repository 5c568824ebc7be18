using TapeRunner.Engine;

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
        string start = Register(scenes, requested, defaultScene, out var loadContent);
        loadContent();
        return start;
    }

    /// <summary>
    /// Registers every scene and returns the one to start with, leaving the content to <paramref name="loadContent"/>
    /// (it runs once, at the latest when the game scene is built): a scene that is not the game scene can be shown
    /// before it.
    /// </summary>
    /// <param name="prepare">Called with the loaded content before the game scene is built from it.</param>
    public static string Register(SceneRegistry scenes, string? requested, string defaultScene, out Action loadContent, Action<GameContent>? prepare = null)
    {
        (GameContent Content, ShopData Shop)? loaded = null;
        void Load()
        {
            if (loaded is not null) return;
            var content = GameBoot.LoadContent(ContentPaths.Root);
            prepare?.Invoke(content.Content);
            loaded = content;
            GameBoot.SettleContent();
        }
        GameBoot.RegisterScenes(scenes, () =>
        {
            Load();
            return loaded!.Value;
        });
        scenes.Register(Empty, _ => { });
        var start = requested ?? defaultScene;
        if (scenes.IndexOf(start) < 0) throw new UnknownSceneException(start, scenes);
        loadContent = Load;
        return start;
    }
}

/// <summary>A scene asked for on the command line that the executable does not have; the message lists those it has.</summary>
public sealed class UnknownSceneException : Exception
{
    public UnknownSceneException(string name, SceneRegistry scenes)
        : base($"There is no scene named '{Clip(name)}'; the scenes are: {Known(scenes)}.") { }

    private static string Known(SceneRegistry scenes)
    {
        var names = new string[scenes.Count];
        for (int i = 0; i < names.Length; i++) names[i] = scenes.NameOf(i);
        return string.Join(", ", names);
    }

    // A name from the command line could be anything: keep the line readable.
    private static string Clip(string s) => s.Length <= 60 ? s : s.Substring(0, 60) + "…";
}
