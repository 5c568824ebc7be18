using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>The save records and their writers, as the score and the shop use them. The game manager owns them.</summary>
public interface IProgressRecords
{
    CoreSaveData CoreSaveData { get; }
    UpgradeSaveData UpgradeSaveData { get; }
    void SaveCore();
    void SaveUpgrade();
}

/// <summary>What the shop needs from the level manager: its test-mode switch and the notice before each level load.</summary>
public interface ILevelLoadNotifier
{
    bool PlaySpecificLevel { get; }
    DesignerEvent OnBeforeLevelLoad { get; }
}

/// <summary>
/// Finds the owners of the records (the game manager) and of the level loads (the level manager) among the
/// active components of the loaded scenes; null when there is none, and callers then skip their work.
/// Only purchases and start-up ask, never a frame.
/// </summary>
public static class ProgressLinks
{
    public static IProgressRecords? Records => World.Current is null ? null : EngineObject.FindFirstObjectByType<IProgressRecords>();

    public static ILevelLoadNotifier? Levels => World.Current is null ? null : EngineObject.FindFirstObjectByType<ILevelLoadNotifier>();

    /// <summary>True while a single level is played for testing: nothing it changes is saved.</summary>
    public static bool PlaysSpecificLevel => Levels?.PlaySpecificLevel ?? false;
}
