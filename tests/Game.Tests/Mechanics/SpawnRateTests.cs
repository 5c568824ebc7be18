/*
 * Checks a random index picker that works like a bag: each index goes in as often as its count,
 * draws take entries out, and an empty bag is refilled. Expected totals therefore follow from the
 * counts alone over whole rounds. The last test covers formatting of byte sizes.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Mechanics;

public sealed class SpawnRateTests
{
    /// <summary>
    /// The fixed seed makes the draws repeat from run to run.
    /// </summary>
    public SpawnRateTests() => Rand.Seed(3);

    [Fact]
    public void Counts_of_one_and_one_give_each_index_once_per_two_draws_then_refill()
    {
        var rate = new SpawnRate(new[] { 1, 1 });
        for (int round = 0; round < 20; round++)
        {
            var pair = new[] { rate.Get(), rate.Get() };
            Assert.Equal(new[] { 0, 1 }, pair.Order());
        }
    }

    [Fact]
    public void Draws_follow_the_remaining_counts()
    {
        var rate = new SpawnRate(new[] { 3, 1, 0 });
        var seen = new int[3];
        // One round is 3 + 1 + 0 = 4 draws, so 400 draws are 100 full rounds and the totals are
        // exact, not approximate.
        for (int i = 0; i < 400; i++) seen[rate.Get()]++;
        Assert.Equal(300, seen[0]);
        Assert.Equal(100, seen[1]);
        Assert.Equal(0, seen[2]);
    }

    [Fact]
    public void Weighted_draws_skip_used_up_indices_and_use_counts_when_no_weight_is_given()
    {
        var rate = new SpawnRate(new[] { 2, 2 });
        // Weights that are all 0 fall back to the counts, so four draws use up both indices, two
        // each.
        var weights = new List<float> { 0f, 0f };
        var draws = new List<int>();
        for (int i = 0; i < 4; i++) draws.Add(rate.Get(weights));
        Assert.Equal(2, draws.Count(d => d == 0));
        Assert.Equal(2, draws.Count(d => d == 1));

        rate.SetNewRatio(new List<float> { 0f, 1f });
        Assert.Equal(1, rate.GetWithRatio());
    }

    [Fact]
    public void No_counts_at_all_is_reported()
    {
        var lines = new List<string>();
        // The constructor reports the problem through the log and does not throw, so a sink
        // gathers error lines and is removed afterwards.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        Log.AddSink(Sink);
        try { _ = new SpawnRate(new[] { 0, 0 }); }
        finally { Log.RemoveSink(Sink); }
        Assert.Contains("Rate max count must be bigger than 0", lines);
    }

    [Fact]
    public void Specific_counts_and_give_backs_change_one_index()
    {
        var rate = new SpawnRate(new[] { 3, 1 });
        Assert.True(rate.TryGetSpecificCount(0, 2, out int got));
        Assert.Equal(2, got);
        Assert.Equal(1, rate.Remaining(0));
        Assert.True(rate.TryGiveBack(0, 1));
        Assert.Equal(2, rate.Remaining(0));
        Assert.False(rate.TryGiveBack(5, 1));
        // The ratio comes from the counts given at construction, 3/4 and 1/4, and ignores what was
        // taken or given back.
        Assert.Equal(new[] { 0.75f, 0.25f }, rate.GetConstructRatio());
    }

    [Theory]
    [InlineData(1536L, SizeUnits.KB, "1.50")]
    [InlineData(3L * 1024 * 1024, SizeUnits.MB, "3.00")]
    [InlineData(10L, SizeUnits.Byte, "10.00")]
    public void Sizes_format_with_two_decimals(long value, SizeUnits unit, string expected)
        => Assert.Equal(expected, value.ToSize(unit));
}
