using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>The publisher's analytics: level started, completed and failed, with the level number shown to the player.</summary>
public interface IPublisherAnalytics
{
    void LevelStarted(int levelNumber);

    void LevelCompleted(int levelNumber);

    void LevelFailed(int levelNumber);
}

/// <summary>Used while no publisher service is linked: the reports only show up in the developer log.</summary>
public sealed class LogPublisherAnalytics : IPublisherAnalytics
{
    public static readonly LogPublisherAnalytics Instance = new();

    public void LevelStarted(int levelNumber) => Log.Debug($"Publisher: level {levelNumber} started");

    public void LevelCompleted(int levelNumber) => Log.Debug($"Publisher: level {levelNumber} completed");

    public void LevelFailed(int levelNumber) => Log.Debug($"Publisher: level {levelNumber} failed");
}
