/*
 * Checks the bonus run at the end of a level, from choosing its wall set to the saved record and
 * the win. The fixture in the base class supplies the world: tests set the `Core` values, call
 * `Build` with a start distance and wall sets, and usually add a runner and switch `States` to set
 * it moving. A run then ends at a standing column or at the finish, and the tests read the outcome
 * from `Events`, `Wins`, `Core` and the saved file. The order matters, because the completed count
 * has to be in place before `Build` chooses the set.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class LevelEndSequenceTests : LevelEndTest
{
    /// <summary>
    /// The sets differ in name, spacing and number of walls (2, 3 and 4), so picking the wrong one
    /// also shows up in the counts and positions, not just in the name.
    /// </summary>
    private static BonusWallValues[] ThreeSets() =>
    [
        Set("easy", 10f, 1000f, (2, 10), (3, 10)),
        Set("middle", 12f, 1200f, (4, 15), (5, 15), (6, 15)),
        Set("hard", 14f, 1500f, (8, 20), (9, 20), (10, 20), (11, 20)),
    ];

    /// <summary>
    /// The completed count acts as an index held to the last set: 0, 1 and 2 pick their own set,
    /// while 7 is past the end of three sets and falls back to the third.
    /// </summary>
    [Theory]
    [InlineData(0, "easy")]
    [InlineData(1, "middle")]
    [InlineData(2, "hard")]
    [InlineData(7, "hard")]
    public void The_wall_set_follows_the_completed_bonus_count_and_the_last_is_reused(int completed, string expected)
    {
        Core.LevelEndCompleteCount = completed;
        var seq = Build(50f, ThreeSets());

        var set = seq.WallSet!;
        Assert.Equal(expected, set.Name);
        Assert.Equal(set.DataList.Count, seq.MaxWallCountValue);
        Assert.Equal(set.DataList.Count, seq.BonusWalls.Count);
        // For "easy", built at 50 with a spacing of 10, the two walls must stand at 60 and 70.
        float d = set.DistanceBetweenObjects;
        for (int i = 0; i < seq.BonusWalls.Count; i++)
        {
            var wall = seq.BonusWalls[i];
            // Walls stand one spacing apart, the first one a spacing after the start.
            Assert.Equal(50f + d * i + d, wall.Transform.Position.Z, 4);
            Assert.Equal(set.DataList[i].hardness, wall.WallNumberVariable);
            Assert.Equal(i, wall.Order);
            Assert.False(wall.IsActive);
        }
        // The finish stands the podium distance past the last wall slot, on its own road piece.
        float zf = 4f + d + d * set.DataList.Count;
        // For "easy" the offset is 4 + 10 + 20 = 34, which puts the finish and its road at 84. The
        // record line's limit is one spacing less, 24, so it ends 4 past the last wall at offset
        // 20.
        Assert.Equal(50f + zf, seq.bonusEnd!.Transform.Position.Z, 4);
        Assert.Equal(50f + zf, seq.EndRoad!.Transform.Position.Z, 4);
        Assert.Equal(zf - d, seq.highScoreObject!.MaxDistance, 4);
    }

    [Fact]
    public void One_wall_set_serves_every_count()
    {
        // With a single set the only valid index is 0, so a count of 7 must fall back to it
        // instead of running out of range.
        Core.LevelEndCompleteCount = 7;
        var seq = Build(0f, Set("only", 15f, 1000f, (1, 10)));
        Assert.Equal("only", seq.WallSet!.Name);
    }

    [Fact]
    public void The_road_pieces_cover_the_bonus_from_its_start_to_the_podium_without_gaps()
    {
        var seq = Build(20f, Set("s", 10f, 1000f, (1, 10), (2, 10), (3, 10)));
        var roads = new List<LevelEndRoad>();
        seq.GetComponentsInChildren(roads, true);
        // Each piece runs back from its node over twice its scale.
        var spans = roads.Select(r => (From: r.Transform.Position.Z - 2f * r.Transform.LocalScale.Z, To: r.Transform.Position.Z))
            .OrderBy(s => s.From).ToList();
        // Three walls and the finish give four pieces, which have to reach from 20 to 20 + 4 + 10
        // + 30 = 64. The spans are sorted by their near edge first, so that each end can be
        // compared with the next start.
        Assert.Equal(4, spans.Count);
        Assert.Equal(20f, spans[0].From, 3);
        for (int i = 1; i < spans.Count; i++) Assert.Equal(spans[i - 1].To, spans[i].From, 3);
        Assert.Equal(seq.bonusEnd!.Transform.Position.Z, spans[^1].To, 3);
    }

    [Fact]
    public void Entering_the_bonus_switches_to_bonus_wakes_the_walls_and_announces_it_once()
    {
        var seq = Build(3f, Set("s", 10f, 1000f, (50, 10)));
        var rig = Runner();
        // The runner has to be in the game state first; the switch to `Bonus` must then come from
        // reaching the start at 3, within 120 steps, and not from the test.
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => States.CurrentState == GameState.Bonus, 120);

        Assert.Equal(new[] { "started" }, Events);
        Assert.True(seq.BonusWalls[0].IsActive);
        Assert.True(rig.Player.CurrentDistance > 2f);
        Assert.Equal(1, seq.DecreasePerWallAmountValue);

        // Back through the trigger: it has fired for good.
        rig.Player.Transform.Position = new Vector3(0f, 0f, 0f);
        Host.Step(30);
        Assert.Equal(new[] { "started" }, Events);
    }

    [Fact]
    public void A_standing_column_stops_the_run_and_the_level_is_won_a_second_later_with_the_records_saved()
    {
        // A hardness of 500 keeps the columns standing when the runner arrives, so the run ends by
        // collision at the first wall.
        var seq = Build(3f, Set("s", 10f, 1000f, (500, 10), (500, 10)));
        var rig = Runner();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => Events.Contains("column hit"), 300);

        Assert.Equal(new[] { "started", "column hit" }, Events);
        // The state is already `Finished` at the hit, although the win itself is still a second
        // away.
        Assert.Equal(GameState.Finished, States.CurrentState);
        // The runner in the middle of the road straddles two columns: both report, the run ends once.
        Assert.Equal(2, seq.PassedWalls);
        Assert.True(seq.IsRunEnded);
        // Stopped at the first wall (13): the record is the distance run into the bonus, already on disk.
        Assert.InRange(Core.HighDistance, 8f, 10.5f);
        Assert.Equal(Core.HighDistance, ReadCoreFile().HighDistance);

        // The waits of 0.9 and 0.15 seconds bracket the one-second delay: no win at 0.9, exactly
        // one at 1.05.
        Host.RunFor(0.9f);
        Assert.Equal(0, Wins);
        Assert.DoesNotContain("end", Events);

        // The score changes after the record was written at the hit. Finding 321 in the file
        // therefore proves that the core values are saved again when the run is won.
        Core.Score = 321f;
        Host.RunFor(0.15f);
        Assert.Equal(new[] { "started", "column hit", "end" }, Events);
        Assert.Equal(1, Wins);
        Assert.Equal(321f, ReadCoreFile().Score);

        // The bounce back touches no more ends; the level is won once.
        Host.RunFor(3f);
        Assert.Equal(1, Wins);
        // Being stopped by a wall wins the level but does not count as a completed bonus, so the
        // next run would use the same wall set.
        Assert.Equal(0, Core.LevelEndCompleteCount);
    }

    [Fact]
    public void The_run_waits_on_game_time()
    {
        var seq = Build(0f, Set("s", 10f, 1000f, (5, 10)));
        var rig = Runner();
        // Reporting an unbroken wall directly ends the run without any physics, leaving only the
        // delay to be measured.
        seq.FireOnWallInteraction(seq.BonusWalls[0], false);
        // At half speed one second of game time takes two seconds of host time: 1.5 gives 0.75 and
        // no win, 2.1 gives 1.05 and the win. The scale is static, so the `finally` block restores
        // it for later tests.
        Time.TimeScale = 0.5f;
        try
        {
            Host.RunFor(1.5f);
            Assert.Equal(0, Wins);
            Host.RunFor(0.6f);
            Assert.Equal(1, Wins);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_better_earlier_record_is_kept()
    {
        // Four walls put the finish 54 past the start, so 40 is a distance this bonus could reach.
        // The runner stops about 10 in, and the larger value has to survive.
        Core.HighDistance = 40f;
        var seq = Build(3f, Set("s", 10f, 1000f, (500, 10), (500, 10), (500, 10), (500, 10)));
        Runner();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => Events.Contains("column hit"), 300);
        Assert.Equal(40f, Core.HighDistance);
    }

    [Fact]
    public void A_wall_of_another_run_and_a_passed_wall_do_not_end_the_run()
    {
        var seq = Build(0f, Set("s", 10f, 1000f, (5, 10)));
        var other = Build(100f, Set("t", 10f, 1000f, (5, 10)));
        // The wall belongs to the other run, so `seq` must neither count it nor end. Its own wall
        // reported as passed raises the count only.
        seq.FireOnWallInteraction(other.BonusWalls[0], false);
        Assert.Equal(0, seq.PassedWalls);
        seq.FireOnWallInteraction(seq.BonusWalls[0], true);
        Assert.Equal(1, seq.PassedWalls);
        Assert.False(seq.IsRunEnded);
        // Two seconds is longer than the one-second delay after a stop, so a win scheduled by
        // mistake would have arrived by now.
        Host.RunFor(2f);
        Assert.Empty(Events);
        Assert.Equal(0, Wins);
    }

    [Theory]
    [InlineData(0, 1, 1000f)]   // first finished bonus: the count rises and pays once the reward
    [InlineData(1, 1, 1200f)]   // already at the last set: not raised, paid with the same count
    public void The_finish_pays_the_podium_clears_the_record_and_wins_two_and_a_half_seconds_later(int completed, int after, float paid)
    {
        // Two sets make 1 the highest count. Starting at 0 it rises to 1 and pays the 1000 of set
        // "a"; starting at 1 it stays there and pays the 1200 of set "b".
        Core.LevelEndCompleteCount = completed;
        Core.HighDistance = 12f;
        var seq = Build(0f, Set("a", 10f, 1000f, (1, 10)), Set("b", 10f, 1200f, (1, 10)));
        var rig = Runner();
        States.ChangeGameState(GameState.Bonus);
        float before = Score.GameScore!.Value;

        // Invoking the trigger by hand tests the finish alone, without running the player through
        // the wall.
        seq.bonusEnd!.playerDetection!.TriggerEnter.Invoke(rig.Player);

        Assert.Equal(after, Core.LevelEndCompleteCount);
        Assert.Equal(paid, Score.GameScore.Value - before, 3);
        Assert.Equal(0f, Core.HighDistance);
        Assert.False(seq.bonusEnd.ReachedEnd);
        Assert.Equal(GameState.Finished, States.CurrentState);
        // The finish raises "column hit" too, the same event as a standing wall. The filter drops
        // "started" so that only the ending is compared.
        Assert.Equal(new[] { "column hit" }, Events.Where(e => e != "started"));
        var saved = ReadCoreFile();
        Assert.Equal(after, saved.LevelEndCompleteCount);
        Assert.Equal(0f, saved.HighDistance);

        // 2.4 seconds and then 2.55 in total bracket the delay of two and a half seconds, which is
        // longer than the one after a wall stop.
        Host.RunFor(2.4f);
        Assert.Equal(0, Wins);
        Host.RunFor(0.15f);
        Assert.Equal(1, Wins);
        Assert.Equal(new[] { "column hit", "end" }, Events.Where(e => e != "started"));

        // Reaching the trigger again (the podium jump) changes nothing.
        seq.bonusEnd.playerDetection.TriggerEnter.Invoke(rig.Player);
        Host.RunFor(3f);
        Assert.Equal(1, Wins);
        Assert.Equal(after, Core.LevelEndCompleteCount);
    }

    [Fact]
    public void With_the_bonus_switched_off_no_run_is_built()
    {
        // The switch is set before the level end is created and stepped, so the manager finds the
        // bonus off when it would otherwise create the run.
        RemoteValues("""{ "v0_bonus_type_switch": false }""");
        var end = new GameObject("LevelEnd");
        var manager = LevelEndBuilder.AddTo(end, LevelEndBuilder.BuildSequence([Set("s", 10f, 1000f, (1, 10))]));
        Host.Step();
        Assert.Null(manager.Sequence);
        Assert.False(manager.isDefaultBonus);
        Assert.Null(EngineObject.FindFirstObjectByType<LevelEndTypeDefault>());
    }

    [Fact]
    public void A_run_without_wall_sets_is_refused()
    {
        // Two guards are covered. The builder rejects an empty list with `ArgumentException`; a
        // run assembled without the builder gets past that and is refused by `GenerateBonus` with
        // `InvalidOperationException`.
        Assert.Throws<ArgumentException>(() => LevelEndBuilder.BuildSequence([]));
        var seq = GameObject.CreateTemplate("empty").AddComponent<LevelEndTypeDefault>();
        var live = EngineObject.Instantiate(seq);
        Assert.Throws<InvalidOperationException>(() => live.GenerateBonus(Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(7f, 7f)]   // the capped value would lower a better record: it is kept
    public void A_record_run_stopped_beyond_the_last_wall_slot_stores_five_short_of_it(float before, float after)
    {
        Core.HighDistance = before;
        // One wall 5 apart: the bonus is 10 long; the finish trigger stands at 12.
        var seq = Build(0f, Set("s", 5f, 1000f, (1, 10)));
        // Destroying the columns clears the way, so the runner can pass the wall without ending
        // the run. `ToList` takes a copy, because destroying a column may change the collection
        // being walked.
        foreach (var c in seq.BonusWalls[0].Columns.ToList()) ((LevelEndBreakableColumn)c).DestroyMe();
        var rig = Runner();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => rig.Player.CurrentDistance > 10.5f, 300);
        Assert.False(seq.IsRunEnded);
        // The stop is reported by hand once the runner is past 10.5, beyond the bonus length of
        // 10. The stored record is then 10 - 5 = 5, unless the earlier one was already higher, as
        // with 7.
        seq.FireOnWallInteraction(seq.BonusWalls[0], false);
        Assert.Equal(after, Core.HighDistance);
    }
}
