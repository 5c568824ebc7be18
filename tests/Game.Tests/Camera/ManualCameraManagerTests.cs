/*
 * Checks the camera manager that switches shots by turning camera objects on and off. Template
 * builds a manager with three mapped cameras, and Create brings a copy into the scene through a
 * CameraConstructor. The tests then set CurrentState or ask for an aspect-ratio change, and look
 * at which camera objects are active. What the brain shows is read only after a host step. The
 * main camera is made before Create, because constructing the manager ties it to that camera.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

public sealed class ManualCameraManagerTests : CameraTest
{
    /// <summary>
    /// The states that have a camera; others, such as Bonus and Special3, serve as the unmapped
    /// cases.
    /// </summary>
    private static readonly OrbelCameraState[] Mapped = [OrbelCameraState.Preparing, OrbelCameraState.Game, OrbelCameraState.Finish];

    /// <summary>A manager template with cameras for Preparing, Game and Finish, each its own object, all active.</summary>
    private static ManualCameraManager Template()
    {
        var root = GameObject.CreateTemplate("ManualCameras");
        var manager = root.AddComponent<ManualCameraManager>();
        for (int i = 0; i < Mapped.Length; i++)
        {
            var child = root.CreateChild("CM " + Mapped[i]);
            // Each camera has its own X, so the main camera's position shows which one is live.
            child.Transform.LocalPosition = new Vector3(i * 10f, 5f, 0f);
            // The map refers to the template's own children, so copying the template has to
            // redirect these entries to the copied cameras.
            manager.cameraDict[Mapped[i]] = child.AddComponent<VirtualCamera>();
        }
        return manager;
    }

    private static ManualCameraManager Create(ManualCameraManager template)
    {
        var constructor = new GameObject("CameraConstructor").AddComponent<CameraConstructor>();
        constructor.cameraManagerBlueprint = template;
        constructor.Construct();
        // Returns the copy that registered itself, not the template passed in; changes for a test
        // must be made on the template beforehand or on this result.
        return Singleton.Get<ManualCameraManager>()!;
    }

    private static void AssertOnlyActive(ManualCameraManager manager, OrbelCameraState state)
    {
        // Goes through the map by state, so it suits only maps where each state has its own
        // camera. With a shared camera, one object would be expected to be both on and off.
        foreach (var pair in manager.cameraDict) Assert.Equal(pair.Key == state, pair.Value.GameObject.ActiveSelf);
    }

    [Fact]
    public void Construct_adds_a_brain_to_the_main_camera_and_shows_the_preparing_camera_alone()
    {
        var main = MakeMainCamera(withBrain: false);
        var template = Template();

        var manager = Create(template);
        // The brain picks its camera and moves the main camera during a step, so both are checked
        // only after this one.
        Host.Step(1);

        Assert.NotSame(template, manager);
        Assert.Same(main, manager.MainCamera);
        var brain = main.GetComponent<CameraBrain>();
        Assert.NotNull(brain);
        Assert.Equal(OrbelCameraState.Preparing, manager.CurrentState);
        AssertOnlyActive(manager, OrbelCameraState.Preparing);
        // The map points at the copy's own cameras.
        Assert.Same(manager.GameObject, manager.cameraDict[OrbelCameraState.Game].Transform.Parent!.GameObject);
        Assert.Same(manager.cameraDict[OrbelCameraState.Preparing], brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0f, 5f, 0f), main.Transform.Position);
    }

    [Fact]
    public void Construct_keeps_a_brain_the_main_camera_already_has()
    {
        var main = MakeMainCamera(withBrain: true);
        Create(Template());

        var brains = new List<CameraBrain>();
        // All brains are collected, because GetComponent would return one and hide a duplicate.
        main.GameObject.GetComponents(brains);
        Assert.Single(brains);
    }

    [Theory]
    [InlineData(OrbelCameraState.Game)]
    [InlineData(OrbelCameraState.Finish)]
    [InlineData(OrbelCameraState.Preparing)]
    public void Setting_the_state_activates_its_camera_and_deactivates_the_others(OrbelCameraState state)
    {
        var main = MakeMainCamera(withBrain: true);
        var manager = Create(Template());
        // Starting from Finish makes the Game and Preparing cases real switches, while the Finish
        // case sets the same state twice and must leave its camera on.
        manager.CurrentState = OrbelCameraState.Finish;
        Host.Step(1);

        manager.CurrentState = state;
        Host.Step(1);

        Assert.Equal(state, manager.CurrentState);
        AssertOnlyActive(manager, state);
        Assert.Same(manager.cameraDict[state], main.GetComponent<CameraBrain>()!.ActiveVirtualCamera);
    }

    [Fact]
    public void A_state_without_a_camera_is_logged_as_an_error_and_the_shown_camera_stays()
    {
        MakeMainCamera(withBrain: true);
        var manager = Create(Template());
        manager.CurrentState = OrbelCameraState.Game;

        manager.CurrentState = OrbelCameraState.Bonus;

        Assert.Contains((LogLevel.Error, "Bonus camera state not found."), Logged);
        // The state is stored even though no camera could be switched, so CurrentState and the
        // visible camera differ from here until a mapped state is set.
        Assert.Equal(OrbelCameraState.Bonus, manager.CurrentState);
        AssertOnlyActive(manager, OrbelCameraState.Game);
    }

    [Fact]
    public void GetCameraByState_gives_the_mapped_camera_or_logs_an_error_and_gives_none()
    {
        MakeMainCamera(withBrain: true);
        var manager = Create(Template());

        Assert.Same(manager.cameraDict[OrbelCameraState.Finish], manager.GetCameraByState(OrbelCameraState.Finish));
        // Checked before the failing lookup below, which would itself add an error to the log.
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
        Assert.Null(manager.GetCameraByState(OrbelCameraState.Special3));
        Assert.Contains((LogLevel.Error, "Special3 state not found."), Logged);
    }

    [Fact]
    public void Two_states_may_share_one_camera_and_it_stays_on()
    {
        MakeMainCamera(withBrain: true);
        var template = Template();
        // Bonus and Game now lead to the same object. Switching to Bonus must not turn it off
        // again when the Game entry is handled as one of the other states.
        template.cameraDict[OrbelCameraState.Bonus] = template.cameraDict[OrbelCameraState.Game];
        var manager = Create(template);

        manager.CurrentState = OrbelCameraState.Bonus;

        // Read directly because AssertOnlyActive would expect the Game entry to be inactive while
        // the state is Bonus.
        Assert.True(manager.cameraDict[OrbelCameraState.Game].GameObject.ActiveSelf);
        Assert.False(manager.cameraDict[OrbelCameraState.Preparing].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_aspect_change_switches_then_places_the_camera_by_the_nearest_ratio()
    {
        // 750/1000 is 0.75, exactly the ratio of aspect4. Entries 2 and 3 keep the zero position,
        // so (4, 4, 4) can only come from the fourth entry.
        Screen.SetSize(750, 1000);
        MakeMainCamera(withBrain: true);
        var template = Template();
        var values = new AspectRatioValues();
        values.aspect1.Position = new Vector3(1, 1, 1);
        values.aspect4.Position = new Vector3(4, 4, 4);
        // The table is set on the template, so this also needs the map to survive the copy made by
        // Create.
        template.aspectRatioValuesMap[OrbelCameraState.Finish] = values;
        var manager = Create(template);

        manager.ChangeCameraStateWithAutoAspectRatio(OrbelCameraState.Finish);

        Assert.Equal(OrbelCameraState.Finish, manager.CurrentState);
        AssertOnlyActive(manager, OrbelCameraState.Finish);
        Assert.Equal(new Vector3(4, 4, 4), manager.cameraDict[OrbelCameraState.Finish].Transform.Position);

        // Game has a camera but no table, so the missing table is reported at Info level, unlike
        // the missing camera above, which is an error.
        manager.ChangeCameraStateWithAutoAspectRatio(OrbelCameraState.Game);
        Assert.Contains((LogLevel.Info, "Cannot find Game camera aspect ratio"), Logged);
    }
}
