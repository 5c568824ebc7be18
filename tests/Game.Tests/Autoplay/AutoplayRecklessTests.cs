using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>
/// The reckless bot runs into the first gap of each level: every shipped level with a gap must be lost so, and
/// its Restart must play the same level again (which the bot then wins carefully). A gap that fails nothing shows.
/// </summary>
public sealed class AutoplayRecklessTests : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    // The shipped levels in playing order (the fixed list, then the loop once), each with whether it has a gap.
    private static List<(string Name, bool HasGap)> ShippedLevels()
    {
        using var host = new HeadlessHost();
        var (content, _) = GameBoot.LoadContent(ShippedContent.Root);
        var levels = new List<(string, bool)>();
        foreach (var l in content.FixedTemplates) levels.Add((l.Name, l.GameObject.GetComponentsInChildren<EmptyRoad>(includeInactive: true).Length > 0));
        foreach (var l in content.LoopTemplates) levels.Add((l.Name, l.GameObject.GetComponentsInChildren<EmptyRoad>(includeInactive: true).Length > 0));
        return levels;
    }

    [Fact]
    public void The_shipped_levels_have_gaps_in_four_levels_or_more_and_none_in_the_first_two()
    {
        var levels = ShippedLevels();
        Assert.True(levels.Count(l => l.HasGap) >= 4, string.Join(", ", levels.Where(l => l.HasGap).Select(l => l.Name)));
        Assert.False(levels[0].HasGap);
        Assert.False(levels[1].HasGap);
    }

    [Fact]
    public void The_reckless_bot_loses_every_level_with_a_gap_once_and_its_restart_replays_that_level()
    {
        var levels = ShippedLevels();
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 1,
            LastLevel = levels.Count,
            Seed = 1,
            Reckless = true,
            ContentRoot = ShippedContent.Root,
        });

        int row = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var (name, hasGap) = levels[i];
            if (hasGap)
            {
                var lost = report.Rows[row++];
                Assert.True(lost.Result == AutoplayResult.Lost, $"level {i + 1} ({name}) has a gap and was {AutoplayReport.ResultText(lost.Result)}");
                Assert.Equal(i + 1, lost.Level);
                Assert.Equal(name, lost.Name);
            }
            var won = report.Rows[row++];
            Assert.True(won.Result == AutoplayResult.Won, $"level {i + 1} ({name}) was {AutoplayReport.ResultText(won.Result)}");
            // The same level again after Restart: same number, same template.
            Assert.Equal(i + 1, won.Level);
            Assert.Equal(name, won.Name);
        }
        Assert.Equal(row, report.Rows.Count);
        Assert.True(report.EveryLevelWon);
        Assert.False(report.AllWon);
        Assert.Contains("  lost  ", report.FormatTable());
    }

    [Fact]
    public void From_a_later_level_on_the_earlier_ones_are_played_carefully()
    {
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 5,
            LastLevel = 6,
            Seed = 2,
            Reckless = true,
            ContentRoot = ShippedContent.Root,
        });
        // Level 4 has gaps but is before the reckless levels: it is won on the way and not reported.
        Assert.Equal(new[] { (5, AutoplayResult.Won), (6, AutoplayResult.Lost), (6, AutoplayResult.Won) },
            report.Rows.Select(r => (r.Level, r.Result)).ToArray());
    }
}
