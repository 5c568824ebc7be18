using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>
/// The frugal bot shows what the road alone gives: it never buys in the shop and runs round the doors, yet still
/// shoots the tape, keeps off the gaps and wins.
/// </summary>
public sealed class AutoplayFrugalTests : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    [Fact]
    public void The_frugal_bot_wins_the_first_levels_without_a_purchase_or_a_door()
    {
        AutoplayPilot? pilot = null;
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 1,
            LastLevel = 3,
            Seed = 1,
            Frugal = true,
            ContentRoot = ShippedContent.Root,
            WrapInput = source =>
            {
                pilot = (AutoplayPilot)source;
                return source;
            },
        });

        Assert.True(report.AllWon, report.FormatTable());
        Assert.NotNull(pilot);
        Assert.True(pilot!.Frugal);
        Assert.Equal(0, pilot.ShopTaps);
        foreach (var row in report.Rows)
        {
            Assert.Equal(0, row.Purchases);
            Assert.Equal(0f, row.MoneySpent);
            Assert.True(row.MoneyEarned > 0f, $"level {row.Level} earned nothing");
            Assert.True(row.PiecesBroken > 0, $"level {row.Level}: no tape shot");
            Assert.Equal(0, row.MiniGuns);
        }
        // Levels 1 and 2 have doors that can be run round (level 3's pair spans the road): none is taken, so the
        // gun ends both as it started, while the playing bot's door raises its fire rate on level 1.
        var first = report.Rows[0];
        var second = report.Rows[1];
        Assert.Equal(0, first.DoorsTaken);
        Assert.Equal(0, second.DoorsTaken);
        Assert.Equal(first.ShotsPerSecond, second.ShotsPerSecond);
        Assert.Equal(first.Range, second.Range);
    }

    [Fact]
    public void From_fresh_saves_the_playing_bot_takes_the_first_door_the_frugal_one_runs_round()
    {
        // Each from a fresh save: the second run would otherwise go on from the first one's level 2.
        var playing = AutoplayRun.PlayFromFreshSave(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, Seed = 1, ContentRoot = ShippedContent.Root });
        var frugal = AutoplayRun.PlayFromFreshSave(new AutoplayOptions { FirstLevel = 1, LastLevel = 1, Seed = 1, Frugal = true, ContentRoot = ShippedContent.Root });

        Assert.Equal(1, playing.Rows[0].Level);
        Assert.Equal(1, frugal.Rows[0].Level);
        Assert.True(playing.Rows[0].DoorsTaken > 0);
        Assert.True(playing.Rows[0].ShotsPerSecond > frugal.Rows[0].ShotsPerSecond);
        // The test's own data folder is in use again, untouched by either run.
        Assert.Equal(Path.GetFullPath(DataDir), DataPaths.PersistentDataPath);
        Assert.Empty(Directory.GetFiles(DataDir));
    }
}
