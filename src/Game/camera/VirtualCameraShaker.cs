using TapeRunner.Engine;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// Shakes the gameplay camera on critical hits and soft shakes by raising the gain of its noise and letting it
/// fall back to zero. A new shake restarts from zero rather than stacking on a running one.
/// </summary>
public sealed class VirtualCameraShaker : Behaviour
{
    public VirtualCamera? cineCamera;
    public float intensity = 3f;
    public float duration = 0.2f;
    public float intensitySoft = 3f;
    public float durationSoft = 0.2f;
    /// <summary>A camera that never shakes.</summary>
    public bool isSpecial;
    /// <summary>Kept in the data; no behaviour reads it.</summary>
    public float specialDelay = 0.5f;

    private CameraNoise? _perlin;
    private Sequence _shakeSeq;
    private Action<float>? _setGain;
    private Action? _zeroGain;

    /// <summary>The noise whose gain is animated; null when the camera is unset.</summary>
    public CameraNoise? Noise => _perlin;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _shakeSeq.IsActive;

    protected override void Awake()
    {
        _perlin = cineCamera.IsAlive() ? cineCamera.Noise : null;
        _setGain = SetGain;
        _zeroGain = ZeroGain;
        if (isSpecial) return;
        ReactiveMessageHelper.OnEvent<CriticalHitREvent>(this, OnCriticalHit);
        ReactiveMessageHelper.OnEvent<ShakeREvent>(this, OnShake);
        CriticalHitREvent.PrepareShared();
        ShakeREvent.PrepareShared();
    }

    private void OnCriticalHit(CriticalHitREvent e) => Shake(intensity, duration);

    private void OnShake(ShakeREvent e) => Shake(intensitySoft, durationSoft);

    private void Shake(float gain, float length)
    {
        // Completing the running shake puts the gain back to zero first.
        _shakeSeq.Kill(complete: true);
        float half = length / 2f;
        _shakeSeq = Tweens.Sequence()
            .Append(Tweens.Float(0f, gain, half, _setGain!))
            .Append(Tweens.Float(gain, 0f, half, _setGain!))
            .OnComplete(_zeroGain)
            .SetTarget(this);
    }

    private void SetGain(float value)
    {
        if (_perlin is not null) _perlin.amplitudeGain = value;
    }

    private void ZeroGain() => SetGain(0f);
}
