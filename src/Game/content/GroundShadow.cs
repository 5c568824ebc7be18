using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// Keeps a blob shadow flat on the ground under the object it belongs to while that object slides, hops or is
/// carried off: it stays at the height the object stood at, shrinks as the object rises and is gone from
/// <see cref="fadeHeight"/> up. It has no collider, so nothing hits it; it goes when its object goes.
/// </summary>
public sealed class GroundShadow : Behaviour
{
    /// <summary>How far above where it stood the object may rise before its shadow is gone.</summary>
    public float fadeHeight = 3f;

    private Transform? _owner;
    private MeshRenderer? _renderer;
    private float _ownerStartY, _groundY;
    private Vector3 _scale;
    private Vector3 _lastOwner = new(float.NaN);
    private Quaternion _lastOwnerRotation;

    protected override void Start()
    {
        _owner = Transform.Parent;
        _renderer = GetComponent<MeshRenderer>();
        _scale = Transform.LocalScale;
        if (_owner is null) return;
        _ownerStartY = _owner.Position.Y;
        _groundY = Transform.Position.Y;
    }

    protected override void LateUpdate()
    {
        if (_owner is null) return;
        var p = _owner.Position;
        var r = _owner.Rotation;
        // Most objects stand still: nothing to do until they move.
        if (p == _lastOwner && r == _lastOwnerRotation) return;
        _lastOwner = p;
        _lastOwnerRotation = r;
        float left = fadeHeight > 0f ? 1f - Mathf.Clamp01((p.Y - _ownerStartY) / fadeHeight) : 1f;
        if (_renderer is not null) _renderer.Enabled = left > 0.05f;
        if (left <= 0.05f) return;
        Transform.Position = new Vector3(p.X, _groundY, p.Z);
        // Flat on the ground whichever way the object turns.
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(_scale.X * left, _scale.Y, _scale.Z * left);
    }
}
