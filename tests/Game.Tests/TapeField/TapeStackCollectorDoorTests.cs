/*
 * Follows collected drums through the collector door: the door draws them into its slots, and when
 * the runner passes it sends them on to the tape gun, where each arriving drum is destroyed and
 * replaced by a mini-gun of its level. Guns must come first so that there is a gun to send to;
 * Door and CollectedDrum then supply the two sides. Drums enter either by riding into the door or
 * by a direct TakeIn call. Both door events go into one list, which lets a test check their order.
 */
using System.Numerics;
using TapeRunner.Engine;
using TapeRunner.Game.Tests.Weapons;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The collector door between collected drums and the tape gun's mini-gun mounts.</summary>
public sealed class TapeStackCollectorDoorTests : TapeGunTest
{
    private readonly List<string> _events = new();

    public TapeStackCollectorDoorTests()
    {
        ReactiveMessageHelper.OnEvent<TapeStackCollectorDoor.TapeRevolverStackReachedPlayerFromCollectorREvent>().Subscribe(e => _events.Add("reached " + e.TapeStack.RevolverLevel));
        ReactiveMessageHelper.OnEvent<TapeStackCollectorDoor.TapeStackCollectorDoorTriggeredByPlayerREvent>().Subscribe(_ => _events.Add("passed"));
    }

    /// <summary>
    /// Four mini mounts leave room for three drums beside a mini-gun that is already there.
    /// </summary>
    private (GunController Gun, TapeWeaponController Tape) Guns()
    {
        var gun = MainGun();
        var tape = TapeGun(miniMounts: 4);
        gun.TapeWeaponController = tape;
        Host.Step();
        return (gun, tape);
    }

    private static TapeStackCollectorDoor Door(float z = 30f) =>
        EngineObject.Instantiate(TapeStackBuilder.BuildCollectorDoor(4), new Vector3(0f, 0f, z), Quaternion.Identity);

    /// <summary>
    /// The drum gets a roll and is collected before it is placed, since the door lets uncollected
    /// drums pass. Tests that call TakeIn themselves leave it at the origin, 30 units short of the
    /// door.
    /// </summary>
    private static TapeRevolverStack CollectedDrum(int revolverLevel, Vector3 at)
    {
        var drum = TestDrums.OfLevel(revolverLevel);
        drum.fakeBulletCount = 1;
        drum.CreateTape(1, 1, false);
        drum.Collect();
        drum.Transform.Position = at;
        return drum;
    }

    [Fact]
    public void A_collected_drum_riding_into_the_door_is_drawn_in_and_settles_in_the_next_slot()
    {
        Guns();
        var door = Door();
        // The first drum starts two units nearer and so claims the first slot. At 0.32 a step it
        // needs 32 steps to reach z = 30 and the second needs 38, both within the 60 steps below.
        var first = CollectedDrum(1, new Vector3(3.6f, 2.5f, 20f));
        var second = CollectedDrum(2, new Vector3(-3.6f, 2.5f, 18f));
        // Both ride towards the door at the conveyor's pace.
        for (int i = 0; i < 60; i++)
        {
            // A drum taken in gets a slot as its parent; from then on the test must stop pushing
            // it, or it would disturb the way into the slot.
            foreach (var d in new[] { first, second })
                if (d.Transform.Parent is null) d.Transform.Position += new Vector3(0f, 0f, 16f * 0.02f);
            Host.Step();
        }
        Host.RunFor(2f);
        Assert.Equal([first, second], door.CollectedTapeStackList);
        Assert.Same(door.stackRootList[0], first.Transform.Parent);
        Assert.Same(door.stackRootList[1], second.Transform.Parent);
        Assert.True(first.Transform.LocalPosition.Length() < 1e-3f);
        Assert.Equal(Vector3.One, Near(first.Transform.LocalScale));
    }

    [Fact]
    public void A_drum_not_yet_collected_passes_the_door()
    {
        Guns();
        var door = Door();
        var drum = TestDrums.OfLevel(1);
        // The drum waits half a unit from the door's own position, so being uncollected is what
        // keeps it out, not distance.
        drum.Transform.Position = new Vector3(0f, 2.5f, 29.5f);
        Host.RunFor(0.5f);
        Assert.Empty(door.CollectedTapeStackList);
        Assert.Null(drum.Transform.Parent);
    }

    [Fact]
    public void A_door_holding_three_drums_passed_while_the_gun_has_one_mini_gun_sends_them_to_mounts_1_2_3()
    {
        var (_, tape) = Guns();
        // This one takes mount 0, so the three drums should go to mounts 1 to 3.
        tape.SpawnMiniGun(TestDrums.OfLevel(0));
        var door = Door();
        var drums = new[] { CollectedDrum(1, default), CollectedDrum(2, default), CollectedDrum(3, default) };
        foreach (var d in drums) door.TakeIn(d);
        Host.RunFor(2f);

        var player = new GameObject("player").AddComponent<PlayerManager>();
        door.playerDetector!.TriggerEnter.Invoke(player);
        Assert.Equal(["passed"], _events);
        // The drums change parent within the trigger call itself, before a frame runs; "reached"
        // is raised only after their travel.
        for (int i = 0; i < 3; i++) Assert.Same(tape.TapeMiniGunSpawnRootList[i + 1], drums[i].Transform.Parent);
        // Passing again sends nothing more.
        door.playerDetector.TriggerEnter.Invoke(player);

        Host.RunFor(1f);
        Assert.Equal(["passed", "reached 1", "reached 2", "reached 3"], _events);
        Assert.All(drums, d => Assert.True(d.IsDestroyed));
        Assert.Equal(4, tape.SpawnedTapeGunCount);
        for (int i = 1; i < 4; i++)
        {
            Assert.Same(tape.TapeMiniGunSpawnRootList[i], tape.SpawnedMiniGunList[i].Transform.Parent);
            // Drum levels were chosen to equal the mount numbers, so a swapped pair would show up
            // here.
            Assert.Equal(i, tape.SpawnedMiniGunList[i].GunLevel);
        }
        Assert.Equal(3, door.SentCount);
    }

    [Fact]
    public void Drums_still_coming_in_when_the_runner_passes_go_to_the_gun_too_and_a_destroyed_one_is_skipped()
    {
        var (_, tape) = Guns();
        var door = Door();
        var held = CollectedDrum(1, default);
        var gone = CollectedDrum(2, default);
        var coming = CollectedDrum(3, default);
        door.TakeIn(held);
        door.TakeIn(gone);
        Host.RunFor(2f);
        // Only one step runs between this call and the runner's passing, so the drum is still on
        // its way to its slot, unlike the other two, which had two seconds.
        door.TakeIn(coming);
        EngineObject.Destroy(gone.GameObject);
        Host.Step();

        door.playerDetector!.TriggerEnter.Invoke(new GameObject("player").AddComponent<PlayerManager>());
        Host.RunFor(1f);
        Assert.Equal(["passed", "reached 1", "reached 3"], _events);
        Assert.Equal(2, tape.SpawnedTapeGunCount);
        // The destroyed drum leaves no gap: level 3 takes the second place, right after level 1.
        Assert.Equal(3, tape.SpawnedMiniGunList[1].GunLevel);
    }

    [Fact]
    public void Drums_after_the_runner_passed_are_not_taken_in()
    {
        Guns();
        var door = Door();
        door.playerDetector!.TriggerEnter.Invoke(new GameObject("player").AddComponent<PlayerManager>());
        var late = CollectedDrum(1, default);
        door.TakeIn(late);
        Assert.Empty(door.CollectedTapeStackList);
        Host.RunFor(1f);
        // Drums that reach the gun are destroyed, so one still alive after a second was not sent
        // on.
        Assert.False(late.IsDestroyed);
    }
}
