/*
 * Holds a piece still until Fall detaches it, hands it to physics with a random push and schedules
 * its destruction. Fall works once per piece; HasFallen turns later calls into no-ops.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>One loose piece of a door's obstacle: it stands still until the obstacle drops it.</summary>
public sealed class DoorObstaclePiece : Behaviour
{
    public const float LifeAfterFall = 2f;
    private const float ExplosionForce = 8f;
    private const float ExplosionRadius = 3f;
    private const float UpwardsModifier = 0.5f;

    private Rigidbody? _rigidbody;
    private BoxCollider? _boxCollider;
    private Vector3 _impactVector;

    public bool HasFallen { get; private set; }

    public Vector3 ImpactVector => _impactVector;

    protected override void Start() => FindParts();

    private void FindParts()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        _boxCollider ??= GetComponent<BoxCollider>();
    }

    /// <summary>Breaks off: loose from the obstacle, thrown up and back, gone two seconds later.</summary>
    public void Fall()
    {
        if (HasFallen) return;
        HasFallen = true;
        // Fall may come before Start has run, so the parts are looked up here too; those already
        // found are kept.
        FindParts();
        Transform.SetParent(null, true);
        if (_boxCollider is not null) _boxCollider.Enabled = true;
        _impactVector = new Vector3(Rand.Range(-1f, 1f), 0f, Rand.Range(-3f, -5f));
        if (_rigidbody is not null)
        {
            // A kinematic body ignores forces, so this must come before the push.
            _rigidbody.isKinematic = false;
            var p = Transform.Position;
            // The blast starts one unit below and at most one to the side, so no more than about
            // 1.41 away, well inside the radius of 3.
            var from = new Vector3(p.X + Rand.Range(-1f, 1f), p.Y - 1f, p.Z);
            _rigidbody.AddExplosionForce(ExplosionForce, from, ExplosionRadius, UpwardsModifier, ForceMode.VelocityChange);
            _rigidbody.AddTorque(-Vector3.UnitZ * 2f, ForceMode.Impulse);
        }
        Destroy(GameObject, LifeAfterFall);
    }
}
