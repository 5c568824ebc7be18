using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>The short-lived area hit of an exploding bullet power: detectors it touches count as hit by <see cref="TargetBullet"/>.</summary>
public sealed class BulletExplosion : Behaviour, IOrbelObject
{
    /// <summary>Seconds a blast's area stays in the world.</summary>
    public const float Lifetime = 0.1f;

    [SerializeField] private SphereCollider? sphereCol;

    private BulletExplosion? _template;
    private Tween _returnTween;
    private Action? _return;

    public SphereCollider? SphereCol { get => sphereCol; set => sphereCol = value; }
    public Bullet? TargetBullet { get; set; }
    /// <summary>The flight of <see cref="TargetBullet"/> that blew up; the blast speaks for that flight only.</summary>
    public int TargetFlight { get; set; }

    /// <summary>The bullet whose blast this is, while it is still on the flight that blew up.</summary>
    public Bullet? BulletOfThisFlight => TargetBullet is { } b && b.Flight == TargetFlight ? b : null;
    public int InstanceID { get; set; }

    /// <summary>
    /// A blast area from <paramref name="template"/> at <paramref name="position"/>: a parked one when there is one, on
    /// the current level so it goes with it; a new copy without a level.
    /// </summary>
    public static BulletExplosion Take(BulletExplosion template, System.Numerics.Vector3 position)
    {
        var level = Singleton.Get<Level>();
        var parent = level.IsAlive() && !level!.GameObject.IsMarkedForDestroy ? level.Transform : null;
        var blast = ShotPool.Take(template, parent);
        blast._template = template;
        blast.Transform.Position = position;
        blast.Transform.Rotation = System.Numerics.Quaternion.Identity;
        return blast;
    }

    /// <summary>Parks the blast after <paramref name="seconds"/> of game time (a blast without a pool is destroyed).</summary>
    public void ReturnAfter(float seconds)
    {
        _returnTween.Kill();
        _return ??= Return;
        _returnTween = Tweens.DelayedCall(seconds, _return, ignoreTimeScale: false);
    }

    private void Return()
    {
        _returnTween = default;
        TargetBullet = null;
        if (_template is not null) ShotPool.Return(_template, this);
        else Destroy(GameObject);
    }

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);
}

/// <summary>A part of a bullet's blast that detectors recognise, pointing back to its bullet.</summary>
public sealed class ExplosionBullet : Behaviour, IOrbelObject
{
    public Bullet? ParentBullet { get; set; }
    public int InstanceID { get; set; }

    /// <summary>Sets the parent bullet the first time only.</summary>
    public void Build(Bullet bullet) => ParentBullet ??= bullet;

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);
}

/// <summary>Reports the blast parts that enter or leave it.</summary>
public sealed class ExplosionDetector : BaseDetector<ExplosionBullet> { }
