/*
 * Checks how VirtualCameraShaker turns hit and shake events into the noise gain of its camera.
 * Each test builds a shaker with Shaker, publishes an event and collects the gain after each host
 * step with Gains. A shake climbs to its intensity in the first half of its time and falls back to
 * 0 in the second. At 60 frames a second the default 0.2 seconds are 12 frames, so the peak is at
 * index 5 and the first 0 at index 11.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

public sealed class VirtualCameraShakerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public VirtualCameraShakerTests()
    {
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The object stays inactive until the camera and the shake values are set, so the shaker does
    /// not start with fields still unset. The critical and soft defaults are equal; a test that
    /// must tell them apart has to pass its own.
    /// </summary>
    private static VirtualCameraShaker Shaker(bool special = false, float intensity = 3f, float duration = 0.2f,
        float intensitySoft = 3f, float durationSoft = 0.2f)
    {
        var camera = new GameObject("GameplayCamera").AddComponent<VirtualCamera>();
        var go = new GameObject("Shaker");
        go.SetActive(false);
        var s = go.AddComponent<VirtualCameraShaker>();
        s.cineCamera = camera;
        s.isSpecial = special;
        s.intensity = intensity;
        s.duration = duration;
        s.intensitySoft = intensitySoft;
        s.durationSoft = durationSoft;
        go.SetActive(true);
        return s;
    }

    /// <summary>The gain after each of <paramref name="frames"/> frames.</summary>
    private List<float> Gains(VirtualCameraShaker s, int frames)
    {
        var gains = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            // The gain is read after the step, so index 0 holds the value after one frame and not
            // the one before the shake.
            _host.Step();
            gains.Add(s.Noise!.amplitudeGain);
        }
        return gains;
    }

    /// <summary>
    /// A critical hit uses intensity and duration, a plain shake event the soft pair.
    /// </summary>
    private static void Publish(bool critical)
    {
        if (critical) ReactiveMessageHelper.Publish(new CriticalHitREvent(Vector3.Zero));
        else ReactiveMessageHelper.Publish(new ShakeREvent());
    }

    [Theory]
    [InlineData(true, 2f, 12)]  // the critical shake: intensity 2 over 0.2 s
    [InlineData(false, 5f, 24)] // the soft shake: intensity 5 over 0.4 s
    public void A_shake_raises_the_gain_to_its_intensity_in_half_its_time_and_brings_it_back_to_0(bool critical, float peak, int frames)
    {
        var s = Shaker(intensity: 2f, duration: 0.2f, intensitySoft: 5f, durationSoft: 0.4f);
        Assert.Equal(0f, s.Noise!.amplitudeGain);

        Publish(critical);
        // Six frames more than the shake lasts, to see that the gain stays at 0 and does not swing
        // past it.
        var gains = Gains(s, frames + 6);

        // For 12 frames half is 6: the gain rises up to index 5, falls from index 6 and is exactly
        // 0 from index 11 on.
        int half = frames / 2;
        for (int i = 1; i < half; i++) Assert.True(gains[i] > gains[i - 1], "rising at frame " + i);
        Assert.Equal(peak, gains[half - 1], 3);
        for (int i = half; i < frames; i++) Assert.True(gains[i] < gains[i - 1], "falling at frame " + i);
        Assert.Equal(peak, gains.Max(), 3);
        for (int i = frames - 1; i < gains.Count; i++) Assert.Equal(0f, gains[i]);
        Assert.False(s.IsShaking);
    }

    [Fact]
    public void A_new_shake_while_one_runs_restarts_it_from_0()
    {
        var s = Shaker();
        Publish(critical: true);
        // Six frames bring the first shake to its peak, where a restart is easiest to see.
        Gains(s, 6);
        Assert.Equal(3f, s.Noise!.amplitudeGain, 3);

        Publish(critical: true);

        Assert.Equal(0f, s.Noise.amplitudeGain); // the running shake was completed
        var gains = Gains(s, 12);
        // One sixth of the way up, the gain must still be low; carrying on from the old peak of 3
        // would fail here.
        Assert.True(gains[0] < 1f);
        Assert.Equal(3f, gains[5], 3);
        Assert.Equal(0f, gains[11]);
    }

    [Fact]
    public void A_special_camera_never_shakes()
    {
        var s = Shaker(special: true);

        Publish(critical: true);
        Publish(critical: false);

        Assert.All(Gains(s, 12), g => Assert.Equal(0f, g));
        Assert.False(s.IsShaking);
    }

    [Fact]
    public void The_hit_after_twenty_hit_words_shakes_the_camera()
    {
        var s = Shaker();
        // Twenty hit texts in one frame do not shake yet; the next one does, so the count has to
        // survive the step in between.
        for (int i = 0; i < 20; i++) HitNumberStatic.SpawnHitText(Vector3.Zero);
        _host.Step();
        Assert.Equal(0f, s.Noise!.amplitudeGain);

        HitNumberStatic.SpawnHitText(Vector3.Zero);

        Assert.Equal(3f, Gains(s, 6)[5], 3);
    }

    [Fact]
    public void A_destroyed_shaker_no_longer_listens()
    {
        var s = Shaker();
        // Taken before the destroy, so the gain can still be read once the shaker is gone.
        var noise = s.Noise!;
        EngineObject.Destroy(s.GameObject);
        _host.Step();

        Publish(critical: true);
        _host.Step(3);

        Assert.Equal(0f, noise.amplitudeGain);
        // An unchanged gain could also come from a handler that runs and does nothing, so the
        // subscription itself is checked to be gone.
        Assert.Equal(0, ReactiveMessageHelper.OnEvent<CriticalHitREvent>().SubscriberCount);
    }
}
