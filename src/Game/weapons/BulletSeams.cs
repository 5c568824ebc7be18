using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

// What a bullet needs from the parts around it: the stacks it feeds and the
// pieces its blast breaks. Each is the smallest surface the bullet
// uses, so those parts can be built and tested apart.

/// <summary>A tape stack that absorbs tape rolls.</summary>
public interface ITapeStack
{
    void AddTapeBullet(Bullet bullet);
    /// <summary>A roll winding into the stack pays its level: smoothly at mid-winding, or at once when cut short.</summary>
    void IncreaseLevel(int level, bool smooth, TapeBullet tapeBullet);
}

/// <summary>A tape piece the bullet's blast can break.</summary>
public interface IBulletExplosionTarget
{
    /// <summary>The piece ignores detectors (already broken or collected).</summary>
    bool IgnoresDetectors { get; }
    void HitExplode(Bullet bullet);
}

/// <summary>Something running that bullets race instead of the player.</summary>
public interface IBulletRunner
{
    float CurrentSpeed { get; }
}

/// <summary>What the bullets race: the player, unless a stand-in is set (tools, tests).</summary>
public static class BulletRunner
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public IBulletRunner? Override;
    }

    /// <summary>Replaces the player for every bullet while set; a destroyed stand-in counts as none.</summary>
    public static IBulletRunner? Override
    {
        get => S.Override is EngineObject eo && !eo.IsAlive() ? null : S.Override;
        set => S.Override = value;
    }

    /// <summary>Where the runner is: the player's, unless a stand-in that is a component is set; null with neither.</summary>
    public static Transform? Transform
    {
        get
        {
            if (Override is Component c) return c.Transform;
            if (Override is not null) return null;
            var player = PlayerManager.Instance;
            return player.IsAlive() ? player!.Transform : null;
        }
    }

    /// <summary>The forward speed to add to the bullets' own; false when there is no player to race.</summary>
    public static bool TryGetSpeed(out float speed)
    {
        var stand = Override;
        if (stand is not null)
        {
            speed = stand.CurrentSpeed;
            return true;
        }
        var player = PlayerManager.Instance;
        if (!player.IsAlive())
        {
            speed = 0f;
            return false;
        }
        speed = player!.CurrentSpeed;
        return true;
    }
}
