/*
 * Tests a door whose row of stars is lit one after another by bullet hits, and whose lit stars
 * raise one gun statistic when the runner passes. StarDoor builds a template from a row size and
 * per-star values, then instantiates it, so the asserts work on a live copy. Most cases then go
 * through HitAndSettle, which delivers a hit and runs the host until the bar has stopped moving.
 * Calling BulletTriggerEnter directly, with only a few frames run, is how the cases about a moving
 * bar catch it part way. Passing, the end of the run and switching the door off are covered after
 * that.
 */
using System.Numerics;
using TapeRunner.Engine;
using static TapeRunner.Game.Interactables.StarDoorBuilder;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class StarUpgradeDoorTests : DoorTestBase
{
    /// <summary>
    /// The two lists are filled independently and may differ in length, which the test of a refused
    /// row relies on: two fill limits beside three upgrade values.
    /// </summary>
    private static StarValueCatalogue Values(float[] fill, float[] value)
    {
        var values = new StarValueCatalogue { Name = "test" };
        values.FillValueLimit.AddRange(fill);
        values.UpgradeValue.AddRange(value);
        return values;
    }

    /// <summary>
    /// Adds one row per size in the order given. The order matters, because the catalogue falls
    /// back to the last row added.
    /// </summary>
    private static DoorStarGroupCatalogue Groups(params int[] sizes)
    {
        var groups = new DoorStarGroupCatalogue();
        foreach (int size in sizes) groups.doorStarGroupList.Add(BuildStarGroup(size));
        return groups;
    }

    /// <summary>
    /// The number of fill limits also sets the row size, so three limits give a row of three stars.
    /// The value array needs the same length, or the row cannot be set up from it.
    /// </summary>
    private static StarUpgradeDoor StarDoor(float[] fill, float[] value, BulletHitType hitType = BulletHitType.HitCount,
        int? filled = null, UpgradeType type = UpgradeType.FireRate, Vector3 at = default)
    {
        var template = BuildDoor(new StarDoorOptions
        {
            type = type,
            hitType = hitType,
            filled = filled,
            groups = Groups(fill.Length),
            values = Values(fill, value),
        });
        var door = EngineObject.Instantiate(template);
        door.Transform.Position = at;
        return door;
    }

    // One hit, then long enough for the bar's tween to get where the hit sends it.
    private void HitAndSettle(StarUpgradeDoor door, Bullet bullet, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            door.BulletTriggerEnter(bullet);
            // The wait follows each hit, not the whole batch, so the next hit meets a bar at rest.
            // The extra 0.05 seconds carries the host past the tween's last frame.
            Host.RunFor(StarUpgradeDoor.FillSeconds + 0.05f);
        }
    }

    /// <summary>
    /// One flag per star in row order, so a single comparison checks both how many stars are lit
    /// and which ones.
    /// </summary>
    private static bool[] Lit(StarUpgradeDoor door) => door.CurrentDoorStarGroup!.doorStarList.Select(s => s.IsFilled).ToArray();

    public static TheoryData<BulletHitType, float, int, int> Fills => new()
    {
        // hit type, fill limit, bullet damage, the hit that lights the star
        { BulletHitType.HitCount, 5f, 1, 5 },
        // Damage 2 of 5: the third hit brings the bar to 1.2 and the extra 0.2 is dropped.
        { BulletHitType.BulletDamage, 5f, 2, 3 },
        // Counted by hits, the damage does not matter.
        { BulletHitType.HitCount, 5f, 4, 5 },
        // Twelve steps of 1/12 add up to a hair under 1 in floats: the twelfth hit still lights the star.
        { BulletHitType.HitCount, 12f, 1, 12 },
        // A hit fills at most one star: more damage than the limit is not carried over.
        { BulletHitType.BulletDamage, 5f, 9, 1 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Each_hit_fills_its_share_and_the_hit_that_reaches_the_limit_lights_the_star(BulletHitType hitType, float limit, int damage, int lightingHit)
    {
        // The second limit of 100 keeps the next star far from lit, so any surplus carried over
        // would show as a small fill: damage 9 against a limit of 5 leaves 4, or 0.04 of the next
        // bar.
        var door = StarDoor([limit, 100f], [2f, 3f], hitType);
        var bullet = StillBullet(damage);

        // Stops one hit short of lighting. When the first hit already lights the star this makes
        // no hits at all and the bar is still empty, which is why the range check below is
        // conditional.
        HitAndSettle(door, bullet, lightingHit - 1);
        Assert.Equal(0, door.FilledStarCount);
        // The bar here is at 4/5, 2 x 2/5 = 0.8 or 11/12, so it must be visibly filled yet not
        // full.
        if (lightingHit > 1) Assert.InRange(door.FillAmount, 0.05f, 0.999f);

        HitAndSettle(door, bullet);
        Assert.Equal([true, false], Lit(door));
        Assert.Equal(2f, door.TotalStarUpgradeValue);
        // The bar starts again from empty for the next star.
        Assert.Equal(0f, door.FillAmount);
        Assert.Equal(0f, door.fillImage!.FillAmount);
        Assert.Same(door.CurrentDoorStarGroup!.doorStarList[1], door.CurrentDoorStarGroup.CurrentDoorStar);
    }

    [Fact]
    public void The_bar_fills_over_a_quarter_second_and_hits_within_it_add_up()
    {
        // With a limit of 4 each hit is worth a quarter of the bar.
        var door = StarDoor([4f, 100f], [1f, 1f]);
        var bullet = StillBullet();
        door.BulletTriggerEnter(bullet);
        Host.Step(3);
        // Three frames are less than the tween needs, so the bar has left 0 but not reached the
        // 0.25 that one hit is worth.
        Assert.InRange(door.FillAmount, 0.01f, 0.24f);
        // These hits land while the first is still being shown. They must add to the amount the
        // bar is heading for, giving 3 x 0.25 = 0.75; adding to the amount shown at that moment
        // would end lower.
        door.BulletTriggerEnter(bullet);
        door.BulletTriggerEnter(bullet);
        Host.RunFor(0.3f);
        Assert.Equal(0.75f, door.FillAmount, 4);
        Assert.Equal(0, door.FilledStarCount);
    }

    [Fact]
    public void Stars_light_in_order_and_the_title_shows_the_next_star_then_the_lit_total()
    {
        // The limits need 1, 2 and 3 hits in turn, and the lit total goes 3, 4.5, 8.5. The
        // fractions show that the title rounds down while TotalStarUpgradeValue keeps the exact
        // sum.
        var door = StarDoor([1f, 2f, 3f], [3f, 1.5f, 4f]);
        var activated = new List<DoorStar>();
        door.OnStarActivated.AddListener(activated.Add);
        var stars = door.CurrentDoorStarGroup!.doorStarList;
        var bullet = StillBullet();

        // Before any star: what lighting the first would give.
        Assert.Equal("+3 Fire Rate", door.doorTitleText!.Value);
        HitAndSettle(door, bullet);
        Assert.Equal([true, false, false], Lit(door));
        // Same text, different source: it is now the lit total of 3. Adding the next star as well
        // would make 4.5 and show +4.
        Assert.Equal("+3 Fire Rate", door.doorTitleText.Value);
        HitAndSettle(door, bullet, 2);
        Assert.Equal([true, true, false], Lit(door));
        // 4.5 lit: the title shows the whole part.
        Assert.Equal("+4 Fire Rate", door.doorTitleText.Value);
        HitAndSettle(door, bullet, 3);
        Assert.Equal("+8 Fire Rate", door.doorTitleText.Value);
        // The event fires once per star, with the stars in row order.
        Assert.Equal(stars, activated);
        Assert.Equal(8.5f, door.TotalStarUpgradeValue);
        // The last star stays current; a full door shows a full bar.
        Assert.Same(stars[2], door.CurrentDoorStarGroup.CurrentDoorStar);
        Assert.Equal(1f, door.FillAmount);
        Assert.Equal(DoorStar.ActivateStateName, stars[0].animator!.GetCurrentStateName());
    }

    [Fact]
    public void A_lit_star_pops_its_gold_star_out_of_the_mould()
    {
        var door = StarDoor([1f, 5f], [1f, 1f]);
        var stars = door.CurrentDoorStarGroup!.doorStarList;
        Assert.Same(door.starMoldMaterial, stars[0].moldRenderer!.SharedMaterial);
        HitAndSettle(door, StillBullet());
        // The bar has settled, but the star's own animation starts when it lights and needs this
        // further time to grow the gold star.
        Host.RunFor(0.5f);
        Assert.True(stars[0].Transform.Find(StarFillName)!.LocalScale.X > 0.5f);
        // The unlit star's fill stays at zero scale, so nothing of it is visible in the mould.
        Assert.Equal(Vector3.Zero, stars[1].Transform.Find(StarFillName)!.LocalScale);
    }

    [Fact]
    public void Hits_after_the_last_star_change_nothing_and_play_nothing()
    {
        // A single star with a limit of 1 makes the first hit fill the whole door.
        var door = StarDoor([1f], [2f]);
        var spark = door.GameObject.CreateChild("spark").AddComponent<ParticleSystem>();
        // Without this the effect could start by itself, and IsPlaying would no longer prove that
        // the hit started it.
        spark.playOnAwake = false;
        spark.loop = false;
        door.bulletEnterParticle = spark;
        var bullet = StillBullet();
        bullet.Transform.Position = new Vector3(0.5f, 1f, -0.2f);

        HitAndSettle(door, bullet);
        Assert.True(spark.IsPlaying);
        // The effect is moved to where the bullet struck, so the bullet was given a position away
        // from the door's origin.
        Assert.Equal(bullet.Transform.Position, spark.Transform.Position);
        // Stopped and cleared, so that an effect playing after the next hits could only have been
        // started by them.
        spark.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);

        HitAndSettle(door, bullet, 4);
        Assert.False(spark.IsPlaying);
        Assert.Equal(1, door.FilledStarCount);
        Assert.Equal(2f, door.TotalStarUpgradeValue);
        Assert.Equal(1f, door.FillAmount);
        Assert.Equal("+2 Fire Rate", door.doorTitleText!.Value);
    }

    /// <summary>
    /// With values 2, 3 and 4 the starting title is the lit total plus the next star: two lit give
    /// 2 + 3 + 4 = 9, none give 0 + 2. A count above the row's length, such as 7, lights the three
    /// stars there are.
    /// </summary>
    public static TheoryData<int, bool[], float, string> Overrides => new()
    {
        // stars lit from the start, which are lit, their total, the title
        { 2, [true, true, false], 5f, "+9 Fire Rate" },
        { 0, [false, false, false], 0f, "+2 Fire Rate" },
        // All lit: there is no next star to add, the title is the total.
        { 3, [true, true, true], 9f, "+9 Fire Rate" },
        { 7, [true, true, true], 9f, "+9 Fire Rate" },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Stars_lit_from_the_start_count_and_the_title_goes_on_from_them(int filled, bool[] lit, float total, string title)
    {
        var door = StarDoor([5f, 8f, 12f], [2f, 3f, 4f], filled: filled);
        Assert.Equal(lit, Lit(door));
        Assert.Equal(lit.Count(l => l), door.FilledStarCount);
        Assert.Equal(total, door.TotalStarUpgradeValue);
        Assert.Equal(title, door.doorTitleText!.Value);
    }

    [Fact]
    public void Without_a_row_of_the_asked_size_the_catalogue_gives_its_last_row()
    {
        var groups = Groups(2, 3);
        Assert.Same(groups.doorStarGroupList[0], groups.GetStarGroup(2));
        // Size 1 is closer to the row of 2 but still gets the row of 3, so the fallback goes by
        // position in the list and not by nearest size.
        Assert.Same(groups.doorStarGroupList[1], groups.GetStarGroup(1));
        Assert.Same(groups.doorStarGroupList[1], groups.GetStarGroup(5));
        // With no rows at all there is nothing to fall back on, and the result is null.
        Assert.Null(new DoorStarGroupCatalogue().GetStarGroup(1));

        // A door asks for one star by default, so this one gets three.
        var door = EngineObject.Instantiate(BuildDoor(new StarDoorOptions { groups = groups, values = Values([1f, 1f, 1f], [1f, 2f, 3f]) }));
        // Three values were supplied because the fallback row has three stars; Init would refuse a
        // shorter list.
        Assert.Equal(3, door.StarCount);
        Assert.Equal([1f, 2f, 3f], door.CurrentDoorStarGroup!.doorStarList.Select(s => s.UpgradeValue));
        Assert.Same(door.starGroupParent, door.CurrentDoorStarGroup.Transform.Parent);
    }

    [Fact]
    public void A_row_longer_than_its_values_is_refused_by_name()
    {
        var group = EngineObject.Instantiate(BuildStarGroup(3));
        // Three upgrade values would be enough for the row, but only two fill limits exist. The
        // message counts those 2, since a star needs an entry in both lists.
        var error = Assert.Throws<InvalidOperationException>(() => group.Init(Values([5f, 8f], [2f, 3f, 4f]), null));
        Assert.Contains("\"test\" have 2 entries for a row of 3 stars", error.Message);
    }

    [Fact]
    public void Lighting_a_star_twice_counts_it_once()
    {
        var door = StarDoor([5f, 8f], [2f, 3f], filled: 1);
        // Calls the star directly, without a hit, on one that was lit from the start. A second
        // count would give 2 stars and a total of 4, and could move the current star on.
        door.CurrentDoorStarGroup!.doorStarList[0].ActivateStar();
        Assert.Equal((1, 2f), (door.FilledStarCount, door.TotalStarUpgradeValue));
        Assert.Same(door.CurrentDoorStarGroup.doorStarList[1], door.CurrentDoorStarGroup.CurrentDoorStar);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 2f)]
    [InlineData(3, 9f)]
    public void Passing_raises_the_statistic_by_the_lit_stars_once_and_destroys_the_door(int filled, float raised)
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        // The rise is checked against the value read before the door is entered, so the test does
        // not depend on what the gun starts with.
        float before = settings.FireRateGunPropertyContainer.temporaryUpgrade;
        float range = settings.BulletRangeGunPropertyContainer.temporaryUpgrade;
        var door = StarDoor([5f, 8f, 12f], [2f, 3f, 4f], filled: filled);
        var spark = door.GameObject.CreateChild("spark").AddComponent<ParticleSystem>();
        spark.playOnAwake = false;
        door.playerEnterParticle = spark;

        door.PlayerTriggerEnter(player);
        // A second entry before the frame has run must not pay again: with three stars lit the
        // rise stays 9, not 18.
        door.PlayerTriggerEnter(player);
        Host.Step();

        Assert.Equal(before + raised, settings.FireRateGunPropertyContainer.temporaryUpgrade);
        // A fire rate door must leave the other statistics as they were; range stands for them
        // here.
        Assert.Equal(range, settings.BulletRangeGunPropertyContainer.temporaryUpgrade);
        Assert.False(door.IsAlive());
        // A door with a lit star sends its effect along with the runner; an unlit one plays none.
        Assert.Equal(filled > 0, spark.IsAlive() && spark.IsPlaying);
        if (filled > 0) Assert.Same(player.Gyro, spark.Transform.Parent);
    }

    [Fact]
    public void The_runner_running_through_the_door_takes_its_stars()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var settings = player.WeaponHolders[0].GunController!.GunSettings!;
        var door = StarDoor([5f, 8f], [2f, 3f], filled: 1, type: UpgradeType.BulletRange);
        float before = settings.BulletRangeGunPropertyContainer.temporaryUpgrade;
        // Puts the runner onto the door at the origin and lets the host find the contact, instead
        // of calling PlayerTriggerEnter as the test above does.
        player.Transform.Position = new Vector3(0f, 0f, 0.3f);
        Host.Step(3);
        Assert.Equal(before + 2f, settings.BulletRangeGunPropertyContainer.temporaryUpgrade);
        Assert.False(door.IsAlive());
    }

    [Fact]
    public void A_bullet_flying_into_the_door_fills_it_and_the_first_hit_is_reported_once()
    {
        var door = StarDoor([4f, 8f], [1f, 1f], at: new Vector3(0f, 0f, 5f));
        var shots = new List<StarUpgradeDoor>();
        door.OnFirstShot += shots.Add;
        var bullet = FlyingBullet(new Vector3(0f, 1f, 0f));
        Host.RunFor(1f);
        // One hit against a limit of 4 gives 0.25; a bullet counted on several frames would give
        // more.
        Assert.Equal(0.25f, door.FillAmount, 4);
        Assert.False(bullet.IsFlying);
        HitAndSettle(door, StillBullet());
        Assert.Equal([door], shots);
        Assert.True(door.HasFirstShot);
    }

    [Fact]
    public void When_the_run_finishes_the_door_reacts_to_nothing()
    {
        // Limits of 1 mean that a single hit getting through would light a star at once.
        var door = StarDoor([1f, 1f], [1f, 1f]);
        States.ChangeGameState(GameState.InGame);
        States.ChangeGameState(GameState.Finished);
        HitAndSettle(door, StillBullet(), 3);
        Assert.Equal((0, 0f), (door.FilledStarCount, door.FillAmount));
        Assert.True(door.IsInert);
    }

    [Fact]
    public void A_door_switched_off_mid_fill_stops_its_bar()
    {
        var door = StarDoor([2f, 8f], [1f, 1f]);
        door.BulletTriggerEnter(StillBullet());
        Host.Step(2);
        float part = door.FillAmount;
        door.GameObject.SetActive(false);
        Host.RunFor(0.5f);
        Assert.Equal(part, door.FillAmount);
        // Shows that the bar really was between 0 and the 0.5 one hit gives. Without this check, a
        // bar that had not started or had already finished would pass the comparison above.
        Assert.InRange(part, 0.001f, 0.49f);
    }

    [Fact]
    public void Filling_the_bar_allocates_nothing_per_frame()
    {
        // The high limit keeps the one star unlit, so what is measured is hits and bar movement,
        // not the lighting of a star.
        var door = StarDoor([1000f], [1f]);
        var bullet = StillBullet();
        // Run before measuring, so that allocations made on first use are not counted.
        HitAndSettle(door, bullet, 3);
        Assert.Equal(0L, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                door.BulletTriggerEnter(bullet);
                // Four frames are shorter than a fill, so the following hit redirects a bar that
                // is still moving, and that path is measured too.
                Host.Step(4);
            }
        }));
        Assert.True(door.FillAmount > 0f);
    }
}
