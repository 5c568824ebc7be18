using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// The visible tape roll: a coloured roll with its level written on it. Bullets wear one as their look; a copy
/// (a clone) handed to a stack winds itself into it, counting its number down, and is thrown off empty.
/// </summary>
public sealed class TapeBullet : Behaviour, IOrbelObject
{
    public const float WindDuration = 0.5f;
    public const float WindPayTime = 0.25f;
    public const float ThrowForce = 12f;
    public const float ShrinkDelay = 1f;
    public const float ShrinkDuration = 0.25f;

    public Transform? tapeModelRoot;
    public TapeModelCatalog? tapeModelCatalog;
    public TapeModelCatalog? realBulletCatalog;
    public TapeColorCatalog? tapeColorCatalog;
    [SerializeField] private Bullet? bullet;
    public Rigidbody? rb;
    public Collider? hardCollider;
    public ParticleSystem? evolveParticle;
    public ParticleSystem? groundHitParticlePrefab;
    public Transform? groundParticleRoot;

    private Sequence _contributeStackSeq;
    private bool _isContributeFinished;
    private bool _isThrown;
    private Tween _scaleTween1;

    // The winding's stack and level, read by its cached callbacks.
    private ITapeStack? _windStack;
    private int _windLevel;
    private Action<float>? _onWindValue;
    private Action<float>? _onWindScale;
    private Action? _onWindPay;
    private Action? _onWindComplete;
    private Action? _onWindKill;
    private Action? _onShrunk;
    private TapeTrailBase? _leftTrail;
    private int _leftTrailUse;

    public Bullet? ParentBullet { get => bullet; set => bullet = value; }
    public int CurrentLevel { get; private set; }
    public int StartLevel { get; private set; }
    public TapeModel? CurrentTapeModel { get; private set; }
    public float BulletSpeed { get; set; } = 1f;
    public float StartBlendPercent { get; set; }
    public bool IsDeath { get; set; }
    public int InstanceID { get; set; }
    public bool IsClone { get; private set; }

    /// <summary>True while a winding into a stack runs.</summary>
    public bool IsWinding => _contributeStackSeq.IsActive;

    /// <summary>Builds the roll for a shot: real bullets take their models from the real-bullet table.</summary>
    public void Build(int startLevel, int currentLevel, bool isReal)
    {
        if (IsClone) return;
        IsDeath = false;
        CurrentLevel = currentLevel;
        StartLevel = startLevel;
        float b = BlendAt(CurrentLevel);
        StartBlendPercent = Mathf.Clamp01(b) * 100f;
        SpawnModel(isReal ? realBulletCatalog : tapeModelCatalog, CurrentLevel);
        CheckScale(1f - b);
    }

    /// <summary>
    /// Reserves in the shot pool <paramref name="shots"/> copies of every model the roll can wear and
    /// <paramref name="trails"/> of their trails (real bullets wear the real-bullet table's models).
    /// </summary>
    internal void ReserveLooks(bool isReal, int shots, int trails)
    {
        var table = isReal ? realBulletCatalog : tapeModelCatalog;
        if (table is null) return;
        foreach (var model in table.levelBasedTapeDict.Values)
        {
            if (!model.IsAlive()) continue;
            ShotPool.Reserve(model, shots);
            if (model.tapeTrailPrefab is not null) ShotPool.Reserve(model.tapeTrailPrefab, trails);
        }
    }

    /// <summary>The shot: the trail (ordered by <paramref name="bulletOrder"/>) and the launch effect.</summary>
    public void Shoot(int bulletOrder)
    {
        var model = CurrentTapeModel;
        if (!model.IsAlive() || IsClone) return;
        model.SpawnTrailRend(bulletOrder);
        if (groundHitParticlePrefab is not null)
        {
            var at = groundParticleRoot is not null ? groundParticleRoot.Position : Transform.Position;
            Instantiate(groundHitParticlePrefab, at, Quaternion.Identity);
        }
    }

    /// <summary>Makes this fresh copy the clone of <paramref name="oldBullet"/>, handed to a stack.</summary>
    public void Clone(TapeBullet oldBullet)
    {
        ArgumentNullException.ThrowIfNull(oldBullet);
        IsClone = true;
        IsDeath = false;
        CurrentLevel = oldBullet.CurrentLevel;
        StartLevel = oldBullet.StartLevel;
        StartBlendPercent = Mathf.Clamp01(BlendAt(CurrentLevel)) * 100f;
        // The copy was made while the original's old model was still on its way out: drop that copy of it.
        DropCopiedModels();
        SpawnModel(tapeModelCatalog, StartLevel);
        CheckScale(1f - BlendAt(CurrentLevel));
    }

    /// <summary>Before a copy is made: the trail goes on alone for 5 s, the model goes.</summary>
    public void ResetModel()
    {
        var model = CurrentTapeModel;
        if (model is null) return;
        var trail = model.TapeTrailBase;
        if (trail.IsAlive())
        {
            trail.Transform.SetParent(null, true);
            Destroy(trail.GameObject, 5f);
        }
        if (model.IsAlive()) Destroy(model.GameObject);
    }

    /// <summary>
    /// Winds this clone into <paramref name="tapeStackBase"/> over 0.5 s: the number counts down to 0, the stack is
    /// paid the roll's level once (at 0.25 s, smoothly, or at once if the winding is cut short), then the roll is thrown off.
    /// </summary>
    public void ContributeStack(ITapeStack tapeStackBase)
    {
        ArgumentNullException.ThrowIfNull(tapeStackBase);
        _contributeStackSeq.Kill();
        _windStack = tapeStackBase;
        int level = _windLevel = CurrentLevel;
        var seq = Tweens.Sequence();
        // Linear: the number counts down evenly over the winding.
        seq.Insert(0f, Tweens.Float(level, 0f, WindDuration, _onWindValue ??= WindValue).SetEase(Ease.Linear));
        seq.InsertCallback(WindPayTime, _onWindPay ??= WindPay);
        seq.Insert(0f, Tweens.Float(1f, 100f, WindDuration, _onWindScale ??= CheckScale).SetEase(Ease.Linear));
        seq.OnComplete(_onWindComplete ??= WindComplete);
        seq.OnKill(_onWindKill ??= WindKill);
        _contributeStackSeq = seq;
    }

    private void WindValue(float value) => CheckLevel((int)MathF.Ceiling(value));

    private void WindPay() => PayStack(true);

    private void WindKill() => PayStack(false);

    private void PayStack(bool smooth)
    {
        if (_isContributeFinished) return;
        _isContributeFinished = true;
        _windStack?.IncreaseLevel(_windLevel, smooth, this);
    }

    private void WindComplete()
    {
        var p = Transform.Position;
        Throw(p + new Vector3(Rand.Range(-1, 1), 0f, 1f), ThrowForce);
    }

    /// <summary>Shows <paramref name="level"/>, never more than the start level; at 0 the roll dies.</summary>
    public void CheckLevel(int level)
    {
        if (level == CurrentLevel) return;
        CurrentLevel = level;
        if (level <= 0)
        {
            KillTape(false);
            return;
        }
        if (StartLevel < level) CurrentLevel = StartLevel;
        WriteText();
    }

    /// <summary>Kills the roll: the model goes, and unless <paramref name="ignoreTrail"/> the trail is left on the level to fade.</summary>
    public void KillTape(bool ignoreTrail)
    {
        IsDeath = true;
        var model = CurrentTapeModel;
        if (model is null)
        {
            // A second kill restarts the countdown of the trail the first one left, unless it went on to another shot.
            if (!ignoreTrail && _leftTrail.IsAlive() && _leftTrail.Uses == _leftTrailUse && _leftTrail.GameObject.ActiveSelf)
                LeaveTrail(_leftTrail);
            return;
        }
        if (!ignoreTrail)
        {
            var trail = model.TapeTrailBase;
            if (trail.IsAlive())
            {
                LeaveTrail(trail);
                _leftTrail = trail;
                _leftTrailUse = trail.Uses;
            }
        }
        // The model may go straight back to a pool and onto another roll: this one lets go of it.
        if (model.PoolTemplate is not null) CurrentTapeModel = null;
        model.Release();
    }

    /// <summary>
    /// Room among the level's children for every trail the shot pool keeps: a trail left on the road hangs under
    /// the level (it goes with it), and leaving one must not grow the level's child list in play.
    /// </summary>
    internal static void ReserveLeftTrailRoom()
    {
        var level = Singleton.Get<Level>();
        if (!level.IsAlive()) return;
        var t = level.Transform;
        t.ReserveChildren(t.ChildCount + ShotPool.TargetCountOf<TapeTrailBase>());
    }

    private static void LeaveTrail(TapeTrailBase trail)
    {
        var level = Singleton.Get<Level>();
        trail.Transform.SetParent(level.IsAlive() ? level.Transform : null, true);
        trail.ScaleSmall();
    }

    /// <summary>Throws the roll off from <paramref name="center"/>; it shrinks away after a second. Only once.</summary>
    public void Throw(Vector3 center, float force)
    {
        if (rb is null || _isThrown) return;
        _isThrown = true;
        float r = Rand.Range(0.1f, 0.5f);
        if (hardCollider is not null)
        {
            hardCollider.isTrigger = false;
            hardCollider.Enabled = true;
        }
        rb.isKinematic = false;
        rb.useGravity = true;
        float radius = Vector3.Distance(center, Transform.Position) + r;
        rb.AddExplosionForce(force, center, radius, 0f, ForceMode.VelocityChange);
        var model = CurrentTapeModel;
        if (model.IsAlive() && model.TrailRend is not null) model.TrailRend.Enabled = false;
        _scaleTween1.Kill();
        _scaleTween1 = Transform.ScaleTo(0f, ShrinkDuration).SetDelay(ShrinkDelay).OnComplete(_onShrunk ??= Shrunk);
    }

    private void Shrunk()
    {
        _scaleTween1 = default;
        KillTape(false);
    }

    /// <summary>Rebuilds the roll at <paramref name="newLevel"/> with a fresh model.</summary>
    public void Evolve(int newLevel)
    {
        if (IsClone) return;
        IsDeath = false;
        CurrentLevel = StartLevel = newLevel;
        float b = BlendAt(CurrentLevel);
        StartBlendPercent = Mathf.Clamp01(b) * 100f;
        SpawnModel(tapeModelCatalog, CurrentLevel);
        CheckScale(1f - b);
        evolveParticle?.Play();
    }

    public void IncreaseBulletLevel(int amount)
    {
        CurrentLevel += amount;
        StartBlendPercent = Mathf.Clamp01(BlendAt(CurrentLevel)) * 100f;
        WriteText();
    }

    /// <summary>The roll's size follows its model; the model's offset is left where it is.</summary>
    public void CheckScale(float percent) { }

    private float BlendAt(int level) => tapeModelCatalog?.GetBlendPercent(level) ?? 1f;

    // Instantiates the table's model for the level under the model root; an earlier model still standing goes.
    private void SpawnModel(TapeModelCatalog? table, int level)
    {
        var old = CurrentTapeModel;
        CurrentTapeModel = null;
        old?.Release();
        var template = table?.GetModdedTapeModel(level);
        if (template is null) return;
        var model = ShotPool.Take(template, tapeModelRoot ?? Transform);
        model.PoolTemplate = template;
        model.Build(this);
        CurrentTapeModel = model;
        WriteText();
    }

    private void DropCopiedModels()
    {
        var root = tapeModelRoot ?? Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).GameObject;
            if (child.GetComponent<TapeModel>() is not null) Destroy(child);
        }
    }

    private void WriteText()
    {
        var text = CurrentTapeModel?.LevelTextField;
        if (text.IsAlive()) text.SetNumber(CurrentLevel);
    }

    // Bullets are pooled copies made at set-up: the place of the model the first shot gives them too.
    protected override void Awake() => (tapeModelRoot ?? Transform).ReserveChildren(1);

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable()
    {
        OrbelObjectHelper.RemoveObj(this);
        _scaleTween1.Kill();
    }
}

/// <summary>Reports the registered tape rolls that enter or leave it (tape grounds, ground stacks).</summary>
public sealed class TapeBulletDetector : BaseDetector<TapeBullet>
{
    // A designer flag; no code sets it.
    #pragma warning disable CS0649
    [SerializeField] private bool isGround;
    #pragma warning restore CS0649

    public bool IsGround => isGround;
}

/// <summary>Marks a roll model that can be swapped; it has no behaviour of its own.</summary>
public sealed class TapeModelChanger : Behaviour { }
