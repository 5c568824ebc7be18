namespace TapeRunner.Engine;

/// <summary>
/// Replaces a file so that a crash or a failed write never leaves it half written:
/// the bytes go to a temp file next to it, reach the disk, and only then take its place.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Told the full path after each file took its new content. Tests look at the disk there: what it holds then is
    /// what the game would find if it were killed right after that write.
    /// </summary>
    public static Action<string>? Replaced { get => _replaced; set => _replaced = value; }
    [ThreadStatic] private static Action<string>? _replaced;

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>Same as <see cref="WriteAllBytes"/> with the content written by a callback (tests make it fail).</summary>
    internal static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        // Same folder as the target, so the final move is a rename on one file system.
        string temp = TempPathFor(fullPath);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Replaced?.Invoke(fullPath);
    }

    /// <summary>A fresh temp path next to <paramref name="path"/>, named the way a write to that file names its temp file.</summary>
    public static string TempPathFor(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        return Path.Combine(folder, TempPrefix(fullPath) + Guid.NewGuid().ToString("N") + TempSuffix);
    }

    /// <summary>
    /// Deletes the temp files that writes to <paramref name="path"/> left behind when the process died
    /// before the rename, and returns how many went. Call it only while no write to that file is under way.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (folder == null || !Directory.Exists(folder)) return 0;

        string prefix = TempPrefix(fullPath);
        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + TempSuffix, _listTemps))
            {
                if (IsTempName(Path.GetFileName(file), prefix) && TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot look for leftover temp files in '{folder}': {e.Message}");
        }
        return removed;
    }

    private const string TempSuffix = ".tmp";

    // Temp files start with a dot, which counts as hidden: list those too.
    private static readonly EnumerationOptions _listTemps = new()
    {
        AttributesToSkip = 0,
        IgnoreInaccessible = true,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
    };

    private static string TempPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    // Exactly prefix + 32 hex digits + ".tmp": "a.json.bak"'s temps must not pass for "a.json"'s.
    private static bool IsTempName(string name, string prefix)
    {
        const int GuidLength = 32;
        if (name.Length != prefix.Length + GuidLength + TempSuffix.Length) return false;
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < prefix.Length + GuidLength; i++)
        {
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        }
        return true;
    }

    private static bool TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
            return true;
        }
        // A folder that is not there (or is a file) holds no temp file: nothing was left to remove.
        catch (DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove temp file '{temp}': {e.Message}");
            return false;
        }
    }
}
