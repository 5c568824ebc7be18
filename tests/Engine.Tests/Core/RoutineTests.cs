/*
 * Checks when coroutines and delayed calls begin, resume and end. Runner supplies the routines and
 * writes the frame number into its log at each stage, while RoutineTests starts them and advances
 * time with Host.Step. NewRunner leaves the world in frame 1, and the expected frame numbers are
 * counted from there at 1/60 s a frame. A change to that first step or to the frame length would
 * shift them.
 */
using System.Collections;

namespace TapeRunner.Engine.Tests.Core;

public sealed class Runner : Behaviour
{
    public readonly List<string> log = new();
    public int invoked;

    /// <summary>
    /// Invoke finds this method by its name, and the tests pass that name partly as plain text, so
    /// a rename has to be carried into those strings.
    /// </summary>
    public void Hello() => invoked++;

    /// <summary>
    /// Yields whatever it is given, be it null, a wait object or another routine's handle, so one
    /// method serves all the wait tests. The two log lines show the frames in which the wait began
    /// and ended.
    /// </summary>
    public IEnumerator Waits(object? wait, string name)
    {
        log.Add(name + ":begin@" + Time.FrameCount);
        yield return wait;
        log.Add(name + ":end@" + Time.FrameCount);
    }

    public IEnumerator Outer()
    {
        log.Add("outer:begin");
        // The enumerator is yielded directly, without StartCoroutine, so the engine itself has to
        // run it as a nested routine before resuming here.
        yield return Inner();
        log.Add("outer:end@" + Time.FrameCount);
    }

    private IEnumerator Inner()
    {
        log.Add("inner@" + Time.FrameCount);
        yield return null;
        log.Add("inner:end@" + Time.FrameCount);
    }

    /// <summary>
    /// Logs one tick when started and one for each frame it is resumed in. It has no end of its
    /// own, so a finished handle means that something stopped it.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }
}

public sealed class RoutineTests : EngineTest
{
    private Runner NewRunner()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Host.Step(); // frame 1
        return r;
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_synchronously()
    {
        var r = NewRunner();
        r.StartCoroutine(r.Waits(null, "a"));
        // Checked before any further step, so the first part must have run inside StartCoroutine
        // itself.
        Assert.Equal(new[] { "a:begin@1" }, r.log);
        Host.Step();
        Assert.Equal("a:end@2", r.log[^1]);
    }

    /// <summary>
    /// Half a second is 30 frames of 1/60 s, so a wait begun in frame 1 ends in frame 31.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        // wait, frame at which it ends (started in frame 1; frames are 1/60 s)
        { "next-frame", 2 },
        { "seconds-0.5", 31 },
        { "realtime-0.5", 31 },
        { "end-of-frame", 2 },   // started between frames: the next frame's end
        { "fixed", 2 },
        { "until-frame-5", 5 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_at_its_place(string wait, int endFrame)
    {
        var r = NewRunner();
        // The last arm takes any name not listed above it, so a new wait case needs an arm of its
        // own or it will test the frame-5 condition instead.
        object? w = wait switch
        {
            "next-frame" => null,
            "seconds-0.5" => new WaitForSeconds(0.5f),
            "realtime-0.5" => new WaitForSecondsRealtime(0.5f),
            "end-of-frame" => WaitForEndOfFrame.Instance,
            "fixed" => WaitForFixedUpdate.Instance,
            _ => new WaitUntil(() => Time.FrameCount >= 5),
        };
        r.StartCoroutine(r.Waits(w, "w"));
        // Forty steps from frame 1 reach frame 41, beyond the longest expected end at 31.
        Host.Step(40);
        Assert.Equal("w:end@" + endFrame, r.log[^1]);
    }

    [Fact]
    public void End_of_frame_started_during_an_update_resumes_after_that_frame_is_drawn()
    {
        var r = NewRunner();
        var t = new GameObject("t").AddComponent<Tracer>();
        bool started = false;
        t.onUpdate = _ => { if (!started) { started = true; r.StartCoroutine(r.Waits(WaitForEndOfFrame.Instance, "eof")); } };
        bool drawn = false;
        // Tick is called directly to pass in a drawing callback, which checks that the routine is
        // still waiting while the frame is drawn. The routine starts and ends within this same
        // frame, number 2.
        Host.World.Tick(1f / 60f, () => { drawn = true; Assert.DoesNotContain(r.log, l => l.StartsWith("eof:end")); });
        // Without this, a drawing callback that was never called would let the check inside it
        // pass unnoticed.
        Assert.True(drawn);
        Assert.Equal("eof:end@2", r.log[^1]);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var r = NewRunner();
        // At half speed, 0.5 s of game time takes 1 s, or 60 frames, and ends in frame 61. The
        // real-time wait still takes 30 and ends in frame 31.
        Time.TimeScale = 0.5f;
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.5f), "scaled"));
        r.StartCoroutine(r.Waits(new WaitForSecondsRealtime(0.5f), "real"));
        Host.Step(70);
        Assert.Contains("real:end@31", r.log);
        Assert.Contains("scaled:end@61", r.log);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        var r = NewRunner();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer:begin", "inner@1" }, r.log);
        Host.Step();
        // The outer routine resumes in the same frame in which the inner one ends; nesting costs
        // no extra frame.
        Assert.Equal(new[] { "outer:begin", "inner@1", "inner:end@2", "outer:end@2" }, r.log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop-one")]
    [InlineData("stop-all")]
    public void Routines_end_with_their_owner_or_when_stopped(string how)
    {
        var r = NewRunner();
        var co = r.StartCoroutine(r.Forever());
        Host.Step(2);
        int ticks = r.log.Count;
        switch (how)
        {
            case "deactivate": r.GameObject.SetActive(false); break;
            // Destruction is completed at the end of the frame, so one step is run and the ticks
            // are counted again before the routine is expected to be silent.
            case "destroy": EngineObject.Destroy(r.GameObject); Host.Step(); ticks = r.log.Count; break;
            case "stop-one": r.StopCoroutine(co); break;
            default: r.StopAllCoroutines(); break;
        }
        Host.Step(3);
        Assert.Equal(ticks, r.log.Count);
        Assert.True(co.IsDone);
        if (how == "deactivate")
        {
            r.GameObject.SetActive(true);
            Host.Step(3);
            Assert.Equal(ticks, r.log.Count); // a stopped routine does not come back
        }
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_routines()
    {
        var r = NewRunner();
        r.StartCoroutine(r.Forever());
        r.Enabled = false;
        Host.Step(2);
        // One tick from the start and one from each of the two steps.
        Assert.Equal(3, r.log.Count);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        var r = NewRunner();
        r.GameObject.SetActive(false);
        var co = r.StartCoroutine(r.Forever());
        Assert.True(co.IsDone);
        // An empty log shows that the body was not entered at all, not even up to its first yield.
        Assert.Empty(r.log);
    }

    [Fact]
    public void Invoke_calls_the_named_method_after_the_delay_and_can_be_cancelled()
    {
        var r = NewRunner();
        // A delay of 0.1 s is 6 frames of 1/60 s. After 5 steps the call must still be pending,
        // and after 7 it must have happened exactly once.
        r.Invoke("Hello", 0.1f);
        Assert.True(r.IsInvoking("Hello"));
        Host.Step(5);
        Assert.Equal(0, r.invoked);
        Host.Step(2);
        Assert.Equal(1, r.invoked);
        r.Invoke(nameof(Runner.Hello), 0.1f);
        r.CancelInvoke("Hello");
        Host.Step(10);
        Assert.Equal(1, r.invoked);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_once_it_is_done()
    {
        var r = NewRunner();
        var inner = r.StartCoroutine(r.Waits(new WaitForSeconds(0.1f), "inner"));
        // The handle of the first routine is itself the wait. Only the order of the two end lines
        // is compared, so resuming in the same frame or a later one would both pass.
        r.StartCoroutine(r.Waits(inner, "outer"));
        Host.Step(10);
        int innerEnd = r.log.IndexOf(r.log.First(l => l.StartsWith("inner:end")));
        int outerEnd = r.log.IndexOf(r.log.First(l => l.StartsWith("outer:end")));
        Assert.True(outerEnd > innerEnd);
    }
}
