namespace TapeRunner.Game.Weapons;

/// <summary>The gun statistics that doors, the shop and in-run upgrades select.</summary>
public enum UpgradeType
{
    FireRate = 0,
    BulletDamage = 1,
    BulletRange = 2,
    BulletSpeed = 3,
    Spread = 4,
    Bounce = 5,
    /// <summary>Not a statistic of a gun: it changes how many guns the player carries.</summary>
    GunCount = 6,
}
