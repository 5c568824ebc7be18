using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>Lookups the binding assets share.</summary>
public static class BindingsHelper
{
    /// <summary>The core save record of the game manager.</summary>
    /// <exception cref="InvalidOperationException">There is no live game manager, or it holds no core record.</exception>
    public static CoreSaveData GetCoreSaveData()
    {
        var gameManager = Singleton.Get<GameManager>();
        if (!gameManager.IsAlive()) throw new InvalidOperationException("Game Manager is not found");
        return gameManager.CoreSaveData ?? throw new InvalidOperationException("Core save data is not found.");
    }
}
