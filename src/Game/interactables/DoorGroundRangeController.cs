using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The ground strip in front of a door, covered with range colliders: a bullet that lands on the strip counts
/// exactly like a hit on the door. The strip's length follows <see cref="colliderRange"/>, at most 30.
/// </summary>
public sealed class DoorGroundRangeController : Behaviour
{
    public const int MaxRange = 30;

    public static readonly int TilingShaderKey = Material.PropertyToId("_tiling");

    public int colliderRange = 1;
    public List<RangeColliderBase> rangeColliderList = new();
    public RangeColliderBase? rangeColliderPrefab;
    public float rangeColliderSpawnZOffset = 1f;
    public Transform? colliderSpawnRoot;
    public Transform? detectorScaleRoot;
    public UpgradeDoor? upgradeDoor;
    /// <summary>Its second material is the strip's ground.</summary>
    public MeshRenderer? groundRenderer;
    [SerializeField] private DoorObstacleAdapter? obstacleAdapter;

    private Action<RangeColliderBase, Bullet>? _onHit;

    public DoorObstacleAdapter? ObstacleAdapter { get => obstacleAdapter; set => obstacleAdapter = value; }

    /// <summary>1 for a range of 0 or less, 30 for 30 and above.</summary>
    public static float StripScale(int range) => 1f + 29f * Math.Clamp(range / (float)MaxRange, 0f, 1f);

    protected override void Awake()
    {
        _onHit ??= HitRangeCollider;
        for (int i = 0; i < rangeColliderList.Count; i++)
            if (rangeColliderList[i] is not null) rangeColliderList[i].HitBulletAction += _onHit;
        if (groundRenderer is not null && groundRenderer.MaterialCount > 1)
        {
            var materials = groundRenderer.SharedMaterials;
            // This strip's own copy: the tiling differs from door to door.
            var ground = materials[1] is null ? new Material("DoorGround") : new Material(materials[1]!);
            ground.SetVector(TilingShaderKey, new Vector4(0f, -3f * StripScale(colliderRange), 0f, 0f));
            materials[1] = ground;
            groundRenderer.SharedMaterials = materials;
        }
    }

    public void HitRangeCollider(RangeColliderBase rangeCollider, Bullet bullet) => upgradeDoor?.BulletTriggerEnter(bullet);

    // ---- editing ----

    public void ValidateRangeCollider()
    {
        Log.Debug("Valid");
        SetColliders();
    }

    /// <summary>Lays out <see cref="colliderRange"/> + 1 colliders along the strip (none for a range of 0 or less).</summary>
    public void SetColliders()
    {
        var prefab = rangeColliderPrefab;
        if (prefab is null) LayOut(null);
        else LayOut(parent => Instantiate(prefab, parent));
    }

    /// <summary>
    /// The layout with colliders from <paramref name="make"/> (given the spawn root): code-built templates make
    /// their own, since copying needs a running world.
    /// </summary>
    public void LayOut(Func<Transform?, RangeColliderBase>? make)
    {
        for (int i = 0; i < rangeColliderList.Count; i++)
        {
            var old = rangeColliderList[i];
            if (old.IsAlive()) DestroyNow(old.GameObject);
        }
        rangeColliderList.Clear();
        if (detectorScaleRoot is not null)
        {
            var s = detectorScaleRoot.LocalScale;
            detectorScaleRoot.LocalScale = new Vector3(s.X, s.Y, StripScale(colliderRange));
        }
        if (colliderRange < 1 || make is null) return;
        for (int i = 0; i <= colliderRange; i++)
        {
            var collider = make(colliderSpawnRoot);
            collider.Transform.Translate(new Vector3(0f, 0f, rangeColliderSpawnZOffset * i), Space.Self);
            rangeColliderList.Add(collider);
        }
    }

    // The old colliders must leave the strip at once, before the new ones are laid; a template's are simply dropped.
    private static void DestroyNow(GameObject go)
    {
        go.Transform.SetParent(null, false);
        if (!go.IsTemplate) Destroy(go);
    }
}
