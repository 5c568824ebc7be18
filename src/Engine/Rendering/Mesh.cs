using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>A range of a mesh's index list drawn with one material (material slot = sub-mesh index).</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle mesh data in the engine's left-handed frame, shared by every renderer that uses it.
/// Front faces wind clockwise seen from outside, so <c>Cross(b - a, c - a)</c> points out of the surface.
/// Blend shapes add weighted vertex offsets; weights run from 0 to 100 like the renderer's.
/// </summary>
public sealed class Mesh
{
    private static int _lastId;

    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly int[] _indices;
    private readonly SubMesh[] _subMeshes;
    private readonly List<BlendShape> _blendShapes = new();
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;

    private sealed class BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        public readonly string Name = name;
        public readonly Vector3[] DeltaVertices = deltaVertices;
        public readonly Vector3[]? DeltaNormals = deltaNormals;
    }

    /// <summary>Copies the arrays. Normals must match the vertices one to one; indices come in threes.</summary>
    /// <param name="subMeshes">Index ranges per material slot; null means one sub-mesh over every index.</param>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices but {normals.Length} normals.", nameof(normals));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}' has {indices.Length} indices, not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}' index {i} is {indices[i]}, outside its {vertices.Length} vertices.", nameof(indices));
        }
        subMeshes ??= [new SubMesh(0, indices.Length)];
        if (subMeshes.Length == 0) throw new ArgumentException($"Mesh '{name}' needs at least one sub-mesh.", nameof(subMeshes));
        foreach (var s in subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                throw new ArgumentException($"Mesh '{name}' has a sub-mesh {s} outside its {indices.Length} indices or not on whole triangles.", nameof(subMeshes));
        }

        Id = Interlocked.Increment(ref _lastId);
        Name = name;
        _vertices = (Vector3[])vertices.Clone();
        _normals = (Vector3[])normals.Clone();
        _indices = (int[])indices.Clone();
        _subMeshes = (SubMesh[])subMeshes.Clone();
        ComputeBounds();
    }

    /// <summary>Unique per mesh and never reused: the host batches and caches by it.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>Shared built-in meshes refuse changes.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Bumped whenever the data changes, so a host knows to upload it again.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<int> Indices => _indices;

    public int SubMeshCount => _subMeshes.Length;
    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    /// <summary>Corners of the box around every vertex, blend shapes at full weight included.</summary>
    public Vector3 BoundsMin => _boundsMin;
    public Vector3 BoundsMax => _boundsMax;

    // ---- blend shapes ----

    public int BlendShapeCount => _blendShapes.Count;

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The vertex offsets a blend shape reaches at weight 100.</summary>
    public ReadOnlySpan<Vector3> GetBlendShapeDeltaVertices(int index) => _blendShapes[index].DeltaVertices;

    /// <summary>True when the blend shape also bends normals.</summary>
    public bool BlendShapeMovesNormals(int index) => _blendShapes[index].DeltaNormals is not null;

    /// <summary>Index of the named blend shape, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
            if (_blendShapes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Adds a blend shape: the offsets reached at weight 100 (copied).</summary>
    public void AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is a shared built-in mesh; make your own to add blend shapes.");
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Blend shape '{name}' has {deltaVertices.Length} offsets for {_vertices.Length} vertices.", nameof(deltaVertices));
        if (deltaNormals is not null && deltaNormals.Length != _vertices.Length)
            throw new ArgumentException($"Blend shape '{name}' has {deltaNormals.Length} normal offsets for {_vertices.Length} vertices.", nameof(deltaNormals));
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"Mesh '{Name}' already has a blend shape named '{name}'.", nameof(name));
        _blendShapes.Add(new BlendShape(name, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone()));
        ComputeBounds();
        Version++;
    }

    /// <summary>
    /// Writes the vertices and normals deformed by <paramref name="weights"/> (0..100, one per blend
    /// shape; missing ones count as 0). Normals come out unit length.
    /// </summary>
    public void EvaluateBlendShapes(ReadOnlySpan<float> weights, Span<Vector3> vertices, Span<Vector3> normals)
    {
        if (vertices.Length < _vertices.Length || normals.Length < _normals.Length)
            throw new ArgumentException($"Mesh '{Name}' needs room for {_vertices.Length} vertices and normals.");
        _vertices.CopyTo(vertices);
        _normals.CopyTo(normals);
        int shapes = Math.Min(weights.Length, _blendShapes.Count);
        bool normalsMoved = false;
        for (int s = 0; s < shapes; s++)
        {
            float w = weights[s] * 0.01f;
            if (w == 0f) continue;
            var shape = _blendShapes[s];
            var dv = shape.DeltaVertices;
            for (int i = 0; i < dv.Length; i++) vertices[i] += dv[i] * w;
            var dn = shape.DeltaNormals;
            if (dn is null) continue;
            normalsMoved = true;
            for (int i = 0; i < dn.Length; i++) normals[i] += dn[i] * w;
        }
        if (!normalsMoved) return;
        for (int i = 0; i < _normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : _normals[i];
        }
    }

    internal Mesh MarkReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    private void ComputeBounds()
    {
        if (_vertices.Length == 0)
        {
            _boundsMin = _boundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < _vertices.Length; i++)
        {
            var v = _vertices[i];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            for (int s = 0; s < _blendShapes.Count; s++)
            {
                var moved = v + _blendShapes[s].DeltaVertices[i];
                min = Vector3.Min(min, moved);
                max = Vector3.Max(max, moved);
            }
        }
        _boundsMin = min;
        _boundsMax = max;
    }

    public override string ToString() => $"{Name} (mesh {Id}, {VertexCount} vertices, {TriangleCount} triangles)";

    // ---- shared built-in meshes (sizes of the usual primitives) ----

    private static Mesh? _cube, _sphere, _cylinder, _capsule, _plane, _quad, _tapeRoll;

    /// <summary>1 × 1 × 1 box around the origin.</summary>
    public static Mesh Cube => _cube ??= MeshBuilder.Cube(Vector3.One).MarkReadOnly();

    // Modest tessellation: the window's software renderer pays per triangle, and the pieces are small on screen.

    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere => _sphere ??= MeshBuilder.Sphere(0.5f, 16, 12).MarkReadOnly();

    /// <summary>Cylinder along Y, 2 high with diameter 1.</summary>
    public static Mesh Cylinder => _cylinder ??= MeshBuilder.Cylinder(0.5f, 2f, 20).MarkReadOnly();

    /// <summary>Capsule along Y, 2 high with diameter 1.</summary>
    public static Mesh Capsule => _capsule ??= MeshBuilder.Capsule(0.5f, 2f, 16, 6).MarkReadOnly();

    /// <summary>10 × 10 plane in XZ facing +Y, 10 × 10 cells.</summary>
    public static Mesh Plane => _plane ??= MeshBuilder.Plane(10f, 10f, 10).MarkReadOnly();

    /// <summary>1 × 1 quad in XY facing -Z (towards a camera that looks down +Z).</summary>
    public static Mesh Quad => _quad ??= MeshBuilder.Quad(1f, 1f).MarkReadOnly();

    /// <summary>
    /// A roll of tape around Y (see <see cref="MeshBuilder.TapeRoll"/>): sub-mesh 0 is the tape, 1 the
    /// cardboard core; blend shape 0 is the wound amount (0 = only the core, 100 = a full roll).
    /// </summary>
    public static Mesh TapeRoll => _tapeRoll ??= MeshBuilder.TapeRoll(0.5f, 0.24f, 0.18f, 0.35f, 24).MarkReadOnly();
}
