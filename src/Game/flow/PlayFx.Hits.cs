using TapeRunner.Engine;

namespace TapeRunner.Game;

// Shortcuts for the hit, shake and obstacle sounds of the audio manager.
public static partial class PlayFx
{
    public static void VacuumStart() => PlayHaptic(HapticPreset.RigidImpact);

    public static void BasicHit() => PlayManagerSfx(HitSound.Basic);

    public static void Critical() => PlayManagerSfx(HitSound.Critical);

    public static void Shake() => PlayManagerSfx(HitSound.Shake);

    public static void ObstacleBulletHitSfx() => PlayManagerSfx(HitSound.ObstacleBullet);

    public static void ObstaclePlayerHitSfx() => PlayManagerSfx(HitSound.ObstaclePlayer);

    public static void Purchase() { }

    public static void OfferClick() { }

    private enum HitSound { Basic, Critical, Shake, ObstacleBullet, ObstaclePlayer }

    private static void PlayManagerSfx(HitSound sound)
    {
        var audio = Singleton.Get<AudioManager>();
        if (!audio.IsAlive()) return;
        var sfx = sound switch
        {
            HitSound.Basic => audio!.BasicHitSfx,
            HitSound.Critical => audio!.CriticalHitSfx,
            HitSound.Shake => audio!.ShakeSfx,
            HitSound.ObstacleBullet => audio!.ObstacleBulletHitSfx,
            _ => audio!.ObstacleHitSfx,
        };
        sfx?.PlaySfx();
    }
}
