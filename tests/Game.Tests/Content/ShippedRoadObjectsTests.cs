/*
 * Counts, straight from the JSON of the shipped level folder, in how many different files each
 * listed road object kind occurs, and fails for a kind found in fewer than two.
 */
using System.Text.Json;

namespace TapeRunner.Game.Tests.Content;

public sealed class ShippedRoadObjectsTests
{
    private static readonly string[] Kinds =
    {
        RoadKinds.SpeedZone, RoadKinds.SlowZone, RoadKinds.Ramp, RoadKinds.Drop, RoadKinds.ModeSwitch,
        RoadKinds.Block, RoadKinds.Bump, RoadKinds.Wall, RoadKinds.Breakable, RoadKinds.Collectable,
    };

    [Fact]
    public void Each_road_object_kind_stands_in_at_least_two_shipped_levels()
    {
        var levelsOf = new Dictionary<string, HashSet<string>>();
        // The shipped levels open with comment lines, which the default options would reject.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // Takes the files in the folder itself, whether or not the level list names them.
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedContent.Root, "levels"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            if (!doc.RootElement.TryGetProperty("objects", out var objects)) continue;
            foreach (var o in objects.EnumerateArray())
            {
                var kind = o.GetProperty("kind").GetString()!;
                // A set of file names, so a kind placed five times in one level still counts once.
                if (!levelsOf.TryGetValue(kind, out var set)) levelsOf[kind] = set = new HashSet<string>();
                set.Add(Path.GetFileName(file));
            }
        }
        foreach (var kind in Kinds)
            Assert.True(levelsOf.TryGetValue(kind, out var set) && set.Count >= 2,
                $"{kind} stands in {(set is null ? 0 : set.Count)} level(s)");
    }
}
