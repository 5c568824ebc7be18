using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>The short-lived area hit of an exploding bullet power: detectors it touches count as hit by <see cref="TargetBullet"/>.</summary>
public sealed class BulletExplosion : Behaviour, IOrbelObject
{
    [SerializeField] private SphereCollider? sphereCol;

    public SphereCollider? SphereCol { get => sphereCol; set => sphereCol = value; }
    public Bullet? TargetBullet { get; set; }
    /// <summary>The flight of <see cref="TargetBullet"/> that blew up; the blast speaks for that flight only.</summary>
    public int TargetFlight { get; set; }

    /// <summary>The bullet whose blast this is, while it is still on the flight that blew up.</summary>
    public Bullet? BulletOfThisFlight => TargetBullet is { } b && b.Flight == TargetFlight ? b : null;
    public int InstanceID { get; set; }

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
