/*
 * Checks what game code reads from the static Input and Screen after the host has stepped. Each
 * Step samples the world's input source once, and the statics then hold that sample until the next
 * Step. Most tests schedule changes on a simulated source by frame number, counted from 1, or
 * change it between steps, then step and compare. The pure coordinate and KeySet tests need no
 * frames at all.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.InputTests;

public sealed class PointerAndKeyTests : EngineTest
{
    private readonly SimulatedInputSource _source;

    /// <summary>
    /// The base constructor has already built Host, so its world is there to receive the source.
    /// </summary>
    public PointerAndKeyTests()
    {
        _source = SimulatedInputSource.Install(Host.World);
        _source.SetScreenSize(540, 960);
    }

    /// <summary>
    /// Pressed in frame 2 and released in frame 5, the button is held in frames 2 to 4. Down is
    /// true only in frame 2 and up only in frame 5, where held is already false.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, false, true, false)]
    [InlineData(4, false, true, false)]
    [InlineData(5, false, false, true)]
    [InlineData(6, false, false, false)]
    public void Button_edges_hold_for_exactly_their_frame(int frame, bool down, bool held, bool up)
    {
        _source.PressAt(2, new Vector2(100, 200));
        _source.ReleaseAt(5);
        var probe = new GameObject("probe").AddComponent<PointerProbe>();
        Host.Step(6);

        // Each case runs all six frames and picks its own from the probe's log, so the values are
        // those seen inside Update.
        var seen = probe.frames.Single(f => f.Frame == frame);
        Assert.Equal((down, held, up), (seen.Down, seen.Held, seen.Up));
        // The statics keep the last frame's values between frames too.
        Assert.Equal((false, false, false), (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
    }

    [Fact]
    public void Only_button_0_exists_and_negative_buttons_are_errors()
    {
        _source.PressAt(1, Vector2.Zero);
        Host.Step(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(-1));
    }

    /// <summary>
    /// The flip is height - y, for example 960 - 30 = 930. There is no minus one, so y 0 becomes
    /// 960, the full height. Applying the same flip again gives back the first value.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 960f, 960f)]
    [InlineData(100f, 960f, 960f, 0f)]
    [InlineData(10f, 30f, 960f, 930f)]
    [InlineData(0f, 540.5f, 1080f, 539.5f)]
    public void Window_positions_from_the_top_left_become_bottom_left(float x, float yTopLeft, float height, float expectedY)
    {
        var p = PointerCoordinates.FromTopLeft(new Vector2(x, yTopLeft), height);
        Assert.Equal(new Vector2(x, expectedY), p);
        Assert.Equal(new Vector2(x, yTopLeft), PointerCoordinates.ToTopLeft(p, height));
    }

    [Fact]
    public void Mouse_position_is_in_pixels_from_the_bottom_left_with_z_0()
    {
        // A window-style source: the mouse 50 px below the top edge of a 960 px high window.
        var window = new TopLeftWindowSource { mouse = new Vector2(30, 50), height = 960 };
        // Replaces the simulated source from the constructor. The expected y is 960 - 50 = 910.
        Host.World.System<InputSystem>().Source = window;
        Host.Step(1);
        Assert.Equal(new Vector3(30, 910, 0), Input.MousePosition);
        Assert.Equal(new Vector2(30, 910), Input.PointerPosition);
    }

    [Fact]
    public void Screen_size_follows_the_source_every_frame()
    {
        Host.Step(1);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        _source.SetScreenSize(960, 540);
        Assert.Equal(540, Screen.Width); // not before the next sample
        Host.Step(1);
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_new_world_starts_with_fresh_input()
    {
        _source.PressAt(1, new Vector2(5, 5));
        Host.Step(2);
        Assert.True(Input.GetMouseButton(0));

        // Building the second host switches the current world, so Input now reads one where
        // nothing was pressed. The button held in the old world must not turn into a release edge
        // here either.
        using var second = new HeadlessHost();
        Assert.False(Input.GetMouseButton(0));
        second.Step(1);
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonUp(0));
    }

    /// <summary>
    /// Delta is the movement since the previous frame: 20 - 10 = 10 in frame 3 and 25 - 20 = 5 in
    /// frame 5. The release frame still counts one touch, so its Ended phase can be read; in frame
    /// 6 the touch is gone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, TouchPhase.None, 0f, 0f)]
    [InlineData(2, 1, TouchPhase.Began, 10f, 0f)]
    [InlineData(3, 1, TouchPhase.Moved, 20f, 10f)]
    [InlineData(4, 1, TouchPhase.Stationary, 20f, 0f)]
    [InlineData(5, 1, TouchPhase.Ended, 25f, 5f)]
    [InlineData(6, 0, TouchPhase.None, 0f, 0f)]
    public void The_pointer_is_touch_0_while_held_and_in_its_release_frame(int frame, int count, TouchPhase phase, float x, float deltaX)
    {
        _source.PressAt(2, new Vector2(10, 40));
        _source.MoveAt(3, new Vector2(20, 40));
        _source.ReleaseAt(5, new Vector2(25, 40));
        // Stops at the frame under test, because the statics show only the last sampled frame.
        Host.Step(frame);

        Assert.Equal(count, Input.TouchCount);
        if (count == 0)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
            return;
        }
        var touch = Input.GetTouch(0);
        Assert.Equal(0, touch.Index);
        Assert.Equal(phase, touch.Phase);
        Assert.Equal(new Vector2(x, 40), touch.Position);
        Assert.Equal(deltaX, touch.Delta.X);
        // Stays at the press position through the moves and the release.
        Assert.Equal(new Vector2(10, 40), touch.StartPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, false, true, false)]
    [InlineData(4, false, false, true)]
    [InlineData(5, false, false, false)]
    public void Key_edges_follow_the_frames(int frame, bool down, bool held, bool up)
    {
        _source.KeyDown(2, Key.Space);
        _source.KeyUp(4, Key.Space);
        // F12 is held in frames 1 to 4, across both Space edges, so the keys must be tracked
        // apart. It is also scheduled last but starts first, so the order of the scheduling calls
        // does not matter.
        _source.TapKeyAt(1, Key.F12, holdFrames: 4);
        Host.Step(frame);

        Assert.Equal((down, held, up), (Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));
        Assert.Equal(frame is >= 1 and <= 4, Input.GetKey(Key.F12));
        Assert.False(Input.GetKey(Key.Enter));
    }

    [Fact]
    public void Keys_set_imperatively_show_from_the_next_frame()
    {
        Host.Step(1);
        // Changes only the source; Input goes on showing what the last Step sampled until the next
        // one.
        _source.SetKey(Key.Escape, true);
        Assert.False(Input.GetKey(Key.Escape));
        Assert.False(Input.AnyKey);
        Host.Step(1);
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.AnyKeyDown);
        Host.Step(1);
        Assert.True(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.AnyKeyDown);
        Assert.True(Input.AnyKey);
    }

    [Fact]
    public void Values_outside_the_key_range_are_errors()
    {
        // Capacity is the first value past the range. Key.None can be read, and is not held, but
        // it cannot be set.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey((Key)KeySet.Capacity));
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.SetKey(Key.None, true));
        Assert.False(Input.GetKey(Key.None));
    }

    [Fact]
    public void Every_key_has_its_own_bit()
    {
        var set = default(KeySet);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            // If two keys shared a bit, the later one would already be contained before it is set.
            // GetValues returns each enum name's value, so two names with the same value would
            // fail here as well.
            Assert.False(set.Contains(key));
            set.Set(key, true);
            Assert.True(set.Contains(key));
        }
        // Clearing one key must leave the bits of the others alone.
        set.Set(Key.KeypadEquals, false);
        Assert.False(set.Contains(Key.KeypadEquals));
        Assert.True(set.Contains(Key.A));
    }

    /// <summary>
    /// Converts inside Sample, because a source has to deliver its pointer position already
    /// measured from the bottom left.
    /// </summary>
    private sealed class TopLeftWindowSource : IInputSource
    {
        public Vector2 mouse;
        public int height;

        public void Sample(ref InputSample sample)
        {
            sample.ScreenWidth = 540;
            sample.ScreenHeight = height;
            sample.PointerPosition = PointerCoordinates.FromTopLeft(mouse, height);
        }
    }
}
