/*
 * Renders the visible meshes in one pass per frame, with a lit shader for instanced draws and
 * another for single ones. Draw updates light and fog, then Collect culls the renderers and sorts
 * each sub-mesh into an opaque batch or the transparent list. DrawOpaque empties the batches to
 * the GPU first, so that the transparent surfaces blend over a finished depth buffer. Batches
 * outlive the frame to reuse their arrays, and the frame counter decides which are in use and
 * which are swept.
 */
using System.Numerics;
using Raylib_cs;
using TapeRunner.Engine;
using EngineMaterial = TapeRunner.Engine.Material;
using EngineMesh = TapeRunner.Engine.Mesh;

namespace TapeRunner.Desktop;

/// <summary>
/// Draws every enabled <see cref="MeshRenderer"/>: opaque ones grouped by uploaded mesh and material
/// and drawn instanced, transparent ones one by one from the farthest.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    /// <summary>Batches smaller than this are drawn one mesh at a time (an instanced call has a fixed cost).</summary>
    public const int InstancingThreshold = 3;

    /// <summary>
    /// The transforms of one uploaded mesh and material pair. Count is reset each frame while the
    /// array keeps its size, so entries from Count on are stale.
    /// </summary>
    private sealed class Batch
    {
        public required GpuMesh Mesh;
        public required EngineMaterial Material;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastUsedFrame;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Transforms.Length * 2);
            Transforms[Count++] = m;
        }
    }

    private struct TransparentItem
    {
        public GpuMesh Mesh;
        public EngineMaterial Material;
        public Matrix4x4 Transform;
        /// <summary>
        /// Squared distance from the eye, used only for comparing.
        /// </summary>
        public float Distance;
        public int Order;
    }

    private readonly GpuMeshCache _meshes = new();
    private readonly LitShader _instanced = new(instanced: true);
    private readonly LitShader _single = new(instanced: false);
    private readonly Dictionary<long, Batch> _batches = new();
    private readonly List<Batch> _used = new();
    private readonly List<long> _evict = new();
    private readonly EngineMaterial _fallback = new(new Engine.Color(0.8f, 0.8f, 0.8f), ShaderKind.Lit, "Fallback");
    private TransparentItem[] _transparent = new TransparentItem[32];
    private int _transparentCount;
    private int _frame;

    // The last lookup, reused while consecutive renderers share mesh, variant and material.
    private int _memoMeshId = -1, _memoSub = -1, _memoVersion = -1;
    /// <summary>
    /// Belongs to the lookup fields above; the group is valid only while _memoBatch is not null.
    /// </summary>
    private long _memoVariant;
    private EngineMaterial? _memoMaterial;
    private Batch? _memoBatch;

    public int BatchCount => _used.Count;
    public int InstancedDraws { get; private set; }
    public int SingleDraws { get; private set; }

    /// <summary>Renderers drawn in the last frame (the rest were outside the camera's view).</summary>
    public int VisibleCount { get; private set; }

    /// <summary>Collects the renderers the camera can see and draws them; call inside the camera's 3D mode.</summary>
    public void Draw(Engine.Camera camera)
    {
        // The counter must advance before Collect: a new batch has LastUsedFrame 0, and the first
        // frame being 1 is what makes BatchFor list it for drawing.
        _frame++;
        _meshes.BeginFrame();
        SetLight();
        SetFog(camera);
        Collect(Frustum.FromCamera(camera), RaylibSpace.Point(camera.Transform.Position));
        DrawOpaque();
        DrawTransparent();
        if (_frame % 300 == 0) SweepBatches();
    }

    private void SetLight()
    {
        var light = Light.Main;
        var ambient = RenderSettings.AmbientLight;
        // Without a main light the colour stays black, so the direction has no effect and only
        // ambient and emission light the surfaces.
        Vector3 dir = new(0f, -1f, 0f), color = Vector3.Zero;
        if (light is not null)
        {
            dir = Vector3.Normalize(RaylibSpace.Direction(light.Direction));
            color = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        }
        var amb = new Vector3(ambient.r, ambient.g, ambient.b);
        _instanced.SetLight(dir, color, amb);
        _single.SetLight(dir, color, amb);
    }

    // The camera's fog, or none; the same for both draw paths.
    private void SetFog(Engine.Camera camera)
    {
        var eye = RaylibSpace.Point(camera.Transform.Position);
        var c = camera.fogColor ?? default;
        var color = new Vector3(c.r, c.g, c.b);
        // An amount of 0 switches fog off in the shader, which makes the black default colour
        // harmless when the camera has no fog colour.
        float amount = camera.fogColor is null ? 0f : Math.Clamp(camera.fogAmount, 0f, 1f);
        _instanced.SetFog(eye, color, camera.fogStart, camera.fogEnd, amount);
        _single.SetFog(eye, color, camera.fogStart, camera.fogEnd, amount);
    }

    private void Collect(in Frustum frustum, Vector3 eye)
    {
        for (int i = 0; i < _used.Count; i++) _used[i].Count = 0;
        _used.Clear();
        _transparentCount = 0;
        // The remembered batch has just left _used. Returning it again would skip the step that
        // lists it, and its meshes would not be drawn this frame.
        _memoBatch = null;

        int count = MeshRenderer.EnabledCount;
        int visible = 0;
        for (int i = 0; i < count; i++)
        {
            var r = MeshRenderer.EnabledAt(i);
            var mesh = r.mesh;
            if (mesh is null) continue;
            var world = r.Transform.LocalToWorldMatrix;
            MeshRenderer.WorldBoundingSphere(mesh, world, out var center, out float radius);
            // Culling works on the engine's world matrix, before the conversion to raylib space,
            // so the frustum and the sphere share one space.
            if (!frustum.IntersectsSphere(center, radius)) continue;
            visible++;
            var model = RaylibSpace.ModelMatrix(world);
            var weights = r.BlendShapeWeights;
            long variant = 0;
            if (mesh.BlendShapeCount > 0)
            {
                variant = GpuMeshCache.VariantOf(mesh, weights);
                // The shader's blend weight rides in the matrix corner that is always 0 for a node.
                if (variant == 0 && weights.Length > 0) model.M41 = weights[0] * 0.01f;
            }
            int slots = r.MaterialCount;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // Sub-meshes beyond the last slot reuse that slot: with 2 slots, sub-mesh 2 takes
                // slot 1. No slots or an empty slot gives the fallback material.
                var material = (slots == 0 ? null : r.GetSharedMaterial(Math.Min(s, slots - 1))) ?? _fallback;
                if (material.Shader == ShaderKind.Transparent)
                {
                    AddTransparent(_meshes.Get(mesh, s, variant, weights), material, model, eye, r.sortingOrder);
                    continue;
                }
                BatchFor(mesh, s, variant, weights, material).Add(model);
            }
        }
        VisibleCount = visible;
    }

    /// <summary>
    /// Finds or creates the batch for a sub-mesh and material, and lists it in _used on its first
    /// use in the frame. The mesh version is part of the shortcut test because a changed mesh has
    /// to go through the cache to be uploaded again.
    /// </summary>
    private Batch BatchFor(EngineMesh mesh, int sub, long variant, ReadOnlySpan<float> weights, EngineMaterial material)
    {
        if (_memoBatch is not null && _memoMeshId == mesh.Id && _memoSub == sub && _memoVariant == variant
            && _memoVersion == mesh.Version && ReferenceEquals(_memoMaterial, material))
            return _memoBatch;

        var gpu = _meshes.Get(mesh, sub, variant, weights);
        // Handle in the upper 32 bits, material id in the lower: handle 3 and material 7 give 3 *
        // 2^32 + 7. The uint cast stops a negative id from spreading its sign into the handle. A
        // new upload gets a new handle, so it cannot land in a batch that holds the old mesh.
        long key = ((long)gpu.Handle << 32) | (uint)material.Id;
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Mesh = gpu, Material = material };
            _batches.Add(key, batch);
        }
        if (batch.LastUsedFrame != _frame)
        {
            batch.LastUsedFrame = _frame;
            _used.Add(batch);
        }
        _memoMeshId = mesh.Id;
        _memoSub = sub;
        _memoVariant = variant;
        _memoVersion = mesh.Version;
        _memoMaterial = material;
        _memoBatch = batch;
        return batch;
    }

    private void AddTransparent(GpuMesh mesh, EngineMaterial material, in Matrix4x4 model, Vector3 eye, int order)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        // The model matrix is transposed: the translation sits in the last column.
        var position = new Vector3(model.M14, model.M24, model.M34);
        // Distance is measured to the node's origin, not to the mesh's centre or nearest face. The
        // square orders items just as the distance would, without a root.
        _transparent[_transparentCount++] = new TransparentItem
        {
            Mesh = mesh, Material = material, Transform = model, Distance = Vector3.DistanceSquared(position, eye), Order = order,
        };
    }

    private void DrawOpaque()
    {
        // Both counters restart here and DrawTransparent adds to SingleDraws, so this method has
        // to run first. InstancedDraws counts calls, each covering a whole batch; SingleDraws
        // counts meshes.
        InstancedDraws = 0;
        SingleDraws = 0;
        for (int i = 0; i < _used.Count; i++)
        {
            var b = _used[i];
            bool unlit = b.Material.Shader == ShaderKind.Unlit;
            var color = RaylibSpace.Color(b.Material.Color);
            var emission = Emission(b.Material);
            if (b.Count >= InstancingThreshold)
            {
                _instanced.SetSurface(color, emission, unlit);
                Raylib.DrawMeshInstanced(b.Mesh.Mesh, _instanced.Material, b.Transforms, b.Count);
                InstancedDraws++;
            }
            else
            {
                _single.SetSurface(color, emission, unlit);
                for (int k = 0; k < b.Count; k++) DrawSingle(b.Mesh, b.Transforms[k]);
                SingleDraws += b.Count;
            }
        }
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        SortFarthestFirst();
        // Flushes queued Rlgl geometry while depth writes are still on. With them off, transparent
        // surfaces are tested against the opaque ones but do not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var t = ref _transparent[i];
            _single.SetSurface(RaylibSpace.Color(t.Material.Color), Emission(t.Material), unlit: false);
            DrawSingle(t.Mesh, t.Transform);
            SingleDraws++;
        }
        Rlgl.EnableDepthMask();
        // Drop references so destroyed materials can go.
        Array.Clear(_transparent, 0, _transparentCount);
    }

    // Lower sorting order first, then farthest first. Insertion sort: few items, often already in order,
    // and no comparison delegate to allocate.
    private void SortFarthestFirst()
    {
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            // Ties do not count as drawing after, so items with equal order and distance keep the
            // order they were collected in.
            while (j >= 0 && DrawsAfter(_transparent[j], item))
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
    }

    /// <summary>
    /// True when a must come later than b. Order 0 at squared distance 4 is drawn before order 1 at
    /// 100; within one order, 100 goes before 4.
    /// </summary>
    private static bool DrawsAfter(in TransparentItem a, in TransparentItem b) =>
        a.Order != b.Order ? a.Order > b.Order : a.Distance < b.Distance;

    // raylib builds the MVP from this matrix, so the blend weight moves from its corner into a uniform.
    private void DrawSingle(GpuMesh mesh, Matrix4x4 model)
    {
        _single.SetBlend(model.M41);
        // Left in place, the weight would act as part of the transform and distort the mesh. The
        // matrix is passed by value, so the stored transform keeps its weight.
        model.M41 = 0f;
        Raylib.DrawMesh(mesh.Mesh, _single.Material, model);
    }

    private static Vector3 Emission(EngineMaterial m)
    {
        var e = m.EmissionColor;
        return new Vector3(e.r, e.g, e.b);
    }

    /// <summary>
    /// Drops batches unused for more than 300 frames. As it runs every 300 frames, a batch goes 301
    /// to 600 frames after its last use. Keys are gathered first so the dictionary is not changed
    /// while it is being walked. The GPU meshes are left to the cache, which frees them on its own
    /// schedule.
    /// </summary>
    private void SweepBatches()
    {
        foreach (var (key, batch) in _batches)
            if (_frame - batch.LastUsedFrame > 300) _evict.Add(key);
        for (int i = 0; i < _evict.Count; i++) _batches.Remove(_evict[i]);
        _evict.Clear();
    }

    /// <summary>
    /// Batches still refer to the unloaded meshes afterwards, so Draw must not be called again.
    /// </summary>
    public void Dispose()
    {
        _instanced.Dispose();
        _single.Dispose();
        _meshes.Dispose();
    }
}
