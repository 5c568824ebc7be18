using System.Globalization;
using System.Text.Json;

namespace TapeRunner.Engine;

/// <summary>
/// Named layers 0..31 and which layer pairs interact. Loaded once from the project's layer file;
/// every pair interacts unless the file lists it as ignored. A pair listed under "noTriggerContacts" still
/// interacts as solids (debris lands, queries find each other) but makes no trigger contacts.
/// </summary>
/// <remarks>
/// File format (JSON):
/// <code>
/// {
///   "layers": { "0": "Default", "8": "Road", "9": "WallPiece" },
///   "ignoredPairs": [ ["WallPiece", "WallPiece"] ],
///   "noTriggerContacts": [ ["Piece", "Road"] ]
/// }
/// </code>
/// </remarks>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;
    public const string FileName = "physics-layers.json";

    private readonly string[] _names;
    private readonly int[] _interacts; // bit b of entry a: layers a and b interact
    private readonly int[] _triggers;  // bit b of entry a: layers a and b make trigger contacts

    private PhysicsSettings(string[] names, int[] interacts, int[] triggers, string source)
    {
        _names = names;
        _interacts = interacts;
        _triggers = triggers;
        Source = source;
    }

    /// <summary>Layer 0 is "Default", the rest unnamed; every pair interacts.</summary>
    public static PhysicsSettings Default { get; } = CreateDefault();

    /// <summary>Where these settings came from (a file path, or a description).</summary>
    public string Source { get; }

    private static PhysicsSettings CreateDefault()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        var interacts = new int[LayerCount];
        Array.Fill(interacts, -1);
        return new PhysicsSettings(names, interacts, (int[])interacts.Clone(), "defaults");
    }

    /// <summary>The layer's name, or "" when it has none (or is out of range).</summary>
    public string LayerToName(int layer) => (uint)layer < LayerCount ? _names[layer] : "";

    /// <summary>The index of the named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public bool LayersInteract(int a, int b) => (_interacts[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>The layers interact and are not listed as making no trigger contacts.</summary>
    public bool LayersMakeTriggerContacts(int a, int b) => (_triggers[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Mask of the layers that interact with <paramref name="layer"/>.</summary>
    public int InteractionMask(int layer) => _interacts[layer & 31];

    // ---- loading ----

    /// <summary>Reads a layer file; bad data throws <see cref="InvalidDataException"/> naming the file and the field.</summary>
    public static PhysicsSettings Load(string path)
    {
        string text;
        try { text = TextFile.ReadAllText(path, TextFile.ContentMaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the physics layer file cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses layer-file text; <paramref name="source"/> names it in error messages.</summary>
    public static PhysicsSettings Parse(string json, string source = "physics layer settings")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw Error(source, $"not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1})");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Error(source, "the file must hold one JSON object with \"layers\", \"ignoredPairs\" and \"noTriggerContacts\"");

            var names = new string[LayerCount];
            Array.Fill(names, "");
            var interacts = new int[LayerCount];
            Array.Fill(interacts, -1);

            foreach (var field in root.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "layers": ReadLayers(field.Value, names, source); break;
                    case "ignoredPairs": break; // these need the names; read below
                    case "noTriggerContacts": break;
                    default: throw Error(source, $"{field.Name}: unknown field (expected \"layers\", \"ignoredPairs\" or \"noTriggerContacts\")");
                }
            }
            // Layer 0 is called "Default" unless the file names it.
            if (names[0].Length == 0 && Array.IndexOf(names, "Default") < 0) names[0] = "Default";
            if (root.TryGetProperty("ignoredPairs", out var pairs)) ReadIgnoredPairs(pairs, names, interacts, source);
            var triggers = (int[])interacts.Clone();
            if (root.TryGetProperty("noTriggerContacts", out var quiet)) ReadNoTriggerPairs(quiet, names, interacts, triggers, source);
            return new PhysicsSettings(names, interacts, triggers, source);
        }
    }

    private static void ReadLayers(JsonElement layers, string[] names, string source)
    {
        if (layers.ValueKind != JsonValueKind.Object)
            throw Error(source, "layers: must be an object of layer index to name, e.g. { \"8\": \"Road\" }");
        int seen = 0;
        foreach (var entry in layers.EnumerateObject())
        {
            string field = $"layers.\"{entry.Name}\"";
            if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= LayerCount)
                throw Error(source, $"{field}: the layer index must be a whole number from 0 to 31");
            if ((seen & (1 << index)) != 0) throw Error(source, $"{field}: layer {index} is named twice");
            seen |= 1 << index;
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw Error(source, $"{field}: the layer name must be a string");
            string name = entry.Value.GetString()!.Trim();
            if (name.Length == 0) throw Error(source, $"{field}: the layer name is empty");
            for (int i = 0; i < LayerCount; i++)
                if (i != index && names[i] == name)
                    throw Error(source, $"{field}: the name \"{name}\" is already used by layer {i}");
            names[index] = name;
        }
    }

    private static void ReadIgnoredPairs(JsonElement pairs, string[] names, int[] interacts, string source)
    {
        if (pairs.ValueKind != JsonValueKind.Array)
            throw Error(source, "ignoredPairs: must be an array of layer-name pairs, e.g. [[\"Bullet\", \"Bullet\"]]");
        int p = 0;
        foreach (var pair in pairs.EnumerateArray())
        {
            string field = $"ignoredPairs[{p}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw Error(source, $"{field}: each entry must be a pair of two layer names");
            int a = LayerOf(pair[0], names, $"{field}[0]", source);
            int b = LayerOf(pair[1], names, $"{field}[1]", source);
            interacts[a] &= ~(1 << b);
            interacts[b] &= ~(1 << a);
            p++;
        }
    }

    private static void ReadNoTriggerPairs(JsonElement pairs, string[] names, int[] interacts, int[] triggers, string source)
    {
        if (pairs.ValueKind != JsonValueKind.Array)
            throw Error(source, "noTriggerContacts: must be an array of layer-name pairs, e.g. [[\"Piece\", \"Road\"]]");
        int p = 0;
        foreach (var pair in pairs.EnumerateArray())
        {
            string field = $"noTriggerContacts[{p}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw Error(source, $"{field}: each entry must be a pair of two layer names");
            int a = LayerOf(pair[0], names, $"{field}[0]", source);
            int b = LayerOf(pair[1], names, $"{field}[1]", source);
            // Listing an ignored pair here would do nothing: it most likely means one of the two lists is wrong.
            if ((interacts[a] & (1 << b)) == 0)
                throw Error(source, $"{field}: \"{names[a]}\" and \"{names[b]}\" are an ignored pair, which makes no contacts of any kind");
            if ((triggers[a] & (1 << b)) == 0)
                throw Error(source, $"{field}: \"{names[a]}\" and \"{names[b]}\" are listed twice");
            triggers[a] &= ~(1 << b);
            triggers[b] &= ~(1 << a);
            p++;
        }
    }

    private static int LayerOf(JsonElement value, string[] names, string field, string source)
    {
        if (value.ValueKind != JsonValueKind.String) throw Error(source, $"{field}: must be a layer name");
        string name = value.GetString()!;
        for (int i = 0; i < LayerCount; i++)
            if (names[i].Length > 0 && names[i] == name) return i;
        throw Error(source, $"{field}: no layer is named \"{name}\"");
    }

    private static InvalidDataException Error(string source, string message) => new($"{source}: {message}.");
}
