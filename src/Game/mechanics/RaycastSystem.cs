/*
 * Turns mouse presses into touches on scene objects. On press, RaycastManager casts a sphere for
 * each channel of its catalog, looks the hit colliders up in OrbelObjectHelper and lets Pick
 * choose one target. The channel remembers that target, which then gets the held and release calls
 * without a new cast. Objects take part by registering as IRaycastable under their scene object's
 * id, as IgnoreRaycast does when enabled.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>Something that takes touches cast from the camera through the pointer.</summary>
public interface IRaycastable : IOrbelObject
{
    int RaycastOrder { get; set; }
    void RaycastStartTouch(Vector3 mousePos);
    void RaycastPerformingTouch(Vector3 mousePos);
    void RaycastEndTouch(Vector3 mousePos);
}

/// <summary>A blocker: hides every raycastable behind it and takes no touch itself.</summary>
public sealed class IgnoreRaycast : Behaviour, IRaycastable
{
    public int InstanceID { get; set; }
    public int RaycastOrder { get; set; } = RaycastManager.RaycastIgnoreOrder;

    protected override void OnEnable()
    {
        // The id has to be set before AddObj, which uses it as the key. The type argument must be
        // IRaycastable, since Pick searches under that type.
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj<IRaycastable>(this);
    }

    /// <summary>
    /// A disabled blocker leaves the registry and so stops hiding what is behind it.
    /// </summary>
    protected override void OnDisable() => OrbelObjectHelper.RemoveObj<IRaycastable>(this);

    public void RaycastStartTouch(Vector3 mousePos) { }
    public void RaycastPerformingTouch(Vector3 mousePos) { }
    public void RaycastEndTouch(Vector3 mousePos) { }
}

/// <summary>One raycast channel.</summary>
[Serializable]
public sealed class RaycastItem
{
    public string name = "";
    public LayerMask layerMask = LayerMask.Everything;
    public float sphereCastRadius = 1f;
    /// <summary>
    /// Upper limit on the hits one cast can report for this channel. With 0 the cast has no room
    /// for a hit and the channel never finds a target.
    /// </summary>
    public int hitArrayCapacity = 8;
    public bool checkUI;

    [NonSerialized] public RaycastHit[] HitTouchableArray = System.Array.Empty<RaycastHit>();
    /// <summary>
    /// True exactly while CurrentRaycastable holds the pressed target; the two are set and cleared
    /// together.
    /// </summary>
    [NonSerialized] public bool HaveRaycastItem;
    [NonSerialized] public IRaycastable? CurrentRaycastable;
}

public sealed class RaycastCatalog : DataAsset
{
    public List<RaycastItem> raycastItemList = new();
    public SerializedDictionary<string, RaycastItem> raycastItemDict = new();

    public void Initialize()
    {
        raycastItemDict.Clear();
        for (int i = 0; i < raycastItemList.Count; i++)
        {
            var item = raycastItemList[i];
            // The buffer is allocated once here and reused by each press. A negative capacity
            // counts as 0.
            item.HitTouchableArray = new RaycastHit[Math.Max(0, item.hitArrayCapacity)];
            item.CurrentRaycastable = null;
            item.HaveRaycastItem = false;
            // With duplicate names the later channel takes the dictionary entry, but touches walk
            // the list, so both are still cast.
            raycastItemDict[item.name] = item;
        }
    }

    public RaycastCatalog GetClone() => Instantiate(this);
}

/// <summary>Casts from the camera through the pointer and hands touches to the nearest raycastable of the highest order.</summary>
public sealed class RaycastManager : ManagerBase
{
    /// <summary>
    /// Tested for equality only, so any other value, even a lower one, is an ordinary order.
    /// </summary>
    public const int RaycastIgnoreOrder = -12345;

    public RaycastCatalog? raycastCatalogBlueprint;

    private RaycastCatalog? _raycastCatalog;
    private Camera? _mainCamera;
    private readonly List<UiHit> _uiHits = new();
    private readonly List<(float Distance, IRaycastable Target)> _records = new();

    public RaycastCatalog? Catalog => _raycastCatalog;

    public override void Construct()
    {
        MakeSingleton<RaycastManager>();
        if (raycastCatalogBlueprint is not null)
        {
            // Works on a clone, so the buffers and pressed targets are not written into the
            // blueprint asset.
            _raycastCatalog = raycastCatalogBlueprint.GetClone();
            _raycastCatalog.Initialize();
        }
        _mainCamera = Camera.Main;
    }

    protected override void Update()
    {
        if (_raycastCatalog is null) return;
        var p = Input.MousePosition;
        // Three separate tests, in this order: on the frame of the press a target gets start and
        // then performing, and on release its end call comes last.
        if (Input.GetMouseButtonDown(0)) StartTouch(p);
        if (Input.GetMouseButton(0)) PerformingTouch(p);
        if (Input.GetMouseButtonUp(0)) EndTouch(p);
    }

    private void StartTouch(Vector3 p)
    {
        // The camera found in Construct can be destroyed later, for example by a level change, so
        // it is looked up again when needed.
        if (!_mainCamera.IsAlive()) _mainCamera = Camera.Main;
        if (_mainCamera is null) return;
        var ray = _mainCamera.ScreenPointToRay(new Vector2(p.X, p.Y));
        var items = _raycastCatalog!.raycastItemList;
        for (int c = 0; c < items.Count; c++)
        {
            var item = items[c];
            int count = Physics.SphereCastNonAlloc(ray.Origin, item.sphereCastRadius, ray.Direction, item.HitTouchableArray,
                float.PositiveInfinity, item.layerMask);
            if (count == 0) continue;
            // UI under the pointer blocks only channels that ask for it, and the UI is queried
            // only once something was hit.
            if (item.checkUI)
            {
                UiRaycaster.RaycastAll(new Vector2(p.X, p.Y), _uiHits);
                if (_uiHits.Count > 0) continue;
            }
            var best = Pick(item.HitTouchableArray, count, _mainCamera.Transform.Position);
            if (best is null) continue;
            best.RaycastStartTouch(p);
            item.CurrentRaycastable = best;
            item.HaveRaycastItem = true;
        }
    }

    // Nearest first; a blocker ends the walk; the highest order wins, nearest inside that order.
    private IRaycastable? Pick(RaycastHit[] hits, int count, Vector3 cameraPosition)
    {
        _records.Clear();
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            if (hit.Collider is null) continue;
            // A collider whose object is not registered is skipped and does not hide what lies
            // behind it.
            if (!OrbelObjectHelper.TryToGetObj<IRaycastable>(hit.Collider.GameObject.InstanceId, out var target)) continue;
            float d = Vector3.Distance(cameraPosition, hit.Point);
            bool taken = false;
            // Of several hits at exactly the same distance only the first is kept. Sort is not
            // stable, so equal distances would leave the order open.
            for (int r = 0; r < _records.Count; r++)
                if (_records[r].Distance == d) { taken = true; break; }
            if (!taken) _records.Add((d, target!));
        }
        _records.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        IRaycastable? best = null;
        for (int r = 0; r < _records.Count; r++)
        {
            var t = _records[r].Target;
            // Ends the walk, so nothing farther counts. With order 0 at distance 2, order 3 at 5,
            // a blocker at 7 and order 10 at 9, the target at 5 wins.
            if (t.RaycastOrder == RaycastIgnoreOrder) break;
            // Strictly greater, so among equal orders the nearer one, met first, stays.
            if (best is null || t.RaycastOrder > best.RaycastOrder) best = t;
        }
        return best;
    }

    /// <summary>
    /// The target picked on press keeps getting calls even when the pointer has moved off it.
    /// </summary>
    private void PerformingTouch(Vector3 p)
    {
        var items = _raycastCatalog!.raycastItemList;
        for (int c = 0; c < items.Count; c++)
            if (items[c].HaveRaycastItem) items[c].CurrentRaycastable!.RaycastPerformingTouch(p);
    }

    private void EndTouch(Vector3 p)
    {
        var items = _raycastCatalog!.raycastItemList;
        for (int c = 0; c < items.Count; c++)
        {
            var item = items[c];
            if (!item.HaveRaycastItem) continue;
            // Called before the fields are cleared, so the channel still names its target during
            // the call.
            item.CurrentRaycastable!.RaycastEndTouch(p);
            item.CurrentRaycastable = null;
            item.HaveRaycastItem = false;
        }
    }
}
