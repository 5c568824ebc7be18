using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>
/// The bot's table tells a strong bonus run from a weak one: the walls broken of the walls there were, "podium" past
/// them all, "weak" for a win whose run ended at the first wall.
/// </summary>
public sealed class AutoplayBonusWallsTests : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    // The shipped content with the first wall of the first set made too hard for any gun.
    private string ContentWithAnUnbreakableFirstWall()
    {
        string root = Path.Combine(Root, "content");
        foreach (var file in Directory.GetFiles(ShippedContent.Root, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(ShippedContent.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string walls = Path.Combine(root, "bonus-walls.json");
        string text = File.ReadAllText(walls);
        const string first = """{ "hardness": 3, "reward": 20 }""";
        Assert.Contains(first, text);
        int at = text.IndexOf(first, StringComparison.Ordinal);
        File.WriteAllText(walls, text[..at] + """{ "hardness": 100000, "reward": 20 }""" + text[(at + first.Length)..]);
        return root;
    }

    [Fact]
    public void A_win_whose_bonus_stops_at_the_first_wall_is_marked_weak()
    {
        var report = AutoplayRun.Play(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, Seed = 1, ContentRoot = ContentWithAnUnbreakableFirstWall() });

        var row = Assert.Single(report.Rows);
        Assert.Equal(AutoplayResult.Won, row.Result);
        Assert.Equal(5, row.BonusWalls);
        Assert.Equal(0, row.BonusWallsBroken);
        Assert.True(row.WeakBonus);
        Assert.False(row.ReachedPodium);
        Assert.Matches(@"\s0/5\s+weak\s", AutoplayReport.FormatRow(row));
    }

    [Fact]
    public void On_the_shipped_levels_the_walls_broken_follow_the_bonus_distance_and_the_podium_is_marked()
    {
        var report = AutoplayRun.Play(new AutoplayOptions { FirstLevel = 1, LastLevel = 3, Seed = 1, ContentRoot = ShippedContent.Root });

        Assert.True(report.AllWon);
        foreach (var row in report.Rows)
        {
            Assert.InRange(row.BonusWalls, 1, 10);
            Assert.InRange(row.BonusWallsBroken, 1, row.BonusWalls);
            Assert.False(row.WeakBonus);
        }
        // Further into the run is past more walls.
        var ordered = report.Rows.OrderBy(r => r.BonusDistance).ToList();
        for (int i = 1; i < ordered.Count; i++) Assert.True(ordered[i].BonusWallsBroken >= ordered[i - 1].BonusWallsBroken, string.Join(", ", ordered.Select(r => $"{r.BonusDistance:0.0}: {r.BonusWallsBroken}")));
        var podium = report.Rows.Last();
        Assert.True(podium.ReachedPodium, AutoplayReport.FormatRow(podium));
        Assert.Matches(@"\s5/5\s+podium\s", AutoplayReport.FormatRow(podium));
    }
}
