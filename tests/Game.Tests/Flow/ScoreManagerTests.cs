/*
 * Checks how the score manager moves the two shared scores, the game total and the current
 * level's, and when it raises its events. Each test builds the manager over the same two
 * variables, calls it, and reads the variables rather than trusting the manager's own view. xUnit
 * makes a new instance of the class for each case, so no score carries over from one test to the
 * next.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class ScoreManagerTests : ShellTest
{
    private readonly FloatVariable _game = Variable();
    private readonly FloatVariable _level = Variable();

    /// <summary>An income upgrade worth <paramref name="income"/> in total once bought to level 1.</summary>
    private static UpgradeData IncomeAsset(float income)
    {
        var asset = new UpgradeData { UpgradeName = "Income", MaxLevel = 5, UpgradeLevel = 1 };
        // The table is keyed from 0, so entry 0 holds the value of level 1.
        asset.levelToRealValueDict.Add(0, income);
        return asset;
    }

    [Theory]
    [InlineData(true, 15f)]
    [InlineData(false, 10f)]
    public void A_gain_adds_the_income_upgrade_s_share_only_when_asked(bool withUpgrade, float expected)
    {
        var asset = IncomeAsset(0.5f);
        Manager<UpgradeManager>(m => m.upgradeList.Add(asset));
        var score = Score(_game, _level, asset);
        int increased = 0;
        score.OnScoreIncreased.AddListener(() => increased++);

        // With a share of 0.5 the gain is 10 + 10 * 0.5 = 15, and without it 10. Both scores take
        // the same amount, and the event is raised once.
        score.IncreaseScore(10f, withUpgrade);

        Assert.Equal(expected, _level.Value, 4);
        Assert.Equal(expected, _game.Value, 4);
        Assert.Equal(1, increased);
    }

    [Fact]
    public void Without_an_income_upgrade_in_the_shop_a_gain_is_added_as_it_is()
    {
        // The asset is given to the score manager but put in no shop list, so asking for the
        // upgrade's share adds nothing to the 10.
        var score = Score(_game, _level, IncomeAsset(0.5f));

        score.IncreaseScore(10f, true);

        Assert.Equal(10f, _game.Value);
    }

    [Fact]
    public void A_loss_holds_the_level_score_at_zero_but_not_the_game_score()
    {
        var score = Score(_game, _level);
        score.SetScore(100f);
        score.SetLevelScore(20f);
        int levelCallbacks = 0, decreased = 0;
        _level.OnValueChanged += () => levelCallbacks++;
        score.OnScoreDecreased.AddListener(() => decreased++);

        // The level score goes 20 - 30 = -10 and is then set to 0, while the game score goes 100 -
        // 30 = 70.
        score.DecreaseScore(30f);

        Assert.Equal(0f, _level.Value);
        Assert.Equal(70f, _game.Value);
        Assert.Equal(2, levelCallbacks); // the subtraction, then the clamp
        Assert.Equal(1, decreased);

        score.DecreaseScore(100f);
        Assert.Equal(0f, _level.Value);
        Assert.Equal(-30f, _game.Value);
    }

    [Fact]
    public void The_game_score_is_restored_from_the_core_record_and_the_level_score_resets_to_zero()
    {
        var records = Records();
        // Filled in before the score manager is made, because the value is expected right after
        // its creation.
        records.CoreSaveData!.Score = 321f;
        var score = Score(_game, _level);
        Assert.Equal(321f, _game.Value);
        Assert.Same(_game, score.GameScore);
        Assert.Same(_level, score.LevelScore);

        score.SetLevelScore(40f);
        score.ResetLevelScore();
        Assert.Equal(0f, _level.Value);
    }

    [Fact]
    public void Disabling_drops_the_code_added_listeners_of_both_events()
    {
        var score = Score(_game, _level);
        int calls = 0;
        score.OnScoreIncreased.AddListener(() => calls++);
        score.OnScoreDecreased.AddListener(() => calls++);

        score.GameObject.SetActive(false);
        score.IncreaseScore(1f, false);
        score.DecreaseScore(1f);

        Assert.Equal(0, calls);
    }
}
