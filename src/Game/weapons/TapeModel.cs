using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>The look of one roll: its mesh, its number, its trails and the points stacks attach their tape line to.</summary>
public sealed class TapeModel : Behaviour
{
    [SerializeField] private Transform? scaleRoot;
    public MeshRenderer? skinnedRenderer;
    public MeshRenderer? ribbonRenderer;
    [SerializeField] private Text? levelTextField;
    public TrailRenderer? bonusTrailRenderer;
    public Transform? trailSpawnRoot;
    public TapeTrailBase? tapeTrailPrefab;
    [SerializeField] private Transform? offsetRoot;
    [SerializeField] private Transform? tapeLineRendererStartPosTarget;
    public TapeColorCatalog? tapeColorCatalog;

    private TrailRenderer? _trailRenderer;

    // Metres ahead of the runner's middle where its shots' trails end.
    internal const float TrailClearance = 0.8f;

    public Transform? ScaleRoot { get => scaleRoot; set => scaleRoot = value; }
    public Text? LevelTextField { get => levelTextField; set => levelTextField = value; }
    public Transform? OffsetRoot { get => offsetRoot; set => offsetRoot = value; }
    public Transform? TapeLineRendererStartPosTarget { get => tapeLineRendererStartPosTarget; set => tapeLineRendererStartPosTarget = value; }
    public TrailRenderer? TrailRend => _trailRenderer;

    /// <summary>The template this model was taken from; set, it goes back to that pool instead of being destroyed.</summary>
    internal TapeModel? PoolTemplate { get; set; }

    /// <summary>The trail spawned at the shot, if any.</summary>
    public TapeTrailBase? TapeTrailBase { get; private set; }

    /// <summary>The level the colours are picked by.</summary>
    public int StartValue { get; private set; }

    public Material? TapeMaterial => tapeColorCatalog?.GetTapeColorData(StartValue)?.TapeMaterial;
    public Material? TapeLineMaterial => tapeColorCatalog?.GetTapeColorData(StartValue)?.LineRendererMaterial;

    public void Build(TapeBullet tapeBullet) => StartValue = tapeBullet.StartLevel;

    /// <summary>Spawns the shot's trail in the roll's colour; <paramref name="rendPriority"/> orders the trails of one shot.</summary>
    public void SpawnTrailRend(int rendPriority)
    {
        if (tapeTrailPrefab is null) return;
        var trail = ShotPool.Take(tapeTrailPrefab, trailSpawnRoot ?? Transform);
        trail.BeginUse(tapeTrailPrefab);
        TapeTrailBase = trail;
        _trailRenderer = trail.TrailRend;
        if (_trailRenderer is not null)
        {
            var entry = tapeColorCatalog?.GetTapeColorData(StartValue);
            var material = entry?.TrailRendererMaterial;
            if (material is not null)
            {
                _trailRenderer.material = material;
                material.Color = entry!.TargetColor;
            }
            _trailRenderer.sortingOrder = rendPriority;
            // Cut at the runner's chest, so a steering runner never has its own shot's trail drawn across it.
            _trailRenderer.clipBehind = BulletRunner.Transform;
            _trailRenderer.clipMargin = TrailClearance;
        }
        var t = trail.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Takes the model out of play, with the trail it still carries: back to its pool, or destroyed.</summary>
    internal void Release()
    {
        if (!this.IsAlive() || GameObject.IsMarkedForDestroy) return;
        var trail = TapeTrailBase;
        if (trail.IsAlive() && trail.Transform.Parent == (trailSpawnRoot ?? Transform)) trail.Release();
        TapeTrailBase = null;
        _trailRenderer = null;
        if (PoolTemplate is not null) ShotPool.Return(PoolTemplate, this);
        else Destroy(GameObject);
    }

    // Pooled copies are made at set-up: their number's buffer and their trail's place too, so a shot in play
    // allocates nothing.
    protected override void Awake()
    {
        levelTextField?.ReserveNumber();
        (trailSpawnRoot ?? Transform).ReserveChildren(1);
    }

    public void StartRotate() { }

    public void StartShake() { }

    protected override void OnEnable()
    {
        if (bonusTrailRenderer is null) return;
        var state = GameStateHandler.Instance;
        if (state is null || state.CurrentState != GameState.Bonus) return;
        bonusTrailRenderer.GameObject.SetActive(true);
        bonusTrailRenderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (!bonusTrailRenderer.IsAlive()) return;
        bonusTrailRenderer.Clear();
        bonusTrailRenderer.GameObject.SetActive(false);
        bonusTrailRenderer.Enabled = false;
    }
}
