using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// Gives the vibrations of the sound effects. At most one starts in any half second: requests inside that
/// window are dropped, not queued, so a burst of hits does not buzz without pause.
/// </summary>
public sealed class HapticManager : ManagerBase
{
    public const float CoolDown = 0.5f;

    /// <summary>Haptic clip (by name) per preset; the soft-impact entry serves every preset that has none.</summary>
    public SerializedDictionary<HapticPreset, string> hapticClipDict = new();

    private bool _canGive = true;
    private bool _continuousActive = true;
    private Action? _setCanGiveTrue;

    /// <summary>The player turned haptics off.</summary>
    public bool IsDisable { get; set; }

    /// <summary>False inside the half second after a vibration.</summary>
    public bool CanGive => _canGive;

    /// <summary>Kept for continuous vibrations; nothing depends on it yet.</summary>
    public bool ContinuousActive => _continuousActive;

    public override void Construct() => MakeSingleton<HapticManager>();

    public void GiveHaptic(HapticPreset hapticType)
    {
        if (IsDisable || !_canGive) return;
        _canGive = false;
        _setCanGiveTrue ??= SetCanGiveTrue;
        // Re-armed on kill as well as on completion: the level load kills every tween, and a gate whose
        // re-arm was killed would keep haptics off for the rest of the session.
        Tweens.DelayedCall(CoolDown, _setCanGiveTrue).OnKill(_setCanGiveTrue);

        Haptics.SetFallbackPreset(hapticType);
        if (hapticClipDict.TryGetValue(hapticType, out var clip) && !string.IsNullOrEmpty(clip)
            || hapticClipDict.TryGetValue(HapticPreset.SoftImpact, out clip) && !string.IsNullOrEmpty(clip))
        {
            Haptics.PlayClip(clip);
            return;
        }
        // No clip at all for this preset: the preset itself still vibrates.
        Haptics.Play(hapticType);
    }

    private void SetCanGiveTrue() => _canGive = true;
}
