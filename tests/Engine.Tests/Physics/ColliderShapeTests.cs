/*
 * Checks how colliders turn their own size, radius and centre plus the transform above them into
 * world shapes, and how they follow parents and templates. The shape tests read Bounds or
 * ClosestPoint straight after setting values, with no physics step. The last two tests step the
 * inherited Host, because contacts and registration are results of a step, and then compare the
 * recorder's Lines with the expected callbacks. Near compares positions by distance, so small
 * rounding from rotations and scales does not fail a test.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

public class ColliderShapeTests : PhysicsTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_box_scales_with_the_lossy_scale_and_turns_with_the_transform()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = parent.CreateChild("child");
        // The lossy scale is the product down the hierarchy, here (2, -2, 1). The size takes its
        // absolute value, 2×|-2| = 4 in y, while the centre keeps the sign: 1×-2 = -2 in y, and
        // the parent's position adds 10 in x.
        child.Transform.LocalScale = new Vector3(1, -1, 0.5f);
        var box = child.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 3);
        box.center = new Vector3(0, 1, 0);
        Near(new Vector3(2, 4, 3), box.Bounds.Size);               // size × |lossy scale|
        Near(new Vector3(10, -2, 0), box.Bounds.Center);           // centre through the full transform

        // A quarter turn about y lays the box's x side along z, so the bounds swap 2 and 3 and
        // keep the height of 4.
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        Near(new Vector3(3, 4, 2), box.Bounds.Size);
    }

    [Fact]
    public void Round_shapes_scale_their_radius_by_the_largest_scale_component()
    {
        var sphere = Sphere("sphere", Vector3.Zero, 0.5f);
        // The sign is dropped before comparing: |-3| is the largest component, so the radius is
        // 0.5×3 = 1.5 and the bounds are 3 wide on every axis.
        sphere.Transform.LocalScale = new Vector3(1, -3, 2);
        Near(new Vector3(3, 3, 3), sphere.Bounds.Size);

        var go = new GameObject("capsule");
        var capsule = go.AddComponent<CapsuleCollider>();
        // Direction 2 lays the capsule along z, so the x scale of 2 widens the radius but leaves
        // the height alone.
        capsule.direction = 2;
        capsule.radius = 0.5f;
        capsule.height = 3f;
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        Near(new Vector3(2, 2, 3), capsule.Bounds.Size);          // radius × 2 across, height × 1 along
        capsule.height = 1f;                                       // shorter than its width: a sphere
        Near(new Vector3(2, 2, 2), capsule.Bounds.Size);
    }

    [Fact]
    public void Closest_point_lies_on_the_shape()
    {
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        // An outside point is clamped axis by axis to the box's ±1 range, whereas a point inside
        // comes back unchanged.
        Near(new Vector3(1, 0.5f, 1), box.ClosestPoint(new Vector3(5, 0.5f, 3)));
        Near(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)));
        var sphere = Sphere("sphere", new Vector3(0, 5, 0), 1f);
        Near(new Vector3(0, 6, 0), sphere.ClosestPoint(new Vector3(0, 9, 0)));
    }

    [Fact]
    public void A_child_collider_follows_its_parent_into_contacts()
    {
        var player = new GameObject("player");
        Kinematic(player.Transform);
        // The detector has no Rigidbody of its own; the one on the player carries it. Moving the
        // player by 5 brings it from z = 1 to z = 6, right onto the piece.
        var detector = Box("detector", new Vector3(0, 0, 1), Vector3.One, trigger: true, parent: player);
        var piece = Box("piece", new Vector3(0, 0, 6), Vector3.One);
        Record(piece);
        Host.Step();
        player.Transform.Position = new Vector3(0, 0, 5);   // only the parent moves
        Host.Step();
        Assert.Equal("piece:Enter:detector", Lines);
        Assert.True(Physics.Current.AreTouching(piece, detector));
    }

    [Fact]
    public void Copies_of_a_template_keep_the_designer_values_and_register_on_their_own()
    {
        var template = GameObject.CreateTemplate("bullet");
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(0.2f, 0.2f, 0.2f);
        box.isTrigger = true;
        template.AddComponent<Rigidbody>().isKinematic = true;
        template.AddComponent<ContactRecorder>();
        var piece = Box("piece", new Vector3(0, 0, 5), Vector3.One);

        var first = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        // The second copy stands ten units from the piece, so the single expected line also shows
        // that copies hold separate positions and contacts.
        var second = EngineObject.Instantiate(template, new Vector3(0, 0, -5), Quaternion.Identity);
        Host.Step();

        Assert.Equal("bullet(Clone):Enter:piece", Lines);
        var copy = first.GetComponent<BoxCollider>()!;
        Assert.True(copy.isTrigger);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), copy.size);
        Assert.Same(first.GetComponent<Rigidbody>(), copy.AttachedRigidbody);
        Assert.True(Physics.Current.AreTouching(copy, piece));
        Assert.False(Physics.Current.AreTouching(second.GetComponent<BoxCollider>()!, piece));
        Assert.Equal(3, Physics.Current.ColliderCount);   // the template itself never registers
    }
}
