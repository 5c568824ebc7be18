using System.Globalization;

namespace TapeRunner.Game.Replays;

/// <summary>A folder of replays named by the time they were made; only the newest <see cref="Keep"/> stay.</summary>
public static class ReplayFolder
{
    public const string DefaultName = "Replays";
    public const int Keep = 20;

    /// <summary>Writes <paramref name="replay"/> as "&lt;time&gt;-&lt;what&gt;.trr" in <paramref name="dir"/>, prunes the oldest, and returns its path.</summary>
    public static string Save(ReplayFile replay, string dir, string what, DateTime? now = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Directory.CreateDirectory(dir);
        string stamp = (now ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, $"{stamp}-{what}{ReplayFile.Extension}");
        // Two runs in one second keep both.
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stamp}-{what}-{n}{ReplayFile.Extension}");
        replay.Save(path);
        Prune(dir, Keep);
        return path;
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> replays (the time stamp sorts them).</summary>
    public static void Prune(string dir, int keep)
    {
        var files = Directory.GetFiles(dir, "*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
