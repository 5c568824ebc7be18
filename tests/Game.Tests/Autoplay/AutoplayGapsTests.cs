using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>How the bot reads a gap: traps along its length, no crossing it while beside it, the reckless lane.</summary>
public sealed class AutoplayGapsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AutoplayGaps _gaps = new();

    public AutoplayGapsTests()
    {
        var level = new GameObject("level");
        EmptyRoadKind.BuildGap(level, new Vector3(-2f, 0f, 50f));
        EmptyRoadKind.BuildGap(level, new Vector3(2f, 0f, 90f), width: 2f, length: 6f);
        _gaps.Rescan(level);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_gap_ahead_is_a_row_of_traps_over_its_length_and_one_out_of_sight_is_none()
    {
        var doors = new List<AutoplayDoor>();
        _gaps.AddTraps(doors, runnerZ: 30f);
        Assert.Equal(13, doors.Count);
        Assert.All(doors, d => Assert.True(d.X == -2f && d.HalfWidth == 1.5f && d.Value < 0f && !d.Blocked));
        Assert.Equal(44f, doors.Min(d => d.Z));
        Assert.Equal(56f, doors.Max(d => d.Z));

        // Beside both: the first one's rest and all of the second.
        doors.Clear();
        _gaps.AddTraps(doors, runnerZ: 60f);
        Assert.Equal(7, doors.Count);
        Assert.All(doors, d => Assert.Equal(2f, d.X));
    }

    [Fact]
    public void The_steering_keeps_off_the_lane_of_a_gap_ahead()
    {
        var doors = new List<AutoplayDoor>();
        _gaps.AddTraps(doors, runnerZ: 42f);
        float x = AutoplaySteering.ChooseX(-2f, 42f, doors, new List<Vector2>());
        Assert.True(x > -0.5f + AutoplaySteering.RunnerHalfWidth, $"chose x = {x}");
    }

    [Theory]
    [InlineData(1f, 48f, -3f, -2f + 1.5f + AutoplaySteering.RunnerHalfWidth + 0.1f)] // beside the gap on its right: not across it
    [InlineData(-1f, 88f, 3f, 2f - 1f - AutoplaySteering.RunnerHalfWidth - 0.1f)]    // beside the next on its left: stays left
    [InlineData(1f, 20f, -3f, -3f)]      // the gap is still far: any lane
    [InlineData(1f, 60f, -3f, -3f)]      // past it
    [InlineData(-2f, 48f, 2f, 2f)]       // in its lane already: out of it any way
    public void Beside_a_gap_the_bot_does_not_cross_it(float runnerX, float runnerZ, float wanted, float expected)
    {
        Assert.Equal(expected, _gaps.KeepSide(runnerX, runnerZ, wanted, ahead: 6f), 3);
    }

    [Fact]
    public void Only_the_reckless_bot_heads_for_the_nearest_gap_it_has_not_passed()
    {
        Assert.False(_gaps.TryRecklessX(30f, out _));
        _gaps.Reckless = true;
        // No game here: the level number reads 0.
        _gaps.RecklessFromLevel = 0;
        Assert.True(_gaps.TryRecklessX(30f, out float x));
        Assert.Equal(-2f, x);
        Assert.True(_gaps.TryRecklessX(58f, out x));
        Assert.Equal(2f, x);
        Assert.False(_gaps.TryRecklessX(95f, out _));
    }
}
