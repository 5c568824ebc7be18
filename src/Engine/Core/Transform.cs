/*
 * Keeps a tree of poses in which the local values are the truth and the world values are worked
 * out only when read. Local writes end in Invalidate, which walks down the subtree to mark caches
 * dirty, raise versions and flag colliders. World reads below a root go through Refresh, which
 * climbs to the nearest clean ancestor and recomputes on the way back. World setters convert into
 * the parent's space, then take the local path. Code that writes a pose field or the parent link
 * directly must call Invalidate afterwards, or cached matrices keep the old pose.
 */
using System.Numerics;

namespace TapeRunner.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object in its parent's space, with cached world values.</summary>
public sealed partial class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new(0);

    // World cache; dirty implies every descendant is dirty too.
    private bool _dirty = true;
    /// <summary>
    /// Tracked apart from the forward matrix, so the cost of an inversion is paid only when
    /// WorldToLocalMatrix is read, not on each Refresh.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    /// <summary>Bumped whenever the world pose may have changed (own or an ancestor's change).</summary>
    public int PoseVersion { get; private set; }

    // Registered colliders on this object: told when the pose changes, so the physics need not ask every one every step.
    internal Collider? _collider;
    /// <summary>
    /// Overflow for the second collider onwards: it holds entries only while _collider is set, so a
    /// null _collider means there are none at all.
    /// </summary>
    internal List<Collider>? _moreColliders;

    /// <summary>Bumped whenever this object or an ancestor is given a new parent.</summary>
    internal int ParentVersion { get; private set; }

    /// <summary>Set on every pose change; whoever reads it clears it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Room for <paramref name="count"/> children, so a node that takes pooled objects in play allocates nothing then.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root has no parent list to look in, so its scene gives the index; without a scene the
    /// answer is 0.
    /// </summary>
    public int GetSiblingIndex() => _parent is null
        ? (GameObject.Scene?.IndexOfRoot(GameObject) ?? 0)
        : _parent._children.IndexOf(this);

    /// <summary>
    /// Reorders among siblings only; a root is left where it is. The pose does not depend on
    /// sibling order, so nothing is invalidated.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        // The index counts positions after the removal. In [A, B, C], moving A to 2 leaves [B, C]
        // and inserts at the end, giving [B, C, A]. Clamping to the shortened list is what lets
        // int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised on the way in, because Refresh builds a matrix from it and repeated products
        // would otherwise drift from unit length.
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    /// <summary>
    /// Writes both fields before one Invalidate, so the subtree is walked once rather than twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get
        {
            // A root's world position is its local one, so the matrix need not be built.
            if (_parent is null) return _localPosition;
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set
        {
            // World rotation is parent * local, so the local part is the parent's inverse times
            // the wanted world value, in that order.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>
    /// Both local values are worked out from the parent, which this call does not move, and are
    /// then stored together with a single invalidation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }
        var local = _parent.InverseTransformPoint(position);
        var localRot = Quaternion.Inverse(_parent.Rotation) * rotation;
        SetLocalPositionAndRotation(local, localRot);
    }

    /// <summary>Product of the local scales up the chain (exact only without rotated non-uniform scales).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Engine.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // Refresh sets _inverseDirty whenever it rebuilds the forward matrix, so the
                // inverse is always taken from the current one.
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Direction from local to world space: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Direction from local to world space including scale.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- motion helpers ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // TransformDirection leaves scale out, so a Self move of (0, 0, 2) covers 2 world units
        // along Forward even under a parent scaled by 3.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first. Putting q on the right turns about
        // the object's own axes; putting it on the left, against the world rotation, turns about
        // the world's axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in local (Self) or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // An axis shorter than about 1e-6 has no usable direction, and normalising a zero vector
        // would put NaN into the rotation, so the call does nothing.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        // Swings the offset from the point, then turns the object by the same amount so it keeps
        // facing the same way relative to the point. With the point at the origin, axis Y and 90
        // degrees, (1, 0, 0) moves to (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // A target at the object's own position gives no direction to face, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this subtree under a new parent, or to the root for null. With worldPositionStays the
    /// local values are recomputed to hold the world pose; without it they are kept, and the object
    /// may jump. The checks come before any change, so a throw from them leaves the tree untouched.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        var go = GameObject;
        if (go._destroyed) throw new InvalidOperationException($"'{go.Name}' has been destroyed.");
        // The climb starts at the new parent itself, so parenting an object to itself is refused
        // too. A cycle would make the walks up and down the tree endless.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{go.Name}' cannot be parented under its own descendant.");
        if (parent is not null && parent.GameObject._isTemplate != go._isTemplate)
            throw new InvalidOperationException("Templates and scene objects cannot be parented under each other.");

        // World values must be read before the links change, since they are derived through the
        // old parent.
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = go._activeInHierarchy;
        if (_parent is not null) _parent._children.Remove(this);
        else go._scene?.RemoveRoot(go);
        _parent = parent;
        // Searches of the new parents must look again (leaving takes nothing away they could have skipped).
        go.TreeChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
            // The whole subtree follows the new parent's scene. Going to the root skips this, as
            // the object keeps the scene it already has.
            var scene = parent.GameObject._scene;
            if (scene != go._scene) SetSceneRecursive(go, scene);
        }
        else
        {
            // Back to the root of its own scene.
            go._scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                // The fields are set directly, bypassing the setters, so that the single
                // Invalidate below covers all three.
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                var ps = parent.LossyScale;
                // Divides out the new parent's scale per axis: a world scale of 2 under a parent
                // scale of 4 becomes 0.5 locally.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                _localPosition = parent.InverseTransformPoint(worldPos);
            }
        }
        // Must come after the links and pose are final, and before the activation change, so that
        // code run by it reads the new world pose.
        Invalidate(reparented: true);

        // An object is active in the tree only if its own flag and its parent's state both allow
        // it; the lifecycle is told only when the result differs from before the move.
        bool nowActive = go._activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        if (nowActive != wasActive) Lifecycle.SetHierarchyActive(go, nowActive);
    }

    /// <summary>
    /// A parent scale of almost zero cannot be divided out, so the world value is kept instead of
    /// producing infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go._scene = scene;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) SetSceneRecursive(children[i].GameObject, scene);
    }

    /// <summary>
    /// Looks at direct children only, by exact name; the first in sibling order wins when names
    /// repeat.
    /// </summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GameObject.Name == name) return _children[i];
        return null;
    }

    /// <summary>
    /// The climb starts here, so a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    // ---- cache ----

    private void Invalidate(bool reparented = false)
    {
        // Always walk: descendants must see their version bumped even when already dirty.
        HasChanged = true;
        PoseVersion++;
        if (reparented) ParentVersion++;
        _dirty = true;
        _inverseDirty = true;
        if (_collider is not null) TellColliders();
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate(reparented);
    }

    /// <summary>
    /// Only sets a flag on the colliders, so moving an object several times between reads costs no
    /// further collider work.
    /// </summary>
    internal void TellColliders()
    {
        if (_collider is null) return;
        _collider._poseChanged = true;
        var more = _moreColliders;
        if (more is null) return;
        for (int i = 0; i < more.Count; i++) more[i]._poseChanged = true;
    }

    internal void AddCollider(Collider c)
    {
        if (_collider is null) _collider = c;
        else (_moreColliders ??= new List<Collider>(2)).Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (ReferenceEquals(_collider, c))
        {
            var more = _moreColliders;
            // The first slot must stay filled while others remain, so the last overflow entry
            // moves into it; taking the last avoids shifting the list.
            if (more is { Count: > 0 })
            {
                _collider = more[^1];
                more.RemoveAt(more.Count - 1);
            }
            else _collider = null;
            return;
        }
        _moreColliders?.Remove(c);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left here, so the leftmost matrix acts first: scale, then
        // rotation. Translation is written in afterwards, so the object's own scale and rotation
        // do not affect it.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent must be current before its matrix is used. Only the chain upwards is
            // refreshed; siblings and children stay dirty until they are read.
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            // Rotation is multiplied up the chain separately, because scale in the combined matrix
            // would distort a rotation extracted from it.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _inverseDirty = true;
        _dirty = false;
    }

    /// <summary>
    /// The source rotation is copied without normalising again, since the setters already stored it
    /// that way; parent and children are not touched.
    /// </summary>
    internal void CopyLocalPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }
}

public sealed partial class Transform
{
    // Used while copying: the copy is wired up before any callback may run.
    internal void AttachToParentSilently(Transform parent)
    {
        // Only links the two ends and marks the pose: unlike SetParent it does not leave an old
        // parent, check for cycles, set the scene or change activation. The caller must pass a
        // transform that is not yet in another child list.
        _parent = parent;
        parent._children.Add(this);
        GameObject.TreeChanged();
        Invalidate();
    }
}
