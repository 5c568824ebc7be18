using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A big block of tape with its health on it. Bullets hit the block as a whole: each hit takes the bullet's full
/// damage off the health and throws off a share of the pieces in break order, the bigger the hit the more; when
/// the health is gone the rest fly off and the block goes. The block's experience is shared by its pieces, and in
/// the random loop remote rates raise both health and experience. The runner touching it takes it off the road.
/// </summary>
public sealed class GroundStack : Behaviour
{
    public static readonly int CloseAnimKey = Animator.StringToHash("Close");

    /// <summary>Pieces asked for when the health runs out: whatever is left.</summary>
    public const int AllPieces = 999;

    public const float ThrowForce = 8f;

    public int totalHealth = 100;
    public int totalExperience = 100;
    public List<GroundStackLayerRoot> groundStackLayerRootList = new();
    public Text? valueTextField;
    // Building data for designers; play does not read it.
    public GroundStackLayerRoot? groundStackLayerRootPrefab;
    public Transform? groundStackLayerSpawnRoot;
    public float upSpawnGap = 0.25f;
    public int maxLayerCount = 4;
    public List<Material> materialList = new();
    public Transform? damageNumberSpawnRoot;
    public Transform? explosionRoot;
    public BulletDetector? bulletDetector;
    public PlayerDetector? playerDetector;
    public TapeBulletDetector? tapeBulletDetector;
    public List<TapeGroundPart> orderedPartList = new();
    public List<GroundStackLayer> groundLayerList = new();

    private bool _isCollected;
    private int _lastBreakCount;
    private Mover? _mover;
    private Sequence _closeSeq;
    private bool _hasFirstShot;
    private Sequence _bulletHitSeq;
    private int _lastLineIndex;
    private bool _isBroken;

    private Action<Bullet>? _onBulletHit;
    private Action<PlayerManager>? _onPlayerHit;
    private Action<TapeBullet>? _onTapeBulletHit;

    public int CurrentHealth { get; private set; }

    /// <summary>Pieces thrown off so far.</summary>
    public int BrokenPieceCount => _lastBreakCount;

    /// <summary>True once the runner has taken the block.</summary>
    public bool IsCollected => _isCollected;

    /// <summary>Raised once when bullets have taken all of the block's health.</summary>
    public event Action<GroundStack>? Broken;

    public static float TotalExperienceRate => PublisherExtension.GetRemoteFloat(RemoteKeys.TriangleRandomExperienceRate, 0.1f);
    public static float TotalExperienceMaxRate => PublisherExtension.GetRemoteFloat(RemoteKeys.TriangleRandomExperienceMaxRate, 1f);
    public static float TotalHealthRate => PublisherExtension.GetRemoteFloat(RemoteKeys.TriangleRandomHealthRate, 0.1f);
    public static float TotalHealthMaxRate => PublisherExtension.GetRemoteFloat(RemoteKeys.TriangleRandomHealthMaxRate, 1f);

    protected override void Awake()
    {
        if (RemoteKeys.IsRandomLevel())
        {
            int loop = RemoteKeys.GetCurrentRandomLoopLevel();
            float r = MathF.Min(TotalExperienceRate * loop, TotalExperienceMaxRate);
            totalExperience += (int)MathF.Round(r * totalExperience, MidpointRounding.ToEven);
            float rh = MathF.Min(TotalHealthRate * loop, TotalHealthMaxRate);
            totalHealth += (int)MathF.Round(rh * totalHealth, MidpointRounding.ToEven);
        }
        _mover = GetComponent<Mover>();
        CurrentHealth = totalHealth;
        bulletDetector?.TriggerEnter.AddListener(_onBulletHit ??= BulletHit);
        playerDetector?.TriggerEnter.AddListener(_onPlayerHit ??= PlayerHit);
        if (tapeBulletDetector is not null) tapeBulletDetector.TriggerEnter += _onTapeBulletHit ??= TapeBulletHit;
        int count = orderedPartList.Count;
        if (count > 0)
        {
            float share = (float)totalExperience / count;
            for (int i = 0; i < count; i++) orderedPartList[i].SetExperience(share);
        }
        ShowHealth();
    }

    protected override void OnDestroy()
    {
        // Its ripple pulses layers that go with it.
        _bulletHitSeq.Kill();
        if (tapeBulletDetector is not null && _onTapeBulletHit is not null) tapeBulletDetector.TriggerEnter -= _onTapeBulletHit;
    }

    public void BulletHit(Bullet bullet)
    {
        if (_isCollected || _isBroken || bullet is null) return;
        if (!_hasFirstShot)
        {
            _hasFirstShot = true;
            if (_mover is not null && _mover.InitType == InitType.Manually) _mover.InitManuel();
        }
        // The block takes the bullet's full damage, whatever the bullet has spent on the way.
        DecreaseHealth((int)MathF.Round(bullet.Damage, MidpointRounding.ToEven));
        if (damageNumberSpawnRoot is not null) HitNumberStatic.SpawnHitText(damageNumberSpawnRoot.Position);
        BulletHitBoing();
    }

    public void PlayerHit(PlayerManager player)
    {
        if (_isCollected) return;
        _isCollected = true;
        _bulletHitSeq.Kill();
        Kill();
    }

    public static void TapeBulletHit(TapeBullet tapeBullet) { }

    /// <summary>Takes <paramref name="amount"/> off the health and throws the pieces that share of it is worth.</summary>
    public void DecreaseHealth(int amount)
    {
        CurrentHealth -= amount;
        if (CurrentHealth < 1)
        {
            CurrentHealth = 0;
            ShowHealth();
            BreakPart(AllPieces);
            _isBroken = true;
            Kill();
            Broken?.Invoke(this);
            return;
        }
        float t = totalHealth == 0 ? 0f : Mathf.Clamp01((float)amount / totalHealth);
        int n = (int)MathF.Round(t * (orderedPartList.Count - 1) + 1f, MidpointRounding.ToEven);
        BreakPart(n);
        ShowHealth();
    }

    /// <summary>Throws the next <paramref name="count"/> pieces of the break order (fewer when it runs out).</summary>
    public void BreakPart(int count)
    {
        if (count <= 0) return;
        var from = explosionRoot is not null ? explosionRoot.Position : Transform.Position;
        for (int i = 0; i < count && _lastBreakCount < orderedPartList.Count; i++)
        {
            var piece = orderedPartList[_lastBreakCount];
            _lastBreakCount++;
            if (!piece.IsAlive()) continue;
            var p = piece.Transform.Position;
            piece.Throw(new Vector3(from.X, p.Y - 0.5f, from.Z), ThrowForce, piece.PerExp);
        }
    }

    /// <summary>Removes the block; pieces already thrown have left it and live on.</summary>
    public void Kill()
    {
        _closeSeq.Kill();
        _closeSeq = Tweens.Sequence();
        Destroy(GameObject);
    }

    /// <summary>
    /// The first layer that still has pieces on it; when that moves to another band of its run the camera shakes
    /// softly, so a block cleared line by line shakes at each new band.
    /// </summary>
    public int GetBreakableLineIndex()
    {
        int layers = groundLayerList.Count;
        if (layers == 0) return 0;
        int i = 0;
        int s = groundLayerList[0].BrustBreakablePartList.Count;
        while (s <= _lastBreakCount && i < layers - 1)
        {
            i++;
            s += groundLayerList[i].BrustBreakablePartList.Count;
        }
        int bands = groundStackLayerRootList.Count;
        int g = bands == 0 ? 0 : i % bands;
        if (g != _lastLineIndex)
        {
            _lastLineIndex = g;
            ShakeREvent.PublishShared();
        }
        return i;
    }

    // The hit line and the rest of its run pulse one after another.
    private void BulletHitBoing()
    {
        _bulletHitSeq.Kill();
        int i = GetBreakableLineIndex();
        int bands = Math.Max(1, groundStackLayerRootList.Count);
        if (groundLayerList.Count == 0 || _isBroken) return;
        _bulletHitSeq = Tweens.Sequence();
        int end = Math.Min(bands * (i / bands + 1), groundLayerList.Count);
        for (int k = i; k < end; k++)
        {
            float wait = k == 0 ? 0f : MathF.Max(0.1f - 0.01f * k, 0.01f);
            _bulletHitSeq.AppendInterval(wait).AppendCallback(groundLayerList[k].PlayScaleAction);
        }
    }

    private void ShowHealth() => valueTextField?.SetNumber(CurrentHealth);
}

/// <summary>One layer of a ground stack: its pieces and the node its pulse scales.</summary>
public sealed class GroundStackLayer : Behaviour
{
    public static readonly int ScaleAnimKey = Animator.StringToHash("Scale");

    public const float PulseDuration = 0.2f;
    public const float PulseGrowth = 0.15f;

    public List<TapeGroundPart> brustBreakablePartList = new();
    public Transform? scaleRoot;
    public Animator? scaleAnimator;

    private Action? _playScale;
    private Action<float>? _onPulse;
    private Tween _pulse;

    public List<TapeGroundPart> BrustBreakablePartList => brustBreakablePartList;
    public Transform? ScaleRoot => scaleRoot;

    /// <summary>The pulse as a cached callback, for the stack's ripple.</summary>
    public Action PlayScaleAction => _playScale ??= PlayScale;

    protected override void Awake()
    {
        _playScale ??= PlayScale;
        _onPulse ??= Pulse;
    }

    /// <summary>
    /// The layer's swell: a designer's animator plays its "Scale" state; a layer built without one swells its
    /// scale root with a short tween.
    /// </summary>
    public void PlayScale()
    {
        if (scaleAnimator is not null && scaleAnimator.HasController)
        {
            scaleAnimator.SetTrigger(ScaleAnimKey);
            return;
        }
        if (scaleRoot is null) return;
        _pulse.Kill();
        _pulse = Tweens.Float(0f, 1f, PulseDuration, _onPulse ??= Pulse).SetEase(Ease.Linear);
    }

    private void Pulse(float v)
    {
        if (scaleRoot is null) return;
        float s = 1f + PulseGrowth * MathF.Sin(MathF.PI * v);
        scaleRoot.LocalScale = new Vector3(s, s, s);
    }

    public void StopScale() { }

    public void ChangeMaterials(Material? mat)
    {
        for (int i = 0; i < brustBreakablePartList.Count; i++) brustBreakablePartList[i].ChangeSharedMat(mat);
    }

    protected override void OnDestroy() => _pulse.Kill();
}

/// <summary>A band of a ground stack: the layers that share its place in every run, and its colour.</summary>
public sealed class GroundStackLayerRoot : Behaviour
{
    public List<GroundStackLayer> brustBreakableList = new();
    public Animator? triangleAnimator;

    public List<GroundStackLayer> BrustBreakableList => brustBreakableList;

    public void SetMaterials(Material? mat)
    {
        for (int i = 0; i < brustBreakableList.Count; i++) brustBreakableList[i].ChangeMaterials(mat);
    }
}
