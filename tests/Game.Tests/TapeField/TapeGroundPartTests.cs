/*
 * Follows single tape pieces through their life: pulled from the pool onto a spot, hit by bullets,
 * thrown, shrunk, collected and returned. The constructor sets up a level and a pool before each
 * test and records every collected event in _collected. Lay puts a piece on a new spot and
 * FiredBullet makes a bullet that by default stands still, so most tests call HitBullet or Throw
 * themselves and then run the host to let time pass. The last tests cover the lines and holders
 * that pull pieces in bulk, and the memory used per frame.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

public sealed class TapeGroundPartTests : TapeTest
{
    private readonly List<(TapeGroundPart Part, float Exp, double At)> _collected = new();
    private readonly Level _level;
    private readonly GroundPartPool _pool;

    public TapeGroundPartTests()
    {
        _level = new GameObject("level").AddComponent<Level>();
        // 100 over 50 cubes: a piece with no experience of its own is worth 2.
        _level.TotalExpGained = 100;
        _level.MaxCollectedCubeCount = 50;
        _pool = GroundPartPool.Ensure(TapePieceLooks.Piece);
        // The level's first frame: the pool is made for it.
        Host.Step();
        // The event object is reused and lets go of its piece after delivery, so the values are
        // copied out inside the handler.
        ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>().Subscribe(e =>
            _collected.Add((e.TapeGroundPart, e.Exp, Time.TimeSinceStartAsDouble)));
    }

    private TapeGroundPart Lay(Vector3 at, int health = 1)
    {
        var spot = new GameObject("spot").Transform;
        spot.Position = at;
        var part = _pool.GetGroundPart(spot, TapePieceLooks.PieceMaterial);
        // Set after the pull, because pulling resets the piece to its own health.
        part.CurrentHealth = health;
        return part;
    }

    private static (Bullet Bullet, List<Bullet> Returned) FiredBullet(float damage, bool isPlayer, Vector3 at = default, float speed = 0f)
    {
        var bullet = TestBullets.Live();
        var returned = new List<Bullet>();
        // The callback stands in for a bullet pool: a bullet that is spent shows up in the list.
        bullet.Initialize(returned.Add);
        bullet.Transform.Position = at;
        bullet.Construct(damage, 100f, speed, isPlayer, at.X, 0, 0f, false, 0, 0);
        return (bullet, returned);
    }

    [Fact]
    public void Every_level_start_makes_a_fresh_pool_of_500_pieces_in_a_new_container()
    {
        var firstRoot = _pool.SpawnRoot!;
        var firstPool = _pool.Pool!;
        // A piece still in the air when the next level starts goes with the old pool.
        var flying = Lay(new Vector3(0f, 0.25f, 2f));
        // Throwing takes the piece off its spot; the old pool must still find it when it is
        // replaced.
        flying.Throw(flying.Transform.Position - Vector3.UnitY, 12f, 1f);
        Tweens.KillAll();
        Assert.Equal(GroundPartPool.SpawnRootName, firstRoot.Name);
        // One of the 500 is in the air, so 499 are idle.
        Assert.Equal(499, firstPool.PooledCount);
        Assert.Equal(499, firstRoot.ChildCount);
        Assert.Same(_pool, GroundPartPool.Instance);

        // The pool starts afresh on this message, and the step lets the old container's
        // destruction take effect.
        ReactiveMessageHelper.Publish(new Level.LevelPreStartedREvent());
        Host.Step();

        Assert.False(firstRoot.IsAlive());
        Assert.False(flying.IsAlive());
        Assert.NotSame(firstPool, _pool.Pool);
        Assert.Equal(500, _pool.Pool!.PooledCount);
        Assert.Equal(500, _pool.SpawnRoot!.ChildCount);
    }

    [Fact]
    public void A_pulled_piece_stands_on_its_spot_whole_in_the_given_material_and_bullets_see_it()
    {
        var spot = new GameObject("spot").Transform;
        spot.Position = new Vector3(1f, 0.25f, 3f);
        spot.Rotation = Rotation.Euler(0f, 30f, 0f);
        var mat = new Material("Blue");

        var part = _pool.GetGroundPart(spot, mat);

        Assert.Same(spot, part.Transform.Parent);
        Assert.Equal(spot.Position, part.Transform.Position);
        Assert.Equal(Vector3.One, part.Transform.LocalScale);
        Assert.Same(mat, part.Rend!.SharedMaterial);
        Assert.Equal(part.health, part.CurrentHealth);
        // A standing piece takes no part in physics: its collider is off and its body kinematic.
        // Bullets reach it through the detector alone.
        Assert.False(part.col!.Enabled);
        Assert.True(part.rb!.isKinematic);
        Assert.True(part.bulletDetector!.Enabled);
        Assert.False(part.IsBroken);
        // -1 marks a piece without experience of its own, which asks the level when it is
        // collected.
        Assert.Equal(-1f, part.PerExp);
        Assert.Equal(499, _pool.Pool!.PooledCount);
    }

    [Fact]
    public void A_bullet_of_5_against_pieces_of_health_2_breaks_two_wounds_the_third_and_is_returned_by_the_fourth()
    {
        var row = new TapeGroundPart[4];
        for (int i = 0; i < 4; i++) row[i] = Lay(new Vector3(0f, 0.25f, 2f + i), health: 2);
        var (bullet, returned) = FiredBullet(5f, isPlayer: false);

        row[0].HitBullet(bullet);
        Assert.True(row[0].IsThrown);
        // Each hit costs the piece's health: 5 - 2 = 3, then 3 - 2 = 1.
        Assert.Equal(3f, bullet.RemainingDamage);
        row[1].HitBullet(bullet);
        Assert.True(row[1].IsThrown);
        Assert.Equal(1f, bullet.RemainingDamage);
        row[2].HitBullet(bullet);
        Assert.False(row[2].IsThrown);
        // The last point of damage takes the piece from 2 to 1.
        Assert.Equal(1, row[2].CurrentHealth);
        // The bullet still pays the full health of 2, so 1 - 2 leaves it at -1. It is not returned
        // yet; that happens at its next hit.
        Assert.Equal(-1f, bullet.RemainingDamage);
        Assert.Empty(returned);
        row[3].HitBullet(bullet);
        Assert.Single(returned);
        // A bullet with less than 1 left is returned without hurting the piece it touched.
        Assert.Equal(2, row[3].CurrentHealth);
        Assert.False(row[3].IsThrown);
    }

    /// <summary>
    /// 1.9 against health 1 breaks the piece and pays 1. 0.9 is below the minimum of 1, so the
    /// bullet is returned and pays nothing. 2 against health 3 pays all 3 but leaves the piece
    /// standing.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1, true, 1f)]
    [InlineData(0.9f, 1, false, 0f)]
    [InlineData(2f, 3, false, 3f)]
    public void A_hit_costs_the_bullet_the_pieces_health_and_breaks_it_only_when_the_damage_was_enough(float damage, int health, bool breaks, float paid)
    {
        var part = Lay(new Vector3(0f, 0.25f, 2f), health);
        var (bullet, returned) = FiredBullet(damage, isPlayer: false);

        part.HitBullet(bullet);

        Assert.Equal(breaks, part.IsThrown);
        Assert.Equal(paid, bullet.DecreasedDamage);
        Assert.Equal(damage < 1f, returned.Count == 1);
        // Only the third row gets here: 3 - 2 leaves 1.
        if (!breaks && damage >= 1f) Assert.Equal(1, part.CurrentHealth);
        if (damage < 1f) Assert.Equal(health, part.CurrentHealth);
    }

    [Fact]
    public void Broken_pieces_share_one_world_off_material_and_a_piece_pulled_again_has_the_field_material()
    {
        var a = Lay(new Vector3(-1f, 0.25f, 2f));
        var b = Lay(new Vector3(1f, 0.25f, 2f));
        var (first, _) = FiredBullet(1f, isPlayer: false);
        a.HitBullet(first);
        var (second, _) = FiredBullet(1f, isPlayer: false);
        b.HitBullet(second);

        var off = a.Rend!.SharedMaterial!;
        // One shared material for all broken pieces of a field, not a copy for each.
        Assert.Same(off, b.Rend!.SharedMaterial);
        Assert.NotSame(TapePieceLooks.PieceMaterial, off);
        Assert.Equal(1, off.GetInt(TapeGroundPart.DisableWorldShaderKey));
        Assert.Equal(TapePieceLooks.PieceMaterial.Color, off.Color);
        // The renderer must hold no copy of its own, or the sharing would be lost.
        Assert.False(a.Rend.HasOwnMaterial);

        a.ReturnToPool();
        var again = _pool.GetGroundPart(new GameObject("spot").Transform, TapePieceLooks.PieceMaterial);
        // The piece returned last is the next one pulled, which lets the test look at the same
        // piece again.
        Assert.Same(a, again);
        Assert.Same(TapePieceLooks.PieceMaterial, again.Rend!.SharedMaterial);
    }

    [Fact]
    public void A_laid_piece_finds_its_world_off_material_ready_before_its_first_throw()
    {
        var field = new Material(new Color(0.2f, 0.6f, 0.9f, 1f), ShaderKind.Lit, "Field");
        // The field's colour is new to this test, so no earlier one can have made its counterpart.
        Assert.False(TapeGroundPart.HasWorldOff(field));

        var part = _pool.GetGroundPart(new GameObject("spot").Transform, field);

        // Made while the level is laid, so the first break in play makes no material.
        Assert.True(TapeGroundPart.HasWorldOff(field));
        Assert.True(TapeGroundPart.HasWorldOff(TapePieceLooks.PieceMaterial));
        Assert.Same(field, part.Rend!.SharedMaterial);
    }

    [Fact]
    public void A_broken_piece_is_blown_off_shrinks_and_counts_as_collected_a_second_later_then_goes_back_to_the_pool()
    {
        var part = Lay(new Vector3(0f, 0.25f, 2f));
        part.SetExperience(2.5f);
        var (bullet, _) = FiredBullet(1f, isPlayer: false);
        double start = Time.TimeSinceStartAsDouble;

        part.HitBullet(bullet);

        // Off its spot, the piece moves on its own and no longer counts as laid.
        Assert.Null(part.Transform.Parent);
        // Now physics takes over: a solid collider and a body that is no longer kinematic.
        Assert.True(part.col!.Enabled);
        Assert.False(part.col.isTrigger);
        Assert.Equal(9, part.col.GameObject.Layer);
        Assert.False(part.rb!.isKinematic);
        Assert.True(part.rb.Velocity.Y > 0f);
        Assert.Equal(1, part.Rend!.SharedMaterial!.GetInt(TapeGroundPart.DisableWorldShaderKey));
        // The field's own material is left as it was.
        Assert.Equal(0, TapePieceLooks.PieceMaterial.GetInt(TapeGroundPart.DisableWorldShaderKey));
        // A broken piece must not stop or cost another bullet.
        Assert.False(part.bulletDetector!.Enabled);

        // Half its size is left at 0.6 s. At 0.9 s nothing is collected yet, and at 1.1 s it is.
        Host.RunFor(0.6f);
        Assert.Equal(0.5f, part.Transform.LocalScale.X, 3);
        Host.RunFor(0.3f);
        Assert.Empty(_collected);
        Host.RunFor(0.2f);
        var c = Assert.Single(_collected);
        Assert.Same(part, c.Part);
        Assert.Equal(2.5f, c.Exp);
        // The range above one second leaves room for the event falling on a frame.
        Assert.InRange(c.At - start, 0.99, 1.05);

        // Counted before the return, so the one added below is this piece.
        int idle = _pool.Pool!.PooledCount;
        part.ReturnToPool();
        Assert.True(part.IsInactive);
        Assert.Same(_pool.SpawnRoot, part.Transform.Parent);
        Assert.False(part.GameObject.ActiveSelf);
        Assert.Equal(idle + 1, _pool.Pool.PooledCount);

        // A bullet touching a pooled piece does nothing to either.
        var (late, returned) = FiredBullet(3f, isPlayer: false);
        part.HitBullet(late);
        // The piece must see that it is inactive, as the call comes straight to it and not through
        // its detector.
        Assert.Equal(0f, late.DecreasedDamage);
        Assert.Empty(returned);
    }

    [Fact]
    public void A_piece_without_its_own_experience_asks_the_level_for_it()
    {
        var a = Lay(new Vector3(0f, 0.25f, 2f));
        var b = Lay(new Vector3(1f, 0.25f, 2f));
        // Both -1 and 0 mean no experience of its own, so each piece gets 100 / 50 = 2 from the
        // level.
        a.Throw(a.Transform.Position - Vector3.UnitY, 12f, -1f);
        b.Throw(b.Transform.Position - Vector3.UnitY, 12f, 0f);
        Host.RunFor(1.1f);
        Assert.Equal([2f, 2f], _collected.ConvertAll(c => c.Exp));
    }

    [Fact]
    public void The_shared_collected_event_lets_go_of_its_piece_once_it_has_been_delivered()
    {
        // Keeps the event object itself, which a real listener must not do: its piece is gone
        // after delivery.
        TapeGroundPart.TapeGroundPartCollectedREvent? kept = null;
        using var sub = ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>().Subscribe(e => kept = e);
        var part = Lay(new Vector3(0f, 0.25f, 2f));
        part.Throw(part.Transform.Position - Vector3.UnitY, 12f, 1f);
        Host.RunFor(1.1f);

        Assert.Same(part, Assert.Single(_collected).Part);
        // The one object every collection reuses lives for good: it must not hold the piece (and the piece's level).
        Assert.NotNull(kept);
        Assert.Null(kept!.TapeGroundPart);
    }

    [Fact]
    public void A_piece_is_thrown_once()
    {
        var part = Lay(new Vector3(0f, 0.25f, 2f));
        part.Throw(part.Transform.Position - Vector3.UnitY, 12f, 1f);
        var v = part.rb!.Velocity;
        // From above this time: a second throw that counted would change the velocity and collect
        // the piece twice.
        part.Throw(part.Transform.Position + Vector3.UnitY, 12f, 1f);
        Assert.Equal(v, part.rb.Velocity);
        Host.RunFor(1.1f);
        Assert.Single(_collected);
    }

    [Theory]
    // The gun stands at x = 1: a special piece left of it is pushed from x + 1 (towards -x), right of it from x - 1.
    [InlineData(-1f, false, -1f)]
    [InlineData(3f, false, 1f)]
    [InlineData(3f, true, -1f)]
    public void The_second_push_at_a_third_of_a_second_comes_from_the_gun_side_for_special_pieces(float x, bool pooled, float expectedSign)
    {
        var gun = new GameObject("gun");
        gun.Transform.Position = new Vector3(1f, 1f, 0f);
        gun.AddComponent<GunController>();
        var part = Lay(new Vector3(x, 0.25f, 2f));
        // IgnorePool is what makes a piece special here.
        part.IgnorePool = !pooled;
        // Straight up first, so the sideways velocity is the second push's alone.
        part.Throw(part.Transform.Position - Vector3.UnitY, 12f, 1f);
        Assert.Equal(0f, part.rb!.Velocity.X, 4);
        // 0.26 s is still before the second push; the next 0.1 s takes it past a third of a
        // second.
        Host.RunFor(0.26f);
        Assert.Equal(0f, part.rb.Velocity.X, 4);
        Host.RunFor(0.1f);
        // Pooled pieces are always pushed from x + 1, so they fly towards -x.
        Assert.Equal(expectedSign, MathF.Sign(part.rb.Velocity.X));
    }

    [Fact]
    public void A_strong_player_bullet_blasts_the_pieces_around_its_first_piece_for_free_and_only_once()
    {
        var grid = new List<TapeGroundPart>();
        for (int ix = -3; ix <= 3; ix++)
            for (int iz = 0; iz < 7; iz++)
                grid.Add(Lay(new Vector3(ix * 0.5f, 0.25f, 3f + iz * 0.5f)));
        // Columns are added one after the other, 7 pieces each, so index 24 is the middle piece at
        // x = 0, z = 4.5.
        var centre = grid[3 * 7 + 3];
        var (bullet, _) = FiredBullet(13f, isPlayer: true, at: centre.Transform.Position);

        centre.HitBullet(bullet);

        int broken = grid.FindAll(p => p.IsThrown).Count;
        // A range, as the blast breaks a round patch of the 49 pieces and not the whole square.
        Assert.InRange(broken, 20, 31);
        Assert.True(bullet.IsExploded);
        // The bullet paid for none of them, not even for the piece it touched.
        Assert.Equal(0f, bullet.DecreasedDamage);
        foreach (var p in grid)
            if (Vector3.Distance(p.Transform.Position, centre.Transform.Position) > 2.6f && p != centre) Assert.False(p.IsThrown);

        // A second piece gets no second blast.
        var far = grid.Find(p => !p.IsThrown)!;
        far.HitBullet(bullet);
        // Only the piece hit is added: IsExploded keeps the bullet from blasting again.
        Assert.Equal(broken + 1, grid.FindAll(p => p.IsThrown).Count);
    }

    [Fact]
    public void A_weak_player_bullet_blasts_nothing_and_decorative_pieces_ignore_blasts()
    {
        var a = Lay(new Vector3(0f, 0.25f, 2f));
        var b = Lay(new Vector3(0.5f, 0.25f, 2f));
        var (bullet, _) = FiredBullet(1f, isPlayer: true, at: a.Transform.Position);
        a.HitBullet(bullet);
        Assert.True(a.IsThrown);
        // Half a unit away, well within a strong bullet's blast, the neighbour still stands.
        Assert.False(b.IsThrown);

        var deco = Lay(new Vector3(3f, 0.25f, 2f));
        // This flag is what makes a piece decorative: even damage of 9 neither throws it nor
        // lowers its health.
        deco.IgnoreDetector = true;
        var (strong, _) = FiredBullet(9f, isPlayer: true);
        deco.HitExplode(strong);
        Assert.False(deco.IsThrown);
        Assert.Equal(1, deco.CurrentHealth);
    }

    [Fact]
    public void A_special_piece_tints_its_destroy_effect_with_its_colour()
    {
        var effectGo = GameObject.CreateTemplate("effect");
        var ps = effectGo.AddComponent<ParticleSystem>();
        ps.material = new Material("spark");
        var setter = effectGo.AddComponent<ParticleMaterialSetter>();
        setter.particleSystemRenderer = ps;
        var part = Lay(new Vector3(0f, 0.25f, 2f));
        part.IgnorePool = true;
        part.destroyParticle = setter;
        part.ChangeSharedMat(new Material(new Color(1f, 0.5f, 0f, 1f)));

        part.Throw(part.Transform.Position - Vector3.UnitY, 13f, 1f);

        var list = new List<ParticleMaterialSetter>();
        EngineObject.FindObjectsByType(list);
        // The effect's template is not found by the search, so the one setter is the copy made by
        // the throw.
        var made = Assert.Single(list);
        var tint = made.particleSystemRenderer!.material!;
        // The tint is the piece's colour times 0.95: red 1 gives 0.95 and green 0.5 gives 0.475.
        // The emission is weaker, 0.38 for the same red.
        Assert.Equal(0.95f, tint.Color.r, 4);
        Assert.Equal(0.475f, tint.Color.g, 4);
        Assert.Equal(0.38f, tint.GetColor(ParticleMaterialSetter.EmissionColorShaderKey).r, 4);
        // The effect gets its own material, so the template's is not tinted for the next piece.
        Assert.NotSame(ps.material, tint);
    }

    [Fact]
    public void Lines_pull_their_pieces_at_once_or_one_per_frame_and_special_lines_make_their_own()
    {
        var holderGo = new GameObject("holder");
        var holder = holderGo.AddComponent<GroundPartHolder>();
        holder.targetMaterial = new Material("Holder");
        for (int l = 0; l < 2; l++)
        {
            var line = holderGo.CreateChild("line" + l).AddComponent<GroundLine>();
            for (int s = 0; s < 3; s++) line.groundPartSpawnRootsList.Add(line.GameObject.CreateChild("s" + s).Transform);
            holder.groundLineList.Add(line);
        }
        // A spot counts as laid once it has a child.
        int Laid() => holder.groundLineList.Sum(line => line.groundPartSpawnRootsList.Count(s => s.ChildCount > 0));

        // Not smooth, so 2 lines of 3 spots are filled within the call. With no material given,
        // the holder's targetMaterial is used, and 4 is handed on to each line as its experience.
        holder.Build(null, false, 4);
        Assert.Equal(6, Laid());
        Assert.Same(holder.targetMaterial, holder.groundLineList[0].groundPartSpawnRootsList[0].GetChild(0).GameObject.GetComponent<TapeGroundPart>()!.Rend!.SharedMaterial);
        Assert.Equal(4, holder.groundLineList[1].PerExp);

        var smooth = holderGo.CreateChild("smooth").AddComponent<GroundLine>();
        for (int s = 0; s < 3; s++) smooth.groundPartSpawnRootsList.Add(smooth.GameObject.CreateChild("s" + s).Transform);
        // Smooth: the first spot is filled within the call, the others one per frame.
        smooth.Spawn(null, true);
        Assert.Equal(1, smooth.groundPartSpawnRootsList.Count(s => s.ChildCount > 0));
        Host.Step();
        Assert.Equal(2, smooth.groundPartSpawnRootsList.Count(s => s.ChildCount > 0));

        var special = holderGo.CreateChild("special").AddComponent<GroundLine>();
        special.useSpecial = true;
        special.PerExp = 3;
        var template = TapePieceLooks.Piece();
        special.groundPartPrefab = template;
        special.groundPartSpawnRootsList.Add(special.GameObject.CreateChild("s").Transform);
        // Taken before the special line spawns: it copies its own prefab, so the pool must stay as
        // it was.
        int idle = _pool.Pool!.PooledCount;
        special.Spawn(null, false);
        var made = special.groundPartSpawnRootsList[0].GetChild(0).GameObject.GetComponent<TapeGroundPart>()!;
        // Special pieces carry the line's experience with them and do not ask the level.
        Assert.Equal(3f, made.PerExp);
        Assert.Equal(idle, _pool.Pool.PooledCount);
    }

    [Fact]
    public void A_smooth_holder_lays_its_lines_from_the_last_one_tenth_of_a_second_apart()
    {
        var holderGo = new GameObject("holder");
        var holder = holderGo.AddComponent<GroundPartHolder>();
        for (int l = 0; l < 3; l++)
        {
            var line = holderGo.CreateChild("line" + l).AddComponent<GroundLine>();
            line.groundPartSpawnRootsList.Add(line.GameObject.CreateChild("s").Transform);
            holder.groundLineList.Add(line);
        }
        bool LaidAt(int l) => holder.groundLineList[l].groundPartSpawnRootsList[0].ChildCount > 0;

        holder.Build(null, true, 1);
        Assert.Equal((false, false, true), (LaidAt(0), LaidAt(1), LaidAt(2)));
        Host.RunFor(0.12f);
        Assert.Equal((false, true, true), (LaidAt(0), LaidAt(1), LaidAt(2)));
        holder.Dispose();
        Host.RunFor(0.3f);
        Assert.False(LaidAt(0));
    }

    [Fact]
    public void Thrown_pieces_and_a_flying_roll_allocate_nothing_per_frame()
    {
        for (int i = 0; i < 10; i++)
        {
            var part = Lay(new Vector3(i * 0.5f - 2f, 0.25f, 4f));
            part.Throw(part.Transform.Position - Vector3.UnitY, 12f, 1f);
        }
        var colors = TapeRollLooks.Colors();
        var go = new GameObject("bullet");
        // Kinematic, so physics does not push the bullet about and its own flight moves it.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var bullet = go.AddComponent<Bullet>();
        TapeRollLooks.AddRoll(bullet, TapeRollLooks.Models(colors), colors);
        bullet.Construct(3f, 100f, 5f, true, 0f, 0, 0f, false, 0, 0);
        // A few frames first, so that what is made once at the start is not counted as a cost per
        // frame.
        Host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Short enough to end before the pieces are collected, which the empty list below
        // confirms.
        Host.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(_collected);
        // Shows that the roll really flew and grew its trail while memory was measured.
        Assert.True(bullet.TapeBullet!.CurrentTapeModel!.TrailRend!.PointCount > 5);
    }
}
