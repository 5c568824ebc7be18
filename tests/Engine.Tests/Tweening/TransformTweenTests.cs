/*
 * Tests tweens that move, scale, rotate and jump a transform. Each test builds a transform, starts
 * a tween, advances the host by whole frames and compares the transform at known fractions of the
 * duration. Linear easing is set wherever a midway value is checked, so those values are plain
 * averages. Points along the way are compared with a tolerance, while most final values must match
 * exactly.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Tweening;

public class TransformTweenTests : TweenTest
{
    /// <summary>
    /// Quarter-second frames make a tween of 1 s take four steps, so two steps reach its middle.
    /// </summary>
    public TransformTweenTests() : base(0.25f) { }

    /// <summary>
    /// The position has three different components, so a tween that writes the wrong axis is
    /// noticed.
    /// </summary>
    private static Transform MakeTransform()
    {
        var t = new GameObject("t").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.LocalScale = new Vector3(1f, 1f, 1f);
        return t;
    }

    public enum Kind { Move, MoveX, ScaleVector, ScaleUniform }

    [Theory]
    [InlineData(Kind.Move, 3f, 4f, 5f)]
    [InlineData(Kind.MoveX, 3f, 2f, 3f)]
    [InlineData(Kind.ScaleVector, 3f, 1f, 0.5f)]
    [InlineData(Kind.ScaleUniform, 3f, 3f, 3f)]
    public void Transform_tweens_go_halfway_then_land_exactly(Kind kind, float x, float y, float z)
    {
        var t = MakeTransform();
        var target = new Vector3(x, y, z);
        // The getter reads the property that the kind changes. For MoveX the expected y and z are
        // the start values 2 and 3, since that tween leaves them alone.
        Func<Vector3> read = kind is Kind.Move or Kind.MoveX ? () => t.LocalPosition : () => t.LocalScale;
        Vector3 start = read();
        Tween tween = kind switch
        {
            Kind.Move => t.LocalMove(target, 1f),
            Kind.MoveX => t.LocalMoveX(x, 1f),
            Kind.ScaleVector => t.ScaleTo(target, 1f),
            _ => t.ScaleTo(x, 1f),
        };
        tween.SetEase(Ease.Linear);
        Host.Step(2);
        AssertNear((start + target) / 2f, read());
        Host.Step(2);
        // The end must match with no tolerance, so the last frame has to write the target itself
        // and not start + change.
        Assert.Equal(target, read());
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Move_x_leaves_y_and_z_to_others()
    {
        var t = MakeTransform();
        t.LocalMoveX(5f, 1f).SetEase(Ease.Linear);
        Host.Step(2);
        // Changes y and z while the tween is running. A tween that wrote back the whole vector
        // from its start would undo this in the next frame.
        t.LocalPosition = new Vector3(t.LocalPosition.X, 7f, 8f);
        Host.Step(2);
        Assert.Equal(new Vector3(5f, 7f, 8f), t.LocalPosition);
    }

    [Fact]
    public void Start_value_is_taken_when_the_tween_starts_playing()
    {
        var t = MakeTransform();
        t.LocalMove(new Vector3(10f, 2f, 3f), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Host.Step(1);
        t.LocalPosition = new Vector3(6f, 2f, 3f); // moved by someone else during the delay
        Host.Step(1); // starts at 0.5 from x = 6
        Assert.Equal(6f, t.LocalPosition.X, 5);
        // A quarter second into the 0.5 s move is halfway from 6 to 10, hence 8. A start taken at
        // creation, where x was 1, would give 5.5.
        Host.Step(1);
        Assert.Equal(8f, t.LocalPosition.X, 5);
        Host.Step(1);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    [Theory]
    [InlineData(350f, 10f, new[] { 355f, 0f, 5f, 10f })]
    [InlineData(10f, 350f, new[] { 5f, 0f, 355f, 350f })]
    [InlineData(90f, 270f - 0.5f, new[] { 134.875f, 179.75f, 224.625f, 269.5f })]
    public void Rotation_turns_the_shortest_way(float fromY, float toY, float[] yPerFrame)
    {
        // From 350 to 10 the short way is +20 through 0, or 5 degrees a frame. The last row stops
        // at 269.5 so that +179.5 is just shorter than -180.5, which makes the direction
        // unambiguous.
        var t = MakeTransform();
        t.LocalEulerAngles = new Vector3(0f, fromY, 0f);
        t.LocalRotate(new Vector3(0f, toY, 0f), 1f).SetEase(Ease.Linear);
        for (int i = 0; i < yPerFrame.Length; i++)
        {
            Host.Step(1);
            float y = t.LocalEulerAngles.Y;
            // Distance around the circle: the shift by 180 before wrapping keeps 359.995 and 0
            // only 0.005 apart, where plain subtraction would give almost 360.
            float diff = MathF.Abs(Rotation.Wrap360(y - yPerFrame[i] + 180f) - 180f);
            Assert.True(diff < 0.01f, $"frame {i + 1}: expected y {yPerFrame[i]}, got {y}");
        }
    }

    [Fact]
    public void Rotation_to_several_axes_lands_on_the_target()
    {
        var t = MakeTransform();
        var target = new Vector3(30f, 200f, 45f);
        t.LocalRotate(target, 0.5f);
        Host.Step(2);
        // A quaternion and its negation are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(target), t.LocalRotation)) > 0.99999f);
        AssertNear(target, t.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Local_jump_hops_to_the_jump_power_and_ends_exactly_at_the_end_point()
    {
        // A separate host with frames of 1/60 s, since quarter-second frames would be too coarse
        // to follow two hops and find their tops.
        using var host = new HeadlessHost(1f / 60f);
        var t = MakeTransform();
        var end = new Vector3(5f, 2f, -1f);
        float peak = float.MinValue;
        int peaks = 0;
        // Counts a peak where the height turns from rising to falling. Frames with no change leave
        // the stored direction alone, so a flat top is neither missed nor counted twice.
        float last = t.LocalPosition.Y, rising = 1f;
        var jump = t.LocalJump(end, 1.5f, 2, 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            float y = t.LocalPosition.Y;
            peak = MathF.Max(peak, y);
            float dir = MathF.Sign(y - last);
            if (dir < 0f && rising > 0f) peaks++;
            if (dir != 0f) rising = dir;
            last = y;
            // x and z follow the (linear) ease straight to the end
            Assert.Equal((t.LocalPosition.X - 1f) / 4f, (t.LocalPosition.Z - 3f) / -4f, 4);
        });
        Assert.Equal(1f, jump.Duration);
        // The jump lasts 60 frames; the ten extra ones check that the transform stays at the end
        // point.
        host.Step(70);
        Assert.Equal(end, t.LocalPosition);
        Assert.Equal(2, peaks);
        // Start and end share y = 2, so the top of a hop is 2 + 1.5 = 3.5. The margins allow for
        // frames that do not fall exactly on it.
        Assert.InRange(peak, 2f + 1.5f - 0.02f, 2f + 1.5f + 0.01f);
    }

    [Fact]
    public void World_jump_ends_at_the_world_end_point_under_a_moved_parent()
    {
        var parent = new GameObject("p").Transform;
        // The parent is both shifted and turned, so local and world coordinates differ. Treating
        // the end point as local would land the child somewhere else.
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var child = parent.GameObject.CreateChild("c").Transform;
        var end = new Vector3(12f, 0f, 4f);
        child.Jump(end, 2f, 1, 1f).SetEase(Ease.Linear);
        Host.Step(2);
        Assert.Equal(2f, child.Position.Y, 4); // top of the one hop, halfway
        // The child starts at its parent's world position (10, 0, 0), so halfway to (12, 0, 4) is
        // (11, 0, 2), raised by the full jump power of 2.
        AssertNear(new Vector3(11f, 2f, 2f), child.Position);
        Host.Step(2);
        AssertNear(end, child.Position);
    }

    /// <summary>
    /// Compares the straight-line distance between the vectors and not each component, and prints
    /// both on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
