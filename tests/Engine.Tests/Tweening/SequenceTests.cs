/*
 * Tests sequences: how pieces are placed on a timeline, who drives the nested tweens, and what
 * killing or late adding does. Marker callbacks record a name together with the frame it ran in,
 * and Joined returns the record as one string, so a single comparison checks both timing and
 * order. With frames of 0.125 s, a moment at time t shows up in frame t / 0.125, for example 0.75
 * s in frame 6. A sequence is built completely before the first Host.Step, because pieces added
 * after that are ignored.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Tweening;

// Frames of 0.125 s: every time on these timelines is exact in binary.
public class SequenceTests : TweenTest
{
    public SequenceTests() : base(0.125f) { }

    /// <summary>
    /// Discards the values and records only the start and the end. A chained SetDelay shifts both
    /// marks.
    /// </summary>
    private Tween Float(string name, float seconds) =>
        Tweens.Float(0f, 1f, seconds, _ => { }).SetEase(Ease.Linear)
            .OnStart(Marker(name + ".start")).OnComplete(Marker(name + ".done"));

    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_at_their_times()
    {
        var seq = Tweens.Sequence()
            .Append(Float("A", 0.5f))            // 0 .. 0.5
            .Join(Float("B", 0.25f))             // 0 .. 0.25, with A
            .AppendInterval(0.25f)               // to 0.75
            .AppendCallback(Marker("cb1"))       // at 0.75
            .Insert(1f, Float("C", 0.25f))       // 1 .. 1.25
            .Join(Float("D", 0.125f))            // 1 .. 1.125, with C
            .InsertCallback(0.25f, Marker("cb2"))
            .OnStart(Marker("seq.start")).OnComplete(Marker("seq.done")).OnKill(Marker("seq.kill"));

        // The end of the latest piece sets the length: C starts at 1 and lasts 0.25.
        Assert.Equal(1.25f, seq.FullDuration);
        // Ten frames cover the timeline; the two extra ones would expose a callback that fires
        // twice.
        Host.Step(12);

        // Order within a frame matters as well: in frame 2 B ends before cb2 runs, and in frame 10
        // the last nested tween finishes before the sequence reports done and then killed.
        Assert.Equal(
            "1:seq.start 1:A.start 1:B.start 2:B.done 2:cb2 4:A.done 6:cb1 8:C.start 8:D.start 9:D.done 10:C.done 10:seq.done 10:seq.kill",
            Joined);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Nested_tween_delay_becomes_an_offset_and_sequence_delay_holds_everything()
    {
        var seq = Tweens.Sequence()
            .Append(Float("A", 0.25f).SetDelay(0.25f))   // 0.25 .. 0.5
            .Join(Float("B", 0.125f))                    // joins A's real start
            .SetDelay(0.5f);
        // The sequence's own delay is not part of FullDuration; the 0.5 s here is A's delay plus
        // A's run.
        Assert.Equal(0.5f, seq.FullDuration);
        Host.Step(10);
        // The sequence delay of 0.5 s plus A's offset of 0.25 s puts the start at 0.75 s, frame 6.
        // B starts there too, because Join uses A's start after its delay.
        Assert.Equal("6:A.start 6:B.start 7:B.done 8:A.done", Joined);
    }

    [Theory]
    [InlineData(0f, 0f, "4:A.done")]        // nothing carried: the full 0.5 s
    [InlineData(0.25f, 0f, "2:A.done")]     // a quarter second already spent
    [InlineData(0.25f, 0.5f, "6:A.done")]   // carried time comes off the delay first
    [InlineData(-1f, 0f, "4:A.done")]       // a negative carry counts as none
    public void A_sequence_counted_as_already_running_ends_that_much_sooner(float elapsed, float delay, string done)
    {
        // The end comes at delay + 0.5 - elapsed. With both values set that is 0.5 + 0.5 - 0.25 =
        // 0.75 s, frame 6.
        var seq = Tweens.Sequence().Append(Float("A", 0.5f)).SetDelay(delay).SetElapsed(elapsed);
        Host.Step(8);
        Assert.Contains(done, Joined);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_delayed_calls_fire_at_their_place()
    {
        // A delayed call takes up its waiting time on the timeline. The appended one fills 0.5 to
        // 0.75, so it lengthens the sequence and fires before seq.done in the same frame.
        var seq = Tweens.Sequence()
            .Append(Float("A", 0.5f))
            .Join(Tweens.DelayedCall(0.25f, Marker("joined call")))
            .Append(Tweens.DelayedCall(0.25f, Marker("appended call")))
            .OnComplete(Marker("seq.done"));
        Assert.Equal(0.75f, seq.FullDuration);
        Host.Step(10);
        Assert.Equal("1:A.start 2:joined call 4:A.done 6:appended call 6:seq.done", Joined);
    }

    [Fact]
    public void Nested_transform_tweens_take_their_start_values_when_reached()
    {
        var t = new GameObject("t").Transform;
        Tweens.Sequence()
            .Append(t.LocalMove(new Vector3(2f, 0f, 0f), 0.25f).SetEase(Ease.Linear))
            .Append(t.LocalMove(new Vector3(2f, 4f, 0f), 0.25f).SetEase(Ease.Linear));
        // Three frames are 0.375 s, halfway through the second move. Had that move read its start
        // while being built, at the origin, x would be 1 here and not 2.
        Host.Step(3);
        Assert.Equal(new Vector3(2f, 2f, 0f), t.LocalPosition); // from A's end, not from the origin
        Host.Step(1);
        Assert.Equal(new Vector3(2f, 4f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Nested_tweens_are_driven_by_the_sequence_only()
    {
        var a = Float("A", 0.25f);
        var seq = Tweens.Sequence().AppendInterval(0.5f).Append(a);
        // The nested tween counts as active alongside its sequence, even before its turn.
        Assert.Equal(2, Tweens.ActiveCount);
        // Both calls must have no effect on a nested tween, as the checks on IsActive and
        // IsPlaying below confirm.
        a.Kill();
        a.Pause();
        Host.Step(2);
        Assert.Equal("", Joined); // not run on its own from 0
        Assert.True(a.IsActive);
        Assert.True(a.IsPlaying);
        // This reaches frame 6. A starts at 0.5 s, frame 4, and ends at 0.75 s, frame 6, which
        // also ends the sequence.
        Host.Step(4);
        Assert.Equal("4:A.start 6:A.done", Joined);
        Assert.False(a.IsActive);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_nested_tweens_and_completing_it_runs_the_rest()
    {
        var values = new List<float>();
        var nested = Tweens.Float(0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear).OnKill(Marker("nested.kill"));
        var seq = Tweens.Sequence().Append(nested).AppendCallback(Marker("cb"))
            .OnComplete(Marker("seq.done")).OnKill(Marker("seq.kill"));
        Host.Step(1);
        // Completing jumps straight to the end without another frame, so the values go from 0.25
        // to 1 and each mark carries frame 1. The remaining callbacks run first, then the nested
        // kill, then the sequence's own.
        seq.Kill(complete: true);
        Assert.Equal(new[] { 0.25f, 1f }, values);
        Assert.Equal("1:cb 1:seq.done 1:nested.kill 1:seq.kill", Joined);
        Assert.False(nested.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);

        // The second half kills without completing. Only the nested kill is recorded, still in
        // frame 1, and ten more frames bring no late seq2.done.
        Events.Clear();
        var other = Tweens.Float(0f, 1f, 1f, _ => { }).OnKill(Marker("n2.kill"));
        var seq2 = Tweens.Sequence().Append(other).OnComplete(Marker("seq2.done"));
        seq2.Kill();
        Host.Step(10);
        Assert.Equal("1:n2.kill", Joined);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Adding_after_the_start_or_adding_a_started_tween_is_ignored()
    {
        var running = Tweens.Float(0f, 1f, 1f, _ => { });
        var seq = Tweens.Sequence().AppendInterval(0.25f);
        Host.Step(1);
        // The sequence has started, so its length stays 0.25. The refused tween is not lost: it
        // runs by itself from the next frame, while the refused callback does not fire.
        seq.Append(Float("late", 0.125f)).AppendInterval(1f).AppendCallback(Marker("late cb"));
        // The running tween has already played a frame, so the new sequence stays empty with a
        // length of 0.
        var fresh = Tweens.Sequence().Append(running);
        Assert.Equal(0.25f, seq.FullDuration);
        Assert.Equal(0f, fresh.FullDuration);
        Host.Step(4);
        Assert.Equal("2:late.start 2:late.done", Joined); // on its own, not after the sequence's 0.25 s
        Assert.False(seq.IsActive);
        Assert.True(running.IsActive); // still running on its own
    }

    [Fact]
    public void A_nested_tween_cannot_join_a_second_sequence()
    {
        var a = Float("A", 0.25f);
        var first = Tweens.Sequence().Append(a);
        // The second sequence keeps its interval but does not take the tween, so A starts once, at
        // the place the first sequence gave it.
        var second = Tweens.Sequence().AppendInterval(0.5f).Append(a);
        Assert.Equal(0.25f, first.FullDuration);
        Assert.Equal(0.5f, second.FullDuration);
        Host.Step(5);
        Assert.Equal("1:A.start 2:A.done", Joined);
    }
}
