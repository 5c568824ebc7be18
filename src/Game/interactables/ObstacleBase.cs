using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// An obstacle built from parts: its detectors report bullets and the runner, the hit counters close it for good,
/// and the <see cref="ObstacleComponent"/>s on it decide what a hit, a runner and the close do.
/// </summary>
public abstract class ObstacleBase : Behaviour
{
    public bool canBulletHitToClose;
    public int bulletHitCount;
    public bool canPlayerHitToClose;
    public int playerHitCount;
    public List<HitEffector> hitEffectorList = new();
    public BulletDetector? bulletDetector;
    public PlayerDetector? playerDetector;

    // Events, not fields: a copy of a live obstacle must not call the original's components.
    public event Action<Bullet>? OnBulletHit;
    public event Action<PlayerManager>? OnPlayerHit;
    public event Action? OnKill;

    private Action<Bullet>? _bulletEnter;
    private Action<PlayerManager>? _playerEnter;
    private bool _closed;

    /// <summary>Closed for good: its detectors are off.</summary>
    public bool IsClosed => _closed;

    protected override void Awake()
    {
        if (bulletDetector is not null) bulletDetector.TriggerEnter.AddListener(_bulletEnter ??= BulletEnter);
        if (playerDetector is not null) playerDetector.TriggerEnter.AddListener(_playerEnter ??= PlayerEnter);
    }

    public virtual void BulletEnter(Bullet bullet)
    {
        if (_closed) return;
        for (int i = 0; i < hitEffectorList.Count; i++)
            if (hitEffectorList[i].IsAlive()) hitEffectorList[i].Play();
        if (canBulletHitToClose)
        {
            bulletHitCount--;
            if (bulletHitCount <= 0) Close();
        }
        OnBulletHit?.Invoke(bullet);
    }

    public virtual void PlayerEnter(PlayerManager player)
    {
        if (_closed) return;
        if (canPlayerHitToClose)
        {
            playerHitCount--;
            if (playerHitCount <= 0) Close();
        }
        OnPlayerHit?.Invoke(player);
    }

    // The components hear of the close before the hit that caused it.
    private void Close()
    {
        _closed = true;
        OnKill?.Invoke();
        if (bulletDetector.IsAlive())
        {
            if (_bulletEnter is not null) bulletDetector!.TriggerEnter.RemoveListener(_bulletEnter);
            bulletDetector!.GameObject.SetActive(false);
        }
        if (playerDetector.IsAlive())
        {
            if (_playerEnter is not null) playerDetector!.TriggerEnter.RemoveListener(_playerEnter);
            playerDetector!.GameObject.SetActive(false);
        }
    }
}

/// <summary>The component obstacle as placed on the road; all it does comes from its components.</summary>
public class ObstacleDefault : ObstacleBase { }

/// <summary>One reaction of a component obstacle; it listens to its obstacle while enabled.</summary>
public abstract class ObstacleComponent : Behaviour
{
    public ObstacleBase? obstacleBase;

    private Action<Bullet>? _bulletHit;
    private Action? _kill;
    private Action<PlayerManager>? _playerHit;

    protected override void OnEnable()
    {
        var owner = obstacleBase;
        if (owner is null) return;
        owner.OnBulletHit += _bulletHit ??= BulletHit;
        owner.OnKill += _kill ??= Kill;
        owner.OnPlayerHit += _playerHit ??= PlayerHit;
    }

    protected override void OnDisable()
    {
        var owner = obstacleBase;
        if (owner is null) return;
        if (_bulletHit is not null) owner.OnBulletHit -= _bulletHit;
        if (_kill is not null) owner.OnKill -= _kill;
        if (_playerHit is not null) owner.OnPlayerHit -= _playerHit;
    }

    public virtual void BulletHit(Bullet bullet) { }

    public virtual void Kill() { }

    public virtual void PlayerHit(PlayerManager player) { }
}
