/*
 * Checks what happens when a bullet or its blast meets something: detectors that stop, pass,
 * bounce, hold, drop or feed it, explosion targets, and other bullets. A typical test places a
 * detector with Piece, sets its flags in the callback, fires a bullet along z and runs Host until
 * the hit is over. The outcome is read from three places: the bullet's own state, the list a
 * Recorder fills from the detector's TriggerEnter, and pool.returned. The small types at the top
 * play the ground, the blast targets, the stack and the power catalog. Static state such as
 * HitNumberStatic's counters and Time.TimeScale is put back by the tests that touch it.
 */
using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>A tape piece as the ground uses it: it breaks when the bullet has its health left, and costs the bullet that.</summary>
public sealed class BudgetPiece
{
    public readonly int health;
    public bool broken;

    /// <summary>
    /// The detector should have ignoreDestroy set, as the tests here do; otherwise it stops the
    /// bullet itself and the budget no longer decides.
    /// </summary>
    public BudgetPiece(BulletDetector detector, int health)
    {
        this.health = health;
        detector.TriggerEnter.AddListener(Hit);
    }

    private void Hit(Bullet bullet)
    {
        // A broken piece costs nothing more, and a bullet that has already stopped can neither
        // break a piece nor be charged.
        if (broken || !bullet.IsFlying) return;
        // Strictly less: a bullet with exactly the piece's health left still breaks it. With 1
        // left against health 2 it is returned and the piece stays whole.
        if (bullet.RemainingDamage < health)
        {
            bullet.ReturnToPool();
            return;
        }
        broken = true;
        bullet.DecreaseDamage(health);
        // A budget spent to exactly 0 ends the flight at this piece rather than at the next one.
        if (bullet.RemainingDamage <= 0f) bullet.ReturnToPool();
    }
}

/// <summary>
/// Counts blast hits instead of just flagging them, so a target struck twice shows up. Setting
/// ignores makes the blast skip it.
/// </summary>
public sealed class ExplosionTarget : Behaviour, IBulletExplosionTarget
{
    public bool ignores;
    public int hits;
    public bool IgnoresDetectors => ignores;
    public void HitExplode(Bullet bullet) => hits++;
}

/// <summary>
/// Has no behaviour; it only makes spawned copies of an effect findable by type.
/// </summary>
public sealed class Marker : Behaviour { }

public sealed class FakeStack : ITapeStack
{
    public readonly List<Bullet> fed = new();
    public void AddTapeBullet(Bullet bullet) => fed.Add(bullet);
    /// <summary>
    /// Left empty because the tests only look at which bullets were fed.
    /// </summary>
    public void IncreaseLevel(int level, bool smooth, TapeBullet tapeBullet) { }
}

/// <summary>An exploding power in a catalog of its own.</summary>
public sealed class FakePower
{
    public readonly BulletPowerData Data = new() { id = "BulletPower_Explosion", hasExplosion = true, explosionRange = 3f };
    public readonly BulletPowerCatalog Catalog = new();

    /// <summary>
    /// SetPower is given only an id, so the data has to be listed in the catalog that the bullet
    /// holds.
    /// </summary>
    public FakePower() => Catalog.bulletPowerList.Add(Data);

    public string Id => Data.id;
}

public sealed class BulletHitTests : WeaponsTest
{
    /// <summary>
    /// Its depth of 0.1 is less than the 0.2 units that a bullet at 10 units a second covers in one
    /// step.
    /// </summary>
    private static readonly Vector3 Thin = new(4f, 2f, 0.1f);

    /// <summary>The area a power's blast leaves for a moment: a trigger sphere that counts as a hit by its bullet.</summary>
    private static BulletExplosion BlastTemplate()
    {
        var blast = GameObject.CreateTemplate("blast");
        // Kinematic, so the blast stays where it is put instead of falling.
        blast.AddComponent<Rigidbody>().isKinematic = true;
        var sphere = blast.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        var explosion = blast.AddComponent<BulletExplosion>();
        explosion.SphereCol = sphere;
        return explosion;
    }

    /// <summary>
    /// Adds the bullet on each report, so the list shows repeats and order as well as whether a hit
    /// was heard at all.
    /// </summary>
    private static List<Bullet> Recorder(BulletDetector d)
    {
        var seen = new List<Bullet>();
        d.TriggerEnter.AddListener(seen.Add);
        return seen;
    }

    /// <summary>
    /// Pieces stand at z 2, 4, 6 and 8 with health 2 each. Damage 5 drops to 3, then to 1, which is
    /// too little for the third piece: 4 is spent and the bullet ends near z 6.
    /// </summary>
    [Fact]
    public void A_bullet_spends_its_budget_across_pieces_and_stops_at_the_one_it_cannot_break()
    {
        var pieces = new List<BudgetPiece>();
        for (int i = 0; i < 4; i++) pieces.Add(new BudgetPiece(Piece(new Vector3(0f, 0f, 2f + i * 2f), Thin, d => d.ignoreDestroy = true), 2));
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero, damage: 5f, speed: 10f);
        Host.RunFor(2f);
        Assert.Equal([true, true, false, false], pieces.ConvertAll(p => p.broken));
        Assert.Equal(4f, bullet.DecreasedDamage);
        Assert.Single(pool.returned);
        Assert.InRange(bullet.Transform.Position.Z, 5.5f, 6.3f);
    }

    /// <summary>
    /// 3 against 3 passes the health check and leaves 0, so the same hit both breaks the piece and
    /// returns the bullet.
    /// </summary>
    [Fact]
    public void A_bullet_whose_budget_runs_out_exactly_is_returned_at_that_piece()
    {
        var a = new BudgetPiece(Piece(new Vector3(0f, 0f, 2f), Thin, d => d.ignoreDestroy = true), 3);
        var b = new BudgetPiece(Piece(new Vector3(0f, 0f, 4f), Thin, d => d.ignoreDestroy = true), 1);
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero, damage: 3f);
        Host.RunFor(1f);
        Assert.True(a.broken);
        Assert.False(b.broken);
        Assert.Single(pool.returned);
    }

    [Fact]
    public void A_fast_bullet_does_not_tunnel_through_a_thin_piece()
    {
        // Steps of 12 end at 24 and 36, so no step ends on the piece at 30; only checking the path
        // between the two positions can find it.
        var d = Piece(new Vector3(0f, 0f, 30f), Thin);
        var seen = Recorder(d);
        var (bullet, pool) = PooledBullet();
        // 12 units a frame against a piece 0.1 deep.
        Fire(bullet, Vector3.Zero, speed: 600f, range: 1000f);
        Host.Step(10);
        Assert.Equal([bullet], seen);
        Assert.Single(pool.returned);
    }

    [Fact]
    public void A_pass_through_detector_reports_the_bullet_and_lets_it_fly_on()
    {
        var d = Piece(new Vector3(0f, 0f, 2f), Thin, x => x.ignoreDestroy = true);
        var seen = Recorder(d);
        var exits = new List<Bullet>();
        d.TriggerExit.AddListener(exits.Add);
        var (bullet, pool) = PooledBullet();
        // The bullet must both enter and leave the piece, so the run is long enough to carry it
        // past z 4.
        Fire(bullet, Vector3.Zero);
        Host.RunFor(0.6f);
        Assert.Equal([bullet], seen);
        Assert.Equal([bullet], exits);
        Assert.True(bullet.IsFlying);
        Assert.Empty(pool.returned);
        Assert.True(bullet.Transform.Position.Z > 4f);
    }

    [Fact]
    public void A_plain_detector_stops_the_bullet_at_once()
    {
        var d = Piece(new Vector3(0f, 0f, 2f), Thin);
        var seen = Recorder(d);
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        Host.RunFor(0.6f);
        Assert.Equal([bullet], seen);
        Assert.Single(pool.returned);
    }

    [Fact]
    public void A_bouncing_detector_makes_the_bullet_ricochet_and_fly_on()
    {
        var d = Piece(new Vector3(0f, 0f, 2f), Thin, x => x.canBounceBullets = true);
        var seen = Recorder(d);
        var (bullet, pool) = PooledBullet();
        // The one bounce turns heading 0 into -30, which leads towards negative x. The hit is
        // still reported to the detector's listeners.
        Fire(bullet, Vector3.Zero, bounces: 1, bounceAngle: 30f);
        Host.RunFor(0.6f);
        Assert.Equal([bullet], seen);
        Assert.True(bullet.IsFlying);
        Assert.Equal(-30f, bullet.CurrentBounceAngle, 2);
        Assert.True(bullet.Transform.Position.X < -0.1f);
        Assert.Empty(pool.returned);
    }

    [Fact]
    public void A_sticking_detector_hangs_the_bullet_on_its_parent_and_returns_it_after_the_down_time()
    {
        var parent = new GameObject("wall").Transform;
        parent.Position = new Vector3(0f, 0f, 2f);
        var d = Piece(new Vector3(0f, 0f, 2f), Thin, x =>
        {
            x.canStuck = true;
            x.stuckParent = parent;
            x.haveConstrain = true;
            // Equal ends pin the random height to 0.5, so it can be asserted.
            x.constrainYRandom = new Vector2(0.5f, 0.5f);
        });
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        Host.RunFor(0.3f);
        Assert.False(bullet.IsFlying);
        Assert.Same(parent, bullet.Transform.Parent);
        Assert.Equal(0.5f, bullet.Transform.Position.Y, 3);
        Assert.Empty(pool.returned);
        // It no longer moves and is no longer found by detectors.
        var z = bullet.Transform.Position.Z;
        Host.RunFor(0.5f);
        Assert.Equal(z, bullet.Transform.Position.Z);
        Assert.False(OrbelObjectHelper.TryToGetObj<Bullet>(bullet.InstanceID, out _));
        // In total 1.4 s have passed since firing, enough for both the flight and the down time.
        Host.RunFor(0.6f);
        Assert.Single(pool.returned);
        // A bullet left under the wall would go into its next flight as the wall's child, so
        // returning it must also detach it.
        Assert.NotSame(parent, bullet.Transform.Parent);
    }

    [Fact]
    public void A_dropping_detector_throws_the_bullet_down_under_physics_and_returns_it_after_the_down_time()
    {
        var d = Piece(new Vector3(0f, 0f, 2f), Thin, x => x.canDown = true);
        GameObject? hard = null;
        var (bullet, pool) = PooledBullet(b =>
        {
            b.mRb = b.GameObject.GetComponent<Rigidbody>();
            hard = b.GameObject.CreateChild("hard");
            b.hardCollider = hard.AddComponent<BoxCollider>();
            // Starts inactive, so finding it active after the hit shows that the drop switched it
            // on.
            hard.SetActive(false);
        });
        Fire(bullet, Vector3.Zero);
        Host.RunFor(0.3f);
        Assert.False(bullet.IsFlying);
        Assert.Equal(new Vector3(0.75f), bullet.Transform.LocalScale);
        Assert.False(bullet.mRb!.isKinematic);
        Assert.True(bullet.mRb.useGravity);
        Assert.True(bullet.hardCollider!.GameObject.ActiveSelf);
        Assert.Empty(pool.returned);
        Host.RunFor(1.1f);
        Assert.Single(pool.returned);
        // All that the drop changed on the body is undone on return; otherwise gravity would pull
        // on the bullet during its next flight.
        Assert.True(bullet.mRb.isKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeAll, bullet.mRb.constraints);
        Assert.False(bullet.hardCollider.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Feeding the stack replaces the usual report: the stack gets the bullet once, TriggerEnter
    /// stays silent, and the bullet is still returned.
    /// </summary>
    [Fact]
    public void A_stack_detector_feeds_the_stack_and_returns_the_bullet_without_a_designer_event()
    {
        var stack = new FakeStack();
        var d = Piece(new Vector3(0f, 0f, 2f), Thin, x =>
        {
            x.triggerStack = true;
            x.targetStack = stack;
        });
        var seen = Recorder(d);
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        Host.RunFor(0.6f);
        Assert.Equal([bullet], stack.fed);
        Assert.Empty(seen);
        Assert.Single(pool.returned);
    }

    [Fact]
    public void A_bullet_carrying_a_cloned_roll_is_ignored_by_every_detector()
    {
        var d = Piece(new Vector3(0f, 0f, 2f), Thin);
        var seen = Recorder(d);
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        var roll = bullet.TapeBullet!;
        // Cloning the roll from itself is enough to mark it as a clone. The plain piece ahead
        // would otherwise report the bullet and stop it.
        roll.Clone(roll);
        Host.RunFor(0.6f);
        Assert.Empty(seen);
        Assert.Empty(pool.returned);
        // Passes as long as no exception is thrown: a detector has to accept a call without a
        // bullet.
        d.TriggerBullet(null, null);
    }

    [Fact]
    public void A_detector_shows_the_hit_word_when_asked()
    {
        // The counters are static, so they are cleared before and after to keep other tests' hits
        // out of this count and this one's out of theirs.
        HitNumberStatic.ResetCounters();
        Piece(new Vector3(0f, 0f, 2f), Thin, x =>
        {
            x.canSpawnText = true;
            x.ignoreDestroy = true;
        });
        // This second piece proves that the bullet got past the first. It does not ask for text,
        // so the count must stay at 1.
        var last = Recorder(Piece(new Vector3(0f, 0f, 4f), Thin));
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        Host.RunFor(0.6f);
        Assert.Equal([bullet], last);
        Assert.Equal(1, HitNumberStatic.HitCount);
        HitNumberStatic.ResetCounters();
    }

    [Fact]
    public void The_blast_breaks_at_most_thirty_targets_and_only_once_per_flight()
    {
        var targets = new List<ExplosionTarget>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("part" + i);
            // Eight columns by five rows, 0.3 apart, fill x 0 to 2.1 and z 0 to 1.2. The blast at
            // (1, 0, 0.6) with radius 5 reaches all 40, and 100 hits are allowed, so the 30 is the
            // bullet's own limit.
            go.Transform.Position = new Vector3((i % 8) * 0.3f, 0f, (i / 8) * 0.3f);
            go.AddComponent<BoxCollider>().isTrigger = true;
            targets.Add(go.AddComponent<ExplosionTarget>());
        }
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        Host.Step();
        bullet.Explode(new Vector3(1f, 0f, 0.6f), 5f, 100);
        int hit = targets.FindAll(t => t.hits == 1).Count;
        Assert.Equal(30, hit);
        Assert.True(bullet.IsExploded);
        bullet.Explode(new Vector3(1f, 0f, 0.6f), 5f, 100);
        // An unchanged count rules out the ten spared targets being hit by the second call; the
        // next check rules out repeats on the first thirty.
        Assert.Equal(hit, targets.FindAll(t => t.hits >= 1).Count);
        Assert.DoesNotContain(targets, t => t.hits > 1);
    }

    /// <summary>
    /// Ten targets lie within 2.7 units and one opts out, leaving nine for a limit of 4. The other
    /// rows show that a zero range or an enemy bullet hits nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 4, 4)]
    [InlineData(true, 0f, 4, 0)]
    [InlineData(false, 5f, 4, 0)]
    public void The_blast_stops_at_its_hit_count_and_belongs_to_player_bullets(bool isPlayer, float range, int maxHits, int expected)
    {
        var targets = new List<ExplosionTarget>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("part" + i);
            go.Transform.Position = new Vector3(i * 0.3f, 0f, 0f);
            go.AddComponent<BoxCollider>().isTrigger = true;
            targets.Add(go.AddComponent<ExplosionTarget>());
        }
        // A piece that ignores detectors is skipped and not counted.
        targets[0].ignores = true;
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero, isPlayer: isPlayer);
        Host.Step();
        bullet.Explode(Vector3.Zero, range, maxHits);
        Assert.Equal(expected, targets.FindAll(t => t.hits == 1).Count);
        Assert.Equal(0, targets[0].hits);
    }

    [Fact]
    public void The_ground_hit_effect_plays_once_per_flight_and_never_for_a_special_piece()
    {
        var effect = GameObject.CreateTemplate("dust");
        // The template carries a Marker too, yet the first search must come back empty, so only
        // played copies count.
        effect.AddComponent<Marker>();
        var (bullet, pool) = PooledBullet(b => b.groundHitParticle = effect);
        var found = new List<Marker>();
        Fire(bullet, Vector3.Zero, damage: 9f);
        // The call for a special piece must not use up the flight's one effect: the plain call
        // after it still has to play.
        bullet.PlayGroundHitSfx(true);
        EngineObject.FindObjectsByType(found);
        Assert.Empty(found);
        bullet.DecreaseDamage(3);
        bullet.PlayGroundHitSfx(false);
        bullet.PlayGroundHitSfx(false);
        EngineObject.FindObjectsByType(found);
        var one = Assert.Single(found);
        Assert.Equal(new Vector3(1.5f), one.Transform.LocalScale);

        bullet.ReturnToPool();
        var again = pool.Pull();
        Fire(again, Vector3.Zero, damage: 30f);
        again.PlayGroundHitSfx(false);
        EngineObject.FindObjectsByType(found);
        Assert.Equal(2, found.Count);
    }

    [Fact]
    public void An_exploding_power_blasts_once_and_its_area_counts_as_a_hit_by_the_bullet()
    {
        var explosion = BlastTemplate();
        var power = new FakePower();
        var first = Piece(new Vector3(0f, 0f, 2f), Thin, x => x.ignoreDestroy = true);
        // Its near edge is at x 1.75, beside the bullet's path along x 0 but inside the blast
        // radius of 3.
        var side = Piece(new Vector3(2f, 0f, 2f), new Vector3(0.5f, 2f, 0.5f), x => x.ignoreDestroy = true);
        var seenFirst = Recorder(first);
        var seenSide = Recorder(side);
        var (bullet, _) = PooledBullet(b =>
        {
            b.explosionPrefab = explosion;
            b.bulletPowerCatalog = power.Catalog;
        });
        Fire(bullet, Vector3.Zero);
        bullet.SetPower(power.Id);
        Assert.Same(power.Data, bullet.ActivePowerData);
        Host.RunFor(0.4f);
        // The first piece sees the bullet, then the blast it set off; the side piece only the blast.
        Assert.Equal([bullet, bullet], seenFirst);
        Assert.Equal([bullet], seenSide);
        // The first hit spends the power, so later hits in this flight set off no further blast.
        Assert.Null(bullet.ActivePowerData);
        // The area is gone a moment later.
        Host.RunFor(0.3f);
        var left = new List<BulletExplosion>();
        EngineObject.FindObjectsByType(left);
        Assert.Empty(left);
    }

    /// <summary>
    /// Picks the one flag that the side piece gets: canStuck, triggerStack or canDown.
    /// </summary>
    public enum Treatment { Stick, Feed, Drop }

    [Theory]
    [InlineData(Treatment.Stick)]
    [InlineData(Treatment.Feed)]
    [InlineData(Treatment.Drop)]
    public void A_blast_that_outlives_its_stopped_bullet_neither_sticks_feeds_nor_stops_it_again(Treatment treatment)
    {
        var explosion = BlastTemplate();
        var power = new FakePower();
        var wall = new GameObject("wall").Transform;
        var stack = new FakeStack();
        // The bullet stops at a plain piece; only its blast reaches the side piece.
        Piece(new Vector3(0f, 0f, 2f), Thin);
        // The parent and the stack are supplied in all three cases, so the flags alone decide what
        // the detector would try to do.
        var side = Piece(new Vector3(2f, 0f, 2f), new Vector3(0.5f, 2f, 0.5f), x =>
        {
            x.canStuck = treatment == Treatment.Stick;
            x.stuckParent = wall;
            x.triggerStack = treatment == Treatment.Feed;
            x.targetStack = stack;
            x.canDown = treatment == Treatment.Drop;
        });
        var seenSide = Recorder(side);
        var (bullet, pool) = PooledBullet(b =>
        {
            b.explosionPrefab = explosion;
            b.bulletPowerCatalog = power.Catalog;
            // With a body assigned, the Drop case cannot pass merely because there was nothing to
            // throw down.
            b.mRb = b.GameObject.GetComponent<Rigidbody>();
        });
        Fire(bullet, Vector3.Zero);
        bullet.SetPower(power.Id);
        Host.RunFor(0.4f);

        Assert.False(bullet.IsFlying);
        Assert.Empty(stack.fed);
        Assert.NotSame(wall, bullet.Transform.Parent);
        Assert.Equal(Vector3.One, bullet.Transform.LocalScale); // not thrown down
        Assert.Single(pool.returned);
        // The owner still hears of the hit, except a stack, which never reports bullets.
        Assert.Equal(treatment == Treatment.Feed ? 0 : 1, seenSide.Count);
        // Longer than the down time, so a second, delayed return started by the blast would show
        // up here.
        Host.RunFor(1.5f);
        Assert.Single(pool.returned);

        // The blast left nothing behind for the next flight: at its range end it goes back at once.
        var again = pool.Pull();
        Assert.Same(bullet, again);
        // Range 1 plus the player's five takes it from z -3 to about 3. At x -3.5 it passes the
        // front piece, which spans only x -2 to 2, so nothing but its range ends the flight.
        Fire(again, new Vector3(-3.5f, 0f, -3f), range: 1f);
        Host.RunFor(1f);
        Assert.False(again.IsFlying);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(2, pool.returned.Count);
    }

    [Fact]
    public void A_delayed_return_runs_on_real_time_whatever_the_time_scale()
    {
        var parent = new GameObject("wall").Transform;
        Piece(new Vector3(0f, 0f, 2f), Thin, x =>
        {
            x.canStuck = true;
            x.stuckParent = parent;
        });
        var (bullet, pool) = PooledBullet();
        Fire(bullet, Vector3.Zero, speed: 20f);
        Host.RunFor(0.2f);
        Assert.False(bullet.IsFlying);
        // Slowed only once the bullet is stuck, so the flight itself runs at normal speed. On
        // scaled time, the 1.1 s below would count as just 0.11 s and the return would not have
        // come.
        Time.TimeScale = 0.1f;
        try
        {
            Host.RunFor(1.1f);
            Assert.Single(pool.returned);
        }
        finally
        {
            // The scale is static and would slow every test that runs afterwards, so it is
            // restored even if the assertion fails.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Blast_parts_are_found_by_their_detector_while_enabled()
    {
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var detector = zone.AddComponent<ExplosionDetector>();
        var seen = new List<ExplosionBullet>();
        detector.TriggerEnter += seen.Add;
        var go = new GameObject("part");
        // Starts outside the zone and is moved in after Build, so the overlap begins while the
        // part already has its owner.
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        var part = go.AddComponent<ExplosionBullet>();
        var (bullet, _) = PooledBullet();
        part.Build(bullet);
        // The second Build must change nothing: the part keeps its first bullet, as the
        // ParentBullet check shows.
        part.Build(PooledBullet().Bullet);
        Host.Step();
        go.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal([part], seen);
        Assert.Same(bullet, part.ParentBullet);
        go.SetActive(false);
        // Switching the part off takes its id out of the lookup, so detectors no longer find it.
        Assert.False(OrbelObjectHelper.TryToGetObj<ExplosionBullet>(part.InstanceID, out _));
    }

    [Fact]
    public void A_player_bullet_meeting_an_enemy_bullet_stops_it_once()
    {
        var (enemy, enemyPool) = PooledBullet();
        var guard = enemy.GameObject.AddComponent<EnemyBulletDetector>();
        guard.myBullet = enemy;
        // Turned by 180 degrees, it flies at the other bullet. They start 4 units apart and close
        // at 10 units a second on their own speeds, so they meet within the 0.6 s run.
        Fire(enemy, new Vector3(0f, 0f, 4f), 180f, isPlayer: false, speed: 5f);
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero, speed: 5f);
        Host.RunFor(0.6f);
        Assert.Single(enemyPool.returned);
        Assert.False(enemy.IsFlying);
    }

    /// <summary>
    /// The copy is a separate roll that hangs under the slot and is marked as a clone. The bullet's
    /// own roll must stay unmarked, since detectors ignore a bullet whose roll is a clone.
    /// </summary>
    [Fact]
    public void Rolling_the_tape_hands_a_clone_to_the_stack_and_the_bullet_keeps_its_roll()
    {
        var slot = new GameObject("slot").Transform;
        var (bullet, _) = PooledBullet();
        Fire(bullet, Vector3.Zero);
        var copy = bullet.RollTape(slot);
        Assert.NotNull(copy);
        Assert.Same(slot, copy!.Transform.Parent);
        Assert.True(copy.IsClone);
        Assert.NotSame(bullet.TapeBullet, copy);
        Assert.Equal(bullet.TapeBullet!.CurrentLevel, copy.CurrentLevel);
        Assert.True(copy.CurrentTapeModel.IsAlive());
        Assert.False(bullet.TapeBullet!.IsClone);
        Assert.True(bullet.IsFlying);
    }

    [Fact]
    public void A_hit_pulse_scales_up_and_back()
    {
        var go = new GameObject("obstacle");
        // Inactive while its fields are filled, so they are all in place when the object is
        // switched on.
        go.SetActive(false);
        var point = go.CreateChild("point").Transform;
        point.LocalScale = new Vector3(2f);
        var effector = go.AddComponent<HitEffector>();
        effector.hitPoint = point;
        effector.hitScaleMultiplier = 1.5f;
        effector.hitDuration = 0.2f;
        go.SetActive(true);
        effector.Play();
        Host.RunFor(0.2f);
        // The multiplier applies to the point's own scale: 2 * 1.5 = 3, reached about 0.2 s in.
        // The pulse must then settle at 2, not at 1.
        Assert.InRange(point.LocalScale.X, 2.9f, 3.01f);
        Host.RunFor(0.3f);
        Assert.Equal(2f, point.LocalScale.X, 3);
    }
}
