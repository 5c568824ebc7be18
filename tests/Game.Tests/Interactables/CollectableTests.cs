/*
 * Drives live pickups through bullet hits and player contact, then checks the count, the text,
 * which looks are active and what was collected. Some tests call the trigger handlers directly to
 * pin down one reaction, while the negative-count test steps the host so that a running player
 * meets the pickup by itself. Pickup builds the subject and Shown reads its text; the host,
 * players and bullets come from the base class. Time passes only when a test steps the host, so
 * delayed effects need a step before they are checked.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class CollectableTests : RoadTestBase
{
    private static DefaultCollectable Pickup(float count, bool shootable = true, string prefix = "", string suffix = "") =>
        Live(root => RoadObjectBuilder.Collectable(root, count, shootable, prefix, suffix));

    /// <summary>
    /// Reads the first text entry alone, so the pickup must have at least one; the characters are
    /// copied into a string for comparison.
    /// </summary>
    private static string Shown(BaseCollectable c) => new(c.countTextList[0].Chars);

    [Fact]
    public void A_count_of_minus_3_hit_by_a_bullet_of_damage_5_shows_2_and_its_positive_looks_and_running_through_collects_2()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var pickup = Pickup(-3f);
        Assert.Equal("-3", Shown(pickup));
        Assert.True(pickup.negativeObject!.ActiveSelf);
        Assert.False(pickup.positiveObject!.ActiveSelf);

        // Damage is added to the count, -3 + 5 = 2, and crossing zero is what swaps the two looks.
        pickup.BulletTriggerEnter(StillBullet(5));

        Assert.Equal(2f, pickup.count);
        Assert.Equal("2", Shown(pickup));
        Assert.True(pickup.positiveObject.ActiveSelf);
        Assert.False(pickup.negativeObject.ActiveSelf);

        pickup.PlayerTriggerEnter(player);
        Assert.Equal(2f, pickup.CollectedCount);
    }

    [Fact]
    public void The_count_is_written_between_its_prefix_and_suffix()
    {
        var pickup = Pickup(1.5f, prefix: "+", suffix: " x");
        Assert.Equal("+1.5 x", Shown(pickup));
        pickup.BulletTriggerEnter(StillBullet(2));
        Assert.Equal("+3.5 x", Shown(pickup));
    }

    [Fact]
    public void Running_through_a_negative_count_collects_nothing_and_does_not_knock_back()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        var pickup = Pickup(-2f);
        Host.RunFor(0.3f);
        // NaN stands for "nothing collected", which keeps it apart from a collected 0. It is
        // unequal to itself under ==, hence IsNaN.
        Assert.True(float.IsNaN(pickup.CollectedCount));
        Assert.True(Locomotion(player).CurrentSpeedValue > 0f);
        Assert.True(pickup.IsInert);
    }

    [Fact]
    public void A_pickup_bullets_cannot_change_shows_its_positive_looks_hides_its_count_and_lets_bullets_through()
    {
        var pickup = Pickup(-4f, shootable: false);
        Assert.True(pickup.positiveObject!.ActiveSelf);
        Assert.False(pickup.negativeObject!.ActiveSelf);
        Assert.False(pickup.countTextList[0].GameObject.ActiveSelf);
        Host.Step();
        Assert.False(pickup.bulletDetector.IsAlive());
        // Calling the handler directly gets round the missing detector and shows that the handler
        // itself refuses the hit; otherwise -4 + 5 would give 1.
        pickup.BulletTriggerEnter(StillBullet(5));
        Assert.Equal(-4f, pickup.count);
    }

    [Fact]
    public void A_pickup_is_taken_once_and_gone_a_tenth_of_a_second_later()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var pickup = Pickup(3f);
        pickup.PlayerTriggerEnter(player);
        pickup.PlayerTriggerEnter(player);
        // A taken pickup must ignore bullets too: had this one counted, the count would be 3 + 5 =
        // 8.
        pickup.BulletTriggerEnter(StillBullet(5));
        Assert.Equal(3f, pickup.count);
        Assert.True(pickup.IsInert);
        // Three steps end before the tenth of a second is over, so the pickup is inert but still
        // alive; the further 0.1 s carries it past its removal.
        Host.Step(3);
        Assert.True(pickup.IsAlive());
        Host.RunFor(0.1f);
        Assert.False(pickup.IsAlive());
    }
}
