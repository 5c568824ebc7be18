using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

public sealed class RemoteLevelRulesTests : FlowTest
{
    private void PlayerOnShownLevel(int shownLevel)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.Construct();
        gm.CoreSaveData!.LevelNumber = shownLevel - 1;
    }

    private void RemoteValues(string json) => File.WriteAllText(Path.Combine(DataDir, LocalRemoteConfig.FileName), json);

    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(20, false, 0)]
    [InlineData(21, true, 1)]
    [InlineData(37, true, 1)]
    [InlineData(38, true, 2)]
    [InlineData(54, true, 2)]
    [InlineData(55, true, 3)]
    [InlineData(71, true, 3)]
    [InlineData(72, true, 4)]
    [InlineData(500, true, 4)]
    public void With_the_default_remote_values_the_loop_starts_at_level_21_and_steps_up_every_17_levels(int shownLevel, bool random, int loopLevel)
    {
        PlayerOnShownLevel(shownLevel);

        Assert.Equal(random, RemoteKeys.IsRandomLevel());
        Assert.Equal(loopLevel, RemoteKeys.GetCurrentRandomLoopLevel());
    }

    [Theory]
    [InlineData(21, 1)]
    [InlineData(38, 2)]  // the default length of 17
    [InlineData(300, 4)]
    public void A_loop_length_of_zero_is_refused_for_the_default_length(int shownLevel, int loopLevel)
    {
        RemoteValues("""{ "v0_random_loop_level": 0 }""");
        PlayerOnShownLevel(shownLevel);

        Assert.Equal(loopLevel, RemoteKeys.GetCurrentRandomLoopLevel());
        Assert.Single(Warnings, w => w.Contains("v0_random_loop_level", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, false, 0)]
    [InlineData(5, true, 1)]
    [InlineData(7, true, 2)]
    [InlineData(9, true, 3)]
    [InlineData(11, true, 3)]
    public void The_remote_values_move_the_start_the_length_and_the_cap(int shownLevel, bool random, int loopLevel)
    {
        RemoteValues("""{ "v0_random_start_level": 5, "v0_random_loop_level": 2, "v0_random_max_loop_level": 2 }""");
        PlayerOnShownLevel(shownLevel);

        Assert.Equal(random, RemoteKeys.IsRandomLevel());
        Assert.Equal(loopLevel, RemoteKeys.GetCurrentRandomLoopLevel());
    }

    [Fact]
    public void Without_a_game_manager_the_player_counts_as_on_the_first_level()
    {
        RemoteValues("""{ "v0_random_start_level": 1 }""");

        Assert.True(RemoteKeys.IsRandomLevel());
        Assert.Equal(1, RemoteKeys.GetCurrentRandomLoopLevel());
    }
}
