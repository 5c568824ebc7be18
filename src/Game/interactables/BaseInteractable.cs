using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>How a shootable interactable counts a bullet hit.</summary>
public enum BulletHitType
{
    /// <summary>Each hit counts once.</summary>
    HitCount = 0,
    /// <summary>Each hit counts the bullet's damage.</summary>
    BulletDamage = 1,
}

/// <summary>
/// Base of every road interactable: turns its player and bullet detectors' notifications into virtual calls,
/// and goes inert when the run finishes.
/// </summary>
public abstract class BaseInteractable : Behaviour
{
    public PlayerDetector? playerDetector;
    public BulletDetector? bulletDetector;

    private Action<PlayerManager>? _playerEnter;
    private Action<PlayerManager>? _playerExit;
    private Action<Bullet>? _bulletEnter;
    private Action<Bullet>? _bulletExit;
    private Action<GameState>? _stateChanged;
    private GameStateHandler? _stateHandler;
    private bool _inert;

    /// <summary>Set by <see cref="RemoveAllListener"/>: calls made straight to the interactable are ignored too.</summary>
    public bool IsInert => _inert;

    protected override void Awake()
    {
        if (playerDetector is not null)
        {
            _playerEnter ??= PlayerTriggerEnter;
            _playerExit ??= PlayerTriggerExit;
            playerDetector.TriggerEnter.AddListener(_playerEnter);
            playerDetector.TriggerExit.AddListener(_playerExit);
        }
        if (bulletDetector is not null)
        {
            _bulletEnter ??= BulletTriggerEnter;
            _bulletExit ??= BulletTriggerExit;
            bulletDetector.TriggerEnter.AddListener(_bulletEnter);
            bulletDetector.TriggerExit.AddListener(_bulletExit);
        }
        var handler = GameStateHandler.Instance;
        if (handler is not null)
        {
            _stateChanged ??= OnGameStateChanged;
            handler.OnGameStateChanged += _stateChanged;
            _stateHandler = handler;
        }
    }

    protected override void OnDestroy() => RemoveAllListener();

    /// <summary>After this the interactable reacts to nothing: no game state, no player, no bullet.</summary>
    public virtual void RemoveAllListener()
    {
        _inert = true;
        if (_stateHandler is not null && _stateChanged is not null && _stateHandler.IsAlive())
            _stateHandler.OnGameStateChanged -= _stateChanged;
        _stateHandler = null;
        if (playerDetector.IsAlive())
        {
            if (_playerEnter is not null) playerDetector!.TriggerEnter.RemoveListener(_playerEnter);
            if (_playerExit is not null) playerDetector!.TriggerExit.RemoveListener(_playerExit);
        }
        if (bulletDetector.IsAlive())
        {
            if (_bulletEnter is not null) bulletDetector!.TriggerEnter.RemoveListener(_bulletEnter);
            if (_bulletExit is not null) bulletDetector!.TriggerExit.RemoveListener(_bulletExit);
        }
    }

    public virtual void PlayerTriggerEnter(PlayerManager player) { }

    public virtual void PlayerTriggerExit(PlayerManager player) { }

    public virtual void BulletTriggerEnter(Bullet bullet) { }

    public virtual void BulletTriggerExit(Bullet bullet) { }

    protected virtual void GameStateFinished() { }

    private void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Finished) return;
        RemoveAllListener();
        GameStateFinished();
    }
}
