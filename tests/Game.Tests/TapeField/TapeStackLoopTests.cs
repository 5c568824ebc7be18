using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>Reels and drums made in the game scene while the saved level is deep in the random loop.</summary>
public sealed class TapeStackLoopTests : ShippedSceneTest
{
    /// <summary>The game scene with the player on the shown level <paramref name="shownLevel"/>.</summary>
    private void BootAt(int shownLevel, IRemoteConfigService? remote = null)
    {
        Boot(remote: remote);
        Singleton.Get<GameManager>()!.CoreSaveData!.LevelNumber = shownLevel - 1;
    }

    [Theory]
    // Before the loop nothing changes; with the defaults each loop adds 5 to the start and 3 to the maximum.
    [InlineData(5, 0, 10, 100)]
    [InlineData(21, 1, 15, 103)]
    [InlineData(72, 4, 30, 112)]
    public void A_reel_designed_10_of_100_is_raised_by_the_loop(int shownLevel, int loop, int start, int max)
    {
        BootAt(shownLevel);
        Assert.Equal(loop, RemoteKeys.GetCurrentRandomLoopLevel());
        var reel = EngineObject.Instantiate(TapeStackBuilder.BuildReel(new TapeStackBuilder.ReelOptions { start = 10, max = 100 }));
        Assert.Equal(start, reel.CurrentTapeLevel);
        Assert.Equal(max, reel.maxTapeLevel);
    }

    // Whole-number answers for the reel's three loop values; every other key its default.
    private sealed class StackRates(int rate, int cap, int limit) : IRemoteConfigService
    {
        public int GetInt(string key, int defaultValue) => key switch
        {
            TapeStackBase.StackRateKey => rate,
            TapeStackBase.StackMaxRateKey => cap,
            TapeStackBase.StackMaxLimitRateKey => limit,
            _ => defaultValue,
        };

        public string GetString(string key, string defaultValue) => defaultValue;
        public float GetFloat(string key, float defaultValue) => defaultValue;
        public long GetLong(string key, long defaultValue) => defaultValue;
        public bool GetBool(string key, bool defaultValue) => defaultValue;
    }

    [Theory]
    // Rates 6 and 1 a loop, capped at 20: loop 1 adds 6 and 1; loop 4 adds 24, capped to 20, and 4.
    [InlineData(21, 16, 101)]
    [InlineData(72, 30, 104)]
    public void The_reels_loop_values_come_from_the_remote_configuration(int shownLevel, int start, int max)
    {
        BootAt(shownLevel, new StackRates(rate: 6, cap: 20, limit: 1));
        Assert.Equal((6, 20, 1), (TapeStackBase.TotalStackRate, TapeStackBase.TotalStackMaxRate, TapeStackBase.TotalStackMaxLimitRate));
        var reel = EngineObject.Instantiate(TapeStackBuilder.BuildReel(new TapeStackBuilder.ReelOptions { start = 10, max = 100 }));
        Assert.Equal(start, reel.CurrentTapeLevel);
        Assert.Equal(max, reel.maxTapeLevel);
    }

    [Theory]
    [InlineData(0, 4)]
    // Raised to 6, past the last model: the drum starts at its last one, with its start roll, instead of none.
    [InlineData(2, 4)]
    public void A_drums_start_model_is_raised_by_the_loop_and_held_to_the_table(int startModel, int expected)
    {
        BootAt(72);
        var drum = EngineObject.Instantiate(TapeStackBuilder.BuildDrum(new TapeStackBuilder.DrumOptions { startModel = startModel, fakeBulletCount = 1 }));
        Assert.Equal(expected, drum.LastStackModelLevel);
        Assert.Single(drum.ActiveTapeRevolverStackModel!.SpawnedTapeBulletList);
        Assert.Equal(expected, drum.RevolverLevel);
    }
}
