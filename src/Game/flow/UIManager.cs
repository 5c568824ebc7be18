/*
 * Hides the upgrade buttons when the state turns to InGame and shows them again at Init, through a
 * subscription made in Start and dropped in OnDestroy.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>The game's UI manager: the shell plus the shop buttons, which are offered only before the run starts.</summary>
public sealed class UIManager : BaseUIManager
{
    public GameObject? upgradeButtonParent;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very handler Start used, whatever Instance
    /// returns by then.
    /// </summary>
    private GameStateHandler? _stateHandler;
    private Action<GameState>? _stateChanged;

    public override void Construct()
    {
        base.Construct();
        MakeSingleton<UIManager>();
        // Hands over the method, not its result, so the fader is looked up at each call.
        FlowLinks.Fader = ShellLinks.LiveFader;
    }

    protected override void Start()
    {
        _stateHandler = GameStateHandler.Instance;
        if (_stateHandler is null) return;
        _stateChanged ??= OnGameStateChanged;
        _stateHandler.OnGameStateChanged += _stateChanged;
    }

    protected override void OnDestroy()
    {
        if (_stateHandler is not null && _stateChanged is not null) _stateHandler.OnGameStateChanged -= _stateChanged;
    }

    private void OnGameStateChanged(GameState state)
    {
        if (!upgradeButtonParent.IsAlive()) return;
        // Other states leave the buttons as they were.
        if (state == GameState.InGame) upgradeButtonParent.SetActive(false);
        else if (state == GameState.Init) upgradeButtonParent.SetActive(true);
    }
}
