/*
 * Adds a star door to the road-object kinds and builds one from a level's data. Register hands
 * over the field list and Build; Build turns the fields into options, checks them against the
 * catalogue in StarDoorCatalogs.Current, and has StarDoorBuilder make the door. That catalogue
 * must therefore be loaded before a level with star doors is built. Problems go to the reader as
 * errors: some end the build at once, while others are noted and the door is still made.
 */
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The road-object kind "starDoor": a door whose hits fill a bar and light a row of stars from
/// <see cref="StarDoorCatalogs.FileName"/>; passing it raises the statistic by the lit stars' values.
/// </summary>
public static class StarDoorKind
{
    public const string Name = "starDoor";

    /// <summary>
    /// The defaults in brackets are only help text; Build applies them, so change both together.
    /// </summary>
    public static void Register() => RoadObjectKinds.Register(Name, "a door with a row of stars that shots fill; each lit star raises its statistic", Build,
        KindField.Position, KindField.Rotation,
        KindField.Choice("type", "the gun statistic the door raises", DoorKinds.ReadStatisticNames, required: true),
        KindField.Choice("hitType", "what a hit counts (HitCount)", Enum.GetNames<BulletHitType>()),
        KindField.Choice("values", "a value set of " + StarDoorCatalogs.FileName + " (the first)", ValueNames),
        KindField.Integer("stars", "the stars in its row, a row size of " + StarDoorCatalogs.FileName, 1, StarDoorBuilder.MaxStars),
        KindField.Integer("filled", "stars lit at the start (0)", 0, StarDoorBuilder.MaxStars));

    // The value sets of the content loaded last; none before that.
    private static IEnumerable<string> ValueNames()
    {
        var catalogs = StarDoorCatalogs.Current;
        if (catalogs is null || catalogs.IsBroken) yield break;
        foreach (var v in catalogs.Values) yield return v.Name;
    }

    private static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        var o = new StarDoorBuilder.StarDoorOptions
        {
            type = reader.Enum<UpgradeType>(f, path, "type"),
            hitType = reader.Enum<BulletHitType>(f, path, "hitType", BulletHitType.HitCount),
        };
        // Only a type that was given is judged here, so a missing one does not draw this second
        // error.
        if (reader.Has(f, "type") && !PlayerBuilder.ShippedGunReads(o.type))
            reader.Error(Join(path, "type"), $"{o.type} is not read by the game's gun (its tape shots carry the tape level as damage and fire one roll per cycle)");
        float x = data.Position.X;
        // The door's centre may go as far as half a door width inside the road's edge; the 1e-4
        // lets a door set exactly at that limit pass despite float rounding.
        if (MathF.Abs(x) + StarDoorBuilder.DoorWidth / 2f > LevelData.RoadHalfWidth + 1e-4f)
            reader.Error(Join(path, "position"), $"x = {Num(x)} puts the door past the side of the road (|x| ≤ {Num(LevelData.RoadHalfWidth - StarDoorBuilder.DoorWidth / 2f)})");

        var catalogs = StarDoorCatalogs.Current;
        if (catalogs is null)
        {
            reader.Error(Join(path, "kind"), $"a star door needs the star catalogue {StarDoorCatalogs.FileName}, which the content folder does not have");
            return;
        }
        // Its own problems are reported with the file; the doors are left off.
        if (catalogs.IsBroken) return;

        // Values[0] and the [^1] below rely on the IsBroken check above: a catalogue that passed
        // it has at least one value set and one row.
        string valuesName = reader.String(f, path, "values", catalogs.Values[0].Name);
        o.values = catalogs.FindValues(valuesName);
        if (o.values is null)
        {
            reader.Error(Join(path, "values"), $"{ContentReader.Quote(valuesName)} is not a value set of {StarDoorCatalogs.FileName} (known: {KnownValues(catalogs)})");
            return;
        }
        // Tracks the row the door will show, to cap "filled". Without "stars", rows 3 and 5 give
        // 5, the last row, while rows 1 and 3 give 1.
        int size = catalogs.GroupSizes[^1];
        if (reader.Has(f, "stars"))
        {
            o.stars = reader.Int(f, path, "stars", min: 1, max: StarDoorBuilder.MaxStars);
            // Without a row of that size the door would quietly take the last row.
            if (catalogs.HasGroup(o.stars)) size = o.stars;
            else reader.Error(Join(path, "stars"), $"{StarDoorCatalogs.FileName} has no row of {o.stars} stars (rows: {string.Join(", ", catalogs.GroupSizes)})");
        }
        else if (catalogs.HasGroup(1))
        {
            size = 1;
        }
        if (reader.Has(f, "filled")) o.filled = reader.Int(f, path, "filled", min: 0, max: size);
        // The first request in a world builds the row templates, so this waits until the early
        // returns are past.
        o.groups = catalogs.Groups;

        var door = StarDoorBuilder.BuildDoor(o, levelRoot);
        door.Transform.LocalPosition = data.Position;
        door.Transform.LocalRotation = Rotation.Euler(data.Rotation.X, data.Rotation.Y, data.Rotation.Z);
    }

    private static string KnownValues(StarDoorCatalogs catalogs)
    {
        var names = new string[catalogs.Values.Count];
        for (int i = 0; i < names.Length; i++) names[i] = catalogs.Values[i].Name;
        return string.Join(", ", names);
    }

    /// <summary>
    /// An empty path means the field sits at the top: "type" stays "type", while under "a" it
    /// becomes "a.type".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
