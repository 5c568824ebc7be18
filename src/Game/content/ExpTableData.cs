using System.Text.Json;

namespace TapeRunner.Game.Content;

/// <summary>The experience table file: the experience of each gun level and the shop upgrade that adds to it.</summary>
public static class ExpTableData
{
    public const string FileName = "exp.json";

    public static (ExpContainer Table, string PermanentUpgrade) Read(JsonElement root, ContentReader reader)
    {
        var table = new ExpContainer { Name = "ExpTable" };
        string upgrade = "";
        if (!reader.RequireObject(root, "")) return (table, upgrade);
        reader.NoOtherMembers(root, "", "levels", "permanentUpgrade");
        float last = -1f;
        int expected = 0;
        foreach (var (item, path) in reader.Array(root, "", "levels", minCount: 2))
        {
            if (!reader.RequireObject(item, path)) continue;
            reader.NoOtherMembers(item, path, "level", "exp");
            int level = reader.Int(item, path, "level", min: 0);
            float exp = reader.Float(item, path, "exp", min: 0f);
            // Keys without gaps, rising experience: the bar maps its fill between neighbouring rows.
            if (level != expected) reader.Error(path + ".level", $"must be {expected} (levels go up one by one from 0)");
            if (expected == 0 && exp != 0f) reader.Error(path + ".exp", $"must be 0 (the bar starts empty at level 0), not {exp.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            else if (exp <= last) reader.Error(path + ".exp", $"must be more than the level before ({last})");
            // Each level the bar reports picks a gun model; past the built ones the gun would stop evolving.
            if (level > PlayerBuilder.TapeGunModelLevels)
                reader.Error(path + ".level", $"{level} is past the last tape gun model (level {PlayerBuilder.TapeGunModelLevels})); the gun has no model of its own for it");
            expected = level + 1;
            last = exp;
            table.expDataList.Add(new ExpData { Level = level, TargetExp = exp });
        }
        upgrade = reader.String(root, "", "permanentUpgrade", "");
        return (table, upgrade);
    }
}
