/*
 * Checks two parts of collecting stacks: the conveyor that takes them away and the targets that
 * trigger the collecting. A conveyor listens for collected reels and drums, lets each hop to its
 * line for CarryDuration and then carries it as a child of the moving snapPoint. Collect targets
 * enter a registry under their instance id while enabled, and a drum that moves into one is
 * collected. The tests step the host once after building, so that the objects are running before
 * an event or a Collect call reaches them.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>The conveyor that carries collected stacks, and the collect targets drums are collected at.</summary>
public sealed class ConveyorAndCollectTargetTests : TapeTest
{
    /// <summary>
    /// Parent of the conveyors, reels and targets built here. The test framework creates a new
    /// instance of the class for each test, so no level is shared.
    /// </summary>
    private readonly GameObject _level;

    public ConveyorAndCollectTargetTests() => _level = new GameObject("level");

    private ConveyorController Conveyor(float speed = 16f, float x = -3.6f) =>
        EngineObject.Instantiate(ConveyorKind.BuildConveyor(GameObject.CreateTemplate("holder"), new Vector3(x, 0f, 40f), speed), _level.Transform);

    [Fact]
    public void The_snap_point_starts_from_the_road_start_with_the_level_and_runs_forward_at_its_speed()
    {
        var conveyor = Conveyor(speed: 16f);
        Host.Step();
        // Published only after the first step, when the conveyor is already listening; an event
        // sent earlier could be missed.
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        var snap = conveyor.snapPoint!;
        // The conveyor was built at z = 40, yet its snap point begins at z = 0. Only z is reset,
        // while x and the height stay those of the conveyor.
        Assert.Equal(0f, snap.Position.Z, 4);
        Assert.Equal(-3.6f, snap.Position.X, 4);
        Assert.Equal(ConveyorKind.DefaultHeight, snap.Position.Y, 4);
        Host.Step(50);
        // Fifty steps of 0.02 s make one second, so at speed 16 the point has moved 16 units.
        Assert.Equal(16f * 50 * 0.02f, snap.Position.Z, 2);
    }

    [Fact]
    public void A_collected_reel_hops_onto_the_conveyors_line_at_its_own_z_and_then_rides_along()
    {
        var conveyor = Conveyor();
        var reel = EngineObject.Instantiate(TapeStackBuilder.BuildReel(new TapeStackBuilder.ReelOptions { start = 3, max = 30 }), new Vector3(3f, 0f, 60f), Quaternion.Identity, _level.Transform);
        Host.Step();
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        reel.Collect();
        // The extra 0.04 s is two more steps, enough for the hop to be over and the reel to be
        // parented to the snap point.
        Host.RunFor(ConveyorController.CarryDuration + 0.04f);
        var snap = conveyor.snapPoint!;
        Assert.Same(snap, reel.Transform.Parent);
        // A reel's height above the line depends on its tape level, so the expected lift comes
        // from the same catalog the conveyor holds. A drum, tested below, rides at the line's own
        // height.
        float lift = conveyor.tapeModelCatalog!.GetScaleByLevel(reel.LastEvolvedTapeLevel);
        Assert.Equal(snap.Position.X, reel.Transform.Position.X, 3);
        Assert.Equal(snap.Position.Y + lift, reel.Transform.Position.Y, 3);
        // Its own z, plus the frames it has ridden since the hop ended.
        Assert.InRange(reel.Transform.Position.Z, 60f, 60f + 16f * 0.05f);
        Assert.Equal([reel.Transform], conveyor.Carried);

        float z = reel.Transform.Position.Z;
        // Twenty-five steps are half a second, so a reel that truly rides along gains 8 units of
        // z.
        Host.Step(25);
        Assert.Equal(z + 16f * 25 * 0.02f, reel.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_collected_drum_rides_the_conveyor_and_one_collected_empty_is_left_behind()
    {
        var conveyor = Conveyor();
        var full = TestDrums.Live(new TapeStackBuilder.DrumOptions { fakeBulletCount = 1 });
        // With no bullets in it, this drum is still collected but must not be picked up: it keeps
        // no parent and is absent from Carried.
        var empty = TestDrums.Live(new TapeStackBuilder.DrumOptions { fakeBulletCount = 0 });
        Host.Step();
        full.Collect();
        empty.Collect();
        Host.RunFor(ConveyorController.CarryDuration + 0.04f);
        Assert.Same(conveyor.snapPoint, full.Transform.Parent);
        Assert.Equal(conveyor.snapPoint!.Position.Y, full.Transform.Position.Y, 3);
        Assert.Null(empty.Transform.Parent);
        Assert.Equal([full.Transform], conveyor.Carried);
    }

    [Fact]
    public void A_collect_target_is_known_to_the_registry_only_while_enabled()
    {
        var target = TapeStackBuilder.BuildCollectTarget(_level, new Vector3(0f, 0f, 10f), 2f);
        Assert.Equal(target.GameObject.InstanceId, target.InstanceID);
        Assert.True(OrbelObjectHelper.TryToGetObj<CollectTarget>(target.InstanceID, out var found));
        Assert.Same(target, found);
        // Deactivating the object disables the target, which must take its id out of the registry;
        // reactivating has to enter the same id again.
        target.GameObject.SetActive(false);
        Assert.False(OrbelObjectHelper.TryToGetObj<CollectTarget>(target.InstanceID, out _));
        target.GameObject.SetActive(true);
        Assert.True(OrbelObjectHelper.TryToGetObj<CollectTarget>(target.InstanceID, out _));
    }

    [Fact]
    public void A_drum_that_meets_a_collect_target_is_collected_and_one_that_misses_it_is_not()
    {
        var drum = TestDrums.Live(new TapeStackBuilder.DrumOptions { fakeBulletCount = 1 });
        var other = TestDrums.Live(new TapeStackBuilder.DrumOptions { fakeBulletCount = 1 });
        // Each drum moves 30 × 0.3 = 9 units. This one goes from z = -100 to -91 and so passes the
        // target's z of -95, but six units to the side, which shows that x matters as well.
        other.Transform.Position = new Vector3(3f, 0f, -100f);
        TapeStackBuilder.BuildCollectTarget(_level, new Vector3(-3f, 0f, -95f), 2f);
        Host.Step();
        var drums = new[] { drum, other };
        for (int i = 0; i < 30; i++)
        {
            foreach (var d in drums) d.Transform.Position += new Vector3(0f, 0f, 0.3f);
            Host.Step();
            // The drum is moved sideways onto the target's line only after the first step, keeping
            // its z, so that it reaches the target by moving forward.
            if (i == 0) drum.Transform.Position = new Vector3(-3f, 0f, drum.Transform.Position.Z);
        }
        Assert.True(drum.IsCollected);
        Assert.False(other.IsCollected);
    }
}
