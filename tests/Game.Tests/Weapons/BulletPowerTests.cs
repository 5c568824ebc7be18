/*
 * Covers both ends of the shared charge queue: cards that fill it after their cool-down, and
 * bullets that take from it when CheckChange runs. A taken charge changes the bullet's look,
 * damage and active power, publishes an event that the constructor's subscription records, and
 * starts a spacing during which further shots leave the queue alone. Later tests follow a charge
 * onwards, into a blast at the next hit or into extra shots from the creator's other muzzles. The
 * last one runs the whole chain at a steady pace and measures its allocations.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>Power cards charging the shared queue, and the bullets that take its charges.</summary>
public sealed class BulletPowerTests : WeaponsTest
{
    /// <summary>
    /// The time is stored with each shot so that the spacing between two power shots can be
    /// measured afterwards.
    /// </summary>
    private readonly List<(Bullet Bullet, BulletPowerData Data, double At)> _powerShots = new();

    public BulletPowerTests()
    {
        ReactiveMessageHelper.OnEvent<BulletPowerShapeChanger.BulletPowerShapeChangedREvent>()
            .Subscribe(e => _powerShots.Add((e.Bullet, e.BulletPowerData, Time.TimeSinceStartAsDouble)));
    }

    /// <summary>
    /// A range of zero makes a power without explosion. The two different sprites let a test see
    /// which entry a star level selects.
    /// </summary>
    private static BulletPowerData Power(string id, float[] coolDowns, float[] values, float explosion = 0f) => new()
    {
        id = id,
        myName = id,
        coolDownList = new List<float>(coolDowns),
        powerValueList = new List<float>(values),
        powerSpriteList = { UiSprite.Glyph(UiIcon.Star), UiSprite.Glyph(UiIcon.Heart) },
        hasExplosion = explosion > 0f,
        explosionRange = explosion,
    };

    /// <summary>
    /// The id comes from BulletCreator because the triple shot test needs the creator to recognise
    /// this power. The three cool-downs and values are per level, so the entry picked shows in the
    /// result.
    /// </summary>
    private readonly BulletPowerData _triple = Power(BulletCreator.TriplePowerId, [6f, 5f, 4f], [1f, 2f, 3f]);
    private readonly BulletPowerData _explosive = Power("BulletPower_Explosive", [8f, 7f, 6f], [2f, 3f, 4f], explosion: 2.5f);

    private BulletPowerCatalog Catalog()
    {
        var c = new BulletPowerCatalog();
        c.bulletPowerList.Add(_triple);
        c.bulletPowerList.Add(_explosive);
        c.Sync();
        return c;
    }

    /// <summary>A pooled player bullet with the power parts the player's bullets get, fired straight ahead from the origin.</summary>
    private (Bullet Bullet, CountingPool Pool) PoweredBullet(BulletPowerCatalog catalog)
    {
        // The power parts are added while the template is built, so each bullet pulled from the
        // pool comes with them.
        var pool = new CountingPool(BulletTemplate(b => BulletPowerBuilder.AddTo(b, catalog)));
        var bullet = pool.Pull();
        Fire(bullet, Vector3.Zero);
        return (bullet, pool);
    }

    private static Transform Look(Bullet bullet, BulletPowerData data) => bullet.PowerShapeChanger!.LookOf(data)!;

    /// <summary>
    /// The card is built but not started: it charges only after the test calls StartCount.
    /// </summary>
    private static BulletPowerCard Card(BulletPowerData data, int starLevel = 0)
    {
        var card = EngineObject.Instantiate(BulletPowerBuilder.BuildCardTemplate());
        card.Build(data, starLevel);
        return card;
    }

    [Fact]
    public void The_next_bullet_takes_the_oldest_charge_with_its_look_extra_damage_and_power()
    {
        var (bullet, _) = PoweredBullet(Catalog());
        BulletPowerStatic.PowerDataQueue.Enqueue(_explosive);
        BulletPowerStatic.PowerDataQueue.Enqueue(_triple);

        bullet.PowerShapeChanger!.CheckChange(bullet);

        Assert.Same(_explosive, bullet.ActivePowerData);
        // The bullet's own damage is 3 and the first value of the explosive power is 2, giving 5.
        Assert.Equal(3f + 2f, bullet.Damage);
        Assert.Equal([_triple], BulletPowerStatic.PowerDataQueue);
        Assert.True(Look(bullet, _explosive).GameObject.ActiveSelf);
        Assert.False(Look(bullet, _triple).GameObject.ActiveSelf);
        Assert.False(bullet.PowerShapeChanger.baseRoot!.GameObject.ActiveSelf);
        var shot = Assert.Single(_powerShots);
        Assert.Same(bullet, shot.Bullet);
        // Taking a charge also starts the spacing, which is why the second queued power has to
        // wait for a later bullet.
        Assert.True(BulletPowerStatic.IgnorePowerShoot);
    }

    /// <summary>
    /// One row for each reason to refuse a charge. Bullets are pooled, so a refusal must also
    /// restore the plain look, or a bullet would fly with the look of its previous shot.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_bullet_that_ignores_powers_or_comes_within_the_spacing_leaves_the_queue_and_looks_plain(bool ignorePower, bool spacing)
    {
        var (bullet, _) = PoweredBullet(Catalog());
        // A power look left from the bullet's last flight.
        bullet.PowerShapeChanger!.ShowLook(_triple);
        BulletPowerStatic.PowerDataQueue.Enqueue(_explosive);
        bullet.IgnorePower = ignorePower;
        // Starts the same wait as a power shot would, without having to fire one first.
        if (spacing) BulletPowerStatic.CheckDelay(BulletPowerShapeChanger.PowerShotSpacing);

        bullet.PowerShapeChanger.CheckChange(bullet);

        Assert.Null(bullet.ActivePowerData);
        Assert.Equal(3f, bullet.Damage);
        Assert.Equal([_explosive], BulletPowerStatic.PowerDataQueue);
        Assert.True(bullet.PowerShapeChanger.baseRoot!.GameObject.ActiveSelf);
        Assert.False(Look(bullet, _triple).GameObject.ActiveSelf);
        Assert.Empty(_powerShots);
    }

    [Fact]
    public void Two_cards_charged_together_give_two_power_shots_at_least_half_a_second_apart()
    {
        var data = Power("Quick", [1f], [1f]);
        var catalog = new BulletPowerCatalog();
        catalog.bulletPowerList.Add(data);
        var (bullet, pool) = PoweredBullet(catalog);
        // This bullet goes back without taking a charge, so the pool has an idle one for the loop
        // below.
        bullet.ReturnToPool();
        var a = Card(data);
        var b = Card(data);
        a.StartCount();
        b.StartCount();
        Host.RunFor(1.02f);
        Assert.Equal(2, BulletPowerStatic.PowerDataQueue.Count);

        // A shot every 0.1 s, as a fast gun fires.
        var waiting = new List<int>();
        // The shot at 0 s takes a charge and leaves one. Those at 0.1 to 0.4 s fall within the
        // spacing and leave it there, which gives the five ones checked below. The shot at about
        // 0.5 s, or the one after it, takes the last charge.
        for (int i = 0; i < 10; i++)
        {
            var shot = pool.Pull();
            Fire(shot, Vector3.Zero);
            shot.PowerShapeChanger!.CheckChange(shot);
            waiting.Add(BulletPowerStatic.PowerDataQueue.Count);
            shot.ReturnToPool();
            Host.RunFor(0.1f);
        }

        Assert.Equal(2, _powerShots.Count);
        double gap = _powerShots[1].At - _powerShots[0].At;
        // The upper bound allows for one more 0.1 s shot interval after the half second, plus a
        // little for frame rounding.
        Assert.InRange(gap, 0.5, 0.61);
        // The second charge waited in the queue for the whole spacing, and was taken after it.
        Assert.Equal([1, 1, 1, 1, 1], waiting.GetRange(0, 5));
        Assert.Equal(0, waiting[^1]);
    }

    [Fact]
    public void A_card_charges_over_its_cooldown_queues_one_charge_drains_and_charges_again()
    {
        var card = Card(Power("Slow", [2f], [1f]));
        card.StartCount();
        Host.RunFor(1f);
        // Wide bounds are enough here: the fill must have left zero and not yet be full at half of
        // the cool-down.
        Assert.InRange(card.Fill, 0.1f, 0.99f);
        Assert.Empty(BulletPowerStatic.PowerDataQueue);
        Host.RunFor(1.02f);
        Assert.Single(BulletPowerStatic.PowerDataQueue);
        // The fill empties over a quarter of a second, then the card charges again from nothing.
        Host.RunFor(BulletPowerCard.DrainDuration + 0.04f);
        Assert.InRange(card.Fill, 0f, 0.1f);
        // The second charge is due at 2 + 0.25 + 2 = 4.25 s. The runs so far add up to about 2.31
        // s, so two more seconds reach 4.31 s, just past it.
        Host.RunFor(2f);
        Assert.Equal(2, card.ChargeCount);
        Assert.Equal(2, BulletPowerStatic.PowerDataQueue.Count);
    }

    /// <summary>
    /// The text shows 1 for star levels 0 and 1, then follows the star level up to 3. The cool-down
    /// is picked by star level from 6, 5, 4, and a level past the end uses the last entry, so level
    /// 5 charges in 4 s.
    /// </summary>
    [Theory]
    [InlineData(0, "1", 6f)]
    [InlineData(1, "1", 5f)]
    [InlineData(2, "2", 4f)]
    [InlineData(5, "3", 4f)]
    public void A_cards_level_text_and_cooldown_follow_its_star_level(int starLevel, string text, float coolDown)
    {
        var card = Card(_triple, starLevel);
        Assert.Equal(text, card.levelText!.Value);
        // The sprite follows the same kind of lookup: level 0 takes the first sprite, and higher
        // levels take the second, which is the last in the list.
        Assert.Equal(UiSprite.Glyph(starLevel == 0 ? UiIcon.Star : UiIcon.Heart), card.PowerImage!.sprite);
        card.StartCount();
        // The two runs bracket the cool-down: nothing is queued 0.1 s before it, and one charge is
        // there 0.02 s after it.
        Host.RunFor(coolDown - 0.1f);
        Assert.Empty(BulletPowerStatic.PowerDataQueue);
        Host.RunFor(0.12f);
        Assert.Single(BulletPowerStatic.PowerDataQueue);
    }

    [Fact]
    public void A_card_builds_once_and_a_power_without_values_adds_one()
    {
        var card = Card(_triple);
        // A second Build must change nothing, neither the power nor the star level.
        card.Build(_explosive, 2);
        Assert.Same(_triple, card.BulletPowerData);
        Assert.Equal(0, card.StarLevel);
        Assert.Equal(1f, Power("Bare", [1f], []).GetPower(0));
        // Past the end of the list the last value stays.
        Assert.Equal(3f, _triple.GetPower(7));
    }

    [Fact]
    public void An_exploding_power_blasts_at_the_next_hit_once_and_its_area_is_parked_for_the_next_blast()
    {
        // Blast areas go with the level.
        new GameObject("level").AddComponent<Level>();
        // The bullet flies along x = 0 and meets the first piece. The side piece spans x from 1.75
        // to 2.25, off that path but within the blast range of 2.5. Both have ignoreDestroy set
        // and are still there for the second shot.
        var first = Piece(new Vector3(0f, 0f, 2f), new Vector3(4f, 2f, 0.1f), d => d.ignoreDestroy = true);
        var side = Piece(new Vector3(2f, 0f, 2f), new Vector3(0.5f, 2f, 0.5f), d => d.ignoreDestroy = true);
        var seenFirst = new List<Bullet>();
        var seenSide = new List<Bullet>();
        first.TriggerEnter.AddListener(seenFirst.Add);
        side.TriggerEnter.AddListener(seenSide.Add);
        var (bullet, pool) = PoweredBullet(Catalog());
        BulletPowerStatic.PowerDataQueue.Enqueue(_explosive);
        bullet.PowerShapeChanger!.CheckChange(bullet);
        Host.RunFor(0.5f);

        // The piece it hit sees the bullet, then its blast; the piece beside it only the blast.
        Assert.Equal([bullet, bullet], seenFirst);
        Assert.Equal([bullet], seenSide);
        // The hit uses the power up, so a later hit of the same bullet would cause no second
        // blast.
        Assert.Null(bullet.ActivePowerData);
        var blast = bullet.explosionPrefab!;
        Assert.Equal(1, ShotPool.IdleCount(blast));

        // The next exploding shot reuses the parked area.
        bullet.ReturnToPool();
        // Lifts the spacing left by the first power shot, so that the second charge is taken
        // without relying on the time that has passed.
        BulletPowerStatic.ResetPowerShoot();
        var again = pool.Pull();
        Fire(again, new Vector3(0f, 0f, -2f));
        BulletPowerStatic.PowerDataQueue.Enqueue(_explosive);
        again.PowerShapeChanger!.CheckChange(again);
        // This shot starts two units further back than the first, hence the longer run.
        Host.RunFor(0.7f);
        Assert.Equal(2, seenSide.Count);
        // A peak of one means that no second area was in use at any time, so the second blast came
        // from the parked one.
        Assert.Equal(1, ShotPool.PeakCount(blast));
        Assert.Equal(1, ShotPool.IdleCount(blast));
    }

    [Fact]
    public void A_triple_power_shot_makes_the_player_creator_fire_its_other_muzzles_once_without_powers()
    {
        var holderGo = new GameObject("creator");
        // The object stays inactive while the component is added and its fields are set, so that
        // its activation code finds them filled in.
        holderGo.SetActive(false);
        var creator = holderGo.AddComponent<BulletCreator>();
        creator.isPlayerCreator = true;
        creator.isManuelShoot = true;
        holderGo.SetActive(true);
        var muzzles = new List<Transform>();
        for (int i = 0; i < 3; i++) muzzles.Add(holderGo.CreateChild("muzzle" + i).Transform);
        creator.Initialize(Settings(), true, muzzles, BulletTemplate(b => BulletPowerBuilder.AddTo(b, Catalog())), 0f, null);
        BulletPowerStatic.PowerDataQueue.Enqueue(_triple);
        BulletPowerStatic.PowerDataQueue.Enqueue(_triple);

        // One call puts three bullets in the air. The first takes the triple charge and has damage
        // 4 + 1 = 5. The two from the other muzzles ignore powers, otherwise they could take the
        // second charge or set off further triples.
        creator.Shoot(4f, 0, 4);
        var live = new List<Bullet>();
        EngineObject.FindObjectsByType(live, includeInactive: true);
        var flying = live.FindAll(x => x.IsFlying);
        Assert.Equal(3, flying.Count);
        Assert.Same(_triple, Assert.Single(_powerShots).Data);
        Assert.Equal(4f + 1f, _powerShots[0].Bullet.Damage);
        Assert.Equal(2, flying.FindAll(x => x.IgnorePower && x.ActivePowerData is null).Count);
        // The second charge waits out the spacing: the next shot is one plain roll.
        Assert.Single(BulletPowerStatic.PowerDataQueue);
        Host.Step();
        creator.Shoot(4f, 0, 4);
        EngineObject.FindObjectsByType(live, includeInactive: true);
        // Three bullets from the first call are still flying and the plain shot adds just one.
        Assert.Equal(4, live.FindAll(x => x.IsFlying).Count);
        Assert.False(creator.CanMultiShot);
    }

    [Fact]
    public void Steady_power_shots_and_their_blasts_allocate_nothing()
    {
        using var quiet = QuietAudio.Scope();
        new GameObject("level").AddComponent<Level>();
        Runner.CurrentSpeed = 10f;
        Piece(new Vector3(0f, 0f, 3f), new Vector3(4f, 2f, 0.1f), d => d.ignoreDestroy = true);
        var go = new GameObject("creator");
        go.SetActive(false);
        var creator = go.AddComponent<BulletCreator>();
        creator.isPlayerCreator = true;
        creator.isManuelShoot = true;
        go.SetActive(true);
        var muzzles = new List<Transform>();
        for (int i = 0; i < 3; i++) muzzles.Add(go.CreateChild("muzzle" + i).Transform);
        creator.Initialize(Settings(range: 10f, speed: 10f), true, muzzles, BulletTemplate(b => BulletPowerBuilder.AddTo(b, Catalog())), 0f, null);
        // The counter lives outside Run, so the rhythm of shots and charges carries on from the
        // warm-up into the measured frames.
        int frame = 0;
        // A shot every 5th frame; a charge of each power in turn every 40th, so every shot past the spacing is powered.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Frame 0 gives 0 and queues the explosive power, frame 40 gives 1 and queues the
                // triple, frame 80 gives 2 and the explosive again.
                if (frame % 40 == 0) BulletPowerStatic.PowerDataQueue.Enqueue(frame / 40 % 2 == 0 ? _explosive : _triple);
                if (frame % 5 == 0) creator.Shoot(2f, 0, 2);
                Host.Step();
            }
        }
        // The warm-up queues 20 charges, ten of each power, so pools and lists can reach their
        // working size before anything is measured.
        Run(800);
        int before = _powerShots.Count;
        // The test's own record of the shots must not grow inside the measured frames.
        _powerShots.Capacity = before + 256;

        long allocated = SteadyAllocation.Bytes(() => Run(400));

        Assert.Equal(0, allocated);
        // The measured 400 frames queue ten charges. Without this check a run in which no power
        // shot happened would also pass with zero bytes.
        Assert.True(_powerShots.Count - before >= 10, $"{_powerShots.Count - before} power shots");
    }
}
