using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// The bridge to the publisher: each level report goes to the publisher's analytics and to the studio's event
/// stream, and the level number is remembered in the preferences for the stream's requests.
/// </summary>
public static class PublisherEvents
{
    public const string CurrentLevelKey = "CURRENT_LEVEL";

    // Kept per thread: the game runs on one, parallel tests each on their own.
    [ThreadStatic] private static IPublisherAnalytics? _analyticsOfThread;
    [ThreadStatic] private static bool _failureLogged;

    /// <summary>Where the publisher's reports go; the developer log unless a publisher service is linked.</summary>
    public static IPublisherAnalytics Analytics
    {
        get => _analyticsOfThread ?? LogPublisherAnalytics.Instance;
        set => _analyticsOfThread = value;
    }

    public static int ReviewShowLevelNumber =>
        PublisherExtension.GetRemoteInt(RemoteKeys.StoreReviewShowLevelNumber, DefaultValueKeys.StoreReviewShowLevelNumber);

    public static bool EnableInterAdOnNextButtonClicked =>
        PublisherExtension.GetRemoteBool(RemoteKeys.EnableInterAdOnNextLevelButtonClicked, DefaultValueKeys.EnableInterAdOnNextLevelButtonClicked);

    public static bool EnableInterAdOnLevelCompleted =>
        PublisherExtension.GetRemoteBool(RemoteKeys.EnableInterAdOnLevelCompleted, DefaultValueKeys.EnableInterAdOnLevelCompleted);

    public static int InterAdStartLevelNumber =>
        PublisherExtension.GetRemoteInt(RemoteKeys.InterAdStartLevelNumber, DefaultValueKeys.InterAdStartLevelNumber);

    public static void LevelStarted(int levelIndex)
    {
        Preferences.SetInt(CurrentLevelKey, levelIndex);
        Publisher(levelIndex, 0);
        OrbelInGameEventManager.LevelStarted();
    }

    public static void LevelCompleted(int levelIndex)
    {
        Preferences.SetInt(CurrentLevelKey, levelIndex);
        Publisher(levelIndex, 1);
        OrbelInGameEventManager.LevelCompleted();
    }

    public static void LevelFailed(int levelIndex)
    {
        Preferences.SetInt(CurrentLevelKey, levelIndex);
        OrbelInGameEventManager.LevelFailed();
        Publisher(levelIndex, 2);
    }

    /// <summary>No store review is asked for in this build.</summary>
    public static void RateUs(GameManager gameManager) { }

    /// <summary>No custom publisher events are sent in this build.</summary>
    public static void OrbelEvent(string key, OrbelParams? param, bool decreaseLevel) { }

    // The publisher's SDK is someone else's code: its failure must not stop the level's end.
    private static void Publisher(int levelIndex, int what)
    {
        try
        {
            var analytics = Analytics;
            if (what == 0) analytics.LevelStarted(levelIndex);
            else if (what == 1) analytics.LevelCompleted(levelIndex);
            else analytics.LevelFailed(levelIndex);
        }
        catch (Exception e)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            Log.Warning($"The publisher's analytics failed ({e.GetType().Name}: {e.Message}); its level reports are skipped when they fail.");
        }
    }
}
