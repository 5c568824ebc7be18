/*
 * Checks the lane the bot picks when obstacles are on the road, from numbers alone and without a
 * scene. Choose hands the hazards to AutoplayRoad.AddTo, which fills the lists of doors and aims,
 * and passes both to AutoplaySteering.ChooseX. The list of aimed ids is the one thing carried from
 * call to call, and it lets a test show that an aim is kept.
 */
using System.Numerics;

namespace TapeRunner.Game.Tests.Autoplay;

public sealed class AutoplayRoadTests
{
    private const float Commit = 3.5f;
    private const float Range = 30f;

    // The lane the bot picks from x at z 0 with only these obstacles on the road.
    private static float Choose(float runnerX, float shotsPerUnit, List<int>? aimed, params AutoplayHazard[] hazards)
    {
        var doors = new List<AutoplayDoor>();
        var aims = new List<AutoplayStack>();
        // Must run before ChooseX, which sees the hazards just through the two lists filled here.
        // With aimed null there is no memory of earlier aims.
        AutoplayRoad.AddTo(new List<AutoplayHazard>(hazards), 0f, Commit, shotsPerUnit, Range, doors, aims, aimed);
        return AutoplaySteering.ChooseX(runnerX, 0f, doors, new List<Vector2>(), Commit, aims);
    }

    /// <summary>
    /// Zero hits marks an obstacle that shots can't remove.
    /// </summary>
    private static AutoplayHazard Block(float x, float z) => new(x, z, 0.8f, 0, x, 0.8f);

    private static AutoplayHazard Breakable(float x, float z, int hits, int id = 7) => new(x, z, 1f, hits, x, 1f, id);

    /// <summary>
    /// Clear means that the runner's body fits beside the obstacle, not just its centre, so both
    /// half widths are added.
    /// </summary>
    private static bool Clear(float x, AutoplayHazard h) => MathF.Abs(x - h.X) >= h.HalfWidth + AutoplaySteering.RunnerHalfWidth;

    [Theory]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(20f)]
    public void A_block_ahead_is_run_round(float distance)
    {
        var block = Block(0f, distance);
        Assert.True(Clear(Choose(0f, 1f, null, block), block));
    }

    [Fact]
    public void A_breakable_the_approach_can_close_is_lined_up_with()
    {
        // At 0.5 shots per unit, 25 units give 12.5 shots at the very most, more than the 5
        // needed. The next test asks for 30, which is out of reach.
        var breakable = Breakable(0.5f, 25f, hits: 5);
        float x = Choose(2f, shotsPerUnit: 0.5f, null, breakable);
        Assert.InRange(x, 0f, 1f);
    }

    [Fact]
    public void A_breakable_too_strong_for_the_approach_is_run_round()
    {
        var breakable = Breakable(0.5f, 25f, hits: 30);
        Assert.True(Clear(Choose(0.5f, shotsPerUnit: 0.5f, null, breakable), breakable));
    }

    [Fact]
    public void A_breakable_still_standing_near_is_dodged_even_when_shots_are_on_their_way()
    {
        // Two units before the commit distance. The rate would easily give the one hit needed, so
        // it is nearness that decides here.
        var breakable = Breakable(0f, Commit + 2f, hits: 1);
        var aimed = new List<int> { 7 };
        Assert.True(Clear(Choose(0f, shotsPerUnit: 5f, aimed, breakable), breakable));
    }

    [Fact]
    public void An_aim_once_taken_is_kept_while_the_shots_on_their_way_can_still_close_it()
    {
        // 14 ahead: the shots still to come (about 3.3) are short of 5 hits, with those in flight they are not.
        var breakable = Breakable(0f, 14f, hits: 5);
        var aimed = new List<int>();
        Assert.True(Clear(Choose(0f, shotsPerUnit: 0.5f, aimed, breakable), breakable));
        // 7 is the id Breakable gives by default, so the second call takes the same obstacle for
        // one already aimed at.
        aimed.Add(7);
        Assert.InRange(Choose(0f, shotsPerUnit: 0.5f, aimed, breakable), -0.5f, 0.5f);
    }

    [Fact]
    public void A_new_aim_is_remembered()
    {
        var aimed = new List<int>();
        // Called for its effect on the list; the lane it returns doesn't matter here.
        Choose(0f, 1f, aimed, Breakable(0f, 25f, hits: 3, id: 42));
        Assert.Equal(new[] { 42 }, aimed);
    }
}
