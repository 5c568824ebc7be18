using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A block of tape on the road. Bullets spend their damage budget on it; once broken it is blown off the road,
/// shrinks, and a second later counts as collected with its experience. Pooled pieces go back to their pool
/// (the experience bar hands them back); special pieces are destroyed instead.
/// </summary>
public sealed class TapeGroundPart : Behaviour, IPoolable<TapeGroundPart>
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public readonly Dictionary<Material, Material> WorldDisabled = new(ReferenceEqualityComparer.Instance);
        public readonly LivePieces Live = new();
    }

    /// <summary>
    /// The pieces active in the scene, in the order they came into play, kept as they are switched on and off, so
    /// whoever looks at the road's tape (the bot) does not walk the level for it.
    /// </summary>
    public sealed class LivePieces
    {
        private TapeGroundPart?[] _items = new TapeGroundPart?[GroundPartPool.PoolSize];
        private int _count;
        private int _holes;

        /// <summary>Pieces switched on and not yet off, oldest first.</summary>
        public int Count
        {
            get
            {
                Compact();
                return _count;
            }
        }

        public TapeGroundPart this[int index]
        {
            get
            {
                Compact();
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _items[index]!;
            }
        }

        internal void Add(TapeGroundPart part)
        {
            if (part._liveIndex >= 0) return;
            if (_count == _items.Length)
            {
                Compact();
                if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            }
            part._liveIndex = _count;
            _items[_count++] = part;
        }

        internal void Remove(TapeGroundPart part)
        {
            int i = part._liveIndex;
            if (i < 0) return;
            // Emptied now and closed up at the next look, so the rest keep their order.
            _items[i] = null;
            part._liveIndex = -1;
            _holes++;
        }

        private void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var part = _items[r];
                if (part is null) continue;
                part._liveIndex = w;
                _items[w++] = part;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }

    /// <summary>The pieces active in this world, in the order they came into play.</summary>
    public static LivePieces Live => S.Live;

    private int _liveIndex = -1;

    public const string WallPieceName = "WallPiece";
    public const float CollectDuration = 1f;
    public const float SecondPushAt = 0.3f;
    private const float ThrowTorque = 15f;

    public static readonly int DisableWorldShaderKey = Material.PropertyToId("_DisableWorld");

    public Collider? col;
    public int health = 1;
    public Rigidbody? rb;
    [SerializeField] private MeshRenderer? rend;
    public BulletDetector? bulletDetector;
    [SerializeField] private bool ignoreDetector;
    [SerializeField] private bool ignorePool;
    public SfxData? onDestroySfx;
    public ParticleMaterialSetter? destroyParticle;

    private bool _isInactive;
    private bool _isThrown;
    private Tween _tw;
    private Action<TapeGroundPart>? _returnToPoolAction;

    // The throw's state, read by the collection timer's cached callbacks.
    private float _throwRadius;
    private float _targetExp;
    private bool _secondPushDone;
    private Action<Bullet>? _onHitBullet;
    private Action<float>? _onThrowValue;
    private Action? _onCollected;

    /// <summary>Published once a thrown piece counts as collected, with the experience it gives.</summary>
    public sealed class TapeGroundPartCollectedREvent : ReactiveGameEvent
    {
        public TapeGroundPartCollectedREvent(TapeGroundPart tapeGroundPart, float exp)
        {
            TapeGroundPart = tapeGroundPart;
            Exp = exp;
        }

        public TapeGroundPart TapeGroundPart { get; private set; }
        public float Exp { get; private set; }

        internal TapeGroundPartCollectedREvent Refill(TapeGroundPart tapeGroundPart, float exp)
        {
            TapeGroundPart = tapeGroundPart;
            Exp = exp;
            return this;
        }

        // Many pieces are collected every second: they share one object (see EventSlot).
        // One per thread: parallel tests each fill their own.
        [ThreadStatic] private static EventSlot<TapeGroundPartCollectedREvent>? _slotOfThread;
        internal static EventSlot<TapeGroundPartCollectedREvent> Slot => _slotOfThread ??= new(new TapeGroundPartCollectedREvent(null!, 0f));

        /// <summary>Makes this thread's shared object now (while a level loads), not at the first collected piece.</summary>
        internal static void PrepareShared() => _ = Slot;

        internal static void PublishShared(TapeGroundPart part, float exp)
        {
            var shared = Slot.Take();
            if (shared is null)
            {
                Slot.Publish(new TapeGroundPartCollectedREvent(part, exp));
                return;
            }
            Slot.Publish(shared.Refill(part, exp));
            // The shared object lives for good: holding the last piece, it kept that piece's level in memory after the level was gone.
            shared.Refill(null!, 0f);
        }
    }

    public MeshRenderer? Rend { get => rend; set => rend = value; }
    public bool IgnoreDetector { get => ignoreDetector; set => ignoreDetector = value; }
    public bool IgnorePool { get => ignorePool; set => ignorePool = value; }
    public bool IsActivated { get; set; }
    public int CurrentHealth { get; set; }

    /// <summary>The experience the piece gives; 0 or less lets the level decide.</summary>
    public float PerExp { get; set; } = -1f;

    /// <summary>True once the piece has gone back to its pool, until it is pulled again.</summary>
    public bool IsInactive => _isInactive;

    public bool IsThrown => _isThrown;

    /// <summary>Broken, thrown or back in the pool: neither bullets nor blasts touch it.</summary>
    public bool IsBroken => _isInactive || _isThrown;

    protected override void Awake()
    {
        // Made with the piece (at the level start), not at its first throw in play.
        _onThrowValue ??= ThrowValue;
        _onCollected ??= Collected;
        CurrentHealth = health;
        if (!ignoreDetector && bulletDetector is not null) bulletDetector.TriggerEnter.AddListener(_onHitBullet ??= HitBullet);
        PrepareWorldOff(rend?.SharedMaterial);
    }

    /// <summary>
    /// A bullet reached the piece: a player bullet blasts the pieces around (once per flight, wider the stronger it is),
    /// pays the piece's remaining health and breaks it when its own damage was enough.
    /// </summary>
    public void HitBullet(Bullet bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        // A broken piece is on its way off the road: it no longer stops bullets.
        if (IsBroken) return;
        int d = (int)MathF.Floor(bullet.Damage - bullet.DecreasedDamage);
        if (d < 1)
        {
            bullet.ReturnToPool();
            return;
        }
        float t1 = Mathf.Clamp01((d - 1) / 12f);
        float t2 = Mathf.Clamp01((d - 5) / 8f);
        bullet.Explode(bullet.Transform.Position + new Vector3(0f, t2, 0f), 0.25f + 1.75f * t1, (int)MathF.Round(30f * t1, MidpointRounding.ToEven));
        bullet.DecreaseDamage(CurrentHealth);
        CurrentHealth -= d;
        if (CurrentHealth >= 1) return;
        if (bullet.IsPlayer) bullet.PlayGroundHitSfx(ignorePool);
        Break();
    }

    /// <summary>A bullet's blast: the full damage of the bullet, before it has paid anything, and free for it.</summary>
    public void HitExplode(Bullet bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        if (IsBroken || ignoreDetector) return;
        CurrentHealth -= (int)MathF.Round(bullet.Damage, MidpointRounding.ToEven);
        if (CurrentHealth >= 1) return;
        Break();
    }

    private void Break()
    {
        CurrentHealth = 0;
        if (bulletDetector is not null) bulletDetector.Enabled = false;
        Throw(Transform.Position + new Vector3(0f, -1f, 0f), ignorePool ? 13f : 12f, PerExp);
    }

    /// <summary>
    /// Blows the piece off the road from <paramref name="center"/>; it halves in size, is pushed again at 0.3 s and
    /// counts as collected after 1 s with <paramref name="targetExp"/> (or the level's experience when that is 0 or less).
    /// </summary>
    public void Throw(Vector3 center, float force, float targetExp)
    {
        if (rb is null || _isThrown) return;
        _isThrown = true;
        var t = Transform;
        float radius = Vector3.Distance(center, t.Position) + Rand.Range(1f, 2f);
        t.SetParent(null, true);
        if (col is not null)
        {
            int layer = LayerMask.NameToLayer(WallPieceName);
            if (layer >= 0) col.GameObject.Layer = layer;
            col.isTrigger = false;
            col.Enabled = true;
        }
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.AddTorque(new Vector3(0f, -ThrowTorque, 0f));
        rb.AddExplosionForce(force, center, radius, 0f, ForceMode.VelocityChange);
        DisableWorldMaterials();
        if (ignorePool)
        {
            onDestroySfx?.PlaySfx();
            if (destroyParticle is not null)
            {
                var effect = Instantiate(destroyParticle, t.Position, Rotation.Euler(-90f, 0f, 0f));
                var material = rend?.SharedMaterial;
                if (material is not null) effect.ChangeMatColor(material.Color);
            }
        }
        _tw.Kill(true);
        _throwRadius = radius;
        _targetExp = targetExp;
        _secondPushDone = false;
        // Linear: the piece halves in the first half second and is pushed again at 0.3 s.
        _tw = Tweens.Float(0f, 1f, CollectDuration, _onThrowValue ??= ThrowValue).SetEase(Ease.Linear).OnComplete(_onCollected ??= Collected);
    }

    private void ThrowValue(float v)
    {
        var t = Transform;
        t.LocalScale = new Vector3(1f - 0.5f * Mathf.Clamp01(2f * v));
        if (_secondPushDone || v < SecondPushAt) return;
        _secondPushDone = true;
        if (rb is null) return;
        var p = t.Position;
        Vector3 from;
        float force;
        if (!ignorePool)
        {
            from = new Vector3(p.X + 1f, p.Y - 0.2f, p.Z);
            force = 6f;
        }
        else
        {
            // Special pieces are pushed away from the gun's side; without a gun, from the road's middle.
            var gun = GunController.Instance;
            float gunX = gun.IsAlive() ? gun.Transform.Position.X : 0f;
            from = new Vector3(p.X > gunX ? p.X - 1f : p.X + 1f, p.Y - 0.3f, p.Z - 1f);
            force = 8f;
        }
        rb.AddExplosionForce(force, from, _throwRadius, 0f, ForceMode.VelocityChange);
    }

    private void Collected()
    {
        _tw = default;
        float exp = _targetExp;
        if (exp <= 0f)
        {
            var level = Singleton.Get<Level>();
            exp = level.IsAlive() ? level.GetGroundExp() : 0f;
        }
        TapeGroundPartCollectedREvent.PublishShared(this, exp);
    }

    public void SetExperience(float perExpValue) => PerExp = perExpValue;

    public void ChangeMat(Material? mat) => ChangeSharedMat(mat);

    public void ChangeSharedMat(Material? mat)
    {
        if (rend is not null) rend.SharedMaterial = mat;
        PrepareWorldOff(mat);
    }

    public void ChangeMats(Material? mat, Material? mat2)
    {
        if (rend is null) return;
        rend.SetSharedMaterial(0, mat);
        rend.SetSharedMaterial(1, mat2);
    }

    /// <summary>Tells the piece's shader it has left the road.</summary>
    /// <summary>
    /// Turns the world effect off for this piece: it gets the shared copy of its material with "_DisableWorld" set,
    /// one copy per source material, instead of a copy of its own (thrown pieces would each make one, and a
    /// copy each also splits the pieces' draw batches).
    /// </summary>
    public void DisableWorldMaterials()
    {
        if (rend is null) return;
        var source = rend.SharedMaterial;
        if (source is null)
        {
            rend.Material.SetInt(DisableWorldShaderKey, 1);
            return;
        }
        if (source.GetInt(DisableWorldShaderKey) == 1) return;
        rend.SharedMaterial = WorldOffOf(source);
    }

    // Made when a piece gets its material (at the level start), not at its first throw in play.
    private static void PrepareWorldOff(Material? source)
    {
        if (source is not null && source.GetInt(DisableWorldShaderKey) != 1) WorldOffOf(source);
    }

    private static Material WorldOffOf(Material source)
    {
        if (!WorldDisabled.TryGetValue(source, out var off))
        {
            off = new Material(source) { Name = source.Name + " (World Off)" };
            off.SetInt(DisableWorldShaderKey, 1);
            WorldDisabled[source] = off;
        }
        return off;
    }

    /// <summary>Whether the world-off copy of <paramref name="source"/> exists in this world yet.</summary>
    internal static bool HasWorldOff(Material source) => WorldDisabled.ContainsKey(source);

    private static Dictionary<Material, Material> WorldDisabled { get => S.WorldDisabled; }

    /// <summary>At every pull: a whole, standing piece that bullets see.</summary>
    public void Initialize(Action<TapeGroundPart> returnAction)
    {
        _returnToPoolAction = returnAction;
        _isInactive = false;
        IsActivated = false;
        _isThrown = false;
        _tw.Kill();
        if (col is not null)
        {
            col.Enabled = false;
            col.isTrigger = true;
        }
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.isKinematic = true;
            rb.useGravity = true;
        }
        CurrentHealth = health;
        if (bulletDetector is not null) bulletDetector.Enabled = true;
    }

    /// <summary>Off the road and out of play under <paramref name="root"/>, as a fresh piece waits in its pool.</summary>
    public void PutAway(Transform root)
    {
        _tw.Kill();
        PerExp = -1f;
        GameObject.SetActive(false);
        Transform.SetParent(root, false);
    }

    public void ReturnToPool()
    {
        _isInactive = true;
        var root = GroundPartPool.Instance?.SpawnRoot;
        if (root.IsAlive()) Transform.SetParent(root, true);
        _returnToPoolAction?.Invoke(this);
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable()
    {
        _tw.Kill();
        Live.Remove(this);
    }
}

/// <summary>On a piece's blast collider: lets a bullet's blast find the piece.</summary>
public sealed class GroundPartExplosionTarget : Behaviour, IBulletExplosionTarget
{
    [SerializeField] private TapeGroundPart? groundPart;

    public TapeGroundPart? GroundPart { get => groundPart; set => groundPart = value; }

    public bool IgnoresDetectors => groundPart is null || groundPart.IgnoreDetector || groundPart.IsBroken;

    public void HitExplode(Bullet bullet) => groundPart?.HitExplode(bullet);
}
