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

    // Objects of a level come and go during play: unsubscribing from a multicast delegate would allocate.
    private ListenerList<Action<GameState>> _stateChanged;

    /// <summary>Gets the new state after every change, in subscription order.</summary>
    public event Action<GameState>? OnGameStateChanged
    {
        add { if (value is not null) _stateChanged.Add(value); }
        remove { if (value is not null) _stateChanged.RemoveLast(value); }
    }

    public GameState CurrentState { get; private set; } = GameState.GameStarted;

    public GameState PreviousState { get; private set; } = GameState.GameStarted;

    protected override void Awake() => _instance = this;

    // A scene left while paused must not leave the next one frozen.
    protected override void OnDestroy()
    {
        if (CurrentState == GameState.Paused && World.Current is { } world) world.Clock.Paused = false;
    }

    /// <summary>Records the state it leaves and notifies; changing to the current state does nothing.</summary>
    public void ChangeGameState(GameState toState)
    {
        if (toState == CurrentState) return;
        PreviousState = CurrentState;
        CurrentState = toState;
        // A pause holds the whole world still; only the menu over it takes input.
        var world = World.Current;
        if (world is not null) world.Clock.Paused = toState == GameState.Paused;
        int count = _stateChanged.BeginRaise(out long stamp);
        try
        {
            for (int i = 0; i < count; i++)
                if (_stateChanged.TryGet(i, stamp, out var listener)) listener(toState);
        }
        finally { _stateChanged.EndRaise(); }
    }
}
