/*
 * Tests how gun statistics are worked out from upgrade levels. Each statistic has a container that
 * adds a base, a temporary and a permanent level and maps the sum through a curve onto a real
 * range; the settings route upgrades to these containers or to plain counts. The permanent part
 * can come from shop levels, read at Init and followed on later purchases. The remaining tests
 * cover the bounce angle bag and the catalogue, which picks models by year and hands out working
 * copies of settings.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class GunSettingsTests : WeaponsTest
{
    /// <summary>
    /// In the third row the levels add up to 5 of 10, so the value is 2 + 10 × 0.5 = 7. Sums
    /// outside the level range are clamped: 12 counts as 10 and gives 12, and -3 counts as 0 and
    /// gives 2.
    /// </summary>
    [Theory]
    // base, temporary, permanent -> real value on [2, 12] for levels [0, 10]
    [InlineData(0f, 0f, 0f, 2f)]
    [InlineData(5f, 0f, 0f, 7f)]
    [InlineData(2f, 2f, 1f, 7f)]
    [InlineData(0f, 10f, 0f, 12f)]
    [InlineData(4f, 4f, 4f, 12f)]
    [InlineData(0f, -3f, 0f, 2f)]
    public void The_real_value_follows_the_sum_of_the_three_level_parts_through_the_curve(float baseValue, float temporary, float permanent, float expected)
    {
        var c = Linear(UpgradeType.BulletDamage, 2f, 12f, baseValue);
        c.temporaryUpgrade = temporary;
        c.permanentUpgrade = permanent;
        c.UpdateRealValue();
        Assert.Equal(expected, c.RealValue, 4);
    }

    [Fact]
    public void The_curve_extremes_map_onto_the_real_range_whatever_the_curve_values()
    {
        // A curve from 0.5 down to -0.5: the level range runs from realMax to realMin.
        var c = Linear(UpgradeType.BulletSpeed, 0f, 20f);
        // Level 2.5 is a quarter of the range, where the curve stands at 0.25. Between its
        // extremes of -0.5 and 0.5 that is 0.75 of the way up, and 0.75 × 20 = 15.
        c.curve = AnimationCurve.Linear(0f, 0.5f, 1f, -0.5f);
        c.baseValue = 2.5f;
        c.UpdateRealValue();
        Assert.Equal(15f, c.RealValue, 3);
    }

    [Fact]
    public void A_precision_below_a_hundredth_freezes_the_stored_value()
    {
        var c = Linear(UpgradeType.BulletDamage, 2f, 12f);
        c.curvePrecision = 0.005f;
        // The value is written directly and lies outside the range of 2 to 12, so it can only
        // survive if no recalculation took place.
        c.RealValue = 42f;
        c.temporaryUpgrade = 5f;
        c.UpdateRealValue();
        Assert.Equal(42f, c.RealValue);
    }

    [Fact]
    public void A_flat_curve_stays_at_the_low_end_instead_of_an_undefined_value()
    {
        var c = Linear(UpgradeType.BulletDamage, 2f, 12f, 5f);
        // The curve's lowest and highest values are equal here, so scaling between them would
        // divide by zero. The result falls back to the bottom of the real range.
        c.curve = AnimationCurve.Constant(0f, 1f, 1f);
        c.UpdateRealValue();
        Assert.Equal(2f, c.RealValue);
    }

    [Fact]
    public void The_designer_tool_finds_the_base_level_of_a_typed_in_value()
    {
        var c = Linear(UpgradeType.BulletDamage, 2f, 12f);
        c.permanentUpgrade = 1f;
        c.RealValue = 7f;
        c.ValidateBaseValue();
        // Halfway is level 5, of which the shop already gives 1.
        Assert.Equal(4f, c.baseValue, 2);
        c.UpdateRealValue();
        Assert.Equal(7f, c.RealValue, 2);
        // A value above the range is first brought back to 12. That is level 10, and less the
        // permanent 1 it leaves a base of 9.
        c.RealValue = 40f;
        c.ValidateBaseValue();
        Assert.Equal(12f, c.RealValue);
        Assert.Equal(9f, c.baseValue, 2);
    }

    [Fact]
    public void Permanent_parts_replace_and_temporary_parts_add_up_and_reset()
    {
        var s = Settings(damage: 0f);
        s.ApplyPermanentUpgrade(3f, UpgradeType.BulletDamage);
        s.ApplyPermanentUpgrade(3f, UpgradeType.BulletDamage);
        s.ApplyTemporaryUpgrade(3f, UpgradeType.BulletDamage);
        s.ApplyTemporaryUpgrade(3f, UpgradeType.BulletDamage);
        Assert.Equal(3f, s.BulletDamageGunPropertyContainer.permanentUpgrade);
        Assert.Equal(6f, s.BulletDamageGunPropertyContainer.temporaryUpgrade);
        // With these settings one level is worth one unit, so 0 + 3 + 6 gives 9.
        Assert.Equal(9f, s.BulletDamage, 4);

        // Init clears what was gathered during a run and recalculates, leaving only the permanent
        // 3.
        s.Init();
        Assert.Equal(0f, s.BulletDamageGunPropertyContainer.temporaryUpgrade);
        Assert.Equal(3f, s.BulletDamage, 4);
    }

    [Fact]
    public void Each_statistic_type_reaches_its_own_container_and_fire_rate_is_seconds_between_shots()
    {
        var s = Settings(fireRate: 2f, damage: 0f, range: 0f, speed: 0f);
        s.ApplyTemporaryUpgrade(2f, UpgradeType.FireRate);
        s.ApplyTemporaryUpgrade(1f, UpgradeType.BulletDamage);
        s.ApplyTemporaryUpgrade(3f, UpgradeType.BulletRange);
        s.ApplyTemporaryUpgrade(4f, UpgradeType.BulletSpeed);
        // The container holds shots per second, 2 + 2 = 4, and the property returns the inverse,
        // 0.25 s.
        Assert.Equal(1f / 4f, s.FireRate, 4);
        Assert.Equal(1f, s.BulletDamage, 4);
        Assert.Equal(3f, s.BulletRange, 4);
        Assert.Equal(4f, s.BulletSpeed, 4);
        // These two types have no container, so callers of GetProperty must expect null. Spread is
        // kept as a count instead.
        Assert.Null(s.GetProperty(UpgradeType.Spread));
        Assert.Null(s.GetProperty(UpgradeType.GunCount));
    }

    [Fact]
    public void Spread_and_bounce_upgrades_add_to_their_counts_and_spread_notifies()
    {
        var s = Settings();
        int notified = 0;
        s.OnSplashUpgradeAction = () => notified++;
        s.ApplyTemporaryUpgrade(2f, UpgradeType.Spread);
        // Fractions are kept when stored and dropped only on reading: 1.5 + 1 = 2.5 is read as 2.
        // Rounding each upgrade down on its own would happen to give the same here.
        s.ApplyTemporaryUpgrade(1.5f, UpgradeType.Bounce);
        s.ApplyTemporaryUpgrade(1f, UpgradeType.Bounce);
        Assert.Equal(3, s.Splash);
        Assert.Equal(2, s.BounceCount);
        // The two bounce upgrades do not call the action, which leaves one call from the spread
        // upgrade.
        Assert.Equal(1, notified);
    }

    [Theory]
    [InlineData(25.7f, 20)]
    [InlineData(-3f, 0)]
    [InlineData(2.9f, 2)]
    public void Bounce_count_is_clamped_to_twenty_and_rounded_down(float stored, int expected)
    {
        var s = Settings();
        s.bounceCount = stored;
        Assert.Equal(expected, s.BounceCount);
    }

    [Fact]
    public void The_bounce_bag_yields_every_angle_once_in_every_round()
    {
        var s = Settings();
        s.bounceAngles.Clear();
        s.bounceAngles.AddRange([10f, 20f, 30f]);
        // Three draws use up the bag exactly, so each round starts with a refill. The draws are
        // sorted because their order within a round is not fixed.
        for (int round = 0; round < 4; round++)
        {
            var drawn = new List<float> { s.FetchRandomBounceAngle(), s.FetchRandomBounceAngle(), s.FetchRandomBounceAngle() };
            drawn.Sort();
            Assert.Equal([10f, 20f, 30f], drawn);
        }
    }

    [Fact]
    public void Shop_levels_feed_the_permanent_parts_of_fire_rate_and_range_and_follow_later_purchases()
    {
        var rate = new UpgradeData { UpgradeName = "FireRate", MaxLevel = 10, UpgradeLevel = 2 };
        var range = new UpgradeData { UpgradeName = "Range", MaxLevel = 10, UpgradeLevel = 4 };
        var shop = new GameObject("shop").AddComponent<UpgradeManager>();
        shop.upgradeList.AddRange([rate, range]);
        // The shop is set up before Init runs, since Init takes the current levels from it.
        shop.Construct();

        var s = Settings(fireRate: 1f, range: 10f);
        s.fireRateUpgradeData = rate;
        s.bulletRangeUpgradeData = range;
        // Init is called on a copy, so the shop's levels end up in the copy and not in the
        // settings asset it came from.
        var copy = EngineObject.Instantiate(s);
        copy.Init();
        Assert.Equal(2f, copy.FireRateGunPropertyContainer.permanentUpgrade);
        // The base of 10 plus the shop's 4 gives 14, and the purchase below raises the shop part
        // to 5 and the range to 15.
        Assert.Equal(14f, copy.BulletRange, 4);

        shop.GetUpgradeData("Range")!.Upgrade(false);
        Assert.Equal(15f, copy.BulletRange, 4);
        // A second initialisation does not follow the shop twice, and the original asset is untouched.
        copy.Init();
        shop.GetUpgradeData("FireRate")!.Upgrade(false);
        Assert.Equal(3f, copy.FireRateGunPropertyContainer.permanentUpgrade);
        Assert.Equal(0f, s.FireRateGunPropertyContainer.permanentUpgrade);

        EngineObject.Destroy(copy);
        // The step lets the destruction take effect. The purchase after it takes the shop to level
        // 6, while the destroyed copy stays at 5 because it no longer follows.
        Host.Step();
        shop.GetUpgradeData("Range")!.Upgrade(false);
        Assert.Equal(5f, copy.BulletRangeGunPropertyContainer.permanentUpgrade);
    }

    [Fact]
    public void Without_a_shop_the_permanent_parts_stay_zero()
    {
        var s = Settings();
        // The upgrade data is assigned, but no UpgradeManager has been created in this test to
        // supply a level.
        s.fireRateUpgradeData = new UpgradeData { UpgradeName = "FireRate" };
        s.Init();
        Assert.Equal(0f, s.FireRateGunPropertyContainer.permanentUpgrade);
    }

    [Fact]
    public void The_gun_catalogue_picks_the_last_model_of_the_year_or_the_first()
    {
        var c = new GunSettingsContainer();
        c.gunContainers.AddRange([new GunContainer { year = 2000 }, new GunContainer { year = 2010 }, new GunContainer { year = 2020 }]);
        // The newest model not later than the year wins: 2015 gives 2010, and an equal year
        // counts, so 2020 gives 2020. A year before the first model falls back to the first.
        Assert.Same(c.gunContainers[1], c.GetGunContainerByYear(2015));
        Assert.Same(c.gunContainers[2], c.GetGunContainerByYear(2020));
        Assert.Same(c.gunContainers[0], c.GetGunContainerByYear(1990));
        var blueprint = Settings();
        // The working copy is remembered for its blueprint, so asking twice gives the same object
        // and upgrades applied to it are not lost.
        var working = c.GetGunSetting(blueprint);
        Assert.NotSame(blueprint, working);
        Assert.Same(working, c.GetGunSetting(blueprint));
    }
}
