using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>Base of everything the world owns: objects, components and data assets.</summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;

    // Marked by Destroy; really destroyed at the end of the frame.
    internal bool _markedForDestroy;
    internal bool _destroyed;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _lastInstanceId);
    }

    /// <summary>Unique for the whole process and never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has really been destroyed (end of the frame it was marked in).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True between Destroy and the end of that frame.</summary>
    public bool IsMarkedForDestroy => _markedForDestroy && !_destroyed;

    /// <summary>
    /// Raised once, right after the object has really been destroyed (after its OnDestroy), so code that is
    /// not a component of the object can release what it holds for it. Handlers are dropped after the call.
    /// </summary>
    public event Action? Destroyed;

    internal void RaiseDestroyed(World world)
    {
        var handlers = Destroyed;
        if (handlers is null) return;
        Destroyed = null;
        try { handlers(); }
        catch (Exception e) when (!world.RethrowExceptions) { Log.Error($"A destroy handler of '{Name}' failed: {e}"); }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, null, false, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Marks the object for destruction at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Require().Destroyer.Destroy(obj, delay);
    }

    /// <summary>Moves a root object (or a component's root) into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null) return;
        World.Require().Scenes.MakePersistent(go.Transform.Root.GameObject);
    }

    /// <summary>First component of type T on an active object of a loaded scene, skipping objects waiting for destruction.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => World.Require().FindFirstObjectByType<T>();

    /// <summary>Every such component, in scene and hierarchy order, into <paramref name="results"/>.</summary>
    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class
        => World.Require().FindObjectsByType(results, includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>Liveness test: false for null and for destroyed objects (references are never nulled for you).</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj._destroyed;
}
