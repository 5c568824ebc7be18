using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

// The remaining hit and obstacle shortcuts around bullet hits; silent without the manager or the sound.
public static partial class PlayFx
{
    public static void VacuumStart() => PlayHaptic(HapticPreset.RigidImpact);

    public static void BasicHit()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio.BasicHitSfx?.PlaySfx();
    }

    public static void ObstacleBulletHitSfx()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio.ObstacleBulletHitSfx?.PlaySfx();
    }

    public static void ObstaclePlayerHitSfx()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio.ObstacleHitSfx?.PlaySfx();
    }

    public static void Purchase() { }

    public static void OfferClick() { }
}
