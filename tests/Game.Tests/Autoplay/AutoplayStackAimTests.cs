/*
 * Checks how ground stacks pull on the lane that AutoplaySteering.ChooseX picks, with no doors on
 * the road. Choose passes the runner's place, the loose tape and the stacks straight on, so each
 * test is a small road written as numbers. Far off, a stack is something to line up with and
 * shoot; close by, the same stack is an obstacle.
 */
using System.Numerics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The bot's lane choice with ground stacks ahead.</summary>
public sealed class AutoplayStackAimTests
{
    /// <summary>
    /// Shared by the tests, so nothing may be added to it.
    /// </summary>
    private static readonly List<AutoplayDoor> NoDoors = new();

    private static float Choose(float runnerX, float runnerZ, List<Vector2> pieces, params AutoplayStack[] stacks) =>
        AutoplaySteering.ChooseX(runnerX, runnerZ, NoDoors, pieces, stacks: new List<AutoplayStack>(stacks));

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(2.5f, 3f)]
    public void A_stack_ahead_draws_the_runner_into_its_line_even_past_thicker_tape(float stackX, float runnerX)
    {
        // A patch of tape on the other side of the road.
        var pieces = new List<Vector2>();
        // Twenty pieces from z 8 to 17.5 on the opposite side, nearer than the stack at 30. A
        // choice made by tape alone would go there.
        for (int i = 0; i < 20; i++) pieces.Add(new Vector2(-stackX, 8f + 0.5f * i));

        float x = Choose(runnerX, 0f, pieces, new AutoplayStack(stackX, 30f, 1f, false));

        Assert.InRange(x, stackX - 0.85f, stackX + 0.85f);
    }

    [Fact]
    public void Of_two_stacks_side_by_side_the_one_behind_a_live_gate_is_lined_up()
    {
        var plain = new AutoplayStack(-2f, 30f, 1f, false);
        var gated = new AutoplayStack(2f, 30f, 1f, true);

        // The range is the gated stack's centre, 2, give or take 0.85. The first call starts in
        // the plain stack's own line, so being nearer must not win.
        Assert.InRange(Choose(-2f, 0f, new List<Vector2>(), plain, gated), 1.15f, 2.85f);
        Assert.InRange(Choose(0f, 0f, new List<Vector2>(), plain, gated), 1.15f, 2.85f);
    }

    [Fact]
    public void A_stack_still_standing_at_the_last_stretch_is_dodged_rather_than_run_into()
    {
        var stack = new AutoplayStack(0f, 10f, 1f, true);
        Assert.InRange(Choose(0f, 0f, new List<Vector2>(), stack), -0.85f, 0.85f);

        // The same stack from z 8 is 2 units ahead instead of 10, and the answer turns from lining
        // up to going round.
        float x = Choose(0f, 8f, new List<Vector2>(), stack);

        // Half the stack, 1, plus half the runner: the whole body has to pass beside it.
        Assert.True(MathF.Abs(x) >= 1f + AutoplaySteering.RunnerHalfWidth, $"x = {x} runs into the stack");
    }

    [Fact]
    public void Stacks_out_of_sight_or_behind_change_nothing()
    {
        var pieces = new List<Vector2> { new(1.5f, 10f) };
        // The lane without stacks is the yardstick. The results must be exactly equal, so an
        // ignored stack may not shift it even slightly.
        float without = AutoplaySteering.ChooseX(0f, 0f, NoDoors, pieces);

        Assert.Equal(without, Choose(0f, 0f, pieces, new AutoplayStack(-2f, AutoplayStackAim.LookAhead + 1f, 1f, true)));
        Assert.Equal(without, Choose(0f, 0f, pieces, new AutoplayStack(-2f, -3f, 1f, true)));
    }
}
