using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class ShotPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Shot : Behaviour { }

    private static Shot Template() => GameObject.CreateTemplate("Shot").AddComponent<Shot>();

    [Fact]
    public void A_returned_copy_is_handed_out_again_after_a_scene_load_while_one_in_flight_goes_with_its_level()
    {
        _host.World.Scenes.Register("level", _ => new GameObject("level root"));
        _host.World.Scenes.LoadNow("level");
        var template = Template();
        var parent = new GameObject("gun").Transform;
        var parked = ShotPool.Take(template, parent);
        var inFlight = ShotPool.Take(template, parent);
        Assert.NotSame(parked, inFlight);
        ShotPool.Return(template, parked);
        Assert.False(parked.GameObject.ActiveSelf);

        _host.World.Scenes.LoadNow("level");
        _host.Step();

        Assert.True(parked.IsAlive());
        Assert.False(inFlight.IsAlive());
        var gun = new GameObject("gun").Transform;
        var again = ShotPool.Take(template, gun);
        Assert.Same(parked, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Same(gun, again.Transform.Parent);
        // Taken into the level, it leaves with the level next time.
        Assert.Same(gun.GameObject.Scene, again.GameObject.Scene);
        Assert.NotSame(again, ShotPool.Take(template, gun));
    }

    [Fact]
    public void A_copy_returned_twice_is_parked_once()
    {
        var template = Template();
        var copy = ShotPool.Take(template, null);
        ShotPool.Return(template, copy);
        ShotPool.Return(template, copy);
        Assert.Equal(1, ShotPool.IdleCount(template));
        Assert.Same(copy, ShotPool.Take(template, null));
        Assert.NotSame(copy, ShotPool.Take(template, null));
    }
}
