namespace TapeRunner.Game;

/// <summary>Where the game's content files are: next to the executable unless told otherwise.</summary>
public static class ContentPaths
{
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static string Combine(string relative) => Path.Combine(Root, relative);
}
