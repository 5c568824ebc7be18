/*
 * Checks how CameraBrain chooses the live virtual camera and brings the real camera to it, by a
 * cut or a blend. A test makes a HeadlessHost, builds cameras with Vcam and a brain with
 * MainCamera, then changes priorities or enabled flags and steps the host. The brain's pose is
 * worked out during a step, so results are read after one. A blend shows its start pose in the
 * frame of the change, so n frames into a blend take n + 1 steps.
 */
using System.Numerics;
using static TapeRunner.Engine.Tests.Cameras.CameraKit;

namespace TapeRunner.Engine.Tests.Cameras;

public class CameraBrainTests
{
    [Fact]
    public void The_highest_priority_camera_is_cut_to_on_the_first_frame()
    {
        using var host = new HeadlessHost();
        Vcam("low", new Vector3(1f, 0f, 0f), priority: 5);
        var high = Vcam("high", new Vector3(0f, 7f, 0f), priority: 20, fov: 35f);
        high.Transform.Rotation = Rotation.Euler(10f, 0f, 0f);
        Vcam("mid", new Vector3(2f, 0f, 0f), priority: 10);
        // The 2 s blend must not apply to the first camera chosen: there is no earlier one to
        // blend from, so one step is enough to arrive.
        var brain = MainCamera(blend: 2f);

        host.Step();

        Assert.Same(high, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Near(new Vector3(0f, 7f, 0f), brain.Transform.Position);
        Assert.True(QuaternionMath.Angle(high.Transform.Rotation, brain.Transform.Rotation) < 0.01f);
        Assert.Equal(35f, brain.OutputCamera!.fieldOfView);
        Assert.Same(brain.OutputCamera, Camera.Main);
    }

    // A sits at the origin looking down +Z with 60°; B at (8, 4, 0) turned 90° with 40°. Blend: 1 s at 4 frames a second.
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.25f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.75f)]
    [InlineData(4, 1f)]
    public void A_change_of_live_camera_eases_in_and_out_over_the_blend_time(int framesAfterSwitch, float t)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var a = Vcam("a", Vector3.Zero, fov: 60f);
        var b = Vcam("b", new Vector3(8f, 4f, 0f), priority: 0, fov: 40f);
        b.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var brain = MainCamera(blend: 1f);
        host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);

        b.priority = 20;
        // The first step takes up the new priority and shows t = 0; each further one adds 0.25 s.
        // Three more give t = 0.75 and e = 0.84375, so the position is (6.75, 3.375, 0) and the
        // field of view 43.125.
        host.Step(1 + framesAfterSwitch);

        float e = Ease(t);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Near(new Vector3(8f, 4f, 0f) * e, brain.Transform.Position);
        Near(60f - 20f * e, brain.OutputCamera!.fieldOfView);
        Near(90f * e, QuaternionMath.Angle(Quaternion.Identity, brain.Transform.Rotation), 0.01f);
        // The blend counts as over in the very frame that reaches t = 1, not one frame later.
        Assert.Equal(t < 1f, brain.IsBlending);
    }

    [Fact]
    public void Ease_in_out_is_exactly_half_way_at_half_time_and_slow_at_the_ends()
    {
        Assert.Equal(0.5f, CameraState.EaseInOut(0.5f));
        // 0.25² × (3 − 0.5) = 0.0625 × 2.5 = 0.15625, which a float holds exactly, so no tolerance
        // is needed.
        Assert.Equal(0.15625f, CameraState.EaseInOut(0.25f));
        Assert.Equal(0.84375f, CameraState.EaseInOut(0.75f));
        // Times outside 0 to 1 are clamped; the bare polynomial would give 5 for -1 and -4 for 2.
        Assert.Equal(0f, CameraState.EaseInOut(-1f));
        Assert.Equal(1f, CameraState.EaseInOut(2f));
    }

    [Fact]
    public void Blend_time_zero_cuts_in_the_frame_of_the_change()
    {
        using var host = new HeadlessHost();
        var a = Vcam("a", Vector3.Zero);
        var b = Vcam("b", new Vector3(0f, 0f, 30f), priority: 0, fov: 20f);
        var brain = MainCamera(blend: 0f);
        host.Step();

        // Vcam gave a the priority 10, so one more is enough to win.
        b.priority = 11;
        host.Step();

        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Near(new Vector3(0f, 0f, 30f), brain.Transform.Position);
        Assert.Equal(20f, brain.OutputCamera!.fieldOfView);
    }

    [Fact]
    public void An_interrupted_blend_starts_again_from_the_blended_pose()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        Vcam("a", Vector3.Zero);
        var b = Vcam("b", new Vector3(8f, 4f, 0f), priority: 0);
        var c = Vcam("c", new Vector3(0f, 0f, 20f), priority: 0);
        var brain = MainCamera(blend: 1f);
        host.Step();
        b.priority = 20;
        // The start frame plus two frames of 0.25 s make t = 0.5, where the ease gives exactly
        // half of (8, 4, 0).
        host.Step(3);
        var halfWay = new Vector3(4f, 2f, 0f);
        Near(halfWay, brain.Transform.Position);

        c.priority = 30;
        // This is the t = 0 frame of the new blend, so the picture must not move. Starting from
        // b's own pose instead would jump to (8, 4, 0).
        host.Step();
        Near(halfWay, brain.Transform.Position);
        Assert.True(brain.IsBlending);

        host.Step();
        // Ease(0.25) is 0.15625, so the expected position is (3.375, 1.6875, 3.125).
        Near(Vector3.Lerp(halfWay, new Vector3(0f, 0f, 20f), Ease(0.25f)), brain.Transform.Position);
    }

    [Fact]
    public void Among_equal_priorities_the_most_recently_activated_camera_is_live()
    {
        using var host = new HeadlessHost();
        // The three share priority 10, so only the order of activation decides; c is made last and
        // goes live first.
        var a = Vcam("a", new Vector3(1f, 0f, 0f));
        var b = Vcam("b", new Vector3(2f, 0f, 0f));
        var c = Vcam("c", new Vector3(3f, 0f, 0f));
        var brain = MainCamera(blend: 0f);
        var changes = new List<string>();
        // The first activation has no outgoing camera, which is logged as "-".
        brain.CameraActivated += (incoming, outgoing) => changes.Add($"{outgoing?.Name ?? "-"}>{incoming.Name}");
        host.Step();
        Assert.Same(c, brain.ActiveVirtualCamera);

        // Off and on again counts as a new activation and puts a ahead of c. No step runs in
        // between, so the log gets a single change.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Near(new Vector3(1f, 0f, 0f), brain.Transform.Position);

        // With a gone, the choice falls back to the next most recent one, c, rather than to the
        // first made.
        a.Enabled = false;
        host.Step();
        Assert.Same(c, brain.ActiveVirtualCamera);

        b.Enabled = false;
        b.Enabled = true;
        host.Step();
        Assert.Same(b, brain.ActiveVirtualCamera);

        c.Prioritize();
        // The second step changes nothing, so it must not raise the event again: the log below has
        // one entry per change.
        host.Step(2);
        Assert.Same(c, brain.ActiveVirtualCamera);
        Assert.Equal(new[] { "->c", "c>a", "a>c", "c>b", "b>c" }, changes);
    }

    [Fact]
    public void Handing_over_by_activation_blends_from_the_last_pose_of_the_camera_switched_off()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var a = Vcam("a", new Vector3(0f, 0f, 0f));
        var b = Vcam("b", new Vector3(0f, 10f, 0f));
        b.GameObject.SetActive(false);
        var brain = MainCamera(blend: 1f);
        host.Step();

        a.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        // Three steps give t = 0.5. The camera a is inactive throughout, yet the blend still
        // starts from its pose at the origin and is 5 of the 10 units up.
        host.Step(3);

        Assert.Same(b, brain.ActiveVirtualCamera);
        Near(new Vector3(0f, 5f, 0f), brain.Transform.Position);
    }

    [Fact]
    public void A_brain_added_at_run_time_drives_the_camera_after_every_late_update()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        // Something else moving the real camera in the late pass must lose against the brain.
        camGo.AddComponent<PassMover>().lateTo = new Vector3(99f, 99f, 99f);
        Vcam("only", new Vector3(0f, 2f, -6f), fov: 50f);
        host.Step(2);
        // Without a brain the mover's position stands, which proves that it does write to the
        // camera in these frames.
        Near(new Vector3(99f, 99f, 99f), camGo.Transform.Position);

        var brain = camGo.AddComponent<CameraBrain>();
        host.Step();

        Near(new Vector3(0f, 2f, -6f), camGo.Transform.Position);
        Assert.Equal(50f, camGo.GetComponent<Camera>()!.fieldOfView);
        // The default blend is 2 s, yet the pose above was reached in one step, as the first
        // camera is cut to.
        Assert.Equal(2f, brain.DefaultBlend);
    }

    [Fact]
    public void Without_an_enabled_camera_the_brain_leaves_the_camera_where_it_is()
    {
        using var host = new HeadlessHost();
        var cam = Vcam("a", new Vector3(5f, 0f, 0f));
        cam.Enabled = false;
        var brain = MainCamera(blend: 1f);
        // A place that is neither the origin nor the disabled camera's, so both a reset and a jump
        // to that camera would show.
        brain.Transform.Position = new Vector3(0f, 1f, 0f);
        host.Step();

        Assert.Null(brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0f, 1f, 0f), brain.Transform.Position);
    }
}
