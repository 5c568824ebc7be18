/*
 * Checks the one-line level summaries of GameBoot.LevelSummaries from two sides. The first test
 * writes a level list and two levels into ContentDir, makes sure they validate, and compares the
 * complete lines with text worked out by hand. The second takes the line of level 4 from the
 * shipped content, splits it with a regular expression and recounts the figures from the JSON file
 * that the line names, so it keeps holding when that level is edited.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TapeRunner.Game.Tests.Content;

/// <summary>The validator's one line per level: length, running time at base speed, pieces, doors, traps, gaps, stacks.</summary>
public sealed class LevelSummaryTests : ContentCopyScope
{
    [Fact]
    public void Each_level_of_a_small_folder_gets_its_line_numbered_as_the_player_meets_it()
    {
        // Numbering starts at 1 with the fixed list and runs on into the loop list, so the loop
        // level becomes level 2.
        File.WriteAllText(Path.Combine(ContentDir, GameContent.LevelListFile),
            """{ "fixed": ["levels/level-01.json"], "loop": ["levels/loop-01.json"] }""");
        // The dual door counts once per side, so 2 + 2 makes 4 doors. The traps are the three
        // negative ones: value -3, multiplier -1 and the right side's -1. Length comes from
        // levelEnd.z (250), not from the road's 300, and 250 / 10 gives 25.0 s.
        File.WriteAllText(Path.Combine(ContentDir, "levels/level-01.json"), """
            // Comments and the schema line are what shipped files carry.
            { "$schema": "../schema/level.schema.json", "name": "Sample", "road": { "length": 300 }, "levelEnd": { "z": 250 }, "objects": [
              { "kind": "tapeField", "position": [0, 0, 30], "width": 4, "length": 2 },
              { "kind": "door", "position": [-2, 0, 60], "type": "FireRate", "value": -3, "max": 2 },
              { "kind": "door", "position": [2, 0, 60], "type": "BulletRange", "value": 2, "multiplier": -1 },
              { "kind": "dualDoor", "position": [0, 0, 90], "left": { "type": "FireRate", "value": 1 }, "right": { "type": "Bounce", "value": -1, "max": 2 } },
              { "kind": "gap", "position": [-2, 0, 120] },
              { "kind": "groundStack", "position": [2, 0, 150], "size": "GS30" },
              { "kind": "cubeTarget", "position": [0, 0, 200], "width": 2, "length": 1 }
            ] }
            """);
        File.WriteAllText(Path.Combine(ContentDir, "levels/loop-01.json"),
            """{ "name": "Empty", "road": { "length": 100 }, "levelEnd": { "z": 75 } }""");
        // Validating first makes a slip in the sample show up as a content error, not as a
        // puzzling summary.
        Assert.Empty(GameBoot.Validate(ContentDir));

        Assert.Equal(
            [
                "level 1 levels/level-01.json (Sample): length 250, 25.0 s at base speed, pieces 48, doors 4, traps 3, gaps 1, stacks 1",
                "level 2 levels/loop-01.json (Empty): length 75, 7.5 s at base speed, pieces 0, doors 0, traps 0, gaps 0, stacks 0",
            ],
            GameBoot.LevelSummaries(ContentDir));
    }

    [Fact]
    public void A_shipped_level_line_counts_what_its_file_places()
    {
        var lines = GameBoot.LevelSummaries(ShippedContent.Root);
        string line = Assert.Single(lines, l => l.StartsWith("level 4 ", StringComparison.Ordinal));
        var m = Regex.Match(line, @"^level 4 (\S+) \((.+)\): length ([\d.]+), ([\d.]+) s at base speed, pieces (\d+), doors (\d+), traps (\d+), gaps (\d+), stacks (\d+)$");
        Assert.True(m.Success, line);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Root, m.Groups[1].Value)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var kinds = root.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("kind").GetString()).ToList();
        float end = root.GetProperty("levelEnd").GetProperty("z").GetSingle();
        Assert.Equal(root.GetProperty("name").GetString(), m.Groups[2].Value);
        // The summary is written with a decimal point, so it is parsed with the invariant culture
        // whatever the machine's locale.
        Assert.Equal(end, float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The runner's base speed is 10 along the road.
        Assert.Equal(end / 10f, float.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture), 0.05f);
        Assert.True(int.Parse(m.Groups[5].Value) > 0);
        // Obstacles and star doors count as doors too.
        Assert.Equal(kinds.Count(k => k is "door" or "obstacle" or "starDoor") + 2 * kinds.Count(k => k == "dualDoor"), int.Parse(m.Groups[6].Value));
        // Traps are a subset of the doors, so the door count is their upper bound.
        Assert.InRange(int.Parse(m.Groups[7].Value), 0, int.Parse(m.Groups[6].Value));
        Assert.Equal(kinds.Count(k => k == "gap"), int.Parse(m.Groups[8].Value));
        Assert.Equal(kinds.Count(k => k == "groundStack"), int.Parse(m.Groups[9].Value));
    }
}
