/*
 * Checks the lane choice of AutoplaySteering on roads made of a few doors, tape pieces and bonus
 * columns. ChooseX is given the runner's x and z with what lies on the road, and ChooseBonusX does
 * the same job for the rows of columns. The tests don't demand an exact lane where several would
 * do: Inside and Clear tell whether the runner's whole width goes through a door or past it. Both
 * work on plain values, so no scene or order of tests matters.
 */
using System.Numerics;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The bot's lane choice on small hand-made roads.</summary>
public sealed class AutoplaySteeringTests
{
    private const float Half = DoorBuilder.DoorWidth / 2f;
    /// <summary>
    /// Shared and left empty: a test that needs tape makes its own list.
    /// </summary>
    private static readonly List<Vector2> NoPieces = new();

    /// <summary>
    /// The runner stands at z 0, so a door's z is also its distance. No commit distance is given,
    /// which leaves ChooseX to its default.
    /// </summary>
    private static float Choose(float runnerX, params AutoplayDoor[] doors) =>
        AutoplaySteering.ChooseX(runnerX, 0f, new List<AutoplayDoor>(doors), NoPieces);

    /// <summary>
    /// The runner's half width is taken off the door's, so its body fits in the opening. The 1e-4
    /// forgives rounding at the edge.
    /// </summary>
    private static bool Inside(float x, AutoplayDoor d) => MathF.Abs(x - d.X) < d.HalfWidth - AutoplaySteering.RunnerHalfWidth + 1e-4f;

    /// <summary>
    /// Not the opposite of Inside: between the two lies a strip where the runner would graze the
    /// door's edge, and there both are false.
    /// </summary>
    private static bool Clear(float x, AutoplayDoor d) => MathF.Abs(x - d.X) >= d.HalfWidth + AutoplaySteering.RunnerHalfWidth - 1e-4f;

    [Theory]
    [InlineData(2f, -3f, 2.5f)]   // the good side is left, the runner starts on the trap's side
    [InlineData(-3f, 2f, -2.5f)]  // mirrored
    [InlineData(1f, 4f, 0f)]      // both help: the larger one
    public void A_dual_door_is_taken_on_its_better_side(float leftValue, float rightValue, float runnerX)
    {
        var left = new AutoplayDoor(-DoorBuilder.PairOffset, 20f, Half, leftValue, false);
        var right = new AutoplayDoor(DoorBuilder.PairOffset, 20f, Half, rightValue, false);
        float x = Choose(runnerX, left, right);
        var better = leftValue > rightValue ? left : right;
        var worse = leftValue > rightValue ? right : left;
        Assert.True(Inside(x, better), $"x = {x} misses the better door at {better.X}");
        // The worse door has to be cleared just when it is a trap. With 1 and 4 both doors help,
        // so touching the smaller one is no fault.
        if (worse.Value < 0f) Assert.True(Clear(x, worse), $"x = {x} touches the trap at {worse.X}");
    }

    [Theory]
    [InlineData(5f, 0f, 2f)]    // what the frugal bot will not take: the good door, not the one that gives nothing
    [InlineData(0f, 5f, -2f)]
    [InlineData(-4f, 1f, 0f)]   // a trap costs as a gain does: the smaller change
    public void A_pair_of_avoided_doors_across_the_road_is_taken_where_it_gives_least(float leftGives, float rightGives, float runnerX)
    {
        var left = AutoplayDoor.Avoided(-DoorBuilder.PairOffset, 4f, Half, leftGives);
        var right = AutoplayDoor.Avoided(DoorBuilder.PairOffset, 4f, Half, rightGives);
        float x = Choose(runnerX, left, right);
        // Compared by size without the sign. With -4 and 1 the left door changes more, so the
        // runner must clear it and may take the gain of 1.
        var most = MathF.Abs(leftGives) > MathF.Abs(rightGives) ? left : right;
        Assert.True(Clear(x, most), $"x = {x} touches the door that gives most, at {most.X}");
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(2f, 3f)]
    [InlineData(-2f, 20f)]
    public void A_door_that_helps_is_run_round_once_it_is_avoided(float doorX, float gives)
    {
        var door = AutoplayDoor.Avoided(doorX, 15f, Half, gives);
        // Starts at the door's centre, so staying put would run through it and the bot has to
        // move.
        float x = Choose(doorX, door);
        Assert.True(Clear(x, door), $"x = {x} runs through the door at {doorX}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    public void A_trap_door_is_left_alone(float runnerX)
    {
        var trap = new AutoplayDoor(0f, 15f, Half, -5f, false);
        float x = Choose(runnerX, trap);
        Assert.True(Clear(x, trap), $"x = {x} runs into the trap");
        Assert.InRange(x, -AutoplaySteering.MaxX, AutoplaySteering.MaxX);
    }

    [Fact]
    public void A_trap_right_in_front_outweighs_a_good_door_behind_it_in_the_same_lane()
    {
        // Both doors share the lane at 1.5. The trap is 6 ahead and the good door 25, and the
        // larger gain must not lead through the trap.
        var trap = new AutoplayDoor(1.5f, 6f, Half, -2f, false);
        var good = new AutoplayDoor(1.5f, 25f, Half, 5f, false);
        float x = Choose(1.5f, trap, good);
        Assert.True(Clear(x, trap), $"x = {x} takes the trap to reach the good door");
    }

    [Fact]
    public void A_closed_door_worth_having_is_lined_up_to_be_shot_open_and_a_closed_trap_is_not()
    {
        // Blocked doors are judged by their value as open ones are: a gain is worth lining up
        // with, a loss is not.
        var worth = new AutoplayDoor(1.5f, 25f, Half, 1f, blocked: true);
        Assert.True(Inside(Choose(-2f, worth), worth));

        var closedTrap = new AutoplayDoor(0f, 25f, Half, -3f, blocked: true);
        Assert.True(Clear(Choose(0f, closedTrap), closedTrap));
    }

    [Theory]
    [InlineData(1f, true)]    // at 0 and rising with each hit: worth shooting and taking
    [InlineData(-1f, false)]  // at 0 and falling: nothing to win
    [InlineData(0f, false)]   // at 0 and at its limit
    public void A_door_at_zero_counts_by_where_the_shots_take_it(float trend, bool wanted)
    {
        // The door's value is 0, so the trend alone separates the cases. The runner starts on the
        // other side, at 2, and has to cross over to take it.
        var door = new AutoplayDoor(-2f, 20f, Half, 0f, false, trend);
        float x = Choose(2f, door);
        Assert.Equal(wanted, Inside(x, door));
    }

    [Fact]
    public void The_nearer_of_two_good_doors_decides_first()
    {
        var near = new AutoplayDoor(-2f, 8f, Half, 1f, false);
        var far = new AutoplayDoor(2f, 30f, Half, 3f, false);
        Assert.True(Inside(Choose(0f, near, far), near));
        // Once the near one is passed, the far one.
        Assert.True(Inside(AutoplaySteering.ChooseX(-2f, 10f, new List<AutoplayDoor> { near, far }, NoPieces), far));
    }

    [Fact]
    public void Without_doors_the_runner_lines_up_with_the_most_tape_ahead_and_ignores_tape_behind()
    {
        var pieces = new List<Vector2>();
        // Twenty pieces ahead in a band from x -2.5 to -2, against five at x 2. The sixty at x 3
        // outnumber both together but lie behind, so counting them would send the runner to the
        // wrong side.
        for (int i = 0; i < 20; i++) pieces.Add(new Vector2(-2.5f + (i % 3) * 0.25f, 10f + i * 0.5f));
        for (int i = 0; i < 5; i++) pieces.Add(new Vector2(2f, 12f + i));
        for (int i = 0; i < 60; i++) pieces.Add(new Vector2(3f, -5f - i * 0.1f)); // already passed
        float x = AutoplaySteering.ChooseX(1f, 0f, new List<AutoplayDoor>(), pieces);
        Assert.InRange(x, -2.75f, -1.75f);
    }

    [Fact]
    public void Tape_by_the_wall_is_aimed_at_from_inside_the_limit()
    {
        var pieces = new List<Vector2> { new(3.9f, 10f), new(3.9f, 11f) };
        float x = AutoplaySteering.ChooseX(0f, 0f, new List<AutoplayDoor>(), pieces);
        // The tape sits at 3.9, by the wall. The lane has to come near it, at 2.9 or more, without
        // going beyond MaxX.
        Assert.InRange(x, 2.9f, AutoplaySteering.MaxX);
    }

    [Fact]
    public void With_nothing_ahead_the_runner_stays_in_its_lane()
    {
        // A good door, but 3 units behind the runner, so nothing is left to steer for.
        var passed = new List<AutoplayDoor> { new(-2f, -3f, Half, 5f, false) };
        Assert.Equal(1.25f, AutoplaySteering.ChooseX(1.25f, 0f, passed, NoPieces), 3);
    }

    [Fact]
    public void The_bonus_aims_at_the_weakest_column_of_the_nearest_row_ahead()
    {
        var columns = new List<AutoplayColumn>
        {
            new(-1f, 4f, 1f),    // behind the runner
            new(-3f, 12f, 9f), new(-1f, 12f, 5f), new(1f, 12.2f, 3f), new(3f, 12f, 6f),
            new(-3f, 20f, 1f), new(-1f, 20f, 4f), new(1f, 20f, 4f), new(3f, 20f, 4f), // weaker, but a row further
        };
        // From z 6 the nearest row is the one at 12, with strengths 9, 5, 3 and 6, so the answer
        // is x 1. That column stands at 12.2 and still counts as part of the row. The weaker
        // columns at 4 and 20 don't matter.
        Assert.Equal(1f, AutoplaySteering.ChooseBonusX(-2f, 6f, columns));
        // From z 14 the row at 20 is next, and its weakest column, 1, is at x -3.
        Assert.Equal(-3f, AutoplaySteering.ChooseBonusX(1f, 14f, columns));
        // Past the last row there is no column to aim at, and the answer is the middle of the
        // road.
        Assert.Equal(0f, AutoplaySteering.ChooseBonusX(1f, 30f, columns));
    }

    [Theory]
    [InlineData(1f, 3f, 1f)]    // the broken column's place is the way through, not the next weakest column
    [InlineData(-3f, 1f, -3f)]  // by the wall too
    public void Once_a_column_of_the_row_is_broken_the_runner_stays_in_its_gap(float brokenX, float runnerX, float expected)
    {
        var columns = new List<AutoplayColumn>();
        // Builds a row at z 12 with one place left out. The outer columns have strength 2 and the
        // inner ones 7, so a search for the weakest column would give an outer one that still
        // stands instead of the gap.
        foreach (float x in new[] { -3f, -1f, 1f, 3f })
            if (x != brokenX) columns.Add(new AutoplayColumn(x, 12f, x == 3f || x == -3f ? 2f : 7f));
        Assert.Equal(expected, AutoplaySteering.ChooseBonusX(runnerX, 6f, columns));
    }

    [Fact]
    public void A_good_door_that_each_hit_lowers_is_kept_out_of_the_shots_until_the_last_stretch_then_taken()
    {
        // Both doors stand at z 0 and the runner comes from negative z. Hits lower the good door
        // and raise the trap, so shooting the trap's side is worth more until the commit distance.
        var falling = new AutoplayDoor(-DoorBuilder.PairOffset, 0f, Half, 4f, false, trend: -1f);
        var trap = new AutoplayDoor(DoorBuilder.PairOffset, 0f, Half, -3f, false, trend: 1f);
        var doors = new List<AutoplayDoor> { falling, trap };

        float far = AutoplaySteering.ChooseX(-2f, -20f, doors, NoPieces, commitDistance: 6f);
        // Just the runner's centre has to be outside the door here, since this is about where the
        // shots go. Its body may still overlap the edge.
        Assert.True(MathF.Abs(far - falling.X) >= falling.HalfWidth, $"x = {far} keeps shooting the falling door");

        // Starts from the lane chosen before, now 5 units away and within the commit distance of
        // 6, so there the bot has to cross over to the good door.
        float near = AutoplaySteering.ChooseX(far, -5f, doors, NoPieces, commitDistance: 6f);
        Assert.True(Inside(near, falling), $"x = {near} misses the door at the last stretch");
        Assert.True(Clear(near, trap));
    }

    [Fact]
    public void A_trap_still_far_off_only_has_to_be_cleared_once_the_runner_is_within_its_commit_distance()
    {
        var trap = new AutoplayDoor(0f, 0f, Half, -3f, false);
        var pieces = new List<Vector2>();
        // Ten pieces from z -10 to -1, in the trap's own lane. From z -5 some are still ahead, so
        // the tape goes on pulling towards the trap while the bot has to leave it.
        for (int i = 0; i < 10; i++) pieces.Add(new Vector2(0f, -10f + i));
        var doors = new List<AutoplayDoor> { trap };
        // Far off, a lane full of tape in front of the trap is still worth shooting.
        Assert.Equal(0f, AutoplaySteering.ChooseX(0f, -20f, doors, pieces, commitDistance: 6f));
        // Within the commit distance the trap decides.
        Assert.True(Clear(AutoplaySteering.ChooseX(0f, -5f, doors, pieces, commitDistance: 6f), trap));
        // A longer commit distance (a slow swerve) clears it earlier.
        Assert.True(Clear(AutoplaySteering.ChooseX(0f, -20f, doors, pieces, commitDistance: 25f), trap));
    }
}
