/*
 * Covers two things built around the single door: a pair of which the player can take only one,
 * and the ground strip that turns bullets over it into hits on the door. The pair is driven by
 * direct calls within one frame. The strip is checked first for its size and colliders, then for
 * the way from a collider to the door's value, once by a direct call and once by a flying bullet.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class DualDoorAndStripTests : DoorTestBase
{
    [Fact]
    public void Taking_one_door_of_a_pair_makes_the_other_inert_and_removes_the_pair()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        var pair = EngineObject.Instantiate(DoorBuilder.BuildDualDoor(
            new DoorBuilder.DoorOptions { type = UpgradeType.BulletDamage, value = 2 },
            new DoorBuilder.DoorOptions { type = UpgradeType.FireRate, value = 4 }));
        Host.Step();
        var left = pair.upgradeDoorLeft!;
        var right = pair.upgradeDoorRight!;
        // Raises the right door from 4 to 5. The 5 expected at the end shows that the three later
        // hits no longer counted.
        Hit(right, 1);
        Assert.True(pair.HasFirstShot);

        left.PlayerTriggerEnter(player);
        // No host step since the left door was taken, so the right one must be inert at once and
        // not just after the pair is destroyed.
        Hit(right, 3);
        right.PlayerTriggerEnter(player);
        Host.Step();

        Assert.Equal(2f, settings.BulletDamageGunPropertyContainer.temporaryUpgrade);
        Assert.Equal(0f, settings.FireRateGunPropertyContainer.temporaryUpgrade);
        Assert.Equal(5, right.CurrentDoorValue);
        Assert.False(pair.IsAlive());
    }

    [Theory]
    [InlineData(0, 1f, 0)]
    [InlineData(3, 3.9f, 4)]
    [InlineData(30, 30f, 31)]
    [InlineData(40, 30f, 41)]
    public void The_strip_grows_with_its_range_up_to_thirty(int range, float scale, int colliders)
    {
        var template = DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions { range = 1 });
        var strip = template.doorGroundRangeController!;
        strip.colliderRange = range;
        // The strip is rebuilt on the template and checked on the instance, so the colliders and
        // their list must survive instantiation.
        strip.SetColliders();
        var door = EngineObject.Instantiate(template);
        var live = door.doorGroundRangeController!;
        // Only the scale stops at 30; the colliders go on as range plus one, so range 40 gives
        // scale 30 and 41 colliders. Range 0 keeps scale 1 but has no collider.
        Assert.Equal(scale, live.detectorScaleRoot!.LocalScale.Z, 4);
        Assert.Equal(colliders, live.rangeColliderList.Count);
        Assert.Equal(colliders, live.colliderSpawnRoot!.ChildCount);
        var tiling = live.groundRenderer!.GetSharedMaterial(1)!.GetVector(DoorGroundRangeController.TilingShaderKey);
        // The texture repeat follows the scale, not the range: 3.9 gives -11.7.
        Assert.Equal(-3f * scale, tiling.Y, 4);
        // Neighbours lie one unit apart towards -z; range 0 has no pair to compare.
        if (colliders > 1)
            Assert.Equal(-1f, live.rangeColliderList[1].Transform.LocalPosition.Z - live.rangeColliderList[0].Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_bullet_on_the_strip_counts_like_a_hit_on_the_door()
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = 0, range = 5 });
        var strip = door.doorGroundRangeController!;
        strip.HitRangeCollider(strip.rangeColliderList[2], StillBullet());
        Assert.Equal(1, door.CurrentDoorValue);

        // And through the strip's own trigger: a bullet flying low over it.
        var bullet = FlyingBullet(new Vector3(0f, 0.15f, -10f));
        Host.RunFor(0.5f);
        // A single hit for the whole flight, even though the strip has several colliders in a row.
        Assert.Equal(2, door.CurrentDoorValue);
        Assert.False(bullet.IsFlying);
    }
}
