using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>An obstacle on the road: the effects and sounds of bullets and the runner touching it.</summary>
public abstract class BaseObstacle : BaseInteractable
{
    public ParticleSystem? bulletEnterParticle;
    public ParticleSystem? playerEnterParticle;
    public SfxData? playerEnterSfxData;
    public SfxData? bulletEnterSfxData;

    public override void BulletTriggerEnter(Bullet bullet)
    {
        if (IsInert) return;
        BulletEffects(bullet);
    }

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        PlayerEffects(player);
    }

    protected void BulletEffects(Bullet bullet)
    {
        if (bulletEnterParticle.IsAlive())
        {
            bulletEnterParticle!.Transform.Position = bullet.Transform.Position;
            bulletEnterParticle.Play();
        }
        bulletEnterSfxData?.PlaySfx();
    }

    protected void PlayerEffects(PlayerManager player)
    {
        playerEnterSfxData?.PlaySfx();
        if (!playerEnterParticle.IsAlive()) return;
        var gyro = player.Gyro;
        if (gyro.IsAlive()) playerEnterParticle!.Transform.SetParent(gyro, false);
        playerEnterParticle!.Transform.LocalPosition = Vector3.Zero;
        playerEnterParticle.Play();
    }
}

/// <summary>A block in a lane: the runner who touches it is knocked back (and meets it again if he does not steer away).</summary>
public class DefaultObstacle : BaseObstacle
{
    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        PlayerEffects(player);
        player.TakeImpact(true, false);
    }
}

/// <summary>A hump the runner hops over once; it does not slow him.</summary>
public class BumpObstacle : BaseObstacle
{
    public SfxData? bumpSfxData;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        PlayerEffects(player);
        player.TakeImpact(false, false);
        player.Bump();
        bumpSfxData?.PlaySfx();
        RemoveAllListener();
        // The hump stays on the road; only its reaction goes.
        Destroy(this);
    }
}

/// <summary>
/// A wall of pieces: bullets knock the pieces away one by one, and running into it while any piece stands
/// knocks the runner back. Either way the wall is gone 2 s after the runner reaches it.
/// </summary>
public class WallObstacle : BaseObstacle
{
    public const float DestroyDelay = 2f;

    public List<WallObstaclePiece> wallObstaclePieceList = new();

    /// <summary>The pieces still standing.</summary>
    public int StandingPieces => wallObstaclePieceList.Count;

    // Bullets are the pieces' business: hitting the wall itself does nothing.
    public override void BulletTriggerEnter(Bullet bullet) { }

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        if (wallObstaclePieceList.Count > 0)
        {
            PlayerEffects(player);
            player.TakeImpact(true, false);
        }
        RemoveAllListener();
        Destroy(GameObject, DestroyDelay);
    }

    public void RemovePiece(WallObstaclePiece piece) => wallObstaclePieceList.Remove(piece);
}

/// <summary>One piece of a wall: a bullet knocks it out of the wall and it tumbles away.</summary>
public class WallObstaclePiece : BaseObstacle
{
    public const float PushForce = 6f;
    public const float DestroyDelay = 2f;

    public Rigidbody? rigidbody;
    public BoxCollider? boxCollider;
    public WallObstacle? wallObstacle;

    public override void BulletTriggerEnter(Bullet bullet)
    {
        if (IsInert) return;
        BulletEffects(bullet);
        if (rigidbody is not null) rigidbody.isKinematic = false;
        if (boxCollider is not null) boxCollider.isTrigger = false;
        rigidbody?.AddForce(Vector3.UnitZ * PushForce, ForceMode.Impulse);
        RemoveAllListener();
        if (wallObstacle.IsAlive()) wallObstacle!.RemovePiece(this);
        Destroy(GameObject, DestroyDelay);
    }
}
