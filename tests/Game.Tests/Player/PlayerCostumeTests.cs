/*
 * Checks how a built player receives its costume and guns, and how in-run upgrades survive when a
 * changed gun count makes the costume build its guns again. BuiltPlayer turns a template into a
 * running player from one shared gun settings blueprint, and the tests then read guns, holders and
 * settings copies back through that player. Guns appear only if a GameManager exists before the
 * player is built, so tests that need them call WithGameManager first. The last two tests work on
 * a mount table alone, without a player.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class PlayerCostumeTests : PlayerTestBase
{
    /// <summary>
    /// Guns must work on copies of this object. Tests read it again at the end to show that neither
    /// upgrades nor the destruction of a copy reach it.
    /// </summary>
    private readonly GunSettings _blueprint = BlueprintWithBounce();

    public PlayerCostumeTests()
    {
        SimulatedInputSource.Install(Host.World);
        LoadingStateHandler.ChangeLoadingStatus(false);
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// A base of two bounces lets a test tell a base counted once (2 + 1 = 3) from one counted
    /// twice (2 + 3 = 5).
    /// </summary>
    private static GunSettings BlueprintWithBounce()
    {
        var settings = PlayerBuilder.DefaultGunSettings();
        settings.bounceCount = 2f;
        return settings;
    }

    private static void WithGameManager() => new GameObject("game").AddComponent<GameManager>();

    /// <summary>
    /// Instantiates the template and runs one frame, so the start-up work that builds the costume
    /// has happened before a test looks at the player.
    /// </summary>
    private PlayerManager BuiltPlayer()
    {
        var template = PlayerBuilder.Build(new PlayerBuilder.Options { gunSettings = _blueprint });
        var player = EngineObject.Instantiate(template);
        Host.Step();
        return player;
    }

    [Fact]
    public void The_costume_goes_under_the_model_and_hands_arms_ball_and_one_gun_to_the_player()
    {
        WithGameManager();
        var player = BuiltPlayer();
        var controller = player.GetComponent<PlayerCostumeController>()!;
        var costume = controller.CurrentCostumeObject!;
        Assert.Same(player.model, costume.Transform.Parent);
        Assert.Equal(Vector3.Zero, costume.Transform.LocalPosition);
        Assert.Same(costume, player.CurrentCostume);
        Assert.Same(player.leftArmParent, costume.leftArm!.Parent);
        Assert.Same(player.rightArmParent, costume.rightArm!.Parent);
        Assert.Same(costume.rotationTransform, player.unitManager!.unitLocomotion!.rotationTransform);

        var gun = Assert.Single(costume.GunControllers);
        Assert.NotSame(_blueprint, gun.GunSettings);
        Assert.NotNull(gun.GunSettings);
        var holder = Assert.Single(player.WeaponHolders);
        Assert.Same(gun, holder.GunController);
        // Built with firing stopped until the run starts.
        Assert.False(holder.CanFire());
        States.ChangeGameState(GameState.InGame);
        Assert.True(holder.CanFire());
    }

    /// <summary>
    /// The missing GameManager holds back only the guns. Both initialised flags still turn true, so
    /// an empty holder list does not mean that setup is unfinished.
    /// </summary>
    [Fact]
    public void Without_a_game_manager_the_costume_builds_no_guns()
    {
        var player = BuiltPlayer();
        Assert.Empty(player.CurrentCostume!.GunControllers);
        Assert.Empty(player.WeaponHolders);
        Assert.True(player.IsArmInitialized);
        Assert.True(player.IsWeaponInitialized);
    }

    [Fact]
    public void A_gun_count_rebuild_carries_the_in_run_upgrades_and_counts_the_base_once()
    {
        WithGameManager();
        var player = BuiltPlayer();
        States.ChangeGameState(GameState.InGame);
        player.UpgradeInGameValues(UpgradeType.FireRate, 2f);
        player.UpgradeInGameValues(UpgradeType.BulletDamage, 3f);
        player.UpgradeInGameValues(UpgradeType.BulletRange, 1f);
        player.UpgradeInGameValues(UpgradeType.BulletSpeed, 0.5f);
        player.UpgradeInGameValues(UpgradeType.Bounce, 1f);
        player.UpgradeInGameValues(UpgradeType.Spread, 2f);
        // Kept from before the rebuild, because the same lookups return the new objects
        // afterwards.
        var oldGun = player.CurrentCostume!.GunControllers[0];
        var oldSettings = oldGun.GunSettings!;
        var oldHolder = player.WeaponHolders[0];

        // The count starts at 1, so 1 + 1.7 = 2.7 gives two guns: the fraction is dropped, not
        // rounded up to 3.
        player.UpgradeInGameValues(UpgradeType.GunCount, 1.7f);
        Host.Step();

        var costume = player.CurrentCostume;
        Assert.Equal(2, costume.CurrentGunCount);
        Assert.Equal(2, costume.GunControllers.Count);
        Assert.Equal(2, player.WeaponHolders.Count);
        Assert.False(oldSettings.IsAlive());
        Assert.False(oldHolder.IsAlive());
        Assert.False(oldGun.IsAlive());
        foreach (var gun in costume.GunControllers)
        {
            var s = gun.GunSettings!;
            Assert.Equal(2f, s.FireRateGunPropertyContainer.temporaryUpgrade);
            Assert.Equal(3f, s.BulletDamageGunPropertyContainer.temporaryUpgrade);
            Assert.Equal(1f, s.BulletRangeGunPropertyContainer.temporaryUpgrade);
            Assert.Equal(0.5f, s.BulletSpeedGunPropertyContainer.temporaryUpgrade);
            // Blueprint 2 + one door, not the old total on top of the blueprint again.
            Assert.Equal(3f, s.bounceCount);
            // The spread upgrade lands in splash: blueprint 1 + 2 = 3.
            Assert.Equal(3f, s.splash);
        }
        Assert.Equal(2f, _blueprint.bounceCount);
        Assert.Equal(1f, _blueprint.splash);
        // Rebuilt during the run: the new guns may fire.
        Assert.All(player.WeaponHolders, h => Assert.True(h.CanFire()));
    }

    /// <summary>
    /// Bounce and gun count doors alternate, so the second rebuild has to carry a gain that already
    /// went through the first: 2 + 1 + 1 = 4 bounces on 1 + 1 + 1 = 3 guns. Splash stays at the
    /// blueprint's 1 because no spread door is taken.
    /// </summary>
    [Fact]
    public void Repeated_rebuilds_keep_the_bounce_and_spread_gained_so_far()
    {
        WithGameManager();
        var player = BuiltPlayer();
        player.UpgradeInGameValues(UpgradeType.Bounce, 1f);
        player.UpgradeInGameValues(UpgradeType.GunCount, 1f);
        player.UpgradeInGameValues(UpgradeType.Bounce, 1f);
        player.UpgradeInGameValues(UpgradeType.GunCount, 1f);
        Host.Step();
        Assert.Equal(3, player.CurrentCostume!.GunControllers.Count);
        Assert.All(player.CurrentCostume.GunControllers, g => Assert.Equal(4f, g.GunSettings!.bounceCount));
        Assert.All(player.CurrentCostume.GunControllers, g => Assert.Equal(1f, g.GunSettings!.splash));
    }

    [Fact]
    public void A_gun_count_beyond_the_mount_table_uses_the_last_mount_points()
    {
        WithGameManager();
        var player = BuiltPlayer();
        player.UpgradeInGameValues(UpgradeType.GunCount, 10f);
        // The count keeps the full 1 + 10 = 11 while the guns are limited by the mount points, so
        // CurrentGunCount can be larger than the length of the gun list.
        Assert.Equal(11, player.CurrentCostume!.CurrentGunCount);
        Assert.Equal(PlayerBuilder.MountedGunCounts, player.CurrentCostume.GunControllers.Count);
    }

    /// <summary>
    /// From one gun, -1 would lead to 0 and -3 to -2; both are held at 1. If the stored count went
    /// below that, the +1 door afterwards would not reach two guns.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(-3f)]
    public void A_door_that_lowers_the_gun_count_keeps_the_last_gun(float change)
    {
        WithGameManager();
        var player = BuiltPlayer();
        player.UpgradeInGameValues(UpgradeType.GunCount, change);
        Assert.Equal(1, player.CurrentCostume!.CurrentGunCount);
        Assert.Single(player.CurrentCostume.GunControllers);
        // Counted from the one gun left, not from below it.
        player.UpgradeInGameValues(UpgradeType.GunCount, 1f);
        Assert.Equal(2, player.CurrentCostume.GunControllers.Count);
    }

    /// <summary>
    /// The costume owns the settings copies, so they go when it is disabled, while the blueprint
    /// they came from has to stay alive.
    /// </summary>
    [Fact]
    public void Disabling_the_costume_destroys_its_settings_copies()
    {
        WithGameManager();
        var player = BuiltPlayer();
        var settings = player.CurrentCostume!.GunControllers[0].GunSettings!;
        player.CurrentCostume.GameObject.SetActive(false);
        Host.Step();
        Assert.False(settings.IsAlive());
        Assert.True(_blueprint.IsAlive());
    }

    /// <summary>
    /// Counts 1 to 3 have their own container. Both 7 and 0 have none and fall back to the last
    /// one, so a count of zero yields three points here, not an empty list.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    [InlineData(0, 3)]
    public void Mount_points_are_those_of_the_matching_gun_count_or_of_the_last_container(int gunCount, int expectedPoints)
    {
        var points = new GameObject("points").AddComponent<GunPointsController>();
        for (int count = 1; count <= 3; count++)
        {
            var container = new GunPointsContainer { GunCount = count };
            for (int i = 0; i < count; i++) container.PointTransformList.Add(points.GameObject.CreateChild($"p{count}{i}").Transform);
            points.gunPointsContainerList.Add(container);
        }
        var found = points.GetGunPoints(gunCount);
        Assert.Equal(expectedPoints, found.Count);
        // Containers are added in order of count, so the one with n points sits at index n - 1.
        // The very same list is expected, which means that a caller changing the result would
        // change the table.
        Assert.Same(points.gunPointsContainerList[expectedPoints - 1].PointTransformList, found);
    }

    /// <summary>
    /// With no last container to fall back on, the lookup still returns an empty list, so callers
    /// can loop over it without a null check.
    /// </summary>
    [Fact]
    public void An_empty_mount_table_gives_no_points()
    {
        var points = new GameObject("points").AddComponent<GunPointsController>();
        Assert.Empty(points.GetGunPoints(1));
    }
}
