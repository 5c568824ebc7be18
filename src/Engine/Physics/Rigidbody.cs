using System.Numerics;

namespace TapeRunner.Engine;

public enum ForceMode
{
    /// <summary>Continuous force: mass matters, spread over the next step.</summary>
    Force,
    /// <summary>Continuous acceleration: mass ignored, spread over the next step.</summary>
    Acceleration,
    /// <summary>Instant kick: mass matters.</summary>
    Impulse,
    /// <summary>Instant change of velocity: mass ignored.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes an object (and the colliders below it) a body. Dynamic bodies fall and slide to rest on solid colliders
/// without a body; kinematic bodies move only by their transform. Bodies do not collide with each other.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7f;

    internal PhysicsSystem? _system;
    internal int _index = -1;
    // Room for two: a pooled tape piece has a trigger and a solid box, and would grow the list the first time it is handed out.
    internal readonly List<Collider> _colliders = new(2);
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;
    internal Vector3 _acceleration;        // from Force and Acceleration, used up by the next step
    internal Vector3 _angularAcceleration;
    internal bool _sleeping;
    internal int _restSteps;
    internal int _poseAfterStep = int.MinValue;

    /// <summary>World velocity (units per second). Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            WakeUp();
        }
    }

    /// <summary>World angular velocity (radians per second).</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>True while the body rests and skips simulation.</summary>
    public bool IsSleeping => _sleeping;

    public void WakeUp()
    {
        _sleeping = false;
        _restSteps = 0;
    }

    public void Sleep()
    {
        _sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    /// <summary>Mean centre of the body's colliders, or the object's position without any.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (_colliders.Count == 0) return Transform.Position;
            var sum = Vector3.Zero;
            for (int i = 0; i < _colliders.Count; i++) sum += _colliders[i].ComputeShape(_colliders[i].Transform).Center;
            return sum / _colliders.Count;
        }
    }

    private float SafeMass => MathF.Max(mass, 1e-7f);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / SafeMass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _velocity += force / SafeMass; break;
            default: _velocity += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _angularAcceleration += torque / Inertia(); break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularVelocity += torque / Inertia(); break;
            default: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> moved down by <paramref name="upwardsModifier"/>,
    /// scaled by 1 - distance / radius (distance from the real centre; a radius of 0 means full force everywhere).
    /// Bodies at or beyond the radius are not touched.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var position = WorldCenterOfMass;
        float distance = Vector3.Distance(position, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = position - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    // A box of the body's first collider stands in for the real inertia: enough for spinning debris.
    private float Inertia()
    {
        float m = SafeMass;
        if (_colliders.Count == 0) return m / 6f;
        var s = _colliders[0].ComputeShape(_colliders[0].Transform);
        if (s.Kind == ShapeKind.Sphere) return MathF.Max(0.4f * m * s.Radius * s.Radius, 1e-6f);
        var size = s.HalfExtents * 2f;
        return MathF.Max(m * size.LengthSquared() / 18f, 1e-6f);
    }

    // Its colliders find it whether it is switched on or not: only its coming and going changes what they find.
    protected internal override void Awake() => World.Require().System<PhysicsSystem>().BodiesChanged();

    protected internal override void OnEnable() => World.Require().System<PhysicsSystem>().Register(this);

    protected internal override void OnDisable() => _system?.Unregister(this);

    protected internal override void OnDestroy() => World.Current?.System<PhysicsSystem>().BodiesChanged();
}
