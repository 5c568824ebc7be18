using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>
/// A headless world at 0.02 s frames with an empty registry and bus, a runner standing still, and
/// default physics layers: all of them are process-wide.
/// </summary>
public abstract class WeaponsTest : IDisposable
{
    protected readonly HeadlessHost Host = new(frameTime: 0.02f, seed: 7);
    protected readonly FakeRunner Runner = new();
    private readonly PhysicsSettings _savedPhysics = Physics.Settings;

    protected WeaponsTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Physics.Settings = PhysicsSettings.Default;
        OrbelObjectHelper.ClearAll();
        Singleton.Remove<UpgradeManager>();
        BulletRunner.Override = Runner;
        InGameTime.PlayerTimeScale = 1f;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Physics.Settings = _savedPhysics;
        OrbelObjectHelper.ClearAll();
        Singleton.Remove<UpgradeManager>();
        BulletRunner.Override = null;
    }

    /// <summary>A linear statistic: levels [0, 10] map onto real values [realMin, realMax].</summary>
    protected static GunPropertyContainer Linear(UpgradeType type, float realMin, float realMax, float baseValue = 0f)
    {
        var c = new GunPropertyContainer
        {
            upgradeType = type,
            baseValue = baseValue,
            curve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
            rangeMin = 0f,
            rangeMax = 10f,
            realMin = realMin,
            realMax = realMax,
        };
        c.UpdateRealValue();
        return c;
    }

    /// <summary>Two shots a second, damage 3, range 10, speed 10, bounce angle 30.</summary>
    protected static GunSettings Settings(float fireRate = 2f, float damage = 3f, float range = 10f, float speed = 10f)
    {
        var s = new GunSettings
        {
            FireRateGunPropertyContainer = Linear(UpgradeType.FireRate, fireRate, fireRate + 10f),
            BulletDamageGunPropertyContainer = Linear(UpgradeType.BulletDamage, damage, damage + 10f),
            BulletRangeGunPropertyContainer = Linear(UpgradeType.BulletRange, range, range + 10f),
            BulletSpeedGunPropertyContainer = Linear(UpgradeType.BulletSpeed, speed, speed + 10f),
        };
        s.bounceAngles.Add(30f);
        return s;
    }

    /// <summary>A bullet template: a kinematic body with a 0.2 trigger box and the code-built tape roll.</summary>
    protected static GameObject BulletTemplate(Action<Bullet>? setup = null)
    {
        var bullet = TestBullets.Template(roll: true);
        setup?.Invoke(bullet);
        return bullet.GameObject;
    }

    /// <summary>A bullet pulled from a pool of one template, so its returns are counted.</summary>
    protected (Bullet Bullet, CountingPool Pool) PooledBullet(Action<Bullet>? setup = null)
    {
        var pool = new CountingPool(BulletTemplate(setup));
        return (pool.Pull(), pool);
    }

    /// <summary>Fires <paramref name="bullet"/> from <paramref name="at"/> heading <paramref name="heading"/> degrees about y.</summary>
    protected static void Fire(Bullet bullet, Vector3 at, float heading = 0f, float damage = 3f, float range = 100f, float speed = 10f,
        bool isPlayer = true, int bounces = 0, float bounceAngle = 30f, bool sides = false)
    {
        bullet.Transform.SetPositionAndRotation(at, Rotation.Euler(0f, heading, 0f));
        bullet.Construct(damage, range, speed, isPlayer, at.X, bounces, bounceAngle, sides, 0, -1);
    }

    /// <summary>A static trigger box with a bullet detector.</summary>
    protected static BulletDetector Piece(Vector3 at, Vector3 size, Action<BulletDetector>? setup = null)
    {
        var go = new GameObject("piece");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        var d = go.AddComponent<BulletDetector>();
        setup?.Invoke(d);
        return d;
    }
}

/// <summary>A bullet pool that counts every hand-back a bullet makes, before the pool's own double-return guard.</summary>
public sealed class CountingPool
{
    private readonly ObjectPool<Bullet> _pool;
    public readonly List<Bullet> returned = new();

    public CountingPool(GameObject template) => _pool = new ObjectPool<Bullet>(template, 1, null, true);

    public int Idle => _pool.PooledCount;

    public Bullet Pull()
    {
        var bullet = _pool.Pull();
        bullet.Initialize(b =>
        {
            returned.Add(b);
            _pool.Push(b);
        });
        return bullet;
    }
}
