/*
 * Checks the rig that CameraRigBuilder.Build makes, first as a template and then as a live camera.
 * The structural tests read the template's animator, child cameras and shot offsets directly. The
 * live tests copy the template into the scene, construct a CameraStateManager to receive events,
 * publish those events and step the host until the main camera settles. Expected positions are the
 * runner's position plus the shot's offset. The copy and the CameraStateManager must both be
 * constructed before an event is published.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

public sealed class CameraRigBuilderTests : CameraTest
{
    /// <summary>
    /// The state's number is used as an index, which holds only while DefaultShots is in state
    /// order. Build refuses a list in another order.
    /// </summary>
    private static Vector3 Offset(OrbelCameraState state) => CameraRigBuilder.DefaultShots[(int)state].FollowOffset;

    [Fact]
    public void The_template_has_one_animator_state_and_one_child_camera_per_camera_state_in_state_order()
    {
        var runner = new GameObject("Runner").Transform;
        var rig = CameraRigBuilder.Build(runner, null);

        var template = rig.Template;
        Assert.True(template.GameObject.IsTemplate);
        var animator = template.GetComponent<Animator>()!;
        var stateDriven = template.GetComponent<StateDrivenCamera>()!;
        var states = Enum.GetValues<OrbelCameraState>();
        // The animator's states are matched by name and by order, so a renamed or moved enum value
        // must be followed by the controller.
        Assert.Equal(states.Select(s => s.ToString()), animator.controller!.states.Select(s => s.name));
        Assert.Same(animator, stateDriven.animatedTarget);
        Assert.Same(runner, stateDriven.follow);
        Assert.InRange(stateDriven.DefaultBlendTime, 0.6f, 1f);
        Assert.Equal(states.Length, template.Transform.ChildCount);
        for (int i = 0; i < states.Length; i++)
        {
            var child = template.Transform.GetChild(i);
            Assert.Equal("CM " + states[i], child.GameObject.Name);
            Assert.Equal(Offset(states[i]), child.GetComponent<VirtualCamera>()!.followOffset);
        }
        Assert.Equal("MainCamera", rig.MainCamera.GameObject.Tag);
        Assert.Same(rig.Brain, rig.MainCamera.GetComponent<CameraBrain>());
    }

    [Fact]
    public void The_shots_frame_the_runner_as_designed()
    {
        var preparing = Offset(OrbelCameraState.Preparing);
        var game = Offset(OrbelCameraState.Game);
        var bonus = Offset(OrbelCameraState.Bonus);
        var finish = Offset(OrbelCameraState.Finish);

        // Preparing: in front and to one side. Game: behind and above. Bonus: higher and farther back. Finish: from the side.
        Assert.True(preparing.Z > 0f && preparing.X != 0f && preparing.Y > 0f);
        Assert.True(game.Z < 0f && game.Y > 0f && game.X == 0f);
        Assert.True(bonus.Y > game.Y && bonus.Z < game.Z);
        Assert.True(MathF.Abs(finish.X) > MathF.Abs(finish.Z));
    }

    [Fact]
    public void The_built_rig_goes_live_through_the_camera_constructor_and_switches_on_events()
    {
        var runner = new GameObject("Runner").Transform;
        // A runner away from the origin makes the later checks fail if an offset were taken as a
        // world position.
        runner.Position = new Vector3(2f, 0f, 30f);
        var rig = CameraRigBuilder.Build(runner, null);
        var constructor = new GameObject("CameraConstructor").AddComponent<CameraConstructor>();
        constructor.cameraManagerBlueprint = rig.Template;
        constructor.Construct();
        new GameObject("CameraStates").AddComponent<CameraStateManager>().Construct();
        Host.Step(2);

        var manager = Singleton.Get<StateDrivenCameraManager>()!;
        // The singleton must be the copy in the scene, since the template itself is never meant to
        // go live.
        Assert.NotSame(rig.Template, manager);
        Assert.Same(manager.StateDriven, rig.Brain.ActiveVirtualCamera);
        Assert.Same(manager.VirtualCameraList[0], manager.StateDriven.LiveChild);
        AssertNear(runner.Position + Offset(OrbelCameraState.Preparing), rig.MainCamera.Transform.Position);
        // The preparing shot looks back at the runner.
        Assert.True(rig.MainCamera.Transform.Forward.Z < 0f);

        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Game, 0.5f));
        // Enough steps for the blend to be over, so the camera can be held to the exact shot
        // position.
        Host.Step(45);
        AssertNear(runner.Position + Offset(OrbelCameraState.Game), rig.MainCamera.Transform.Position);
        Assert.True(rig.MainCamera.Transform.Forward.Z > 0f && rig.MainCamera.Transform.Forward.Y < 0f);

        // The runner moves on: the game camera comes after it.
        runner.Position += new Vector3(0f, 0f, 20f);
        Host.Step(120);
        // The tolerance is wider than the default of 0.001, because the camera may still be
        // closing the last bit of distance to a runner that jumped 20 units.
        AssertNear(runner.Position + Offset(OrbelCameraState.Game), rig.MainCamera.Transform.Position, 0.05f);

        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Finish));
        Host.Step(1);
        // Checked after a single step, while the blend is under way; a cut straight to the finish
        // shot would fail here even though the final position would be right.
        Assert.True(manager.StateDriven.IsBlending);
        Host.Step(90);
        AssertNear(runner.Position + Offset(OrbelCameraState.Finish), rig.MainCamera.Transform.Position, 0.05f);
    }

    [Fact]
    public void A_follower_event_for_all_states_hands_the_runner_to_a_rig_built_without_one()
    {
        var rig = CameraRigBuilder.Build(null, null);
        // The template is copied by hand here instead of through a CameraConstructor, so Construct
        // has to be called explicitly.
        var manager = EngineObject.Instantiate(rig.Template);
        manager.Construct();
        new GameObject("CameraStates").AddComponent<CameraStateManager>().Construct();
        var runner = new GameObject("Runner").Transform;
        runner.Position = new Vector3(0f, 0f, 12f);

        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(runner, canChangeAllState: true));
        Host.Step(2);

        // With canChangeAllState set, the runner goes to each camera in the list and not just to
        // the current one, so later state changes also have a target.
        Assert.All(manager.VirtualCameraList, c => Assert.Same(runner, c.follow));
        AssertNear(runner.Position + Offset(OrbelCameraState.Preparing), rig.MainCamera.Transform.Position);
    }

    [Fact]
    public void The_rig_uses_the_scenes_main_camera_when_there_is_one()
    {
        // The camera starts without a brain, so the brain compared below is one found on this same
        // camera after Build has run.
        var existing = MakeMainCamera(withBrain: false);

        var rig = CameraRigBuilder.Build(null, null);

        Assert.Same(existing, rig.MainCamera);
        Assert.Same(existing.GetComponent<CameraBrain>(), rig.Brain);
    }

    [Fact]
    public void Shots_out_of_state_order_are_refused()
    {
        // ToList makes a separate list, so the swap leaves the shared default shots alone.
        // Afterwards position 1 holds the Game shot, which is what the message must name.
        var shots = CameraRigBuilder.DefaultShots.ToList();
        (shots[1], shots[2]) = (shots[2], shots[1]);

        var e = Assert.Throws<ArgumentException>(() => CameraRigBuilder.Build(null, null, shots));
        Assert.Contains("Shot 1 is for Game", e.Message);
    }
}
