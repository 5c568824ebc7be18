/*
 * Checks the particle system's emission, lifetime, playback control and per-particle motion.
 * MakeBurst builds a one-shot system that is driven frame by frame through Host, while MakeIdle
 * builds one that does not start by itself and is driven directly with Emit and Simulate. Both set
 * the object inactive first, so that activation sees the finished settings. Seeds are fixed where
 * repeatability matters, and counts are compared before and after known spans of time.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class ParticleTests : EngineTest
{
    /// <summary>
    /// Emits its whole count at time 0 and nothing after, because the rate is zero and looping is
    /// off. The pool holds 100, so larger counts are cut. With play on, activation starts it, but
    /// particles appear only at the next step.
    /// </summary>
    private static ParticleSystem MakeBurst(int count, float lifetime, GameObject? parent = null, bool play = true)
    {
        var go = parent is null ? new GameObject("hit") : parent.CreateChild("hit");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = play;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, count)];
        ps.startLifetime = lifetime;
        ps.maxParticles = 100;
        ps.randomSeed = 12345;
        go.SetActive(true);
        return ps;
    }

    // Configured before activation: a system plays on enable unless told otherwise.
    private static ParticleSystem MakeIdle(string name, Vector3 position, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(100)]
    public void A_burst_emits_its_count_on_the_first_frame(int count)
    {
        var ps = MakeBurst(count, 1f);
        Assert.Equal(0, ps.ParticleCount);
        Host.Step();
        Assert.Equal(count, ps.ParticleCount);
        // Ten more frames must not repeat the burst, and the one-second lifetime keeps the first
        // particles alive.
        Host.Step(10);
        Assert.Equal(count, ps.ParticleCount);
    }

    [Fact]
    public void A_burst_larger_than_the_pool_is_cut_to_the_pool()
    {
        var ps = MakeBurst(250, 1f);
        Host.Step();
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_one_shot_stops()
    {
        var ps = MakeBurst(20, 0.5f);
        Host.Step();
        Assert.True(ps.IsPlaying);
        // About 0.4 s is still inside the 0.5 s lifetime. The next 0.2 s passes it, which empties
        // the system and ends playback.
        Host.RunFor(0.4f);
        Assert.Equal(20, ps.ParticleCount);
        Host.RunFor(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Rate_emission_follows_the_rate_while_looping()
    {
        var go = new GameObject("smoke");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 30f;
        ps.startLifetime = 10f;
        ps.duration = 0.25f;
        ps.loop = true;
        Host.RunFor(1f);
        // Thirty per second for one second gives 30, with one less allowed for rounding in the
        // summed frame times. The 10 s lifetime means none have died, and the 0.25 s cycle
        // restarts along the way without losing any.
        Assert.InRange(ps.ParticleCount, 29, 30);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Looping_bursts_fire_once_per_cycle()
    {
        var ps = MakeBurst(5, 10f);
        // Looping is switched on before the first step, so the first cycle already uses the 0.5 s
        // duration. The long lifetime keeps all three bursts of five countable.
        ps.loop = true;
        ps.duration = 0.5f;
        Host.RunFor(1.2f);
        // Cycles start at 0, 0.5 and 1.0 s.
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_finish_and_clear_removes_them()
    {
        var ps = MakeBurst(10, 1f);
        // Looping keeps the system playing past its 0.1 s duration, so it is Stop that ends it.
        ps.loop = true;
        Host.Step();
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        Host.RunFor(0.5f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        // Play after Stop begins a new cycle, so the burst at time 0 fires again.
        ps.Play();
        Host.Step();
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_with_children_starts_every_system_below()
    {
        var parent = MakeBurst(3, 1f, play: false);
        var child = MakeBurst(4, 1f, parent.GameObject, play: false);
        Host.Step();
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);

        parent.Play(withChildren: false);
        Host.Step();
        Assert.Equal(3, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);

        // Without an argument Play includes children, and so does Clear below.
        parent.Play();
        Host.Step();
        Assert.Equal(4, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
    }

    [Fact]
    public void A_finished_one_shot_can_remove_its_object()
    {
        var ps = MakeBurst(5, 0.2f);
        ps.stopAction = ParticleStopAction.Destroy;
        // The 0.2 s lifetime has run out by now, and the extra step leaves room for the removal to
        // take effect.
        Host.RunFor(0.3f);
        Host.Step();
        Assert.False(ps.GameObject.IsAlive());
    }

    [Fact]
    public void Gravity_speed_size_and_colour_over_life_shape_each_particle()
    {
        var fade = new Gradient();
        // White throughout with alpha falling from 1 to 0, so the gradient fades the red start
        // colour without tinting it.
        fade.SetKeys([new GradientColorKey(Color.White, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var ps = MakeIdle("spark", new Vector3(0, 10, 0), ps =>
        {
            ps.startSpeed = 0f;
            ps.startSize = 2f;
            ps.startLifetime = 1f;
            ps.gravityModifier = 1f;
            ps.startColor = Color.Red;
            ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            ps.colorOverLifetime = fade;
        });
        ps.Emit(1);
        Assert.Equal(new Vector3(0, 10, 0), ps.Particles[0].Position);

        // Half of the one-second life: size is 2 * 0.5 = 1, alpha is 0.5, and the fall speed is
        // half a second of gravity.
        ps.Simulate(0.5f);
        Assert.Equal(1, ps.ParticleCount);
        var p = ps.Particles[0];
        Assert.Equal(-ParticleSystem.Gravity * 0.5f, p.Velocity.Y, 4);
        Assert.True(p.Position.Y < 10f);
        Assert.Equal(1f, p.Size, 4);
        Assert.Equal(0.5f, p.Color.a, 4);
        Assert.Equal(1f, p.Color.r, 4);
        Assert.Equal(0f, p.Color.g, 4);
    }

    [Fact]
    public void Start_speed_sends_particles_out_from_the_node_and_the_same_seed_repeats_them()
    {
        // Builds a new system on each call with the same seed, so equal results come from the seed
        // and not from shared state.
        Vector3[] Run()
        {
            var ps = MakeIdle("burst", new Vector3(5, 0, 0), ps =>
            {
                ps.randomSeed = 99;
                ps.startSpeed = 4f;
            });
            ps.Emit(8);
            ps.Simulate(0.25f);
            Assert.Equal(8, ps.ParticleCount);
            var result = new Vector3[ps.ParticleCount];
            for (int i = 0; i < result.Length; i++) result[i] = ps.Particles[i].Position;
            return result;
        }

        var first = Run();
        // Speed 4 for 0.25 s puts each particle 1 unit from the node, whatever its direction.
        Assert.All(first, p => Assert.Equal(1f, Vector3.Distance(p, new Vector3(5, 0, 0)), 3));
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Effects_leave_the_game_random_sequence_alone()
    {
        Rand.Seed(7);
        var expected = Rand.Range(0, 1000000);
        // Seeding again rewinds the sequence. If the particles drew from Rand, the next value
        // would no longer match the expected one.
        Rand.Seed(7);
        var ps = MakeBurst(50, 1f);
        Host.Step();
        Assert.Equal(expected, Rand.Range(0, 1000000));
        // Confirms that particles were emitted, without which the check above would prove nothing.
        Assert.Equal(50, ps.ParticleCount);
    }
}
