using TapeRunner.Engine;
namespace TapeRunner.Game.Flow;

/// <summary>The full-screen cover the level transitions fade in before a load and out after it.</summary>
public interface IScreenFader
{
    /// <summary>Flips the cover: shows it when hidden, hides it when shown. Ignored while a fade runs.</summary>
    void Fade();

    /// <summary>The cover is shown or being shown.</summary>
    bool IsFadeIn { get; }

    /// <summary>A fade is running.</summary>
    bool IsFading { get; }

    float FadeInDuration { get; }

    /// <summary>How long the cover stays on after a level load before it fades out.</summary>
    float WaitDuration { get; }

    float FadeOutDuration { get; }
}

/// <summary>The player's money as the level needs it.</summary>
public interface IScoreKeeper
{
    /// <summary>The game score (the player's money); null when none is assigned.</summary>
    FloatVariable? GameScore { get; }

    void SetScore(float valueToSet);

    void SetLevelScore(float valueToSet);
}

/// <summary>The upgrade shop's per-level bookkeeping that the game flow drives.</summary>
public interface IUpgradeShopState
{
    /// <summary>Reads the shop's free upgrade levels from the upgrade record.</summary>
    void SetButtonUpgradeDict();

    /// <summary>Writes the shop's free upgrade levels back into the upgrade record.</summary>
    void SaveButtonUpgradeDict();

    /// <summary>Forgets what the shop granted during the previous level.</summary>
    void ClearOnLevelStart();
}

/// <summary>
/// Where the game flow reaches the UI's fader, the score manager, the upgrade shop and the bullet powers.
/// Each answer is asked at the moment it is needed; null (the default) means the part is not in the game,
/// and the flow then skips what it would have asked of it.
/// </summary>
public static class FlowLinks
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public Func<IScreenFader?> Fader = NoFader;
        public Func<IScoreKeeper?> Score = NoScore;
        public IUpgradeShopState? UpgradeShop;
        public Action? ResetPowerShoot;
    }

    /// <summary>The UI manager's fader while the UI manager is alive, else null.</summary>
    public static Func<IScreenFader?> Fader
    {
        get => S.Fader;
        set => S.Fader = value ?? NoFader;
    }

    /// <summary>The live score manager, else null.</summary>
    public static Func<IScoreKeeper?> Score
    {
        get => S.Score;
        set => S.Score = value ?? NoScore;
    }

    public static IUpgradeShopState? UpgradeShop { get => S.UpgradeShop; set => S.UpgradeShop = value; }

    /// <summary>Lets the bullet powers shoot again; run at every level's first frame.</summary>
    public static Action? ResetPowerShoot { get => S.ResetPowerShoot; set => S.ResetPowerShoot = value; }

    /// <summary>Back to "nothing linked" (tests).</summary>
    internal static void Reset()
    {
        S.Fader = NoFader;
        S.Score = NoScore;
        UpgradeShop = null;
        ResetPowerShoot = null;
    }

    private static IScreenFader? NoFader() => null;

    private static IScoreKeeper? NoScore() => null;
}
