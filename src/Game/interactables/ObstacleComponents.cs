using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>Plays an animator state on a bullet hit, a runner hit and the close, each when switched on.</summary>
public class ObstacleAnimationController : ObstacleComponent
{
    public Animator? mAnimator;
    public bool haveBulletHitAnimation;
    public string bulletHitState = "";
    public bool havePlayerHitAnimation;
    public string playerHitState = "";
    public bool haveKillAnimation;
    public string killState = "";

    public override void BulletHit(Bullet bullet)
    {
        if (haveBulletHitAnimation) Play(bulletHitState);
    }

    public override void PlayerHit(PlayerManager player)
    {
        if (havePlayerHitAnimation) Play(playerHitState);
    }

    public override void Kill()
    {
        if (haveKillAnimation) Play(killState);
    }

    private void Play(string state)
    {
        var animator = mAnimator;
        if (!animator.IsAlive() || string.IsNullOrEmpty(state)) return;
        if (!animator!.Enabled) animator.Enabled = true;
        animator.CrossFade(state, 0f);
    }
}

/// <summary>Shows what touching the obstacle costs over the runner's head, with the obstacle sounds.</summary>
public class ObstacleDecreaseExp : ObstacleComponent
{
    public const string DefaultValue = "-1 Exp";

    public string value = DefaultValue;

    public override void BulletHit(Bullet bullet) => PlayFx.ObstacleBulletHitSfx();

    public override void PlayerHit(PlayerManager player)
    {
        var spot = player.TextSpawnRoot;
        HitNumberStatic.SpawnObstacleNumber(spot.IsAlive() ? spot!.Position : player.Transform.Position, value);
        PlayFx.ObstaclePlayerHitSfx();
    }
}

/// <summary>Knocks the runner back (or not, without <see cref="goBack"/>) when he touches the obstacle.</summary>
public class ObstacleImpactModule : ObstacleComponent
{
    public bool goBack = true;

    public override void PlayerHit(PlayerManager player) => player.TakeImpact(goBack, false);
}

/// <summary>Stops the obstacle's motions when it closes.</summary>
public class ObstacleMechanicBaseComponentStopper : ObstacleComponent
{
    public List<MechanicBase> componentList = new();

    public override void Kill()
    {
        for (int i = 0; i < componentList.Count; i++)
            if (componentList[i].IsAlive()) componentList[i].Stop();
    }
}

/// <summary>
/// Throws the obstacle's loose items off: one per bullet hit (and hides the close objects with the last), or all of
/// them at the close with <see cref="throwAllOnTheKill"/>.
/// </summary>
public class ObstacleObjectThrower : ObstacleComponent
{
    public const float ThrownScale = 0.2f;
    public const float ShrinkDuration = 1.6f;
    public const float DestroyDelay = 2f;

    public List<GameObject> closeAllThrowObjList = new();
    public bool throwAllOnTheKill;
    public Transform? killCenter;
    public Transform? specificCenter;
    public bool haveSpecificCenter;
    public List<Rigidbody> itemList = new();
    public float force = 10f;
    public float extraRange = 0.5f;
    public float upMod = 1f;

    private int _hitCount;

    /// <summary>Items thrown one by one so far.</summary>
    public int HitCount => _hitCount;

    public override void BulletHit(Bullet bullet)
    {
        if (throwAllOnTheKill || _hitCount >= itemList.Count) return;
        var item = itemList[_hitCount];
        _hitCount++;
        if (_hitCount == itemList.Count)
            for (int i = 0; i < closeAllThrowObjList.Count; i++)
                if (closeAllThrowObjList[i].IsAlive()) closeAllThrowObjList[i].SetActive(false);
        Throw(item, haveSpecificCenter && specificCenter.IsAlive() ? specificCenter!.Position : bullet.Transform.Position);
    }

    public override void Kill()
    {
        if (!throwAllOnTheKill) return;
        var centre = haveSpecificCenter && specificCenter.IsAlive() ? specificCenter!.Position
            : killCenter.IsAlive() ? killCenter!.Position : Transform.Position;
        for (int i = 0; i < itemList.Count; i++) Throw(itemList[i], centre);
    }

    private void Throw(Rigidbody? item, Vector3 centre)
    {
        if (!item.IsAlive()) return;
        item!.isKinematic = false;
        item.constraints = RigidbodyConstraints.None;
        var level = Singleton.Get<Level>();
        if (level.IsAlive()) item.Transform.SetParent(level!.Transform, true);
        float radius = Vector3.Distance(centre, Transform.Position) + extraRange;
        item.AddExplosionForce(force, centre, radius, upMod, ForceMode.VelocityChange);
        item.Transform.ScaleTo(ThrownScale, ShrinkDuration).SetTarget(item.Transform);
        Destroy(item.GameObject, DestroyDelay);
    }
}

/// <summary>Moves a node under another parent when the level starts, and under a third when the obstacle closes.</summary>
public class ObstacleParentSetter : ObstacleComponent
{
    public Transform? target;
    public Transform? startParent;
    public Transform? killParent;

    protected override void Start()
    {
        if (target.IsAlive() && startParent.IsAlive()) target!.SetParent(startParent, true);
    }

    public override void Kill()
    {
        if (target.IsAlive() && killParent.IsAlive()) target!.SetParent(killParent, true);
    }
}

/// <summary>Plays effects where a bullet hit the obstacle and on the runner who touched it.</summary>
public class ObstacleParticlePlayer : ObstacleComponent
{
    private static readonly Vector3 BulletOffset = new(0.25f, 0f, -0.25f);

    public List<ParticleSystem> playerHitParticleList = new();
    public List<ParticleSystem> bulletHitParticleList = new();

    public override void BulletHit(Bullet bullet)
    {
        var at = bullet.Transform.Position + BulletOffset;
        for (int i = 0; i < bulletHitParticleList.Count; i++)
        {
            var effect = bulletHitParticleList[i];
            if (!effect.IsAlive()) continue;
            effect.Transform.Position = at;
            effect.Stop();
            effect.Play();
        }
    }

    public override void PlayerHit(PlayerManager player)
    {
        var gyro = player.Gyro;
        for (int i = 0; i < playerHitParticleList.Count; i++)
        {
            var effect = playerHitParticleList[i];
            if (!effect.IsAlive()) continue;
            if (gyro.IsAlive()) effect.Transform.SetParent(gyro, false);
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Stop();
            effect.Play();
        }
    }
}
