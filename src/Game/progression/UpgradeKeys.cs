namespace TapeRunner.Game.Progression;

/// <summary>Names of the upgrades that code looks up directly.</summary>
public static class UpgradeKeys
{
    public const string FireRate = "FireRate";
    public const string BulletRange = "BulletRange";
    public const string BulletPower = "Bullet_Power";
}
