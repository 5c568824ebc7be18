/*
 * Tests the cross hair that follows the point where a ray from the gun's muzzle hits a collider.
 * Each test places a main gun and a wall, creates the cross hair, steps once and then sends the
 * first touch, which gives the cross hair its muzzle target. Later steps move the sight and show
 * or hide its mark. The bonus start and the next level's pre-start take the target away again.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class CrossAirControllerTests : TapeGunTest
{
    /// <summary>
    /// The sight starts at (2, 5, 5), away from the tested hit points, so both a move and the lack
    /// of one can be seen. The object is activated last, when its fields are set.
    /// </summary>
    private CrossAirController Cross(Vector3 offset, int mask = -1)
    {
        var go = new GameObject("cross");
        go.SetActive(false);
        var cross = go.AddComponent<CrossAirController>();
        cross.followRoot = go.CreateChild("sight").Transform;
        cross.followRoot.Position = new Vector3(2f, 5f, 5f);
        cross.root = cross.followRoot.GameObject.CreateChild("mark").Transform;
        cross.offset = offset;
        cross.crossLayer = new LayerMask(mask);
        go.SetActive(true);
        return cross;
    }

    /// <summary>
    /// The z value is the centre of a wall one unit deep, so the face towards the gun is half a
    /// unit nearer: z = 10 puts it at 9.5.
    /// </summary>
    private static BoxCollider Wall(float z, int layer = 0)
    {
        var go = new GameObject("wall");
        go.Layer = layer;
        go.Transform.Position = new Vector3(0f, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 10f, 1f);
        return box;
    }

    [Fact]
    public void A_hit_shows_the_mark_snaps_height_and_depth_and_closes_in_sideways_by_the_fire_rate()
    {
        MainGun(shotsPerSecond: 2f); // its muzzle at the origin, facing +z
        Wall(10f);
        var cross = Cross(new Vector3(0.5f, 1f, -0.25f));
        Host.Step();
        Assert.Null(cross.MuzzleTarget);
        FirstTouch();
        Assert.Same(GunController.Instance!.MuzzlePointsList[0], cross.MuzzleTarget);
        Host.Step();

        // Hit at (0, 0, 9.5); t = 1 / 0.5 s × 0.02 s × 1.5 = 0.06.
        var p = cross.followRoot!.Position;
        // Sideways the sight covers only 6 % of the way from 2 to 0.5 and lands at 1.91, while
        // height and depth take their targets at once, the depth being 9.5 - 0.25 = 9.25.
        Assert.Equal(2f + (0.5f - 2f) * 0.06f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(9.25f, p.Z, 4);
        Assert.True(cross.root!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(19f, true)]    // face at 18.5: inside the 20 units
    [InlineData(21.4f, false)] // face at 20.9: out of reach
    public void The_ray_reaches_twenty_units(float wallZ, bool hits)
    {
        MainGun();
        Wall(wallZ);
        var cross = Cross(Vector3.Zero);
        Host.Step();
        FirstTouch();
        Host.Step();
        Assert.Equal(hits, cross.root!.GameObject.ActiveSelf);
        // On a miss the mark is hidden and the sight keeps its starting depth of 5.
        Assert.Equal(hits ? wallZ - 0.5f : 5f, cross.followRoot!.Position.Z, 4);
    }

    [Fact]
    public void Colliders_outside_the_cross_layer_are_not_seen()
    {
        MainGun();
        Wall(10f, layer: 3);
        // The mask has each layer's bit set except that of layer 3, where the wall is.
        var cross = Cross(Vector3.Zero, mask: ~(1 << 3));
        Host.Step();
        FirstTouch();
        Host.Step();
        Assert.False(cross.root!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Before_the_run_and_from_the_bonus_on_the_cross_hair_does_nothing()
    {
        MainGun();
        Wall(10f);
        var cross = Cross(Vector3.Zero);
        Host.Step(5);
        Assert.Equal(new Vector3(2f, 5f, 5f), cross.followRoot!.Position);

        FirstTouch();
        Host.Step();
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Assert.Null(cross.MuzzleTarget);
        Assert.False(cross.root!.GameObject.ActiveSelf);
        var held = cross.followRoot.Position;
        Host.Step(5);
        Assert.Equal(held, cross.followRoot.Position);

        // The target is already gone since the bonus start; the pre-start of the next level must
        // not bring it back.
        ReactiveMessageHelper.Publish(new Level.LevelPreStartedREvent());
        Assert.Null(cross.MuzzleTarget);
    }

    [Fact]
    public void The_cross_hair_follows_without_allocating()
    {
        MainGun();
        Wall(10f);
        Cross(Vector3.Zero);
        Host.Step();
        FirstTouch();
        // Work done only in the first frames falls before the measurement starts.
        Host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(20);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
