/*
 * Checks how a Rigidbody moves: gravity, forces and torques, explosions, landing, friction, sleep
 * and trigger contacts in flight. The tests build colliders with the helpers of PhysicsTest,
 * mostly through Body, then set velocities or add forces and call Host.Step to run fixed steps of
 * 0.02 s. Results are read back from the body or its transform; Near allows for rounding, while
 * exact equality serves for states that must not drift, such as frozen or sleeping bodies. The
 * expected numbers are worked out for that step length, so changing it breaks them.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

public class RigidbodyTests : PhysicsTest
{
    /// <summary>
    /// Vector3.One is no compile-time constant and cannot be the default of size, so null stands
    /// for it and gives a unit cube. Collider and Rigidbody share one object.
    /// </summary>
    private static Rigidbody Body(Vector3 position, bool gravity = true, float mass = 1f, Vector3? size = null, int layer = 0)
    {
        var box = Box("body", position, size ?? Vector3.One, layer: layer);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Compares by straight-line distance, so tolerance bounds the error of the three components
    /// together. A NaN component makes the comparison false and the test fail.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Gravity_accelerates_a_dynamic_body_in_the_fixed_step()
    {
        var rb = Body(Vector3.Zero);
        Host.Step(50); // one second of 0.02 s steps
        // Linear damping would show here, as 50 steps must add up to the full 9.81. The position
        // below, about -5.003, tells the integration order: moving before the velocity update
        // would give -4.807.
        Near(new Vector3(0, -9.81f, 0), rb.Velocity, 1e-3f);
        // Velocity first, then position: y = -g dt^2 (1 + 2 + ... + 50).
        Near(new Vector3(0, -9.81f * 0.0004f * 1275f, 0), rb.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Kinematic_and_frozen_bodies_stay_where_their_transform_puts_them()
    {
        var kinematic = Body(new Vector3(-5, 0, 0));
        kinematic.isKinematic = true;
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        var frozen = Body(new Vector3(5, 0, 0));
        frozen.constraints = RigidbodyConstraints.FreezeAll;
        var slides = Body(new Vector3(0, 0, 10));
        slides.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // The frozen Y axis has to swallow both the 5 up and gravity, while X runs free: 1 unit/s
        // for 25 steps of 0.02 s gives the 0.5 expected below.
        slides.Velocity = new Vector3(1, 5, 0);

        Host.Step(25);

        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        Assert.Equal(new Vector3(-5, 0, 0), kinematic.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), frozen.Transform.Position);
        Near(new Vector3(0.5f, 0, 10), slides.Transform.Position);
        Assert.Equal(Quaternion.Identity, slides.Transform.Rotation);

        // A step must take the pose of a kinematic body from its transform and not write back an
        // older one, or this move would be undone.
        kinematic.Transform.Position = new Vector3(-5, 3, 0);  // moved by its transform only
        Host.Step();
        Assert.Equal(new Vector3(-5, 3, 0), kinematic.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.04f)]             // F / m over the next 0.02 s step
    [InlineData(ForceMode.Acceleration, 0f, 0.08f)]      // a over one step, mass ignored
    [InlineData(ForceMode.Impulse, 2f, 2f)]              // F / m at once
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]       // at once, mass ignored
    public void Force_modes(ForceMode mode, float speedBeforeStep, float speedAfterStep)
    {
        var rb = Body(Vector3.Zero, gravity: false, mass: 2f);
        rb.AddForce(new Vector3(4, 0, 0), mode);
        Near(new Vector3(speedBeforeStep, 0, 0), rb.Velocity, 1e-6f);
        Host.Step();
        Near(new Vector3(speedAfterStep, 0, 0), rb.Velocity, 1e-6f);
        // The second step proves that gathered force is cleared once used; if it stayed, the Force
        // row would read 0.08 here.
        Host.Step();
        Near(new Vector3(speedAfterStep, 0, 0), rb.Velocity, 1e-6f);  // continuous forces last one step
    }

    [Fact]
    public void Torque_spins_the_body_by_mode_and_is_capped()
    {
        var light = Body(new Vector3(-3, 0, 0), gravity: false, mass: 1f);
        var heavy = Body(new Vector3(3, 0, 0), gravity: false, mass: 2f);
        light.angularDrag = 0f;
        light.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        heavy.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        // The boxes have the same shape, so inertia grows with mass and twice the mass gets half
        // the spin from the same impulse.
        Assert.Equal(light.AngularVelocity.Y / 2f, heavy.AngularVelocity.Y, 5);

        // Replaces the spin left by the impulse. With drag at zero, π/2 rad/s about +Y for one
        // second carries forward from +Z to +X.
        light.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        Host.Step(50);  // a quarter turn in one second
        Near(Vector3.UnitX, light.Transform.Forward, 1e-3f);

        var fast = Body(new Vector3(0, 0, 9), gravity: false);
        fast.AddTorque(new Vector3(20, 0, 0), ForceMode.VelocityChange);
        Host.Step();
        Assert.Equal(fast.maxAngularVelocity, fast.AngularVelocity.Length(), 3);
    }

    /// <summary>
    /// Strength and direction use different centres. In the second row the strength comes from the
    /// real centre, 1 - 4 / 10 = 0.6, so a speed of 6. The direction comes from the lowered one:
    /// (4, 2, 0) has length 4.472, giving 6 × 4 / 4.472 = 5.3666 and 6 × 2 / 4.472 = 2.6833.
    /// </summary>
    [Theory]
    // body position, centre, radius, upwards modifier, expected velocity (force 10, instant velocity change)
    [InlineData(3f, 0f, 4f, 0f, 0f, 0f, 10f, 0f, 3f, 0f, 4f)]                  // distance 5 of 10: half, away from the centre
    [InlineData(4f, 0f, 0f, 0f, 0f, 0f, 10f, 2f, 5.366563f, 2.683282f, 0f)]    // centre moved down by 2: (4, 2, 0) direction, 0.6 of the force
    [InlineData(0f, 0f, 9f, 0f, 0f, 0f, 10f, 0f, 0f, 0f, 1f)]                  // near the edge: a tenth
    [InlineData(0f, 0f, 12f, 0f, 0f, 0f, 10f, 0f, 0f, 0f, 0f)]                 // outside the radius: nothing
    [InlineData(0f, 0f, 5f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 10f)]                  // radius 0: full force at any distance
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 10f, 0f, 0f, 10f, 0f)]                 // at the centre: straight up
    public void Explosion_pushes_away_from_the_lowered_centre_with_linear_fall_off(
        float bx, float by, float bz, float cx, float cy, float cz, float radius, float upwards, float vx, float vy, float vz)
    {
        var rb = Body(new Vector3(bx, by, bz), gravity: false, mass: 7f);   // mass is ignored by a velocity change
        rb.AddExplosionForce(10f, new Vector3(cx, cy, cz), radius, upwards, ForceMode.VelocityChange);
        Near(new Vector3(vx, vy, vz), rb.Velocity);
    }

    [Fact]
    public void Explosion_in_other_modes_respects_mass_and_skips_kinematic_bodies()
    {
        var impulse = Body(new Vector3(0, 0, 5), gravity: false, mass: 2f);
        impulse.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        Near(new Vector3(0, 0, 2.5f), impulse.Velocity);

        var kinematic = Body(new Vector3(0, 0, -5), gravity: false);
        kinematic.isKinematic = true;
        kinematic.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
    }

    [Fact]
    public void A_dropped_box_comes_to_rest_on_a_static_road_box()
    {
        Box("road", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 40));   // top at y = 0
        var rb = Body(new Vector3(0.5f, 3, 0));
        rb.Transform.Rotation = Rotation.Euler(20, 35, 10);
        rb.Velocity = new Vector3(1.5f, 0, 2f);
        rb.AddTorque(new Vector3(0, -15, 0));

        Host.Step(200);

        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var bounds = rb.GetComponent<BoxCollider>()!.Bounds;
        Assert.InRange(bounds.Min.Y, -0.02f, 0.02f);    // lying on the road, not in it or floating
        // A unit cube has its top at 1 only when it lies flat; balanced on an edge it would reach
        // about 1.41.
        Assert.InRange(bounds.Max.Y, 0.97f, 1.03f);     // tipped onto a face
        Assert.InRange(rb.Transform.Position.X, -4f, 4f);

        var rest = rb.Transform.Position;
        Host.Step(100);
        Assert.Equal(rest, rb.Transform.Position);
    }

    [Fact]
    public void A_sliding_box_is_stopped_by_friction()
    {
        Box("road", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 100));
        var rb = Body(new Vector3(0, 0.5f, 0));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(0, 0, 3f);
        // The slide lasts 3 / 5.9 = 0.51 s, about 26 steps; the rest of the 100 lets the velocity
        // settle at exactly zero.
        Host.Step(100);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // mu g = 5.9 m/s^2: a 3 m/s slide stops after about 0.76 m.
        Assert.InRange(rb.Transform.Position.Z, 0.6f, 1f);
        Assert.InRange(rb.Transform.Position.Y, 0.49f, 0.51f);
    }

    [Theory]
    [InlineData(false, false, false, true)]   // a solid road on an interacting layer holds the box
    [InlineData(true, false, false, false)]   // a trigger road does not
    [InlineData(false, true, false, false)]   // nor does a road on a layer the box's layer ignores
    [InlineData(false, false, true, true)]    // a pair that makes no trigger contacts still lands
    public void Debris_lands_only_on_solid_colliders_its_layer_interacts_with(bool triggerRoad, bool ignoredLayers, bool noTriggerContacts, bool lands)
    {
        const string pair = "[[\"Road\", \"WallPiece\"]]";
        // Both lists can name the same pair but differ in effect: ignoredPairs lets the box fall
        // through, while noTriggerContacts must leave solid landing alone.
        Physics.Settings = PhysicsSettings.Parse(
            "{ \"layers\": { \"8\": \"Road\", \"9\": \"WallPiece\" }, \"ignoredPairs\": " + (ignoredLayers ? pair : "[]")
            + ", \"noTriggerContacts\": " + (noTriggerContacts ? pair : "[]") + " }");
        Box("road", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8), triggerRoad, layer: 8);
        var rb = Body(new Vector3(0, 2, 0), layer: 9);
        // In 2 s an unsupported body falls almost 20 units, so a limit of -5 separates the
        // outcomes clearly.
        Host.Step(100);
        if (lands) Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.52f);
        else Assert.True(rb.Transform.Position.Y < -5f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_its_ground_goes_or_it_is_pushed()
    {
        var road = Box("road", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        var rb = Body(new Vector3(0, 0.5f, 0));
        Host.Step(60);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping);
        // A jump at 3 units/s is back down after about 0.61 s, some 31 steps, which leaves the
        // other half for falling asleep again.
        Host.Step(60);
        Assert.True(rb.IsSleeping);

        road.Enabled = false;
        // Nothing touches the body itself here; it must wake because its support is gone. 30 steps
        // of free fall are about 1.8 units, enough to pass -0.5.
        Host.Step(30);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Solids_moving_far_away_leave_sleeping_debris_asleep()
    {
        Box("road", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        var rb = Body(new Vector3(0, 0.5f, 0));
        var door = Box("door", new Vector3(0, 0, 30), new Vector3(2, 2, 0.2f));
        Host.Step(60);
        Assert.True(rb.IsSleeping);
        for (int i = 0; i < 20; i++)
        {
            // The door is some 30 units from the box, so waking bodies on any move of a solid
            // would fail in the first round. The check sits inside the loop because a body that
            // woke briefly could be asleep again by the end.
            door.Transform.Position += new Vector3(0.1f, 0, 0);
            Host.Step();
            Assert.True(rb.IsSleeping);
        }
    }

    [Fact]
    public void A_sphere_body_rests_on_a_box_and_trigger_colliders_of_a_body_do_not_land()
    {
        Box("road", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        var ball = Sphere("ball", new Vector3(-2, 2, 0), 0.25f);
        ball.GameObject.AddComponent<Rigidbody>();
        var ghost = Box("ghost", new Vector3(2, 2, 0), Vector3.One, trigger: true);
        ghost.GameObject.AddComponent<Rigidbody>();
        Host.Step(100);
        Assert.InRange(ball.Transform.Position.Y, 0.24f, 0.26f);
        Assert.True(ghost.Transform.Position.Y < -5f);
    }

    [Fact]
    public void A_falling_body_sends_trigger_contacts_as_it_passes()
    {
        var zone = Box("zone", new Vector3(0, -3, 0), new Vector3(4, 0.2f, 4), trigger: true);
        Record(zone);
        // The zone spans y -3.1 to -2.9. The small box reaches it near step 38, moving about 0.15
        // a step, and has fallen about 7.2 units after 60 steps, so both the enter and the exit
        // fit in the run.
        Body(new Vector3(0, 0, 0), size: new Vector3(0.1f, 0.1f, 0.1f));
        Host.Step(60);
        Assert.Equal("zone:Enter:body zone:Exit:body", Lines);
    }
}
