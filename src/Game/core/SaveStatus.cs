using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// Whether the save records reach the disk. A write that fails (a full disk, a folder that is a file or cannot be
/// written) never stops the game: it is said once, shown on screen while it lasts and tried again at the next save
/// moment. Main thread only.
/// </summary>
public static class SaveStatus
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public bool Failing;
        public int Written;
        public int Failed;
    }

    /// <summary>Shown while the last save did not reach the disk.</summary>
    public const string NoticeText = "PROGRESS CANNOT BE SAVED";

    /// <summary>The last write failed; the next save moment tries again.</summary>
    public static bool Failing { get => S.Failing; private set => S.Failing = value; }

    /// <summary>Writes that reached the disk in this run (records left as they were count as written).</summary>
    public static int Written { get => S.Written; private set => S.Written = value; }

    /// <summary>Writes that failed in this run.</summary>
    public static int Failed { get => S.Failed; private set => S.Failed = value; }

    /// <summary>Something was to be saved in this run and none of it could be.</summary>
    public static bool NothingSaved => Failed > 0 && Written == 0;

    public static void ReportWritten(string path)
    {
        Written++;
        if (!Failing) return;
        Failing = false;
        Log.Info($"Saving works again ('{path}').");
    }

    public static void ReportFailed(string path, Exception e)
    {
        Failed++;
        // One line a streak: a full disk would otherwise log at every save moment.
        if (Failing) return;
        Failing = true;
        Log.Error($"Progress cannot be saved to '{path}' ({e.Message}); the game plays on and tries again at the next save.");
    }

    /// <summary>Starts a run's count over (tests; a run never does this).</summary>
    internal static void Reset()
    {
        Failing = false;
        Written = 0;
        Failed = 0;
    }
}
