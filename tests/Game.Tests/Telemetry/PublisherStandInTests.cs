using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

public sealed class PublisherStandInTests : FlowTest
{
    [Fact]
    public void Each_level_reports_one_start_and_its_first_end_with_the_shown_level_number()
    {
        Boot();
        Assert.Equal(new[] { "started 1" }, Analytics.Calls);

        CurrentLevel.FireLevelWinStartedCase();
        CurrentLevel.FireLevelFailStartedCase();
        Assert.Equal(new[] { "started 1", "completed 1" }, Analytics.Calls);

        Game.NextLevelButtonClicked();
        Host.RunFor(1.5f);
        CurrentLevel.FireLevelFailStartedCase();

        Assert.Equal(new[] { "started 1", "completed 1", "started 2", "failed 2" }, Analytics.Calls);
    }

    [Fact]
    public void Without_a_game_manager_a_start_sends_nothing_but_still_pairs_with_the_next_end()
    {
        var publisher = new GameObject("Publisher").AddComponent<PublisherEventManager>();
        publisher.Construct();
        publisher.LevelStarted();

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.Construct();
        publisher.LevelStarted();
        Assert.Empty(Analytics.Calls);

        publisher.LevelWinCase();
        publisher.LevelFailCase();
        Assert.Equal(new[] { "completed 1" }, Analytics.Calls);
    }
}
