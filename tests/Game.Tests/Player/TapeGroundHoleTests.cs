/*
 * Checks which hole a bullet opens in the tape ground and what that hole leaves behind. Ground
 * wires a tape ground to a catalog, Bullet makes a bullet with a given damage and a part of it
 * already spent, and the tests feed it to a bullet detector directly, so no physics is involved.
 * Holes then finds the result in the world. The catalog picks a template by level, and a hole that
 * is shot down opens the next level through the same catalog.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class TapeGroundHoleTests : TapeTest
{
    private static TapeGround Ground(HoleCatalog catalog)
    {
        var go = new GameObject("ground");
        // The object stays inactive until its fields are set, so code that runs on enabling
        // already finds the detector and the catalog.
        go.SetActive(false);
        var tape = go.AddComponent<TapeGround>();
        tape.bulletDetector = go.AddComponent<BulletDetector>();
        tape.holeCatalog = catalog;
        go.SetActive(true);
        return tape;
    }

    private static Bullet Bullet(float damage, float paid, Vector3 at)
    {
        var bullet = new GameObject("bullet").AddComponent<Bullet>();
        bullet.Transform.Position = at;
        bullet.Construct(damage, 10f, 0f, true, at.X, 0, 0f, false, 0, 0);
        // Set after Construct, so that setting up the bullet cannot overwrite it.
        bullet.DecreasedDamage = paid;
        return bullet;
    }

    private static List<VoxHole> Holes()
    {
        var list = new List<VoxHole>();
        EngineObject.FindObjectsByType(list);
        // A hole that was shot down can still be found while it waits to be destroyed, so it is
        // left out here.
        return list.FindAll(h => !h.IsMarkedForDestroy);
    }

    [Fact]
    public void The_default_catalog_has_a_small_hole_below_level_10_and_a_wide_tough_one_above_each_leading_back_to_it()
    {
        var catalog = HoleLooks.Catalog();
        var small = catalog.GetHolePrefab(1)!;
        var large = catalog.GetHolePrefab(11)!;
        // Level 10 is the first to use the large hole. Level 40 still gets it, so the highest
        // template also serves levels far above its own.
        for (int level = 0; level < 10; level++) Assert.Same(small, catalog.GetHolePrefab(level));
        Assert.Same(large, catalog.GetHolePrefab(10));
        Assert.Same(large, catalog.GetHolePrefab(40));
        Assert.NotSame(small, large);
        Assert.True(large.health > small.health);
        Assert.NotNull(catalog.GetSpecialPrefab(3));
        Assert.NotNull(catalog.GetSpecialPrefab(30));
        foreach (var hole in new[] { small, large, catalog.GetSpecialPrefab(3)!, catalog.GetSpecialPrefab(30)! })
        {
            Assert.True(hole.GameObject.IsTemplate);
            Assert.Same(catalog, hole.holeCatalog);
            Assert.NotNull(hole.bulletDetector);
            Assert.NotNull(hole.spawnRoot);
            Assert.True(hole.collectableCount > 0);
            Assert.NotEmpty(hole.handLevelCollectableCatalog!.GetCollectableList(hole.collectableCount)!);
        }
    }

    /// <summary>
    /// The level is the unspent damage rounded up: 1 - 0.8 = 0.2 gives 1, 5 - 1.8 = 3.2 gives 4,
    /// and 14 - 1 gives 13, which falls to the template for level 10 and above.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f, 1, "VoxHole0")]
    [InlineData(5f, 1.8f, 4, "VoxHole0")]
    [InlineData(14f, 1f, 13, "VoxHole10")]
    public void A_tape_ground_opens_a_default_hole_of_the_bullets_level_on_the_road_under_the_level(float damage, float paid, int level, string template)
    {
        var levelRoot = new GameObject("Level").AddComponent<Level>();
        var catalog = HoleLooks.Catalog();
        var tape = Ground(catalog);

        tape.bulletDetector!.TriggerBullet(Bullet(damage, paid, new Vector3(-1f, 1.2f, 7f)), null);

        var hole = Assert.Single(Holes());
        Assert.StartsWith(template, hole.Name);
        Assert.Equal(level, hole.HoleLevel);
        Assert.Equal(PlaneType.Tile, hole.PlaneType);
        Assert.Equal(catalog.GetHolePrefab(level)!.health, hole.CurrentHealth);
        // The hole keeps the bullet's x and z but drops to height 0.
        Assert.Equal(new Vector3(-1f, 0f, 7f), hole.Transform.Position);
        Assert.Same(levelRoot.Transform, hole.Transform.Parent);

        Host.RunFor(1.5f);
        var chips = new List<HandLevelCollectable>();
        EngineObject.FindObjectsByType(chips);
        Assert.Equal(hole.collectableCount, chips.Count);
        // The experience is split evenly, so the chips together are worth the hole's expValue.
        Assert.All(chips, c => Assert.Equal(hole.expValue / hole.collectableCount, c.IncrementValue, 4));
    }

    [Fact]
    public void Shooting_down_a_default_hole_opens_the_next_level_and_the_ground_keeps_its_health()
    {
        var catalog = HoleLooks.Catalog();
        var tape = Ground(catalog);
        tape.bulletDetector!.TriggerBullet(Bullet(2f, 0f, new Vector3(0f, 1f, 3f)), null);
        var hole = Assert.Single(Holes());
        Assert.Equal(2, hole.HoleLevel);

        // Damage equal to the remaining health is just enough to break the hole, and level 2 is
        // followed by level 3 at the same spot.
        hole.bulletDetector!.TriggerBullet(Bullet(hole.CurrentHealth, 0f, new Vector3(0f, 1f, 3f)), null);
        Host.Step();

        var next = Assert.Single(Holes());
        Assert.Equal(3, next.HoleLevel);
        Assert.Equal(new Vector3(0f, 0f, 3f), next.Transform.Position);
        Assert.Equal(10, tape.CurrentHealth);
    }
}
