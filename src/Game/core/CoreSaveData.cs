namespace TapeRunner.Game.Core;

/// <summary>The player's progress through the levels, money and bonus-run records.</summary>
[Serializable]
public sealed class CoreSaveData : BaseSaveData
{
    /// <summary>Highest level number (and bonus-run count) kept; a win there stays there instead of wrapping.</summary>
    public const int MaxLevelNumber = 999_999;

    /// <summary>Most money kept: far past what the shop can ever take, far below where a float stops adding.</summary>
    public const float MaxScore = 1e9f;

    /// <summary>Longest bonus-run distance kept.</summary>
    public const float MaxHighDistance = 1e6f;

    public int LevelNumber;
    public int LevelIndex;
    public bool IsRandom;
    public float HighDistance;
    public int LevelEndCompleteCount;
    public float Score;

    public void ResetValues()
    {
        Score = 0;
        HighDistance = 0;
        LevelEndCompleteCount = 0;
        LevelNumber = 0;
        LevelIndex = 0;
        IsRandom = false;
    }

    public void SetIsRandom(bool isRandom) => IsRandom = isRandom;

    // Nothing the game does makes these negative; past the highest ends a win or a gain would wrap or overflow.
    internal override void KeepInRange(SaveRange range)
    {
        LevelNumber = range.Int(nameof(LevelNumber), LevelNumber, 0, MaxLevelNumber);
        LevelIndex = range.Int(nameof(LevelIndex), LevelIndex, 0, int.MaxValue); // the level manager fits it to its list
        HighDistance = range.Float(nameof(HighDistance), HighDistance, 0f, MaxHighDistance);
        LevelEndCompleteCount = range.Int(nameof(LevelEndCompleteCount), LevelEndCompleteCount, 0, MaxLevelNumber);
        Score = range.Float(nameof(Score), Score, 0f, MaxScore);
    }
}
