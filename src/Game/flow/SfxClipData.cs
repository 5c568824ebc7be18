using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>One clip, how it is played and the vibration that comes with it.</summary>
[Serializable]
public sealed class SfxClipData
{
    public enum SfxType
    {
        InGameSfx = 0,
        /// <summary>Rises in pitch while the same clip repeats.</summary>
        InGameSfxWithPitch = 1,
        /// <summary>Only the vibration.</summary>
        HapticOnly = 2,
        UI = 3,
        Soundtrack = 4,
        /// <summary>Loops on the continuous source until stopped.</summary>
        Continuous = 5,
    }

    /// <summary>May be empty: the vibration is given all the same.</summary>
    public AudioClip? sfxClip;
    public SfxType sfxType;
    public HapticPreset hapticType;
}
