using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>A camera-facing ribbon through a list of points, in world space or in the node's space.</summary>
public sealed class LineRenderer : Behaviour, IRenderListItem
{
    private static RenderList<LineRenderer> _registered => World.Local<RenderList<LineRenderer>>();

    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material? material;
    [SerializeField] private Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    [SerializeField] private int positionCount = 2;

    private int _listIndex = -1;

    int IRenderListItem.RenderListIndex { get => _listIndex; set => _listIndex = value; }

    public static int EnabledCount => _registered.Count;
    public static LineRenderer EnabledAt(int index) => _registered[index];

    protected internal override void OnEnable() => _registered.Add(this);
    protected internal override void OnDisable() => _registered.Remove(this);

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = positionCount; i < value; i++) positions[i] = Vector3.Zero;
            positionCount = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
    }

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>A point in world space (through the node's transform unless <see cref="useWorldSpace"/>).</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : Transform.TransformPoint(p);
    }

    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);

    /// <summary>Colour at <paramref name="t"/> from the first point (0) to the last (1), times the material colour.</summary>
    public Color ColorAt(float t)
    {
        var c = Color.Lerp(startColor, endColor, t);
        return material is null ? c : c * material.Color;
    }
}
