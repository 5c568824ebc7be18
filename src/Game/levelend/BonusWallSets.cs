using System.Text.Json;

namespace TapeRunner.Game.LevelEnd;

/// <summary>The bonus wall sets file: one set per finished bonus run, the last one reused after that.</summary>
public static class BonusWallSets
{
    public const string FileName = "bonus-walls.json";

    public static List<BonusWallValues> Read(JsonElement root, ContentReader reader)
    {
        var sets = new List<BonusWallValues>();
        if (!reader.RequireObject(root, "")) return sets;
        reader.NoOtherMembers(root, "", "sets");
        // Finished runs move on set by set; with one set the runs would never grow.
        foreach (var (item, path) in reader.Array(root, "", "sets", minCount: 2))
        {
            if (!reader.RequireObject(item, path)) continue;
            reader.NoOtherMembers(item, path, "name", "distanceBetweenObjects", "podiumReward", "breakableStartOffset", "walls");
            var set = new BonusWallValues
            {
                DistanceBetweenObjects = reader.Float(item, path, "distanceBetweenObjects", 15f, min: 1f),
                PodiumReward = reader.Float(item, path, "podiumReward", 1000f, min: 1f),
                BreakableStartOffset = reader.Float(item, path, "breakableStartOffset", 0f, min: 0f),
            };
            set.Name = reader.String(item, path, "name", path);
            foreach (var (wall, wallPath) in reader.Array(item, path, "walls", minCount: 1))
            {
                if (!reader.RequireObject(wall, wallPath)) continue;
                reader.NoOtherMembers(wall, wallPath, "hardness", "reward");
                set.DataList.Add(new BonusWallValues.BonusWallData
                {
                    // Every column takes at least one hit and pays for breaking it.
                    hardness = reader.Int(wall, wallPath, "hardness", min: 1),
                    reward = reader.Int(wall, wallPath, "reward", 10, min: 1),
                });
            }
            sets.Add(set);
        }
        return sets;
    }

    /// <summary>Reads the file of a content folder; problems go to <paramref name="errors"/> and give an empty list.</summary>
    public static List<BonusWallValues> Load(string root, List<ContentError> errors)
    {
        int before = errors.Count;
        var json = ContentReader.Open(Path.Combine(root, FileName), FileName, errors, out var reader);
        if (json is null) return new List<BonusWallValues>();
        var sets = Read(json.Value, reader);
        return errors.Count > before ? new List<BonusWallValues>() : sets;
    }
}
