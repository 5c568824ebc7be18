/*
 * Checks designer events and the world clock. The event tests cover listener order, changes to the
 * list during a raise, and allocation. The clock tests drive Host.Step or World.Tick with known
 * frame lengths and check fixed steps, clamping, time scale and pausing. UpdateCounter and
 * FixedCounter turn engine callbacks into delegates that the tests supply.
 */
namespace TapeRunner.Engine.Tests.Core;

public sealed class EventAndClockTests : EngineTest
{
    [Fact]
    public void Designer_event_runs_wired_then_code_listeners_and_remove_all_keeps_the_wired()
    {
        var owner = new GameObject("o").AddComponent<Level>();
        var calls = new List<string>();
        var e = new DesignerEvent<int>();
        // Added before the wired listener but expected after it, so the kind of listener decides
        // the order before the time of adding does.
        e.AddListener(v => calls.Add("code1:" + v));
        e.AddWiredListener(owner, (o, v) => calls.Add("wired:" + v));
        // Kept in a variable because removal needs an equal delegate; writing the lambda again
        // would create a different one.
        Action<int> second = v => calls.Add("code2:" + v);
        e.AddListener(second);
        e.Invoke(1);
        e.RemoveListener(second);
        e.Invoke(2);
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(new[] { "wired:1", "code1:1", "code2:1", "wired:2", "code1:2", "wired:3" }, calls);
    }

    [Fact]
    public void Raising_an_event_allocates_nothing_even_the_first_time_after_its_listeners_changed()
    {
        int sum = 0;
        var plain = new DesignerEvent();
        var withValue = new DesignerEvent<int>();
        Action count = () => sum++;
        Action<int> add = v => sum += v;
        plain.AddListener(count);
        withValue.AddListener(add);
        withValue.AddListener(add);
        // Added twice and removed once, so one registration remains: 1 from plain plus 5 from
        // withValue gives the expected 6.
        withValue.RemoveListener(add);

        // The delegates are created above this line because creating them allocates too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        plain.Invoke();
        withValue.Invoke(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(6, sum);
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void Listeners_coming_and_going_in_play_allocate_nothing_once_the_list_has_grown()
    {
        var plain = new DesignerEvent();
        // One leaves from inside the raise, as an object that reacts once does.
        Action leave = null!;
        // Refers to itself, so the variable has to exist before the lambda is assigned to it.
        leave = () => plain.RemoveListener(leave);
        int sum = 0;
        Action count = () => sum++;
        var withValue = new DesignerEvent<int>();
        Action<int> add = v => sum += v;
        void Play()
        {
            plain.AddListener(count);
            plain.AddListener(leave);
            withValue.AddListener(add);
            plain.Invoke();
            withValue.Invoke(2);
            plain.RemoveListener(count);
            withValue.RemoveListener(add);
        }
        // A first round outside the measurement lets the lists grow. With the ten measured rounds
        // that makes 11, each adding 1 + 2, hence 33.
        Play();

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Play();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0L, allocated);
        Assert.Equal(33, sum);
        Assert.Equal(0, plain.ListenerCount);
    }

    [Fact]
    public void A_listener_removed_while_the_event_runs_still_hears_that_raise_but_no_raise_begun_after()
    {
        var e = new DesignerEvent();
        var calls = new List<string>();
        Action b = () => calls.Add("b");
        bool nested = false;
        e.AddListener(() =>
        {
            calls.Add("a");
            e.RemoveListener(b);
            // Stops the nested raise from starting another one without end.
            if (nested) return;
            nested = true;
            e.Invoke();
        });
        e.AddListener(b);
        e.Invoke();
        e.Invoke();
        // The outer raise began with b listening; the nested one and the next began without it.
        Assert.Equal(new[] { "a", "a", "b", "a" }, calls);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void Listeners_may_change_the_list_and_raise_again_while_it_runs()
    {
        var e = new DesignerEvent();
        var calls = new List<string>();
        int depth = 0;
        e.AddListener(() =>
        {
            calls.Add("a" + depth);
            // The first call records "a0", adds the late listener and raises again, which records
            // "a1" and "late". The outer raise keeps to the listeners it began with, so "late"
            // appears once.
            if (depth++ == 0)
            {
                e.AddListener(() => calls.Add("late"));
                e.Invoke();
            }
        });
        e.Invoke();
        Assert.Equal(new[] { "a0", "a1", "late" }, calls);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_are_capped_per_frame()
    {
        var clock = Host.World.Clock;
        int steps = 0;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        counter.onFixed = () => steps++;
        // One second divided into fixed steps of 0.02 seconds gives 50.
        Host.Step(60); // one second at 60 fps
        Assert.Equal(50, steps);

        steps = 0;
        Host.World.Tick(0.3f); // a long frame: 15 steps are due, at most 5 run
        Assert.Equal(5, steps);
        // The ten steps over the cap are dropped, not carried over: less than one step may remain
        // in the accumulator.
        Assert.True(clock.FixedAccumulator < clock.FixedDeltaTime);
    }

    [Fact]
    public void Huge_frames_are_clamped_and_the_time_scale_scales_game_time_only()
    {
        var clock = Host.World.Clock;
        // The 5 second frame counts as a third of a second. The next frame of 0.1 is halved by the
        // time scale to 0.05, so the game time since the start is the sum of the two.
        Host.World.Tick(5f);
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        Time.TimeScale = 0.5f;
        Host.World.Tick(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 3f + 0.05f, Time.TimeSinceStart, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Equal(2, clock.FrameCount);
    }

    [Fact]
    public void A_paused_clock_holds_fixed_steps_tweens_that_ignore_the_time_scale_and_real_time_waits_but_not_real_time()
    {
        var clock = Host.World.Clock;
        int steps = 0, updates = 0;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        counter.onFixed = () => steps++;
        bool called = false;
        Tweens.DelayedCall(0.5f, () => called = true, ignoreTimeScale: true);
        bool waited = false;
        counter.StartCoroutine(WaitReal(() => waited = true));
        var ticker = new GameObject("t").AddComponent<UpdateCounter>();
        ticker.onUpdate = () => updates++;
        // Six frames are 0.1 seconds, so both waits of 0.5 seconds are still pending when the
        // pause begins.
        Host.Step(6);
        double play = clock.UnscaledTimeAsDouble, real = clock.RealTimeAsDouble;
        int stepsBefore = steps;

        clock.Paused = true;
        // Two seconds of frames would finish both waits if the pause did not hold them. Update
        // still runs in these frames, which gives 6 + 120 = 126 calls.
        Host.Step(120);
        Assert.Equal(stepsBefore, steps);
        Assert.False(called);
        Assert.False(waited);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        Assert.Equal(play, clock.UnscaledTimeAsDouble);
        Assert.Equal(real + 2.0, clock.RealTimeAsDouble, 3);
        Assert.True(updates >= 126, "frame callbacks keep running in a pause");

        clock.Paused = false;
        // One more second covers the 0.4 seconds that were left of each wait.
        Host.Step(60);
        Assert.True(called);
        Assert.True(waited);
        Assert.True(steps > stepsBefore);
    }

    private static System.Collections.IEnumerator WaitReal(Action done)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        done();
    }

    [Fact]
    public void Inside_a_fixed_callback_the_frame_time_is_the_fixed_step()
    {
        float seen = 0f;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        counter.onFixed = () => seen = Time.DeltaTime;
        // A frame of 1/60 second is shorter than the fixed step of 0.02, so one frame may bring no
        // fixed callback; three frames add up to 0.05 seconds.
        Host.Step(3);
        Assert.Equal(0.02f, seen, 6);
    }
}

public sealed class UpdateCounter : Behaviour
{
    public Action? onUpdate;
    protected internal override void Update() => onUpdate?.Invoke();
}

public sealed class FixedCounter : Behaviour
{
    public Action? onFixed;
    protected internal override void FixedUpdate() => onFixed?.Invoke();
}
