/*
 * Pins down the pose maths and hierarchy rules of Transform with numbers small enough to work out
 * by hand. Tests set a pose on bare objects, read it back through another property or after a
 * change of parent, and compare positions within a tolerance because rotations bring in rounding.
 * Whole rotations are compared by their quaternion dot product, and activation through the
 * callback lines in Trace.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Pairs of the angles set and the angles expected back: negative ones gain a full turn (-10
    /// reads 350) and whole turns drop out (720 reads 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerRoundTrips => new()
    {
        { new Vector3(0, 90, 0), new Vector3(0, 90, 0) },
        { new Vector3(-10, 0, 0), new Vector3(350, 0, 0) },
        { new Vector3(90, -90, 0), new Vector3(90, 270, 0) },
        { new Vector3(30, 45, 60), new Vector3(30, 45, 60) },
        { new Vector3(0, 0, -45), new Vector3(0, 0, 315) },
        { new Vector3(0, 720, 0), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 set, Vector3 read)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = set;
        var back = t.EulerAngles;
        // Gimbal lock can trade y for z; compare rotations there, angles elsewhere.
        if (MathF.Abs(set.X) == 90f) Assert.True(Quaternion.Dot(Rotation.Euler(read), t.Rotation) is > 0.9999f or < -0.9999f);
        else Near(read, back, 1e-3f);
        // 360 itself is out of range: a full turn has to read as 0.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_axes_match_the_world_convention()
    {
        var q = Rotation.Euler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q)); // turning right looks along +x
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0))); // pitch down
        var composed = Rotation.Euler(30, 40, 50);
        // The rightmost factor acts first, so this product turns about z, then x, then y.
        var manual = Rotation.Euler(0, 40, 0) * Rotation.Euler(30, 0, 0) * Rotation.Euler(0, 0, 50);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(composed, manual)) > 0.99999f);
    }

    [Fact]
    public void World_pose_follows_the_parents_and_points_convert_both_ways()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0)
        // and moves by 10 along x.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(14, 0, 0), parent.TransformPoint(new Vector3(0, 0, 2)));

        child.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); the turn about y leaves it alone and the
        // scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        int version = child.PoseVersion;
        parent.Position += Vector3.UnitY;
        Assert.NotEqual(version, child.PoseVersion);
        Near(new Vector3(10, 5, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(0, 0, 5);
        parent.EulerAngles = new Vector3(0, 180, 0);
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), t.Position);
        // The offset from the parent is (1, 2, -2), and undoing the half turn about y flips x and
        // z.
        Near(new Vector3(-1, 2, 2), t.LocalPosition);
        t.SetParent(null, true);
        Near(new Vector3(1, 2, 3), t.Position);
        t.SetParent(parent, false);
        Near(new Vector3(-1, 2, 2), t.Position); // the local pose is kept: (1, 2, 3) turned round and moved by 5
        // By now t is a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(t));
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates_and_back_activates()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var q = new GameObject("q").AddComponent<QuietTracer>();
        q.tag = "q";
        // Drops the lines from creating q, so the final comparison sees just the two changes of
        // parent.
        Trace.Clear();
        q.Transform.SetParent(off.Transform);
        Assert.False(q.GameObject.ActiveInHierarchy);
        q.Transform.SetParent(null);
        Assert.Equal("q:OnDisable q:OnEnable", Trace.Joined);
    }

    [Fact]
    public void Rotate_and_translate_work_in_local_and_world_space()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);
        t.Rotate(Vector3.UnitX, 90f); // local right is world -z
        // Turning about world x would have left Forward at +x, so this result shows the axis is
        // taken as local.
        Near(new Vector3(0, -1, 0), t.Forward);
    }
}
