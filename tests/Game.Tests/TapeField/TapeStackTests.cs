/*
 * Feeds rolls to a reel and checks its level, label, fill, slots, streak and the moment it is
 * collected. Shot makes a flying bullet of a given level, and most tests pass it to the bullet
 * detector, which retires the bullet and lets a copy wind in; the copy pays its level after
 * TapeBullet.WindPayTime. Tests therefore step once to let the new reel settle, feed it, and run
 * the Host past that time before reading the level. The constructor's subscription fills
 * _collected, which shows how often a reel was announced. The last two tests feed through a
 * lingering blast instead.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The reel: fed by the rolls of real bullets through its bullet detector, as a level builds it.</summary>
public sealed class TapeStackTests : TapeTest
{
    private readonly List<TapeStackBase> _collected = new();
    private readonly GameObject _bulletTemplate = PlayerBuilder.BuildBullet();

    public TapeStackTests()
    {
        ReactiveMessageHelper.OnEvent<TapeStackBase.TapeStackCollectedREvent>().Subscribe(e => _collected.Add(e.TapeStack));
    }

    // Out of reach of the test's shots, which fly from the origin at most 30 along z.
    private static TapeStackBase Reel(int start, int max, int slots = 3) =>
        EngineObject.Instantiate(TapeStackBuilder.BuildReel(new TapeStackBuilder.ReelOptions { start = start, max = max, slots = slots }),
            new Vector3(0f, 0f, 50f), Quaternion.Identity);

    /// <summary>A flying player bullet carrying a roll of <paramref name="level"/>.</summary>
    private Bullet Shot(int level)
    {
        // The level is passed both as the damage and as the last argument; levels are whole
        // numbers here, so the two agree.
        var bullet = EngineObject.Instantiate(_bulletTemplate).GetComponent<Bullet>()!;
        bullet.Construct(level, 30f, 20f, true, 0f, 0, 0f, false, 0, level);
        return bullet;
    }

    private static string Label(TapeStackBase reel) => reel.stackLevelTextField!.Value;

    [Fact]
    public void A_reel_at_10_of_30_fed_rolls_of_8_shows_18_26_then_30_and_is_collected_on_the_third_payment()
    {
        var reel = Reel(10, 30);
        Host.Step();
        Assert.Equal("10", Label(reel));
        var shown = new List<string>();
        // 10 + 8 = 18, then 26, then 34, which is held to the maximum of 30. Reaching the maximum
        // is what collects the reel, so the event must stay away for the first two payments.
        for (int i = 0; i < 3; i++)
        {
            reel.bulletDetector!.TriggerBullet(Shot(8), null);
            // The copy pays the reel a quarter of a second after it arrives.
            Host.RunFor(TapeBullet.WindPayTime + 0.05f);
            shown.Add(Label(reel));
            if (i < 2) Assert.Empty(_collected);
        }
        Assert.Equal(["18", "26", "30"], shown);
        Assert.Equal(30, reel.CurrentTapeLevel);
        Assert.True(reel.IsCollected);
        Assert.Equal([reel], _collected);
        Assert.Equal(1f, reel.FillPercent);
    }

    [Fact]
    public void A_paying_roll_shoots_a_streak_into_the_reel_that_ends_where_the_reel_is_now_and_then_goes()
    {
        // The maximum of 100 keeps the reel from being collected by this payment, which only takes
        // it to 18.
        var reel = Reel(10, 100);
        Host.Step();
        reel.bulletDetector!.TriggerBullet(Shot(8), null);
        Host.RunFor(TapeBullet.WindPayTime + 0.05f);
        var line = Assert.Single(reel.lineRendererSpawnRoot!.GameObject.GetComponentsInChildren<LineRenderer>());
        // The streak takes its colour from the roll's level, 8, and not from the reel's new level
        // of 18.
        Assert.Same(reel.tapeColorCatalog!.GetTapeColorData(8)!.LineRendererMaterial, line.material);

        // The reel moves on while the streak's far end is under way.
        reel.Transform.Position += new Vector3(2f, 0f, 1f);
        // Position 1 is the far end. Had it kept the end point from when the streak began, it
        // would now miss by the reel's move, about 2.2 units.
        Host.RunFor(TapeStackBase.LineStepDuration);
        var end = reel.lineRendererEndPosTarget!.Position;
        Assert.True(Vector3.Distance(end, line.GetPosition(1)) < 1e-3f, $"the far end is at {line.GetPosition(1)}, the reel's end at {end}");

        // What remains is the pause and a second step, with a tenth of a second to spare.
        Host.RunFor(TapeStackBase.LinePause + TapeStackBase.LineStepDuration + 0.1f);
        Assert.False(line.IsAlive());
    }

    [Fact]
    public void The_fill_follows_the_level_towards_the_maximum_and_the_reel_weight_eases_there()
    {
        var reel = Reel(5, 20);
        Host.Step();
        // 5 of 20 is 0.25, and the blend shape weight is the same share on a scale of 100.
        Assert.Equal(0.25f, reel.FillPercent, 4);
        Assert.Equal(25f, reel.stackSkinnedRenderer!.GetBlendShapeWeight(0), 3);
        reel.bulletDetector!.TriggerBullet(Shot(5), null);
        Host.RunFor(TapeBullet.WindPayTime + 0.05f);
        Assert.Equal(0.5f, reel.FillPercent, 4);
        // The payment lifts the fill to 10 / 20 = 0.5 at once, but the weight has only just set
        // out from 25; it arrives at 50 after FillDuration.
        float during = reel.stackSkinnedRenderer.GetBlendShapeWeight(0);
        Assert.InRange(during, 25f, 49.9f);
        Host.RunFor(TapeStackBase.FillDuration);
        Assert.Equal(50f, reel.stackSkinnedRenderer.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Rolls_in_a_burst_take_the_slots_in_turn_and_after_a_pause_start_again_at_the_first()
    {
        // The high maximum keeps the reel from being collected while four rolls go in.
        var reel = Reel(0, 1000, slots: 3);
        Host.Step();
        var parents = new List<Transform?>();
        // Each wait runs after its roll, so the four rolls arrive 0.2 seconds apart. With three
        // slots the fourth is back at the first.
        foreach (float wait in new[] { 0.2f, 0.2f, 0.2f, 0.6f })
        {
            var bullet = Shot(1);
            reel.bulletDetector!.TriggerBullet(bullet, null);
            // The copy is the newest roll under one of the slots.
            parents.Add(NewestRollParent(reel));
            Host.RunFor(wait);
        }
        var slots = reel.tapeSnapRootsList;
        Assert.Equal([slots[0], slots[1], slots[2], slots[0]], parents);
        Assert.Equal(4, reel.RollsReceived);
    }

    /// <summary>
    /// Finds the slot holding the roll with the highest InstanceID, which relies on later objects
    /// getting higher IDs. Only direct children of the slots are looked at, and the result is null
    /// when none of them is a roll. Call it right after feeding, while the new roll still sits in
    /// its slot.
    /// </summary>
    private static Transform? NewestRollParent(TapeStackBase reel)
    {
        Transform? newest = null;
        int best = -1;
        foreach (var slot in reel.tapeSnapRootsList)
            for (int i = 0; i < slot.ChildCount; i++)
            {
                var roll = slot.GetChild(i).GameObject.GetComponent<TapeBullet>();
                if (roll is not null && roll.InstanceID > best)
                {
                    best = roll.InstanceID;
                    newest = slot;
                }
            }
        return newest;
    }

    [Fact]
    public void A_fed_bullet_goes_back_to_its_pool_and_only_its_copy_winds_in()
    {
        var reel = Reel(0, 100);
        Host.Step();
        var bullet = Shot(3);
        reel.bulletDetector!.TriggerBullet(bullet, null);
        // The bullet is retired within the call, before a frame runs. The level of 3 below, rather
        // than 6, shows that only the copy has paid.
        Assert.False(bullet.IsFlying);
        Host.RunFor(0.5f);
        Assert.Equal(3, reel.CurrentTapeLevel);
    }

    [Fact]
    public void Touching_the_reel_collects_it_at_its_level_once_and_later_rolls_are_ignored()
    {
        var reel = Reel(7, 40);
        Host.Step();
        var player = new GameObject("player").AddComponent<PlayerManager>();
        // The second touch must not announce the reel again. Its level of 7 is far below 40, so a
        // touch collects it without the maximum being reached.
        reel.playerDetector!.TriggerEnter.Invoke(player);
        reel.playerDetector.TriggerEnter.Invoke(player);
        Assert.Equal([reel], _collected);
        Assert.Equal(7, reel.CurrentTapeLevel);

        // These calls go past the detector and the disabled collider straight to the reel, so the
        // reel itself has to turn them down once it is collected.
        reel.AddTapeBullet(Shot(5));
        reel.IncreaseLevel(5, false, null!);
        Host.RunFor(0.5f);
        Assert.Equal(7, reel.CurrentTapeLevel);
        Assert.Equal(0, reel.RollsReceived);
        // It stands up and its trigger stops taking shots.
        Assert.Same(reel.verticalSnapRoot, reel.modelRoot!.Parent);
        Assert.False(reel.col!.Enabled);
    }

    [Fact]
    public void A_reel_that_starts_at_its_maximum_is_collected_at_once()
    {
        // The start of 50 is held to the maximum of 40, which makes the reel full on its first
        // frame without a roll.
        var reel = Reel(50, 40);
        Host.Step();
        Assert.Equal(40, reel.CurrentTapeLevel);
        Assert.Equal([reel], _collected);
    }

    [Fact]
    public void A_blast_that_outlives_its_bullet_never_feeds_the_reel_for_the_bullet_fired_again()
    {
        var reel = Reel(0, 100);
        Host.Step();
        var bullet = Shot(4);
        // The blast of this flight lingers in the reel's trigger.
        var blastGo = new GameObject("blast");
        var blast = blastGo.AddComponent<BulletExplosion>();
        blast.TargetBullet = bullet;
        // The blast remembers which flight it belongs to, not just which bullet, since a pooled
        // bullet is the same object on its next flight.
        blast.TargetFlight = bullet.Flight;
        reel.bulletDetector!.TriggerBullet(bullet, null);
        Assert.False(bullet.IsFlying);
        // The pool fires the same bullet again before the blast is gone.
        bullet.Construct(4, 30f, 20f, true, 0f, 0, 0f, false, 0, 4);
        Assert.True(bullet.IsFlying);

        var body = blastGo.AddComponent<Rigidbody>();
        body.isKinematic = true;
        blastGo.AddComponent<SphereCollider>().isTrigger = true;
        // The target and flight are set before the collider exists and the blast is moved onto the
        // reel, so the contact finds them in place.
        blastGo.Transform.Position = reel.col!.Transform.Position;
        Host.RunFor(0.6f);

        // The one roll is from the direct feed above. The blast finds a newer flight on its
        // bullet, so BulletOfThisFlight is null and the refired bullet stays in the air.
        Assert.Equal(1, reel.RollsReceived);
        Assert.Equal(4, reel.CurrentTapeLevel);
        Assert.True(bullet.IsFlying);
        Assert.Null(blast.BulletOfThisFlight);
    }

    [Fact]
    public void A_blast_of_the_flight_still_in_the_air_feeds_the_reel_once()
    {
        var reel = Reel(0, 100);
        Host.Step();
        var bullet = Shot(4);
        var blastGo = new GameObject("blast");
        // Kept inactive while it is put together, so the reel meets the blast only once its
        // target, collider and position are complete.
        blastGo.SetActive(false);
        var blast = blastGo.AddComponent<BulletExplosion>();
        blast.TargetBullet = bullet;
        blast.TargetFlight = bullet.Flight;
        var body = blastGo.AddComponent<Rigidbody>();
        body.isKinematic = true;
        blastGo.AddComponent<SphereCollider>().isTrigger = true;
        blastGo.Transform.Position = reel.col!.Transform.Position;
        blastGo.SetActive(true);
        Host.RunFor(0.6f);
        // The bullet, no longer flying, then reaches the reel itself: it is not fed again.
        reel.bulletDetector!.TriggerBullet(bullet, null);
        Host.RunFor(0.6f);
        // The blast made the single payment of 4; the detector call came when the bullet was no
        // longer flying and added nothing.
        Assert.Equal(1, reel.RollsReceived);
        Assert.Equal(4, reel.CurrentTapeLevel);
    }
}
