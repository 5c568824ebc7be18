/*
 * Checks how an AdjusterTarget ties the z of its snap node to a hit root, for how long, and when
 * it refuses to. Target builds a live target with a separate snap node. Two tests call SetFollow
 * directly, while the last lets the trigger boxes of an Adjuster and a target overlap. The snap
 * node moves only as the host runs, so each test steps it before reading the position.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class AdjusterTests : RoadTestBase
{
    // A target whose snap node hangs under its own parent, as a stack's roll does.
    private static AdjusterTarget Target(float extra = 0f, bool withMover = false)
    {
        var template = GameObject.CreateTemplate("rollRoot");
        var snapTemplate = template.CreateChild("snap");
        // The x and y of this offset are what following must leave alone; only z is taken from the
        // hit root.
        snapTemplate.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        // A mover made live with its way point starts at once.
        if (withMover) snapTemplate.AddComponent<Mover>().Vectors.Add(new Vector3(0f, 0f, 1f));
        var snap = EngineObject.Instantiate(template).Transform.Find("snap")!.GameObject;
        var target = new GameObject("target").AddComponent<AdjusterTarget>();
        target.snapTarget = snap.Transform;
        target.additionalDuration = extra;
        // Awake again now that the snap target is set.
        return EngineObject.Instantiate(target);
    }

    [Fact]
    public void A_caught_target_keeps_the_z_of_the_hit_root_for_two_shot_cycles_and_the_extra_time()
    {
        Player(new Vector3(0f, 0f, -20f));
        // The follow lasts 2 × cycle + 0.5 s. With a cycle of 0.5 s that is 1.5 s: the check after
        // about 1.3 s still sees it following, the one after about 1.7 s sees it released.
        float cycle = GunController.Instance!.GunSettings!.FireRate;
        // With a cycle near zero the waits below could not show that the shot cycles count at all.
        Assert.InRange(cycle, 0.05f, 2f);
        var target = Target(extra: 0.5f);
        var snap = target.SnapTarget!;
        var parent = snap.Parent;
        var hitRoot = new GameObject("hitRoot").Transform;
        hitRoot.Position = new Vector3(0f, 0f, 5f);

        target.SetFollow(hitRoot);
        Host.Step();
        Assert.Equal(new Vector3(1f, 2f, 5f), snap.Position);
        hitRoot.Position = new Vector3(0f, 0f, 7f);
        Host.RunFor(2f * cycle + 0.3f);
        Assert.Equal(7f, snap.Position.Z, 3);

        Host.RunFor(0.4f);
        hitRoot.Position = new Vector3(0f, 0f, 9f);
        Host.Step(2);
        // The hit root is at 9 by now, but the snap node stays at 7, where the follow ended.
        Assert.Equal(7f, snap.Position.Z, 3);
        Assert.Same(parent, snap.Parent);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_ignored_target_or_one_whose_mover_has_started_stays_where_it_is(bool ignore, bool moving)
    {
        var target = Target(withMover: moving);
        target.Ignore = ignore;
        // Gives the mover time to start before SetFollow, which is the case under test; without a
        // mover the wait changes nothing.
        Host.Step(2);
        var hitRoot = new GameObject("hitRoot").Transform;
        hitRoot.Position = new Vector3(0f, 0f, 5f);
        target.SetFollow(hitRoot);
        Host.Step(3);
        // Nowhere near the hit root: left to itself (and its own mover).
        Assert.InRange(target.SnapTarget!.Position.Z, 0f, 1f);
    }

    [Fact]
    public void The_adjuster_catches_a_target_that_enters_it_once()
    {
        var adjuster = new GameObject("adjuster");
        var box = adjuster.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        var hitRoot = adjuster.CreateChild("hitRoot").Transform;
        hitRoot.Position = new Vector3(0f, 0f, 3f);
        adjuster.AddComponent<Adjuster>().hitRoot = hitRoot;

        var target = Target();
        target.GameObject.AddComponent<Rigidbody>().isKinematic = true;
        target.GameObject.AddComponent<BoxCollider>().isTrigger = true;
        target.Transform.Position = new Vector3(0f, 0f, 0f);
        // Fetched before stepping, because the catch destroys the target. The snap node hangs
        // under another parent and lives on.
        var snap = target.SnapTarget!;
        Host.Step(3);

        Assert.Equal(3f, snap.Position.Z, 3);
        // Being gone after the catch, the target cannot enter a second time.
        Assert.False(target.IsAlive());
    }
}
