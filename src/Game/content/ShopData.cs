/*
 * Turns the parsed shop JSON into upgrade records for the game. Read checks the root, walks the
 * "upgrades" array building one Entry per object, and passes each entry's price and value tables
 * to ReadSteps. Problems go to the ContentReader and reading carries on, so a returned ShopData
 * may be incomplete; the reader's errors tell whether the file was good. The experience members
 * are not filled by Read and have to be set separately.
 */
using System.Globalization;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>The shop file: the permanent upgrades and which one is the income upgrade.</summary>
public sealed class ShopData
{
    public const string FileName = "shop.json";

    public sealed class Entry
    {
        public UpgradeData Data = null!;
        /// <summary>
        /// Holds only valid counts, each at least 1; may be empty when the upgrade is not partial.
        /// </summary>
        public List<int> PressesPerLevel = new();
    }

    /// <summary>
    /// In file order. An entry with faulty fields is still added, so positions follow the objects
    /// in the file.
    /// </summary>
    public List<Entry> Upgrades { get; } = new();
    public string IncomeName { get; private set; } = "";

    /// <summary>The experience table and the shop upgrade that adds permanent experience (from their own file).</summary>
    public ExpContainer? ExpTable { get; set; }
    public string ExpUpgradeName { get; set; } = "";

    public static ShopData Read(JsonElement root, ContentReader reader)
    {
        var shop = new ShopData();
        // A root that is not an object yields an empty shop, not null.
        if (!reader.RequireObject(root, "")) return shop;
        reader.NoOtherMembers(root, "", "upgrades", "income");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (item, path) in reader.Array(root, "", "upgrades", minCount: 1))
        {
            if (!reader.RequireObject(item, path)) continue;
            reader.NoOtherMembers(item, path, "name", "title", "icon", "maxLevel", "beginCost", "costSteps", "upCost", "values", "partial", "pressesPerLevel");
            var data = new UpgradeData
            {
                UpgradeName = reader.String(item, path, "name"),
                Title = reader.String(item, path, "title", ""),
                MaxLevel = reader.Int(item, path, "maxLevel", min: 1),
                beginCost = reader.Float(item, path, "beginCost", min: 0f),
                upCost = reader.Float(item, path, "upCost", 1000f, min: 0f),
                isPartial = reader.Bool(item, path, "partial", false),
                curve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
            };
            data.Name = data.UpgradeName;
            data.upgradeSfx = SfxLibrary.Purchase();
            data.descriptionPrefix = "+";
            data.descriptionSuffix = " " + data.Title;
            data.Icon = UiSprite.Glyph(reader.Enum<UiIcon>(item, path, "icon", UiIcon.Star));
            // An empty name stays out of the set, so two nameless entries are not reported as
            // duplicates.
            if (data.UpgradeName.Length > 0 && !names.Add(data.UpgradeName)) reader.Error(path + ".name", $"{ContentReader.Quote(data.UpgradeName)} is used twice");
            // A negative price step would pay the player for buying.
            ReadSteps(item, path, "costSteps", data.levelToCostValueDict, reader, min: 0f);
            // Values may be negative: with this minimum every finite number passes.
            ReadSteps(item, path, "values", data.levelToRealValueDict, reader, min: float.NegativeInfinity);
            var entry = new Entry { Data = data };
            // A partial upgrade must list at least one count; for others the list may be left out.
            foreach (var (n, npath) in reader.Array(item, path, "pressesPerLevel", required: data.isPartial, minCount: data.isPartial ? 1 : 0))
            {
                // A bad count is skipped, so later ones move up: [3, 0, 5] reports the 0 and keeps
                // 3, 5.
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int presses) || presses < 1)
                    reader.Error(npath, "must be a whole number of presses, at least 1");
                else entry.PressesPerLevel.Add(presses);
            }
            shop.Upgrades.Add(entry);
        }
        shop.IncomeName = reader.String(root, "", "income", "");
        // Checked after the loop because names is complete only then. An empty name means no
        // income upgrade; an unknown one is reported but kept.
        if (shop.IncomeName.Length > 0 && !names.Contains(shop.IncomeName))
            reader.Error("income", $"names {ContentReader.Quote(shop.IncomeName)}, which is not an upgrade of this file");
        return shop;
    }

    private static void ReadSteps(JsonElement item, string path, string name, SerializedDictionary<int, float> into, ContentReader reader, float min)
    {
        string field = path + "." + name;
        if (!item.TryGetProperty(name, out var steps) || steps.ValueKind != JsonValueKind.Object)
        {
            reader.Error(field, "must be an object of level: value");
            return;
        }
        foreach (var p in steps.EnumerateObject())
        {
            // NumberStyles.None refuses signs and spaces, so "-1" is reported. "1" and "01" are
            // both level 1, and the later one wins.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                reader.Error(field + "." + p.Name, "keys must be levels (whole numbers from 0)");
            else if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float value) || !float.IsFinite(value))
                reader.Error(field + "." + p.Name, "must be a number");
            else if (value < min)
                reader.Error(field + "." + p.Name, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}, not {value.ToString(CultureInfo.InvariantCulture)}");
            else into[level] = value;
        }
        // Only level 0 is required, gaps above it are accepted. A rejected level 0 entry is
        // reported here too, since it was never stored.
        if (!into.ContainsKey(0)) reader.Error(field, "needs a value for level 0");
        into.OnBeforeSerialize();
    }
}
