using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Progression;

/// <summary>The shipped experience table in the real game scene, up to and past its last row.</summary>
public sealed class ShippedExpTableTests : ShippedSceneTest
{
    [Fact]
    public void Totals_past_the_last_row_keep_the_top_gun_and_the_gun_never_evolves_down()
    {
        var host = Boot(seed: 3);
        var (_, shop) = GameBoot.LoadContent(ShippedContent.Root);
        var bar = ExpBar.Instance!;
        var gun = GunController.Instance!.TapeWeaponController!;
        int top = shop.ExpTable!.expDataList[^1].Level;
        float end = shop.ExpTable.expDataList[^1].TargetExp;

        // Ten-point steps from just below the table's end to two and a half periods past it, each one settled.
        int lastBar = 0, lastTape = 0;
        for (float total = end - 30f; total <= end * 3.5f; total += 10f)
        {
            ReactiveMessageHelper.Publish(new IncreaseExpREvent(total - bar.TotalExp));
            host.RunFor(3f);
            int level = bar.CurrentExpData.Level;
            int tape = gun.ActiveGunModel!.TapeLevel;
            Assert.True(level >= lastBar, $"bar level {level} at {total} after {lastBar}");
            Assert.True(tape >= lastTape, $"tape level {tape} at {total} after {lastTape}");
            lastBar = level;
            lastTape = tape;
            if (total >= end) Assert.Equal(top, level);
        }
        Assert.Equal(top, gun.LastLevel);
    }
}
