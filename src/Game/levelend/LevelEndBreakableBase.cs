using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>Base of the breakable pieces of bonus walls; every operation is optional.</summary>
public class LevelEndBreakableBase : Behaviour
{
    public virtual void AdditionalGravity(float additionalGravity) { }

    public virtual void ReturnToThePool() { }

    public virtual void OpenCubeCollision() { }

    public virtual void BulletHit(Vector3 worldPoint, float explosionForce, float explosionRadius) { }

    protected virtual void BulletHit(Bullet bullet) { }

    public virtual void BonusWallHit() { }

    public virtual void SetDistance(Vector3 pos) { }
}
