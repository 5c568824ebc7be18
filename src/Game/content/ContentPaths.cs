namespace TapeRunner.Game.Content;

/// <summary>Where the game's content files are: next to the executable unless told otherwise.</summary>
public static class ContentPaths
{
    // Kept per thread: the game runs on one, parallel tests each on their own.
    [ThreadStatic] private static StaticState? _stateOfThread;
    private static StaticState S => _stateOfThread ??= new StaticState();

    private sealed class StaticState
    {
        public string Root = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public static string Root { get => S.Root; set => S.Root = value; }

    public static string Combine(string relative) => Path.Combine(Root, relative);
}
