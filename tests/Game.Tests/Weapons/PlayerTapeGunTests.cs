/*
 * Runs the built player, and then the real game scene, through simulated time and counts the shots
 * that come out. The first class sets up a GameManager in the Init state, then instantiates the
 * player and steps the host once before looking up its controllers. Firing there needs both the
 * InGame state and a published FirstTouchREvent. The second class boots the scene and watches the
 * shoot events together with the active bullets.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>The built player's tape gun driving its guns.</summary>
public sealed class PlayerTapeGunTests : PlayerTestBase
{
    public PlayerTapeGunTests()
    {
        LoadingStateHandler.ChangeLoadingStatus(false);
        new GameObject("game").AddComponent<GameManager>();
        States.ChangeGameState(GameState.Init);
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    [Fact]
    public void The_built_player_carries_one_tape_gun_that_its_guns_follow()
    {
        var player = EngineObject.Instantiate(PlayerBuilder.Build());
        Host.Step();
        var list = new List<TapeWeaponController>();
        EngineObject.FindObjectsByType(list);
        var tape = Assert.Single(list);
        Assert.Same(tape, GunController.Instance!.TapeWeaponController);
        Assert.NotNull(tape.ActiveGunModel);
        Assert.Same(tape.gunModelRoot, tape.ActiveGunModel!.Transform.Parent);
        Assert.Equal(PlayerBuilder.MiniGunMounts, tape.TapeMiniGunSpawnRootList.Count);
        Assert.True(player.WeaponHolders.Count > 0);
    }

    [Fact]
    public void After_the_first_touch_every_gun_fires_one_bullet_per_cycle()
    {
        var player = EngineObject.Instantiate(PlayerBuilder.Build());
        Host.Step();
        var tape = EngineObject.FindFirstObjectByType<TapeWeaponController>()!;
        int shots = 0;
        foreach (var holder in player.WeaponHolders) holder.BulletCreator!.OnShoot += () => shots++;
        var pool = player.WeaponHolders[0].BulletCreator!.BulletPool!;
        // Read before any shot, so that a lower count later proves the bullets are drawn from this
        // pool.
        int idle = pool.PooledCount;

        Host.RunFor(2f);
        Assert.Equal(0, shots); // no shots before the run starts

        States.ChangeGameState(GameState.InGame);
        ReactiveMessageHelper.Publish(new Level.FirstTouchREvent());
        float cycle = tape.FireRate;
        Assert.Equal(0.5f, cycle, 4); // the default statistics: 2 shots a second
        // With a cycle of 0.5 s, this stops at 0.45 s with no shot and the next run at 0.55 s with
        // one per gun. Two more cycles end at 1.55 s, past the shots at 1.0 and 1.5, which makes
        // three per gun.
        Host.RunFor(cycle - 0.05f);
        Assert.Equal(0, shots);
        Host.RunFor(0.1f);
        Assert.Equal(player.WeaponHolders.Count, shots);
        Assert.True(pool.PooledCount < idle, "no bullet left the pool");
        Host.RunFor(cycle * 2f);
        Assert.Equal(3 * player.WeaponHolders.Count, shots);
    }
}

/// <summary>The real game scene: the player's gun starts shooting at the first touch on the road.</summary>
public sealed class GameSceneTapeGunTests : ShippedSceneTest
{
    public GameSceneTapeGunTests() => Boot();

    private static int FlyingBullets()
    {
        var bullets = new List<Bullet>();
        EngineObject.FindObjectsByType(bullets);
        int n = 0;
        // A bullet lying inactive, itself or through a parent, is not counted as flying.
        foreach (var b in bullets)
            if (b.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    [Fact]
    public void The_level_shoots_once_the_run_starts_and_not_before()
    {
        int shots = 0;
        ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(_ => shots++);
        Host.RunFor(2f);
        Assert.Equal(0, shots);
        Assert.Equal(0, FlyingBullets());

        StartTheRun();
        Host.RunFor(1.2f);
        // A lower bound is enough here: at a 0.5 s cycle the shots fall at 0.5 and 1.0 s, inside
        // the 1.2 s run.
        Assert.True(shots >= 2, $"{shots} shots");
        Assert.True(FlyingBullets() > 0);
    }
}
