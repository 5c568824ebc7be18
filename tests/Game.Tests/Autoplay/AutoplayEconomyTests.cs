using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>
/// The playing bot and the frugal bot through the thirty levels of the road (the fixed list, then the loop once),
/// each from a fresh save on seed 1; played once for all the tests of <see cref="AutoplayEconomyTests"/>.
/// </summary>
public sealed class ThirtyLevelRuns
{
    public const int Levels = 30;
    public const int FixedLevels = 20;

    public ThirtyLevelRuns()
    {
        var layers = Physics.Settings;
        var remote = PublisherExtension.Service;
        var consoleLevel = Log.ConsoleLevel;
        try
        {
            PublisherExtension.Service = new LocalRemoteConfig();
            Log.ConsoleLevel = LogLevel.Error;
            Playing = AutoplayRun.PlayFromFreshSave(new AutoplayOptions
            {
                LastLevel = Levels,
                Seed = 1,
                ContentRoot = ShippedContent.Root,
                HeapEveryLevels = 0,
                OnRow = r => { if (r.Level == Levels) TakeUpgradeLevels(); },
            });
            Frugal = AutoplayRun.PlayFromFreshSave(new AutoplayOptions
            {
                LastLevel = Levels,
                Seed = 1,
                Frugal = true,
                ContentRoot = ShippedContent.Root,
                HeapEveryLevels = 0,
            });
            using var host = new HeadlessHost();
            var (_, shop) = GameBoot.LoadContent(ShippedContent.Root);
            foreach (var u in shop.Upgrades) MaxLevels[u.Data.UpgradeName] = u.Data.MaxLevel;
        }
        finally
        {
            Physics.Settings = layers;
            PublisherExtension.Service = remote;
            Log.ConsoleLevel = consoleLevel;
        }
    }

    public AutoplayReport Playing { get; }
    public AutoplayReport Frugal { get; }

    /// <summary>The upgrade levels of the playing bot's save as its last level ended.</summary>
    public Dictionary<string, int> SavedUpgradeLevels { get; } = new();

    /// <summary>The shop's top level of each upgrade.</summary>
    public Dictionary<string, int> MaxLevels { get; } = new();

    private void TakeUpgradeLevels()
    {
        foreach (var save in Singleton.Get<GameManager>()!.UpgradeSaveData!.UpgradeList)
            SavedUpgradeLevels[save.UpgradeKey] = save.UpgradeLevel;
    }

    public static AutoplayLevelRow Row(AutoplayReport report, int level) => report.Rows.Single(r => r.Level == level);
}

/// <summary>
/// The economy and the difficulty curve as the bots meet them: the playing bot spends what it earns and every
/// upgrade gets half way up by level 30; the frugal bot, which never buys and takes no doors, earns clearly less
/// from level 10 on and finds the loop harder than the fixed levels.
/// </summary>
public sealed class AutoplayEconomyTests : IClassFixture<ThirtyLevelRuns>
{
    private readonly ThirtyLevelRuns _runs;

    public AutoplayEconomyTests(ThirtyLevelRuns runs) => _runs = runs;

    private string Table(AutoplayReport report) => report.FormatTable();

    [Fact]
    public void Both_bots_win_all_thirty_levels_from_a_fresh_save()
    {
        Assert.True(_runs.Playing.AllWon, Table(_runs.Playing));
        Assert.True(_runs.Frugal.AllWon, Table(_runs.Frugal));
        Assert.Equal(Enumerable.Range(1, ThirtyLevelRuns.Levels), _runs.Playing.Rows.Select(r => r.Level));
        Assert.All(_runs.Frugal.Rows, r => Assert.Equal(0f, r.MoneySpent));
    }

    [Fact]
    public void The_playing_bot_saves_less_than_its_next_two_upgrades_cost_on_average()
    {
        var rows = _runs.Playing.Rows;
        double saved = rows.Average(r => r.MoneyAfterShopping);
        double nextTwo = rows.Average(r => r.NextTwoUpgradesPrice);
        Assert.True(saved < nextTwo, $"saved {saved:0} on average, the next two upgrades cost {nextTwo:0}\n{Table(_runs.Playing)}");
        // The shop never runs out of things to sell, and what the bot holds never runs away from the prices.
        Assert.All(rows, r => Assert.True(r.NextTwoUpgradesPrice > 0f, $"level {r.Level}: nothing left to buy"));
        var last = rows.Where(r => r.Level > ThirtyLevelRuns.Levels - 10).ToList();
        Assert.True(last.Average(r => r.MoneyAfterShopping) < last.Average(r => r.NextTwoUpgradesPrice),
            $"over the last ten levels the savings outgrow the prices\n{Table(_runs.Playing)}");
    }

    [Fact]
    public void The_playing_bot_buys_something_on_most_levels_and_every_upgrade_reaches_half_its_levels_by_level_30()
    {
        Assert.True(_runs.Playing.Rows.Count(r => r.MoneySpent > 0f) >= 20, Table(_runs.Playing));
        Assert.NotEmpty(_runs.MaxLevels);
        foreach (var (name, max) in _runs.MaxLevels)
        {
            int level = _runs.SavedUpgradeLevels.GetValueOrDefault(name);
            Assert.True(2 * level >= max, $"{name} reached level {level} of {max}");
            Assert.True(level < max, $"{name} is sold out at level {level} of {max}: the shop stops mattering");
        }
    }

    [Fact]
    public void From_level_10_on_the_frugal_bot_earns_clearly_less_than_the_playing_bot()
    {
        float playing = 0f, frugal = 0f;
        for (int level = 10; level <= ThirtyLevelRuns.Levels; level++)
        {
            var p = ThirtyLevelRuns.Row(_runs.Playing, level);
            var f = ThirtyLevelRuns.Row(_runs.Frugal, level);
            Assert.True(f.MoneyEarned < p.MoneyEarned, $"level {level}: the frugal bot earned {f.MoneyEarned:0}, the playing bot {p.MoneyEarned:0}");
            playing += p.MoneyEarned;
            frugal += f.MoneyEarned;
        }
        Assert.True(frugal < playing / 3f, $"levels 10-30: frugal {frugal:0} against {playing:0}");
    }

    [Fact]
    public void The_loop_is_harder_for_the_frugal_bot_than_the_fixed_levels()
    {
        Assert.Equal(ThirtyLevelRuns.FixedLevels, _runs.Frugal.FixedLevels);
        var fixedRows = _runs.Frugal.Rows.Where(r => !_runs.Frugal.IsLoopLevel(r.Level)).ToList();
        var loopRows = _runs.Frugal.Rows.Where(r => _runs.Frugal.IsLoopLevel(r.Level)).ToList();
        Assert.Equal(10, loopRows.Count);
        Assert.All(_runs.Frugal.Rows, r => Assert.True(r.BonusWalls > 0, $"level {r.Level} has no bonus walls in its row"));

        // Its bonus runs break through a smaller share of the walls on the loop.
        double fixedWalls = fixedRows.Average(r => (double)r.BonusWallsBroken / r.BonusWalls);
        double loopWalls = loopRows.Average(r => (double)r.BonusWallsBroken / r.BonusWalls);
        Assert.True(loopWalls < fixedWalls, $"walls broken: {loopWalls:P0} on the loop, {fixedWalls:P0} on the fixed levels\n{Table(_runs.Frugal)}");

        // And it keeps a smaller share of what the playing bot earns there than on fixed levels 10-20.
        double Share(AutoplayLevelRow f) => f.MoneyEarned / ThirtyLevelRuns.Row(_runs.Playing, f.Level).MoneyEarned;
        double fixedShare = fixedRows.Where(r => r.Level >= 10).Average(Share);
        double loopShare = loopRows.Average(Share);
        Assert.True(loopShare < fixedShare, $"frugal share of the playing bot's money: {loopShare:P0} on the loop, {fixedShare:P0} on levels 10-20");
    }
}
