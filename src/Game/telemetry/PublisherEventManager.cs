using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Reports each level's start and its one end (completed or failed) through <see cref="PublisherEvents"/>, with
/// the level number shown to the player. A start is paired with at most one end; reports out of that order are dropped.
/// </summary>
public class PublisherEventManager : ManagerBase
{
    private bool _isLevelStarted;

    /// <summary>Where the publisher's reports go (see <see cref="PublisherEvents.Analytics"/>).</summary>
    public static IPublisherAnalytics Analytics
    {
        get => PublisherEvents.Analytics;
        set => PublisherEvents.Analytics = value ?? LogPublisherAnalytics.Instance;
    }

    public override void Construct() => MakeSingleton<PublisherEventManager>();

    public void LevelStarted()
    {
        if (_isLevelStarted) return;
        _isLevelStarted = true;
        if (TryGetShownLevelNumber(out int number)) PublisherEvents.LevelStarted(number);
    }

    public void LevelWinCase()
    {
        if (!_isLevelStarted) return;
        _isLevelStarted = false;
        if (TryGetShownLevelNumber(out int number)) PublisherEvents.LevelCompleted(number);
    }

    public void LevelFailCase()
    {
        if (!_isLevelStarted) return;
        _isLevelStarted = false;
        if (TryGetShownLevelNumber(out int number)) PublisherEvents.LevelFailed(number);
    }

    private static bool TryGetShownLevelNumber(out int number)
    {
        var gameManager = Singleton.Get<GameManager>();
        var core = gameManager.IsAlive() ? gameManager.CoreSaveData : null;
        number = core is null ? 0 : core.LevelNumber + 1;
        return core is not null;
    }
}
