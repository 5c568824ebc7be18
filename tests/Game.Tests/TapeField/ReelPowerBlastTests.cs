using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>An exploding power shot next to a reel: the shot and its blast together feed the reel once.</summary>
public sealed class ReelPowerBlastTests : TapeTest
{
    private readonly BulletPowerData _explosive = new()
    {
        id = "BulletPower_Explosive",
        myName = "Explosive",
        coolDownList = { 8f },
        powerValueList = { 2f },
        powerSpriteList = { UiSprite.Glyph(UiIcon.Star) },
        hasExplosion = true,
        explosionRange = 2.5f,
    };

    private Bullet PoweredShot(int level, Vector3 from)
    {
        var catalog = new BulletPowerCatalog();
        catalog.bulletPowerList.Add(_explosive);
        var template = TestBullets.Template(roll: true, layer: LayerMask.NameToLayer("Bullet"));
        BulletPowerBuilder.AddTo(template, catalog);
        var bullet = EngineObject.Instantiate(template.GameObject).GetComponent<Bullet>()!;
        bullet.Transform.Position = from;
        bullet.Construct(level, 30f, 10f, true, from.X, 0, 0f, false, 0, level);
        BulletPowerStatic.PowerDataQueue.Enqueue(_explosive);
        bullet.PowerShapeChanger!.CheckChange(bullet);
        Assert.Same(_explosive, bullet.ActivePowerData);
        return bullet;
    }

    private static BulletDetector Piece(Vector3 at, bool passThrough)
    {
        var go = new GameObject("piece");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 3f, 0.1f);
        var d = go.AddComponent<BulletDetector>();
        d.ignoreDestroy = passThrough;
        return d;
    }

    [Theory]
    // The shot flies on through the piece: its blast reaches the reel first, the shot itself after.
    [InlineData(true, 1)]
    // The shot stops at the piece: the blast that reaches the reel is that of a shot already spent.
    [InlineData(false, 0)]
    public void A_blast_beside_a_reel_never_feeds_it_twice(bool passThrough, int rolls)
    {
        new GameObject("level").AddComponent<Level>();
        var reel = EngineObject.Instantiate(TapeStackBuilder.BuildReel(new TapeStackBuilder.ReelOptions { start = 0, max = 100 }),
            new Vector3(0f, 0f, 4f), Quaternion.Identity);
        Host.Step();
        Piece(new Vector3(0f, 1f, 2f), passThrough);
        var bullet = PoweredShot(3, new Vector3(0f, 1f, 0f));
        int damage = (int)bullet.Damage;

        Host.RunFor(1.5f);

        Assert.False(bullet.IsFlying);
        Assert.Null(bullet.ActivePowerData);
        Assert.Equal(rolls, reel.RollsReceived);
        Assert.Equal(rolls * 3, reel.CurrentTapeLevel);
        Assert.Equal(5, damage);
    }
}
