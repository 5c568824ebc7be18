/*
 * Checks a bullet's flight on its own: range, speed, wall bounces, return to the pool and the
 * values that must start afresh each flight. A test takes a bullet and its pool from PooledBullet,
 * launches it with Fire, then moves time on through Host, where one step is 0.02 s. Results are
 * read from the bullet and from pool.returned, which lists each hand-back. The runner's speed is
 * shared state that feeds every bullet's motion, so tests that need another runner change
 * BulletRunner.Override before they step.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class BulletFlightTests : WeaponsTest
{
    [Theory]
    [InlineData(true, 15f)]
    [InlineData(false, 10f)]
    public void A_bullet_dies_once_it_has_flown_its_range_and_players_fly_five_more(bool isPlayer, float distance)
    {
        var (bullet, pool) = PooledBullet();
        Runner.CurrentSpeed = 5f;
        Fire(bullet, Vector3.Zero, range: 10f, speed: 10f, isPlayer: isPlayer);
        // 15 units a second: the runner's speed is added to the bullet's own.
        float lastZ = 0f;
        // The cap of 200 steps is 4 s, or 60 units at this speed, so a bullet that never returns
        // fails the assertion below instead of hanging the test.
        for (int i = 0; i < 200 && pool.returned.Count == 0; i++)
        {
            // Read before the step, so it ends as the last position in flight. One step covers 0.3
            // units, which is why the range check allows 0.31 past the limit.
            lastZ = bullet.Transform.Position.Z;
            Host.Step();
        }
        Assert.Single(pool.returned);
        Assert.InRange(lastZ, distance, distance + 0.31f);
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.False(OrbelObjectHelper.TryToGetObj<Bullet>(bullet.InstanceID, out _));
    }

    [Fact]
    public void Without_a_player_bullets_hold_still()
    {
        var (bullet, _) = PooledBullet();
        BulletRunner.Override = null;
        Fire(bullet, Vector3.Zero);
        Host.Step(10);
        Assert.Equal(Vector3.Zero, bullet.Transform.Position);
    }

    [Fact]
    public void Bullets_race_the_real_player_when_no_stand_in_is_set()
    {
        BulletRunner.Override = null;
        var rig = new PlayerRig();
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero, speed: 10f);
        Host.Step(10);
        // Ten steps of 0.02 s make the 0.2. The player's speed is read after the steps, so this
        // relies on it staying constant meanwhile.
        float expected = (rig.Player.CurrentSpeed + 10f) * 0.2f;
        Assert.Equal(expected, bullet.Transform.Position.Z, 3);
        Assert.True(expected > 0f);
    }

    /// <summary>
    /// Construct is called directly here, so the start position has to be set by hand. After 1.2 s
    /// the bullet must be close to x 2 without having passed it.
    /// </summary>
    [Fact]
    public void A_player_bullet_drifts_towards_its_lateral_target()
    {
        var (bullet, _) = PooledBullet(b => b.haveXMove = true);
        bullet.Transform.Position = Vector3.Zero;
        bullet.Construct(3f, 100f, 10f, true, 2f, 0, 30f, false, 0, -1);
        Host.Step(60);
        Assert.InRange(bullet.Transform.Position.X, 1.9f, 2.0f);
    }

    /// <summary>
    /// Each step at 30 degrees moves 0.05 sideways, so three steps take 3.9 to about 4.05. The
    /// second row starts further out, at 4.5, but heads inwards and flies on: direction counts as
    /// well as position.
    /// </summary>
    [Theory]
    // heading (degrees about y), start x, side ricochets, expected still flying
    [InlineData(30f, 3.9f, true, false)]
    [InlineData(-30f, 4.5f, true, true)]
    [InlineData(-30f, -3.9f, true, false)]
    [InlineData(30f, 3.9f, false, true)]
    public void With_no_bounces_left_a_wall_stops_only_a_bullet_heading_into_it(float heading, float x, bool sides, bool flying)
    {
        var (bullet, pool) = PooledBullet();
        Fire(bullet, new Vector3(x, 0f, 0f), heading, speed: 5f, sides: sides);
        Host.Step(3);
        Assert.Equal(flying, bullet.IsFlying);
        Assert.Equal(flying ? 0 : 1, pool.returned.Count);
    }

    [Fact]
    public void A_bullet_zig_zags_between_the_walls_while_bounces_last()
    {
        var (bullet, pool) = PooledBullet();
        // Starting at 4.1, already past the right wall, uses the first bounce in the first step,
        // so heading 0 is never recorded. The left wall takes the second bounce.
        Fire(bullet, new Vector3(4.1f, 0f, 0f), 0f, speed: 20f, bounces: 2, bounceAngle: 30f, sides: true);
        var headings = new List<float>();
        float minX = 0f, maxX = 0f;
        for (int i = 0; i < 300 && bullet.IsFlying; i++)
        {
            Host.Step();
            // A bullet stopped by this step must not add its final state to the headings or
            // extremes.
            if (!bullet.IsFlying) break;
            var h = MathF.Round(bullet.CurrentBounceAngle);
            if (headings.Count == 0 || headings[^1] != h) headings.Add(h);
            minX = MathF.Min(minX, bullet.Transform.Position.X);
            maxX = MathF.Max(maxX, bullet.Transform.Position.X);
        }
        Assert.Equal([-30f, 30f], headings);
        Assert.InRange(minX, -4.5f, -4f);
        Assert.InRange(maxX, 4f, 4.5f);
        // The third wall finds no bounce left and stops it.
        Assert.Single(pool.returned);
        Assert.Equal(0, bullet.BounceCount);
    }

    [Fact]
    public void A_bullet_is_handed_back_once_whatever_asks_again()
    {
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        bullet.ReturnToPool();
        bullet.ReturnToPool();
        bullet.Trigger(null, false, false, false);
        bullet.HitStack();
        Assert.Single(pool.returned);
        Assert.True(bullet.TapeBullet!.IsDeath);
        Assert.Equal(1, pool.Idle);
        // Pulled again, it flies and returns once more.
        var again = pool.Pull();
        Assert.Same(bullet, again);
        Fire(again, Vector3.Zero);
        again.ReturnToPool();
        Assert.Equal(2, pool.returned.Count);
    }

    /// <summary>
    /// 2.5 gives 2 where rounding halves up would give 3, and 4.4 gives 4 where rounding up would
    /// give 5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(4.4f, 4)]
    public void The_tape_roll_carries_the_damage_rounded_halves_to_even(float damage, int level)
    {
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero, damage: damage);
        Assert.Equal(level, bullet.TapeBullet!.CurrentLevel);
        Assert.Equal(level, bullet.TapeBullet.StartLevel);
    }

    [Fact]
    public void A_wider_trigger_box_lasts_one_flight()
    {
        var (bullet, pool) = PooledBullet(b => b.boxCollider!.size = new Vector3(2f, 1f, 2f));
        Fire(bullet, Vector3.Zero);
        // Only width and depth grow, from 2 to 3. If the growth outlived the flight, the next one
        // would start at 3 and widen again.
        bullet.IncreaseColliderSize(2f);
        Assert.Equal(new Vector3(3f, 1f, 3f), bullet.boxCollider!.size);
        bullet.ReturnToPool();
        var again = pool.Pull();
        Fire(again, Vector3.Zero);
        Assert.Equal(new Vector3(2f, 1f, 2f), again.boxCollider!.size);
    }

    [Fact]
    public void The_damage_budget_is_per_flight()
    {
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero, damage: 5f);
        bullet.DecreaseDamage(2);
        bullet.IncreaseDamage(1.5f);
        // 5 - 2 + 1.5 = 4.5. Neither change may reach the next flight, which starts at 5 again.
        Assert.Equal(4.5f, bullet.RemainingDamage);
        bullet.ReturnToPool();
        var again = pool.Pull();
        Fire(again, Vector3.Zero, damage: 5f);
        Assert.Equal(0f, again.DecreasedDamage);
        Assert.Equal(5f, again.RemainingDamage);
    }

    [Fact]
    public void The_trail_shows_while_flying_and_is_cleared_when_the_bullet_stops()
    {
        var (bullet, _) = PooledBullet(b =>
        {
            b.trailRenderer = b.GameObject.CreateChild("trail").AddComponent<TrailRenderer>();
            // Switched off beforehand, so finding it enabled later shows that the launch did it.
            b.trailRenderer.Enabled = false;
        });
        Fire(bullet, Vector3.Zero);
        Assert.True(bullet.trailRenderer!.Enabled);
        Host.Step(10);
        Assert.True(bullet.trailRenderer.PointCount > 0);
        bullet.ReturnToPool();
        Assert.False(bullet.trailRenderer.Enabled);
        Assert.Equal(0, bullet.trailRenderer.PointCount);
    }

    [Fact]
    public void Flying_bullets_allocate_nothing_per_frame()
    {
        var pool = new CountingPool(BulletTemplate());
        var bullets = new List<Bullet>();
        for (int i = 0; i < 20; i++)
        {
            var b = pool.Pull();
            // Range 1000 at 10 units a second and 20 bounces keep all the bullets alive while
            // measuring, wall bounces included.
            Fire(b, new Vector3(-3f + i * 0.3f, 0f, 0f), i % 2 == 0 ? 20f : -20f, range: 1000f, speed: 10f, bounces: 20, sides: true);
            bullets.Add(b);
        }
        // Warm-up steps, so that one-time allocations of the first frames are not counted.
        Host.Step(30);
        long allocated = SteadyAllocation.Bytes(() => Host.Step(100));
        // Zero bytes would prove little if the bullets had already gone back to the pool.
        Assert.All(bullets, b => Assert.True(b.IsFlying));
        Assert.Equal(0, allocated);
    }
}
