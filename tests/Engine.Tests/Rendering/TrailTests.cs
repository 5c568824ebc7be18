/*
 * Tests how a trail renderer records the path of its node as world points, and how those points
 * expire, overflow, stop and fade. Each test moves the node and then calls Host.Step, since a
 * frame is what samples the position; the results are read back through PointCount and GetPoint,
 * where index 0 is the oldest point. Further tests cover detaching a trail from its parent, the
 * width and colour along it, and memory use per frame.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class TrailTests : EngineTest
{
    /// <summary>
    /// Without a parent the trail gets a root node of its own. The 0.1 minimum distance lets the
    /// unit moves of most tests drop a point per frame, while the 0.03 nudges fall below it.
    /// </summary>
    private static TrailRenderer MakeTrail(GameObject? parent = null, float time = 5f, int maxPoints = 128)
    {
        var go = parent is null ? new GameObject("bullet") : parent.CreateChild("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = time;
        trail.maxPoints = maxPoints;
        trail.minVertexDistance = 0.1f;
        return trail;
    }

    [Fact]
    public void A_moving_node_drops_world_points_oldest_first()
    {
        var trail = MakeTrail();
        for (int i = 0; i < 5; i++)
        {
            // The position is set before the step, so the first frame records the origin and five
            // frames give five points.
            trail.Transform.Position = new Vector3(0, 0, i);
            Host.Step();
        }
        Assert.Equal(5, trail.PointCount);
        for (int i = 0; i < 5; i++) Assert.Equal(new Vector3(0, 0, i), trail.GetPoint(i));
        Assert.True(trail.HasHead);
        Assert.True(trail.GetPointAge(0) > trail.GetPointAge(4));
    }

    [Fact]
    public void Moves_shorter_than_the_minimum_distance_drop_no_point()
    {
        var trail = MakeTrail();
        // Lays the first point at the origin, from which the nudges are measured.
        Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            // Distance counts from the last dropped point, not from the previous frame: 0.03, 0.06
            // and 0.09 stay below 0.1, and 0.12 passes it. Measured per frame, no nudge would ever
            // count.
            trail.Transform.Position = new Vector3(0.03f * i, 0, 0);
            Host.Step();
        }
        // 0.12 away from the first point: only the fourth nudge counts.
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(new Vector3(0.12f, 0, 0), trail.GetPoint(1));
    }

    [Fact]
    public void Points_expire_after_the_trail_time()
    {
        var trail = MakeTrail(time: 0.5f);
        trail.Transform.Position = Vector3.Zero;
        Host.Step();
        trail.Transform.Position = Vector3.UnitZ;
        Host.Step();
        Assert.Equal(2, trail.PointCount);
        // The node stands still from here, so no new point hides an expiry. At 0.45 s both points
        // are younger than 0.5 s; after another 0.1 s even the newer one is about 0.55 s old.
        Host.RunFor(0.45f);
        Assert.Equal(2, trail.PointCount);
        Host.RunFor(0.1f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_full_ring_drops_its_oldest_points()
    {
        var trail = MakeTrail(maxPoints: 4);
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            Host.Step();
        }
        Assert.Equal(4, trail.PointCount);
        // Ten points were laid at x = 0 to 9 and the ring holds four, so 6 to 9 remain, still
        // indexed from the oldest.
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector3(6 + i, 0, 0), trail.GetPoint(i));
    }

    [Fact]
    public void Clear_removes_every_point_and_emitting_off_adds_none()
    {
        var trail = MakeTrail();
        for (int i = 0; i < 3; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            Host.Step();
        }
        // Clear drops the head along with the points, so nothing remains to draw a segment from.
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        Assert.False(trail.HasHead);
        trail.emitting = false;
        for (int i = 3; i < 6; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            Host.Step();
        }
        Assert.Equal(0, trail.PointCount);
        // The node has not moved since the last frame, yet a point appears: with an empty trail
        // there is no earlier point to keep a distance from.
        trail.emitting = true;
        Host.Step();
        Assert.Equal(1, trail.PointCount);
    }

    [Fact]
    public void A_detached_trail_stays_where_it_was_left_until_it_is_destroyed()
    {
        var bullet = new GameObject("bullet");
        // Infinite time rules out expiry by age, so any change in the points has to come from
        // movement.
        var trail = MakeTrail(bullet, time: float.PositiveInfinity);
        for (int i = 0; i < 4; i++)
        {
            bullet.Transform.Position = new Vector3(0, 0, i);
            Host.Step();
        }
        var before = new Vector3[trail.PointCount];
        for (int i = 0; i < before.Length; i++) before[i] = trail.GetPoint(i);

        // The bullet stops: the trail is detached at the root and the bullet moves on without it.
        trail.Transform.SetParent(null, worldPositionStays: true);
        // If the trail still followed the bullet, 600 unit moves would add points and overrun the
        // ring of 128, replacing the saved ones.
        for (int i = 0; i < 600; i++)
        {
            bullet.Transform.Position += new Vector3(1, 0, 0);
            Host.Step();
        }
        Assert.Equal(before.Length, trail.PointCount);
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], trail.GetPoint(i));
        Assert.Contains(trail, Enumerable.Range(0, TrailRenderer.EnabledCount).Select(TrailRenderer.EnabledAt));

        // The registry is read again after a frame, as destruction is not expected to show before
        // that.
        EngineObject.Destroy(trail.GameObject);
        Host.Step();
        Assert.DoesNotContain(trail, Enumerable.Range(0, TrailRenderer.EnabledCount).Select(TrailRenderer.EnabledAt));
    }

    [Fact]
    public void Width_and_colour_run_from_the_node_to_the_oldest_end()
    {
        var trail = MakeTrail();
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;
        trail.startColor = Color.Red;
        trail.endColor = Color.Blue;
        // The fraction runs from 0 at the node to 1 at the oldest end, so halfway between widths
        // 0.4 and 0 is 0.2.
        Assert.Equal(0.2f, trail.WidthAt(0.5f), 5);
        Assert.Equal(Color.Red, trail.ColorAt(0f));
        Assert.Equal(Color.Blue, trail.ColorAt(1f));
        // The material's colour multiplies the trail's colour, so its alpha of 0.5 halves the
        // opaque red.
        trail.material = new Material(new Color(1f, 1f, 1f, 0.5f));
        Assert.Equal(0.5f, trail.ColorAt(0f).a, 5);
    }

    [Fact]
    public void Following_a_node_allocates_nothing_per_frame()
    {
        var trail = MakeTrail(maxPoints: 32);
        // Warm-up: 64 points fill the ring of 32 twice, so one-time costs and the first overwrites
        // are over before measuring starts.
        for (int i = 0; i < 64; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            Host.Step();
        }
        // The counter covers the current thread alone. The 136 measured frames each drop a point
        // into a full ring, so even one small allocation per frame would show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 64; i < 200; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
