using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

public interface IPool<T>
{
    T Pull();
    void Push(T t);
}

public interface IPoolable<T>
{
    void Initialize(Action<T> returnAction);
    void ReturnToPool();
}

/// <summary>Marks the node under which pools without a parent keep their objects.</summary>
public sealed class PoolParent : Behaviour
{
    private static PoolParent? _instance { get => WorldInstance<PoolParent>.Current; set => WorldInstance<PoolParent>.Current = value; }

    public static PoolParent? Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = FindFirstObjectByType<PoolParent>();
            return _instance;
        }
    }
}

/// <summary>
/// Copies of one template, pulled and pushed many times (bullets, tape pieces). The copies outlive whoever uses
/// the pool unless it is closed: an owner that goes away closes its pool.
/// </summary>
public sealed class ObjectPool<T> : IPool<T> where T : Component, IPoolable<T>
{
    private readonly Action<T>? _pullObject;
    private readonly Action<T>? _pushObject;
    private readonly Stack<T> _pooledObjects = new();
    // Guards against a second return of an object that is already idle.
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);
    // Everything the pool made, idle or out, so closing it can reach the copies that are out.
    private readonly List<T> _made = new();
    private bool _closed;
    private static readonly Predicate<T> IsGone = c => !c.IsAlive();
    private readonly GameObject _prefab;
    private readonly Transform? _parent;
    private readonly bool _isDestroyable;
    private readonly Action<T> _push;

    public ObjectPool(GameObject pooledObject, int numToSpawn, Transform? parent, bool isDestroyable)
        : this(pooledObject, null, null, numToSpawn, parent, isDestroyable) { }

    public ObjectPool(GameObject pooledObject, Action<T>? pullObject, Action<T>? pushObject, int numToSpawn, Transform? parent)
        : this(pooledObject, pullObject, pushObject, numToSpawn, parent, false) { }

    public ObjectPool(GameObject pooledObject, Action<T>? pullObject, Action<T>? pushObject, int numToSpawn, Transform? parent, bool isDestroyable)
    {
        _prefab = pooledObject;
        _pullObject = pullObject;
        _pushObject = pushObject;
        _parent = parent;
        _isDestroyable = isDestroyable;
        _push = Push;
        Spawn(numToSpawn);
    }

    public int PooledCount => _pooledObjects.Count;

    /// <summary>Takes every idle object that is still alive out of the pool, into <paramref name="into"/>.</summary>
    public void TakeIdle(List<T> into)
    {
        while (_pooledObjects.Count > 0)
        {
            var t = _pooledObjects.Pop();
            _idle.Remove(t);
            if (t.IsAlive()) into.Add(t);
        }
    }

    /// <summary>Files an idle object made elsewhere (from an earlier pool of the same template) as this pool's own.</summary>
    public void Adopt(T t, Transform? parent)
    {
        if (!_idle.Add(t)) return;
        t.GameObject.SetActive(false);
        t.Transform.SetParent(parent ?? SpawnParent, false);
        _pooledObjects.Push(t);
    }

    private Transform? SpawnParent => _parent ?? PoolParent.Instance?.Transform;

    public void Spawn(int numToSpawn)
    {
        if (_closed) throw new InvalidOperationException($"The pool of '{_prefab.Name}' is closed.");
        var parent = SpawnParent;
        for (int i = 0; i < numToSpawn; i++)
        {
            var t = Create(parent);
            _pooledObjects.Push(t);
            _idle.Add(t);
            t.GameObject.SetActive(false);
        }
    }

    private T Create(Transform? parent)
    {
        var copy = parent is null ? EngineObject.Instantiate(_prefab) : EngineObject.Instantiate(_prefab, parent);
        var t = copy.GetComponent<T>()
            ?? throw new InvalidOperationException($"The pooled template '{_prefab.Name}' has no {typeof(T).Name}.");
        _made.Add(t);
        return t;
    }

    /// <summary>
    /// Ends the pool: the idle copies are destroyed now, and so are the ones still out when
    /// <paramref name="destroyOut"/>; otherwise each is destroyed when it comes back instead of being parked.
    /// </summary>
    public void Close(bool destroyOut)
    {
        _closed = true;
        for (int i = 0; i < _made.Count; i++)
        {
            var t = _made[i];
            if (!t.IsAlive()) continue;
            if (destroyOut || _idle.Contains(t)) EngineObject.Destroy(t.GameObject);
        }
        _pooledObjects.Clear();
        _idle.Clear();
        if (destroyOut) _made.Clear();
    }

    public T Pull()
    {
        if (_closed) throw new InvalidOperationException($"The pool of '{_prefab.Name}' is closed.");
        T t;
        while (true)
        {
            if (_pooledObjects.Count == 0)
            {
                // Copies destroyed from outside are let go of here, when the pool has to grow anyway.
                _made.RemoveAll(IsGone);
                t = Create(SpawnParent);
                break;
            }
            t = _pooledObjects.Pop();
            _idle.Remove(t);
            if (_isDestroyable && !t.IsAlive()) continue;
            break;
        }
        t.GameObject.SetActive(true);
        t.Initialize(_push);
        _pullObject?.Invoke(t);
        return t;
    }

    public T Pull(Vector3 position)
    {
        var t = Pull();
        t.Transform.Position = position;
        return t;
    }

    public T Pull(Vector3 position, Quaternion rotation)
    {
        var t = Pull(position);
        t.Transform.Rotation = rotation;
        return t;
    }

    public T Pull(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = Pull(position, rotation);
        t.Transform.LocalScale = scale;
        return t;
    }

    public GameObject PullSceneObject() => Pull().GameObject;
    public GameObject PullSceneObject(Vector3 position) => Pull(position).GameObject;
    public GameObject PullSceneObject(Vector3 position, Quaternion rotation) => Pull(position, rotation).GameObject;
    public GameObject PullSceneObject(Vector3 position, Quaternion rotation, Vector3 scale) => Pull(position, rotation, scale).GameObject;

    /// <summary>Returns an object; a second return of an object that is already idle does nothing.</summary>
    public void Push(T t)
    {
        if (_closed)
        {
            if (t.IsAlive()) EngineObject.Destroy(t.GameObject);
            return;
        }
        if (!_idle.Add(t)) return;
        _pooledObjects.Push(t);
        _pushObject?.Invoke(t);
        if (t.IsAlive()) t.GameObject.SetActive(false);
    }
}
