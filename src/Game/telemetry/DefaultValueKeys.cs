namespace TapeRunner.Game.Telemetry;

/// <summary>Defaults shared by several readers of remote values, and a few bonus-run values used as they are.</summary>
public static class DefaultValueKeys
{
    public const int StoreReviewShowLevelNumber = 2;
    public const bool EnableInterAdOnNextLevelButtonClicked = false;
    public const bool EnableInterAdOnLevelCompleted = false;
    public const int InterAdStartLevelNumber = 3;
    public const bool EnableComManager = true;
    public const bool EnableAnalytics = true;
    public const bool EnableLevelEndWeakColumn = true;

    public static readonly bool BonusTypeSwitch = true;
    public static readonly float AlternativeBonusPlayerAdditionalSpeedPerWall = 5f;
    public static readonly float AlternativeBonusMaxPlayerAdditionalSpeed = 60f;
    public static readonly int AlternativeBonusPodiumReward = 1000;
}
