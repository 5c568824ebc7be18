using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

// Past a start level the levels come from the loop, and every loop of a set length raises the difficulty
// and the rewards one step, up to a maximum.
public static partial class RemoteKeys
{
    private const int DefaultRandomStartLevel = 21;
    private const int DefaultRandomLoopLevel = 17;
    private const int DefaultRandomMaxLoopLevel = 3;

    private static int MaxLoopLevel => PublisherExtension.GetRemoteInt(RandomMaxLoopLevel, DefaultRandomMaxLoopLevel);

    /// <summary>The level shown to the player has reached the remote start level of the random loop.</summary>
    public static bool IsRandomLevel() => ShownLevelNumber() >= GetRandomStartLevel();

    /// <summary>
    /// 0 before the random loop; from its start level on, 1 plus one per completed loop length,
    /// at most the remote maximum plus 1.
    /// </summary>
    public static int GetCurrentRandomLoopLevel()
    {
        if (!IsRandomLevel()) return 0;
        int loopLength = GetRandomLoopLevel();
        int loops = loopLength == 0 ? 0 : GetRandomLevelDiff() / loopLength;
        int max = MaxLoopLevel;
        return loops < max ? loops + 1 : max + 1;
    }

    private static int GetRandomStartLevel() => PublisherExtension.GetRemoteInt(RandomStartLevel, DefaultRandomStartLevel);

    private static int GetRandomLoopLevel() => PublisherExtension.GetRemoteInt(RandomLoopLevel, DefaultRandomLoopLevel);

    private static int GetRandomLevelDiff()
    {
        int shown = ShownLevelNumber();
        int start = GetRandomStartLevel();
        return start < shown ? shown - start : 0;
    }

    // Without a game manager the player is taken to be on the first level.
    private static int ShownLevelNumber()
    {
        var gameManager = Singleton.Get<GameManager>();
        var core = gameManager.IsAlive() ? gameManager.CoreSaveData : null;
        return (core?.LevelNumber ?? 0) + 1;
    }
}
