/*
 * Checks StateDrivenCamera, which follows an Animator and shows the child camera that belongs to
 * its current state. The brain sees the driver as one camera, so a change of state is blended
 * inside the driver, by its DefaultBlendTime, and not by the brain. Build makes the common rig of
 * three states, three children and a brain. A test then plays a state and steps the host before it
 * reads the live child or the brain's position.
 */
using System.Numerics;
using static TapeRunner.Engine.Tests.Cameras.CameraKit;

namespace TapeRunner.Engine.Tests.Cameras;

public class StateDrivenCameraTests
{
    private sealed class Rig
    {
        public required StateDrivenCamera Driver;
        public required Animator Animator;
        public required VirtualCamera[] Children;
        public required CameraBrain Brain;
    }

    // States Run, Aim, Win; children at x = 0, 10, 20, each with a priority far above the driver's.
    private static Rig Build(float blend = 0f)
    {
        var controller = new AnimatorController("CameraStates");
        controller.AddState("Run");
        controller.AddState("Aim");
        controller.AddState("Win");
        var animatorGo = new GameObject("camera states");
        var animator = animatorGo.AddComponent<Animator>();
        animator.controller = controller;

        var driverGo = new GameObject("driver");
        var driver = driverGo.AddComponent<StateDrivenCamera>();
        driver.animatedTarget = animator;
        driver.DefaultBlendTime = blend;
        var children = new VirtualCamera[3];
        // Child i stands at x = 10i, so the x position of the brain tells which child is shown, or
        // how far a blend has come.
        for (int i = 0; i < 3; i++) children[i] = Vcam("child" + i, new Vector3(10f * i, 0f, 0f), priority: 100, parent: driverGo);
        // The brain's own blend of 3 s differs from the driver's times, so a brain that blended on
        // a change of state would give wrong positions in the tests.
        return new Rig { Driver = driver, Animator = animator, Children = children, Brain = MainCamera(blend: 3f) };
    }

    [Theory]
    [InlineData("Run", 0)]
    [InlineData("Aim", 1)]
    [InlineData("Win", 2)]
    public void The_animator_state_picks_the_child_at_the_same_position(string state, int child)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Animator.CrossFade(state, 0f);
        host.Step();

        Assert.Same(rig.Children[child], rig.Driver.LiveChild);
        // The brain only ever sees the driver: its children are not candidates of their own.
        Assert.Same(rig.Driver, rig.Brain.ActiveVirtualCamera);
        Near(new Vector3(10f * child, 0f, 0f), rig.Brain.Transform.Position);
        Assert.Equal<VirtualCameraBase>(rig.Children, rig.Driver.ChildCameras);
    }

    [Fact]
    public void Instructions_map_states_to_children_ahead_of_the_state_order()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // Win is the third state and would show child 2 by order; the instruction sends it to
        // child 0.
        rig.Driver.AddInstruction("Win", 0);
        // An instruction put into the list by state hash must work like one added by name.
        rig.Driver.instructions.Add(new StateCameraInstruction(Animator.StringToHash("Run"), 2));

        rig.Animator.Play("Win");
        host.Step();
        Assert.Same(rig.Children[0], rig.Driver.LiveChild);

        rig.Animator.Play("Run");
        host.Step();
        Assert.Same(rig.Children[2], rig.Driver.LiveChild);

        // Aim has no instruction, so the state order decides: second state, child 1.
        rig.Animator.Play("Aim");
        host.Step();
        Assert.Same(rig.Children[1], rig.Driver.LiveChild);
    }

    [Fact]
    public void A_state_without_a_usable_child_shows_the_first_one_that_can_be_shown()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // Index 7 lies past the three children, so this instruction leads nowhere. Child 0 is
        // switched off next, which leaves child 1 as the first that can be shown.
        rig.Driver.AddInstruction("Aim", 7);
        rig.Children[0].GameObject.SetActive(false);

        rig.Animator.Play("Aim");
        host.Step();

        Assert.Same(rig.Children[1], rig.Driver.LiveChild);
    }

    [Fact]
    public void A_state_change_blends_between_children_with_the_default_blend_time()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var rig = Build(blend: 1f);
        // Settles the rig on Run and child 0, so that the change below has a pose to blend from.
        host.Step();
        Assert.Equal(0f, rig.Brain.Transform.Position.X);

        rig.Animator.CrossFade("Win", 0f);
        host.Step();
        Assert.Same(rig.Children[2], rig.Driver.LiveChild);
        Assert.True(rig.Driver.IsBlending);
        // The start frame of the blend: the new child is already live, but the pose is still the
        // old one.
        Assert.Equal(0f, rig.Brain.Transform.Position.X, 4);

        host.Step();
        // Ease(0.25) is 0.15625, so x is 3.125.
        Near(20f * Ease(0.25f), rig.Brain.Transform.Position.X);
        host.Step();
        Near(10f, rig.Brain.Transform.Position.X);
        // The brain stays on the same camera, the driver, all the while, so it has nothing to
        // blend.
        Assert.False(rig.Brain.IsBlending);

        // Two more frames of 0.25 s take t from 0.5 to 1, where the driver's blend ends.
        host.Step(2);
        Near(20f, rig.Brain.Transform.Position.X);
        Assert.False(rig.Driver.IsBlending);
    }

    [Fact]
    public void A_copy_of_a_rig_is_driven_by_its_own_animator_and_children()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("rig");
        var animator = root.AddComponent<Animator>();
        animator.controller = new AnimatorController("c");
        animator.controller.AddState("A");
        animator.controller.AddState("B");
        var driver = root.AddComponent<StateDrivenCamera>();
        driver.animatedTarget = animator;
        driver.DefaultBlendTime = 0.75f;
        Vcam("a", Vector3.Zero, parent: root);
        var b = Vcam("b", new Vector3(0f, 0f, 5f), parent: root);
        b.Noise.amplitudeGain = 0.5f;

        var copy = EngineObject.Instantiate(root).GetComponent<StateDrivenCamera>()!;
        var copyAnimator = copy.GetComponent<Animator>()!;
        // Only the copy's animator changes state. The first rig must stay in A, so an animator
        // shared by both would show below.
        copyAnimator.Play("B");
        host.Step();

        // A reference to a component inside the copied tree must point to its counterpart in the
        // copy, not back to the source.
        Assert.Same(copyAnimator, copy.animatedTarget);
        Assert.Equal(0.75f, copy.DefaultBlendTime);
        Assert.Equal("b", copy.LiveChild!.Name);
        // Both cameras are named "b", so the name alone cannot tell the copy from the source.
        Assert.NotSame(b, copy.LiveChild);
        Assert.Equal("a", driver.LiveChild!.Name);
        var copiedNoise = ((VirtualCamera)copy.LiveChild).Noise;
        // The noise settings must be copied by value into an object of their own, or a change to
        // one rig would shake the other.
        Assert.NotSame(b.Noise, copiedNoise);
        Assert.Equal(0.5f, copiedNoise.amplitudeGain);
    }

    [Fact]
    public void Changing_the_default_blend_time_to_zero_makes_state_changes_cut()
    {
        using var host = new HeadlessHost();
        var rig = Build(blend: 2f);
        host.Step();

        // Set after the rig has already run with 2 s, so a time remembered from the first step
        // would be caught here.
        rig.Driver.DefaultBlendTime = 0f;
        rig.Animator.Play("Aim");
        host.Step();

        Assert.False(rig.Driver.IsBlending);
        Near(10f, rig.Brain.Transform.Position.X);
    }

    [Fact]
    public void Children_without_targets_use_the_drivers_follow_and_look_at()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        var player = new GameObject("player").Transform;
        player.Position = new Vector3(0f, 0f, 50f);
        var other = new GameObject("other").Transform;
        other.Position = new Vector3(-30f, 0f, 0f);
        rig.Driver.follow = player;
        rig.Driver.lookAt = player;
        foreach (var c in rig.Children)
        {
            c.bindingMode = FollowBinding.WorldSpace;
            // World-space binding leaves the offset unturned, so the expected positions are plain
            // sums: (0, 0, 50) + (0, 5, -5) = (0, 5, 45), from where the player lies along (0, -5,
            // 5).
            c.followOffset = new Vector3(0f, 5f, -5f);
        }
        // A child's own target goes before the driver's, so child 1 must stand at (-30, 5, -5),
        // beside the other object.
        rig.Children[1].follow = other;

        host.Step();
        Near(new Vector3(0f, 5f, 45f), rig.Brain.Transform.Position);
        Near(Vector3.Normalize(new Vector3(0f, -1f, 1f)), rig.Brain.Transform.Forward);

        rig.Animator.Play("Aim");
        host.Step();
        Near(new Vector3(-30f, 5f, -5f), rig.Brain.Transform.Position);
    }

    [Fact]
    public void A_running_rig_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var rig = Build(blend: 0.5f);
        var player = new GameObject("player");
        player.AddComponent<PassMover>().updateTo = new Vector3(0f, 0f, 3f);
        rig.Driver.follow = player.Transform;
        rig.Driver.lookAt = player.Transform;
        // Damping, noise, a clip and timed transitions are all turned on, so the measured frames
        // run through that work and not just through an idle rig.
        rig.Children[1].damping = new Vector3(0.3f);
        rig.Children[1].Noise.amplitudeGain = 1f;
        var clip = new AnimationClip("bob", loop: true);
        clip.Track(ClipProperty.LocalPosition).AddKey(0f, Vector3.Zero).AddKey(0.5f, Vector3.UnitY).AddKey(1f, Vector3.Zero);
        rig.Animator.controller!.states[1].clip = clip;
        rig.Animator.controller.AddBool("Aiming");
        rig.Animator.controller.states[0].AddTransition("Aim", 0.2f).When("Aiming", AnimatorConditionMode.IsTrue);
        rig.Animator.controller.states[1].AddTransition("Run", 0.2f).When("Aiming", AnimatorConditionMode.IsFalse);
        // The clip, the parameter and the transitions were added after the animator got its
        // controller, so it is bound again before it runs.
        rig.Animator.Rebind();
        // Warm up once through every state change the measured frames will see.
        for (int i = 0; i < 120; i++)
        {
            // Aiming is on for 20 frames and off for 20, so 120 frames make three full rounds, and
            // the measured loop starts at the same point of the pattern as this one.
            rig.Animator.SetBool("Aiming", i % 40 < 20);
            host.Step();
        }

        // The count is a running total for this thread that garbage collection does not lower, so
        // the difference is what the loop allocated on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            rig.Animator.SetBool("Aiming", i % 40 < 20);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(rig.Driver, rig.Brain.ActiveVirtualCamera);
    }
}
