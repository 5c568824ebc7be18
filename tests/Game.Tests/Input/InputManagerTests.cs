/*
 * Tests how the input manager turns finger events into first-touch, start, performing and end
 * notifications, and when it drops them. Touches logs what listeners hear, as text lines in order
 * and as the samples passed along. Tests that use Input script the engine's touch and need
 * Host.Step to play it. Tests with a FakeFingerSource raise finger events directly, so the manager
 * reacts within the call, and they set the active finger count themselves.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

public sealed class InputManagerTests : InputTest
{
    [Fact]
    public void A_drag_gives_start_performing_and_end_with_the_screen_position_and_game_time()
    {
        MakeManager();
        // Pressed in frame 1, moved in frames 2..4, released in frame 5.
        Input.Drag(new Vector2(100, 300), new Vector2(400, 300), frames: 3);
        Host.Step(8);

        Assert.Equal(["first", "start 100,300", "perform 200,300", "perform 300,300", "perform 400,300", "end 400,300"], Touches.Lines);
        // The first-touch line carries no sample, so samples[0] belongs to the start in frame 1
        // and samples[1] to the first move in frame 2.
        var samples = Touches.Samples;
        Assert.Equal(1 / 60f, samples[0].Time, 5);
        Assert.Equal(2 / 60f, samples[1].Time, 5);
        Assert.Equal(5 / 60f, samples[^1].Time, 5);
        // Every sample is a new object.
        Assert.Equal(samples.Count, samples.Distinct().Count());
    }

    [Fact]
    public void The_sample_time_is_scaled_game_time()
    {
        var manager = MakeManager();
        Time.TimeScale = 0.5f;
        // Thirty frames at half speed are 0.25 seconds of game time against 0.5 unscaled, so the
        // two clocks are clearly apart when the press arrives.
        Input.PressAt(30, new Vector2(10, 10));
        Host.Step(30);

        Assert.Equal(Time.TimeSinceStart, manager.TouchEventArgs!.Time, 5);
        Assert.True(manager.TouchEventArgs.Time < Time.UnscaledTimeSinceStart - 0.1f);
    }

    [Fact]
    public void Construct_registers_the_manager_and_switches_finger_support_on()
    {
        var manager = MakeManager();

        Assert.Same(manager, Singleton.Get<InputManager>());
        Assert.True(Touch.IsSupportEnabled);
        // No sample exists until a touch has been accepted.
        Assert.Null(manager.TouchEventArgs);
        Assert.Equal(UpdateType.Normal, manager.UpdateType);
    }

    [Fact]
    public void A_touch_that_goes_down_on_a_ui_target_gives_nothing_while_it_stays_over_ui()
    {
        MakeButtonAtCentre();
        MakeManager();
        // The drag ends 50 pixels from the centre of a 200-pixel button, so the press, the moves
        // and the release all happen over it.
        Input.Drag(Centre, Centre + new Vector2(50, 0), frames: 2);
        Host.Step(6);

        Assert.Empty(Touches.Lines);
    }

    [Fact]
    public void A_text_label_is_not_a_target_and_does_not_swallow_touches()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = canvas.GameObject.CreateChild("Label");
        // The label covers the tapped point, so the touch gets through only because a text does
        // not count as a target.
        RectTransform.Of(label).sizeDelta = new Vector2(400, 400);
        label.AddComponent<Text>().Value = "Tap to play";
        MakeManager();
        Input.Tap(Centre);
        Host.Step(4);

        Assert.Equal(["first", "start 540,960", "end 540,960"], Touches.Lines);
    }

    [Fact]
    public void After_a_first_accepted_touch_a_touch_begun_on_ui_still_performs_and_ends_once_off_it()
    {
        MakeButtonAtCentre();
        MakeManager();
        // This accepted touch is what lets the later moves through: before any accepted down,
        // moves and lifts are ignored. The drag then moves 100 pixels a frame, and its first step,
        // at 640, still counts as over the button.
        Input.Tap(new Vector2(100, 100));
        Input.Drag(Centre, Centre + new Vector2(300, 0), frames: 3);
        Host.Step(10);

        // The drag leaves the 200-pixel button after its first step: no start, but moves and the end come through.
        Assert.Equal(["first", "start 100,100", "end 100,100", "perform 740,960", "perform 840,960", "end 840,960"], Touches.Lines);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(0, 2, false)]
    public void Only_finger_zero_alone_on_the_screen_starts_a_touch(int index, int activeFingers, bool starts)
    {
        var source = new FakeFingerSource { ActiveFingerCount = activeFingers };
        MakeManager(source);
        // Both conditions have to hold: finger zero fails with two fingers down, and finger one
        // fails even when alone.
        source.Down(index, new Vector2(10, 20));

        Assert.Equal(starts ? ["first", "start 10,20"] : Array.Empty<string>(), Touches.Lines);
    }

    [Fact]
    public void While_a_second_finger_is_down_the_first_fingers_moves_and_lift_are_dropped()
    {
        var source = new FakeFingerSource();
        MakeManager(source);

        source.ActiveFingerCount = 1;
        source.Down(0, new Vector2(10, 10));
        source.Move(0, new Vector2(20, 10));
        // The count is raised before the second finger's events because the manager goes by the
        // number of active fingers at the moment of each event. From here the first finger's move
        // and lift are both dropped, so listeners get no end for this touch.
        source.ActiveFingerCount = 2;
        source.Down(1, new Vector2(500, 500));
        source.Move(0, new Vector2(30, 10));
        source.Move(1, new Vector2(510, 500));
        source.Up(0, new Vector2(30, 10));
        source.ActiveFingerCount = 1;
        // The second finger is never followed, alone or not.
        source.Move(1, new Vector2(520, 500));
        source.Up(1, new Vector2(520, 500));

        Assert.Equal(["first", "start 10,10", "perform 20,10"], Touches.Lines);
    }

    [Fact]
    public void A_held_finger_that_reports_a_stationary_move_repeats_the_previous_sample()
    {
        var source = new FakeFingerSource { ActiveFingerCount = 1 };
        var manager = MakeManager(source);
        source.Down(0, new Vector2(10, 10));
        source.Move(0, new Vector2(40, 10));
        var moved = manager.TouchEventArgs;
        // The 99,99 must not appear anywhere: a stationary report sends the earlier sample object
        // again and makes no new one.
        source.Move(0, new Vector2(99, 99), TouchPhase.Stationary);

        Assert.Equal(["first", "start 10,10", "perform 40,10", "perform 40,10"], Touches.Lines);
        Assert.Same(moved, Touches.Samples[^1]);
        Assert.Same(moved, manager.TouchEventArgs);
    }

    [Fact]
    public void Moves_and_lifts_before_any_accepted_down_are_ignored()
    {
        var source = new FakeFingerSource { ActiveFingerCount = 1 };
        MakeManager(source);
        source.Move(0, new Vector2(10, 10));
        source.Up(0, new Vector2(10, 10));

        Assert.Empty(Touches.Lines);
    }

    [Fact]
    public void Muting_in_the_middle_of_a_touch_drops_the_rest_of_it_including_the_end()
    {
        var manager = MakeManager();
        Input.Drag(new Vector2(100, 100), new Vector2(100, 400), frames: 3);
        // Two frames cover the press and the first move, to 100,200, so the muting falls in the
        // middle of the drag.
        Host.Step(2);
        manager.DisableInput = true;
        Host.Step(6);

        Assert.Equal(["first", "start 100,100", "perform 100,200"], Touches.Lines);

        // Dropped, not queued: unmuting replays nothing, and the next touch is heard again.
        manager.DisableInput = false;
        Host.Step(2);
        Assert.Equal(3, Touches.Lines.Count);
        Input.Tap(new Vector2(7, 8));
        Host.Step(4);
        // The new touch has no "first" line, because the first touch was already used up before
        // the muting.
        Assert.Equal(["first", "start 100,100", "perform 100,200", "start 7,8", "end 7,8"], Touches.Lines);
    }

    [Fact]
    public void A_muted_manager_raises_nothing_not_even_the_first_touch()
    {
        var manager = MakeManager();
        manager.DisableInput = true;
        Input.Drag(new Vector2(100, 100), new Vector2(200, 100), frames: 2);
        Host.Step(6);

        Assert.Empty(Touches.Lines);
        // The flag stays clear, so a muted touch does not use up the first-touch notification.
        Assert.False(manager.FirstTouchEnabled);
    }

    [Theory]
    [InlineData(UpdateType.Normal, false)]
    [InlineData(UpdateType.Fixed, true)]
    public void The_touch_system_is_pumped_in_the_step_the_update_type_names(UpdateType updateType, bool inFixedStep)
    {
        var manager = MakeManager();
        manager.UpdateType = updateType;
        Input.Drag(new Vector2(10, 10), new Vector2(10, 100), frames: 6);
        Host.Step(14);

        Assert.Equal("start 10,10", Touches.Lines[1]);
        Assert.Equal("end 10,100", Touches.Lines[^1]);
        Assert.All(Touches.InFixedStep, fixedStep => Assert.Equal(inFixedStep, fixedStep));
    }

    [Theory]
    [InlineData(UpdateType.Late)]
    [InlineData(UpdateType.Empty)]
    public void Late_and_empty_never_pump(UpdateType updateType)
    {
        var source = new FakeFingerSource();
        var manager = MakeManager(source);
        manager.UpdateType = updateType;
        Host.Step(10);

        Assert.Equal(0, source.Pumps);
    }

    [Fact]
    public void Normal_pumps_once_a_frame_and_fixed_once_a_physics_step()
    {
        var source = new FakeFingerSource();
        var manager = MakeManager(source);
        Host.Step(30);
        Assert.Equal(30, source.Pumps);

        manager.UpdateType = UpdateType.Fixed;
        Host.Step(30);
        // Half a second of 0.02-second physics steps.
        Assert.InRange(source.Pumps - 30, 24, 26);
    }

    [Fact]
    public void The_first_touch_fires_once_before_other_start_listeners_and_again_after_the_flag_is_cleared()
    {
        var manager = MakeManager();
        Input.Tap(new Vector2(1, 1));
        Input.Tap(new Vector2(2, 2));
        Host.Step(6);

        Assert.Equal(["first", "start 1,1", "end 1,1", "start 2,2", "end 2,2"], Touches.Lines);
        Assert.True(manager.FirstTouchEnabled);

        // What the level binding does after every level load.
        manager.FirstTouchEnabled = false;
        Input.Tap(new Vector2(3, 3));
        Host.Step(3);
        // Skips the five lines already checked above.
        Assert.Equal(["first", "start 3,3", "end 3,3"], Touches.Lines.Skip(5));
    }

    [Fact]
    public void A_touch_on_ui_does_not_count_as_the_first_touch()
    {
        MakeButtonAtCentre();
        var manager = MakeManager();
        Input.Tap(Centre);
        Host.Step(3);

        Assert.False(manager.FirstTouchEnabled);
        Assert.Empty(Touches.Lines);
    }

    [Fact]
    public void Disabling_the_manager_unsubscribes_the_fingers_and_drops_run_time_listeners_but_keeps_first_touch_ones()
    {
        var source = new FakeFingerSource { ActiveFingerCount = 1 };
        var manager = MakeManager(source);
        Assert.True(source.SupportEnabled);
        // One subscription each for finger down, move and up.
        Assert.Equal(3, source.SubscriberCount);

        manager.Enabled = false;

        Assert.False(source.SupportEnabled);
        Assert.Equal(0, source.SubscriberCount);
        // The log was attached at run time, so its start, performing and end listeners go, while
        // its first-touch listener stays.
        Assert.Equal(0, manager.OnStartTouch.ListenerCount);
        Assert.Equal(0, manager.OnPerformingTouch.ListenerCount);
        Assert.Equal(0, manager.OnEndTouch.ListenerCount);
        Assert.Equal(1, manager.OnFirstTouch.ListenerCount);

        // Nothing subscribes again on a later enable.
        manager.Enabled = true;
        // Enabling the component is not enough to bring a disabled manager back: it stays
        // unsubscribed and does not pump.
        Assert.Equal(0, source.SubscriberCount);
        Host.Step(3);
        Assert.Equal(0, source.Pumps);
    }

    [Fact]
    public void Disabling_the_manager_switches_the_engine_touch_off()
    {
        var manager = MakeManager();
        // Deactivating the whole object has the same effect as disabling the component, and here
        // it reaches the engine's own touch switch.
        manager.GameObject.SetActive(false);

        Assert.False(Touch.IsSupportEnabled);
        Input.Tap(new Vector2(5, 5));
        Host.Step(3);
        Assert.Empty(Touches.Lines);
    }

    [Fact]
    public void Wired_listeners_hear_the_notifications_and_survive_the_manager_being_disabled()
    {
        var source = new FakeFingerSource { ActiveFingerCount = 1 };
        var manager = MakeManager(source, attachLog: false);
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        manager.OnStartTouch.AddWiredListener(receiver, (r, a) => r.Starts.Add(a.Position));

        source.Down(0, new Vector2(4, 5));
        manager.Enabled = false;
        // The event is raised by hand, since the disabled manager no longer hears the finger
        // source. The wired listener must still receive it, where a run-time one would have been
        // dropped.
        manager.OnStartTouch.Invoke(new TouchEventArgs(new Vector2(6, 7), 0f));

        Assert.Equal([new Vector2(4, 5), new Vector2(6, 7)], receiver.Starts);
    }

    [Fact]
    public void Touch_events_cost_one_sample_object_and_nothing_else()
    {
        var source = new FakeFingerSource { ActiveFingerCount = 1 };
        // With a button on screen, the check for touches over UI has a target to test, so its cost
        // is part of the measurement.
        MakeButtonAtCentre();
        var manager = MakeManager(source, attachLog: false);
        // The first touch counts as done, and no log is attached, so neither adds to the cost.
        manager.FirstTouchEnabled = true;
        source.Down(0, new Vector2(1, 1));
        // One move before measuring takes any one-time allocations.
        source.Move(0, new Vector2(2, 1));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) source.Move(0, new Vector2(3 + i, 1));
        long perMove = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;

        // A TouchEventArgs is an object header, a vector and a float: well under 64 bytes.
        Assert.InRange(perMove, 1, 64);
    }

    public sealed class Receiver : Behaviour
    {
        public readonly List<Vector2> Starts = new();
    }
}
