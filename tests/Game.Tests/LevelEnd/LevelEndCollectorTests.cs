/*
 * Checks the level-end collector alone, with bodies pushed through its trigger by hand. `Slide`
 * moves them a little each frame and steps the host, so the contact comes from the real physics
 * step. A drum and a plain crate take the same path, which shows that the drum component makes the
 * difference.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class LevelEndCollectorTests : LevelEndTest
{
    private LevelEndCollector Collector(float z)
    {
        var go = new GameObject("collector");
        go.Transform.Position = new Vector3(0f, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 4f, 1f);
        return go.AddComponent<LevelEndCollector>();
    }

    /// <summary>A kinematic body with a box, carrying a drum or not, moved along z each frame.</summary>
    private static GameObject Mover(string name, bool drum)
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider>().size = Vector3.One;
        go.AddComponent<Rigidbody>().isKinematic = true;
        if (drum) go.AddComponent<TapeRevolverStack>();
        return go;
    }

    /// <summary>
    /// Steps of 0.1 are small against the trigger's depth of 1, so a body cannot jump over it. A
    /// body that was switched off is no longer moved, and its position records where it was caught.
    /// </summary>
    private void Slide(GameObject[] movers, float toZ)
    {
        for (float z = 0f; z <= toZ; z += 0.1f)
        {
            foreach (var m in movers)
                if (m.ActiveSelf) m.Transform.Position = new Vector3(0f, 0f, z);
            Host.Step();
        }
    }

    [Fact]
    public void A_drum_entering_the_collector_is_switched_off_and_other_bodies_pass()
    {
        var collector = Collector(5f);
        var drum = Mover("drum", drum: true);
        var other = Mover("crate", drum: false);
        Host.Step();
        Assert.True(drum.ActiveSelf);

        Slide([drum, other], 8f);

        Assert.False(drum.ActiveSelf);
        Assert.False(drum.IsDestroyed);
        // The trigger begins at 4.5 and the drum reaches 0.5 ahead of its centre, so contact is
        // possible from z = 4.
        Assert.InRange(drum.Transform.Position.Z, 4f, 5.5f);
        Assert.True(other.ActiveSelf);
        Assert.True(other.Transform.Position.Z > 7.9f);
        Assert.True(collector.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_drum_kept_out_of_the_trigger_stays_in_play()
    {
        Collector(5f);
        var drum = Mover("drum", drum: true);
        // At z = 3 the drum's front is at 3.5, one unit short of the trigger.
        Slide([drum], 3f);
        Assert.True(drum.ActiveSelf);
    }
}
