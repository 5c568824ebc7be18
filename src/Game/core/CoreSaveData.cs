namespace TapeRunner.Game;

/// <summary>The player's progress through the levels, money and bonus-run records.</summary>
[Serializable]
public sealed class CoreSaveData : BaseSaveData
{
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
}
