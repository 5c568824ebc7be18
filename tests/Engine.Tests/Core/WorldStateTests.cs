/*
 * Checks that state reached through engine statics belongs to the current world: building a
 * HeadlessHost makes its world current on that thread, and MakeCurrent switches back to an earlier
 * one.
 */
namespace TapeRunner.Engine.Tests.Core;

public sealed class WorldStateTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void A_new_world_starts_with_fresh_state_and_the_old_one_keeps_its_own()
    {
        using var first = new HeadlessHost(seed: 7);
        World.Local<Counter>().Value = 5;
        Haptics.Play(HapticPreset.LightImpact);
        uint firstDraw = Rand.NextUInt();

        // The seed is the same, so an equal first draw shows the generator starting over instead
        // of continuing the first world's sequence.
        using var second = new HeadlessHost(seed: 7);
        Assert.Equal(0, World.Local<Counter>().Value);
        Assert.Empty(Haptics.History);
        Assert.Equal(firstDraw, Rand.NextUInt());

        first.World.MakeCurrent();
        Assert.Equal(5, World.Local<Counter>().Value);
        Assert.Single(Haptics.History);
    }

    [Fact]
    public void Worlds_on_two_threads_each_see_only_their_own_state()
    {
        var seen = new int[2];
        var ready = new Barrier(2);
        void Play(int index)
        {
            using var host = new HeadlessHost();
            World.Local<Counter>().Value = index + 10;
            // Both threads have written their value before either steps, so a shared slot would
            // show up as two equal numbers.
            ready.SignalAndWait();
            host.Step(2);
            seen[index] = World.Local<Counter>().Value;
        }
        var a = new Thread(() => Play(0));
        var b = new Thread(() => Play(1));
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.Equal(new[] { 10, 11 }, seen);
    }
}
