using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// A pooled projectile. It flies forward from its muzzle (drifting towards its lateral and height targets),
/// ricochets between the road's side walls while it has bounces left and is consumed by what it hits. Its
/// damage is a budget: <see cref="Damage"/> minus what the pieces it broke have spent (<see cref="DecreasedDamage"/>).
/// </summary>
public sealed class Bullet : Behaviour, IOrbelObject, IPoolable<Bullet>
{
    /// <summary>The road's side walls, for a road centred on x = 0.</summary>
    public const float SideWallX = 4f;
    public const int MaxExplosionColliders = 30;
    // Player bullets fly a little past their range so they still reach what sits at its end.
    internal const float PlayerRangeBonus = 5f;
    private const float XDriftRate = 0.3f;
    private const float MaxColliderSide = 3f;
    private const float DroppedScale = 0.75f;

    public float bulletDownTime = 1f;
    public TrailRenderer? trailRenderer;
    public ParticleSystem? particle;
    [SerializeField] private BulletPowerShapeChanger? bulletPowerShapeChanger;
    public bool haveXMove;
    public bool haveYMove;
    public float yOffset;
    public float yOffsetSpeed = 0.3f;
    public BulletPowerCatalog? bulletPowerCatalog;
    public BulletExplosion? explosionPrefab;
    public Rigidbody? mRb;
    public Collider? hardCollider;
    public BoxCollider? boxCollider;
    public List<Transform> centerList = new();
    [SerializeField] private TapeBullet? tapeBullet;
    public SfxData? groundHitSfx;
    public LayerMask explosionLayer = LayerMask.Everything;
    public GameObject? groundHitParticle;

    // One scratch array for every blast: blasts run one at a time on the main thread.
    [ThreadStatic] private static Collider[]? _explosionHitsOfThread;
    private static Collider[] _explosionHits => _explosionHitsOfThread ??= new Collider[MaxExplosionColliders];

    // The blast's scratch array is made with the first bullet (at the level start), not at the first blast in play.
    protected override void Awake() => _ = _explosionHits;

    private Action<Bullet>? returnToPool;
    private float _damage;
    private float _range;
    private float _bulletSpeed;
    private Transform? _transform;
    private Vector3 _beginPoint;
    private float _targetX;
    private float _targetY;
    private int _bounceCount;
    private float _targetBounceAngle;
    private float _currentBounceAngle;
    private bool _canBounceFromSides;
    private bool _canGoToTarget;
    private bool _haveWait;
    private bool _canStuck;
    private Tween _bulletDownTween;
    private bool _isFirstSet;
    private Vector3 _colScale;
    private Vector3 _colOffset;
    private bool _isPlayGroundSfxPlayed;
    private bool _isExploded;
    private bool _isRegistered;
    private Action? _dropReturn;
    private Action? _stuckReturn;

    public int InstanceID { get; set; }
    public float Damage => _damage;
    public float DecreasedDamage { get; set; }
    /// <summary>What is left of the damage budget.</summary>
    public float RemainingDamage => _damage - DecreasedDamage;
    public bool IsPlayer { get; private set; }
    public TapeBullet? TapeBullet { get => tapeBullet; set => tapeBullet = value; }
    public BulletPowerShapeChanger? PowerShapeChanger { get => bulletPowerShapeChanger; set => bulletPowerShapeChanger = value; }
    public BulletPowerData? ActivePowerData { get; private set; }
    public bool IgnorePower { get; set; }

    /// <summary>True while the bullet flies; false once it has been stopped.</summary>
    public bool IsFlying => _canGoToTarget;
    public int BounceCount => _bounceCount;
    public float CurrentBounceAngle => _currentBounceAngle;
    public float Range => _range;
    public bool IsExploded => _isExploded;
    /// <summary>Counts the bullet's flights: a pooled bullet fired again is a new flight.</summary>
    public int Flight { get; private set; }

    internal bool HaveWait
    {
        get => _haveWait;
        set => _haveWait = value;
    }

    public void Initialize(Action<Bullet> returnAction) => returnToPool = returnAction;

    public void Construct(float damage, float range, float bulletSpeed, bool isPlayer, float targetXPos, int bounceCount,
        float bounceAngle, bool canBounceFromSides, int bulletOrder, int startLevel)
    {
        if (boxCollider is not null)
        {
            if (!_isFirstSet)
            {
                _isFirstSet = true;
                _colScale = boxCollider.size;
                _colOffset = boxCollider.center;
            }
            else
            {
                boxCollider.size = _colScale;
                boxCollider.center = _colOffset;
            }
        }
        IsPlayer = isPlayer;
        _isPlayGroundSfxPlayed = false;
        _transform = Transform;
        _beginPoint = _transform.Position;
        UpdateCurrentBounceAngle();
        _damage = damage;
        _bounceCount = bounceCount;
        _canBounceFromSides = canBounceFromSides;
        DecreasedDamage = 0f;
        _isExploded = false;
        Flight++;
        _targetBounceAngle = _currentBounceAngle >= 0f ? bounceAngle : -bounceAngle;
        _range = isPlayer ? range + PlayerRangeBonus : range;
        _bulletSpeed = bulletSpeed;
        ActivePowerData = null;
        IgnorePower = false;
        _targetX = targetXPos;
        _targetY = _beginPoint.Y + yOffset;
        _haveWait = false;
        _canStuck = false;
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
        _isRegistered = true;
        if (trailRenderer is not null)
        {
            trailRenderer.GameObject.SetActive(true);
            trailRenderer.Enabled = true;
        }
        if (particle is not null)
        {
            particle.GameObject.SetActive(true);
            particle.Clear();
        }
        _canGoToTarget = true;
        // Halves go to even: 2.5 carries a roll of 2, 3.5 one of 4.
        int n = (int)MathF.Round(damage, MidpointRounding.ToEven);
        if (tapeBullet is not null)
        {
            tapeBullet.Build(n, n, isPlayer);
            tapeBullet.Shoot(bulletOrder);
        }
    }

    private void UpdateCurrentBounceAngle()
    {
        float y = Rotation.ToEuler(Transform.Rotation).Y;
        _currentBounceAngle = y > 180f ? y - 360f : y;
    }

    protected override void Update() => MoveBullet();

    private void MoveBullet()
    {
        if (!_canGoToTarget || !BulletRunner.TryGetSpeed(out float runSpeed)) return;
        var t = _transform!;
        var position = t.Position;
        if (Vector3.Distance(_beginPoint, position) >= _range)
        {
            ReturnToPool();
            return;
        }
        float dt = InGameTime.GetScaledDeltaTime(Time.DeltaTime);
        float step = (runSpeed + _bulletSpeed) * dt;
        var d = t.Forward;
        float len = d.Length();
        d = len <= 0.00001f ? Vector3.Zero : d / len;
        float x = position.X + d.X * step;
        if (haveXMove && IsPlayer) x += (_targetX - x) * Math.Clamp(dt * _bulletSpeed * XDriftRate, 0f, 1f);
        float y = position.Y + d.Y * step;
        if (haveYMove && IsPlayer) y += (_targetY - y) * Math.Clamp(dt * _bulletSpeed * yOffsetSpeed, 0f, 1f);
        float z = position.Z + d.Z * step;
        CheckSideWalls(x);
        t.Position = new Vector3(x, y, z);
    }

    private void CheckSideWalls(float x)
    {
        if (!_canBounceFromSides) return;
        if (x >= SideWallX)
        {
            if (_bounceCount <= 0 && _currentBounceAngle > 0f) ReturnToPool();
            else if (_currentBounceAngle >= 0f) Bounce();
        }
        else if (x <= -SideWallX)
        {
            if (_bounceCount <= 0 && _currentBounceAngle < 0f) ReturnToPool();
            else if (_currentBounceAngle <= 0f) Bounce();
        }
    }

    /// <summary>One ricochet: the heading flips to the other side of straight ahead.</summary>
    public void Bounce()
    {
        if (_bounceCount <= 0) return;
        _bounceCount -= 1;
        float a = _targetBounceAngle;
        _targetBounceAngle = -a;
        Transform.Rotation = Rotation.Euler(0f, -a, 0f);
        UpdateCurrentBounceAngle();
    }

    /// <summary>A detector's hit: it may let the bullet fly on, make it ricochet or stop it.</summary>
    public void Trigger(Collider? other, bool haveWait, bool canBounce, bool ignoreDestroy)
    {
        _haveWait = haveWait;
        CheckPowerHit();
        if (ignoreDestroy) return;
        if (canBounce)
        {
            Bounce();
            return;
        }
        if (_canGoToTarget) ReturnToPool();
    }

    /// <summary>An exploding bullet power blasts once, at the first hit after it was given.</summary>
    internal void CheckPowerHit()
    {
        var power = ActivePowerData;
        if (power is null || !power.hasExplosion) return;
        var position = Transform.Position;
        if (explosionPrefab is not null)
        {
            var explosion = BulletExplosion.Take(explosionPrefab, position);
            if (explosion.SphereCol is not null) explosion.SphereCol.radius = power.explosionRange;
            power.explosionSfxData?.PlaySfx();
            explosion.TargetBullet = this;
            explosion.TargetFlight = Flight;
            explosion.ReturnAfter(BulletExplosion.Lifetime);
        }
        if (power.explosionPrefab is not null) BlastEffect.Play(power.explosionPrefab, position, power.explosionRange);
        ActivePowerData = null;
    }

    public void HitStack() => ReturnToPool();

    /// <summary>
    /// Stops the bullet and hands it back to its pool: at once, or after <see cref="bulletDownTime"/> when it was
    /// dropped or stuck. A bullet already stopped in this flight is left alone, so it reaches the pool once.
    /// </summary>
    public void ReturnToPool()
    {
        if (!_canGoToTarget) return;
        if (trailRenderer is not null)
        {
            trailRenderer.Enabled = false;
            trailRenderer.Clear();
        }
        if (particle is not null)
        {
            particle.GameObject.SetActive(false);
            particle.Clear();
        }
        Transform.Rotation = Quaternion.Identity;
        _bounceCount = 0;
        _targetBounceAngle = 0f;
        _canGoToTarget = false;
        tapeBullet?.KillTape(false);
        Unregister();

        if (_haveWait)
        {
            Transform.LocalScale = new Vector3(DroppedScale);
            _haveWait = false;
            var center = centerList.Count > 0 ? centerList.MrRandomItem().Position : Transform.Position;
            Throw(center, Rand.Range(3f, 7f));
            if (mRb is not null)
            {
                mRb.useGravity = true;
                mRb.isKinematic = false;
                mRb.constraints = RigidbodyConstraints.None;
            }
            hardCollider?.GameObject.SetActive(true);
            _bulletDownTween.Kill();
            _dropReturn ??= EndDrop;
            _bulletDownTween = Tweens.DelayedCall(bulletDownTime, _dropReturn);
        }
        else if (_canStuck)
        {
            _canStuck = false;
            _bulletDownTween.Kill();
            _stuckReturn ??= EndStuck;
            _bulletDownTween = Tweens.DelayedCall(bulletDownTime, _stuckReturn);
        }
        else
        {
            returnToPool?.Invoke(this);
        }
    }

    private void EndDrop()
    {
        _bulletDownTween = default;
        if (mRb is not null)
        {
            mRb.useGravity = false;
            mRb.isKinematic = true;
            mRb.constraints = RigidbodyConstraints.FreezeAll;
        }
        hardCollider?.GameObject.SetActive(false);
        returnToPool?.Invoke(this);
    }

    private void EndStuck()
    {
        _bulletDownTween = default;
        Transform.SetParent(PoolParent.Instance?.Transform, true);
        returnToPool?.Invoke(this);
    }

    /// <summary>Throws the bullet away from <paramref name="center"/> with an instant velocity change.</summary>
    public void Throw(Vector3 center, float force)
    {
        if (mRb is null) return;
        float r = Rand.Range(0.1f, 0.5f);
        mRb.isKinematic = false;
        mRb.constraints = RigidbodyConstraints.None;
        float radius = Vector3.Distance(center, Transform.Position) + r;
        mRb.AddExplosionForce(force, center, radius, -0.5f, ForceMode.VelocityChange);
    }

    /// <summary>Marks the bullet stuck (it stays a while after it stops) and hangs it on <paramref name="target"/>.</summary>
    public void OpenStuck(Transform? target, bool haveYZConstrain, Vector3 constrain, bool haveForwardOffset, float forwardOffset)
    {
        _canStuck = true;
        var t = Transform;
        if (haveYZConstrain) t.Position = new Vector3(t.Position.X, constrain.Y, constrain.Z);
        else if (haveForwardOffset) t.Position += t.Forward * forwardOffset;
        t.SetParent(target, true);
    }

    /// <summary>
    /// The bullet's one blast per flight (player bullets only): breaks up to <paramref name="maxHitCount"/> pieces
    /// around <paramref name="explodePos"/>, looking at no more than 30 colliders.
    /// </summary>
    public void Explode(Vector3 explodePos, float range, int maxHitCount)
    {
        if (_isExploded || !IsPlayer) return;
        _isExploded = true;
        if (range <= 0f) return;
        var buffer = _explosionHits;
        int found = Physics.OverlapSphereNonAlloc(explodePos, range, buffer, explosionLayer);
        int hits = 0;
        for (int i = 0; i < found && hits < maxHitCount; i++)
        {
            var target = buffer[i].GameObject.GetComponent<IBulletExplosionTarget>();
            buffer[i] = null!;
            if (target is null || target.IgnoresDetectors) continue;
            target.HitExplode(this);
            hits++;
        }
        // Drop the rest too: the scratch array must not keep colliders alive.
        Array.Clear(buffer);
    }

    /// <summary>The ground-hit effect, once per flight and never for a special piece.</summary>
    public void PlayGroundHitSfx(bool isSpecial)
    {
        if (isSpecial || _isPlayGroundSfxPlayed) return;
        _isPlayGroundSfxPlayed = true;
        if (groundHitParticle is not null)
        {
            var t = Transform;
            var effect = Instantiate(groundHitParticle, t.Position + new Vector3(0.25f, 0f, -0.25f), Quaternion.Identity, t.Parent);
            float s = 1f + Math.Clamp(RemainingDamage / 12f, 0f, 1f);
            effect.Transform.LocalScale = new Vector3(s);
        }
        groundHitSfx?.PlaySfx();
    }

    /// <summary>Hands a copy of the tape roll to a stack's <paramref name="parent"/>; the bullet keeps its own.</summary>
    public TapeBullet? RollTape(Transform? parent)
    {
        var roll = tapeBullet;
        if (roll is null) return null;
        var model = roll.CurrentTapeModel;
        if (model.IsAlive()) model.GameObject.SetActive(false);
        roll.ResetModel();
        var source = roll.Transform;
        var copyObject = Instantiate(roll.GameObject, source.Position, source.Rotation, source.Parent);
        copyObject.Transform.LocalScale = Vector3.One;
        copyObject.Transform.SetParent(parent, true);
        var copy = copyObject.GetComponent<TapeBullet>()
            ?? throw new InvalidOperationException($"The copy of the tape roll '{roll.GameObject.Name}' has no tape roll.");
        copy.Clone(roll);
        return copy;
    }

    public void SetPower(string id)
    {
        ActivePowerData = bulletPowerCatalog?.GetBulletPowerById(id);
        ActivePowerData?.shootSfx?.PlaySfx();
    }

    public void IncreaseDamage(float value) => _damage += value;

    /// <summary>Gives back spent damage.</summary>
    public void IncreaseDamage(int value) => DecreasedDamage -= value;

    /// <summary>Spends damage: a piece that breaks costs its health.</summary>
    public void DecreaseDamage(int damage) => DecreasedDamage += damage;

    public void SetDamage(int value) => _damage = value;

    public void IncreaseColliderSize(float scaleRatio)
    {
        if (boxCollider is null) return;
        boxCollider.size = new Vector3(MathF.Min(_colScale.X * scaleRatio, MaxColliderSide), _colScale.Y, MathF.Min(_colScale.Z * scaleRatio, MaxColliderSide));
    }

    private void Unregister()
    {
        if (!_isRegistered) return;
        _isRegistered = false;
        OrbelObjectHelper.RemoveObj(this);
    }

    protected override void OnDisable()
    {
        Unregister();
        _bulletDownTween.Kill();
    }
}
