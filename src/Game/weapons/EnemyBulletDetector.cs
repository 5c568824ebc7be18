/*
 * Ends an enemy bullet's flight when its trigger meets or leaves an object registered as a Bullet,
 * at most once per enabling.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>On an enemy bullet: a player bullet that meets it stops it, once.</summary>
public sealed class EnemyBulletDetector : Behaviour
{
    public Bullet? myBullet;
    public GameObject? hitParticle;

    private bool _isDone;

    /// <summary>
    /// Re-arms the detector, so a bullet that is switched on again can be stopped again.
    /// </summary>
    protected override void OnEnable() => _isDone = false;

    protected override void OnTriggerEnter(Collider other) => Hit(other, true);

    protected override void OnTriggerExit(Collider other) => Hit(other, false);

    private void Hit(Collider other, bool withParticle)
    {
        if (_isDone || myBullet is null) return;
        // Other colliders leave here before _isDone is set, so they do not use up the one hit.
        if (!OrbelObjectHelper.TryToGetObj<Bullet>(other.GameObject.InstanceId, out _)) return;
        myBullet.HaveWait = false;
        myBullet.CheckPowerHit();
        if (myBullet.IsFlying) myBullet.ReturnToPool();
        if (withParticle && hitParticle is not null) Instantiate(hitParticle, Transform.Position, Quaternion.Identity, Transform.Parent);
        _isDone = true;
    }
}
