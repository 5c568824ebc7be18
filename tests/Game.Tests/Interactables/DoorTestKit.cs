using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>A headless world at 1/60 s frames with the shipped layers, a game-state handler and clean registries.</summary>
public abstract class DoorTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new(frameTime: 1f / 60f, seed: 11);
    protected readonly GameStateHandler States;
    protected readonly FakeRunner Runner = new();
    private readonly PhysicsSettings _savedPhysics = Physics.Settings;

    protected DoorTestBase()
    {
        Log.ConsoleLevel = LogLevel.Error;
        InGameTime.PlayerTimeScale = 1f;
        BulletRunner.Override = Runner;
        Physics.Settings = PhysicsSettings.Load(Path.Combine(ShippedContent.Root, PhysicsSettings.FileName));
        States = new GameObject("states").AddComponent<GameStateHandler>();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Physics.Settings = _savedPhysics;
    }

    /// <summary>A live door built by the door builder, standing at <paramref name="at"/>.</summary>
    protected static UpgradeDoor LiveDoor(DoorBuilder.DoorOptions options, Vector3 at = default)
    {
        var door = EngineObject.Instantiate(DoorBuilder.BuildDoor(options));
        door.Transform.Position = at;
        return door;
    }

    /// <summary>A bullet that is not flying, carrying <paramref name="damage"/>: enough for direct hits.</summary>
    protected static Bullet StillBullet(int damage = 1)
    {
        var bullet = new GameObject("bullet").AddComponent<Bullet>();
        bullet.SetDamage(damage);
        return bullet;
    }

    protected static void Hit(UpgradeDoor door, int times, Bullet? bullet = null)
    {
        bullet ??= StillBullet();
        for (int i = 0; i < times; i++) door.BulletTriggerEnter(bullet);
    }

    /// <summary>A flying player bullet (kinematic trigger body) heading along +z.</summary>
    protected static Bullet FlyingBullet(Vector3 at, float damage = 1f, float speed = 20f)
    {
        var bullet = EngineObject.Instantiate(TestBullets.Template(roll: true, layer: LayerMask.NameToLayer("Bullet")));
        bullet.Initialize(_ => { });
        bullet.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        bullet.Construct(damage, 100f, speed, true, at.X, 0, 30f, false, 0, -1);
        return bullet;
    }

    /// <summary>A player built by the player builder with one gun (a game manager hands out the guns).</summary>
    protected PlayerManager Player(Vector3 at)
    {
        SimulatedInputSource.Install(Host.World);
        LoadingStateHandler.ChangeLoadingStatus(false);
        new GameObject("game").AddComponent<GameManager>();
        var player = EngineObject.Instantiate(PlayerBuilder.Build());
        player.Transform.Position = at;
        Host.Step();
        return player;
    }
}
