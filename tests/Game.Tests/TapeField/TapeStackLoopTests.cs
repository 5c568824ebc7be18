using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>Reels and drums made in the game scene while the saved level is deep in the random loop.</summary>
public sealed class TapeStackLoopTests : ShippedSceneTest
{
    /// <summary>The game scene with the player on the shown level <paramref name="shownLevel"/>.</summary>
    private void BootAt(int shownLevel)
    {
        Boot();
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
