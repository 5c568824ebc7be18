using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The score, the UI's fader and the shop as the game flow reaches them (each manager links itself when it is
/// constructed), and the flow's managers as the shell reaches them. A manager that is gone answers null.
/// </summary>
public static class ShellLinks
{
    /// <summary>The live game manager, which owns the save records.</summary>
    public static GameManager? Game
    {
        get
        {
            var gm = Singleton.Get<GameManager>();
            return gm.IsAlive() ? gm : null;
        }
    }

    public static LevelManager? Levels
    {
        get
        {
            var lm = Singleton.Get<LevelManager>();
            return lm.IsAlive() ? lm : null;
        }
    }

    /// <summary>True while a single level is played for testing: nothing it changes is saved.</summary>
    public static bool PlaysSpecificLevel => Levels?.PlaySpecificLevel ?? false;

    /// <summary>The live UI manager's fader.</summary>
    public static IScreenFader? LiveFader()
    {
        var ui = Singleton.Get<UIManager>();
        return ui.IsAlive() && ui.Fader.IsAlive() ? ui.Fader : null;
    }

    public static IScoreKeeper? LiveScore()
    {
        var score = Singleton.Get<ScoreManager>();
        return score.IsAlive() ? score : null;
    }
}
