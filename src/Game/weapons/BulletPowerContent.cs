using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// The bullet powers file: every power's id and name, its charge times and extra damage, its card and shot look, and
/// for an exploding power the blast's range. The catalog read last is the one the bullets and level files use.
/// </summary>
public static class BulletPowerContent
{
    public const string FileName = "bullet-powers.json";

    public const float MinCoolDown = 0.5f;
    public const float MaxCoolDown = 600f;
    public const float MaxExplosionRange = 8f;

    private static readonly string[] PowerFields =
    {
        "id", "name", "description", "coolDownList", "powerValueList", "cardIcons", "cardColor", "bulletColor", "explosionRange",
    };

    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public BulletPowerCatalog? Current;
    }

    /// <summary>The powers of the content loaded last (none before that): level files name them, bullet templates carry them.</summary>
    public static BulletPowerCatalog? Current { get => S.Current; set => S.Current = value; }

    public static BulletPowerCatalog Read(JsonElement root, ContentReader reader)
    {
        var catalog = new BulletPowerCatalog { Name = "BulletPowerCatalog" };
        if (!reader.RequireObject(root, "")) return catalog;
        reader.NoOtherMembers(root, "", "powers");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (item, path) in reader.Array(root, "", "powers"))
        {
            if (!reader.RequireObject(item, path)) continue;
            reader.NoOtherMembers(item, path, PowerFields);
            var data = new BulletPowerData
            {
                shootSfx = SfxLibrary.PowerShot(),
                explosionSfxData = SfxLibrary.Blast(),
                id = reader.String(item, path, "id"),
                myName = reader.String(item, path, "name"),
                cardDoorDescription = reader.String(item, path, "description", ""),
                cardColor = reader.Colour(item, path, "cardColor", new Color(0.3f, 0.6f, 1f, 1f)),
                bulletColor = reader.Colour(item, path, "bulletColor", new Color(0.3f, 0.6f, 1f, 1f)),
            };
            data.Name = data.id;
            if (reader.Has(item, "id") && data.id.Trim().Length == 0) reader.Error(path + ".id", "must not be empty");
            else if (data.id.Length > 0 && !ids.Add(data.id)) reader.Error(path + ".id", $"{ContentReader.Quote(data.id)} is given twice: a level names a power by its id");
            if (reader.Has(item, "name") && data.myName.Trim().Length == 0) reader.Error(path + ".name", "must not be empty");
            else if (data.myName.Length > 0 && !names.Add(data.myName)) reader.Error(path + ".name", $"{ContentReader.Quote(data.myName)} is given twice: powers are looked up by name too");
            // A card charges over one of these, by its star level; a charge time of nothing would flood the queue.
            Numbers(item, path, "coolDownList", MinCoolDown, MaxCoolDown, data.coolDownList, reader);
            Numbers(item, path, "powerValueList", 0f, 1000f, data.powerValueList, reader);
            Icons(item, path, data.powerSpriteList, reader);
            if (reader.Has(item, "explosionRange"))
            {
                data.hasExplosion = true;
                data.explosionRange = reader.Float(item, path, "explosionRange", 0f, min: 0.1f, max: MaxExplosionRange);
            }
            catalog.bulletPowerList.Add(data);
        }
        catalog.Sync();
        return catalog;
    }

    /// <summary>
    /// Reads the file of a content folder and makes it <see cref="Current"/>. A folder without the file has no powers.
    /// Problems go to <paramref name="errors"/>; the powers that did read stay, so a level naming one of them is not
    /// reported as well.
    /// </summary>
    public static BulletPowerCatalog Load(string root, List<ContentError> errors)
    {
        string path = Path.Combine(root, FileName);
        if (!File.Exists(path))
        {
            Current = new BulletPowerCatalog { Name = "BulletPowerCatalog" };
            return Current;
        }
        var json = ContentReader.Open(path, FileName, errors, out var reader);
        var catalog = json is null ? new BulletPowerCatalog { Name = "BulletPowerCatalog" } : Read(json.Value, reader);
        Current = catalog;
        return catalog;
    }

    private static void Numbers(JsonElement item, string path, string name, float min, float max, List<float> into, ContentReader reader)
    {
        foreach (var (value, valuePath) in reader.Array(item, path, name, minCount: 1))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                reader.Error(valuePath, $"must be a number, not {Shown(value)}");
                continue;
            }
            if (f < min || f > max)
            {
                reader.Error(valuePath, $"must be between {Num(min)} and {Num(max)}, not {Num(f)}");
                f = Math.Clamp(f, min, max);
            }
            into.Add(f);
        }
    }

    private static void Icons(JsonElement item, string path, List<UiSprite> into, ContentReader reader)
    {
        foreach (var (value, valuePath) in reader.Array(item, path, "cardIcons", minCount: 1))
        {
            string text = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
            if (Enum.TryParse<UiIcon>(text, ignoreCase: false, out var icon) && Enum.IsDefined(icon) && icon != UiIcon.None)
            {
                into.Add(UiSprite.Glyph(icon));
                continue;
            }
            var known = new List<string>();
            foreach (var n in Enum.GetNames<UiIcon>())
                if (n != nameof(UiIcon.None)) known.Add(n);
            reader.Error(valuePath, $"must be one of {string.Join(", ", known)}, not {Shown(value)}");
        }
    }

    private static string Shown(JsonElement e) => e.ValueKind == JsonValueKind.String ? ContentReader.Quote(e.GetString()) : ContentReader.Clip(e.GetRawText());

    private static string Num(float f) => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
