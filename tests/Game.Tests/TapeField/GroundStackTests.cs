/*
 * Checks how a stack of ground pieces answers bullets and the runner. A hit takes the bullet's
 * rounded damage off the health and throws pieces in break order, top layer first; as the current
 * line moves on, the camera shakes and the lines below pulse. Most tests call BulletHit directly
 * with a motionless bullet and then step the Host where effects need time. Experience and shakes
 * are gathered from messages into two fields that grow over the whole test.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

public sealed class GroundStackTests : TapeTest
{
    private readonly List<float> _collected = new();
    private int _shakes;

    /// <summary>
    /// Subscribed before a stack exists, so no message is missed. xUnit makes a new instance for
    /// each test case, so both tallies start empty.
    /// </summary>
    public GroundStackTests()
    {
        ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>().Subscribe(e => _collected.Add(e.Exp));
        ReactiveMessageHelper.OnEvent<ShakeREvent>().Subscribe(_ => _shakes++);
    }

    /// <summary>
    /// The number of pieces is layers times pieces: 7 layers of 3 make 21. Bands only decide how
    /// the layers are grouped.
    /// </summary>
    private static GroundStack Stack(int health, int exp, int bands, int layers, int pieces, Vector3 at = default)
    {
        var template = GroundStackKinds.BuildStack(new GroundStackKinds.StackSize(health, exp, bands, layers, pieces));
        return EngineObject.Instantiate(template, at, Quaternion.Identity);
    }

    // Handed to the stack by hand, well away from its triggers.
    private static Bullet Bullet(float damage)
    {
        // Speed 0 keeps the bullet at its far-off place, so the hits a stack gets are the ones the
        // test hands over.
        var bullet = TestBullets.Live();
        bullet.Initialize(_ => { });
        bullet.Transform.Position = new Vector3(20f, 20f, -20f);
        bullet.Construct(damage, 100f, 0f, true, 20f, 0, 0f, false, 0, 0);
        return bullet;
    }

    /// <summary>
    /// Counted from the pieces' own flags, as a check on the stack's BrokenPieceCount.
    /// </summary>
    private static int Thrown(GroundStack stack) => stack.orderedPartList.Count(p => p.IsThrown);

    [Theory]
    // 21 pieces, health 100: a hit throws its share of the 20 after the first, plus one.
    [InlineData(10, 3, true)]
    [InlineData(1, 1, true)]
    [InlineData(49.6f, 11, true)]
    [InlineData(100, 21, false)]
    [InlineData(250, 21, false)]
    public void A_hit_throws_a_share_of_the_pieces_in_break_order_proportional_to_its_damage(float damage, int thrown, bool stands)
    {
        var stack = Stack(100, 100, 1, 7, 3);
        Host.Step();

        stack.BulletHit(Bullet(damage));
        Host.Step();

        // For a damage of 10 the share is 10% of 20, which is 2, plus one makes 3. For 49.6 the
        // health drops by 50 and the pieces by half of 20 plus one, 11. A damage of 250 stops at
        // all 21.
        Assert.Equal(thrown, Thrown(stack));
        Assert.Equal(thrown, stack.BrokenPieceCount);
        // The first ones of the break order, top layer first.
        for (int i = 0; i < stack.orderedPartList.Count; i++) Assert.Equal(i < thrown, stack.orderedPartList[i].IsThrown);
        Assert.Equal(stands, stack.IsAlive());
        // Health is a whole number: the damage is rounded, halves to even, and the result is held
        // at 0.
        Assert.Equal(Math.Max(0, 100 - (int)MathF.Round(damage, MidpointRounding.ToEven)), stack.CurrentHealth);
        Assert.Equal(stack.CurrentHealth.ToString(System.Globalization.CultureInfo.InvariantCulture), stack.valueTextField!.Value);
    }

    [Fact]
    public void The_break_order_runs_from_the_top_layer_down()
    {
        var stack = Stack(30, 60, 3, 6, 4);
        var layers = stack.groundLayerList;
        for (int i = 1; i < layers.Count; i++)
            Assert.True(layers[i].Transform.Position.Y < layers[i - 1].Transform.Position.Y);
        // The first four pieces of the order are exactly the top layer's, in that layer's own
        // order.
        Assert.Equal(layers[0].BrustBreakablePartList, stack.orderedPartList.Take(4));
        // Layer i wears band i mod 3.
        for (int i = 0; i < layers.Count; i++) Assert.Contains(layers[i], stack.groundStackLayerRootList[i % 3].BrustBreakableList);
    }

    [Fact]
    public void The_block_takes_the_bullets_full_damage_whatever_the_bullet_spent_before()
    {
        var stack = Stack(100, 100, 1, 7, 3);
        Host.Step();
        var bullet = Bullet(10f);
        // The bullet has 2 of its 10 left. Were the rest used, the health would read 98 and not
        // 90.
        bullet.DecreaseDamage(8);

        stack.BulletHit(bullet);

        Assert.Equal(90, stack.CurrentHealth);
    }

    [Fact]
    public void The_experience_is_shared_by_the_pieces_so_collecting_all_of_them_gives_all_of_it()
    {
        var stack = Stack(30, 60, 3, 6, 4);
        Host.Step();
        // 60 experience over 6 × 4 = 24 pieces gives 2.5 each.
        Assert.All(stack.orderedPartList, p => Assert.Equal(2.5f, p.PerExp));

        stack.BulletHit(Bullet(12f));
        // The first hit leaves 18 health, so 30 finishes the stack and throws all remaining
        // pieces. They report their experience later, which the 1.5 s allow for, and by then the
        // stack itself is gone.
        stack.BulletHit(Bullet(30f));
        Host.RunFor(1.5f);

        Assert.Equal(24, _collected.Count);
        Assert.Equal(60f, _collected.Sum(), 3);
        Assert.False(stack.IsAlive());
    }

    [Fact]
    public void With_three_bands_each_move_of_the_current_line_to_the_next_band_shakes_the_camera_once()
    {
        // Health enough for one piece per hit: the line moves every fourth hit.
        var stack = Stack(10_000, 100, 3, 6, 4);
        Host.Step();
        var shakes = new List<int>();
        // Seventeen hits throw 17 of the 24 pieces, one more than the fourth move needs, to show
        // that the hit after a move does not shake again.
        for (int hit = 1; hit <= 17; hit++)
        {
            stack.BulletHit(Bullet(1f));
            // Read right after each hit with no frame between, so the shake has to be sent within
            // the hit itself.
            shakes.Add(_shakes);
        }
        // Lines 0 → 1 after hit 4, 1 → 2 after 8, 2 → 3 (band 0 again) after 12, 3 → 4 after 16.
        int[] expected = [0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4];
        Assert.Equal(expected, shakes);
    }

    [Fact]
    public void With_a_single_band_the_camera_never_shakes()
    {
        var stack = Stack(10_000, 100, 1, 6, 4);
        Host.Step();
        // Twenty single-piece hits use up five lines of 4, so the line does move on, but with one
        // band it never reaches another.
        for (int hit = 0; hit < 20; hit++) stack.BulletHit(Bullet(1f));
        Assert.Equal(0, _shakes);
    }

    [Fact]
    public void A_hit_pulses_the_hit_line_and_the_rest_of_its_run_one_after_another()
    {
        var stack = Stack(10_000, 100, 3, 6, 4);
        Host.Step();
        // Holds the time at which each line was first seen enlarged, null for one that never was.
        // The limit of 1.01 keeps float noise from counting as a pulse.
        var firstPulse = new double?[6];

        // Four hits: line 1 is the current line, its run is lines 0 to 2.
        for (int hit = 0; hit < 4; hit++) stack.BulletHit(Bullet(1f));
        double start = Time.TimeSinceStartAsDouble;
        for (int frame = 0; frame < 25; frame++)
        {
            Host.Step();
            for (int k = 0; k < 6; k++)
                if (firstPulse[k] is null && stack.groundLayerList[k].Transform.LocalScale.Y > 1.01f) firstPulse[k] = Time.TimeSinceStartAsDouble - start;
        }

        Assert.Null(firstPulse[0]);
        Assert.NotNull(firstPulse[1]);
        Assert.NotNull(firstPulse[2]);
        Assert.True(firstPulse[2] > firstPulse[1], $"{firstPulse[1]} then {firstPulse[2]}");
        // The next run waits for its own hits.
        Assert.Null(firstPulse[3]);
        Assert.Null(firstPulse[4]);
    }

    [Fact]
    public void The_runner_touching_the_block_takes_it_off_the_road_and_later_hits_are_ignored()
    {
        var stack = Stack(30, 60, 3, 6, 4);
        Host.Step();
        stack.BulletHit(Bullet(5f));
        // Both lists are taken before the runner's touch, because the two groups fare differently:
        // pieces already thrown live on, while the standing ones go with the block.
        var thrown = stack.orderedPartList.Where(p => p.IsThrown).ToList();
        var standing = stack.orderedPartList.Where(p => !p.IsThrown).ToList();

        // Passing null works only as long as PlayerHit does without its argument.
        stack.PlayerHit(null!);
        stack.BulletHit(Bullet(5f));
        Host.Step();

        Assert.True(stack.IsCollected);
        Assert.False(stack.IsAlive());
        // 30 - 5 = 25: the second bullet came after the touch and took nothing.
        Assert.Equal(25, stack.CurrentHealth);
        Assert.All(thrown, p => Assert.True(p.IsAlive()));
        Assert.All(standing, p => Assert.False(p.IsAlive()));
    }

    [Fact]
    public void Hits_on_a_stack_allocate_nothing_per_hit_once_warmed_up()
    {
        var stack = Stack(1_000_000, 100, 3, 24, 8);
        // Room for every value the test collects, so that the list does not grow, and allocate,
        // while the bytes are counted.
        _collected.Capacity = 1000;
        // As the experience bar does: a collected stack piece is done with.
        ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>().Subscribe(e => EngineObject.Destroy(e.TapeGroundPart.GameObject));
        Host.Step();
        var bullet = Bullet(1f);
        // These hits and the wait after them run the whole path once, from throw to collection, so
        // that first-time allocations fall outside the measurement.
        for (int i = 0; i < 40; i++)
        {
            stack.BulletHit(bullet);
            Host.Step();
        }
        Host.RunFor(1.5f);

        long bytes = SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                stack.BulletHit(bullet);
                Host.Step(2);
            }
        });

        Assert.Equal(0, bytes);
        // Guards against a zero that only means nothing happened: 40 + 30 hits throw at least one
        // piece each, 70 of the 192, and with 8 pieces to a line that passes more than five lines.
        Assert.True(stack.BrokenPieceCount >= 70 && _shakes > 5, $"{stack.BrokenPieceCount} pieces, {_shakes} shakes");
    }
}
