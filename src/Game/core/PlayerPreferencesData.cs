using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>The music, sound and haptic switches, kept as 0/1 ints in the key-value preferences.</summary>
public sealed class PlayerPreferencesData
{
    public const string MusicKey = "OrbelPlayerMusic";
    public const string SoundKey = "OrbelPlayerSound";
    public const string HapticKey = "OrbelPlayerHaptic";

    public bool MusicDisabled
    {
        get => GetFlag(MusicKey);
        set => SetFlag(MusicKey, value);
    }

    public bool SoundDisabled
    {
        get => GetFlag(SoundKey);
        set => SetFlag(SoundKey, value);
    }

    public bool HapticDisabled
    {
        get => GetFlag(HapticKey);
        set => SetFlag(HapticKey, value);
    }

    // A first read creates the key with 0 but leaves it in memory: only a player's choice is worth a disk write.
    private static bool GetFlag(string key)
    {
        if (!Preferences.HasKey(key)) Preferences.SetInt(key, 0);
        return Preferences.GetInt(key) != 0;
    }

    // A settings button press is written at once, so it survives a crash right after.
    private static void SetFlag(string key, bool disabled)
    {
        Preferences.SetInt(key, disabled ? 1 : 0);
        Preferences.Save();
    }
}
