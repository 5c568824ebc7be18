using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>The global game state, one handler per scene: the current and previous state and a notification of every change.</summary>
public sealed class GameStateHandler : Behaviour
{
    private static GameStateHandler? _instance { get => WorldInstance<GameStateHandler>.Current; set => WorldInstance<GameStateHandler>.Current = value; }

    /// <summary>The registered handler, or the first active one of the loaded scenes; null when there is none.</summary>
    public static GameStateHandler? Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = FindFirstObjectByType<GameStateHandler>();
            return _instance;
        }
    }

    /// <summary>Gets the new state after every change, in subscription order.</summary>
    public event Action<GameState>? OnGameStateChanged;

    public GameState CurrentState { get; private set; } = GameState.GameStarted;

    public GameState PreviousState { get; private set; } = GameState.GameStarted;

    protected override void Awake() => _instance = this;

    /// <summary>Records the state it leaves and notifies; changing to the current state does nothing.</summary>
    public void ChangeGameState(GameState toState)
    {
        if (toState == CurrentState) return;
        PreviousState = CurrentState;
        CurrentState = toState;
        OnGameStateChanged?.Invoke(toState);
    }
}
