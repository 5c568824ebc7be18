using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>Base of a level's root component: raises the game manager's win and fail events.</summary>
public abstract class LevelMono : Behaviour
{
    /// <summary>The level has raised its win or its fail.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Raises the win start, the win end and the level completion, in this order, before returning.</summary>
    public void FireLevelWinStartedCase()
    {
        HasEnded = true;
        var gameManager = Singleton.Get<GameManager>();
        if (gameManager.IsAlive()) gameManager.OnLevelWinStarted?.Invoke();
        FireLevelWinEndedCase();
    }

    /// <summary>Raises the fail start, the fail end and the level completion, in this order, before returning.</summary>
    public void FireLevelFailStartedCase()
    {
        HasEnded = true;
        var gameManager = Singleton.Get<GameManager>();
        if (gameManager.IsAlive()) gameManager.OnLevelFailStarted?.Invoke();
        FireLevelFailEndedCase();
    }

    private void FireLevelWinEndedCase()
    {
        var gameManager = Singleton.Get<GameManager>();
        if (gameManager.IsAlive()) gameManager.OnLevelWinEnded?.Invoke();
        SetLastLevelCompleteValues();
    }

    private void FireLevelFailEndedCase()
    {
        var gameManager = Singleton.Get<GameManager>();
        if (gameManager.IsAlive()) gameManager.OnLevelFailEnded?.Invoke();
        SetLastLevelCompleteValues();
    }

    private void SetLastLevelCompleteValues()
    {
        var gameManager = Singleton.Get<GameManager>();
        if (gameManager.IsAlive()) gameManager.OnLevelComplete?.Invoke();
    }
}
