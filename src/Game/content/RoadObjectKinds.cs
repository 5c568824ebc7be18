using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// The kinds of objects a level file may place on its road. Each kind reads its own fields and builds its
/// part of the level template; kinds are added as the road objects exist.
/// </summary>
public static class RoadObjectKinds
{
    /// <summary>Builds one placed object under the level root; problems with its fields go to the reader.</summary>
    public delegate void Builder(GameObject levelRoot, LevelObjectData data, ContentReader reader);

    private static readonly Dictionary<string, Builder> _kinds = new(StringComparer.Ordinal);

    // The kinds the game ships with, one line each.
    static RoadObjectKinds()
    {
        Register(TapeField.KindName, TapeField.BuildKind);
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

    public static void Register(string kind, Builder builder) => _kinds[kind] = builder;

    internal static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        if (_kinds.TryGetValue(data.Kind, out var build)) build(levelRoot, data, reader);
    }

    /// <summary>Helper for builders: the value of an optional field, or its default.</summary>
    public static JsonElement Field(LevelObjectData data, string name) =>
        data.Fields.ValueKind == JsonValueKind.Object && data.Fields.TryGetProperty(name, out var v) ? v : default;
}
