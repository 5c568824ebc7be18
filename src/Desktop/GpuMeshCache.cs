using System.Numerics;
using Raylib_cs;
using EngineMesh = TapeRunner.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace TapeRunner.Desktop;

/// <summary>One uploaded sub-mesh, possibly deformed by blend shapes.</summary>
internal sealed class GpuMesh
{
    public required int Handle;
    public required RlMesh Mesh;
    public required int Version;
    public int LastUsedFrame;
    public float[]? Weights;   // quantised weights of a multi-shape variant, to rule out hash clashes
}

/// <summary>
/// Engine meshes uploaded to the GPU on first use, one raylib mesh per sub-mesh and per blend-shape
/// variant. Weights are rounded to whole percent so renderers with nearly equal weights share a variant
/// (and batch together). Triangles are re-wound on upload: the engine's clockwise front faces come out
/// counter-clockwise, as OpenGL culls them, after the z mirror.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int SweepEvery = 300;
    private const int KeepUnused = 600;

    private readonly Dictionary<(int MeshId, int SubMesh, long Variant), GpuMesh> _meshes = new();
    private readonly List<(int, int, long)> _evict = new();
    private Vector3[] _vertexScratch = new Vector3[256];
    private Vector3[] _normalScratch = new Vector3[256];
    private float[] _weightScratch = new float[8];
    private int _nextHandle;
    private int _frame;

    public int Count => _meshes.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery == 0) Sweep();
    }

    /// <summary>One blend shape that moves only vertices: the shader applies it, the mesh is uploaded once.</summary>
    public static bool BlendsOnGpu(EngineMesh mesh) => mesh.BlendShapeCount == 1 && !mesh.BlendShapeMovesNormals(0);

    /// <summary>The variant key for a renderer's weights: 0 for the mesh as uploaded.</summary>
    public static long VariantOf(EngineMesh mesh, ReadOnlySpan<float> weights)
    {
        if (BlendsOnGpu(mesh)) return 0;
        int shapes = Math.Min(mesh.BlendShapeCount, weights.Length);
        if (shapes == 0) return 0;
        if (mesh.BlendShapeCount == 1) return (long)MathF.Round(weights[0]);
        long key = 0;
        bool any = false;
        for (int i = 0; i < shapes; i++)
        {
            long q = (long)MathF.Round(weights[i]);
            any |= q != 0;
            key = key * 101 + q;
            key ^= key >> 29;
        }
        return any ? key | long.MinValue : 0;
    }

    public GpuMesh Get(EngineMesh mesh, int subMesh, long variant, ReadOnlySpan<float> weights)
    {
        var key = (mesh.Id, subMesh, variant);
        if (_meshes.TryGetValue(key, out var gpu))
        {
            if (gpu.Version == mesh.Version && (gpu.Weights is null || SameWeights(gpu.Weights, weights)))
            {
                gpu.LastUsedFrame = _frame;
                return gpu;
            }
            Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(key);
        }
        gpu = Upload(mesh, subMesh, variant, weights);
        _meshes[key] = gpu;
        return gpu;
    }

    private GpuMesh Upload(EngineMesh mesh, int subMesh, long variant, ReadOnlySpan<float> weights)
    {
        int n = mesh.VertexCount;
        if (_vertexScratch.Length < n)
        {
            _vertexScratch = new Vector3[n];
            _normalScratch = new Vector3[n];
        }
        float[]? stored = null;
        if (variant == 0)
        {
            mesh.Vertices.CopyTo(_vertexScratch);
            mesh.Normals.CopyTo(_normalScratch);
        }
        else
        {
            var q = Quantise(mesh, weights);
            mesh.EvaluateBlendShapes(q, _vertexScratch, _normalScratch);
            if (mesh.BlendShapeCount > 1) stored = q.ToArray();
        }

        // Compact the sub-mesh's vertices: raylib meshes have no sub-meshes and 16-bit indices.
        var range = mesh.GetSubMesh(subMesh);
        var indices = mesh.Indices.Slice(range.IndexStart, range.IndexCount);
        var remap = new int[n];
        Array.Fill(remap, -1);
        int used = 0;
        for (int i = 0; i < indices.Length; i++)
            if (remap[indices[i]] < 0) remap[indices[i]] = used++;
        if (used > ushort.MaxValue)
            throw new NotSupportedException($"Mesh '{mesh.Name}' sub-mesh {subMesh} has {used} vertices; the window draws at most {ushort.MaxValue} per sub-mesh.");

        var rl = new RlMesh(used, indices.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        bool gpuBlend = variant == 0 && BlendsOnGpu(mesh);
        if (gpuBlend) rl.AllocTangents();
        var vs = rl.VerticesAs<Vector3>();
        var ns = rl.NormalsAs<Vector3>();
        rl.TexCoordsAs<Vector2>().Clear();
        for (int v = 0; v < n; v++)
        {
            int to = remap[v];
            if (to < 0) continue;
            vs[to] = _vertexScratch[v];
            ns[to] = _normalScratch[v];
        }
        if (gpuBlend)
        {
            var ts = rl.TangentsAs<Vector4>();
            var delta = mesh.GetBlendShapeDeltaVertices(0);
            for (int v = 0; v < n; v++)
                if (remap[v] >= 0) ts[remap[v]] = new Vector4(delta[v], 0f);
        }
        var ids = rl.IndicesAs<ushort>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            ids[t] = (ushort)remap[indices[t]];
            ids[t + 1] = (ushort)remap[indices[t + 2]];
            ids[t + 2] = (ushort)remap[indices[t + 1]];
        }
        Raylib.UploadMesh(ref rl, false);
        return new GpuMesh { Handle = ++_nextHandle, Mesh = rl, Version = mesh.Version, LastUsedFrame = _frame, Weights = stored };
    }

    private ReadOnlySpan<float> Quantise(EngineMesh mesh, ReadOnlySpan<float> weights)
    {
        int shapes = mesh.BlendShapeCount;
        if (_weightScratch.Length < shapes) _weightScratch = new float[shapes];
        for (int i = 0; i < shapes; i++) _weightScratch[i] = i < weights.Length ? MathF.Round(weights[i]) : 0f;
        return _weightScratch.AsSpan(0, shapes);
    }

    private static bool SameWeights(float[] stored, ReadOnlySpan<float> weights)
    {
        for (int i = 0; i < stored.Length; i++)
        {
            float w = i < weights.Length ? MathF.Round(weights[i]) : 0f;
            if (w != stored[i]) return false;
        }
        return true;
    }

    // Frees variants nobody drew for a while (finished blend animations, meshes the game dropped).
    private void Sweep()
    {
        foreach (var (key, gpu) in _meshes)
            if (_frame - gpu.LastUsedFrame > KeepUnused) _evict.Add(key);
        for (int i = 0; i < _evict.Count; i++)
        {
            Raylib.UnloadMesh(_meshes[_evict[i]].Mesh);
            _meshes.Remove(_evict[i]);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Raylib.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
    }
}
