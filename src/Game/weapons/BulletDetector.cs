using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// On everything bullets can hit: recognises bullets (and bullet blasts) through the object registry,
/// applies this object's treatment (stick, drop, bounce, feed a stack, splash, pass through) and reports
/// the bullet to the owner through <see cref="TriggerEnter"/> / <see cref="TriggerExit"/>.
/// </summary>
public sealed class BulletDetector : Behaviour
{
    public bool canDown;
    public bool canStuck;
    public Transform? stuckParent;
    public bool haveConstrain;
    public Transform? constrainTarget;
    /// <summary>Random height range (x to y) added to the constraint point.</summary>
    public Vector2 constrainYRandom;
    public bool haveForwardOffset;
    public float forwardOffset;
    public bool ignoreDestroy;
    public bool triggerStack;
    public ITapeStack? targetStack;
    public DesignerEvent<Bullet> TriggerEnter = new();
    public DesignerEvent<Bullet> TriggerExit = new();
    public bool canSpawnText;
    public bool canBounceBullets;
    public bool spawnSplash;
    public GameObject? splashPrefab;
    public Transform? splashRoot;

    protected override void OnTriggerEnter(Collider other)
    {
        int id = other.GameObject.InstanceId;
        if (OrbelObjectHelper.TryToGetObj<Bullet>(id, out var bullet))
        {
            TriggerBullet(bullet, other);
            if (canSpawnText) HitNumberStatic.SpawnHitText(bullet!.Transform.Position);
        }
        if (OrbelObjectHelper.TryToGetObj<BulletExplosion>(id, out var explosion) && explosion.IsAlive())
        {
            // A blast outlives its bullet by a moment; if the pool has fired that bullet again meanwhile, the
            // blast must not stop the new flight or feed a stack a second time.
            var blasted = explosion!.BulletOfThisFlight;
            if (blasted is not null) TriggerBullet(blasted, other);
            if (canSpawnText) HitNumberStatic.SpawnHitText(explosion.Transform.Position);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!OrbelObjectHelper.TryToGetObj<Bullet>(other.GameObject.InstanceId, out var bullet)) return;
        // A roll handed to a stack is ignored on the way out too, or leaving would stop it.
        if (bullet!.TapeBullet is { IsClone: true }) return;
        if (!canBounceBullets) bullet!.Trigger(other, canDown, false, ignoreDestroy);
        TriggerExit.Invoke(bullet!);
    }

    public void TriggerBullet(Bullet? bullet, Collider? other)
    {
        if (bullet is null || !bullet.IsAlive()) return;
        // A roll already handed to a stack is not a bullet any more.
        if (bullet.TapeBullet is { IsClone: true }) return;
        var position = bullet.Transform.Position;
        if (spawnSplash && splashPrefab is not null && splashRoot is not null)
            Instantiate(splashPrefab, new Vector3(position.X + 0.25f, splashRoot.Position.Y, position.Z - 0.25f), Quaternion.Identity, splashRoot);
        // A bullet already stopped (its blast area outlives it by a moment) still counts as a hit for the owner,
        // but it cannot stick, feed a stack or be stopped a second time.
        if (!bullet.IsFlying)
        {
            if (!triggerStack) TriggerEnter.Invoke(bullet);
            return;
        }
        if (canStuck)
        {
            var p = constrainTarget is not null ? constrainTarget.Position : position;
            float h = Rand.Range(constrainYRandom.X, constrainYRandom.Y);
            bullet.OpenStuck(stuckParent, haveConstrain, new Vector3(p.X, p.Y + h, p.Z), haveForwardOffset, forwardOffset);
        }
        if (triggerStack)
        {
            targetStack?.AddTapeBullet(bullet);
            bullet.ReturnToPool();
            return;
        }
        bullet.Trigger(other, canDown, canBounceBullets, ignoreDestroy);
        TriggerEnter.Invoke(bullet);
    }
}
