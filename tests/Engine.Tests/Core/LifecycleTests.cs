/*
 * Checks the order in which the engine calls components back: creation, enabling, first frame,
 * per-frame work, disabling, destruction and quitting. The tests build objects through Quiet,
 * Template or Make, act on them, then compare the lines the tracer components left in the shared
 * Trace. Time moves only when a test calls Host.Step, so whatever is in the trace before a step
 * was run synchronously by the call under test. Trace.Clear separates set-up lines from the ones
 * being judged, which makes its position part of many expectations.
 */
namespace TapeRunner.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The tag is set after AddComponent, so on an active object Awake and OnEnable have already
    /// been logged with an empty tag, and callers clear the trace before comparing. With active
    /// false nothing has run yet, and the later activation logs under the right tag.
    /// </summary>
    private static QuietTracer Quiet(string tag, GameObject? parent = null, bool active = true)
    {
        var go = parent is null ? new GameObject(tag) : parent.CreateChild(tag);
        if (!active) go.SetActive(false);
        var t = go.AddComponent<QuietTracer>();
        t.tag = tag;
        return t;
    }

    /// <summary>
    /// The tags are set on the template's own components and come along into copies, which is why
    /// an instantiated tree logs "root:Awake" without further set-up. Children are created in
    /// argument order, and the expected traces rely on that order.
    /// </summary>
    private static GameObject Template(string name, params string[] children)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<QuietTracer>().tag = name;
        foreach (var c in children)
            root.CreateChild(c).AddComponent<QuietTracer>().tag = c;
        return root;
    }

    [Fact]
    public void Instantiate_runs_creation_and_enable_of_the_whole_tree_before_returning()
    {
        var template = Template("root", "a", "b");
        Trace.Clear();
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("root:Awake root:OnEnable a:Awake a:OnEnable b:Awake b:OnEnable", Trace.Joined);
        Assert.True(copy.ActiveInHierarchy);
        Host.Step();
        // The first six lines are the three Awake and OnEnable pairs checked above, so skipping
        // them leaves what the step added.
        Assert.Equal("root:Start a:Start b:Start", string.Join(" ", Trace.Lines.Skip(6)));
    }

    [Fact]
    public void A_template_never_runs_callbacks()
    {
        Template("root", "a");
        Host.Step(3);
        Assert.Empty(Trace.Lines);
    }

    [Fact]
    public void Execution_order_puts_the_bootstrap_first_in_creation_and_first_frame()
    {
        var scenes = Host.World.Scenes;
        // The builder adds the components in the order plain, late, boot, so neither the order of
        // creation nor its reverse would give the expected boot, plain, late.
        scenes.Register("s", _ =>
        {
            new GameObject("plain").AddComponent<Tracer>();
            new GameObject("late").AddComponent<LateTracer>();
            new GameObject("boot").AddComponent<EarlyTracer>();
        });
        scenes.LoadNow("s");
        Assert.Equal("boot:Awake boot:OnEnable plain:Awake plain:OnEnable late:Awake late:OnEnable", Trace.Joined);
        Trace.Clear();
        Host.Step();
        // Only the beginning is compared, because these tracers go on to log per-frame lines in
        // the same step.
        Assert.StartsWith("boot:Start plain:Start late:Start", Trace.Joined);
    }

    [Fact]
    public void Objects_made_in_the_bootstrap_creation_join_the_scene_first_batch()
    {
        var level = Template("level", "ground");
        var scenes = Host.World.Scenes;
        scenes.Register("s", _ =>
        {
            new GameObject("other").AddComponent<QuietTracer>().tag = "other";
            var boot = new GameObject("boot").AddComponent<EarlyTracer>();
            boot.tag = "boot";
            // This runs inside boot's Awake. Although "other" was constructed first, its own Awake
            // still waits behind boot's, so the level instantiated here gets ahead of it and also
            // starts before it.
            boot.onAwake = _ => EngineObject.Instantiate(level);
        });
        scenes.LoadNow("s");
        Host.Step();
        var starts = Trace.Lines.Where(l => l.EndsWith(":Start")).ToList();
        // Priority first, then the order things came to exist; a level root before its children.
        Assert.Equal(new[] { "boot:Start", "level:Start", "ground:Start", "other:Start" }, starts);
        // No one got a per-frame callback before every first-frame callback of the batch ran.
        int lastStart = Trace.Lines.FindLastIndex(l => l.EndsWith(":Start"));
        // FindIndex gives -1 when no update was logged, which also fails the comparison below, so
        // the check cannot pass on a missing update.
        int firstUpdate = Trace.Lines.FindIndex(l => l.EndsWith(":Update"));
        Assert.True(firstUpdate > lastStart);
    }

    [Fact]
    public void Objects_made_during_a_first_frame_callback_get_theirs_in_the_same_pass()
    {
        var gun = Template("gun");
        var costume = Quiet("costume");
        // The gun is created and enabled in the middle of the costume's Start, but its own Start
        // queues behind the updater's, which was already waiting. It still comes before the first
        // Update of the frame.
        costume.onStart = _ => EngineObject.Instantiate(gun);
        var updater = Make<Tracer>("updater");
        Trace.Clear();
        Host.Step();
        Assert.Equal(new[] { "costume:Start", "gun:Awake", "gun:OnEnable", "updater:Start", "gun:Start", "updater:Update" },
            Trace.Lines.Where(l => !l.EndsWith(":Fixed") && !l.EndsWith(":Late")).ToArray());
    }

    [Fact]
    public void Objects_instantiated_during_update_start_at_the_beginning_of_the_next_frame()
    {
        var template = Template("spawned");
        var spawner = Make<Tracer>("spawner");
        bool done = false;
        // The flag limits the spawner to one copy. Without it the second step would spawn again.
        spawner.onUpdate = _ => { if (!done) { done = true; EngineObject.Instantiate(template); } };
        Host.Step();
        Assert.DoesNotContain("spawned:Start", Trace.Lines);
        Trace.Clear();
        Host.Step();
        // Being at index 0 shows that the pending Start comes before even the spawner's own lines
        // of that frame.
        Assert.Equal("spawned:Start", Trace.Lines[0]);
    }

    /// <summary>
    /// The scenario name selects a branch of the switch in the test below, and the expected text is
    /// the whole trace after the last Clear. A name without a branch does nothing and leaves the
    /// trace empty.
    /// </summary>
    public static TheoryData<string, string> ActivationCases => new()
    {
        // scenario, expected trace
        { "deactivate", "p:OnDisable c:OnDisable" },
        { "reactivate", "p:OnDisable c:OnDisable p:OnEnable c:OnEnable" },
        { "disable-component", "c:OnDisable" },
        { "first-activation", "x:Awake x:OnEnable" },
        { "inactive-child-stays-off", "p:OnDisable p:OnEnable" },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Activation_cycles_run_enable_and_disable_for_the_subtree(string scenario, string expected)
    {
        var p = Quiet("p");
        var c = Quiet("c", p.GameObject);
        // This step gets the Start callbacks out of the way, so that the trace holds only enable
        // and disable lines.
        Host.Step();
        Trace.Clear();
        switch (scenario)
        {
            case "deactivate":
                p.GameObject.SetActive(false);
                break;
            case "reactivate":
                p.GameObject.SetActive(false);
                p.GameObject.SetActive(true);
                break;
            case "disable-component":
                c.Enabled = false;
                break;
            case "first-activation":
                // Adding a component to an inactive object runs nothing, not even Awake. The first
                // activation then runs Awake and OnEnable together.
                var x = Quiet("x", active: false);
                Assert.Empty(Trace.Lines);
                x.GameObject.SetActive(true);
                break;
            case "inactive-child-stays-off":
                // The child is switched off by itself first, and its OnDisable is cleared away.
                // Cycling the parent must then leave no line for c, since c's own flag still keeps
                // it off.
                c.GameObject.SetActive(false);
                Trace.Clear();
                p.GameObject.SetActive(false);
                p.GameObject.SetActive(true);
                break;
        }
        Assert.Equal(expected, Trace.Joined);
    }

    [Fact]
    public void Deactivated_objects_get_no_per_frame_callbacks_and_resume_after_activation()
    {
        var t = Make<Tracer>("t");
        Host.Step();
        t.GameObject.SetActive(false);
        Trace.Clear();
        Host.Step(3);
        Assert.DoesNotContain(Trace.Lines, l => l.StartsWith("t:Update") || l.StartsWith("t:Late") || l.StartsWith("t:Fixed"));
        t.GameObject.SetActive(true);
        Trace.Clear();
        Host.Step();
        Assert.Contains("t:Update", Trace.Lines);
        Assert.DoesNotContain("t:Start", Trace.Lines); // first frame only once
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var t = Make<Tracer>("t");
        // Disabled before any step, so Awake and OnEnable have run but Start has not. The two
        // steps show that Start is held back, and the later one that it is delivered once.
        t.Enabled = false;
        Host.Step(2);
        Assert.DoesNotContain("t:Start", Trace.Lines);
        t.Enabled = true;
        Host.Step();
        Assert.Single(Trace.Lines, "t:Start");
    }

    [Fact]
    public void Frame_order_is_fixed_then_update_then_late()
    {
        Host.World.Clock.FixedDeltaTime = 1f / 60f; // one fixed step per frame
        var t = Make<Tracer>("t");
        // The first step uses up Start, leaving only the per-frame callbacks for the exact
        // comparison after the second.
        Host.Step();
        Trace.Clear();
        Host.Step();
        Assert.Equal("t:Fixed t:Update t:Late", Trace.Joined);
    }

    [Fact]
    public void Adding_a_component_to_an_active_object_creates_and_enables_it_at_once()
    {
        var go = new GameObject("g");
        var t = go.AddComponent<QuietTracer>();
        // The text before each colon is empty because no tag has been set when these callbacks run
        // inside AddComponent.
        Assert.Equal(":Awake :OnEnable", Trace.Joined);
        Assert.True(t.IsActiveAndEnabled);
    }

    [Fact]
    public void Callback_exceptions_are_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        Host.World.RethrowExceptions = false;
        var lines = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        // The log is static and outlives the test, so the sink is removed in the finally block.
        // Both uses of Sink make equal delegates over the same captured list, which lets the
        // removal find it.
        Log.AddSink(Sink);
        try
        {
            var bad = Make<Tracer>("bad");
            bad.onUpdate = _ => throw new InvalidOperationException("boom");
            // Made after the failing object, so its update comes later in the frame and shows that
            // the loop went on past the exception.
            var good = Make<Tracer>("good");
            Host.Step();
            Assert.Contains("good:Update", Trace.Lines);
            Assert.Contains(lines, l => l.Contains("boom"));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void Quit_runs_quit_callbacks_before_any_disable_or_destroy()
    {
        var a = Make<Tracer>("a");
        var b = Make<Tracer>("b");
        Host.Step();
        Trace.Clear();
        Host.World.Quit();
        // Quitting makes three full passes: a's OnDisable waits for b's Quit, and a's OnDestroy
        // waits for b's OnDisable.
        Assert.Equal("a:Quit b:Quit a:OnDisable b:OnDisable a:OnDestroy b:OnDestroy", Trace.Joined);
        Assert.False(a.IsAlive());
    }

    [Fact]
    public void Focus_changes_reach_enabled_listeners_only()
    {
        var a = Make<Tracer>("a");
        var b = Make<Tracer>("b");
        b.Enabled = false;
        Host.World.SetFocus(false);
        Host.World.SetFocus(true);
        // The filter drops the creation lines but would keep a "b:Blur" or "b:Focus", so a
        // callback reaching the disabled listener fails the comparison.
        Assert.Equal(new[] { "a:Blur", "a:Focus" }, Trace.Lines.Where(l => l.Contains("Blur") || l.Contains("Focus")).ToArray());
    }
}
