/*
 * Covers the shootable holes: choosing a template by level, losing health to bullets, opening a
 * successor and scattering collectables. Most tests build a template in code, instantiate it, call
 * Init and then hand bullets straight to the hole's detector, so no flight or collision is
 * involved; the last test lets a bullet really fly. Init must come before the bullets, since it
 * sets the health and starts listening to the detector. Destruction shows only after a Host step,
 * which is why several tests step before checking IsAlive.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class VoxHoleTests : TapeTest
{
    /// <summary>
    /// Without a catalog the hole has no successor to open. Tests that need one pass the same
    /// catalog that holds the templates, so that the successor can find it too.
    /// </summary>
    private static VoxHole Template(int health, string name = "hole", HoleCatalog? catalog = null)
    {
        var root = GameObject.CreateTemplate(name);
        var hole = root.AddComponent<VoxHole>();
        hole.health = health;
        hole.holeCatalog = catalog;
        var detectorGo = root.CreateChild("Detector");
        var box = detectorGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1f, 3f, 1f);
        // The centre is half the height, so the trigger reaches from the hole's base up to 3.
        box.center = new Vector3(0f, 1.5f, 0f);
        hole.bulletDetector = detectorGo.AddComponent<BulletDetector>();
        return hole;
    }

    /// <summary>
    /// With the default speed of 0 the bullet stays put, and the test delivers it through
    /// TriggerBullet.
    /// </summary>
    private static Bullet Bullet(float damage, Vector3 at, float speed = 0f)
    {
        var bullet = TestBullets.Live();
        bullet.Transform.Position = at;
        bullet.Construct(damage, 100f, speed, true, at.X, 0, 0f, false, 0, 0);
        return bullet;
    }

    private static List<T> All<T>() where T : EngineObject
    {
        var list = new List<T>();
        EngineObject.FindObjectsByType(list);
        // Objects already marked for destruction are still found until the next step, so they are
        // dropped here; otherwise a hole just shot down would be counted beside its successor.
        // Templates do not show up in the result.
        return list.FindAll(x => !x.IsMarkedForDestroy);
    }

    private static Level MakeLevel() => new GameObject("Level").AddComponent<Level>();

    /// <summary>
    /// A level with its own entry gets it, as 3 and 10 do. Others up to 10 fall back to entry 0, so
    /// 7 and even -4 give "zero", while 11 and 250 give "ten".
    /// </summary>
    [Theory]
    [InlineData(3, "three")]
    [InlineData(0, "zero")]
    [InlineData(7, "zero")]
    [InlineData(10, "ten")]
    [InlineData(11, "ten")]
    [InlineData(250, "ten")]
    [InlineData(-4, "zero")]
    public void A_level_without_its_own_template_takes_the_level_0_one_up_to_10_and_the_level_10_one_above(int level, string expected)
    {
        var catalog = new HoleCatalog();
        catalog.voxHolePrefabDict[0] = Template(1, "zero");
        catalog.voxHolePrefabDict[3] = Template(1, "three");
        catalog.voxHolePrefabDict[10] = Template(1, "ten");
        catalog.voxHoleSpecialPrefabDict[0] = Template(1, "zero");
        catalog.voxHoleSpecialPrefabDict[3] = Template(1, "three");
        catalog.voxHoleSpecialPrefabDict[10] = Template(1, "ten");

        Assert.Equal(expected, catalog.GetHolePrefab(level)!.Name);
        Assert.Equal(expected, catalog.GetSpecialPrefab(level)!.Name);
    }

    [Fact]
    public void A_catalog_without_the_fallback_templates_has_no_hole_and_the_two_maps_are_apart()
    {
        var catalog = new HoleCatalog();
        catalog.voxHolePrefabDict[10] = Template(1, "ten");
        // Level 4 needs entry 0, which is missing, so the result is null and not the entry for 10.
        // Level 12 does fall back to 10, but only in the map that holds it.
        Assert.Null(catalog.GetHolePrefab(4));
        Assert.Null(catalog.GetSpecialPrefab(12));
        Assert.Equal("ten", catalog.GetHolePrefab(12)!.Name);
    }

    /// <summary>
    /// Rounding up makes 2.5 cost 3 and leaves 7 of 10, and even 0.2 costs a full point and leaves
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(10, 2.5f, 0f, 7)]
    [InlineData(10, 1f, 0f, 9)]
    [InlineData(10, 0.2f, 0f, 9)]
    // The hole takes the bullet's whole damage, whatever the bullet already paid elsewhere.
    [InlineData(10, 5f, 4f, 5)]
    public void A_bullet_takes_its_damage_rounded_up_off_the_hole(int health, float damage, float paid, int left)
    {
        var hole = EngineObject.Instantiate(Template(health));
        hole.Init(PlaneType.Wood, 2);
        Assert.Equal(health, hole.CurrentHealth);
        Assert.Equal(2, hole.HoleLevel);
        Assert.Equal(PlaneType.Wood, hole.PlaneType);

        var bullet = Bullet(damage, new Vector3(0f, 1f, 0f));
        bullet.DecreasedDamage = paid;
        hole.bulletDetector!.TriggerBullet(bullet, null);

        Assert.Equal(left, hole.CurrentHealth);
        Host.Step();
        Assert.True(hole.IsAlive());
    }

    [Fact]
    public void A_hole_shot_down_gives_way_to_the_template_of_its_level_opened_one_level_higher_in_its_place()
    {
        var catalog = new HoleCatalog();
        catalog.voxHolePrefabDict[2] = Template(20, "two", catalog);
        catalog.voxHolePrefabDict[3] = Template(30, "three", catalog);
        var parent = new GameObject("parent").Transform;
        var hole = EngineObject.Instantiate(Template(3, "first", catalog), new Vector3(1f, 0f, 4f), Rotation.Euler(0f, 30f, 0f), parent);
        hole.Init(PlaneType.Stone, 2);

        // Health goes from 3 to 1 here, and the hole stays. The next bullet's 1.5 counts as 2,
        // which takes health below zero and brings the hole down.
        var bullet = Bullet(2f, new Vector3(1f, 1f, 4f));
        hole.bulletDetector!.TriggerBullet(bullet, null);
        Assert.Single(All<VoxHole>());
        bullet = Bullet(1.5f, new Vector3(1f, 1f, 4f));
        hole.bulletDetector.TriggerBullet(bullet, null);
        // A second bullet in the same frame must not open another one.
        hole.bulletDetector.TriggerBullet(Bullet(9f, new Vector3(1f, 1f, 4f)), null);

        var next = Assert.Single(All<VoxHole>());
        Assert.NotSame(hole, next);
        // Health 20 proves that the template was looked up with the old level 2, although the new
        // hole then carries level 3. The plane type becomes Tile and is not inherited from the
        // Stone hole.
        Assert.Equal(20, next.CurrentHealth);
        Assert.Equal(3, next.HoleLevel);
        Assert.Equal(PlaneType.Tile, next.PlaneType);
        Assert.Same(parent, next.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 4f), next.Transform.Position) < 1e-4f);
        // The absolute value matters because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0f, 30f, 0f), next.Transform.Rotation)) > 0.9999f);

        Host.Step();
        Assert.False(hole.IsAlive());
        // The new hole listens to its own detector.
        next.bulletDetector!.TriggerBullet(Bullet(4f, Vector3.Zero), null);
        Assert.Equal(16, next.CurrentHealth);
    }

    [Fact]
    public void A_hole_without_a_catalog_is_just_removed_when_shot_down()
    {
        var hole = EngineObject.Instantiate(Template(1));
        hole.Init(PlaneType.Tile, 1);
        hole.bulletDetector!.TriggerBullet(Bullet(1f, Vector3.Zero), null);
        Host.Step();
        Assert.False(hole.IsAlive());
        Assert.Empty(All<VoxHole>());
    }

    [Fact]
    public void Opening_a_hole_again_restores_its_health_without_hearing_bullets_twice()
    {
        var hole = EngineObject.Instantiate(Template(10));
        hole.Init(PlaneType.Tile, 1);
        hole.bulletDetector!.TriggerBullet(Bullet(3f, Vector3.Zero), null);
        // A second Init must not subscribe again: the next hit of 3 leaves 7, whereas a doubled
        // subscription would leave 4.
        hole.Init(PlaneType.Glass, 5);
        Assert.Equal(10, hole.CurrentHealth);
        hole.bulletDetector.TriggerBullet(Bullet(3f, Vector3.Zero), null);
        Assert.Equal(7, hole.CurrentHealth);
    }

    [Fact]
    public void A_new_hole_throws_its_collectables_out_one_every_50_ms_around_itself_each_with_its_share_of_experience()
    {
        // The level has to exist before the hole opens, since the collectables are parented to it.
        var level = MakeLevel();
        var chip = GameObject.CreateTemplate("chip").AddComponent<HandLevelCollectable>();
        chip.Transform.LocalRotation = Rotation.Euler(0f, 45f, 0f);
        var collectables = new HandLevelCollectableCatalog();
        // Key 1 matches the level given to Init below, which is how the hole finds this list.
        collectables.handCapacityCollectable[1] = new CollectableList { handLevelCollectables = { chip } };
        var template = Template(10);
        template.collectableCount = 4;
        template.distance = 1.5f;
        template.expValue = 10f;
        template.handLevelCollectableCatalog = collectables;
        template.spawnRoot = template.GameObject.CreateChild("SpawnRoot").Transform;
        template.spawnRoot.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var collected = new List<HandLevelCollectable>();
        ReactiveMessageHelper.OnEvent<HandLevelCollectable.HandLevelCollectableCollectedREvent>().Subscribe(e => collected.Add(e.Collectable));

        var hole = EngineObject.Instantiate(template, new Vector3(2f, 0f, 6f), Quaternion.Identity);
        hole.Init(PlaneType.Tile, 1);

        // The first at once, from the spawn node, under the level, with its template's rotation.
        var first = Assert.Single(All<HandLevelCollectable>());
        Assert.Same(level.Transform, first.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 6f), first.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0f, 45f, 0f), first.Transform.Rotation)) > 0.9999f);
        // One frame is shorter than the 50 ms spacing, so there is still one piece. The other
        // three are due at about 50, 100 and 150 ms, inside the 0.2 s that follows.
        Host.Step();
        Assert.Single(All<HandLevelCollectable>());
        Host.RunFor(0.2f);
        var chips = All<HandLevelCollectable>();
        Assert.Equal(4, chips.Count);
        // The experience of 10 is split evenly among 4 pieces, giving 2.5 each.
        Assert.All(chips, c => Assert.Equal(2.5f, c.IncrementValue));

        Host.RunFor(0.5f);
        foreach (var c in chips)
        {
            var p = c.Transform.Position;
            // Only the horizontal distance from the hole at (2, 6) is fixed, at the template's
            // distance of 1.5; the direction and the resting height vary.
            Assert.Equal(1.5f, MathF.Sqrt((p.X - 2f) * (p.X - 2f) + (p.Z - 6f) * (p.Z - 6f)), 3);
            Assert.InRange(p.Y, 0.05f - 1e-4f, 0.2f + 1e-4f);
        }
        Host.RunFor(0.5f);
        // Each piece must report its collection exactly once, so the list ends with as many
        // entries as there are pieces.
        Assert.Equal(4, collected.Count);
    }

    [Fact]
    public void The_scatter_is_the_same_for_the_same_seed()
    {
        List<Vector3> Run()
        {
            // Seeding inside Run gives both runs the same random sequence; seeding once outside
            // would let the second run continue where the first stopped.
            Rand.Seed(5);
            var collectables = new HandLevelCollectableCatalog();
            collectables.handCapacityCollectable[1] = new CollectableList { handLevelCollectables = { GameObject.CreateTemplate("chip").AddComponent<HandLevelCollectable>() } };
            var template = Template(10);
            template.collectableCount = 3;
            template.distance = 1f;
            template.handLevelCollectableCatalog = collectables;
            var hole = EngineObject.Instantiate(template);
            hole.Init(PlaneType.Tile, 1);
            Host.RunFor(1f);
            var points = All<HandLevelCollectable>().ConvertAll(c => c.Transform.Position);
            EngineObject.Destroy(hole.GameObject);
            // Left in place, these pieces would be found by the second run and spoil its count of
            // points. The step below completes the removal before returning.
            foreach (var c in All<HandLevelCollectable>()) EngineObject.Destroy(c.GameObject);
            Host.Step();
            return points;
        }

        var a = Run();
        var b = Run();
        Assert.Equal(3, a.Count);
        Assert.Equal(a, b);
        // Spread round the hole rather than stacked on one spot.
        Assert.True(Vector3.Distance(a[0], a[1]) > 0.01f || Vector3.Distance(a[1], a[2]) > 0.01f);
    }

    [Fact]
    public void A_hole_without_collectables_opens_quietly()
    {
        var template = Template(10);
        template.collectableCount = 5;
        // The catalog is empty, so a count of 5 has nothing to pick from; the hole must still open
        // with full health.
        template.handLevelCollectableCatalog = new HandLevelCollectableCatalog();
        var hole = EngineObject.Instantiate(template);
        hole.Init(PlaneType.Tile, 1);
        Host.RunFor(0.5f);
        Assert.Empty(All<HandLevelCollectable>());
        Assert.Equal(10, hole.CurrentHealth);
    }

    [Fact]
    public void A_flying_bullet_is_caught_by_the_holes_detector_and_spent_on_it()
    {
        var hole = EngineObject.Instantiate(HoleLooks.Catalog().GetHolePrefab(1)!, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        hole.Init(PlaneType.Tile, 1);
        var returned = new List<Bullet>();
        // At speed 10 the bullet can cover 10 units in the second that follows, well past the hole
        // 3 units ahead. Ending at 6 after 4 damage means the catalog's hole started with 10.
        var bullet = Bullet(4f, new Vector3(0f, 1f, 2f), speed: 10f);
        bullet.Initialize(returned.Add);

        Host.RunFor(1f);

        // The damage is taken once although the bullet passes into a trigger over several possible
        // frames, and the bullet goes back through its return callback a single time.
        Assert.Equal(6, hole.CurrentHealth);
        Assert.Single(returned);
    }
}
