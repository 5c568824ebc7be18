using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Stands in for the publisher's service: values come from an optional JSON object file
/// (<see cref="FileName"/> in the data folder, or the file given with --remote-config), e.g.
/// <c>{ "v0_random_start_level": 30, "v0_bonus_type_switch": false }</c>, so a designer can tune a
/// build without rebuilding it. Keys the file does not hold give the caller's default.
/// The file is read once, at the first question.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    private readonly string? _givenPath;
    private Dictionary<string, JsonElement>? _values;
    private string _readPath = "";

    /// <param name="filePath">A file to read instead of the one in the data folder; a relative path is taken from the working folder now.</param>
    public LocalRemoteConfig(string? filePath = null)
    {
        _givenPath = string.IsNullOrWhiteSpace(filePath) ? null : Path.GetFullPath(filePath);
    }

    /// <summary>The file the values come from.</summary>
    public string FilePath => _givenPath ?? DefaultPath();

    public string GetString(string key, string defaultValue)
    {
        var v = Lookup(key);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : Mismatch(key, "a string", v, defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        var v = Lookup(key);
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
            ? f
            : Mismatch(key, "a number", v, defaultValue);
    }

    public int GetInt(string key, int defaultValue)
    {
        var v = Lookup(key);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : Mismatch(key, "a whole number", v, defaultValue);
    }

    public long GetLong(string key, long defaultValue)
    {
        var v = Lookup(key);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : Mismatch(key, "a whole number", v, defaultValue);
    }

    public bool GetBool(string key, bool defaultValue)
    {
        var v = Lookup(key);
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Mismatch(key, "true or false", v, defaultValue);
    }

    /// <summary>The key's value, or an undefined element when the file does not hold it.</summary>
    private JsonElement Lookup(string key) => Values().TryGetValue(key, out var v) ? v : default;

    // A missing or null key is simply not configured; a value of the wrong type is a designer's slip worth a line.
    private T Mismatch<T>(string key, string expected, JsonElement found, T defaultValue)
    {
        if (found.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
            Log.Warning($"Remote config file '{_readPath}': \"{key}\" should be {expected}, found {found.GetRawText()}; using the default.");
        return defaultValue;
    }

    private Dictionary<string, JsonElement> Values()
    {
        if (_values != null) return _values;
        _readPath = FilePath;
        _values = Read(_readPath, reportMissing: _givenPath != null);
        return _values;
    }

    private static string DefaultPath() => DataPaths.PersistentDataPath + "/" + FileName;

    private static readonly JsonDocumentOptions _readOptions = new()
    {
        // Designers edit this file by hand.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static Dictionary<string, JsonElement> Read(string path, bool reportMissing)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            // The file in the data folder is optional; one named on the command line was meant to be there.
            if (reportMissing) Log.Warning($"Remote config file '{path}' does not exist; using the built-in defaults.");
            return values;
        }

        try
        {
            using var doc = JsonDocument.Parse(TextFile.ReadAllText(path), _readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object of keys and values");
            foreach (var member in doc.RootElement.EnumerateObject())
                values[member.Name] = member.Value.Clone();
            // Tells a designer that the tuning file was picked up.
            Log.Info($"Remote config values from '{path}' ({values.Count} keys).");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Warning($"Remote config file '{path}' could not be read ({e.Message}); ignoring it and using the built-in defaults.");
        }
        return values;
    }
}
