/*
 * Checks how a VirtualCamera works out its state in a step: following at an offset in a binding
 * space, damping, look-at, forced poses and noise. A test sets up the camera and its target, steps
 * the host and reads cam.State. The camera's Transform gets the same pose apart from noise, which
 * goes into the state alone. No brain is present in these tests, so a camera has to update by
 * itself.
 */
using System.Numerics;
using static TapeRunner.Engine.Tests.Cameras.CameraKit;

namespace TapeRunner.Engine.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>A camera at the origin that follows <paramref name="target"/> in world space with no offset, damped.</summary>
    private static VirtualCamera DampedFollower(Transform target, Vector3 damping)
    {
        var cam = Vcam("cam", Vector3.Zero);
        cam.follow = target;
        cam.bindingMode = FollowBinding.WorldSpace;
        cam.followOffset = Vector3.Zero;
        cam.damping = damping;
        return cam;
    }

    /// <summary>
    /// In the LockToTarget row, pitching (0, 2, -10) by 30° gives (0, 6.73, -7.66). The 90° turn
    /// carries z over to x, so the camera stands at (5 - 7.66, 6.73, 0), about (-2.66, 6.73, 0).
    /// </summary>
    public static TheoryData<FollowBinding, Vector3> Bindings => new()
    {
        // Target at (5, 0, 0), pitched 30° and turned 90° to the right; offset (0, 2, -10).
        { FollowBinding.WorldSpace, new Vector3(5f, 2f, -10f) },
        // Heading only: behind the target is now -X; the pitch is ignored.
        { FollowBinding.LockToTargetWithWorldUp, new Vector3(-5f, 2f, 0f) },
        // Full rotation: pitch lifts the offset, then the turn swings it to -X.
        { FollowBinding.LockToTarget, new Vector3(5f + 1f - 10f * MathF.Cos(MathF.PI / 6f), 2f * MathF.Cos(MathF.PI / 6f) + 5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Follow_places_the_camera_at_the_offset_in_the_binding_space(FollowBinding binding, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("target").Transform;
        target.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Rotation.Euler(30f, 90f, 0f));
        // Starts far from each expected place; as no damping is set, one step must cover the whole
        // way.
        var cam = Vcam("cam", new Vector3(100f, 100f, 100f));
        cam.follow = target;
        cam.bindingMode = binding;
        cam.followOffset = new Vector3(0f, 2f, -10f);

        host.Step();

        Near(expected, cam.State.Position);
        Near(expected, cam.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Follow_sees_where_the_target_was_moved_this_frame(bool inLateUpdate)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("target");
        var mover = target.AddComponent<PassMover>();
        var cam = Vcam("cam", Vector3.Zero);
        cam.follow = target.Transform;
        cam.bindingMode = FollowBinding.WorldSpace;
        cam.followOffset = new Vector3(0f, 1f, -3f);
        // The mover is still idle in this step, so the next one tests a move seen by a camera that
        // is already following.
        host.Step();

        if (inLateUpdate) mover.lateTo = new Vector3(0f, 0f, 50f);
        else mover.updateTo = new Vector3(0f, 0f, 50f);
        host.Step();

        // The camera has to be worked out after the pass that moved the target; done earlier, it
        // would still stand at z = -3.
        Near(new Vector3(0f, 1f, 47f), cam.State.Position);
    }

    [Fact]
    public void Damping_lags_only_the_damped_axis_and_closes_99_percent_in_the_damping_time()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var target = new GameObject("target").Transform;
        var cam = DampedFollower(target, new Vector3(0f, 0f, 1f));
        // The first step puts the camera on its target and gives the damping a place to start
        // from.
        host.Step();
        Near(Vector3.Zero, cam.State.Position);

        target.Position = new Vector3(3f, 0f, 10f);
        host.Step();
        // Damping is 0 on X, so that axis arrives at once, while Z is still under way after 0.25
        // s.
        Assert.Equal(3f, cam.State.Position.X, 4);
        Assert.InRange(cam.State.Position.Z, 1f, 9f);

        host.Step(3); // one second after the jump
        // Four frames of 0.25 s make one damping time, after which 1 percent of the 10 units is
        // left: z = 9.9.
        Near(10f - 0.1f, cam.State.Position.Z, 1e-3f);
    }

    [Fact]
    public void A_camera_enabled_again_jumps_to_its_target_instead_of_damping()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var target = new GameObject("target").Transform;
        var cam = DampedFollower(target, new Vector3(5f));
        host.Step();

        cam.Enabled = false;
        target.Position = new Vector3(0f, 0f, 40f);
        // The target's jump falls in a step where the camera is off, so the camera has an old
        // position when it comes back.
        host.Step();
        cam.Enabled = true;
        host.Step();

        // With 5 s of damping, one frame of 0.25 s would cover only part of the 40 units, so full
        // arrival means the old position was dropped.
        Near(new Vector3(0f, 0f, 40f), cam.State.Position);
    }

    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(0f, 10f, 10f)]
    [InlineData(-4f, 0f, 0f)]
    public void LookAt_turns_the_camera_forward_towards_the_target(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var cam = Vcam("cam", new Vector3(1f, 1f, 1f));
        var target = new GameObject("target").Transform;
        // The target is the camera's place (1, 1, 1) plus the row's direction. Aiming from the
        // origin instead would give a different forward.
        target.Position = new Vector3(1f + x, 1f + y, 1f + z);
        cam.lookAt = target;

        host.Step();

        var forward = Vector3.Transform(Vector3.UnitZ, cam.State.Rotation);
        Near(Vector3.Normalize(new Vector3(x, y, z)), forward);
        Near(forward, cam.Transform.Forward);
        // Look-at keeps the horizon level.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, cam.State.Rotation).Y, 4);
    }

    [Fact]
    public void Follow_and_look_at_the_same_target_frames_it_from_the_offset()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("player").Transform;
        target.Position = new Vector3(0f, 0f, 20f);
        var cam = Vcam("cam", Vector3.Zero);
        cam.follow = target;
        cam.lookAt = target;
        cam.followOffset = new Vector3(0f, 3f, -4f);

        host.Step();

        Near(new Vector3(0f, 3f, 16f), cam.State.Position);
        // From (0, 3, 16) to (0, 0, 20) is (0, -3, 4), of length 5, which gives (0, -0.6, 0.8).
        Near(new Vector3(0f, -0.6f, 0.8f), Vector3.Transform(Vector3.UnitZ, cam.State.Rotation));
    }

    [Fact]
    public void Forced_pose_and_written_node_pose_become_the_state()
    {
        using var host = new HeadlessHost();
        var cam = Vcam("cam", Vector3.Zero, fov: 45f);
        host.Step();

        var rot = Rotation.Euler(0f, 45f, 0f);
        cam.ForceCameraPosition(new Vector3(1f, 2f, 3f), rot);
        // Read without a step in between: forcing a pose must change the state at once and keep
        // the lens's 45 degrees.
        Assert.Equal(new CameraState(new Vector3(1f, 2f, 3f), rot, 45f), cam.State);
        // The camera has no target, so a step must keep the forced pose rather than go back to the
        // old one.
        host.Step();
        Near(new Vector3(1f, 2f, 3f), cam.State.Position);

        // Without a rotation argument, the one forced before stays.
        cam.ForceCameraPosition(new Vector3(-5f, 0f, 0f));
        Near(new Vector3(-5f, 0f, 0f), cam.Transform.Position);
        Assert.True(QuaternionMath.Angle(rot, cam.Transform.Rotation) < 0.01f);

        // Writing the node is input as well: the next step must take this pose and not put the
        // forced one back.
        cam.Transform.Position = new Vector3(0f, 9f, 0f);
        cam.Transform.Rotation = Quaternion.Identity;
        host.Step();
        Near(new Vector3(0f, 9f, 0f), cam.State.Position);
        Assert.Equal(Quaternion.Identity, cam.State.Rotation);
    }

    [Fact]
    public void A_forced_pose_is_where_damping_restarts_from()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var target = new GameObject("target").Transform;
        var cam = DampedFollower(target, new Vector3(1f));
        host.Step();

        cam.ForceCameraPosition(new Vector3(0f, 0f, -20f));
        host.Step();

        // One damped step of 0.25 s must leave the camera on its way from -20 to the target at 0.
        // Arriving at 0 would mean the forced pose had been treated as a restart without damping.
        Assert.InRange(cam.State.Position.Z, -19f, -1f);
    }

    /// <summary>
    /// Makes a camera and an empty list with room for its offsets. It steps nothing: the caller
    /// runs the frames and fills the list.
    /// </summary>
    private static (VirtualCamera Cam, List<Vector3> Offsets) Shake(float gain, int seed, int frames)
    {
        var cam = Vcam("shaky" + seed, new Vector3(0f, 1f, 0f));
        cam.Noise.amplitudeGain = gain;
        cam.Noise.seed = seed;
        return (cam, new List<Vector3>(frames));
    }

    [Fact]
    public void Noise_gain_zero_leaves_the_pose_alone()
    {
        using var host = new HeadlessHost();
        var (cam, _) = Shake(0f, 1, 0);
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Compared exactly, because a gain of zero must add nothing at all, not even a
            // rounding error.
            Assert.Equal(new Vector3(0f, 1f, 0f), cam.State.Position);
            Assert.Equal(Quaternion.Identity, cam.State.Rotation);
        }
    }

    [Fact]
    public void Noise_shakes_within_the_gained_amplitude_the_same_way_every_run()
    {
        using var host = new HeadlessHost();
        var (a, offsetsA) = Shake(2f, 7, 120);
        var (b, offsetsB) = Shake(2f, 7, 120);
        // a and b have the same gain and seed, while c has another seed. One host steps all three,
        // so they see the same frame times.
        var (c, offsetsC) = Shake(2f, 8, 120);
        var limit = a.Noise.positionAmplitude * 2f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // The state holds the shaken pose and the node the still one, so the difference is the
            // shake alone.
            var offset = a.State.Position - a.Transform.Position;
            Assert.InRange(MathF.Abs(offset.X), 0f, limit.X + 1e-5f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, limit.Y + 1e-5f);
            Assert.InRange(MathF.Abs(offset.Z), 0f, limit.Z + 1e-5f);
            Assert.True(QuaternionMath.Angle(Quaternion.Identity, a.State.Rotation) <= 2f * 3f, "rotation shake too large");
            offsetsA.Add(offset);
            offsetsB.Add(b.State.Position - b.Transform.Position);
            offsetsC.Add(c.State.Position - c.Transform.Position);
        }
        // The node keeps the clean pose; only the state shakes.
        Assert.Equal(new Vector3(0f, 1f, 0f), a.Transform.Position);
        Assert.Equal(offsetsA, offsetsB);
        Assert.NotEqual(offsetsA, offsetsC);
        // The limits above would also pass a camera that never moves, so the largest offset must
        // show a real shake.
        float largest = 0f;
        foreach (var o in offsetsA) largest = MathF.Max(largest, o.Length());
        Assert.True(largest > 0.05f, $"barely any shake: {largest}");
    }
}
