/*
 * Pins down the timing of the simulated input source that other input tests rely on. It takes
 * input in three ways: gestures queued one after another, changes scheduled for a given frame, and
 * immediate changes that show at the next sample. A probe object logs the pointer once per frame,
 * so index n of its list is frame n + 1.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.InputTests;

public sealed class SimulatedInputSourceTests : EngineTest
{
    private readonly SimulatedInputSource _source;
    private readonly PointerProbe _probe;

    public SimulatedInputSourceTests()
    {
        _source = SimulatedInputSource.Install(Host.World);
        _probe = new GameObject("probe").AddComponent<PointerProbe>();
    }

    /// <summary>
    /// With frames: 3 each move covers a third of the way, (10, 20). The press is frame 1, the
    /// moves are frames 2 to 4, and the release in frame 5 stays at the target.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f, true, true)]
    [InlineData(2, 10f, 20f, true, false)]
    [InlineData(3, 20f, 40f, true, false)]
    [InlineData(4, 30f, 60f, true, false)]
    [InlineData(5, 30f, 60f, false, false)]
    public void Drag_queues_a_press_equal_moves_and_a_release(int frame, float x, float y, bool held, bool down)
    {
        _source.Drag(new Vector2(0, 0), new Vector2(30, 60), frames: 3);
        Host.Step(6);

        var f = _probe.frames[frame - 1];
        Assert.Equal(new Vector3(x, y, 0), f.Position);
        Assert.Equal((held, down), (f.Held, f.Down));
        Assert.True(_source.IsIdle);
    }

    [Fact]
    public void DragTo_moves_the_held_pointer_from_where_it_is_to_the_target_by_the_end_frame()
    {
        _source.PressAt(2, new Vector2(0, 0));
        // Four frames lie between 2 and 6, so each moves 40 / 4 = 10 and the target is reached in
        // frame 6 itself.
        _source.DragTo(2, 6, new Vector2(40, 0));
        _source.ReleaseAt(7);
        Host.Step(7);

        var xs = _probe.frames.Skip(1).Take(5).Select(f => f.Position.X);
        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 40f }, xs);
        Assert.True(_probe.frames[6].Up);
    }

    [Fact]
    public void Imperative_changes_show_from_the_next_frame()
    {
        Host.Step(1);
        _source.Press(new Vector2(3, 4));
        Assert.False(Input.GetMouseButton(0));
        Assert.True(_source.IsPressed);
        Host.Step(1);
        Assert.True(Input.GetMouseButtonDown(0));
        _source.Move(new Vector2(6, 8));
        // The move and the release fall between the same two steps, so one sample carries both and
        // the up edge is already at (6, 8).
        _source.Release();
        Host.Step(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(6, 8), Input.PointerPosition);
    }

    [Fact]
    public void Queued_gestures_run_one_after_another()
    {
        // The first tap takes frames 1 and 2, the wait 3 and 4, and the second tap presses in 5
        // and releases in 7. The key follows, and the queue is empty by frame 10.
        _source.Tap(new Vector2(1, 1));
        _source.Wait(2);
        _source.Tap(new Vector2(2, 2), holdFrames: 2);
        _source.TapKey(Key.Enter);
        Host.Step(10);

        var downs = _probe.frames.Where(f => f.Down).Select(f => (f.Frame, f.Position.X)).ToArray();
        Assert.Equal(new[] { (1, 1f), (5, 2f) }, downs);
        Assert.Equal(new[] { 2, 7 }, _probe.frames.Where(f => f.Up).Select(f => f.Frame));
        Assert.True(_source.IsIdle);
    }

    [Fact]
    public void A_frame_already_sampled_runs_at_the_next_sample()
    {
        Host.Step(5);
        // Frame 2 has passed, so the press is not dropped but shows in frame 6.
        _source.PressAt(2, new Vector2(1, 2));
        Host.Step(1);
        Assert.Equal(6, _probe.frames.Single(f => f.Down).Frame);
    }

    [Fact]
    public void Gesture_arguments_are_checked()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.Drag(Vector2.Zero, Vector2.One, frames: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.Tap(Vector2.Zero, holdFrames: 0));
        // The end frame must come after the start frame; 5 to 5 leaves no frame to move in.
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.DragTo(5, 5, Vector2.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.KeyDown(1, Key.None));
    }
}
