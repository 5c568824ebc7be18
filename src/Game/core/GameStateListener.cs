namespace TapeRunner.Game.Core;

/// <summary>
/// An owner's hold on the game state's change notification: attached when it is enabled, detached from the same
/// handler when it is disabled, even if another state handler became current in between.
/// </summary>
public struct GameStateListener
{
    private GameStateHandler? _source;
    private Action<GameState>? _handler;

    /// <summary>Listens with <paramref name="handler"/> (keep it in a field: no new delegate per enable).</summary>
    public void Attach(Action<GameState> handler)
    {
        var states = GameStateHandler.Instance;
        if (states is null) return;
        _handler = handler;
        states.OnGameStateChanged += handler;
        _source = states;
    }

    public void Detach()
    {
        if (_source is not null && _handler is not null) _source.OnGameStateChanged -= _handler;
        _source = null;
    }
}
