using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Content;

/// <summary>
/// What the shop and the doors sell must show in play: every shop level and every door value the shipped levels
/// can reach changes the gun, and the changes are measured on the real gun of the game scene.
/// </summary>
public sealed class GunTuningTests : ShippedSceneTest
{
    // ---- every level a run can reach, from the content ----

    /// <summary>The lowest and highest sum of one statistic's door values a run through the level can collect.</summary>
    private static (float Low, float High) DoorSums(LevelData level, UpgradeType type)
    {
        float low = 0f, high = 0f;
        foreach (var o in level.Objects)
        {
            // A pair gives one of its sides: the worst and the best of them.
            float worst = 0f, best = 0f;
            foreach (var door in ShippedLevelsTests.Doors(o))
            {
                if (Enum.Parse<UpgradeType>(door.GetProperty("type").GetString()!) != type) continue;
                var (from, to) = Values(door);
                worst = MathF.Min(worst, from);
                best = MathF.Max(best, to);
            }
            low += worst;
            high += best;
        }
        return (low, high);
    }

    // A door's value moves by its hits from where it starts towards its limit.
    private static (float From, float To) Values(JsonElement door)
    {
        float value = door.TryGetProperty("value", out var v) ? v.GetSingle() : 0f;
        float perHit = door.TryGetProperty("perHit", out var p) ? p.GetSingle() : 1f;
        if (perHit > 0f) return (value, door.TryGetProperty("max", out var max) ? max.GetSingle() : float.PositiveInfinity);
        return (door.TryGetProperty("min", out var min) ? min.GetSingle() : float.NegativeInfinity, value);
    }

    private static int ShopTop(string name)
    {
        var errors = new List<ContentError>();
        var json = ContentReader.Open(Path.Combine(ShippedContent.Root, ShopData.FileName), ShopData.FileName, errors, out var reader);
        Assert.NotNull(json);
        var shop = ShopData.Read(json!.Value, reader);
        return shop.Upgrades.Find(u => u.Data.UpgradeName == name)?.Data.MaxLevel ?? 0;
    }

    public static TheoryData<string, UpgradeType> LevelsAndStatistics
    {
        get
        {
            var data = new TheoryData<string, UpgradeType>();
            foreach (var row in ShippedLevelsTests.Levels)
                foreach (var type in new[] { UpgradeType.FireRate, UpgradeType.BulletRange, UpgradeType.BulletSpeed })
                    data.Add(row, type);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndStatistics))]
    public void Every_level_of_a_statistic_a_run_can_reach_changes_its_value(string file, UpgradeType type)
    {
        var level = ShippedLevelsTests.ReadLevel(file);
        var settings = PlayerBuilder.DefaultGunSettings();
        var property = settings.GetProperty(type)!;
        int shop = type switch
        {
            UpgradeType.FireRate => ShopTop(UpgradeKeys.FireRate),
            UpgradeType.BulletRange => ShopTop(UpgradeKeys.BulletRange),
            _ => 0,
        };
        var (low, high) = DoorSums(level, type);
        float from = property.baseValue + low, to = property.baseValue + shop + high;
        Assert.True(from >= property.rangeMin, $"{type} traps reach level {from}, below the statistic's first level {property.rangeMin}");
        Assert.True(to <= property.rangeMax, $"{type} reaches level {to}, past the statistic's top {property.rangeMax}");

        // Half steps: some doors count damage and move by halves.
        float last = float.NaN;
        for (float total = from; total <= to; total += 0.5f)
        {
            property.temporaryUpgrade = total - property.baseValue;
            property.UpdateRealValue();
            float value = type == UpgradeType.FireRate ? Cycle(settings) : property.RealValue;
            if (!float.IsNaN(last))
            {
                bool better = type == UpgradeType.FireRate ? value < last : value > last;
                Assert.True(better, $"{type} at level {total} gives {value}, the same as or worse than {last} half a level lower");
            }
            last = value;
        }
    }

    // The tape gun's cycle with a model that changes nothing: never under the floor.
    private static float Cycle(GunSettings settings) => MathF.Max(TapeWeaponController.MinCycleSeconds, settings.FireRate);

    [Theory]
    [MemberData(nameof(ShippedLevelsTests.Levels), MemberType = typeof(ShippedLevelsTests))]
    public void Bounce_and_gun_count_doors_never_take_what_a_runner_may_not_have(string file)
    {
        var level = ShippedLevelsTests.ReadLevel(file);
        // Ricochets and guns start at none and one: a door below zero could only do nothing.
        var (bounceLow, bounceHigh) = DoorSums(level, UpgradeType.Bounce);
        Assert.True(bounceLow >= 0f, $"bounce doors reach {bounceLow}");
        Assert.True(bounceHigh <= GunSettings.MaxCount, $"bounce doors reach {bounceHigh}, past the {GunSettings.MaxCount} a roll can use");
        var (gunsLow, gunsHigh) = DoorSums(level, UpgradeType.GunCount);
        Assert.True(gunsLow >= 0f, $"gun-count doors reach {gunsLow}");
        Assert.True(1 + gunsHigh <= PlayerBuilder.MountedGunCounts, $"gun-count doors reach {1 + gunsHigh} guns, past the {PlayerBuilder.MountedGunCounts} mounts");
    }

    // ---- measured on the gun of the game scene ----

    /// <summary>The first level of a fresh save with the shop's fire-rate and range levels bought, up to the first touch.</summary>
    private PlayerManager Scene(int fireRateLevels = 0, int rangeLevels = 0)
    {
        Quit();
        // Every scene starts from a fresh save: the shop's levels are bought here, not carried over.
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
        Directory.CreateDirectory(DataDir);
        Preferences.Reload();
        Boot(seed: 11);
        var upgrades = Singleton.Get<UpgradeManager>()!;
        for (int i = 0; i < fireRateLevels; i++) upgrades.GetUpgradeData(UpgradeKeys.FireRate)!.Upgrade(false);
        for (int i = 0; i < rangeLevels; i++) upgrades.GetUpgradeData(UpgradeKeys.BulletRange)!.Upgrade(false);
        _touch = StartTheRun;
        return PlayerManager.Instance!;
    }

    private Action _touch = () => { };

    /// <summary>Starts the run and measures the mean time between the gun's shots over about three seconds.</summary>
    private float MeasuredCycle()
    {
        var times = new List<double>();
        using var _ = ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(e => times.Add(Time.TimeSinceStartAsDouble));
        _touch();
        Host!.RunFor(3.2f);
        Assert.True(times.Count >= 5, $"{times.Count} shots");
        // An evolution restarts the cycle: leave out the one longer gap it makes.
        var gaps = new List<double>();
        for (int i = 1; i < times.Count; i++) gaps.Add(times[i] - times[i - 1]);
        double shortest = gaps.Min();
        var kept = gaps.Where(g => g < shortest * 1.5).ToList();
        return (float)kept.Average();
    }

    private static List<Bullet> Flying()
    {
        var all = new List<Bullet>();
        EngineObject.FindObjectsByType(all);
        return all.Where(b => b.IsFlying && b.IsPlayer).ToList();
    }

    /// <summary>Starts the run, waits for rolls in flight and reads what they carry.</summary>
    private (float Range, float Speed, int Bounces, bool Sides) MeasuredShot()
    {
        _touch();
        Host!.RunFor(1.2f);
        var bullet = Flying().OrderBy(b => b.Transform.Position.Z).First();
        float z = bullet.Transform.Position.Z;
        Host!.Step(3);
        Assert.True(bullet.IsFlying, "the roll stopped while it was measured");
        float runner = PlayerManager.Instance!.CurrentSpeed;
        // Rolls move at the runner's speed plus their own.
        float speed = (bullet.Transform.Position.Z - z) / (3f / 60f) - runner;
        return (bullet.Range - 5f, speed, bullet.BounceCount, PlayerManager.Instance.WeaponHolders[0].GunController!.GunSettings!.CanBounceFromSides);
    }

    [Fact]
    public void Each_fire_rate_level_of_the_shop_makes_the_gun_shoot_faster()
    {
        int top = ShopTop(UpgradeKeys.FireRate);
        Assert.True(top > 0);
        float last = float.PositiveInfinity;
        for (int level = 0; level <= top; level++)
        {
            Scene(fireRateLevels: level);
            float cycle = MeasuredCycle();
            Assert.True(cycle < last - 0.002f, $"shop level {level}: {cycle:0.0000} s a shot after {last:0.0000} s");
            Assert.True(cycle >= TapeWeaponController.MinCycleSeconds - 0.001f);
            last = cycle;
        }
    }

    [Fact]
    public void Each_range_level_of_the_shop_makes_the_rolls_fly_further()
    {
        int top = ShopTop(UpgradeKeys.BulletRange);
        Assert.True(top > 0);
        float last = 0f;
        for (int level = 0; level <= top; level++)
        {
            Scene(rangeLevels: level);
            float range = MeasuredShot().Range;
            Assert.True(range > last, $"shop level {level}: range {range} after {last}");
            last = range;
        }
    }

    [Theory]
    [InlineData(UpgradeType.FireRate)]
    [InlineData(UpgradeType.BulletRange)]
    [InlineData(UpgradeType.BulletSpeed)]
    [InlineData(UpgradeType.Bounce)]
    [InlineData(UpgradeType.GunCount)]
    public void A_door_changes_what_the_gun_does_up_and_down(UpgradeType type)
    {
        // Ricochets and guns start at none and one: their doors only add.
        float[] values = type is UpgradeType.Bounce or UpgradeType.GunCount ? [0f, 1f, 3f] : [-3f, 0f, 3f];
        float last = float.NaN;
        foreach (float value in values)
        {
            var player = Scene();
            if (value != 0f) player.UpgradeInGameValues(type, value);
            float measured = type switch
            {
                UpgradeType.FireRate => -MeasuredCycle(),
                UpgradeType.BulletRange => MeasuredShot().Range,
                UpgradeType.BulletSpeed => MeasuredShot().Speed,
                UpgradeType.Bounce => MeasuredShot().Bounces,
                _ => player.CurrentCostume!.CurrentGunCount,
            };
            if (!float.IsNaN(last)) Assert.True(measured > last, $"{type} door {value}: {measured} after {last}");
            last = measured;
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    public void Rolls_with_ricochets_glance_off_the_tape_they_hit_into_other_lanes(float bounce, bool glances)
    {
        var player = Scene();
        // A gun a few models up: its rolls outlive the first pieces they break.
        ReactiveMessageHelper.Publish(new IncreaseExpREvent(200f));
        Host!.RunFor(3f);
        Assert.True(GunController.Instance!.TapeWeaponController!.ActiveGunModel!.TapeLevel >= 3);
        if (bounce > 0f) player.UpgradeInGameValues(UpgradeType.Bounce, bounce);
        _touch();
        // The runner stays in the middle; the first field lies across the whole road.
        float widest = 0f;
        int turned = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            Host!.Step();
            foreach (var b in Flying())
            {
                widest = MathF.Max(widest, MathF.Abs(b.Transform.Position.X));
                if (MathF.Abs(b.CurrentBounceAngle) > 1f) turned++;
            }
        }
        Assert.True(glances == turned > 0, $"{turned} turned roll frames, widest {widest}");
        Assert.True(glances == widest > 1.5f, $"widest {widest}");
    }

    [Fact]
    public void The_shipped_gun_bounces_its_rolls_off_the_sides()
    {
        Scene();
        Assert.True(MeasuredShot().Sides);
    }
}
