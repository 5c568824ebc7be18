/*
 * Checks how ShotPool hands out, parks and refills copies of a template across scene loads. Take
 * gives a copy under a parent and Return parks it for the next Take, with idle and peak counts
 * kept per template. Parked copies survive a scene load, while copies in flight are lost with
 * their level and made up for afterwards. Each test makes its own template in its own headless
 * host, which Dispose closes.
 */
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
        // From here the two copies differ: the returned one is inactive and outlives the load
        // below, the other still belongs to the level.
        ShotPool.Return(template, parked);
        Assert.False(parked.GameObject.ActiveSelf);

        _host.World.Scenes.LoadNow("level");
        _host.Step();

        Assert.True(parked.IsAlive());
        Assert.False(inFlight.IsAlive());
        var gun = new GameObject("gun").Transform;
        // Two were out at once: the parked one and one made up for the copy lost with the level.
        var first = ShotPool.Take(template, gun);
        var second = ShotPool.Take(template, gun);
        // The test does not depend on the order in which the two idle copies come out, so it picks
        // whichever is the parked one.
        var again = ReferenceEquals(first, parked) ? first : second;
        Assert.Same(parked, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Same(gun, again.Transform.Parent);
        // Taken into the level, it leaves with the level next time.
        Assert.Same(gun.GameObject.Scene, again.GameObject.Scene);
        Assert.NotSame(first, second);
        // Two copies were idle after the load and both were taken, so none is left.
        Assert.Equal(0, ShotPool.IdleCount(template));
    }

    [Fact]
    public void A_copy_returned_twice_is_parked_once()
    {
        var template = Template();
        var gun = new GameObject("gun").Transform;
        var copy = ShotPool.Take(template, gun);
        ShotPool.Return(template, copy);
        // If the second return parked the copy again, the idle count would be 2 and two later
        // takes could share one object.
        ShotPool.Return(template, copy);
        Assert.Equal(1, ShotPool.IdleCount(template));
        Assert.Same(copy, ShotPool.Take(template, gun));
        Assert.NotSame(copy, ShotPool.Take(template, gun));
    }

    [Fact]
    public void After_a_load_the_pool_is_filled_up_to_the_most_copies_that_were_out_at_once()
    {
        _host.World.Scenes.Register("level", _ => new GameObject("level root"));
        _host.World.Scenes.LoadNow("level");
        var template = Template();
        var gun = new GameObject("gun").Transform;
        var out1 = new List<Shot>();
        for (int i = 0; i < 5; i++) out1.Add(ShotPool.Take(template, gun));
        ShotPool.Return(template, out1[0]);
        ShotPool.Return(template, out1[1]);
        // This take reuses one of the two returned copies, so 5 - 2 + 1 = 4 are out and one stays
        // parked.
        ShotPool.Take(template, gun); // four out now: the peak stays five
        Assert.Equal(5, ShotPool.PeakCount(template));

        _host.World.Scenes.LoadNow("level");
        _host.Step();

        // The four in flight went with the level; five wait, none of them running.
        Assert.Equal(5, ShotPool.IdleCount(template));
        var next = new GameObject("gun").Transform;
        var taken = new List<Shot>();
        for (int i = 0; i < 5; i++) taken.Add(ShotPool.Take(template, next));
        Assert.All(taken, t => Assert.True(t.IsAlive() && t.GameObject.ActiveInHierarchy));
        // Counts different objects, so a copy handed out twice would fail here.
        Assert.Equal(5, taken.Distinct().Count());
        Assert.Equal(0, ShotPool.IdleCount(template));
        // Out at once after the load counts afresh.
        Assert.Equal(5, ShotPool.PeakCount(template));
    }

    [Fact]
    public void A_copy_taken_without_a_parent_is_new_and_leaves_with_the_level()
    {
        _host.World.Scenes.Register("level", _ => new GameObject("level root"));
        _host.World.Scenes.LoadNow("level");
        var template = Template();
        var gun = new GameObject("gun").Transform;
        var parked = ShotPool.Take(template, gun);
        ShotPool.Return(template, parked);
        // A null parent passes over the idle copy, although one is waiting, and gives a new
        // object. That object stays with the loaded level and goes when the level does.
        var loose = ShotPool.Take(template, null);
        Assert.NotSame(parked, loose);
        _host.World.Scenes.LoadNow("level");
        _host.Step();
        Assert.False(loose.IsAlive());
    }
}
