/*
 * Checks the camera changes that run over time: follow or aim for a while, and a state change in
 * two stages. Each test starts in the Game state with its blend finished, records the manager's
 * notifications as name@frame lines, starts a change and steps the host to just before and just
 * after each expected moment. At 60 frames a second, 0.5 seconds are 30 frames. Follow and aim
 * changes cancel each other and restore the earlier blend time at the end, while a state change in
 * time does neither.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

public sealed class TimedCameraChangeTests : CameraTest
{
    /// <summary>
    /// Steps 60 frames so that the blend into Game, 42 frames at the default 0.7 seconds, is over
    /// and the Game camera is the live one before a test begins.
    /// </summary>
    private TestRig StartInGame(float blendTime = 0.7f)
    {
        var rig = MakeRig(blendTime: blendTime);
        rig.Manager.ChangeCameraState(OrbelCameraState.Game);
        Host.Step(60);
        return rig;
    }

    /// <summary>
    /// The rows fix the order of notifications as well: a follow change announces the target before
    /// the state, an aim change the state before the target.
    /// </summary>
    [Theory]
    [InlineData(false, "NewFollow", "NewState", "OldFollow", "OldState")]
    [InlineData(true, "NewState", "NewAim", "OldState", "OldAim")]
    public void A_follow_or_aim_change_for_a_while_goes_to_the_state_holds_returns_and_restores_the_blend(
        bool aim, string new1, string new2, string old1, string old2)
    {
        var rig = StartInGame(blendTime: 0.7f);
        var target = new GameObject("Boss").Transform;
        int start = Time.FrameCount;
        // Frames are counted from the start of the change, so the lines do not depend on how long
        // the setup took.
        var lines = rig.RecordNotifications(() => Time.FrameCount - start);
        var gameCamera = rig.CameraOf(OrbelCameraState.Game);

        // Ease 0.5 s, hold 1 s: new target at 0.5 s, back to Game at 1.5 s, done at 2 s.
        if (aim) rig.Manager.ChangeCameraAimForAWhile(OrbelCameraState.Special1, target, 1f, 0.5f, OrbelCameraState.Game);
        else rig.Manager.ChangeCameraFollowForAWhile(OrbelCameraState.Special1, target, 1f, 0.5f, OrbelCameraState.Game);

        // The target goes to the camera that was live when the change began.
        Assert.Same(target, aim ? gameCamera.lookAt : gameCamera.follow);
        Assert.Equal(0.5f, rig.StateDriven.DefaultBlendTime);
        Assert.True(rig.Animator.IsInState("Special1"));
        Assert.Equal(OrbelCameraState.Special1, rig.Manager.CurrentState);

        // The checks sit three frames either side of each moment: 27 and 33 around the arrival at
        // 30, 87 and 93 around the return at 90, 117 and 123 around the end at 120.
        Host.Step(27);
        Assert.Empty(lines);
        Host.Step(6);
        Assert.Equal([new1 + "@30", new2 + "@30"], lines);

        Host.Step(54);
        Assert.True(rig.Animator.IsInState("Special1"));
        Host.Step(6);
        Assert.True(rig.Animator.IsInState("Game"));
        // The way back still uses the 0.5 second ease; the earlier 0.7 comes back only once that
        // blend has ended.
        Assert.Equal(0.5f, rig.StateDriven.DefaultBlendTime);

        Host.Step(24);
        Assert.Equal(2, lines.Count);
        Host.Step(6);
        Assert.Equal([new1 + "@30", new2 + "@30", old1 + "@120", old2 + "@120"], lines);
        Assert.Equal(0.7f, rig.StateDriven.DefaultBlendTime);
        Assert.Equal(OrbelCameraState.Game, rig.Manager.CurrentState);
    }

    [Fact]
    public void Starting_a_second_follow_change_cancels_the_first_and_remembers_its_blend_time()
    {
        var rig = StartInGame(blendTime: 0.7f);
        // The clock is fixed at 0 because only the order and number of notifications matter here.
        var lines = rig.RecordNotifications(() => 0);
        var first = new GameObject("First").Transform;
        var second = new GameObject("Second").Transform;

        rig.Manager.ChangeCameraFollowForAWhile(OrbelCameraState.Bonus, first, 1f, 0.3f, OrbelCameraState.Game);
        Host.Step(10);
        // Ten frames in, the first run has already made Bonus live and set the blend time to 0.3.
        // The second run therefore puts its target on the Bonus camera and takes 0.3, not 0.7, as
        // the value to restore.
        rig.Manager.ChangeCameraFollowForAWhile(OrbelCameraState.Special2, second, 0.5f, 0.8f, OrbelCameraState.Game);
        // The second run needs 0.8 + 0.5 + 0.8 seconds, or 126 frames, so 300 would also reveal
        // late notifications of the first.
        Host.Step(300);

        // One run's notifications only, and the blend the first run set is what the second restores.
        Assert.Equal(["NewFollow@0", "NewState@0", "OldFollow@0", "OldState@0"], lines);
        Assert.Equal(0.3f, rig.StateDriven.DefaultBlendTime);
        Assert.Same(second, rig.CameraOf(OrbelCameraState.Bonus).follow);
        Assert.Same(first, rig.CameraOf(OrbelCameraState.Game).follow);
    }

    [Fact]
    public void An_aim_change_cancels_a_running_follow_change()
    {
        var rig = StartInGame();
        var lines = rig.RecordNotifications(() => 0);

        // The targets are null since only cancelling is tested; a null target does not stop the
        // sequence.
        rig.Manager.ChangeCameraFollowForAWhile(OrbelCameraState.Bonus, null, 1f, 0.3f, OrbelCameraState.Game);
        Host.Step(5);
        rig.Manager.ChangeCameraAimForAWhile(OrbelCameraState.Finish, null, 0.2f, 0.2f, OrbelCameraState.Game);
        Host.Step(200);

        // No NewFollow or OldFollow appears, so the follow change stopped before its first
        // notification.
        Assert.Equal(["NewState@0", "NewAim@0", "OldState@0", "OldAim@0"], lines);
    }

    [Fact]
    public void A_state_change_in_time_runs_first_and_second_state_and_keeps_its_blend_time()
    {
        var rig = StartInGame(blendTime: 0.7f);
        var target = new GameObject("Podium").Transform;
        var later = new GameObject("Crowd").Transform;
        int start = Time.FrameCount;
        var lines = rig.RecordNotifications(() => Time.FrameCount - start);
        var gameCamera = rig.CameraOf(OrbelCameraState.Game);

        // Wait 0.5 s, Finish for 0.5 s of blend and 1 s of hold, then Special2; done 0.5 s + 0.5 s after that.
        rig.Manager.ChangeCameraStateInTime(OrbelCameraState.Finish, OrbelCameraState.Special2, 1f, target, 0.5f, 0.5f, true, later);
        Assert.Same(target, gameCamera.follow);
        Assert.Same(target, gameCamera.lookAt);
        Assert.Equal(0.5f, rig.StateDriven.DefaultBlendTime);

        Host.Step(27);
        Assert.True(rig.Animator.IsInState("Game"));
        Host.Step(6);
        Assert.True(rig.Animator.IsInState("Finish"));
        Host.Step(24);
        Assert.Empty(lines);
        Host.Step(6);
        Assert.Equal(["NewState@60"], lines);
        Assert.Same(later, gameCamera.follow);
        Assert.Same(later, gameCamera.lookAt);
        Host.Step(54);
        Assert.True(rig.Animator.IsInState("Finish"));
        Host.Step(6);
        Assert.True(rig.Animator.IsInState("Special2"));
        Host.Step(54);
        Assert.Single(lines);
        Host.Step(6);
        Assert.Equal(["NewState@60", "OldState@180"], lines);
        // Unlike the changes for a while, this one leaves its own 0.5 behind and does not bring
        // back 0.7.
        Assert.Equal(0.5f, rig.StateDriven.DefaultBlendTime);
    }

    [Fact]
    public void A_state_change_in_time_leaves_a_running_follow_change_alone()
    {
        var rig = StartInGame();
        var lines = rig.RecordNotifications(() => 0);

        rig.Manager.ChangeCameraFollowForAWhile(OrbelCameraState.Bonus, null, 0.5f, 0.5f, OrbelCameraState.Game);
        Host.Step(5);
        rig.Manager.ChangeCameraStateInTime(OrbelCameraState.Finish, OrbelCameraState.Special2, 0.2f, null, 0.2f, 0f, false, null);
        Host.Step(200);

        // OldFollow can come only from the follow change, so that one ran to its end. The two
        // NewState lines are one from each sequence.
        Assert.Contains("OldFollow@0", lines);
        Assert.Contains("OldState@0", lines);
        Assert.Equal(2, lines.Count(l => l == "NewState@0"));
    }

    [Fact]
    public void Timed_changes_end_with_the_managers_object()
    {
        var rig = StartInGame();
        var lines = rig.RecordNotifications(() => 0);

        rig.Manager.ChangeCameraFollowForAWhile(OrbelCameraState.Bonus, null, 0.5f, 0.5f, OrbelCameraState.Game);
        // Deactivating is enough to stop the sequence; the object is not destroyed. The 120 frames
        // cover the 90 it would have needed.
        rig.Manager.GameObject.SetActive(false);
        Host.Step(120);

        Assert.Empty(lines);
    }
}
