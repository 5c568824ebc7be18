using TapeRunner.Engine;
using TapeRunner.Game.Tests.Content;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Progression;

/// <summary>The shipped experience table in the real game scene, up to and past its last row.</summary>
public sealed class ShippedExpTableTests : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;
    private HeadlessHost? _host;

    public override void Dispose()
    {
        _host?.Dispose();
        Physics.Settings = _layers;
        base.Dispose();
    }

    [Fact]
    public void Totals_past_the_last_row_keep_the_top_gun_and_the_gun_never_evolves_down()
    {
        _host = new HeadlessHost(seed: 3);
        var (content, shop) = GameBoot.LoadContent(ShippedContent.Root);
        GameBoot.RegisterScenes(_host.World.Scenes, content, shop);
        _host.World.Scenes.LoadNow(GameBoot.GameSceneName);
        _host.Step(5);
        var bar = ExpBar.Instance!;
        var gun = GunController.Instance!.TapeWeaponController!;
        int top = shop.ExpTable!.expDataList[^1].level;
        float end = shop.ExpTable.expDataList[^1].targetExp;

        // Ten-point steps from just below the table's end to two and a half periods past it, each one settled.
        int lastBar = 0, lastTape = 0;
        for (float total = end - 30f; total <= end * 3.5f; total += 10f)
        {
            ReactiveMessageHelper.Publish(new IncreaseExpREvent(total - bar.TotalExp));
            _host.RunFor(3f);
            int level = bar.CurrentExpData.Level;
            int tape = gun.ActiveGunModel!.tapeLevel;
            Assert.True(level >= lastBar, $"bar level {level} at {total} after {lastBar}");
            Assert.True(tape >= lastTape, $"tape level {tape} at {total} after {lastTape}");
            lastBar = level;
            lastTape = tape;
            if (total >= end) Assert.Equal(top, level);
        }
        Assert.Equal(top, gun.LastLevel);
    }
}
