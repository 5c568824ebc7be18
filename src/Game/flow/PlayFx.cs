using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>Plays sound effects and vibrations through the audio and haptic managers; silent when they are missing.</summary>
public static partial class PlayFx
{
    /// <summary>Asks for the vibration (even without a clip), then plays the clip on the source its kind names.</summary>
    public static void PlaySfx(SfxClipData? clipData, bool overrideFx)
    {
        if (clipData is null) return;
        PlayHaptic(clipData.hapticType, overrideFx);
        var clip = clipData.sfxClip;
        if (clip is null) return;
        var audio = Singleton.Get<AudioManager>();
        if (!audio.IsAlive()) return;
        switch (clipData.sfxType)
        {
            case SfxClipData.SfxType.InGameSfx: audio.PlaySfxAudio(clip); break;
            case SfxClipData.SfxType.InGameSfxWithPitch: audio.PlaySfxAudioWithPitch(clip); break;
            case SfxClipData.SfxType.UI: audio.PlayUIAudio(clip); break;
            case SfxClipData.SfxType.Soundtrack: audio.PlaySoundTrackAudio(clip); break;
            case SfxClipData.SfxType.Continuous: audio.PlayContinuousSound(clip); break;
            default: Log.Debug("PlayFx default switch case"); break;
        }
    }

    /// <summary>One vibration through the haptic manager's gate. <paramref name="overrideFx"/> is not used.</summary>
    public static void PlayHaptic(HapticPreset hapticType, bool overrideFx = false)
    {
        var haptics = Singleton.Get<HapticManager>();
        if (haptics.IsAlive()) haptics.GiveHaptic(hapticType);
    }
}
