using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Draws a mesh with one material per sub-mesh (slot i draws sub-mesh i; extra sub-meshes use the last
/// slot). Materials are shared by default; <see cref="Material"/> makes this renderer's own copy of slot 0.
/// Blend shape weights (0..100) deform a mesh that has blend shapes, for this renderer only.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRenderListItem
{
    private static RenderList<MeshRenderer> _registered => World.Local<RenderList<MeshRenderer>>();

    public Mesh? mesh;
    /// <summary>Draw order among transparent renderers at the same distance; lower first.</summary>
    public int sortingOrder;
    [SerializeField] private Material?[] materials = new Material?[1];
    [SerializeField] private float[] blendShapeWeights = Array.Empty<float>();

    private Material? _ownMaterial;
    private int _listIndex = -1;

    int IRenderListItem.RenderListIndex { get => _listIndex; set => _listIndex = value; }

    /// <summary>Number of renderers enabled on active objects.</summary>
    public static int EnabledCount => _registered.Count;

    /// <summary>One of the enabled renderers (any order).</summary>
    public static MeshRenderer EnabledAt(int index) => _registered[index];

    protected internal override void OnEnable() => _registered.Add(this);

    protected internal override void OnDisable() => _registered.Remove(this);

    // ---- materials ----

    /// <summary>Material slot 0, shared with every other user of that material.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>A copy of the material slots; assign an array to replace them all (the array is copied).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materials = (Material?[])value.Clone();
            if (_ownMaterial is not null && (materials.Length == 0 || !ReferenceEquals(materials[0], _ownMaterial))) _ownMaterial = null;
        }
    }

    public int MaterialCount => materials.Length;

    public Material? GetSharedMaterial(int index) => (uint)index < (uint)materials.Length ? materials[index] : null;

    /// <summary>Sets one slot, growing the slot list when <paramref name="index"/> is past its end.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= materials.Length) Array.Resize(ref materials, index + 1);
        materials[index] = material;
        if (index == 0 && !ReferenceEquals(material, _ownMaterial)) _ownMaterial = null;
    }

    /// <summary>
    /// This renderer's own copy of slot 0, made on first use and put in slot 0; changing it changes no
    /// other renderer. Setting it puts the given material in slot 0 as this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial is not null && materials.Length > 0 && ReferenceEquals(materials[0], _ownMaterial)) return _ownMaterial;
            var source = SharedMaterial;
            var copy = source is null ? new Material("Default") : new Material(source) { Name = source.Name + " (Instance)" };
            SetSharedMaterial(0, copy);
            _ownMaterial = copy;
            return copy;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetSharedMaterial(0, value);
            _ownMaterial = value;
        }
    }

    /// <summary>True once <see cref="Material"/> made (or was given) this renderer's own slot-0 material.</summary>
    public bool HasOwnMaterial => _ownMaterial is not null && materials.Length > 0 && ReferenceEquals(materials[0], _ownMaterial);

    // ---- bounds ----

    /// <summary>A sphere around the mesh as this renderer places it, or false without a mesh.</summary>
    public bool TryGetWorldBounds(out Vector3 center, out float radius)
    {
        if (mesh is null)
        {
            center = Transform.Position;
            radius = 0f;
            return false;
        }
        WorldBoundingSphere(mesh, Transform.LocalToWorldMatrix, out center, out radius);
        return true;
    }

    /// <summary>A sphere around <paramref name="mesh"/>'s bounds carried through <paramref name="localToWorld"/>.</summary>
    public static void WorldBoundingSphere(Mesh mesh, in Matrix4x4 localToWorld, out Vector3 center, out float radius)
    {
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        center = Vector3.Transform((min + max) * 0.5f, localToWorld);
        var m = localToWorld;
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        radius = (max - min).Length() * 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    // ---- blend shapes ----

    /// <summary>The weight (0..100) of a blend shape of the mesh.</summary>
    public float GetBlendShapeWeight(int index)
    {
        CheckBlendShape(index);
        return index < blendShapeWeights.Length ? blendShapeWeights[index] : 0f;
    }

    /// <summary>Sets a blend shape weight, clamped to 0..100.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckBlendShape(index);
        if (float.IsNaN(weight)) throw new ArgumentException("A blend shape weight cannot be NaN.", nameof(weight));
        if (index >= blendShapeWeights.Length) Array.Resize(ref blendShapeWeights, mesh!.BlendShapeCount);
        blendShapeWeights[index] = Math.Clamp(weight, 0f, 100f);
    }

    /// <summary>All weights, one per blend shape of the mesh as far as any were set (the host reads these).</summary>
    public ReadOnlySpan<float> BlendShapeWeights => blendShapeWeights;

    private void CheckBlendShape(int index)
    {
        if (mesh is null) throw new InvalidOperationException($"The renderer on '{Name}' has no mesh, so it has no blend shapes.");
        if ((uint)index >= (uint)mesh.BlendShapeCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Mesh '{mesh.Name}' has {mesh.BlendShapeCount} blend shapes; there is no index {index}.");
    }
}
