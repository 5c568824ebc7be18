/*
 * Lets level content place a power card on the road. Register hands the kind's name, its fields
 * and Build to RoadObjectKinds; Build then checks one placed object, reports problems through the
 * reader and creates the pick-up only for a known power. Ids are looked up in
 * BulletPowerContent.Current, so the powers must be loaded before a card naming them is built.
 */
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>The road-object kind "powerCard": a pick-up of one bullet power ("power", an id of the powers file).</summary>
public static class BulletPowerKind
{
    public const string Name = "powerCard";

    public static void Register() => RoadObjectKinds.Register(Name, "a power card the runner picks up: its bullets take that power", Build,
        KindField.Position, KindField.Rotation,
        KindField.Choice("power", "the id of a power in " + BulletPowerContent.FileName, PowerIds, required: true));

    // The powers of the content loaded last; none before that.
    private static IEnumerable<string> PowerIds()
    {
        // Read on enumeration, not at registration, so the choices follow the catalog that is
        // current at that moment.
        var catalog = BulletPowerContent.Current;
        if (catalog is null) yield break;
        foreach (var d in catalog.bulletPowerList) yield return d.id;
    }

    private static void Build(GameObject levelRoot, LevelObjectData data, ContentReader reader)
    {
        var f = data.Fields;
        var path = data.FieldPath;
        string id = reader.String(f, path, "power");
        float half = BulletPowerBuilder.PickupSize.X / 2f;
        // The card's edge counts, not its centre: on a road of half width 5, a card 1 wide may sit
        // up to |x| = 4.5. The small tolerance absorbs float rounding. There is no return here, so
        // a bad power is still reported too.
        if (MathF.Abs(data.Position.X) + half > LevelData.RoadHalfWidth + 1e-4f)
            reader.Error(Join(path, "position"), $"x = {Num(data.Position.X)} puts the power card past the side of the road (|x| ≤ {Num(LevelData.RoadHalfWidth - half)})");
        if (!reader.Has(f, "power")) return;
        var catalog = BulletPowerContent.Current;
        var power = catalog?.GetBulletPowerById(id);
        if (power is null)
        {
            reader.Error(Join(path, "power"), $"names {ContentReader.Quote(id)}, which is not a power of {BulletPowerContent.FileName} (known: {Known(catalog)})");
            return;
        }
        var pickup = BulletPowerBuilder.BuildPickup(power, levelRoot);
        pickup.Transform.LocalPosition = data.Position;
        pickup.Transform.LocalRotation = Rotation.Euler(data.Rotation.X, data.Rotation.Y, data.Rotation.Z);
    }

    private static string Known(BulletPowerCatalog? catalog)
    {
        if (catalog is null || catalog.bulletPowerList.Count == 0) return "none; the content has no powers file or no powers in it";
        var ids = new List<string>();
        foreach (var d in catalog.bulletPowerList) ids.Add(d.id);
        return string.Join(", ", ids);
    }

    /// <summary>
    /// "items[2]" and "power" give "items[2].power"; an empty path gives just "power".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
