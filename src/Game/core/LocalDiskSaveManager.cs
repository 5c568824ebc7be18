using System.Globalization;
using System.Text;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// One save file in the data folder. Writes replace the file atomically and keep the previous good
/// file as "*.bak"; a file that cannot be read is kept aside as "*.corrupt-&lt;unix time&gt;" and the
/// backup (or nothing, so the caller uses defaults) is loaded instead of failing every start.
/// </summary>
public sealed class LocalDiskSaveManager
{
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt-";

    private readonly string _path;

    /// <param name="path">A file name with its leading slash, e.g. <see cref="SavePathHelper.CorePath"/>.</param>
    public LocalDiskSaveManager(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The name is glued onto the data folder as is, so it must be exactly one plain file name.
        string name = path.Length > 1 && path[0] == '/' ? path.Substring(1) : "";
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"Save path must be '/' followed by a file name, got '{path}'.", nameof(path));
        _path = path;
    }

    public string GetInGameSaveDataPath() => DataPaths.PersistentDataPath + _path;

    /// <summary>
    /// Writes <paramref name="data"/> as compact JSON (UTF-8 with a byte-order mark) and reads it back.
    /// Errors from writing or from reading back reach the caller; the file on disk is then the old one or the new one, never a mix.
    /// A record the reader would refuse is a <see cref="JsonException"/> before anything on disk changes.
    /// </summary>
    public void Save<T>(T data) where T : BaseSaveData
    {
        ArgumentNullException.ThrowIfNull(data);
        Type type = data.GetType();
        string json = SaveJson.Serialize(data);
        // A file the next start would only keep aside is worse than the old file.
        SaveJson.Deserialize(json, type);
        string path = GetInGameSaveDataPath();
        // Nothing changed: rewriting would only turn the backup into a copy of the file.
        if (HoldsExactly(path, json)) return;

        KeepBackup(path, type);
        TextFile.WriteAllText(path, json);

        // Read back so a write the disk did not keep shows up now, not as a broken file at the next start.
        SaveJson.Deserialize(TextFile.ReadAllText(path), type);
    }

    /// <summary>The record in the file; null when there is no file, or when it is unreadable and has no usable backup.</summary>
    public T? Load<T>() where T : BaseSaveData, new()
    {
        string path = GetInGameSaveDataPath();
        string backup = path + BackupSuffix;
        // Temp files of a write that a crash cut short are never the real data: the rename did not happen.
        AtomicFile.RemoveLeftovers(path);
        AtomicFile.RemoveLeftovers(backup);

        if (!File.Exists(path)) return null;
        if (TryRead(path, typeof(T), out var data, out _, out string reason)) return InRange((T)data!, path);

        // The whole recovery goes into one warning, so a broken file is reported once.
        var report = new StringBuilder();
        report.Append("Save file '").Append(path).Append("' could not be read (").Append(reason).Append(").");

        BaseSaveData? fromBackup = null;
        string? backupText = null;
        string backupReason = "";
        bool hasBackup = File.Exists(backup);
        if (hasBackup && TryRead(backup, typeof(T), out fromBackup, out backupText, out backupReason))
        {
            // Copy aside first and then put the backup over the broken file: the file never goes missing in between.
            KeepAside(path, copy: true, report);
            RestoreBackup(path, backupText!, report);
            report.Append(" Loaded the backup '").Append(backup).Append("'.");
        }
        else
        {
            KeepAside(path, copy: false, report);
            if (hasBackup)
            {
                report.Append(" Its backup '").Append(backup).Append("' could not be read either (").Append(backupReason).Append(").");
                KeepAside(backup, copy: false, report);
            }
            else
            {
                report.Append(" There is no backup.");
            }
            report.Append(" Starting from defaults.");
        }

        Log.Warning(report.ToString());
        return fromBackup is null ? null : InRange((T)fromBackup, backup);
    }

    // Hand edits and damage can leave values the game never writes; they are brought back into range, in one warning.
    private static T InRange<T>(T data, string path) where T : BaseSaveData
    {
        var range = new SaveRange();
        data.KeepInRange(range);
        string changes = range.Changes;
        if (changes.Length > 0) Log.Warning($"Save file '{path}' held values out of range: {changes}.");
        return data;
    }

    private static bool HoldsExactly(string path, string json)
    {
        try
        {
            if (!File.Exists(path)) return false;
            byte[] bytes = RegularFile.ReadAllBytes(path, TextFile.DefaultMaxBytes);
            // The byte-order mark and then the text, exactly as a write would leave them.
            return bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
                && Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3) == json;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The current file becomes the backup only when it is good: a broken one must not replace an older good backup.
    private static void KeepBackup(string path, Type type)
    {
        if (!File.Exists(path)) return;
        if (!TryRead(path, type, out _, out string? text, out _)) return;
        TextFile.WriteAllText(path + BackupSuffix, text!);
    }

    private static bool TryRead(string path, Type type, out BaseSaveData? data, out string? text, out string reason)
    {
        data = null;
        text = null;
        try
        {
            text = TextFile.ReadAllText(path);
            data = SaveJson.Deserialize(text, type);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            text = null;
            reason = Reason(e);
            return false;
        }
    }

    // Messages of the record's own checks do not say where in the file they hit; the reader knows.
    private static string Reason(Exception e)
    {
        if (e is JsonException { Path: { Length: > 1 } at } && !e.Message.Contains(at, StringComparison.Ordinal))
            return e.Message + " at " + at;
        return e.Message;
    }

    private static void RestoreBackup(string path, string backupText, StringBuilder report)
    {
        try
        {
            TextFile.WriteAllText(path, backupText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup is still loaded; the next save writes the file again.
            report.Append(" Could not put the backup in its place (").Append(e.Message).Append(").");
        }
    }

    /// <summary>Moves (or copies) the file to "*.corrupt-&lt;unix time&gt;" and says where it went, or why it could not.</summary>
    private static void KeepAside(string path, bool copy, StringBuilder report)
    {
        string stem = path + CorruptSuffix + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // Copied through the reader that refuses pipes, devices and huge files: those are moved instead.
            if (copy) AtomicFile.WriteAllBytes(target, RegularFile.ReadAllBytes(path, TextFile.DefaultMaxBytes));
            else File.Move(path, target);
        }
        catch (Exception e) when (copy && e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be copied may still be movable; the restore then puts a file back.
            KeepAside(path, copy: false, report);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Append(" Could not keep it aside (").Append(e.Message).Append(").");
            return;
        }
        report.Append(" Kept it as '").Append(target).Append("'.");
    }
}
