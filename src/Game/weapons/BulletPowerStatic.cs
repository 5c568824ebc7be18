using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// What the cards and every bullet share: the charges waiting for a shot, oldest first, and the pause after a power
/// shot during which charges wait.
/// </summary>
public static class BulletPowerStatic
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public readonly Queue<BulletPowerData> PowerDataQueue = new();
        public bool IgnorePowerShoot;
        public Tween CounterTween;
        public Action? ClearIgnore;
    }

    public static Queue<BulletPowerData> PowerDataQueue => S.PowerDataQueue;

    /// <summary>Set for a while after a power shot: shots then fire plain and charges wait.</summary>
    public static bool IgnorePowerShoot
    {
        get => S.IgnorePowerShoot;
        set => S.IgnorePowerShoot = value;
    }

    /// <summary>Holds power shots back for <paramref name="delayDuration"/> seconds of real time, unless already held.</summary>
    public static void CheckDelay(float delayDuration)
    {
        var s = S;
        if (s.IgnorePowerShoot) return;
        s.IgnorePowerShoot = true;
        s.CounterTween.Kill();
        s.ClearIgnore ??= ClearIgnore;
        s.CounterTween = Tweens.DelayedCall(delayDuration, s.ClearIgnore, ignoreTimeScale: true);
    }

    /// <summary>Power shots may be taken again at once; a level start calls it (the hold's timer may have been killed with the old level's tweens).</summary>
    public static void ResetPowerShoot()
    {
        var s = S;
        s.CounterTween.Kill();
        s.CounterTween = default;
        s.IgnorePowerShoot = false;
    }

    private static void ClearIgnore()
    {
        S.CounterTween = default;
        S.IgnorePowerShoot = false;
    }
}
