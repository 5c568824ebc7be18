using System.Text;
using System.Text.Json;

namespace TapeRunner.Engine;

/// <summary>
/// Small key-value settings store kept in "prefs.json" in the data folder.
/// A key holds one value of one type: setting an int replaces a string stored under the same key,
/// and reading a key as another type than it holds returns the default.
/// Changes stay in memory until <see cref="Save"/>.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0; String = null; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; String = null; }
        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0; String = value; }

        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            // Compare bits so NaN counts as unchanged and -0 as a change.
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(String, other.String, StringComparison.Ordinal),
        };
    }

    private sealed class PrefsFormatException(string message) : Exception(message);

    private static readonly object _lock = new();
    // Per thread, like the data folder they live in: parallel tests each keep their own.
    [ThreadStatic] private static Dictionary<string, Entry>? _entriesOfThread;
    [ThreadStatic] private static string? _filePath;
    [ThreadStatic] private static bool _loaded;
    [ThreadStatic] private static bool _dirty;
    private static Dictionary<string, Entry> _entries => _entriesOfThread ??= new(StringComparer.Ordinal);

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public static bool IsDirty { get { lock (_lock) return _dirty; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));
    public static void SetFloat(string key, float value) => Set(key, new Entry(value));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(value));
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.Count == 0) return;
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes to disk; does nothing when there are none. A failed write is logged and kept pending.</summary>
    public static void Save()
    {
        lock (_lock)
        {
            if (!_dirty) return;
            string path = _filePath!;
            try
            {
                TextFile.WriteAllText(path, Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot save preferences to '{path}': {e.Message}");
            }
        }
    }

    /// <summary>Drops unsaved changes and reads the file again from the current data folder.</summary>
    public static void Reload()
    {
        lock (_lock)
        {
            _loaded = false;
            EnsureLoaded();
        }
    }

    /// <summary>Forgets the loaded store without touching the disk; the next use loads again.</summary>
    internal static void Unload()
    {
        lock (_lock)
        {
            _entries.Clear();
            _dirty = false;
            _loaded = false;
            _filePath = null;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _entries.Clear();
        _dirty = false;
        _filePath = DataPaths.PersistentDataPath + "/" + FileName;
        _loaded = true;

        // Temp files of a save that a kill cut short never held the real data: the rename did not happen.
        AtomicFile.RemoveLeftovers(_filePath);
        if (!File.Exists(_filePath)) return;
        try
        {
            Parse(TextFile.ReadAllText(_filePath));
        }
        catch (Exception e) when (e is JsonException or PrefsFormatException or IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            SetAside(_filePath, e.Message);
        }
    }

    // A broken file is the player's data: keep it next to the new one instead of overwriting it.
    private static void SetAside(string path, string reason)
    {
        string aside = path + ".corrupt-" + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string target = aside;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = aside + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            Log.Warning($"Preferences file '{path}' could not be read ({reason}); kept it as '{target}' and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file '{path}' could not be read ({reason}) nor moved aside ({e.Message}); started from defaults.");
        }
    }

    private static void Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PrefsFormatException("top level is not an object");

        foreach (var section in root.EnumerateObject())
        {
            // Unknown sections are left alone so an older build can read a newer file.
            Kind kind;
            switch (section.Name)
            {
                case "ints": kind = Kind.Int; break;
                case "floats": kind = Kind.Float; break;
                case "strings": kind = Kind.String; break;
                default: continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object) throw new PrefsFormatException($"\"{section.Name}\" is not an object");

            foreach (var item in section.Value.EnumerateObject())
                _entries[item.Name] = ReadEntry(kind, item);
        }
    }

    private static Entry ReadEntry(Kind kind, JsonProperty item)
    {
        var v = item.Value;
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return new Entry(i);
                break;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) return new Entry(f);
                if (v.ValueKind == JsonValueKind.String && TryParseNamedFloat(v.GetString()!, out f)) return new Entry(f);
                break;
            default:
                if (v.ValueKind == JsonValueKind.String) return new Entry(v.GetString()!);
                break;
        }
        throw new PrefsFormatException($"bad value for \"{item.Name}\"");
    }

    private static string Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _entries)
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    // JSON has no NaN or infinity; those go in as strings.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, NamedFloat(e.Float));
                    break;
                default: w.WriteString(key, e.String); break;
            }
        }
        w.WriteEndObject();
    }

    private static string NamedFloat(float f) =>
        float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity";

    private static bool TryParseNamedFloat(string s, out float f)
    {
        switch (s)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: f = 0; return false;
        }
    }
}
