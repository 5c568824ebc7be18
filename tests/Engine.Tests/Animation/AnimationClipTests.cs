/*
 * Tests how animation clips are sampled and how an Animator plays and blends them, mostly by
 * stepping a headless host and reading the object's transform. Most tests open a host, build clips
 * from keys, hand them to an Animator through a small controller, step some frames and compare the
 * pose with a value worked out by hand. The first state added plays without a Play call, so the
 * order of the states matters. Two tests need no frames: one samples a clip straight onto an
 * object, the other only resolves child paths.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Animation;

public class AnimationClipTests
{
    // Four frames a second keeps every sample time exact.
    private const float Frame = 0.25f;

    /// <summary>
    /// Adds the states in the order given: the first one is what plays on the first step, and
    /// states[i] in a test follows the same order. A null clip makes a state that writes no pose.
    /// </summary>
    private static Animator Animated(GameObject go, params (string State, AnimationClip? Clip)[] states)
    {
        var controller = new AnimatorController("c");
        foreach (var (state, clip) in states) controller.AddState(state, clip);
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }

    /// <summary>
    /// X runs from 0 to 10 in one second, so it reads as ten times the progress. Y and Z hold 5 and
    /// 7, values no test starts from, which shows that the constant axes are written too. With a
    /// length of one second, normalized time equals seconds played.
    /// </summary>
    private static AnimationClip Slide(KeyInterpolation interpolation, bool loop = false)
    {
        var clip = new AnimationClip("slide", loop);
        clip.Track(ClipProperty.LocalPosition, interpolation: interpolation)
            .AddKey(0f, new Vector3(0f, 5f, 7f))
            .AddKey(1f, new Vector3(10f, 5f, 7f));
        return clip;
    }

    /// <summary>
    /// Worked example for Smooth after one frame: t = 0.25, 3 × 0.0625 − 2 × 0.015625 = 0.15625, so
    /// x = 1.5625. At speed 2 one frame covers 0.5 s, which gives the same x as two frames at speed
    /// 1.
    /// </summary>
    [Theory]
    // Linear: straight line. Smooth with two keys: flat ends, so 3t² − 2t³ of the way.
    [InlineData(KeyInterpolation.Linear, 1f, 1, 2.5f)]
    [InlineData(KeyInterpolation.Linear, 1f, 2, 5f)]
    [InlineData(KeyInterpolation.Linear, 2f, 1, 5f)]
    [InlineData(KeyInterpolation.Smooth, 1f, 1, 1.5625f)]
    [InlineData(KeyInterpolation.Smooth, 1f, 2, 5f)]
    [InlineData(KeyInterpolation.Smooth, 1f, 3, 8.4375f)]
    public void A_clip_moves_the_local_position_as_keyed(KeyInterpolation interpolation, float speed, int frames, float expectedX)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var go = new GameObject("mover");
        var animator = Animated(go, ("Rest", null), ("Slide", Slide(interpolation)));
        // A pose the slide never passes through, so any write by the empty state would show.
        go.Transform.LocalPosition = new Vector3(-1f, -1f, -1f);
        host.Step();
        // An empty state leaves the pose alone.
        Assert.Equal(new Vector3(-1f, -1f, -1f), go.Transform.LocalPosition);
        // Edits to a controller in use count once it is rebound.
        animator.controller!.states[1].speed = speed;
        animator.Rebind();

        animator.Play("Slide");
        host.Step(frames);

        Assert.Equal(expectedX, go.Transform.LocalPosition.X, 4);
        Assert.Equal(5f, go.Transform.LocalPosition.Y, 4);
        Assert.Equal(7f, go.Transform.LocalPosition.Z, 4);
        Assert.Equal(speed * frames * Frame, animator.NormalizedTime, 4);
    }

    [Theory]
    [InlineData(true, 2.5f)]
    [InlineData(false, 10f)]
    public void Past_its_end_a_clip_wraps_when_looping_and_holds_otherwise(bool loop, float expectedX)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var go = new GameObject("mover");
        Animated(go, ("Slide", Slide(KeyInterpolation.Linear, loop)));
        // Five frames are 1.25 s of a one-second clip: looping wraps to 0.25 s, x = 2.5, while the
        // other case stays on the last key, x = 10.
        host.Step(5);
        Assert.Equal(expectedX, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_track_keying_only_one_axis_leaves_the_others_alone()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var go = new GameObject("bob");
        go.Transform.LocalPosition = new Vector3(4f, 0f, 9f);
        var clip = new AnimationClip("bob");
        var track = clip.Track(ClipProperty.LocalPosition);
        // Both tangents are 2, the slope from 0 to 2 over one second, so the curve is a straight
        // line and gives y = 1 at 0.5 s.
        track.y.AddKey(new Keyframe(0f, 0f, 2f, 2f));
        track.y.AddKey(new Keyframe(1f, 2f, 2f, 2f));
        Animated(go, ("Bob", clip));
        host.Step(2);
        Assert.Equal(new Vector3(4f, 1f, 9f), go.Transform.LocalPosition);
    }

    [Fact]
    public void Rotation_and_scale_tracks_drive_the_object_and_its_named_descendants()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var root = new GameObject("door");
        var body = root.CreateChild("Body");
        var arm = body.CreateChild("Arm");
        var clip = new AnimationClip("open");
        // Paths are relative to the animated object; the scale track below has none and so drives
        // the root itself.
        clip.Track(ClipProperty.LocalEulerAngles, "Body/Arm").AddKey(0f, Vector3.Zero).AddKey(1f, new Vector3(0f, 90f, 0f));
        clip.Track(ClipProperty.LocalRotation, "Body").AddKey(0f, Quaternion.Identity).AddKey(1f, Rotation.Euler(90f, 0f, 0f));
        clip.Track(ClipProperty.LocalScale).AddKey(0f, Vector3.One).AddKey(1f, new Vector3(3f));
        Assert.Equal(1f, clip.Length);
        Animated(root, ("Open", clip));

        // Half a second is the midpoint of each track, where linear and smooth interpolation
        // agree.
        host.Step(2);

        Assert.True(QuaternionMath.Angle(Rotation.Euler(0f, 45f, 0f), arm.Transform.LocalRotation) < 0.01f);
        // Per-component quaternion blending, normalised: the half-way point of a 90° turn is exactly 45°.
        Assert.True(QuaternionMath.Angle(Rotation.Euler(45f, 0f, 0f), body.Transform.LocalRotation) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(2f), root.Transform.LocalScale) < 1e-5f);
    }

    [Fact]
    public void Quaternion_keys_on_opposite_hemispheres_still_turn_the_short_way()
    {
        var clip = new AnimationClip("turn");
        // The keys are 20° apart through 180°, but their quaternions have a negative dot product.
        // Blending them without flipping one sign would pass through 0° instead of 180°.
        clip.Track(ClipProperty.LocalRotation)
            .AddKey(0f, Rotation.Euler(0f, 170f, 0f))
            .AddKey(1f, Rotation.Euler(0f, -170f, 0f));
        using var host = new HeadlessHost();
        var go = new GameObject("turner");
        clip.SampleAnimation(go, 0.5f);
        Assert.True(QuaternionMath.Angle(Rotation.Euler(0f, 180f, 0f), go.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Play_keeps_the_time_of_the_current_state_unless_given_one_and_CrossFade_restarts_it()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var go = new GameObject("mover");
        var animator = Animated(go, ("Slide", Slide(KeyInterpolation.Linear)));
        host.Step(2);

        // Two frames have brought the slide to 0.5; naming the state already playing must not
        // rewind it.
        animator.Play("Slide");
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        animator.Play("Slide", 0.25f);
        Assert.Equal(0.25f, animator.NormalizedTime, 4);
        // One more frame from 0.25 reaches 0.5, so x = 5 proves that playback goes on from the
        // time given to Play.
        host.Step();
        Assert.Equal(5f, go.Transform.LocalPosition.X, 4);

        animator.CrossFade("Slide", 0f);
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_state_to_the_new_over_its_seconds()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var go = new GameObject("fader");
        // Both clips stand still, at x = 0 and x = 10, so x during the fade is ten times the
        // weight of the new state.
        var left = new AnimationClip("left");
        left.Track(ClipProperty.LocalPosition).AddKey(0f, Vector3.Zero).AddKey(1f, Vector3.Zero);
        var right = new AnimationClip("right");
        right.Track(ClipProperty.LocalPosition).AddKey(0f, new Vector3(10f, 0f, 0f)).AddKey(1f, new Vector3(10f, 0f, 0f));
        var animator = Animated(go, ("Left", left), ("Right", right));
        host.Step();

        animator.CrossFade("Right", 1f);
        // The target counts as the current state from the moment the fade begins, not once it
        // ends.
        Assert.Equal("Right", animator.GetCurrentStateName());
        Assert.True(animator.IsInTransition);
        // Two frames are half of the one-second fade, hence x = 5; the next two complete it and
        // end the transition.
        host.Step(2);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 4);

        host.Step(2);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Paths_resolve_by_child_names_and_miss_cleanly()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var hand = root.CreateChild("Arm").CreateChild("Hand");
        Assert.Same(root.Transform, AnimationClip.ResolvePath(root.Transform, ""));
        Assert.Same(hand.Transform, AnimationClip.ResolvePath(root.Transform, "Arm/Hand"));
        Assert.Null(AnimationClip.ResolvePath(root.Transform, "Arm/Foot"));
        // Hand exists deeper down, but each path step looks only at direct children, so the full
        // path is needed.
        Assert.Null(AnimationClip.ResolvePath(root.Transform, "Hand"));
    }
}
