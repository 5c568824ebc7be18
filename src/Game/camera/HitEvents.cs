using System.Numerics;

namespace TapeRunner.Game.Cameras;

/// <summary>
/// A critical hit. Making one is the hit itself: it plays the critical sound, restarts the count towards the
/// next critical and shows the critical number at <see cref="ParticleSpawnPos"/>; publishing it shakes the camera.
/// </summary>
public sealed class CriticalHitREvent : ReactiveGameEvent
{
    public CriticalHitREvent(Vector3 spawnPos) => Hit(spawnPos);

    private CriticalHitREvent() { }

    public Vector3 ParticleSpawnPos { get; private set; }

    private CriticalHitREvent Hit(Vector3 spawnPos)
    {
        PlayFx.Critical();
        ParticleSpawnPos = spawnPos;
        HitNumberStatic.CritCounter = 0;
        HitNumberStatic.SpawnCriticalNumber(spawnPos);
        return this;
    }

    // A critical every 20 hit words: one shared object (see EventSlot).
    // One per thread: parallel tests each fill their own.
    [ThreadStatic] private static EventSlot<CriticalHitREvent>? _slotOfThread;
    private static EventSlot<CriticalHitREvent> Slot => _slotOfThread ??= new(new CriticalHitREvent());

    /// <summary>Makes this thread's shared object now (while a level loads), not at the first critical.</summary>
    internal static void PrepareShared() => _ = Slot;

    /// <summary>Makes the critical hit at <paramref name="spawnPos"/> and publishes it.</summary>
    internal static void HitAndPublish(Vector3 spawnPos)
    {
        var e = Slot.Take();
        Slot.Publish(e is null ? new CriticalHitREvent(spawnPos) : e.Hit(spawnPos));
    }
}

/// <summary>A soft camera shake. Making one plays the shake sound and restarts the count towards the next critical.</summary>
public sealed class ShakeREvent : ReactiveGameEvent
{
    public ShakeREvent() => Made();

    private ShakeREvent(bool unused) { }

    private ShakeREvent Made()
    {
        PlayFx.Shake();
        HitNumberStatic.CritCounter = 0;
        return this;
    }

    // Stacks shake at every band they lose: one shared object (see EventSlot).
    // One per thread: parallel tests each fill their own.
    [ThreadStatic] private static EventSlot<ShakeREvent>? _slotOfThread;
    private static EventSlot<ShakeREvent> Slot => _slotOfThread ??= new(new ShakeREvent(false));

    /// <summary>Makes this thread's shared object now (while a level loads), not at the first shake.</summary>
    internal static void PrepareShared() => _ = Slot;

    /// <summary>Makes a soft shake and publishes it, without a new object each time.</summary>
    internal static void PublishShared()
    {
        var e = Slot.Take();
        Slot.Publish(e is null ? new ShakeREvent() : e.Made());
    }
}
