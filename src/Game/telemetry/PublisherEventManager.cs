using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Reports each level's start and its one end (completed or failed) to the publisher, with the level number
/// shown to the player. A start is paired with at most one end; reports out of that order are dropped.
/// </summary>
public class PublisherEventManager : ManagerBase
{
    // Kept per thread: the game runs on one, parallel tests each on their own.
    [ThreadStatic] private static StaticState? _stateOfThread;
    private static StaticState S => _stateOfThread ??= new StaticState();

    private sealed class StaticState
    {
        public IPublisherAnalytics Analytics = LogPublisherAnalytics.Instance;
    }

    private bool _isLevelStarted;

    /// <summary>Where the reports go; the developer log unless a publisher service is linked.</summary>
    public static IPublisherAnalytics Analytics
    {
        get => S.Analytics;
        set => S.Analytics = value ?? LogPublisherAnalytics.Instance;
    }

    public override void Construct() => MakeSingleton<PublisherEventManager>();

    public void LevelStarted()
    {
        if (_isLevelStarted) return;
        _isLevelStarted = true;
        if (TryGetShownLevelNumber(out int number)) S.Analytics.LevelStarted(number);
    }

    public void LevelWinCase()
    {
        if (!_isLevelStarted) return;
        _isLevelStarted = false;
        if (TryGetShownLevelNumber(out int number)) S.Analytics.LevelCompleted(number);
    }

    public void LevelFailCase()
    {
        if (!_isLevelStarted) return;
        _isLevelStarted = false;
        if (TryGetShownLevelNumber(out int number)) S.Analytics.LevelFailed(number);
    }

    private static bool TryGetShownLevelNumber(out int number)
    {
        var gameManager = Singleton.Get<GameManager>();
        var core = gameManager.IsAlive() ? gameManager.CoreSaveData : null;
        number = core is null ? 0 : core.LevelNumber + 1;
        return core is not null;
    }
}
