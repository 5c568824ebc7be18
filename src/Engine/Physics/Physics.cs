using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Collide,
    Ignore,
}

/// <summary>What a ray or sphere cast hit: the point on the collider's surface, its outward normal and the travel distance.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    /// <summary>The collider hit; null only in a default value.</summary>
    public Collider Collider { get; }

    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// Physics of the current world: layer settings, gravity and queries. None of the queries allocates; all of them
/// report trigger colliders unless told otherwise. Queries see the colliders as they were at the first query of
/// the frame (or the last <see cref="SyncTransforms"/>): call that after moving things to query them again at once.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Layer names and the collision matrix of the project (set at start-up, per thread: parallel tests each keep their own).</summary>
    public static PhysicsSettings Settings { get => _settings ?? PhysicsSettings.Default; set => _settings = value; }
    [ThreadStatic] private static PhysicsSettings? _settings;

    /// <summary>The current world's physics.</summary>
    public static PhysicsSystem Current => World.Require().System<PhysicsSystem>();

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>Re-reads every collider's pose now.</summary>
    public static void SyncTransforms() => Current.SyncTransforms();

    private static PhysicsSystem ForQuery()
    {
        var s = Current;
        s.SyncForQuery();
        return s;
    }

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        if (len < 1e-9f || float.IsNaN(len))
        {
            unit = default;
            return false;
        }
        unit = direction / len;
        return true;
    }

    /// <summary>Nearest collider along the ray within <paramref name="maxDistance"/>. A ray starting inside a collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f))
        {
            hit = default;
            return false;
        }
        return ForQuery().Raycast(origin, dir, maxDistance, layerMask, triggers, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Nearest collider a sphere moved along the ray touches. Radius 0 is exactly <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>.
    /// Colliders the sphere overlaps at the start are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        if (radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f))
        {
            hit = default;
            return false;
        }
        return ForQuery().SphereCast(origin, radius, dir, maxDistance, layerMask, triggers, out hit);
    }

    /// <summary>Every collider the moving sphere touches, in the order found, into <paramref name="results"/>; returns the count.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Direction(direction, out var dir) || !(maxDistance >= 0f)) return 0;
        return ForQuery().SphereCastAll(origin, MathF.Max(radius, 0f), dir, maxDistance, results, layerMask, triggers);
    }

    /// <summary>Colliders touching the sphere, at most results.Length, in the order found; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) return 0;
        return ForQuery().OverlapSphere(center, radius, results, layerMask, triggers);
    }

    /// <summary>True when the layers' colliders interact (trigger contacts and debris landing).</summary>
    public static bool LayersInteract(int layerA, int layerB) => Settings.LayersInteract(layerA, layerB);
}
