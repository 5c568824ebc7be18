using System.Collections;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>
/// A breakable hole opened where a bullet hits a tape ground. It throws its collectables out around itself
/// when it opens; shot down, it gives way to a hole one level higher.
/// </summary>
public sealed class VoxHole : Behaviour
{
    public const float SpawnInterval = 0.05f;
    public const float MinSpawnHeight = 0.05f;
    public const float MaxSpawnHeight = 0.2f;

    public Transform? spawnRoot;
    public float distance;
    public int collectableCount;
    public HandLevelCollectableCatalog? handLevelCollectableCatalog;
    public HoleCatalog? holeCatalog;
    public BulletDetector? bulletDetector;
    public int health = 10;
    public float expValue = 10f;

    private List<HandLevelCollectable>? _collectables;
    private Action<Bullet>? _onBulletHit;
    private BulletDetector? _listened;
    private Coroutine? _spawning;
    private WaitForSeconds? _wait;
    private bool _isBroken;

    public int CurrentHealth { get; private set; }

    public int HoleLevel { get; private set; }

    /// <summary>The surface the hole was opened in.</summary>
    public PlaneType PlaneType { get; private set; }

    public void Init(PlaneType planeType, int holeLevel)
    {
        CurrentHealth = health;
        HoleLevel = holeLevel;
        PlaneType = planeType;
        _isBroken = false;
        _collectables = handLevelCollectableCatalog?.GetCollectableList(collectableCount);

        // A second Init must not hear each bullet twice.
        _onBulletHit ??= OnBulletHit;
        _listened?.TriggerEnter.RemoveListener(_onBulletHit);
        _listened = bulletDetector;
        _listened?.TriggerEnter.AddListener(_onBulletHit);

        StopCoroutine(_spawning);
        _spawning = IsActiveAndEnabled ? StartCoroutine(SpawnCollectables()) : null;
    }

    private IEnumerator SpawnCollectables()
    {
        _wait ??= new WaitForSeconds(SpawnInterval);
        for (int i = 0; i < collectableCount; i++)
        {
            if (i > 0) yield return _wait;
            SpawnCollectable();
        }
        _spawning = null;
    }

    private void SpawnCollectable()
    {
        var list = _collectables;
        if (list is null || list.Count == 0) return;
        var template = list[Rand.Range(0, list.Count)];
        if (template is null) return;
        var level = Singleton.Get<Level>();
        var from = spawnRoot is not null ? spawnRoot.Position : Transform.Position;
        var item = Instantiate(template, from, template.Transform.Rotation, level.IsAlive() ? level.Transform : null);
        // The angle is drawn in degrees' range but used as radians; it still lands all round the hole.
        float angle = Rand.Range(0f, 360f);
        var p = Transform.Position;
        var target = new Vector3(p.X + MathF.Sin(angle) * distance, p.Y + Rand.Range(MinSpawnHeight, MaxSpawnHeight), p.Z + MathF.Cos(angle) * distance);
        item.Init(target, expValue / collectableCount);
    }

    private void OnBulletHit(Bullet bullet)
    {
        // Two bullets in one frame must not open two holes in its place.
        if (_isBroken || bullet is null) return;
        CurrentHealth -= (int)MathF.Ceiling(bullet.Damage);
        if (CurrentHealth > 0) return;
        _isBroken = true;
        var next = holeCatalog?.GetHolePrefab(HoleLevel);
        if (next is not null)
        {
            var t = Transform;
            var hole = Instantiate(next, t.Position, t.Rotation, t.Parent);
            hole.Init(PlaneType.Tile, HoleLevel + 1);
        }
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_onBulletHit is not null) _listened?.TriggerEnter.RemoveListener(_onBulletHit);
        _listened = null;
    }
}

/// <summary>Hole templates by hole level, with a second table for special holes.</summary>
public sealed class HoleCatalog : DataAsset
{
    /// <summary>The template used for missing levels up to <see cref="LargeFallbackLevel"/>.</summary>
    public const int SmallFallbackLevel = 0;
    /// <summary>The template used for missing levels above it.</summary>
    public const int LargeFallbackLevel = 10;

    public SerializedDictionary<int, VoxHole> voxHolePrefabDict = new();
    public SerializedDictionary<int, VoxHole> voxHoleSpecialPrefabDict = new();

    public VoxHole? GetHolePrefab(int level) => Lookup(voxHolePrefabDict, level);

    public VoxHole? GetSpecialPrefab(int level) => Lookup(voxHoleSpecialPrefabDict, level);

    private static VoxHole? Lookup(SerializedDictionary<int, VoxHole> map, int level)
    {
        if (map.TryGetValue(level, out var hole)) return hole;
        return map.TryGetValue(level <= LargeFallbackLevel ? SmallFallbackLevel : LargeFallbackLevel, out hole) ? hole : null;
    }
}
