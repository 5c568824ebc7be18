/*
 * Checks that keys scripted on the simulated source reach the game as a pointer. The constructor
 * wraps that source in a KeyboardSwerveDriver and makes the driver the input system's source, so
 * keys and real presses both pass through it. A test scripts its events by frame number, then Step
 * advances the host and stores the pointer of each frame. Index 0 of that record is frame 1, so an
 * event at frame n shows at index n - 1.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

public sealed class KeyboardSwerveDriverTests : SwerveTest
{
    private readonly KeyboardSwerveDriver _driver;
    private readonly List<(bool Down, Vector2 Position)> _pointer = new();

    public KeyboardSwerveDriverTests()
    {
        _driver = new KeyboardSwerveDriver(Input);
        Host.World.System<InputSystem>().Source = _driver;
    }

    // Steps frame by frame and records the pointer each frame as the game sees it.
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1);
            _pointer.Add((Engine.Input.GetMouseButton(0), Engine.Input.PointerPosition));
        }
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.RightArrow, 1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.LeftArrow, -1f)]
    public void Holding_a_steering_key_steers_the_body_like_a_drag(Key key, float side)
    {
        var manager = MakeManager();
        var c = MakeController();
        // Down for frames 1 to 11: pressed at frame 1, then ten moves of half a screen width per second.
        Input.TapKeyAt(1, key, holdFrames: 11);
        // Covers the 11 held frames, the lift in frame 12 and two idle ones, in which a stray new
        // touch would still be logged after the end line.
        Step(14);

        // 1080 / 2 / 60 = 9 px a frame, ten frames, 0.01 units a pixel.
        Assert.Equal(0.9f * side, c.LogicalX, 3);
        Assert.Equal(new Vector2(540f, 480f), _pointer[0].Position);
        Assert.True(_pointer[0].Down);
        // Index 10 is frame 11, the tenth move: 540 + 10 × 9 = 630 for the right keys and 450 for
        // the left. Each 9-pixel move clears the 5-pixel dead zone, so none is missing from the
        // 0.9 units above.
        Assert.Equal(540f + 90f * side, _pointer[10].Position.X, 3);
        Assert.False(_pointer[11].Down);
        // The input manager saw the same touch: first touch, start, ten moves, end.
        Assert.Equal("first", Touches.Lines[0]);
        Assert.Equal("start 540,480", Touches.Lines[1]);
        Assert.Equal(10, Touches.Lines.Count(l => l.StartsWith("perform")));
        Assert.StartsWith("end", Touches.Lines[^1]);
        Assert.Equal(UpdateType.Normal, manager.UpdateType);
    }

    [Fact]
    public void Opposite_keys_together_hold_the_pointer_still()
    {
        Input.KeyDown(1, Key.A);
        Input.KeyDown(1, Key.D);
        Step(10);

        // The two 9-pixel steps cancel out in each frame, yet the pointer still counts as down: a
        // hold, not a release.
        Assert.All(_pointer, p => Assert.Equal(new Vector2(540f, 480f), p.Position));
        Assert.All(_pointer, p => Assert.True(p.Down));
    }

    [Fact]
    public void Space_taps_at_the_press_point()
    {
        MakeManager();
        Input.TapKeyAt(1, Key.Space, holdFrames: 1);
        Step(4);

        // The pointer does not move between press and lift, so no perform line may appear.
        Assert.Equal(["first", "start 540,480", "end 540,480"], Touches.Lines);
    }

    [Fact]
    public void Keys_do_nothing_while_the_real_pointer_is_down()
    {
        Input.PressAt(1, new Vector2(100f, 100f));
        Input.KeyDown(2, Key.D);
        Step(5);

        // D goes down one frame after the press and must not be mixed in; a single step would
        // already move x to 109.
        Assert.All(_pointer, p => Assert.Equal(new Vector2(100f, 100f), p.Position));
        Assert.False(_driver.IsDriving);
    }

    [Fact]
    public void A_real_press_during_keyboard_steering_waits_for_a_lift_in_between()
    {
        Input.KeyDown(1, Key.D);
        Input.PressAt(3, new Vector2(100f, 100f));
        Input.KeyUp(5, Key.D);
        Step(7);

        // Frames 1-4 belong to the keys, frame 5 is the lift, then the real press starts afresh.
        Assert.All(_pointer.Take(4), p => Assert.True(p.Down));
        // Frame 4 follows three moves, 540 + 27 = 567, although the real press at 100,100 has been
        // held since frame 3.
        Assert.True(_pointer[3].Position.X > 540f);
        Assert.False(_pointer[4].Down);
        Assert.Equal((true, new Vector2(100f, 100f)), _pointer[5]);
    }

    [Fact]
    public void Keys_after_a_real_drag_start_only_once_the_pointer_was_released()
    {
        Input.PressAt(1, new Vector2(100f, 100f));
        Input.KeyDown(2, Key.D);
        Input.ReleaseAt(3);
        Step(5);

        Assert.False(_pointer[2].Down);
        // D has been held since frame 2 but takes over in frame 4, one frame after the release,
        // and starts at its own press point instead of 100,100.
        Assert.Equal((true, new Vector2(540f, 480f)), _pointer[3]);
        Assert.True(_driver.IsDriving);
    }
}
