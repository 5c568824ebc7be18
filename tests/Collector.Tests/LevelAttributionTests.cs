using TapeRunner.Collector.Funnel;
using TapeRunner.Collector.Wire;

namespace TapeRunner.Collector.Tests;

public sealed class LevelAttributionTests
{
    [Theory]
    // keys in batch order (S started, C completed, F failed, X another event), the batch's Level,
    // the level of the player's open start before the batch, the level each event is counted for
    [InlineData("S", 5, null, "5")]
    [InlineData("C", 5, 5, "5")]
    [InlineData("C", 5, 4, "4")] // completion reported at Next, one higher than its start
    [InlineData("C", 5, null, "5")] // its start never arrived
    [InlineData("F", 3, 3, "3")]
    [InlineData("S F", 3, null, "3 3")]
    [InlineData("C S", 6, 5, "5 6")]
    [InlineData("C S", 6, null, "5 6")]
    [InlineData("F S", 6, 6, "6 6")]
    [InlineData("S C S F", 2, null, "1 1 2 2")]
    [InlineData("X S X", 4, null, "- 4 -")]
    [InlineData("X", 4, 4, "-")]
    public void Each_level_event_is_counted_for_the_level_it_belongs_to(string keys, int reported, int? open, string expected)
    {
        var events = keys.Split(' ').Select(k => new OneTimeEvent(k switch
        {
            "S" => LevelEventKeys.Started,
            "C" => LevelEventKeys.Completed,
            "F" => LevelEventKeys.Failed,
            _ => "shop_opened",
        }, "", "2024-05-01T09:30:00.0000000Z", "")).ToList();

        int?[] levels = LevelAttribution.Attribute(events, reported, open);

        Assert.Equal(expected, string.Join(' ', levels.Select(l => l?.ToString() ?? "-")));
    }
}
