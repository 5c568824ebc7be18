using System.Numerics;
using TapeRunner.Engine;
using static TapeRunner.Game.Inputs.SwipeInputController;

namespace TapeRunner.Game.Tests.Inputs;

public sealed class SwipeInputControllerTests : InputTest
{
    private readonly SwipeInputController _swipe;

    public SwipeInputControllerTests()
    {
        MakeManager();
        _swipe = new GameObject("Swipe").AddComponent<SwipeInputController>();
        Host.Step(1);
    }

    // Pressed, moved over the given frames, released the frame after: at 60 frames a second, 4 frames
    // take 5/60 s from start to end and 8 frames take 9/60 s.
    private void Flick(Vector2 delta, int frames = 4)
    {
        Input.Drag(Centre, Centre + delta, frames);
        Host.Step(frames + 3);
    }

    [Theory]
    [InlineData(100f, 0f, SwipeType.Right, SwipeType.Left)]
    [InlineData(-100f, 0f, SwipeType.Left, SwipeType.Right)]
    // Screen positions grow upwards from the bottom-left, so up is towards the top of the screen.
    [InlineData(0f, 100f, SwipeType.Up, SwipeType.Down)]
    [InlineData(0f, -100f, SwipeType.Down, SwipeType.Up)]
    public void A_quick_flick_is_recognised_in_its_direction(float dx, float dy, SwipeType expected, SwipeType opposite)
    {
        Flick(new Vector2(-dx, -dy));
        Assert.Equal(opposite, _swipe.Swipe);

        Flick(new Vector2(dx, dy));
        Assert.Equal(expected, _swipe.Swipe);
        Assert.False(_swipe.TouchStarted);
    }

    [Fact]
    public void A_flick_that_takes_longer_than_a_tenth_of_a_second_is_not_a_swipe()
    {
        Flick(new Vector2(0f, 100f));
        Flick(new Vector2(100f, 0f), frames: 8);

        Assert.Equal(SwipeType.Up, _swipe.Swipe);
    }

    [Fact]
    public void A_diagonal_flick_keeps_the_previous_direction()
    {
        Flick(new Vector2(0f, -100f));
        Flick(new Vector2(70f, 70f));

        Assert.Equal(SwipeType.Down, _swipe.Swipe);
    }

    [Fact]
    public void A_touch_that_starts_while_disabled_is_measured_from_the_previous_start()
    {
        Flick(new Vector2(100f, 0f));
        Host.Step(30);

        _swipe.DisableInput = true;
        Input.Drag(Centre, Centre + new Vector2(0f, 100f), frames: 2);
        Host.Step(2);
        _swipe.DisableInput = false;
        Host.Step(3);

        // Measured from the first flick's start, half a second earlier: too slow to count.
        Assert.Equal(SwipeType.Right, _swipe.Swipe);
    }

    [Fact]
    public void While_disabled_nothing_is_recognised()
    {
        Flick(new Vector2(100f, 0f));
        _swipe.DisableInput = true;
        Flick(new Vector2(0f, 100f));

        Assert.Equal(SwipeType.Right, _swipe.Swipe);
    }

    [Fact]
    public void A_disabled_controller_stops_listening_and_listens_again_when_enabled()
    {
        Flick(new Vector2(100f, 0f));
        _swipe.Enabled = false;
        Flick(new Vector2(0f, 100f));
        Assert.Equal(SwipeType.Right, _swipe.Swipe);

        _swipe.Enabled = true;
        Flick(new Vector2(0f, 100f));
        Assert.Equal(SwipeType.Up, _swipe.Swipe);
    }
}
