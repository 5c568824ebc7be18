/*
 * Boots a ManagerConstructor and checks the order in which managers are created, constructed,
 * initialised and started, what happens on errors, and how CameraConstructor fits in. Boot gets a
 * container with up to two groups of templates and a list of bindings, and optionally managers
 * already placed in the scene for each group. The tracing managers and bindings add lines such as
 * "alpha:Construct" to the shared Trace.Lines, and most checks compare that log. Lines written
 * before the boot count as well, so tests that need an exact log clear it first.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public sealed class ManagerBootstrapTests : CoreTest
{
    /// <summary>
    /// Leaves out the engine's own callbacks. "ManagerStart" lines stay, because they end in
    /// "ManagerStart" and not in ":Start".
    /// </summary>
    private static List<string> Phases() => Trace.Lines.Where(l => !l.EndsWith(":Awake") && !l.EndsWith(":Start")).ToList();

    [Fact]
    public void Each_group_is_constructed_then_started_then_ended_and_the_first_group_finishes_before_the_second_begins()
    {
        var delta = PlacedManager<DeltaManager>("delta");
        var epsilon = PlacedManager<EpsilonManager>("epsilon");
        // Creating the placed managers may already have traced something; only the boot is of
        // interest.
        Trace.Lines.Clear();
        var container = Container(
            [GameManagerTemplate(), Template<AlphaManager>("alpha")],
            [Template<BetaManager>("beta"), Template<GammaManager>("gamma")],
            new TraceBindings());

        // Delta goes with the first group and epsilon with the second. The expected order shows
        // that a group's placed managers follow its templates in each phase, and that gamma can
        // already reach alpha, since the first group has ended its initialisation by then.
        Boot(container, [delta], [epsilon]);

        Assert.Equal(new[]
        {
            "game:Construct", "alpha:Construct", "delta:Construct",
            "game:StartInitialization", "alpha:StartInitialization", "delta:StartInitialization",
            "game:EndInitialization", "alpha:EndInitialization", "delta:EndInitialization",
            "beta:Construct", "gamma:Construct", "epsilon:Construct",
            "beta:StartInitialization", "gamma:StartInitialization", "gamma sees alpha:True", "epsilon:StartInitialization",
            "beta:EndInitialization", "gamma:EndInitialization", "epsilon:EndInitialization",
            "bindings:BindEvents", "bindings:OnGameInitialized",
        }, Phases());
    }

    [Fact]
    public void A_template_manager_is_created_as_a_child_of_the_bootstrap_and_constructed_right_after_its_own_creation()
    {
        var boot = Boot(Container([GameManagerTemplate(), Template<AlphaManager>("alpha")]));

        // The second template's creation comes after the first's construction: built one by one.
        Assert.Equal(new[] { "game:Awake", "game:Construct", "alpha:Awake", "alpha:Construct" }, Trace.Lines.Take(4));
        // Index 0 is the game manager, because InitialManagers follows the order of the group.
        var alpha = Assert.IsType<AlphaManager>(boot.InitialManagers[1]);
        Assert.Same(boot.Transform, alpha.Transform.Parent);
        Assert.False(alpha.GameObject.IsTemplate);
        Assert.Same(alpha, Singleton.Get<AlphaManager>());
    }

    [Fact]
    public void ManagerStart_runs_once_at_the_bootstrap_s_first_frame_first_group_then_second()
    {
        var delta = PlacedManager<DeltaManager>("delta");
        Boot(Container([GameManagerTemplate(), Template<AlphaManager>("alpha")], [Template<BetaManager>("beta")]), [delta]);
        Assert.DoesNotContain(Trace.Lines, l => l.EndsWith(":ManagerStart"));

        // Three frames but one line per manager below: later frames must not start the managers
        // again.
        Host.Step(3);

        Assert.Equal(new[] { "game:ManagerStart", "alpha:ManagerStart", "delta:ManagerStart", "beta:ManagerStart" },
            Trace.Lines.Where(l => l.EndsWith(":ManagerStart")));
        // Before any other component's first frame.
        int lastManagerStart = Trace.Lines.LastIndexOf("beta:ManagerStart");
        // FindIndex gives -1 when no component traced a Start, and the comparison then fails, so
        // the test cannot pass without one.
        int firstStart = Trace.Lines.FindIndex(l => l.EndsWith(":Start"));
        Assert.True(lastManagerStart < firstStart);
    }

    [Fact]
    public void A_scene_manager_listed_twice_is_constructed_and_initialised_twice()
    {
        var delta = PlacedManager<DeltaManager>("delta");
        Trace.Lines.Clear();

        var boot = Boot(Container([GameManagerTemplate()]), [delta, delta]);
        Host.Step();

        Assert.Equal(2, Trace.Lines.Count(l => l == "delta:Construct"));
        Assert.Equal(2, Trace.Lines.Count(l => l == "delta:StartInitialization"));
        Assert.Equal(2, Trace.Lines.Count(l => l == "delta:EndInitialization"));
        Assert.Equal(2, Trace.Lines.Count(l => l == "delta:ManagerStart"));
        // The game manager plus delta twice: the list is taken as it stands, without removing
        // duplicates.
        Assert.Equal(3, boot.InitialManagers.Count);
    }

    [Fact]
    public void Without_bindings_nothing_is_wired_and_the_game_initialisation_is_still_announced()
    {
        var gmTemplate = GameManagerTemplate();
        // A designer-wired listener travels with the template; it is the only one.
        var probe = new GameObject("probe").AddComponent<SceneTracer>();
        // Added to the template, so the listener can only be heard if creating the manager carries
        // it over.
        gmTemplate.OnGameInitialized.AddWiredListener(probe, p => Trace.Add("wired:OnGameInitialized"));

        var boot = Boot(Container([gmTemplate]));

        var gm = Assert.IsType<TracedGameManager>(boot.InitialManagers[0]);
        Assert.Contains("wired:OnGameInitialized", Trace.Lines);
        // The wired listener has just been heard and still the count is 0, so the count leaves
        // wired ones out, and 0 means that no code subscribed during the boot.
        Assert.Equal(0, gm.OnGameInitialized.ListenerCount);
    }

    [Fact]
    public void Bindings_run_in_list_order_after_both_groups_and_before_the_announcement()
    {
        Boot(Container([GameManagerTemplate()], [Template<BetaManager>("beta")],
            new TraceBindings { tag = "first" }, new TraceBindings { tag = "second" }));

        // Each binding gets BindEvents before any of them hears OnGameInitialized, so a binding
        // may rely on the others being wired when the announcement comes.
        Assert.Equal(new[] { "beta:EndInitialization", "first:BindEvents", "second:BindEvents", "first:OnGameInitialized", "second:OnGameInitialized" },
            Trace.Lines.SkipWhile(l => l != "beta:EndInitialization"));
    }

    [Theory]
    [InlineData("alpha", "Construct", "alpha:Construct")]
    [InlineData("alpha", "StartInitialization", "alpha:StartInitialization")]
    [InlineData("beta", "Construct", "beta:Construct")]
    [InlineData("beta", "EndInitialization", "beta:EndInitialization")]
    public void An_error_in_a_phase_stops_the_bootstrap_there(string who, string phase, string lastLine)
    {
        var alpha = Template<AlphaManager>("alpha");
        // Stands right behind alpha in its group, as gamma does behind beta. If the boot went on
        // after an error, their lines would follow the failing one and the check of the last line
        // would catch it.
        var alpha2 = Template<AlphaManager>("alpha2");
        var beta = Template<BetaManager>("beta");
        // Set on the template and taken over by the created manager, which traces its phase before
        // it throws.
        if (who == "alpha") alpha.failIn = phase; else beta.failIn = phase;

        var e = Assert.Throws<InvalidOperationException>(() =>
            Boot(Container([GameManagerTemplate(), alpha, alpha2], [beta, Template<GammaManager>("gamma")], new TraceBindings())));

        // The manager's own message arrives unchanged, so the boot lets the exception pass without
        // wrapping it.
        Assert.Equal(who + " failed in " + phase, e.Message);
        Assert.Equal(lastLine, Phases().Last());
        Assert.DoesNotContain("bindings:BindEvents", Trace.Lines);
    }

    [Fact]
    public void An_error_in_a_binding_stops_the_later_bindings_and_the_announcement()
    {
        Assert.Throws<InvalidOperationException>(() => Boot(Container([GameManagerTemplate()], null,
            new TraceBindings { tag = "first", fail = true }, new TraceBindings { tag = "second" })));

        // The failing binding traces its line before throwing, so its BindEvents is the last
        // entry; neither the second binding nor the announcement may follow.
        Assert.Equal("first:BindEvents", Trace.Lines.Last());
    }

    [Fact]
    public void A_scene_without_a_game_manager_fails_with_a_clear_error_after_the_bindings()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Boot(Container([Template<AlphaManager>("alpha")], null, new TraceBindings())));

        Assert.Contains("no GameManager", e.Message);
        // The missing game manager is noticed only when the game is to be announced, so by then
        // the bindings have already run.
        Assert.Equal("bindings:BindEvents", Trace.Lines.Last());
    }

    [Fact]
    public void A_bootstrap_without_a_container_fails_with_a_clear_error()
    {
        var template = GameObject.CreateTemplate("Managers").AddComponent<ManagerConstructor>();
        // The boot runs while the object is being instantiated, so its error comes straight out of
        // Instantiate.
        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
        Assert.Contains("no manager container", e.Message);
    }

    [Fact]
    public void Before_any_manager_exists_the_bootstrap_clears_the_bus_reserves_tweens_and_sets_the_frame_rate()
    {
        int calls = 0;
        var sceneScoped = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => calls++);
        var levelScoped = new CountingDisposable();
        ReactiveMessageHelper.ClearOnLevelChanged(levelScoped);
        Time.TargetFrameRate = -1;
        // Writes down the state at the moment tweens are reserved. The expected "frame rate -1 bus
        // 0" shows the order: the bus is already empty, and the frame rate is raised to 60 only
        // afterwards.
        ManagerConstructor.ReserveTweens = (tweens, sequences) =>
            Trace.Add($"reserve {tweens}/{sequences} frame rate {Time.TargetFrameRate} bus {ReactiveMessageHelper.OnEvent<PingREvent>().SubscriberCount}");

        var boot = Boot(Container([GameManagerTemplate()]));

        // The first line of the whole log, hence ahead of the Awake of any manager.
        Assert.Equal("reserve 500/500 frame rate -1 bus 0", Trace.Lines[0]);
        Assert.Equal(60, Time.TargetFrameRate);
        // The subscription from before the boot must not hear this message, so the counter stays
        // at 0.
        ReactiveMessageHelper.Publish(new PingREvent(1));
        Assert.Equal(0, calls);
        // Emptied without being disposed.
        Assert.Empty(ReactiveMessageHelper.LevelDisposableList);
        Assert.Equal(0, levelScoped.Disposals);
        Assert.Same(boot, Singleton.Get<ManagerConstructor>());
        // Disposing a subscription that the boot has already dropped from the bus must not throw.
        sceneScoped.Dispose();
    }

    [Fact]
    public void Managers_of_the_group_see_the_previous_bootstrap_s_entries_replaced()
    {
        var first = Boot(Container([GameManagerTemplate(), Template<AlphaManager>("alpha")]));
        var firstAlpha = Singleton.Get<AlphaManager>();
        // Only the bootstrap's object is destroyed. The managers created from templates are its
        // children and go with it, which the check on firstAlpha confirms after a frame.
        EngineObject.Destroy(first.GameObject);
        Host.Step();

        var second = Boot(Container([GameManagerTemplate(), Template<AlphaManager>("alpha")]));

        Assert.False(firstAlpha.IsAlive());
        Assert.Same(second.InitialManagers[1], Singleton.Get<AlphaManager>());
        // The manager is of the derived type TracedGameManager but is looked up under GameManager,
        // so the entry has to be made for the base type.
        Assert.Same(second.InitialManagers[0], Singleton.Get<GameManager>());
        Assert.Same(second, Singleton.Get<ManagerConstructor>());
    }

    [Fact]
    public void The_camera_constructor_creates_the_camera_manager_at_the_root_and_forwards_both_passes_but_not_ManagerStart()
    {
        var cam = GameObject.CreateTemplate("CameraConstructor").AddComponent<CameraConstructor>();
        // The constructor is a manager in the group, while the blueprint is a separate template
        // that it instantiates itself. The "camera:" lines therefore appear in the constructor's
        // place, between game and alpha.
        cam.cameraManagerBlueprint = GameObject.CreateTemplate("Cameras").AddComponent<TraceCameraManager>();

        var boot = Boot(Container([GameManagerTemplate(), cam, Template<AlphaManager>("alpha")]));
        Host.Step();

        var constructor = Assert.IsType<CameraConstructor>(boot.InitialManagers[1]);
        var created = Assert.IsType<TraceCameraManager>(constructor.CameraManager);
        // Unlike managers made from the group's templates, the camera manager is not a child of
        // the bootstrap.
        Assert.Null(created.Transform.Parent);
        Assert.Equal(new[]
        {
            "game:Construct", "camera:Construct", "alpha:Construct",
            "game:StartInitialization", "camera:StartInitialization", "alpha:StartInitialization",
            "game:EndInitialization", "camera:EndInitialization", "alpha:EndInitialization",
            "game:ManagerStart", "alpha:ManagerStart",
        }, Phases());
    }

    [Fact]
    public void With_dontCreateCameraManager_no_camera_manager_exists_and_the_passes_do_nothing()
    {
        var cam = GameObject.CreateTemplate("CameraConstructor").AddComponent<CameraConstructor>();
        // The blueprint is set all the same, so the flag alone accounts for the missing camera
        // manager.
        cam.cameraManagerBlueprint = GameObject.CreateTemplate("Cameras").AddComponent<TraceCameraManager>();
        cam.dontCreateCameraManager = true;

        var boot = Boot(Container([GameManagerTemplate(), cam]));
        Host.Step();

        Assert.Null(((CameraConstructor)boot.InitialManagers[1]).CameraManager);
        Assert.Null(EngineObject.FindFirstObjectByType<TraceCameraManager>());
        Assert.DoesNotContain(Trace.Lines, l => l.StartsWith("camera:"));
    }

    [Fact]
    public void The_camera_passes_are_skipped_once_the_camera_manager_is_gone()
    {
        var cam = GameObject.CreateTemplate("CameraConstructor").AddComponent<CameraConstructor>();
        cam.cameraManagerBlueprint = GameObject.CreateTemplate("Cameras").AddComponent<TraceCameraManager>();
        var boot = Boot(Container([GameManagerTemplate(), cam]));
        var constructor = (CameraConstructor)boot.InitialManagers[1];
        // Destroys the camera manager but leaves its constructor alive, and the frame that follows
        // completes the removal before the passes are called.
        EngineObject.Destroy(constructor.CameraManager!.GameObject);
        Host.Step();
        Trace.Lines.Clear();

        // Called directly, because the boot has already run both passes once. They must notice
        // that the camera manager is gone and return without an error or a trace line.
        constructor.StartInitialization();
        constructor.EndInitialization();

        Assert.Empty(Trace.Lines);
    }
}
