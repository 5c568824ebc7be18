/*
 * Tests how blocks, bumps and walls react to the runner and to bullets. Live places a built object
 * in the world, and the test then either steps Host so that contact comes from movement, or calls
 * the trigger methods directly to isolate one reaction. A current speed below zero is the sign of
 * a knock-back throughout. Objects are placed before the host is stepped, so the runner or bullet
 * meets them on its way.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class ObstacleTests : RoadTestBase
{
    [Fact]
    public void A_block_knocks_the_runner_back_each_time_he_runs_into_it()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        Live(root => RoadObjectBuilder.Block(root, 1.6f), new Vector3(0f, 0f, 1f));
        var loco = Locomotion(player);
        Host.RunFor(0.2f);
        Assert.True(loco.CurrentSpeedValue < 0f);
        Assert.True(player.Transform.Position.Z < 0.5f);
        // Back at speed, he meets it again.
        Host.RunFor(2.5f);
        // The block stands at z = 1, so staying below that after 2.5 more seconds shows that the
        // first contact did not use the block up.
        Assert.True(player.Transform.Position.Z < 1f, $"the runner got past the block to z = {player.Transform.Position.Z}");
    }

    [Fact]
    public void A_bump_hops_the_runner_once_without_slowing_him_and_stays_on_the_road()
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        var bump = Live(root => RoadObjectBuilder.Bump(root, 3f));
        // The object is fetched while the component is alive, because the component is destroyed
        // by the hop and the object must outlast it.
        var hump = bump.GameObject;
        float highest = 0f;
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            // The peak falls between the start and the end of the loop, so it is gathered at each
            // step; by the last step the runner must be back at height 0.
            highest = MathF.Max(highest, player.Transform.Position.Y);
            Assert.True(player.CurrentSpeed > 0f);
        }
        Assert.Equal(0.5f, highest, 1);
        Assert.Equal(0f, player.Transform.Position.Y, 3);
        Assert.False(bump.IsAlive());
        Assert.True(hump.IsAlive());
        Assert.Null(hump.GetComponent<BumpObstacle>());
    }

    [Fact]
    public void Flying_bullets_knock_the_pieces_in_their_line_out_of_the_wall_and_the_pieces_tumble_away()
    {
        var wall = Live(root => RoadObjectBuilder.Wall(root, 3.6f, 1, 6), new Vector3(0f, 0f, 5f));
        // Taken before the shot, since a piece that is hit leaves this list.
        var piece = wall.wallObstaclePieceList[2];
        float x = piece.Transform.Position.X;
        var bullet = FlyingBullet(new Vector3(x, 1f, 0f));
        Host.RunFor(0.5f);
        Assert.Equal(5, wall.StandingPieces);
        Assert.DoesNotContain(piece, wall.wallObstaclePieceList);
        Assert.False(bullet.IsFlying);
        // A knocked-out piece turns from a kinematic trigger into a solid moving body, which lets
        // it travel on from the wall's z = 5.
        Assert.False(piece.rigidbody!.isKinematic);
        Assert.False(piece.boxCollider!.isTrigger);
        Assert.True(piece.Transform.Position.Z > 5.2f, $"the piece is at z = {piece.Transform.Position.Z}");
        Host.RunFor(1.8f);
        Assert.False(piece.IsAlive());
        Assert.True(wall.IsAlive());
    }

    [Fact]
    public void A_bullet_on_the_wall_itself_or_on_a_knocked_out_piece_does_nothing()
    {
        var wall = Live(root => RoadObjectBuilder.Wall(root, 3f, 1, 3));
        var piece = wall.wallObstaclePieceList[0];
        var bullet = StillBullet();
        wall.BulletTriggerEnter(bullet);
        Assert.Equal(3, wall.StandingPieces);
        // The first hit takes the piece out, 3 to 2; the second finds it already out and must not
        // lower the count again.
        piece.BulletTriggerEnter(bullet);
        piece.BulletTriggerEnter(bullet);
        Assert.Equal(2, wall.StandingPieces);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Running_into_a_wall_knocks_back_only_while_a_piece_stands_and_the_wall_goes_2_s_later(int shotAway, bool knocked)
    {
        var player = RunningPlayer(new Vector3(0f, 0f, -1f));
        var wall = Live(root => RoadObjectBuilder.Wall(root, 3.6f, 1, 6), new Vector3(0f, 0f, 1f));
        // Index 0 works for each shot because the piece just hit has left the list and the next
        // one has moved up. Six shots therefore empty the wall.
        for (int i = 0; i < shotAway; i++) wall.wallObstaclePieceList[0].BulletTriggerEnter(StillBullet());
        bool wasKnocked = false;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            // Latched over the steps, since the speed can be positive again by the time the loop
            // ends.
            wasKnocked |= Locomotion(player).CurrentSpeedValue < 0f;
        }
        Assert.Equal(knocked, wasKnocked);
        // The wall goes inert on contact even with no piece left to knock the runner back. The two
        // waits after it bracket the removal: still there after 1.2 s, gone 0.6 s later.
        Assert.True(wall.IsInert);
        Host.RunFor(1.2f);
        Assert.True(wall.IsAlive());
        Host.RunFor(0.6f);
        Assert.False(wall.IsAlive());
    }

    [Fact]
    public void Obstacle_effects_play_where_the_bullet_hit_and_on_the_runners_gyro()
    {
        var player = Player(new Vector3(0.5f, 0f, -3f));
        var block = Live(root => RoadObjectBuilder.Block(root, 1.6f));
        var hitSparks = new GameObject("hit").AddComponent<ParticleSystem>();
        // With play on awake off, IsPlaying below can only become true through the block's own
        // reaction.
        hitSparks.playOnAwake = false;
        block.bulletEnterParticle = hitSparks;
        var bullet = StillBullet();
        // Differs from the block's and the player's positions, so a match shows that the effect
        // was moved to the bullet.
        bullet.Transform.Position = new Vector3(1f, 1f, 4f);

        block.BulletTriggerEnter(bullet);
        block.PlayerTriggerEnter(player);

        Assert.Equal(new Vector3(1f, 1f, 4f), hitSparks.Transform.Position);
        Assert.True(hitSparks.IsPlaying);
        var sparks = block.playerEnterParticle!;
        Assert.Same(player.Gyro, sparks.Transform.Parent);
        Assert.Equal(Vector3.Zero, sparks.Transform.LocalPosition);
        Assert.True(sparks.IsPlaying);
    }

    [Fact]
    public void When_the_run_finishes_obstacles_react_to_nothing()
    {
        var player = Player(new Vector3(0f, 0f, -3f));
        var block = Live(root => RoadObjectBuilder.Block(root, 1.6f));
        States.ChangeGameState(GameState.InGame);
        States.ChangeGameState(GameState.Finished);
        // Called directly, so the finished state is what must hold the knock-back off, not a
        // missed contact.
        block.PlayerTriggerEnter(player);
        Assert.False(Locomotion(player).CurrentSpeedValue < 0f);
    }
}
