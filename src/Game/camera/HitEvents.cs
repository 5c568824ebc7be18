using System.Numerics;

namespace TapeRunner.Game;

/// <summary>
/// A critical hit. Making one is the hit itself: it plays the critical sound, restarts the count towards the
/// next critical and shows the critical number at <see cref="ParticleSpawnPos"/>; publishing it shakes the camera.
/// </summary>
public sealed class CriticalHitREvent : ReactiveGameEvent
{
    public CriticalHitREvent(Vector3 spawnPos)
    {
        PlayFx.Critical();
        ParticleSpawnPos = spawnPos;
        HitNumberStatic.CritCounter = 0;
        HitNumberStatic.SpawnCriticalNumber(spawnPos);
    }

    public Vector3 ParticleSpawnPos { get; }
}

/// <summary>A soft camera shake. Making one plays the shake sound and restarts the count towards the next critical.</summary>
public sealed class ShakeREvent : ReactiveGameEvent
{
    public ShakeREvent()
    {
        PlayFx.Shake();
        HitNumberStatic.CritCounter = 0;
    }
}
