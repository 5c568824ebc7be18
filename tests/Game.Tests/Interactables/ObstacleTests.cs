using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class ObstacleTests : DoorTestBase
{
    /// <summary>A live copy of what <paramref name="build"/> puts under a template, standing at <paramref name="at"/>.</summary>
    private static T Live<T>(Func<GameObject, T> build, Vector3 at = default) where T : Component
    {
        var root = GameObject.CreateTemplate("road");
        build(root);
        var live = EngineObject.Instantiate(root);
        var found = live.GetComponentInChildren<T>()!;
        found.Transform.Position = at;
        return found;
    }

    [Fact]
    public void Flying_bullets_knock_the_pieces_in_their_line_out_of_the_wall()
    {
        var wall = Live(root => RoadObjectBuilder.Wall(root, 3.6f, 1, 6), new Vector3(0f, 0f, 5f));
        var piece = wall.wallObstaclePieceList[2];
        float x = piece.Transform.Position.X;
        var bullet = FlyingBullet(new Vector3(x, 1f, 0f));
        Host.RunFor(1f);
        Assert.Equal(5, wall.StandingPieces);
        Assert.DoesNotContain(piece, wall.wallObstaclePieceList);
        Assert.False(bullet.IsFlying);
    }
}
