/*
 * Checks what a gate does to the bullets that pass it. Each hit multiplies the bullet's damage by
 * the ratio, may widen its box according to realRatio, and costs the gate one health until it is
 * gone. Most tests hand bullets to HitBullet directly; the last one lets a bullet fly through the
 * gate into a stack, so that the triggers do the work.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

public sealed class GroundMultiplierTests : TapeTest
{
    /// <summary>
    /// The ratio is the factor for label and damage, realRatio the share gained on top. The callers
    /// that set both keep realRatio at ratio minus 1, as in 3 and 2.
    /// </summary>
    private static GroundMultiplier Gate(int health, float ratio, float realRatio, string prefix = "x", string suffix = "", Vector3 at = default)
    {
        var template = GroundStackKinds.BuildGate(health, ratio, realRatio, prefix, suffix);
        return EngineObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>
    /// With the default speed of 0 the bullet stays where it is put, so only the test that gives a
    /// speed has it reach a trigger by flying.
    /// </summary>
    private static Bullet Bullet(float damage, Vector3 at = default, float speed = 0f)
    {
        var bullet = TestBullets.Live();
        bullet.Initialize(_ => { });
        bullet.Transform.Position = at;
        bullet.Construct(damage, 100f, speed, true, at.X, 0, 0f, false, 0, 0);
        return bullet;
    }

    [Fact]
    public void A_gate_multiplies_the_damage_of_each_bullet_through_it_until_its_health_is_spent()
    {
        var gate = Gate(3, 3f, 2f);
        Host.Step();
        var bullets = new[] { Bullet(4f), Bullet(4f), Bullet(4f), Bullet(4f) };

        gate.HitBullet(bullets[0]);
        Assert.Equal(12f, bullets[0].Damage);
        Assert.Equal(2, gate.CurrentHealth);
        gate.HitBullet(bullets[1]);
        gate.HitBullet(bullets[2]);
        // The gate counts as dead at once with its third hit, yet its object lives until the frame
        // ends, which is why the fourth bullet can still be handed to it.
        Assert.True(gate.IsDeath);
        // Gone at the end of the frame; a bullet after its last one flies on unchanged.
        gate.HitBullet(bullets[3]);
        Host.Step();

        Assert.Equal([12f, 12f, 12f, 4f], bullets.Select(b => b.Damage));
        Assert.False(gate.IsAlive());
    }

    [Fact]
    public void A_gate_with_the_default_values_gives_bullets_the_factor_its_label_shows()
    {
        var go = new GameObject("gate");
        // Built bare, without the template and without a frame run, so the component's own field
        // values apply. The expected numbers are read from those fields and follow them if they
        // change.
        var gate = go.AddComponent<GroundMultiplier>();
        var bullet = Bullet(4f);

        gate.HitBullet(bullet);

        Assert.Equal(gate.ratio * 4f, bullet.Damage);
        Assert.Equal(gate.health - 1, gate.CurrentHealth);
    }

    [Theory]
    // The box grows with the share gained, up to 3 across, and never shrinks.
    [InlineData(0.5f, 0.2f)]
    [InlineData(1f, 0.2f)]
    [InlineData(2f, 0.4f)]
    [InlineData(99f, 3f)]
    public void A_boosted_bullets_box_grows_by_the_gates_share_and_never_shrinks(float realRatio, float side)
    {
        var gate = Gate(5, 1f + realRatio, realRatio);
        Host.Step();
        var bullet = Bullet(1f);

        gate.HitBullet(bullet);

        // The side is the bullet's 0.2 times realRatio, held between 0.2 and 3: 0.5 would give 0.1
        // and stays at 0.2, 2 gives 0.4, and 99 would give 19.8 and stops at 3. The height keeps
        // its 0.2.
        Assert.Equal(side, bullet.boxCollider!.size.X, 4);
        Assert.Equal(side, bullet.boxCollider.size.Z, 4);
        Assert.Equal(0.2f, bullet.boxCollider.size.Y, 4);
    }

    [Theory]
    [InlineData("x", 2f, "", "x2")]
    [InlineData("", 3f, " times", "3 times")]
    [InlineData("×", 10f, "!", "×10!")]
    public void The_label_is_the_prefix_the_factor_without_decimals_and_the_suffix(string prefix, float ratio, string suffix, string shown)
    {
        var gate = Gate(5, ratio, ratio - 1f, prefix, suffix);
        Host.Step();

        Assert.Equal(shown, gate.ratioTextField!.Value);
        Assert.Equal(shown, gate.Label);
    }

    [Fact]
    public void A_bullet_flies_on_through_the_gate_and_hits_the_stack_behind_it_with_the_shown_factor()
    {
        var gate = Gate(5, 2f, 1f, at: new Vector3(0f, 0f, 4f));
        var stack = EngineObject.Instantiate(GroundStackKinds.BuildStack(GroundStackKinds.Sizes["GS30"]), new Vector3(0f, 0f, 10f), Quaternion.Identity);
        Host.Step();
        var bullet = Bullet(3f, new Vector3(0f, 1f, 0f), speed: 20f);

        // At speed 20 one second is enough to pass the gate at z = 4 and reach the stack at z =
        // 10.
        Host.RunFor(1f);

        Assert.Equal(6f, bullet.Damage);
        Assert.Equal(4, gate.CurrentHealth);
        // The damage of 3 leaves the gate as 6, and 30 - 6 = 24.
        Assert.Equal(24, stack.CurrentHealth);
        Assert.False(bullet.IsFlying);
    }
}
