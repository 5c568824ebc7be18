/*
 * Checks how a StateDrivenCameraManager turns camera states into the picture the brain shows.
 * Tests build a rig with MakeRig, act through a published event or a direct manager call, then
 * step the host and compare the manager, the animator, the live child and the shown position. A
 * state's numeric value is the index of its child camera, so ChildPosition(index) gives the
 * expected place. What the manager sets itself can be read right after the call, while the live
 * child and the picture follow only on a later Host.Step. The timed checks count on 60 frames to a
 * second.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

public sealed class StateDrivenCameraManagerTests : CameraTest
{
    [Fact]
    public void Construct_starts_in_preparing_and_the_brain_shows_its_camera()
    {
        var rig = MakeRig();
        Host.Step(2);

        var m = rig.Manager;
        Assert.Equal(OrbelCameraState.Preparing, m.CurrentState);
        Assert.True(rig.Animator.IsInState("Preparing"));
        Assert.Equal(9, m.VirtualCameraList.Count);
        for (int i = 0; i < 9; i++) Assert.Equal("Cam " + i, m.VirtualCameraList[i].Name);
        Assert.Same(rig.StateDriven, rig.Brain.ActiveVirtualCamera);
        Assert.Same(m.VirtualCameraList[0], rig.StateDriven.LiveChild);
        AssertNear(ChildPosition(0), rig.Shown);
        Assert.Same(rig.Brain.GetComponent<Camera>(), m.MainCamera);
        // CurrentCamera is still null although a child is already live, so the two cannot be used
        // in place of each other.
        Assert.Null(m.CurrentCamera);
    }

    /// <summary>
    /// The eases alternate between 0.5 and 1 second, so a fixed blend time could not pass all rows.
    /// Preparing is left out because the rig already starts there and nothing would blend.
    /// </summary>
    [Theory]
    [InlineData(OrbelCameraState.Start, 0.5f)]
    [InlineData(OrbelCameraState.Game, 0.5f)]
    [InlineData(OrbelCameraState.BeforeBonus, 1f)]
    [InlineData(OrbelCameraState.Bonus, 0.5f)]
    [InlineData(OrbelCameraState.Finish, 1f)]
    [InlineData(OrbelCameraState.Special1, 0.5f)]
    [InlineData(OrbelCameraState.Special2, 1f)]
    [InlineData(OrbelCameraState.Special3, 0.5f)]
    public void A_state_event_with_an_ease_time_blends_the_brain_to_the_states_camera_over_that_time(OrbelCameraState state, float ease)
    {
        // The rig's blend time of 2 differs from both eases, so the later check of
        // DefaultBlendTime passes only if the event replaced it.
        var rig = MakeRig(blendTime: 2f);
        Host.Step(2);
        // The cast relies on enum order matching child order; inserting a state in the middle
        // would shift every camera after it.
        int index = (int)state;

        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(state, ease));
        Assert.Equal(state, rig.Manager.CurrentState);
        Assert.True(rig.Animator.IsInState(state.ToString()));
        Assert.Equal(ease, rig.StateDriven.DefaultBlendTime);

        // The frame the switch is seen still shows the old camera; half the blend later the picture is half-way.
        Host.Step(1);
        // LiveChild changes in the same frame in which the picture is still at child 0, because
        // the blend starts from the old camera with no progress yet.
        Assert.Same(rig.Manager.VirtualCameraList[index], rig.StateDriven.LiveChild);
        Assert.True(rig.StateDriven.IsBlending);
        AssertNear(ChildPosition(0), rig.Shown);
        // Half the blend in frames: an ease of 0.5 gives 15, an ease of 1 gives 30.
        int half = (int)MathF.Round(ease * 30f);
        Host.Step(half);
        AssertNear((ChildPosition(0) + ChildPosition(index)) / 2f, rig.Shown, 0.05f);
        // With an ease of 0.5 this makes 15 + 13 = 28 of 30 blend frames, so it must still run;
        // the next 4 steps pass the end at 32. The margin of two frames on each side keeps the
        // check clear of rounding.
        Host.Step(half - 2);
        Assert.True(rig.StateDriven.IsBlending);
        Host.Step(4);
        Assert.False(rig.StateDriven.IsBlending);
        AssertNear(ChildPosition(index), rig.Shown);
        Assert.Same(rig.StateDriven, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_state_event_without_ease_time_keeps_the_blend_time_set_before()
    {
        var rig = MakeRig(blendTime: 0.5f);
        Host.Step(2);
        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Game, 1f));
        // 70 frames outlast the 60 of the 1 second blend, so the next switch starts from a camera
        // at rest.
        Host.Step(70);

        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Bonus));
        Assert.Equal(1f, rig.StateDriven.DefaultBlendTime);
        // After 50 frames a blend of the rig's first 0.5 seconds would be over, so still blending
        // proves that the 1 second was kept. 15 more frames make 65, past its end at 60.
        Host.Step(50);
        Assert.True(rig.StateDriven.IsBlending);
        Host.Step(15);
        Assert.False(rig.StateDriven.IsBlending);
        AssertNear(ChildPosition(4), rig.Shown);
    }

    /// <summary>
    /// Covers the three-argument call with saveOffset: the camera jumps at once to the target plus
    /// its own followOffset, without waiting for damping or a blend.
    /// </summary>
    [Fact]
    public void A_forced_state_with_saved_offset_cuts_to_the_target_plus_the_offset_and_keeps_the_rotation()
    {
        var rig = MakeRig();
        var target = new GameObject("Runner").Transform;
        target.Position = new Vector3(3f, 0f, 50f);
        rig.StateDriven.follow = target;
        // Damping makes the cameras trail their target. Without it they would catch up by
        // themselves and the jump below would prove nothing.
        for (int i = 0; i < 9; i++) ((VirtualCamera)rig.Manager.VirtualCameraList[i]).damping = new Vector3(2f, 2f, 2f);
        Host.Step(3);
        // The runner moves on: every camera now lags far behind it.
        target.Position = new Vector3(3f, 0f, 200f);
        Host.Step(1);
        var bonus = rig.CameraOf(OrbelCameraState.Bonus);
        // A tilt that neither the target nor a fresh camera has, so a rotation that was reset or
        // copied from the target would show.
        bonus.Transform.Rotation = Rotation.Euler(20f, 0f, 0f);
        var rotation = bonus.Transform.Rotation;
        // A precondition of the test: the camera must really be far behind before the forced
        // change.
        Assert.True(Vector3.Distance(target.Position + bonus.followOffset, bonus.Transform.Position) > 50f);

        rig.Manager.ChangeForcedCameraState(OrbelCameraState.Bonus, target, saveOffset: true);
        Assert.Equal(OrbelCameraState.Bonus, rig.Manager.CurrentState);
        // Read before any step, so the manager itself moved the camera and not the follow logic of
        // a later frame.
        AssertNear(target.Position + bonus.followOffset, bonus.Transform.Position);
        Assert.Equal(rotation, bonus.Transform.Rotation);
        Assert.Equal(0f, rig.StateDriven.DefaultBlendTime);

        Host.Step(1);
        Assert.False(rig.StateDriven.IsBlending);
        AssertNear(target.Position + bonus.followOffset, rig.Shown);
        // It stays a cut for every later switch.
        rig.Manager.ChangeCameraState(OrbelCameraState.Game);
        Host.Step(1);
        Assert.False(rig.StateDriven.IsBlending);
    }

    /// <summary>
    /// Runs both forms that name no target: the one-argument call when stateOnly is true, and
    /// otherwise a null target with saveOffset false. Both fall back to the follow target of the
    /// state-driven camera.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_forced_state_without_target_warps_to_the_state_driven_cameras_follow_target(bool stateOnly)
    {
        var rig = MakeRig();
        var target = new GameObject("Runner").Transform;
        // The quarter turn makes a copied rotation differ from the default one.
        target.SetPositionAndRotation(new Vector3(-4f, 1f, 30f), Rotation.Euler(0f, 90f, 0f));
        rig.StateDriven.follow = target;
        Host.Step(2);

        if (stateOnly) rig.Manager.ChangeForcedCameraState(OrbelCameraState.Finish);
        else rig.Manager.ChangeForcedCameraState(OrbelCameraState.Finish, null, saveOffset: false);

        var finish = rig.CameraOf(OrbelCameraState.Finish);
        // Without a saved offset the camera lands on the target itself and takes its rotation too,
        // unlike the saved-offset case, which keeps the camera's own.
        AssertNear(target.Position, finish.Transform.Position);
        // A dot product near 1 means the same orientation, with room for rounding in the copied
        // quaternion.
        Assert.True(Quaternion.Dot(target.Rotation, finish.Transform.Rotation) > 0.9999f);
        Assert.Equal(0f, rig.StateDriven.DefaultBlendTime);
        Assert.True(rig.Animator.IsInState("Finish"));
        // Only the three-argument form makes the state current.
        Assert.Equal(stateOnly ? OrbelCameraState.Preparing : OrbelCameraState.Finish, rig.Manager.CurrentState);
        Host.Step(1);
        Assert.Same(finish, rig.StateDriven.LiveChild);
        Assert.False(rig.StateDriven.IsBlending);
    }

    [Fact]
    public void A_forced_state_with_no_target_anywhere_still_cuts_and_moves_nothing()
    {
        var rig = MakeRig();
        Host.Step(2);
        var camera = rig.CameraOf(OrbelCameraState.Bonus);
        var before = camera.Transform.Position;

        // Neither the call nor the state-driven camera supplies a target here. The move is then
        // skipped, but the state change and the zero blend time still take effect.
        rig.Manager.ChangeForcedCameraState(OrbelCameraState.Bonus, null, saveOffset: true);

        Assert.Equal(before, camera.Transform.Position);
        Assert.Equal(0f, rig.StateDriven.DefaultBlendTime);
        Assert.Equal(OrbelCameraState.Bonus, rig.Manager.CurrentState);
    }

    /// <summary>
    /// An expected value of -1 stands for no camera. A null state falls back to child 0. With six
    /// children the last index is 5, so Finish still finds a camera while Special1 lies past the
    /// end; a negative state also gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(9, null, 0)]
    [InlineData(9, OrbelCameraState.Special3, 8)]
    [InlineData(6, OrbelCameraState.Finish, 5)]
    [InlineData(6, OrbelCameraState.Special1, -1)]
    [InlineData(6, (OrbelCameraState)(-1), -1)]
    public void GetCameraByState_picks_the_child_at_the_states_value_and_none_past_the_last(int children, OrbelCameraState? state, int expected)
    {
        var rig = MakeRig(children);

        var camera = rig.Manager.GetCameraByState(state);

        if (expected < 0) Assert.Null(camera);
        else Assert.Same(rig.Manager.VirtualCameraList[expected], camera);
    }

    [Fact]
    public void A_follower_event_for_all_states_reaches_only_the_states_that_have_a_camera()
    {
        // Six children leave the last three states without a camera, so going through all states
        // must skip those.
        var rig = MakeRig(children: 6);
        var runner = new GameObject("Runner").Transform;

        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(runner, canChangeAllState: true));

        for (int i = 0; i < 6; i++) Assert.Same(runner, rig.Manager.VirtualCameraList[i].follow);
        // The event sets the children only; the follow target of the state-driven camera above
        // them stays unset.
        Assert.Null(rig.StateDriven.follow);
    }

    [Fact]
    public void A_follower_event_for_one_state_sets_its_follow_and_a_live_aim_only()
    {
        var rig = MakeRig();
        var runner = new GameObject("Runner").Transform;
        var aim = new GameObject("Aim").Transform;
        var gone = new GameObject("Gone").Transform;

        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(OrbelCameraState.Bonus, runner, aim));
        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(OrbelCameraState.Game, runner));
        // After the destroy and a step, gone is still a non-null C# reference to a dead object.
        // The manager has to tell the two apart, or Finish would get a dead aim.
        EngineObject.Destroy(gone.GameObject);
        Host.Step(1);
        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(OrbelCameraState.Finish, runner, gone));

        Assert.Same(runner, rig.CameraOf(OrbelCameraState.Bonus).follow);
        Assert.Same(aim, rig.CameraOf(OrbelCameraState.Bonus).lookAt);
        Assert.Same(runner, rig.CameraOf(OrbelCameraState.Game).follow);
        Assert.Null(rig.CameraOf(OrbelCameraState.Game).lookAt);
        Assert.Null(rig.CameraOf(OrbelCameraState.Finish).lookAt);
        Assert.Null(rig.CameraOf(OrbelCameraState.Preparing).follow);
    }

    [Fact]
    public void A_rotation_event_turns_that_states_camera_and_the_brain_shows_it()
    {
        var rig = MakeRig();
        var rotation = Rotation.Euler(25f, 40f, 0f);

        // Preparing is the state shown at the start, so its new rotation must reach the brain
        // after one frame, while the camera of Game keeps its identity rotation.
        ReactiveMessageHelper.Publish(new ChangeCameraRotationREvent(OrbelCameraState.Preparing, rotation));
        Host.Step(1);

        Assert.True(Quaternion.Dot(rotation, rig.CameraOf(OrbelCameraState.Preparing).Transform.Rotation) > 0.9999f);
        Assert.True(Quaternion.Dot(rotation, rig.Brain.Transform.Rotation) > 0.9999f);
        Assert.Equal(Quaternion.Identity, rig.CameraOf(OrbelCameraState.Game).Transform.Rotation);
    }

    /// <summary>
    /// There are no assertions: the test passes when none of the handlers throws while no
    /// state-driven manager is there to receive the change.
    /// </summary>
    [Fact]
    public void Camera_events_without_a_state_driven_camera_manager_do_nothing()
    {
        new GameObject("CameraStates").AddComponent<CameraStateManager>().Construct();

        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Game, 0.3f));
        ReactiveMessageHelper.Publish(new ChangeCameraStateFollowerREvent(null, true));
        ReactiveMessageHelper.Publish(new ChangeCameraRotationREvent(OrbelCameraState.Game, Quaternion.Identity));
        Host.Step(1);
    }

    [Fact]
    public void A_manager_of_an_earlier_scene_is_replaced_in_the_registry_by_the_new_one()
    {
        var first = MakeRig();
        Assert.Same(first.Manager, Singleton.Get<StateDrivenCameraManager>());
        // The step after Destroy lets the first manager go before the second rig is built, as in a
        // change of scene. The event must then reach the second one.
        EngineObject.Destroy(first.Manager.GameObject);
        Host.Step(1);

        var second = MakeRig();
        ReactiveMessageHelper.Publish(new ChangeCameraStateREvent(OrbelCameraState.Game));

        Assert.Same(second.Manager, Singleton.Get<StateDrivenCameraManager>());
        Assert.Equal(OrbelCameraState.Game, second.Manager.CurrentState);
    }
}
