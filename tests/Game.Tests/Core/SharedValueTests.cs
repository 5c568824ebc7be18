/*
 * Checks the shared values and event assets through which objects communicate without knowing each
 * other. A float variable announces each write, a float reference passes reads and writes to
 * either its own constant or such a variable, and an event asset calls its registered listeners
 * when fired. Listeners come from a helper that copies a template, and their calls are read from
 * the trace in order.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public sealed class SharedValueTests : CoreTest
{
    [Fact]
    public void Setting_a_float_variable_stores_then_notifies_also_when_the_value_did_not_change()
    {
        var score = new FloatVariable { Value = 5 };
        var seen = new List<float>();
        // The handler reads the variable itself, so seeing 7 in the list proves that the value is
        // stored before the notification goes out.
        Action onChanged = () => seen.Add(score.Value);
        score.OnValueChanged += onChanged;

        score.Value = 7;
        score.Value = 7;
        score.OnValueChanged -= onChanged;
        // Written after unsubscribing: the 9 is stored but must be missing from the list.
        score.Value = 9;

        Assert.Equal(new[] { 7f, 7f }, seen);
        Assert.Equal(9f, score.Value);
    }

    [Theory]
    [InlineData(ReferenceType.Constant, 3f, 3f)]
    [InlineData(ReferenceType.Data, 8f, 8f)]
    public void A_float_reference_reads_and_writes_its_constant_or_its_variable(ReferenceType kind, float written, float expected)
    {
        var variable = new FloatVariable { Value = 1 };
        int changes = 0;
        // Subscribed after the variable got its 1, so only writes through the reference are
        // counted.
        variable.OnValueChanged += () => changes++;
        var reference = new FloatReference { referenceType = kind, data = variable, constant = 2 };

        reference.Value = written;

        Assert.Equal(expected, reference.Value);
        // With Constant and 3, the constant becomes 3, the variable stays 1 and no change is
        // counted. With Data and 8, the variable becomes 8, the constant stays 2 and one change is
        // counted.
        Assert.Equal(kind == ReferenceType.Data ? written : 1f, variable.Value);
        Assert.Equal(kind == ReferenceType.Constant ? written : 2f, reference.constant);
        Assert.Equal(kind == ReferenceType.Data ? 1 : 0, changes);
    }

    [Fact]
    public void A_data_reference_without_a_variable_fails_on_read_and_on_write()
    {
        var reference = new FloatReference { referenceType = ReferenceType.Data };

        Assert.Equal("variable data is null", Assert.Throws<NullReferenceException>(() => reference.Value).Message);
        Assert.Equal("variable data is null", Assert.Throws<NullReferenceException>(() => reference.Value = 1).Message);
    }

    [Fact]
    public void An_unknown_reference_kind_is_out_of_range()
    {
        // A variable is supplied so that the failure comes from the kind 7 and not from missing
        // data.
        var reference = new FloatReference { referenceType = (ReferenceType)7, data = new FloatVariable() };

        Assert.Throws<ArgumentOutOfRangeException>(() => reference.Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => reference.Value = 1);
    }

    [Fact]
    public void A_float_reference_on_a_component_is_copied_with_it()
    {
        var shared = new FloatVariable();
        var template = GameObject.CreateTemplate("t").AddComponent<TestVariable>();
        template.testVal = new FloatReference { referenceType = ReferenceType.Data, data = shared };

        var copy = EngineObject.Instantiate(template);

        // The copy gets a reference object of its own, so changing its kind or constant leaves the
        // template alone, while both still point to the same variable.
        Assert.NotSame(template.testVal, copy.testVal);
        Assert.Same(shared, copy.testVal.data);
        // The sample sets its value to 40 at its creation, through the shared variable.
        Assert.Equal(40f, shared.Value);
    }

    [Fact]
    public void The_sample_s_invoke_method_writes_its_line_to_the_log()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        // The log is static, so the sink is removed in the finally block and later tests do not
        // write into this list.
        Log.AddSink(sink);
        try
        {
            new GameObject("sample").AddComponent<TestVariable>().TestEventInvoke();
        }
        finally { Log.RemoveSink(sink); }

        Assert.Equal(new[] { "INVOKED!!!" }, lines);
    }

    [Fact]
    public void Firing_an_event_asset_runs_its_own_event_then_each_registered_listener_in_order()
    {
        var evt = new GameEvent();
        evt.OnEvent.AddListener(() => Trace.Add("asset"));
        var a = Listener("a", evt);
        Listener("b", evt);
        evt.AddListener(a); // the same listener twice is allowed

        evt.Fire();

        Assert.Equal(new[] { "asset", "a", "b", "a" }, Trace.Lines);
        // The listeners are a, b, a at this point. One removal takes out the first a, which leaves
        // b, a.
        evt.RemoveListener(a);
        Trace.Lines.Clear();
        evt.Fire();
        Assert.Equal(new[] { "asset", "b", "a" }, Trace.Lines);
    }

    [Fact]
    public void A_listener_hears_its_event_only_while_enabled()
    {
        var evt = new GameEvent();
        var a = Listener("a", evt);

        // The first fire is missed because the listener is disabled, the second is heard, and the
        // third comes after its destruction, hence a single "a" in the trace.
        a.Enabled = false;
        evt.Fire();
        a.Enabled = true;
        evt.Fire();
        EngineObject.Destroy(a.GameObject);
        // The step lets the destruction take effect before the next fire.
        Host.Step();
        evt.Fire();

        Assert.Equal(new[] { "a" }, Trace.Lines);
        Assert.Empty(evt.listeners);
    }

    [Fact]
    public void A_fire_reaches_the_listeners_registered_when_it_began()
    {
        var evt = new GameEvent();
        GameEventListener? late = null;
        var a = Listener("a", evt);
        var b = Listener("b", evt);
        // While the first fire runs, a disables b and adds a listener. The running fire still
        // reaches b and leaves out the new one; the second fire does the reverse. The ??= keeps a
        // from adding another listener on its second call.
        a.response.AddListener(() =>
        {
            b.Enabled = false;
            late ??= Listener("late", evt);
        });

        evt.Fire();
        Assert.Equal(new[] { "a", "b" }, Trace.Lines);
        Trace.Lines.Clear();
        evt.Fire();

        Assert.Equal(new[] { "a", "late" }, Trace.Lines);
    }

    [Fact]
    public void A_listener_without_an_event_is_harmless()
    {
        var go = new GameObject("l");
        var listener = go.AddComponent<GameEventListener>();
        // Switching off and on runs both the unregistering and the registering path with a null
        // event; the test passes if neither throws.
        listener.Enabled = false;
        listener.Enabled = true;
        Assert.Null(listener.EventToListen);
    }

    /// <summary>
    /// The event and response are set on a template, so they are in place when the copy is created
    /// and registers itself. The wired response is carried over to the copy, which is the object
    /// returned.
    /// </summary>
    private static GameEventListener Listener(string tag, GameEvent evt)
    {
        var template = GameObject.CreateTemplate(tag).AddComponent<GameEventListener>();
        template.EventToListen = evt;
        template.response.AddWiredListener(template, _ => Trace.Add(tag));
        return EngineObject.Instantiate(template);
    }
}
