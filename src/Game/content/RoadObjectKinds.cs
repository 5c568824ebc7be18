using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// The kinds of objects a level file may place on its road. Each kind declares its fields (the validator checks
/// members against them and the level schema is written from them), reads their values and builds its part of the
/// level template; kinds are added as the road objects exist.
/// </summary>
public static class RoadObjectKinds
{
    /// <summary>Builds one placed object under the level root; problems with its fields go to the reader.</summary>
    public delegate void Builder(GameObject levelRoot, LevelObjectData data, ContentReader reader);

    /// <summary>A registered kind: its name, one line about it, its fields and its builder.</summary>
    public sealed class Kind
    {
        internal Kind(string name, string about, IReadOnlyList<KindField> fields, Builder build)
        {
            Name = name;
            About = about;
            Fields = fields;
            Build = build;
        }

        public string Name { get; }
        public string About { get; }
        /// <summary>Every field besides "kind", in the order the schema lists them.</summary>
        public IReadOnlyList<KindField> Fields { get; }
        internal Builder Build { get; }
    }

    public const string KindFieldName = "kind";

    private static readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private static readonly List<Kind> _ordered = new();

    // The kinds the game ships with, one line each.
    static RoadObjectKinds()
    {
        TapeField.Register();
        DoorKinds.Register();
        GroundStackKinds.Register();
        TapeStackKinds.Register();
        ConveyorKind.Register();
        BulletPowerKind.Register();
        StarDoorKind.Register();
        EmptyRoadKind.Register();
        RoadKinds.Register();
    }

    public static bool IsKnown(string kind) => _kinds.ContainsKey(kind);

    public static IEnumerable<string> Names => _kinds.Keys;

    /// <summary>The kinds in the order they were registered.</summary>
    public static IReadOnlyList<Kind> All => _ordered;

    public static Kind? Find(string kind) => _kinds.GetValueOrDefault(kind);

    public static void Register(string kind, string about, Builder builder, params KindField[] fields)
    {
        var entry = new Kind(kind, about, fields, builder);
        if (_kinds.TryGetValue(kind, out var old)) _ordered[_ordered.IndexOf(old)] = entry;
        else _ordered.Add(entry);
        _kinds[kind] = entry;
    }

    internal static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        if (!_kinds.TryGetValue(data.Kind, out var kind)) return;
        KindField.CheckMembers(reader, data.Fields, data.FieldPath, kind.Fields, KindFieldName);
        kind.Build(levelRoot, data, reader);
    }

    /// <summary>Helper for builders: the value of an optional field, or its default.</summary>
    public static JsonElement Field(LevelObjectData data, string name) =>
        data.Fields.ValueKind == JsonValueKind.Object && data.Fields.TryGetProperty(name, out var v) ? v : default;
}
