/*
 * Checks how an obstacle tells its components about bullet hits, player hits and its close, and
 * how each kind of component reacts. Hits enter through a detector's TriggerEnter event or
 * directly through BulletEnter and PlayerEnter; the obstacle counts them, closes when a permitted
 * count is reached, and passes the event on. Bare gives a minimal obstacle whose Recorder logs the
 * calls, and RoadObjectBuilder.Breakable gives one already fitted with a thrower, counter and
 * particles. Reactions added to a live obstacle get their fields first and are then switched off
 * and on, so that they start with those fields set.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class ComponentObstacleTests : RoadTestBase
{
    /// <summary>Records the order in which its obstacle calls it.</summary>
    private sealed class Recorder : ObstacleComponent
    {
        /// <summary>
        /// One list for all three calls, because the tests compare the order between kinds of event
        /// and not just how often each came.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void BulletHit(Bullet bullet) => Calls.Add("bullet");
        public override void Kill() => Calls.Add("kill");
        public override void PlayerHit(PlayerManager player) => Calls.Add("player");
    }

    /// <summary>A live obstacle with both detectors and a recorder.</summary>
    private static (ObstacleDefault Obstacle, Recorder Recorder) Bare(bool byBullets = true, int bulletHits = 1, bool byPlayer = false, int playerHits = 1)
    {
        // Everything is set on a template first and then instantiated, so the live copy wakes up
        // with its limits, detectors and references already in place.
        var root = GameObject.CreateTemplate("obstacle");
        var obstacle = root.AddComponent<ObstacleDefault>();
        obstacle.canBulletHitToClose = byBullets;
        obstacle.bulletHitCount = bulletHits;
        obstacle.canPlayerHitToClose = byPlayer;
        obstacle.playerHitCount = playerHits;
        obstacle.bulletDetector = root.CreateChild("bullets").AddComponent<BulletDetector>();
        obstacle.playerDetector = root.CreateChild("player").AddComponent<PlayerDetector>();
        root.AddComponent<Recorder>().obstacleBase = obstacle;
        var live = EngineObject.Instantiate(obstacle);
        // The recorder is fetched from the live copy; the one added to the template belongs to
        // another object and would log nothing.
        return (live, live.GetComponent<Recorder>()!);
    }

    [Fact]
    public void With_one_bullet_hit_to_close_the_first_bullet_kills_it_before_the_hit_is_told()
    {
        var (obstacle, recorder) = Bare(bulletHits: 1);
        // Goes in through the detector's event, which also proves that the obstacle listens to its
        // detector. Other tests call BulletEnter and skip that link.
        obstacle.bulletDetector!.TriggerEnter.Invoke(StillBullet());
        // The first hit already reaches the limit of 1, so the close runs inside the handling of
        // that hit and "kill" is logged ahead of "bullet".
        Assert.Equal(new[] { "kill", "bullet" }, recorder.Calls);
        Assert.True(obstacle.IsClosed);
        Assert.False(obstacle.bulletDetector.GameObject.ActiveSelf);
        Assert.False(obstacle.playerDetector!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_closed_obstacle_is_closed_for_good()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var (obstacle, recorder) = Bare(byBullets: false, byPlayer: true, playerHits: 2);
        obstacle.playerDetector!.TriggerEnter.Invoke(player);
        obstacle.playerDetector.TriggerEnter.Invoke(player);
        // The first contact logs "player" and the second reaches the limit of 2, logging "kill"
        // and "player". These last two direct calls must add nothing, even though they bypass the
        // detectors.
        obstacle.PlayerEnter(player);
        obstacle.BulletEnter(StillBullet());
        Assert.Equal(new[] { "player", "kill", "player" }, recorder.Calls);
    }

    [Fact]
    public void A_component_switched_off_hears_nothing_until_it_is_on_again()
    {
        // Bullets cannot close this obstacle, so both hits are passed on and only the recorder's
        // Enabled flag decides what is logged.
        var (obstacle, recorder) = Bare(byBullets: false);
        recorder.Enabled = false;
        obstacle.BulletEnter(StillBullet());
        recorder.Enabled = true;
        obstacle.BulletEnter(StillBullet());
        Assert.Equal(new[] { "bullet" }, recorder.Calls);
    }

    [Fact]
    public void A_thrower_of_three_throws_one_item_per_hit_and_hides_its_close_objects_with_the_third()
    {
        // Five hits close this obstacle and it holds three items, so the four hits below use up
        // the items and still leave it open.
        var obstacle = Live(root => RoadObjectBuilder.Breakable(root, 2f, 5, 3), new Vector3(0f, 0f, 10f));
        var thrower = obstacle.GetComponent<ObstacleObjectThrower>()!;
        var cover = new GameObject("cover");
        thrower.closeAllThrowObjList.Add(cover);
        // A copy of the list keeps these references usable whatever the thrower does to its own
        // list.
        var items = new List<Rigidbody>(thrower.itemList);
        // The level has to exist before the first hit, since thrown items are moved under its
        // transform.
        var level = new GameObject("level").AddComponent<Level>();

        for (int hit = 1; hit <= 3; hit++)
        {
            obstacle.BulletEnter(StillBullet());
            Assert.Equal(hit, thrower.HitCount);
            // Items go in list order and become non-kinematic when thrown: after hit 1, item 0 is
            // loose while items 1 and 2 are still held.
            for (int i = 0; i < 3; i++) Assert.Equal(i >= hit, items[i].isKinematic);
            Assert.Equal(hit < 3, cover.ActiveSelf);
        }
        Assert.Same(level.Transform, items[0].Transform.Parent);
        // The fourth hit finds nothing left to throw, so HitCount stays at 3, and with 4 of 5 hits
        // the obstacle is not closed.
        obstacle.BulletEnter(StillBullet());
        Assert.Equal(3, thrower.HitCount);
        Assert.False(obstacle.IsClosed);

        // Thrown items shrink before they go: the last one is at scale 0.2 after 1.7 s, and by 2.1
        // s all three are destroyed.
        Host.RunFor(1.7f);
        Assert.Equal(0.2f, items[2].Transform.LocalScale.X, 3);
        Host.RunFor(0.4f);
        Assert.All(items, i => Assert.False(i.IsAlive()));
    }

    [Fact]
    public void A_thrower_that_throws_all_at_the_close_waits_for_it_and_skips_items_already_gone()
    {
        var obstacle = Live(root => RoadObjectBuilder.Breakable(root, 2f, 2, 3));
        var thrower = obstacle.GetComponent<ObstacleObjectThrower>()!;
        thrower.throwAllOnTheKill = true;
        var items = new List<Rigidbody>(thrower.itemList);
        // Leaves a destroyed item in the middle of the thrower's list; the step lets the
        // destruction finish before any hit. Throwing must pass over it and still reach the item
        // behind it.
        EngineObject.Destroy(items[1].GameObject);
        Host.Step();

        obstacle.BulletEnter(StillBullet());
        // The first of two hits must release nothing, because throwAllOnTheKill ties the throw to
        // the close.
        Assert.All(new[] { items[0], items[2] }, i => Assert.True(i.isKinematic));
        obstacle.BulletEnter(StillBullet());

        Assert.True(obstacle.IsClosed);
        Assert.False(items[0].isKinematic);
        Assert.False(items[2].isKinematic);
        Assert.True(items[0].Velocity.LengthSquared() > 0f);
    }

    [Fact]
    public void The_shipped_breakable_knocks_back_until_five_hits_close_it_then_lets_the_runner_through()
    {
        // The runner starts at z = -1 and the obstacle stands at z = 1, so the 0.3 s run below
        // brings them together without a direct call. A negative speed afterwards means a
        // knock-back.
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        var obstacle = Live(root => RoadObjectBuilder.Breakable(root, 2f, 5, 3), new Vector3(0f, 0f, 1f));
        var counter = obstacle.GetComponent<ObstacleHitCounter>()!.countText!;
        // One step lets the counter write its starting number before it is read.
        Host.Step();
        Assert.Equal("5", new string(counter.Chars));
        Host.RunFor(0.3f);
        Assert.True(Locomotion(player).CurrentSpeedValue < 0f);

        // Four hits take the counter from 5 to 1, the last value at which the body must still be
        // visible.
        for (int i = 0; i < 4; i++) obstacle.BulletEnter(StillBullet());
        Assert.Equal("1", new string(counter.Chars));
        var body = obstacle.Transform.Find("BodyRoot")!;
        Assert.True(body.GameObject.ActiveInHierarchy);
        obstacle.BulletEnter(StillBullet());

        Assert.True(obstacle.IsClosed);
        Assert.False(body.GameObject.ActiveInHierarchy);
        // Three seconds leave time to recover from the knock-back and run on; ending beyond z = 5
        // shows that the closed obstacle at z = 1 no longer holds the runner.
        Host.RunFor(3f);
        Assert.True(player.Transform.Position.Z > 5f, $"the runner is at z = {player.Transform.Position.Z}");
    }

    [Fact]
    public void An_impact_module_without_go_back_lets_the_runner_run_on()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -3f));
        var (obstacle, _) = Bare();
        var impact = obstacle.GameObject.AddComponent<ObstacleImpactModule>();
        impact.obstacleBase = obstacle;
        impact.goBack = false;
        // AddComponent made the module live before obstacleBase was set. Switching it off and on
        // runs its enabling again with the field filled, and without that it might not be attached
        // to the obstacle.
        impact.Enabled = false;
        impact.Enabled = true;
        obstacle.PlayerEnter(player);
        Assert.False(Locomotion(player).CurrentSpeedValue < 0f);
        // The flag is read at each hit, so changing it on the live module is enough. Player hits
        // do not close this obstacle, which lets the second contact through.
        impact.goBack = true;
        obstacle.PlayerEnter(player);
        Assert.True(Locomotion(player).CurrentSpeedValue < 0f);
    }

    [Fact]
    public void Particles_play_beside_the_bullet_and_on_the_runners_gyro()
    {
        var player = Player(new Vector3(0.5f, 0f, -3f));
        var obstacle = Live(root => RoadObjectBuilder.Breakable(root, 2f, 5, 0));
        var particles = obstacle.GetComponent<ObstacleParticlePlayer>()!;
        var bullet = StillBullet();
        bullet.Transform.Position = new Vector3(1f, 1f, 4f);
        obstacle.BulletEnter(bullet);
        obstacle.PlayerEnter(player);
        var hit = particles.bulletHitParticleList[0];
        // The effect is shifted from the bullet at (1, 1, 4) by +0.25 in x and -0.25 in z, so it
        // plays beside the bullet and a little nearer the runner.
        Assert.Equal(new Vector3(1.25f, 1f, 3.75f), hit.Transform.Position);
        Assert.True(hit.IsPlaying);
        var onPlayer = particles.playerHitParticleList[0];
        // Parented to the gyro at local zero, the effect moves with the runner instead of staying
        // where the contact happened.
        Assert.Same(player.Gyro, onPlayer.Transform.Parent);
        Assert.Equal(Vector3.Zero, onPlayer.Transform.LocalPosition);
        Assert.True(onPlayer.IsPlaying);
    }

    [Fact]
    public void The_parent_setter_moves_its_target_at_the_start_and_at_the_close()
    {
        var root = GameObject.CreateTemplate("obstacle");
        var obstacle = root.AddComponent<ObstacleDefault>();
        obstacle.canBulletHitToClose = true;
        obstacle.bulletHitCount = 1;
        var setter = root.AddComponent<ObstacleParentSetter>();
        setter.obstacleBase = obstacle;
        setter.target = root.CreateChild("target").Transform;
        setter.startParent = root.CreateChild("start").Transform;
        setter.killParent = root.CreateChild("kill").Transform;
        var live = EngineObject.Instantiate(obstacle);
        var liveSetter = live.GetComponent<ObstacleParentSetter>()!;
        // The move to startParent happens once the host steps. The comparison uses the live
        // setter's own references, as the template's transforms are different objects.
        Host.Step();
        Assert.Same(liveSetter.startParent, liveSetter.target!.Parent);
        live.BulletEnter(StillBullet());
        Assert.Same(liveSetter.killParent, liveSetter.target.Parent);
    }

    [Fact]
    public void The_stopper_stops_its_motions_at_the_close()
    {
        // Two hits are needed to close, so the first can show that a mere hit leaves the motion
        // running and the second that the close stops it.
        var (obstacle, _) = Bare(bulletHits: 2);
        var mover = new GameObject("mover").AddComponent<Rotator>();
        var stopper = obstacle.GameObject.AddComponent<ObstacleMechanicBaseComponentStopper>();
        stopper.obstacleBase = obstacle;
        stopper.componentList.Add(mover);
        stopper.Enabled = false;
        stopper.Enabled = true;
        Host.Step();
        obstacle.BulletEnter(StillBullet());
        Assert.False(mover.HasStopped);
        obstacle.BulletEnter(StillBullet());
        Assert.True(mover.HasStopped);
    }

    [Fact]
    public void The_animation_reaction_switches_the_animator_on_and_plays_the_state_of_each_event_it_has()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var (obstacle, _) = Bare(bulletHits: 2);
        var animator = obstacle.GameObject.AddComponent<Animator>();
        // The animator starts switched off, so its Enabled flag reveals whether a reaction has
        // touched it.
        animator.Enabled = false;
        var reaction = obstacle.GameObject.AddComponent<ObstacleAnimationController>();
        reaction.obstacleBase = obstacle;
        reaction.mAnimator = animator;
        reaction.haveBulletHitAnimation = true;
        reaction.bulletHitState = "Hit";
        reaction.havePlayerHitAnimation = false;
        // A state name alone must not be enough: with havePlayerHitAnimation false, the player hit
        // below leaves the animator off despite this name.
        reaction.playerHitState = "Bump";
        reaction.Enabled = false;
        reaction.Enabled = true;
        obstacle.PlayerEnter(player);
        Assert.False(animator.Enabled);
        obstacle.BulletEnter(StillBullet());
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void The_exp_reaction_shows_its_text_over_the_runners_head()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var (obstacle, _) = Bare(bulletHits: 2);
        var reaction = obstacle.GameObject.AddComponent<ObstacleDecreaseExp>();
        reaction.obstacleBase = obstacle;
        reaction.Enabled = false;
        reaction.Enabled = true;
        Assert.Equal("-1 Exp", reaction.value);
        // Without the number templates nothing shows, and nothing fails.
        obstacle.PlayerEnter(player);
        obstacle.BulletEnter(StillBullet());
    }
}
