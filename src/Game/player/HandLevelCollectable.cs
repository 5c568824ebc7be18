using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>The surface a hole is opened in.</summary>
public enum PlaneType
{
    Tile = 0,
    Wood = 1,
    Glass = 2,
    HardWood = 3,
    Stone = 4,
    Obsidian = 5,
    Metal = 6,
}

/// <summary>A small pickup a hole throws out: it grows, hops to its spot, and half a second later counts as collected.</summary>
public sealed class HandLevelCollectable : Behaviour
{
    public const float StartScale = 0.1f;
    public const float EndScale = 0.3f;
    public const float FlyDuration = 0.4f;
    public const float DropDelay = 0.5f;

    [SerializeField] private float incrementValue;

    private Vector3 _start;
    private Vector3 _target;
    private Action<float>? _onFly;
    private Action? _onLanded;
    private Action? _drop;

    public float IncrementValue { get => incrementValue; set => incrementValue = value; }

    /// <summary>Published when a collectable has landed and counts.</summary>
    public sealed class HandLevelCollectableCollectedREvent : ReactiveGameEvent
    {
        public HandLevelCollectableCollectedREvent(HandLevelCollectable collectable) => Collectable = collectable;

        public HandLevelCollectable Collectable { get; }
    }

    public void Init(Vector3 targetPos, float incrementValue)
    {
        var t = Transform;
        t.LocalScale = new Vector3(StartScale);
        t.ScaleTo(EndScale, FlyDuration).SetEase(Ease.InQuad);
        if (incrementValue != 0f) this.incrementValue = incrementValue;
        _start = t.Position;
        _target = targetPos;
        Tweens.Float(0f, 1f, FlyDuration, _onFly ??= Fly).SetEase(Ease.InQuad).SetTarget(this).OnComplete(_onLanded ??= Landed);
    }

    public void Drop() => ReactiveMessageHelper.Publish(new HandLevelCollectableCollectedREvent(this));

    private void Fly(float v) => Transform.Position = Mathc.SmoothCurveY(_start, _target, 1f, v);

    private void Landed() => Tweens.DelayedCall(DropDelay, _drop ??= Drop, ignoreTimeScale: true).SetTarget(this);
}

/// <summary>One set of collectable templates a hole picks from.</summary>
[Serializable]
public sealed class CollectableList
{
    public List<HandLevelCollectable> handLevelCollectables = new();
}

/// <summary>Collectable experience by surface and collectable sets by count.</summary>
public sealed class HandLevelCollectableCatalog : DataAsset
{
    public SerializedDictionary<PlaneType, float> handLevelCollectablePrefabDict = new();
    public SerializedDictionary<int, CollectableList> handCapacityCollectable = new();
    public SerializedDictionary<int, CollectableList> handCapacitySpecialCollectable = new();

    /// <summary>The experience for <paramref name="planeType"/>, or the tile's when the type is missing (0 without either).</summary>
    public float GetCollectableXP(PlaneType planeType)
    {
        if (handLevelCollectablePrefabDict.TryGetValue(planeType, out var xp)) return xp;
        return handLevelCollectablePrefabDict.TryGetValue(PlaneType.Tile, out xp) ? xp : 0f;
    }

    public List<HandLevelCollectable>? GetCollectableList(int count) => Lookup(handCapacityCollectable, count);

    public List<HandLevelCollectable>? GetSpecialCollectableList(int count) => Lookup(handCapacitySpecialCollectable, count);

    // A missing count falls back to the set for 1 up to 10 and to the set for 10 above.
    private static List<HandLevelCollectable>? Lookup(SerializedDictionary<int, CollectableList> map, int count)
    {
        if (map.TryGetValue(count, out var list)) return list?.handLevelCollectables;
        return map.TryGetValue(count <= 10 ? 1 : 10, out list) ? list?.handLevelCollectables : null;
    }
}
