/*
 * Checks how Touch turns sampled pointer input into finger events. Sampling happens in each Step,
 * but events are raised only inside Touch.Pump, which FingerLog calls from its Update unless a
 * test turns that off. Changes sampled between two pumps are kept and reported in order by the
 * next pump. Support has to be enabled first, and both it and the handlers belong to one world.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.InputTests;

public sealed class TouchPumpTests : EngineTest
{
    private readonly SimulatedInputSource _source;
    private readonly FingerLog _log;

    public TouchPumpTests()
    {
        _source = SimulatedInputSource.Install(Host.World);
        Touch.EnableSupport();
        _log = new GameObject("fingers").AddComponent<FingerLog>();
        _log.Subscribe();
    }

    [Fact]
    public void Without_a_pump_no_finger_events_are_raised()
    {
        _log.pumpEveryFrame = false;
        _source.Drag(new Vector2(10, 10), new Vector2(50, 10), frames: 4);
        _source.Tap(new Vector2(5, 5));
        Host.Step(12);

        Assert.Empty(_log.lines);
        Assert.Equal(0, Touch.ActiveFingerCount);
        Assert.True(Touch.ActiveTouches.IsEmpty);
    }

    [Fact]
    public void Pumped_every_frame_a_drag_reports_down_moves_and_up_in_order()
    {
        _source.Drag(new Vector2(100, 100), new Vector2(100, 160), frames: 3);
        Host.Step(6);

        // Each move covers 60 / 3 = 20 pixels. The up line says n=0 because the finger has already
        // left the active count when its handler runs.
        Assert.Equal(new[]
        {
            "down 0 100,100 Began n=1",
            "move 0 100,120 Moved n=1",
            "move 0 100,140 Moved n=1",
            "move 0 100,160 Moved n=1",
            "up 0 100,160 Ended n=0",
        }, _log.lines);
        var up = _log.fingers[^1];
        Assert.Equal(new Vector2(100, 100), up.StartPosition);
        Assert.False(up.IsActive);
        // The press was sampled in frame 1, the release in frame 5.
        Assert.Equal(1 / 60.0, up.StartTime, 6);
        Assert.Equal(5 / 60.0, up.Time, 6);
    }

    [Fact]
    public void A_finger_that_does_not_move_is_stationary_and_raises_no_move()
    {
        _source.Press(new Vector2(30, 40));
        Host.Step(4);

        Assert.Equal(new[] { "down 0 30,40 Began n=1" }, _log.lines);
        Assert.Equal(1, Touch.ActiveFingerCount);
        var touches = Touch.ActiveTouches;
        Assert.Equal(1, touches.Length);
        Assert.Equal(TouchPhase.Stationary, touches[0].Phase);
        Assert.Equal(new Vector2(30, 40), touches[0].Position);
    }

    [Fact]
    public void A_tap_between_two_pumps_is_still_reported_down_then_up()
    {
        _log.pumpEveryFrame = false;
        // Down in frame 2 and up in frame 3, so by frame 5 the pointer looks as if nothing had
        // happened.
        _source.TapAt(2, new Vector2(7, 8));
        Host.Step(5);
        Assert.Empty(_log.lines);

        Touch.Pump();
        Assert.Equal(new[] { "down 0 7,8 Began n=1", "up 0 7,8 Ended n=0" }, _log.lines);
        Assert.Equal(0, Touch.ActiveFingerCount);
        // The ended touch stays readable after the pump that reported it, although no finger is
        // active; the next pump removes it.
        Assert.Equal(TouchPhase.Ended, Touch.ActiveTouches[0].Phase);

        Touch.Pump();
        Assert.True(Touch.ActiveTouches.IsEmpty);
        Assert.Equal(2, _log.lines.Count);
    }

    [Fact]
    public void A_second_pump_in_the_same_frame_reports_nothing_new()
    {
        _log.pumpEveryFrame = false;
        _source.PressAt(1, new Vector2(0, 0));
        _source.MoveAt(2, new Vector2(0, 9));
        Host.Step(1);
        Touch.Pump();
        Touch.Pump();
        Host.Step(1);
        Touch.Pump();
        Touch.Pump();

        Assert.Equal(new[] { "down 0 0,0 Began n=1", "move 0 0,9 Moved n=1" }, _log.lines);
        // The first pump of frame 2 reported the touch as Moved. The second found nothing new and
        // so left it Stationary.
        Assert.Equal(TouchPhase.Stationary, Touch.ActiveTouches[0].Phase);
    }

    [Fact]
    public void A_press_in_progress_when_support_is_enabled_is_not_reported()
    {
        // The handlers from the constructor stay subscribed while support is off; they receive the
        // later tap without subscribing again.
        Touch.DisableSupport();
        _source.PressAt(1, new Vector2(1, 1));
        _source.MoveAt(3, new Vector2(2, 2));
        _source.ReleaseAt(4);
        _source.TapAt(6, new Vector2(3, 3));
        Host.Step(2);
        Assert.False(Touch.IsSupportEnabled);
        // The pointer is held from frame 1 at this point. Its move in frame 3 and release in frame
        // 4 are ignored, and reporting begins with the new press in frame 6.
        Touch.EnableSupport();
        Host.Step(6);

        Assert.Equal(new[] { "down 0 3,3 Began n=1", "up 0 3,3 Ended n=0" }, _log.lines);
    }

    [Fact]
    public void Disabling_forgets_the_finger_without_events()
    {
        _source.Press(new Vector2(4, 4));
        Host.Step(2);
        Touch.DisableSupport();
        _source.Release();
        Host.Step(2);
        // Pumping with support off is allowed and does nothing, so the release gets no up event to
        // match the earlier down.
        Touch.Pump();

        Assert.Equal(new[] { "down 0 4,4 Began n=1" }, _log.lines);
        Assert.Equal(0, Touch.ActiveFingerCount);
    }

    [Fact]
    public void Swapping_the_source_mid_touch_cancels_the_finger()
    {
        _source.Press(new Vector2(9, 9));
        Host.Step(2);
        // The new source has nothing pressed. The finger ends as Canceled rather than Ended, at
        // its last known position.
        Host.World.System<InputSystem>().Source = new SimulatedInputSource();
        Host.Step(1);

        Assert.Equal(new[] { "down 0 9,9 Began n=1", "up 0 9,9 Canceled n=0" }, _log.lines);
    }

    [Fact]
    public void Handlers_and_support_belong_to_the_world()
    {
        _source.Press(new Vector2(1, 1));
        Host.Step(1);
        Assert.Single(_log.lines);

        using var second = new HeadlessHost();
        Assert.False(Touch.IsSupportEnabled);
        // Without an argument the source goes into the current world, which is now the second
        // host's.
        var source = SimulatedInputSource.Install();
        Touch.EnableSupport();
        source.Tap(new Vector2(2, 2));
        second.Step(3);
        // The log object lives in the first world and does not update here, so the pump is called
        // by hand.
        Touch.Pump();
        Assert.Single(_log.lines); // the old world's handlers are not called
    }
}
