/*
 * Checks how a camera manager uses a table of aspect ratios to place a state's camera for the
 * screen size. The manager tests put a table under a state in aspectRatioValuesMap, call
 * ChangeCameraStateWithAutoAspectRatio and read the camera's position back. Table gives each entry
 * its own position, so the position found tells which entry was picked. Where the choice matters,
 * the screen size is set before the rig is built.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

public sealed class AspectRatioTests : CameraTest
{
    /// <summary>
    /// X equals the entry's number, so an expected entry of 2 becomes the position (2, 0, 0).
    /// </summary>
    private static readonly Vector3 P1 = new(1, 0, 0), P2 = new(2, 0, 0), P3 = new(3, 0, 0), P4 = new(4, 0, 0);

    /// <summary>The default ratios, each entry at its own position; aspect1 and aspect3 share the ratio 0.5.</summary>
    private static AspectRatioValues Table()
    {
        var values = new AspectRatioValues();
        values.aspect1.Position = P1;
        values.aspect2.Position = P2;
        values.aspect3.Position = P3;
        values.aspect4.Position = P4;
        return values;
    }

    [Fact]
    public void The_default_table_has_the_four_reference_ratios_at_zero_in_order_in_a_new_list_each_time()
    {
        var values = new AspectRatioValues();

        var all = values.GetAllAspectData();

        Assert.Equal([0.5f, 0.47368422f, 0.5f, 0.75f], all.Select(a => a.Ratio));
        Assert.All(all, a => Assert.Equal(Vector3.Zero, a.Position));
        Assert.Same(values.aspect3, all[2]);
        Assert.NotSame(all, values.GetAllAspectData());
        var data = new AspectRatioData(0.6f, P2);
        Assert.Equal((0.6f, P2), (data.Ratio, data.Position));
    }

    /// <summary>
    /// The ratio is width divided by height, and the smallest distance wins. 0.485 is 0.011 from
    /// 0.4737 and 0.015 from 0.5, so entry 2 is taken. Between 0.5 and 0.75 the choice turns at
    /// 0.625, hence 620 and 630. A ratio of 2 lies beyond the table and still gets its nearest
    /// entry, 4.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1)] // 0.5625: aspect1 and aspect3 are equally near, the earlier wins
    [InlineData(470, 1000, 2)]
    [InlineData(485, 1000, 2)]
    [InlineData(490, 1000, 1)]
    [InlineData(750, 1000, 4)]
    [InlineData(2000, 1000, 4)]
    [InlineData(620, 1000, 1)]
    [InlineData(630, 1000, 4)]
    public void The_state_driven_manager_places_the_states_camera_by_the_nearest_ratio(int width, int height, int expectedEntry)
    {
        Screen.SetSize(width, height);
        var rig = MakeRig();
        rig.Manager.aspectRatioValuesMap[OrbelCameraState.Bonus] = Table();
        Host.Step(1);

        rig.Manager.ChangeCameraStateWithAutoAspectRatio(OrbelCameraState.Bonus);

        Assert.Equal(OrbelCameraState.Bonus, rig.Manager.CurrentState);
        // No step has run since the call, so the animator is still in its old state although the
        // camera has already been placed.
        Assert.True(rig.Animator.IsInState("Preparing"));
        Assert.Equal(new Vector3(expectedEntry, 0, 0), rig.CameraOf(OrbelCameraState.Bonus).Transform.Position);
        Assert.Equal(ChildPosition(0), rig.CameraOf(OrbelCameraState.Preparing).Transform.Position);
    }

    [Fact]
    public void A_state_without_a_table_is_logged_and_its_camera_stays()
    {
        var rig = MakeRig();
        rig.Manager.aspectRatioValuesMap[OrbelCameraState.Game] = Table();

        rig.Manager.ChangeCameraStateWithAutoAspectRatio(OrbelCameraState.Bonus);

        Assert.Contains((LogLevel.Info, "Cannot find Bonus camera aspect ratio"), Logged);
        Assert.Equal(ChildPosition(4), rig.CameraOf(OrbelCameraState.Bonus).Transform.Position);
        Assert.Equal(ChildPosition(2), rig.CameraOf(OrbelCameraState.Game).Transform.Position);
    }

    [Fact]
    public void A_table_set_in_the_template_survives_the_copy()
    {
        Screen.SetSize(470, 1000);
        var template = CameraRigBuilder.Build(null, null).Template;
        template.aspectRatioValuesMap[OrbelCameraState.Game] = Table();

        var copy = EngineObject.Instantiate(template);
        copy.Construct();
        copy.ChangeCameraStateWithAutoAspectRatio(OrbelCameraState.Game);

        // The copy must own its table, or a change to one rig's positions would reach the other.
        Assert.NotSame(template.aspectRatioValuesMap[OrbelCameraState.Game], copy.aspectRatioValuesMap[OrbelCameraState.Game]);
        Assert.Equal(P2, copy.GetCameraByState(OrbelCameraState.Game)!.Transform.Position);
    }
}
