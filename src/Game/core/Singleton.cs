using System.Reflection;
using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// Process-wide registry by type. Engine objects are found in the loaded scenes on the first request and
/// answered from the cache afterwards, even once destroyed: callers test <c>IsAlive()</c>, and managers
/// refresh their own entry when they are constructed. Plain classes are created on first request.
/// Scene changes do not clear it.
/// </summary>
public static class Singleton
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public readonly Dictionary<Type, object> PureFabricInstances = new();
        public readonly Dictionary<Type, EngineObject> EngineObjectInstances = new();
        public readonly Dictionary<Type, object> InterfaceInstances = new();
    }

    private const string ModuleName = "Singleton";

    // One lock per cache; no call holds two.
    private static readonly Lock SyncLockPureFabric = new();
    private static readonly Lock SyncLockEngineObjects = new();
    private static readonly Lock SyncLockImplementations = new();

    private static Dictionary<Type, object> PureFabricInstances { get => S.PureFabricInstances; }
    private static Dictionary<Type, EngineObject> EngineObjectInstances { get => S.EngineObjectInstances; }
    private static Dictionary<Type, object> InterfaceInstances { get => S.InterfaceInstances; }

    /// <summary>
    /// The cached object of type <typeparamref name="T"/>, or for an engine type the first active one in the
    /// loaded scenes (null, and nothing cached, when there is none). May return a destroyed object.
    /// </summary>
    public static T? Get<T>() where T : class
    {
        var type = typeof(T);
        if (type.IsEngineObject())
        {
            lock (SyncLockEngineObjects)
            {
                if (EngineObjectInstances.TryGetValue(type, out var cached)) return (T)(object)cached;
                var found = EngineObject.FindFirstObjectByType<T>();
                if (found is not null) EngineObjectInstances.Add(type, (EngineObject)(object)found);
                return found;
            }
        }
        if (type.IsPlainObject())
        {
            lock (SyncLockPureFabric)
            {
                if (PureFabricInstances.TryGetValue(type, out var cached)) return (T)cached;
                var created = (T)Activator.CreateInstance(type, nonPublic: true)!;
                PureFabricInstances.Add(type, created);
                return created;
            }
        }
        throw new NotSupportedException(string.Format("{0} cannot be created in {1} module.", type.FullName, ModuleName));
    }

    /// <summary>Forgets the cached engine object of <typeparamref name="T"/> (never destroys it); the next Get searches again.</summary>
    public static void Remove<T>() where T : class
    {
        lock (SyncLockEngineObjects) EngineObjectInstances.Remove(typeof(T));
    }

    /// <summary>
    /// One instance of every concrete class of <typeparamref name="T"/>'s assembly that is a <typeparamref name="T"/>,
    /// in the assembly's type order; made once and cached. Abstract and open generic classes and classes without a
    /// parameterless constructor cannot be made and are left out.
    /// </summary>
    public static IReadOnlyList<T> GetImplementationsOf<T>() where T : class
    {
        var target = typeof(T);
        lock (SyncLockImplementations)
        {
            if (InterfaceInstances.TryGetValue(target, out var cached)) return (IReadOnlyList<T>)cached;
            var list = new List<T>();
            foreach (var type in target.Assembly.GetTypes())
            {
                if (type.IsInterface || !target.IsAssignableFrom(type)) continue;
                if (type.IsAbstract || type.ContainsGenericParameters) continue;
                if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
                list.Add((T)Activator.CreateInstance(type, nonPublic: true)!);
            }
            var result = list.AsReadOnly();
            InterfaceInstances.Add(target, result);
            return result;
        }
    }
}
