/*
 * Covers what surrounds the bonus walls: the finish with its podiums, the high-score sign, road
 * pieces and the second component that can start a run. Saved values such as `HighDistance` and
 * `LevelEndCompleteCount` are set on `Core` before `Build`, because the run reads them while it is
 * being built. Tests of moving parts then add a `Runner`, switch the game state and step frames
 * until the player has gone far enough.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class FinishAndHighScoreTests : LevelEndTest
{
    /// <summary>
    /// Despite its name this gives three walls, each of hardness 1 and reward 10.
    /// </summary>
    private static BonusWallValues OneWall(float spacing = 10f) => Set("s", spacing, 1000f, (1, 10), (1, 10), (1, 10));

    /// <summary>
    /// The count picks the podium and wraps round when it passes the last one: 0 and 2 select their
    /// own index, while 4 comes back to 1, as 4 mod 3 does.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    public void The_podium_of_the_completed_count_is_shown(int completed, int shown)
    {
        Core.LevelEndCompleteCount = completed;
        var seq = Build(0f, OneWall());
        var finish = seq.bonusEnd!;
        Assert.Equal(LevelEndBuilder.PodiumCount, finish.alternativeObjectList.Count);
        for (int i = 0; i < finish.alternativeObjectList.Count; i++)
            Assert.Equal(i == shown, finish.alternativeObjectList[i].GameObject.ActiveSelf);
        Assert.Same(finish.alternativeObjectList[shown], finish.ActivePodium);
        Assert.False(finish.defaultObject!.ActiveSelf);
    }

    [Fact]
    public void A_finish_in_default_mode_shows_its_default_object_and_without_podiums_is_refused_otherwise()
    {
        var seq = Build(0f, OneWall());
        var finish = seq.bonusEnd!;
        // Initialising again with default mode on must undo the podium choice that `Build` made.
        finish.Initialize(new Vector3(0f, 0f, 9f), true, Color.White);
        Assert.True(finish.defaultObject!.ActiveSelf);
        Assert.All(finish.alternativeObjectList, p => Assert.False(p.GameObject.ActiveSelf));
        // The podiums are cleared last, as the checks above need them. With none left, a finish
        // outside default mode has nothing to show and throws.
        finish.alternativeObjectList.Clear();
        Assert.Throws<InvalidOperationException>(() => finish.Initialize(Vector3.Zero, false, Color.White));
    }

    [Fact]
    public void Reaching_the_finish_puts_the_player_on_the_active_podium_and_starts_its_animation()
    {
        var seq = Build(0f, OneWall());
        var rig = Runner();
        States.ChangeGameState(GameState.Bonus);
        var podium = seq.bonusEnd!.ActivePodium!;
        // The trigger is invoked by hand, so the state must already be Bonus. The 1.5 seconds that
        // follow give the player time to be moved under the podium's transform.
        seq.bonusEnd.playerDetection!.TriggerEnter.Invoke(rig.Player);
        Host.RunFor(1.5f);
        Assert.Equal(1, podium.PodiumAnimationPlays);
        Assert.Same(podium.PodiumInteractionTransform, rig.Player.Transform.Parent);
    }

    /// <summary>
    /// With no saved record the sign still counts as set; it is only invisible. The level end is at
    /// 3, so the runner gets there well within the 120 frames allowed.
    /// </summary>
    [Fact]
    public void Without_a_record_the_sign_is_hidden_until_the_bonus_starts()
    {
        var seq = Build(3f, OneWall());
        var sign = seq.highScoreObject!;
        Assert.True(seq.IsHighScoreSet);
        Assert.False(sign.GameObject.ActiveSelf);

        Runner();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => States.CurrentState == GameState.Bonus, 120);
        Assert.True(sign.GameObject.ActiveSelf);
        Assert.True(sign.IsBonusStarted);
    }

    [Fact]
    public void The_sign_waits_at_the_record_until_the_player_passes_it_then_keeps_three_ahead()
    {
        Core.HighDistance = 20f;
        // A record is measured from the level end: start 3 plus record 20 puts the sign at 23.
        var seq = Build(3f, Set("s", 15f, 1000f, (0, 10), (0, 10), (0, 10)));
        var sign = seq.highScoreObject!;
        Assert.Equal(23f, sign.Transform.Position.Z, 4);

        // No columns in the way: the walls' columns go before the run starts.
        foreach (var wall in seq.BonusWalls)
            foreach (var c in wall.Columns.ToList()) ((LevelEndBreakableColumn)c).DestroyMe();
        var rig = Runner();
        States.ChangeGameState(GameState.InGame);
        // At 15 the player is still short of the sign at 23, so it must not have moved.
        StepUntil(() => rig.Player.CurrentDistance > 15f, 300);
        Assert.False(sign.IsFollowing);
        Assert.Equal(23f, sign.Transform.Position.Z, 4);

        StepUntil(() => rig.Player.CurrentDistance > 30f, 300);
        Assert.True(sign.IsFollowing);
        // The sign reads the distance of the frame before: at most one frame's run behind.
        Host.Step();
        Assert.InRange(sign.Transform.Position.Z - (rig.Player.CurrentDistance + sign.offset), -0.5f, 0f);
    }

    [Fact]
    public void The_sign_stops_where_the_run_ends()
    {
        Core.HighDistance = 5f;
        var seq = Build(0f, OneWall());
        var sign = seq.highScoreObject!;
        // The limit applies to the player's distance, not to the sign: it comes to rest at 12 plus
        // its offset, although the player runs on past 20.
        sign.MaxDistance = 12f;
        foreach (var wall in seq.BonusWalls)
            foreach (var c in wall.Columns.ToList()) ((LevelEndBreakableColumn)c).DestroyMe();
        var rig = Runner();
        States.ChangeGameState(GameState.InGame);
        StepUntil(() => rig.Player.CurrentDistance > 20f, 300);
        Assert.False(sign.IsFollowing);
        Assert.InRange(sign.Transform.Position.Z, 12f + sign.offset - 0.5f, 12f + sign.offset + 0.01f);
    }

    /// <summary>
    /// Three walls at a spacing of 10 end far before 500. No place fits the record, so the call
    /// returns 0 and the set flag stays false.
    /// </summary>
    [Fact]
    public void A_record_past_the_bonus_leaves_the_sign_alone()
    {
        Core.HighDistance = 500f;
        var seq = Build(0f, OneWall());
        Assert.Equal(0, seq.SetHighScoreObject(Core));
        Assert.True(seq.highScoreObject!.GameObject.ActiveSelf);
        Assert.False(seq.IsHighScoreSet);
    }

    [Fact]
    public void A_placed_sign_is_reported_and_placed_once()
    {
        Core.HighDistance = 7f;
        var seq = Build(0f, OneWall());
        Assert.True(seq.IsHighScoreSet);
        // `Build` has already placed the sign at 7. Raising the record to 9 and calling again must
        // return 0 and leave it there.
        Core.HighDistance = 9f;
        Assert.Equal(0, seq.SetHighScoreObject(Core));
        Assert.Equal(7f, seq.highScoreObject!.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_road_piece_stands_at_its_place_stretched_to_its_scale()
    {
        var road = EngineObject.Instantiate(LevelEndBuilder.BuildRoad());
        road.Initialize(new Vector3(1f, 0f, 30f), Color.White, 7.5f);
        Assert.Equal(new Vector3(1f, 0f, 30f), road.Transform.Position);
        // Only z takes the scale value; width and height keep 1.
        Assert.Equal(new Vector3(1f, 1f, 7.5f), road.Transform.LocalScale);
        Assert.Equal("Road", LayerMask.LayerToName(road.GetComponentInChildren<BoxCollider>(true)!.GameObject.Layer));
    }

    [Fact]
    public void The_editing_only_road_components_remove_themselves()
    {
        var go = new GameObject("road tools");
        var creator = go.AddComponent<LevelRoadCreator>();
        var design = go.AddComponent<RoadDesign>();
        // The components go within one frame, but the object that holds them must survive.
        Host.Step();
        Assert.True(creator.IsDestroyed);
        Assert.True(design.IsDestroyed);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void The_twin_starter_builds_the_same_run()
    {
        var end = new GameObject("LevelEnd");
        end.Transform.Position = new Vector3(0f, 0f, 40f);
        var controller = end.AddComponent<LevelEndController>();
        // The template has to be assigned before the step, since the controller builds its run in
        // that frame. The result hangs under the level end and takes its start distance, 40, from
        // the object's z.
        controller.levelEndTypeDefault = LevelEndBuilder.BuildSequence([OneWall()]);
        Host.Step();
        var seq = Assert.IsType<LevelEndTypeDefault>(controller.Sequence);
        Assert.Same(end.Transform, seq.Transform.Parent);
        Assert.Equal(40f, seq.StartDistance);
        Assert.Equal(3, seq.BonusWalls.Count);
    }
}
