using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The player's money: the game score (everything owned, saved with the core record) and the level score
/// (earned in the current level). Gains can be raised by the shop's income upgrade.
/// </summary>
public sealed class ScoreManager : ManagerBase, IScoreKeeper
{
    [SerializeField] private FloatVariable? gameScore;
    [SerializeField] private FloatVariable? levelScore;

    /// <summary>Names the income upgrade; the live copy comes from the upgrade manager.</summary>
    public UpgradeData? incomeUpgradeData;

    public DesignerEvent OnScoreIncreased = new();
    public DesignerEvent OnScoreDecreased = new();

    private CoreSaveData? _coreSaveData;
    private UpgradeData? _currentIncomeUpgrade;

    public FloatVariable? GameScore { get => gameScore; set => gameScore = value; }
    public FloatVariable? LevelScore { get => levelScore; set => levelScore = value; }

    public override void Construct()
    {
        MakeSingleton<ScoreManager>();
        FlowLinks.Score = ShellLinks.LiveScore;
    }

    public override void StartInitialization()
    {
        var core = ShellLinks.Game?.CoreSaveData;
        if (core is null) return;
        _coreSaveData = core;
        SetScore(_coreSaveData.Score);
    }

    public override void EndInitialization()
    {
        var upgrades = Singleton.Get<UpgradeManager>();
        if (!upgrades.IsAlive() || incomeUpgradeData is null) return;
        _currentIncomeUpgrade = upgrades.GetUpgradeData(incomeUpgradeData.UpgradeName);
    }

    protected override void OnDisable()
    {
        OnScoreIncreased.RemoveAllListeners();
        OnScoreDecreased.RemoveAllListeners();
    }

    public void SetScore(float valueToSet)
    {
        if (gameScore is not null) gameScore.Value = valueToSet;
    }

    public void SetLevelScore(float valueToSet)
    {
        if (levelScore is not null) levelScore.Value = valueToSet;
    }

    public void ResetLevelScore()
    {
        if (levelScore is not null) levelScore.Value = 0f;
    }

    /// <summary>Adds to both scores; with <paramref name="canAffectedUpgrade"/> the income upgrade's share comes on top (0.2 gives 1.2 ×).</summary>
    public void IncreaseScore(float valueToIncrease, bool canAffectedUpgrade)
    {
        float v = valueToIncrease;
        if (canAffectedUpgrade && _currentIncomeUpgrade is not null)
            v = _currentIncomeUpgrade.GetTotalRealValue() * v + v;
        if (levelScore is not null) levelScore.Value += v;
        if (gameScore is not null) gameScore.Value += v;
        OnScoreIncreased.Invoke();
    }

    /// <summary>Takes from both scores. The level score never goes below 0; the game score is not held.</summary>
    public void DecreaseScore(float valueToDecrease)
    {
        if (levelScore is not null) levelScore.Value -= valueToDecrease;
        if (gameScore is not null) gameScore.Value -= valueToDecrease;
        if (levelScore is not null && levelScore.Value < 0f) levelScore.Value = 0f;
        OnScoreDecreased.Invoke();
    }
}
