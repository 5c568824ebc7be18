/*
 * Holds small scene components that move or turn nodes, and a dictionary that can be stored as two
 * lists. TargetFollower does not update itself: on Awake it adds a helper component for the chosen
 * update phase, and that helper calls back into Follow each time its phase runs. The other types
 * stand alone.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>Copies a target's position on chosen axes, optionally keeping the starting offset.</summary>
public sealed class TargetFollower : Behaviour
{
    public Transform? target;
    /// <summary>
    /// Read once in Awake; a later change does not swap the helper component.
    /// </summary>
    public UpdateType updateType = UpdateType.Normal;
    public bool keepOffset;
    public bool followX = true;
    public bool followY = true;
    public bool followZ = true;

    private Vector3 _offset;
    private Transform? _mTransform;

    public Vector3 Offset => _offset;

    protected override void Awake()
    {
        _mTransform = Transform;
        // Measured once, from follower to target. A target assigned after Awake leaves the offset
        // at zero, so keepOffset then has no effect.
        if (target is not null) _offset = target.Position - _mTransform.Position;
        UpdateFollowerBase? step = updateType switch
        {
            UpdateType.Empty => null,
            UpdateType.Normal => GameObject.AddComponent<NormalUpdateFollower>(),
            UpdateType.Fixed => GameObject.AddComponent<FixedUpdateFollower>(),
            UpdateType.Late => GameObject.AddComponent<LateUpdateFollower>(),
            _ => throw new ArgumentOutOfRangeException(nameof(updateType), updateType, "Unknown update type."),
        };
        // The helper has no follower until this call links it; Empty adds no helper, so nothing is
        // linked.
        step?.Setup(this);
    }

    internal void Follow()
    {
        if (target is null || _mTransform is null) return;
        var own = _mTransform.Position;
        var t = target.Position;
        // With the target starting at X 10 and the follower at 4, the offset is 6; when the target
        // reaches 12, the follower goes to 6.
        if (keepOffset) t -= _offset;
        _mTransform.Position = new Vector3(followX ? t.X : own.X, followY ? t.Y : own.Y, followZ ? t.Z : own.Z);
    }
}

public abstract class UpdateFollowerBase : Behaviour
{
    private TargetFollower? _follower;

    internal void Setup(TargetFollower follower) => _follower = follower;

    protected void Step()
    {
        // The helper is a separate component, so it must check that the follower still lives and
        // is enabled before moving the node.
        if (_follower.IsAlive() && _follower.Enabled) _follower.Follow();
    }
}

public sealed class NormalUpdateFollower : UpdateFollowerBase
{
    protected override void Update() => Step();
}

public sealed class FixedUpdateFollower : UpdateFollowerBase
{
    protected override void FixedUpdate() => Step();
}

public sealed class LateUpdateFollower : UpdateFollowerBase
{
    protected override void LateUpdate() => Step();
}

public enum RotateSpace { Local = 0, World = 1 }

/// <summary>Spins its node at a constant rate per axis.</summary>
public sealed class AutoBasicRotation : Behaviour
{
    public Vector3 rotateVector = Vector3.Zero;
    public RotateSpace rotateSpace = RotateSpace.Local;

    protected override void Update()
        => Transform.Rotate(rotateVector * Time.DeltaTime, rotateSpace == RotateSpace.Local ? Space.Self : Space.World);
}

/// <summary>Editing aid: lines up the node's children from the first child by a fixed offset.</summary>
public sealed class PositionPattern : Behaviour
{
    public Vector3 offset;

    public void Set()
    {
        if (Transform.ChildCount == 0) return;
        var first = Transform.GetChild(0).Position;
        // Child 0 keeps its place because i is 0. With the first child at X 5 and an offset of 2,
        // the next ones land on 7 and 9.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Position = first + i * offset;
    }
}

/// <summary>A map that is stored as two lists, for designer tables keyed by enums or ints.</summary>
[Serializable]
public class SerializedDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IBeforeCopyCallback, IAfterLoadCallback where TKey : notnull
{
    /// <summary>
    /// A snapshot, matched to values by index; edits to the dictionary reach it only through
    /// OnBeforeSerialize.
    /// </summary>
    public List<TKey> keys = new();
    public List<TValue> values = new();

    public void OnBeforeCopy() => OnBeforeSerialize();
    public void OnAfterLoad() => OnAfterDeserialize();

    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (var pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    public void OnAfterDeserialize()
    {
        // Cleared before the count check, so a mismatch throws and leaves the dictionary empty.
        Clear();
        if (keys.Count != values.Count)
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                keys.Count, values.Count));
        // The indexer lets a repeated key overwrite, so its last value wins, where Add would
        // throw.
        for (int i = 0; i < keys.Count; i++) this[keys[i]] = values[i];
    }
}
