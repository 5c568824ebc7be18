/*
 * Copies the player that PlayerBuilder assembles into a live world and checks its wiring,
 * steering, detection and shooting. The constructor prepares simulated input, a finished loading
 * state and a fresh GameManager. Tests then instantiate the template, step the host so the copy
 * starts up, and switch to InGame before expecting movement.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class PlayerBuilderTests : PlayerTestBase
{
    private readonly SimulatedInputSource _input;

    public PlayerBuilderTests()
    {
        _input = SimulatedInputSource.Install(Host.World);
        _input.SetScreenSize(1080, 1920);
        LoadingStateHandler.ChangeLoadingStatus(false);
        // Managers already registered are removed before the new one is added, so the new
        // GameManager can take the singleton's place.
        Singleton.Remove<GameManager>();
        Singleton.Remove<Level>();
        new GameObject("game").AddComponent<GameManager>();
    }

    public override void Dispose()
    {
        Singleton.Remove<GameManager>();
        base.Dispose();
    }

    [Fact]
    public void The_template_is_wired_for_the_run()
    {
        var template = PlayerBuilder.Build();
        Assert.True(template.GameObject.IsTemplate);
        var player = EngineObject.Instantiate(template);
        Host.Step();

        Assert.NotNull(player.GetComponent<Rigidbody>());
        Assert.Equal(LayerMask.NameToLayer("Player"), player.GameObject.Layer);
        var controllers = player.swerveInputController;
        Assert.Equal(3, controllers.Count);
        // The order matters, since other tests and the checks below reach the body, camera
        // follower and gyro by index 0, 1 and 2.
        Assert.Equal(new[] { "Body", "CameraFollower", "Gyro" }, controllers.Select(c => c.TargetTransform!.Name));
        Assert.Same(player.cameraFollower, controllers[1].TargetTransform);
        Assert.Same(player.Gyro, controllers[2].TargetTransform);
        Assert.True(player.softColliderInGame!.GameObject.ActiveInHierarchy);
        Assert.False(player.softColliderBonus!.GameObject.ActiveInHierarchy);
        Assert.Same(player.Transform, player.unitManager!.unitLocomotion!.moveTransform);
        Assert.Single(player.WeaponHolders);
        // Everything points into the copy, not back into the template.
        Assert.False(player.cameraFollower!.GameObject.IsTemplate);
        Assert.Same(player, PlayerManager.Instance);
    }

    [Fact]
    public void A_built_player_runs_and_a_drag_steers_the_body_and_its_followers_together()
    {
        var player = EngineObject.Instantiate(PlayerBuilder.Build());
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        // A drag of 200 pixels to the right on a 1080 wide screen. The body must move, and the
        // camera follower and gyro must match its X to four decimals, or view and body would drift
        // apart.
        _input.Drag(new Vector2(540f, 600f), new Vector2(740f, 600f), frames: 10);
        Host.Step(20);

        var body = player.swerveInputController[0].TargetTransform!;
        Assert.True(body.LocalPosition.X > 1f);
        Assert.Equal(body.LocalPosition.X, player.cameraFollower!.LocalPosition.X, 4);
        Assert.Equal(body.LocalPosition.X, player.Gyro!.LocalPosition.X, 4);
        Assert.True(player.CurrentDistance > 2f);
        Assert.True(player.WeaponHolders[0].CanFire());
    }

    [Fact]
    public void A_player_detector_on_the_road_sees_the_built_player()
    {
        var player = EngineObject.Instantiate(PlayerBuilder.Build());
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0f, 0.5f, 3f);
        gate.AddComponent<BoxCollider>().isTrigger = true;
        var seen = new List<PlayerManager>();
        // The listener is attached before the first step so that no entry is missed. Comparing the
        // whole list also shows that the player is reported once, although it may touch the
        // trigger for many frames.
        gate.AddComponent<PlayerDetector>().TriggerEnter.AddListener(seen.Add);
        Host.Step();
        States.ChangeGameState(GameState.InGame);
        Host.RunFor(0.5f);
        Assert.Equal(new[] { player }, seen);
    }

    [Fact]
    public void The_bullets_race_the_built_player_and_its_guns_fire_on_the_tape_guns_shot()
    {
        var player = EngineObject.Instantiate(PlayerBuilder.Build());
        Host.Step();
        Assert.True(BulletRunner.TryGetSpeed(out _));
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        var pool = player.WeaponHolders[0].BulletCreator!.BulletPool!;
        // Read just before the shot. No step lies between publishing and the check, so the gun
        // must take its bullet from the pool while the event is being handled.
        int idle = pool.PooledCount;
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 1, 2));
        Assert.Equal(idle - 1, pool.PooledCount);

        Host.Step(10);
        Assert.True(BulletRunner.TryGetSpeed(out float speed));
        // Bullets take their base speed from the player, so the runner has to report the player's
        // current speed once the run is under way.
        Assert.Equal(player.CurrentSpeed, speed);
    }
}
