/*
 * Keeps a registry of live objects so that code holding only an instance id, such as a physics
 * hit, can find the object behind it. OrbelObjectHelper files objects under the type argument of
 * the call and then under their id, and raises events on changes. OrbelObjectListTracker copies
 * one type's objects, listens to those events and holds changes back until it is synced. Registry
 * and event subscriptions both live in per-world state.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>A game object that can be found from a physics contact by its scene object's instance id.</summary>
public interface IOrbelObject
{
    /// <summary>
    /// The registry key. It must be set before AddObj and stay the same until RemoveObj, which
    /// looks the object up by it.
    /// </summary>
    int InstanceID { get; set; }
}

/// <summary>Registry by type argument and scene-object instance id; emptied before every level load.</summary>
public static class OrbelObjectHelper
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public Dictionary<Type, Dictionary<int, IOrbelObject>>? ObjTypeIdDict;
        public Action<Type, int>? OnAddObject;
        public Action<Type, int>? OnRemoveObject;
    }

    private static Dictionary<Type, Dictionary<int, IOrbelObject>> ObjTypeIdDict => S.ObjTypeIdDict ??= new();

    public static event Action<Type, int>? OnAddObject

    {

        add => S.OnAddObject += value;

        remove => S.OnAddObject -= value;

    }
    public static event Action<Type, int>? OnRemoveObject
    {
        add => S.OnRemoveObject += value;
        remove => S.OnRemoveObject -= value;
    }

    /// <summary>
    /// Files by the type argument, not by the object's runtime class: something added as an
    /// interface is found only through that same interface, so add, remove and lookup must name the
    /// same type.
    /// </summary>
    public static void AddObj<T>(T obj) where T : IOrbelObject
    {
        var dict = ObjTypeIdDict;
        if (!dict.TryGetValue(typeof(T), out var inner))
        {
            inner = new Dictionary<int, IOrbelObject>();
            dict[typeof(T)] = inner;
        }
        // The first object under an id stays. A repeated add changes nothing and raises no event,
        // so trackers do not list it twice.
        if (!inner.TryAdd(obj.InstanceID, obj)) return;
        S.OnAddObject?.Invoke(typeof(T), obj.InstanceID);
    }

    /// <summary>
    /// Room for <paramref name="count"/> more objects of type <typeparamref name="T"/> (a gun's shots, say), made while
    /// the level loads so registering them in play grows nothing. Cleared with the registry.
    /// </summary>
    public static void Reserve<T>(int count) where T : IOrbelObject
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var dict = ObjTypeIdDict;
        if (!dict.TryGetValue(typeof(T), out var inner))
        {
            inner = new Dictionary<int, IOrbelObject>();
            dict[typeof(T)] = inner;
        }
        // EnsureCapacity(0) returns the present capacity, so calls add up: reserving 10 and then
        // 20 leaves room for at least 30, where passing the count alone would leave only about 20.
        inner.EnsureCapacity(inner.EnsureCapacity(0) + count);
    }

    public static void RemoveObj<T>(T obj) where T : IOrbelObject
    {
        if (!ObjTypeIdDict.TryGetValue(typeof(T), out var inner) || !inner.ContainsKey(obj.InstanceID)) return;
        // Listeners may still look the object up.
        S.OnRemoveObject?.Invoke(typeof(T), obj.InstanceID);
        inner.Remove(obj.InstanceID);
    }

    public static bool TryToGetObj<T>(int targetID, out T? target) where T : class, IOrbelObject
    {
        target = null;
        if (!ObjTypeIdDict.TryGetValue(typeof(T), out var inner) || !inner.TryGetValue(targetID, out var found)) return false;
        // The cast holds because AddObj puts only objects of type T under typeof(T).
        target = (T)found;
        return true;
    }

    /// <summary>
    /// False means the type has no table since the last clear. A type that was only reserved, or
    /// whose objects were all removed, gives true with a count of 0.
    /// </summary>
    public static bool TryToGetObjCount<T>(out int targetCount) where T : IOrbelObject
    {
        if (!ObjTypeIdDict.TryGetValue(typeof(T), out var inner))
        {
            targetCount = 0;
            return false;
        }
        targetCount = inner.Count;
        return true;
    }

    public static bool TryToGetObjList<T>(out List<T>? targetList) where T : IOrbelObject
    {
        if (!ObjTypeIdDict.TryGetValue(typeof(T), out var inner))
        {
            targetList = null;
            return false;
        }
        // A fresh list per call, so the caller may change it or register objects while walking it,
        // at the cost of an allocation.
        targetList = new List<T>(inner.Count);
        foreach (var o in inner.Values) targetList.Add((T)o);
        return true;
    }

    /// <summary>
    /// Raises no OnRemoveObject, and subscribed listeners stay subscribed.
    /// </summary>
    public static void ClearAll() => ObjTypeIdDict.Clear();
}

/// <summary>The registered objects of one type, with changes applied only when the list is synced.</summary>
public sealed class OrbelObjectListTracker<T> : IDisposable where T : class, IOrbelObject
{
    private readonly List<T> _currentList = new();
    private readonly List<T> _shouldAddList = new();
    private readonly List<T> _shouldRemoveList = new();
    private bool _disposed;

    public OrbelObjectListTracker()
    {
        if (OrbelObjectHelper.TryToGetObjList<T>(out var all)) _currentList.AddRange(all!);
        // The tracker's handlers stay attached until Dispose, so an owner that is done with a
        // tracker has to dispose it.
        OrbelObjectHelper.OnAddObject += Added;
        OrbelObjectHelper.OnRemoveObject += Removed;
    }

    /// <summary>
    /// Returns the tracker's own list, not a copy. Objects may come and go while a caller walks it,
    /// since changes wait, but reading this property, SyncList or GetRandomItem inside such a loop
    /// can alter the list and break a foreach.
    /// </summary>
    public List<T> CurrentList
    {
        get
        {
            SyncList();
            return _currentList;
        }
    }

    public List<T> PureCurrentList => _currentList;

    private void Added(Type type, int id)
    {
        if (type == typeof(T) && OrbelObjectHelper.TryToGetObj<T>(id, out var obj)) _shouldAddList.Add(obj!);
    }

    private void Removed(Type type, int id)
    {
        // Works because RemoveObj raises the event before it deletes the entry; the other way
        // round, this lookup would fail.
        if (type == typeof(T) && OrbelObjectHelper.TryToGetObj<T>(id, out var obj)) _shouldRemoveList.Add(obj!);
    }

    public void SyncList()
    {
        // Adds go before removals, so an object that came and went between two syncs ends up
        // absent. One that left and returned is briefly listed twice, and Remove then takes out a
        // single entry.
        _currentList.AddRange(_shouldAddList);
        _shouldAddList.Clear();
        for (int i = 0; i < _shouldRemoveList.Count; i++) _currentList.Remove(_shouldRemoveList[i]);
        _shouldRemoveList.Clear();
    }

    public T? GetRandomItem()
    {
        SyncList();
        return _currentList.Count == 0 ? null : _currentList.MrRandomItem();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OrbelObjectHelper.OnAddObject -= Added;
        OrbelObjectHelper.OnRemoveObject -= Removed;
    }
}
