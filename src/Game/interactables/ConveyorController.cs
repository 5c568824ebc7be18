using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// Carries collected reels and drums along the road: a snap point that runs forward from the level's start, and
/// every stack collected hops onto it and rides with it.
/// </summary>
public sealed class ConveyorController : Behaviour
{
    public const float CarryJumpPower = 2f;
    public const float CarryDuration = 0.5f;

    public Transform? snapPoint;
    public float speed = 6f;
    public TapeModelCatalog? tapeModelCatalog;

    private Action<Level.LevelStartedREvent>? _onLevelStarted;
    private Action<TapeStackBase.TapeStackCollectedREvent>? _onReel;
    private Action<TapeRevolverStack.TapeRevolverStackCollectedREvent>? _onDrum;
    private readonly List<Transform> _carried = new();

    /// <summary>Stacks this conveyor took on, in order.</summary>
    public IReadOnlyList<Transform> Carried => _carried;

    protected override void Awake()
    {
        ReactiveMessageHelper.OnEvent(this, _onLevelStarted ??= OnLevelStarted);
        ReactiveMessageHelper.OnEvent(this, _onReel ??= OnReelCollected);
        ReactiveMessageHelper.OnEvent(this, _onDrum ??= OnDrumCollected);
    }

    protected override void Update()
    {
        if (snapPoint is null) return;
        snapPoint.Position += snapPoint.Forward * (speed * Time.DeltaTime);
    }

    private void OnLevelStarted(Level.LevelStartedREvent e)
    {
        if (snapPoint is null) return;
        var p = snapPoint.Position;
        snapPoint.Position = new Vector3(p.X, p.Y, 0f);
    }

    private void OnReelCollected(TapeStackBase.TapeStackCollectedREvent e)
    {
        float lift = tapeModelCatalog is not null ? tapeModelCatalog.GetScaleByLevel(e.TapeStack.LastEvolvedTapeLevel) : 0f;
        Carry(e.TapeStack.Transform, new Vector3(0f, lift, 0f));
    }

    private void OnDrumCollected(TapeRevolverStack.TapeRevolverStackCollectedREvent e) => Carry(e.TapeStack.Transform, Vector3.Zero);

    /// <summary>Hops <paramref name="target"/> across to the snap point's line; from there on it rides with it.</summary>
    public void Carry(Transform target, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (snapPoint is null) return;
        // Off whatever held it, but still in the level, so it goes with the level even mid-hop.
        target.SetParent(Transform.Parent, true);
        var snap = snapPoint.Position;
        var to = new Vector3(snap.X + offset.X, snap.Y + offset.Y, target.Position.Z + offset.Z);
        _carried.Add(target);
        var point = snapPoint;
        target.Jump(to, CarryJumpPower, 1, CarryDuration).SetEase(Ease.InBack)
            .OnComplete(() => { if (target.IsAlive() && point.IsAlive()) target.SetParent(point, true); });
    }
}
