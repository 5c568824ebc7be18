using TapeRunner.Engine;

namespace TapeRunner.Game;

// What a bullet needs from the parts around it: the tape roll it carries, the bullet powers, the stacks
// it feeds, the pieces its blast breaks and the runner it races. Each is the smallest surface the bullet
// uses, so those parts can be built and tested apart.

/// <summary>The visible tape roll a bullet carries.</summary>
public interface ITapeRoll
{
    GameObject GameObject { get; }
    Transform Transform { get; }
    /// <summary>A copy handed to a stack; detectors ignore bullets carrying one.</summary>
    bool IsClone { get; }
    /// <summary>The roll's current model object, if it has one.</summary>
    GameObject? CurrentModelObject { get; }
    void Build(int startLevel, int currentLevel, bool isReal);
    void Shoot(int bulletOrder);
    void KillTape(bool ignoreTrail);
    void ResetModel();
    void Clone(ITapeRoll oldBullet);
}

/// <summary>One bullet power's data as the bullet reads it.</summary>
public interface IBulletPowerData
{
    string Id { get; }
    bool HasExplosion { get; }
    float ExplosionRange { get; }
    SfxData? ExplosionSfxData { get; }
    /// <summary>The visual effect of the blast, if any.</summary>
    GameObject? ExplosionEffect { get; }
    SfxData? ShootSfx { get; }
}

/// <summary>Bullet powers by id.</summary>
public interface IBulletPowerCatalog
{
    IBulletPowerData? GetBulletPowerById(string id);
}

/// <summary>Gives a freshly fired bullet a queued bullet power and its look.</summary>
public interface IBulletPowerShapeChanger
{
    void CheckChange(Bullet bullet);
}

/// <summary>A tape stack that absorbs tape rolls.</summary>
public interface ITapeStack
{
    void AddTapeBullet(Bullet bullet);
}

/// <summary>A tape piece the bullet's blast can break.</summary>
public interface IBulletExplosionTarget
{
    /// <summary>The piece ignores detectors (already broken or collected).</summary>
    bool IgnoresDetectors { get; }
    void HitExplode(Bullet bullet);
}

/// <summary>The running player's forward speed, which bullets add to their own.</summary>
public interface IBulletRunner
{
    float CurrentSpeed { get; }
}

/// <summary>The player the bullets race; set by the player while it exists.</summary>
public static class BulletRunner
{
    private static IBulletRunner? _current;

    /// <summary>The player, or null when there is none (or it was destroyed).</summary>
    public static IBulletRunner? Current
    {
        get => _current is EngineObject eo && !eo.IsAlive() ? null : _current;
        set => _current = value;
    }
}
