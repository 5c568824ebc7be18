/*
 * Tests the conversion from the engine's frame, where forward is +z, to a right-handed one, done
 * by negating z. Points and directions are checked first, then the model matrix against the
 * engine's own TransformPoint, and last the look-at triple fed into Matrix4x4.CreateLookAt. The
 * expected values come from the engine's transforms or from known offsets, so the conversion is
 * not compared with itself.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class RightHandedFrameTests : EngineTest
{
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, -5f)]
    [InlineData(3f, -2f, 0f, 3f, -2f, 0f)]
    [InlineData(1f, 2f, -7f, 1f, 2f, 7f)]
    public void Points_keep_x_and_y_and_mirror_z(float x, float y, float z, float ex, float ey, float ez)
    {
        // The mirror has no translation, so positions and directions convert alike.
        Assert.Equal(new Vector3(ex, ey, ez), RightHandedFrame.Point(new Vector3(x, y, z)));
        Assert.Equal(new Vector3(ex, ey, ez), RightHandedFrame.Direction(new Vector3(x, y, z)));
    }

    [Fact]
    public void The_model_matrix_takes_local_points_to_the_mirrored_world_point()
    {
        var go = new GameObject("piece");
        // Translation, turns about three axes and unequal scales are combined so that a wrong
        // multiplication order changes the result.
        go.Transform.Position = new Vector3(1, 2, 30);
        go.Transform.Rotation = Rotation.Euler(20f, 35f, -10f);
        go.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var m = go.Transform.LocalToWorldMatrix;
        var model = RightHandedFrame.ModelMatrix(m);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitZ, new Vector3(0.5f, -0.5f, 0.25f) })
        {
            // The expected point goes to world space first and is mirrored afterwards. The model
            // matrix must do both for an unmirrored local point, so mesh vertices need no
            // conversion of their own.
            var expected = RightHandedFrame.Point(go.Transform.TransformPoint(local));
            var actual = Vector3.Transform(local, model);
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
            Assert.Equal(expected.Z, actual.Z, 4);
        }
        // The mirror flips handedness, which is why hosts re-wind triangles.
        Assert.True(m.GetDeterminant() > 0f);
        // The scales multiply to 2 * 0.5 * 1.5 = 1.5, and the rotation leaves that alone. The
        // mirror multiplies it by -1, giving about -1.5.
        Assert.True(model.GetDeterminant() < 0f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(15f, 120f)]
    [InlineData(-20f, 250f)]
    public void A_right_handed_look_at_sees_points_on_the_same_side_of_the_screen(float pitch, float yaw)
    {
        var go = new GameObject("cam");
        var camera = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(2, 5, -8);
        go.Transform.Rotation = Rotation.Euler(pitch, yaw, 0f);
        // Eye, target and up come back already mirrored, so they go to CreateLookAt unchanged.
        // World points must still pass through Point before the view matrix is applied.
        var (eye, target, up) = RightHandedFrame.LookAt(go.Transform.Position, go.Transform.Rotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);

        // One point lies 10 units down the camera's axis and the other is 3 right and 2 up of it,
        // both in camera space, so the expected view coordinates stay the same for each pitch and
        // yaw.
        var ahead = go.Transform.TransformPoint(new Vector3(0, 0, 10));
        var rightAndUp = go.Transform.TransformPoint(new Vector3(3, 2, 10));
        // Right-handed view space looks down -z.
        var a = Vector3.Transform(RightHandedFrame.Point(ahead), view);
        Assert.Equal(0f, a.X, 3);
        Assert.Equal(0f, a.Y, 3);
        Assert.Equal(-10f, a.Z, 3);
        // The offsets keep their signs. A conversion that swapped left and right would give -3 for
        // x.
        var b = Vector3.Transform(RightHandedFrame.Point(rightAndUp), view);
        Assert.Equal(3f, b.X, 3);
        Assert.Equal(2f, b.Y, 3);

        // And the engine's own projection puts that point right of and above the centre too.
        var screen = camera.WorldToScreenPoint(rightAndUp);
        Assert.True(screen.X > Screen.Width / 2f);
        Assert.True(screen.Y > Screen.Height / 2f);
    }

    [Fact]
    public void A_point_straight_ahead_of_an_engine_camera_on_plus_z_is_in_front_after_the_mirror()
    {
        // An unturned camera looks along +z, which becomes -z. The target lies one unit from the
        // eye, and up is unchanged because the mirror leaves y alone.
        var (eye, target, up) = RightHandedFrame.LookAt(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(Vector3.Zero, eye);
        Assert.Equal(new Vector3(0, 0, -1), target);
        Assert.Equal(Vector3.UnitY, up);
    }
}
