using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>One layer of a layered ground: a holder of pooled piece lines and the layer's size.</summary>
public sealed class CubeLayer : Behaviour
{
    public GroundPartHolder? groundPartHolder;
    public Vector3 size = Vector3.One;

    public GroundPartHolder? PartHolder => groundPartHolder;
    public Vector3 Size => size;

    /// <summary>The first layer lays all its pieces at once, later ones line by line.</summary>
    public void Build(Material? targetMat, int layerIndex) => groundPartHolder?.Build(targetMat, layerIndex != 0, 1);

    public void Dispose() => groundPartHolder?.Dispose();
}

/// <summary>Layers of pooled pieces laid on top of each other, a third of a second apart, when the ground opens.</summary>
public sealed class CubeLayers : Behaviour
{
    public const float LayerInterval = 0.33f;

    public CubeLayer? cubeLayerPrefab;
    public Transform? layerSpawnRoot;
    public float distanceBetween = 0.5f;
    public List<Material> materialList = new();
    public bool openAtStart;
    public int maxLayer = 2;
    private readonly List<CubeLayer> _spawnedLayerList = new();
    private Tween _tween;
    private readonly List<Tween> _pending = new();
    private Action[]? _builds;

    public IReadOnlyList<CubeLayer> SpawnedLayers => _spawnedLayerList;

    protected override void Start()
    {
        if (openAtStart) Open();
    }

    public void Open()
    {
        int count = materialList.Count;
        if (openAtStart) count = Math.Min(count, maxLayer);
        if (_builds is null || _builds.Length < count)
        {
            _builds = new Action[count];
            for (int j = 0; j < count; j++)
            {
                int index = j;
                _builds[j] = () => BuildLayer(index);
            }
        }
        for (int j = 0; j < count; j++)
        {
            _tween = Tweens.DelayedCall(j * LayerInterval, _builds[j], ignoreTimeScale: true);
            _pending.Add(_tween);
        }
    }

    private void BuildLayer(int j)
    {
        if (cubeLayerPrefab is null) return;
        var layer = Instantiate(cubeLayerPrefab, layerSpawnRoot);
        layer.Build(materialList[j], j);
        var t = layer.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y - distanceBetween * _spawnedLayerList.Count, p.Z);
        _spawnedLayerList.Add(layer);
    }

    /// <summary>Cancels the layers still to come and stops the built ones laying pieces.</summary>
    public void DisposeAll()
    {
        for (int i = 0; i < _pending.Count; i++) _pending[i].Kill();
        _pending.Clear();
        _tween = default;
        for (int i = 0; i < _spawnedLayerList.Count; i++)
            if (_spawnedLayerList[i].IsAlive()) _spawnedLayerList[i].Dispose();
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _pending.Count; i++) _pending[i].Kill();
        _pending.Clear();
    }
}

/// <summary>Layers of pieces whose size and template follow the layer's index, each laid smoothly.</summary>
public sealed class ExtraGround : Behaviour
{
    public int maxLayerLevel = 2;
    public int perCubeExp = 1;
    public SerializedDictionary<int, int> sizeByLayerLevelDict = new();
    public Vector3 distanceVector;
    public List<Material> materialList = new();
    public SerializedDictionary<int, CubeLayer> cubeLayerSizeDict = new();
    public CubeLayer? cubeLayerPrefab;
    public Transform? layerSpawnRoot;
    public bool openAtStart;
    private readonly List<CubeLayer> _spawnedLayerList = new();

    public IReadOnlyList<CubeLayer> SpawnedLayers => _spawnedLayerList;

    protected override void Start()
    {
        if (openAtStart) Open();
    }

    public void Open()
    {
        var p = Transform.Position;
        var d = distanceVector;
        for (int j = 0; j < materialList.Count && (!openAtStart || j < maxLayerLevel); j++)
        {
            var template = TemplateFor(SizeFor(j));
            if (template is null) continue;
            var layer = Instantiate(template, layerSpawnRoot);
            layer.PartHolder?.Build(materialList[j], true, perCubeExp);
            float height = template.Size.Y;
            layer.Transform.Position = new Vector3(p.X + d.X * j, p.Y + height / 2f - d.Y * j, p.Z + d.Z * j);
            _spawnedLayerList.Add(layer);
        }
    }

    // A missing layer takes the size of the table's last entry.
    private int SizeFor(int j)
    {
        if (sizeByLayerLevelDict.TryGetValue(j, out int size)) return size;
        int last = 0;
        foreach (var pair in sizeByLayerLevelDict) last = pair.Value;
        return last;
    }

    private CubeLayer? TemplateFor(int size) =>
        cubeLayerSizeDict.TryGetValue(size, out var template) && template is not null ? template : cubeLayerPrefab;
}

/// <summary>A stretch of plain road that becomes layered ground when the runner's opener reaches it, and back.</summary>
public sealed class CubeTarget : Behaviour
{
    public Transform? orjRoad;
    public Transform? spawnRoot;
    public CubeLayers? layersPrefab;
    private CubeLayers? _clone;
    private readonly List<TapeGroundPart> _parts = new();

    public CubeLayers? Clone => _clone.IsAlive() ? _clone : null;

    public void Open()
    {
        if (_clone.IsAlive() || layersPrefab is null) return;
        _clone = Instantiate(layersPrefab, spawnRoot);
        _clone.Open();
        orjRoad?.GameObject.SetActive(false);
    }

    public void Close()
    {
        if (_clone.IsAlive())
        {
            _clone!.DisposeAll();
            // Pooled pieces still standing go back to the pool rather than down with the layers.
            _clone.GameObject.GetComponentsInChildren(_parts);
            for (int i = 0; i < _parts.Count; i++)
                if (!_parts[i].IgnorePool && !_parts[i].IsBroken) _parts[i].ReturnToPool();
            _parts.Clear();
            Destroy(_clone.GameObject);
        }
        _clone = null;
        orjRoad?.GameObject.SetActive(true);
    }
}

/// <summary>On the runner: opens (or closes) a layered ground whose trigger it touches.</summary>
public sealed class CubeOpener : Behaviour
{
    /// <summary>How far behind the runner its closing probe trails.</summary>
    public const float CloserDistance = 75f;

    /// <summary>How far past a layered ground the runner is at the least when it goes back to plain road: the camera is behind it.</summary>
    public const float CloseClearance = 15f;

    public bool open = true;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject.GetComponent<CubeTarget>();
        if (target is null) return;
        if (open) target.Open();
        else target.Close();
    }
}
