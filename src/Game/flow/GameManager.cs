using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>
/// The game manager as far as the bootstrap needs it: it registers itself and owns the event that announces
/// the game's initialisation. Its progress, saving and level transitions come with its own work.
/// </summary>
public class GameManager : ManagerBase
{
    public DesignerEvent OnGameInitialized = new();

    public override void Construct() => MakeSingleton<GameManager>();

    public void FireInitializeGame() => OnGameInitialized?.Invoke();
}
