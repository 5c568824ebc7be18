using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

/// <summary>The bonus run of a shipped level, played through the real game scene, the real player and its guns.</summary>
public sealed class BonusRunGameTests : ShippedSceneTest
{
    private static CoreSaveData Core => Singleton.Get<GameManager>()!.CoreSaveData!;
    private static GameState State => GameStateHandler.Instance!.CurrentState;

    [Fact]
    public void The_runner_reaches_the_bonus_shoots_its_columns_for_money_and_wins_the_level()
    {
        Boot();

        var events = new List<string>();
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => events.Add("started"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>().Subscribe(_ => events.Add("column hit"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => events.Add("end"));
        var sequence = EngineObject.FindFirstObjectByType<LevelEndTypeDefault>();
        Assert.NotNull(sequence);
        float score = Singleton.Get<ScoreManager>()!.GameScore!.Value;
        var columns = new List<LevelEndBreakableColumn>();
        EngineObject.FindObjectsByType(columns);
        Assert.NotEmpty(columns);
        bool finished = false;
        var finishes = new List<LevelEndFinish>();
        EngineObject.FindObjectsByType(finishes);
        foreach (var f in finishes) f.OnLevelEndFinishEnter += _ => finished = true;

        // The test plays the gun's shots itself, on a fixed cadence, so the outcome does not depend on its tuning.
        EngineObject.FindFirstObjectByType<TapeWeaponController>()!.Enabled = false;
        StartTheRun();
        // The tape gun's shoot cycle, until the run ends: a shot of level 3 every fifth of a second.
        for (int i = 0; i < 60 * 60 && !events.Contains("end"); i++)
        {
            if (i % 12 == 0 && !events.Contains("column hit")) ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, i / 12, 3));
            Host.Step();
        }

        Assert.Equal(new[] { "started", "column hit", "end" }, events);
        var player = PlayerManager.Instance!;
        Assert.False(player.IsFall);
        // Shots broke columns on the way; the run ended at a standing column or, when the doors on the way made
        // the gun strong enough, at the finish.
        var broken = columns.Where(c => !c.IsAlive()).ToList();
        Assert.NotEmpty(broken);
        Assert.True(finished || broken.Count < columns.Count, "every column broke but the finish was not reached");
        // Each broken column paid its wall's reward (no income upgrade bought yet); the finish pays on top.
        float gained = Singleton.Get<ScoreManager>()!.GameScore!.Value - score;
        float columnsPaid = broken.Sum(c => c.RewardAmount);
        if (finished) Assert.True(gained > columnsPaid, $"the finish paid nothing ({gained} for {columnsPaid} of columns)");
        else Assert.Equal(columnsPaid, gained, 2);
        // A stop inside the bonus is a new best distance; reaching the finish starts the sign over.
        if (finished) Assert.Equal(0f, Core.HighDistance);
        else Assert.InRange(Core.HighDistance, 1f, 200f);
        Assert.Equal(1, Core.LevelNumber);
        Assert.True(EngineObject.FindFirstObjectByType<UIManager>()!.winPanel!.ActiveSelf);
        Assert.Equal(GameState.Finished, State);
    }
}
