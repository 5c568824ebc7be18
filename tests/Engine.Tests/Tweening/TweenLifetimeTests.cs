/*
 * Checks how tweens end: by finishing, by being killed, or by losing their target, and what
 * becomes of their handles and pooled objects afterwards. A test builds tweens through the static
 * `Tweens`, advances the world with `Host.Step`, and compares `Joined` with an expected trace.
 * Because `Mark` appends events in call order with the frame number, one string proves both when
 * and in what order callbacks ran. Tweens made before the first step are in frame 0 and get their
 * first update in frame 1.
 */
namespace TapeRunner.Engine.Tests.Tweening;

public class TweenLifetimeTests : TweenTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so linear values such as 0.25 and 0.5 come out
    /// exact and can be compared as text.
    /// </summary>
    public TweenLifetimeTests() : base(0.125f) { }

    /// <summary>
    /// Linear easing makes the trace easy to predict: each frame adds 0.125 / seconds, so the
    /// default half second gives 0.25, 0.5, 0.75, 1. Each value, the completion and the kill leave
    /// their own mark.
    /// </summary>
    private Tween Traced(string name, float seconds = 0.5f) =>
        Tweens.Float(0f, 1f, seconds, v => Mark($"{name}={v}")).SetEase(Ease.Linear)
            .OnComplete(Marker(name + ".complete")).OnKill(Marker(name + ".kill"));

    [Fact]
    public void On_kill_follows_on_complete_when_a_tween_finishes()
    {
        var t = Traced("a", 0.25f);
        // The tween needs two frames (0.125 / 0.25 = 0.5 per frame). The third step shows that
        // nothing is marked after the kill.
        Host.Step(3);
        Assert.Equal("1:a=0.5 2:a=1 2:a.complete 2:a.kill", Joined);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Kill_stops_without_completing()
    {
        var t = Traced("a");
        Host.Step(1);
        // On-kill runs inside this call, so it is marked with frame 1. Left alive, the tween would
        // have completed in frame 4, which the five further steps would reveal.
        t.Kill();
        Assert.False(t.IsActive);
        Host.Step(5);
        Assert.Equal("1:a=0.25 1:a.kill", Joined);
    }

    [Fact]
    public void Kill_with_complete_sets_the_end_value_then_runs_on_complete_then_on_kill()
    {
        var t = Traced("a");
        Host.Step(1);
        t.Kill(complete: true);
        t.Kill(complete: true); // stale: nothing more
        Host.Step(5);
        Assert.Equal("1:a=0.25 1:a=1 1:a.complete 1:a.kill", Joined);
    }

    [Fact]
    public void Kill_with_complete_before_the_first_update_starts_and_finishes_the_tween()
    {
        var tr = new GameObject("t").Transform;
        tr.LocalPosition = new System.Numerics.Vector3(1f, 2f, 3f);
        var move = tr.LocalMoveX(5f, 1f).SetDelay(1f).OnStart(Marker("start")).OnComplete(Marker("complete"));
        var call = Tweens.DelayedCall(10f, Marker("call"));
        // Neither tween has had an update, and the move still has its whole delay ahead.
        // Completing must therefore run on-start first and take the start position now: X lands on
        // 5 while Y and Z keep 2 and 3.
        move.Kill(complete: true);
        call.Kill(complete: true);
        Assert.Equal(new System.Numerics.Vector3(5f, 2f, 3f), tr.LocalPosition);
        Assert.Equal("0:start 0:complete 0:call", Joined);
    }

    [Fact]
    public void Kill_all_kills_every_tween_without_completing()
    {
        Traced("a");
        Traced("b");
        // The nested tween is killed before its sequence, so the trace has n.kill ahead of
        // seq.kill.
        var seq = Tweens.Sequence().Append(Traced("n")).OnComplete(Marker("seq.complete")).OnKill(Marker("seq.kill"));
        var call = Tweens.DelayedCall(0.125f, Marker("call")).OnKill(Marker("call.kill"));
        Tweens.KillAll();
        // The delayed call would be due in frame 1 and the traced tweens in frame 4, so any
        // survivor would add to the trace.
        Host.Step(4);
        Assert.Equal("0:a.kill 0:b.kill 0:n.kill 0:seq.kill 0:call.kill", Joined);
        Assert.False(seq.IsActive);
        Assert.False(call.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tween_can_kill_itself_from_its_own_callbacks()
    {
        // Declared before it is assigned so that the lambda can capture it. The callback first
        // runs in a later step, when the variable already holds the real handle.
        Tween self = default;
        self = Tweens.Float(0f, 1f, 1f, v =>
        {
            Mark($"v={v}");
            // Reached in frame 2 with v = 0.25. The tween dies inside its own value callback, so
            // on-update no longer runs in that frame: the trace has 1:update but no 2:update.
            if (v >= 0.25f) self.Kill();
        }).SetEase(Ease.Linear).OnUpdate(Marker("update")).OnKill(Marker("kill"));
        Tween other = default;
        // Asks for completion while completion is already running. It must neither call
        // on-complete again nor run on-kill twice.
        other = Tweens.Float(0f, 1f, 0.125f, _ => { }).OnComplete(() => other.Kill(complete: true)).OnKill(Marker("other.kill"));
        Host.Step(4);
        Assert.Equal("1:v=0.125 1:update 1:other.kill 2:v=0.25 2:kill", Joined);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_may_kill_and_create_other_tweens()
    {
        Tween later = default;
        // In frame 1 this tween's on-update kills 'later' before that one hands out a value, so
        // only its kill is marked. In frame 2 it completes and makes a one-frame tween, which is
        // first advanced in frame 3 and gives made=1.
        Tween first = Tweens.Float(0f, 1f, 0.25f, _ => { })
            .OnUpdate(() => later.Kill())
            .OnComplete(() => Tweens.Float(0f, 1f, 0.125f, v => Mark($"made={v}")));
        later = Traced("later"); // after 'first' in the update order
        Host.Step(4);
        Assert.Equal("1:later.kill 3:made=1", Joined);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_all_from_a_callback_is_safe_and_tweens_made_by_on_kill_survive()
    {
        // `KillAll` runs here in the middle of the update pass, during frame 1. The tweens after
        // this one must die without handing out a value in that frame.
        Tweens.Float(0f, 1f, 1f, _ => { }).OnUpdate(Tweens.KillAll).OnKill(Marker("a.kill"));
        Traced("b");
        Tweens.Sequence().Append(Traced("n")).AppendCallback(Marker("seq cb"))
            .OnKill(() =>
            {
                Mark("seq.kill");
                // Made while `KillAll` is still working, yet it must outlive it. It sits out frame
                // 1 and then plays its two frames: 0.5 in frame 2, 1 in frame 3.
                Tweens.Float(0f, 1f, 0.25f, v => Mark($"new={v}")).SetEase(Ease.Linear);
            });
        Host.Step(4);
        Assert.Equal("1:a.kill 1:b.kill 1:n.kill 1:seq.kill 2:new=0.5 3:new=1", Joined);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Destroyed_target_kills_the_tween_silently_at_its_next_update()
    {
        var go = new GameObject("target");
        // A component serves as the fade's target, to show that destroying its game object ends
        // tweens bound to the component too.
        var holder = go.AddComponent<StartHook>();
        var move = go.Transform.LocalMove(new System.Numerics.Vector3(4f, 0f, 0f), 1f)
            .OnComplete(Marker("move.complete")).OnKill(Marker("move.kill"));
        var fade = Tweens.Float(0f, 1f, 1f, v => Mark("fade")).SetTarget(holder)
            .OnComplete(Marker("fade.complete")).OnKill(Marker("fade.kill"));
        // The sequence is given no target itself; only the scale tween inside it has one. Losing
        // that target must kill the whole sequence.
        var seq = Tweens.Sequence().AppendInterval(0.25f).Append(go.Transform.ScaleTo(2f, 0.5f))
            .OnComplete(Marker("seq.complete")).OnKill(Marker("seq.kill"));
        Host.Step(1);
        Events.Clear();
        EngineObject.Destroy(go);
        Host.Step(1); // destroyed at the end of this frame
        // Drops the marks of frame 2, in which the target still existed and the fade still played.
        // Frame 3 must then show kills only, without a "fade" value or a completion.
        Events.Clear();
        Host.Step(1);
        Assert.Equal("3:move.kill 3:fade.kill 3:seq.kill", Joined);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_tween_whose_target_is_gone_kills_it_without_touching_it()
    {
        var go = new GameObject("target");
        var move = go.Transform.LocalMoveX(4f, 1f).OnComplete(Marker("complete")).OnKill(Marker("kill"));
        EngineObject.Destroy(go);
        Host.Step(1);
        // The move still played in frame 1, so the position is read here instead of being assumed.
        // Completing would otherwise put X on 4.
        float x = go.Transform.LocalPosition.X;
        move.Kill(complete: true);
        Assert.Equal("1:kill", Joined);
        Assert.Equal(x, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Finished_tweens_are_reused_and_stale_handles_do_not_touch_the_new_tween()
    {
        var old = Tweens.Float(0f, 1f, 0.125f, _ => { }).OnComplete(Marker("old.complete"));
        // Keeps the pooled object behind the handle, to prove below that the next tween really
        // reuses it. Without reuse the stale-handle checks would prove nothing.
        var core = old.Core;
        Host.Step(1);
        Assert.False(old.IsActive);

        var values = new List<float>();
        var fresh = Tweens.Float(0f, 2f, 0.5f, values.Add).SetEase(Ease.Linear).OnComplete(Marker("fresh.complete"));
        Assert.Same(core, fresh.Core); // the same pooled object

        // If any of these calls reached the reused object, the new tween would change its ease,
        // wait five seconds, lose its on-complete or stand still. The values and the trace below
        // would show it.
        old.SetEase(Ease.InBack).SetDelay(5f).SetUpdate(true).OnComplete(Marker("stale")).Pause();
        old.Kill();
        old.Kill(complete: true);
        Assert.False(old.IsActive);
        Assert.False(old.IsPlaying);
        Assert.Equal(0f, old.Duration);
        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);

        Host.Step(4);
        // Each frame adds 2 * 0.125 / 0.5 = 0.5, so the new tween plays frames 2 to 5 undisturbed.
        Assert.Equal(new[] { 0.5f, 1f, 1.5f, 2f }, values);
        Assert.Equal("1:old.complete 5:fresh.complete", Joined);
    }

    [Fact]
    public void Default_handles_are_inert()
    {
        Tween tween = default;
        Sequence seq = default;
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        // A default handle refers to no tween. The setters must still return something to chain
        // on, and killing it must do nothing.
        tween.SetEase(Ease.Linear).OnComplete(() => { }).Kill(true);
        seq.Append(tween).AppendInterval(1f).Kill(true);
        Assert.Equal(0f, seq.FullDuration);
    }

    [Fact]
    public void Capacity_is_a_head_start_not_a_limit()
    {
        Tweens.SetCapacity(200, 20);
        Assert.True(Tweens.PooledTweens >= 200);
        var all = new List<Tween>();
        // Goes 100 past the reserve of 200, so the pool has to grow while tweens are being made.
        for (int i = 0; i < 300; i++) all.Add(Tweens.Float(0f, 1f, 1f, _ => { }));
        Assert.Equal(300, Tweens.ActiveCount);
        Assert.All(all, t => Assert.True(t.IsActive));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.SetCapacity(-1, 0));
    }

    [Fact]
    public void A_new_world_gets_a_fresh_tween_phase()
    {
        var old = Tweens.Float(0f, 1f, 10f, _ => { });
        Assert.Equal(1, Tweens.ActiveCount);
        // While this host exists, `Tweens` and `Time` work on its world. That is why the count is
        // 0 here and the call below is marked with frame 1, although `Host` has not been stepped.
        using (var other = new HeadlessHost(0.125f))
        {
            Assert.Equal(0, Tweens.ActiveCount);
            Tweens.Float(0f, 1f, 0.125f, _ => { }).OnComplete(Marker("other world"));
            other.Step(1);
            Assert.NotSame(Host.World.System<TweenSystem>(), other.World.System<TweenSystem>());
        }
        Assert.Equal("1:other world", Joined);
        Assert.True(old.IsActive);
        // Asks the first world's own system, so the answer does not depend on which world is
        // current after the inner host is disposed.
        Assert.Equal(1, Host.World.System<TweenSystem>().LiveCount);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        // Nothing is stepped here: arguments are refused at the call itself, not at the first
        // update.
        Assert.Throws<ArgumentNullException>(() => Tweens.Float(0f, 1f, 1f, null!));
        Assert.Throws<ArgumentNullException>(() => Tweens.DelayedCall(1f, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Float(0f, 1f, float.NaN, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Float(0f, 1f, 1f, _ => { }).SetDelay(float.PositiveInfinity));
        Assert.Throws<ArgumentNullException>(() => Tweens.Sequence().AppendCallback(null!));
        Assert.Throws<ArgumentNullException>(() => ((Transform)null!).LocalMoveX(1f, 1f));
    }

    [Fact]
    public void Negative_duration_finishes_on_the_first_update()
    {
        // A negative duration is accepted, unlike NaN. The end value is handed out once in frame
        // 1, and the second step shows it is not repeated.
        Tweens.Float(0f, 3f, -1f, v => Mark($"v={v}"));
        Host.Step(2);
        Assert.Equal("1:v=3", Joined);
    }

    [Fact]
    public void In_play_a_failing_callback_is_logged_and_kills_only_its_tween()
    {
        // The base class's host rethrows exceptions, which would end the test inside `Step`. This
        // one logs them, as in play.
        using var host = new HeadlessHost(0.125f, rethrowExceptions: false);
        var errors = new List<string>();
        // Held in a variable because the same delegate must be passed to `RemoveSink`. `Log` is
        // static, so the sink is removed in the finally block, or it would stay on for other
        // tests.
        Action<LogLevel, string> sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.AddSink(sink);
        try
        {
            var bad = Tweens.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("boom")).OnKill(Marker("bad.kill"));
            var good = Tweens.Float(0f, 1f, 0.25f, _ => { }).OnComplete(Marker("good.complete"));
            host.Step(3);
            // The callback would throw in each of the three frames if its tween lived on. A single
            // error shows that it was killed after the first.
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
            Assert.False(bad.IsActive);
            Assert.Equal("1:bad.kill 2:good.complete", Joined);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// One delegate made up front, so the measured code does not count the allocation of a
    /// callback.
    /// </summary>
    private static readonly Action<float> NoValue = static _ => { };

    [Fact]
    public void A_sequence_from_the_reserved_pool_takes_its_first_items_without_allocating()
    {
        // More than this thread's pool can hold yet: the next sequence is one the reserve made.
        Tweens.SetCapacity(16, 512);
        // The tweens and the callback are made before measuring starts, so only the sequence and
        // its items are counted.
        var first = Tweens.Float(0f, 1f, 0.25f, NoValue);
        var second = Tweens.Float(1f, 0f, 0.25f, NoValue);
        Action callback = static () => { };

        long before = GC.GetAllocatedBytesForCurrentThread();
        var seq = Tweens.Sequence().Append(first).Append(second).AppendCallback(callback).AppendInterval(0.1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two tweens of 0.25, a callback that takes no time and an interval of 0.1 add up to 0.6.
        Assert.Equal(0.6f, seq.FullDuration, 4);
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        // Enough for the peak load. Each frame makes 120 tweens and delayed calls and 10
        // sequences, which live for two frames, so at most 240 and 20 are alive together.
        Tweens.SetCapacity(300, 40);
        Action callback = static () => { };
        void Frame()
        {
            for (int i = 0; i < 100; i++) Tweens.Float(0f, 1f, 0.25f, NoValue).SetEase(Ease.OutBack).OnComplete(callback);
            for (int i = 0; i < 10; i++)
                Tweens.Sequence().Append(Tweens.Float(0f, 1f, 0.125f, NoValue)).Join(Tweens.DelayedCall(0.125f, callback))
                    .AppendCallback(callback).AppendInterval(0.125f);
            Host.Step(1);
        }
        for (int f = 0; f < 20; f++) Frame(); // warm the pools and the code
        long allocated = TapeRunner.Game.Tests.Fixtures.SteadyAllocation.Bytes(() =>
        {
            for (int f = 0; f < 100; f++) Frame();
        });
        Assert.Equal(0, allocated);
    }
}
