/*
 * Checks what a player gets from passing an upgrade door: value times multiplier on one statistic,
 * whole guns from a gun-count door, and nothing from a blocked one. The inherited Player helper
 * supplies a player who already holds a gun, and the statistic tests read that gun's GunSettings.
 * Passing is mostly a direct call of PlayerTriggerEnter; one test moves the player and leaves the
 * trigger to physics. Where a test asks whether the door is gone, the host has stepped first.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class DoorPassTests : DoorTestBase
{
    /// <summary>
    /// Spread and bounce are plain fields on the settings, the others sit in property containers
    /// whose temporaryUpgrade is read. GunCount has no arm of its own, so callers must leave it
    /// out.
    /// </summary>
    private static float Statistic(GunSettings s, UpgradeType type) => type switch
    {
        UpgradeType.Spread => s.splash,
        UpgradeType.Bounce => s.bounceCount,
        _ => s.GetProperty(type)!.temporaryUpgrade,
    };

    [Theory]
    [InlineData(UpgradeType.FireRate)]
    [InlineData(UpgradeType.BulletDamage)]
    [InlineData(UpgradeType.BulletRange)]
    [InlineData(UpgradeType.BulletSpeed)]
    [InlineData(UpgradeType.Spread)]
    [InlineData(UpgradeType.Bounce)]
    public void Passing_raises_the_chosen_statistic_by_value_times_multiplier_and_no_other(UpgradeType type)
    {
        // Three units short of the door at the origin, so the gain comes from the explicit call
        // and not from a touch.
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        var before = new Dictionary<UpgradeType, float>();
        // Every statistic is recorded, not just the chosen one, so that a door raising a second
        // one is noticed.
        foreach (var t in Enum.GetValues<UpgradeType>()) if (t != UpgradeType.GunCount) before[t] = Statistic(settings, t);
        var door = LiveDoor(new DoorBuilder.DoorOptions { type = type, value = 3, multiplier = 2f });

        door.PlayerTriggerEnter(player);

        // 3 x 2 = 6 for the chosen type; the others must equal their old value exactly.
        foreach (var (t, old) in before)
            Assert.Equal(t == type ? old + 6f : old, Statistic(settings, t));
    }

    [Fact]
    public void A_gun_count_door_adds_whole_guns()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        int guns = player.CurrentCostume!.CurrentGunCount;
        // 3 x 0.5 = 1.5, of which only the whole gun counts: the fraction is dropped, not rounded
        // up to two.
        var door = LiveDoor(new DoorBuilder.DoorOptions { type = UpgradeType.GunCount, value = 3, multiplier = 0.5f });
        door.PlayerTriggerEnter(player);
        Host.Step();
        // CurrentCostume is read afresh after the step, so the test does not rely on the costume
        // object staying the same.
        Assert.Equal(guns + 1, player.CurrentCostume!.CurrentGunCount);
        Assert.Equal(guns + 1, player.WeaponHolders.Count);
    }

    [Fact]
    public void A_negative_value_lowers_the_statistic()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        var door = LiveDoor(new DoorBuilder.DoorOptions { type = UpgradeType.BulletDamage, value = 2, perHit = -1f });
        // Five hits of -1 take the value from 2 to -3, and passing applies it with its sign, so a
        // door can do harm.
        Hit(door, 5);
        door.PlayerTriggerEnter(player);
        Assert.Equal(-3f, settings.BulletDamageGunPropertyContainer.temporaryUpgrade);
    }

    [Fact]
    public void Running_through_the_door_collects_it_once_closes_its_extras_and_destroys_it()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        var door = LiveDoor(new DoorBuilder.DoorOptions { type = UpgradeType.BulletRange, value = 2 }, new Vector3(0f, 0f, 0f));
        var extra = new GameObject("sign");
        door.closeOnCollect.Add(extra);
        int entered = 0;
        door.OnPlayerEnter += () => entered++;
        Host.Step();
        // Baseline: the door is live and has been stepped, but the player is still away from it,
        // so nothing is collected yet.
        Assert.Equal(0f, settings.BulletRangeGunPropertyContainer.temporaryUpgrade);

        // One jump from z = -3 to just past the door. The extra steps keep the player there for
        // several frames, and the entry must still be counted once.
        player.Transform.Position = new Vector3(0f, 0f, 0.3f);
        Host.Step(3);

        Assert.Equal(1, entered);
        Assert.Equal(2f, settings.BulletRangeGunPropertyContainer.temporaryUpgrade);
        Assert.False(extra.ActiveSelf);
        Assert.False(door.IsAlive());
        // Gone and inert: a second call gives nothing more.
        door.PlayerTriggerEnter(player);
        Assert.Equal(2f, settings.BulletRangeGunPropertyContainer.temporaryUpgrade);
    }

    [Fact]
    public void Passing_a_blocked_door_destroys_it_and_gives_nothing()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        var door = LiveDoor(new DoorBuilder.DoorOptions { type = UpgradeType.FireRate, value = 5, obstacle = UpgradeDoorObstacleType.Wood, obstacleHealth = 3 });
        var extra = new GameObject("sign");
        door.closeOnCollect.Add(extra);
        // Two of three hits leave the obstacle standing when the player arrives.
        Hit(door, 2);
        door.PlayerTriggerEnter(player);
        Host.Step();
        Assert.Equal(0f, settings.FireRateGunPropertyContainer.temporaryUpgrade);
        // Closing the extras belongs to collecting, so the sign stays on here, while the door is
        // destroyed all the same.
        Assert.True(extra.ActiveSelf);
        Assert.False(door.IsAlive());
    }

    /// <summary>
    /// Marker that lets the test find the spawned effects by type.
    /// </summary>
    private sealed class Spark : Behaviour { }

    [Fact]
    public void Hit_and_pass_effects_spawn_beside_the_bullet_and_the_players_gyro()
    {
        var player = Player(new Vector3(0.5f, 0f, -3f));
        var template = DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions { value = 1 });
        var hitSpark = GameObject.CreateTemplate("hitSpark");
        hitSpark.AddComponent<Spark>();
        var energy = GameObject.CreateTemplate("energy");
        energy.AddComponent<Spark>();
        var passSpark = GameObject.CreateTemplate("passSpark");
        passSpark.AddComponent<Spark>();
        // The prefabs go onto the template before it is instantiated, so the live door carries
        // them from the start.
        template.bulletEnterParticlePrefab = hitSpark;
        template.energyParticlePrefab = energy;
        template.playerEnterParticlePrefab = passSpark;
        var door = EngineObject.Instantiate(template);
        var bullet = StillBullet();
        bullet.Transform.Position = new Vector3(1f, 1f, 4f);

        door.BulletTriggerEnter(bullet);
        door.PlayerTriggerEnter(player);

        var sparks = new List<Spark>();
        EngineObject.FindObjectsByType(sparks);
        // One bullet and one pass give three effects. The three templates carry a Spark as well,
        // so the count also relies on the search leaving templates out.
        Assert.Equal(3, sparks.Count);
        // Matched by the start of the name because an instantiated object's name gains a suffix
        // after the template's.
        Vector3 At(string name) => sparks.Find(x => x.Name.StartsWith(name, StringComparison.Ordinal))!.Transform.Position;
        // The bullet at (1, 1, 4) plus an offset of (0.25, 0, -1). Both bullet effects use it,
        // while the pass effect sits one unit off the gyro on each axis.
        Assert.Equal(new Vector3(1.25f, 1f, 3f), At("hitSpark"));
        Assert.Equal(new Vector3(1.25f, 1f, 3f), At("energy"));
        Assert.Equal(player.Gyro!.Position + Vector3.One, At("passSpark"));
    }
}
