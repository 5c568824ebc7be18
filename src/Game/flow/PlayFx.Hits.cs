using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

public static partial class PlayFx
{
    /// <summary>The audio manager's critical-hit sound; silent without the manager or the sound.</summary>
    public static void Critical()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio.CriticalHitSfx?.PlaySfx();
    }

    /// <summary>The audio manager's camera-shake sound; silent without the manager or the sound.</summary>
    public static void Shake()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio.ShakeSfx?.PlaySfx();
    }
}
