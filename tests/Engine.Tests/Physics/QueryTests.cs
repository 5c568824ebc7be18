/*
 * Checks the physics queries: raycasts, sphere casts, overlaps and camera rays, with their masks,
 * trigger choice and distance limits. Tests place shapes at positions where the hit can be worked
 * out by hand and compare collider, distance, point and normal. One test instead compares many
 * random rays with a plain loop over all the colliders. Colliders are found as soon as they are
 * created, but later changes need Host.Step or Physics.SyncTransforms before a query. The NonAlloc
 * queries fill the caller's array and return how many entries they wrote.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

public class QueryTests : PhysicsTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Raycast_finds_the_nearest_hit_with_point_normal_and_distance()
    {
        // The farther box is created first, so taking the first collider made would give the wrong
        // answer.
        var far = Box("far", new Vector3(0, 0, 10), Vector3.One);
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        // The direction has length 3, yet the distance comes out as 5 - 0.5 = 4.5: it is measured
        // in world units, not in multiples of the direction.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 5);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(-Vector3.UnitZ, hit.Normal);
        Assert.Same(near.Transform, hit.Transform);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.4f));
        // The limit is inclusive: a surface at exactly 4.5 is hit with a maximum of 4.5 and missed
        // with 4.4.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, maxDistance: 4.5f));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // A zero direction is answered with no hit and does not throw.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        // The origin lies in the gap between the boxes, past the near one's back at 5.5 and before
        // the far one's front at 9.5.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 7), Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void Masks_and_trigger_choice_filter_what_queries_see()
    {
        var zone = Box("zone", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var wall = Box("wall", new Vector3(0, 0, 6), Vector3.One, layer: 8);
        var ground = Box("ground", new Vector3(0, 0, 9), Vector3.One, layer: 9);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(zone, hit.Collider);   // triggers are hit by default
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: QueryTriggers.Ignore));
        Assert.Same(wall, hit.Collider);
        // The mask holds one bit per layer, so 1 << 9 passes over the zone on layer 0 and the wall
        // on layer 8 although both are closer.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 9));
        Assert.Same(ground, hit.Collider);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << 10));

        var found = new Collider[8];
        // The sphere covers z from 2.5 to 6.5, which reaches the zone and the wall but not the
        // ground box, whose front is at 8.5.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4.5f), 2f, found));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4.5f), 2f, found, triggers: QueryTriggers.Ignore));
        Assert.Same(wall, found[0]);
    }

    /// <summary>
    /// The shapes keep their default width, half a unit on each side of z = 3, so the three
    /// surfaces facing the ray lie at 2.5.
    /// </summary>
    [Theory]
    [InlineData("box", 2.5f)]
    [InlineData("sphere", 2.5f)]
    [InlineData("capsule", 2.5f)]
    public void Rays_hit_each_shape_at_its_surface_and_not_from_inside(string shape, float expected)
    {
        var go = new GameObject(shape);
        go.Transform.Position = new Vector3(0, 0, 3);
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.direction = 0;   // lying across the ray: its round side faces it
                c.height = 4f;
                break;
        }
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(expected, hit.Distance, 4);
        Near(-Vector3.UnitZ, hit.Normal);
        // This ray starts at the shape's centre. Leaving through the far side does not count as a
        // hit.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out _));
    }

    [Fact]
    public void The_fall_check_finds_a_long_road_box_far_below()
    {
        Physics.Settings = PhysicsSettings.Parse("{ \"layers\": { \"8\": \"Road\" } }");
        // The road's top is at y = 0 and it spans x from -4 to 4. A cast from y = 4 therefore
        // travels exactly 4, and one at x = 5 misses.
        var road = Box("road", new Vector3(0, -0.5f, 100), new Vector3(8, 1, 200), layer: 8);   // too long for the grid cells
        Box("pickup", new Vector3(0, 1, 150), Vector3.One, trigger: true);
        int mask = LayerMask.GetMask("Road");
        Assert.True(Physics.SphereCast(new Vector3(1, 4, 150), 0f, -Vector3.UnitY, out var hit, 100f, mask));
        Assert.Same(road, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.False(Physics.SphereCast(new Vector3(5, 4, 150), 0f, -Vector3.UnitY, out _, 100f, mask)); // off the road
    }

    [Fact]
    public void Queries_see_moves_from_the_next_frame_or_after_a_sync()
    {
        var box = Box("box", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        box.Transform.Position = new Vector3(0, 0, 8);
        // Without a step in between, the sync is what makes the following ray see the new
        // position.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        box.size = new Vector3(1, 1, 3);        // a size change at run time
        // The box now reaches 1.5 to each side of z = 8, so its front is at 6.5. A step is enough
        // for a size change, with no explicit sync.
        Host.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(6.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_sphere_cast_of_radius_zero_is_exactly_a_ray_and_rays_find_the_nearest_of_all()
    {
        // The fixed seed gives the same scene and rays on each run. The calls to Next below share
        // this generator, so adding or reordering one changes everything after it.
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(Next(rng, -6, 6), Next(rng, -6, 6), Next(rng, -6, 6));
            Collider c = (i % 3) switch
            {
                0 => Box("b" + i, p, new Vector3(Next(rng, 0.2f, 2f), Next(rng, 0.2f, 2f), Next(rng, 0.2f, 2f)), trigger: i % 2 == 0),
                1 => Sphere("s" + i, p, Next(rng, 0.2f, 1f)),
                _ => new GameObject("c" + i).AddComponent<CapsuleCollider>(),
            };
            // The capsules are created without a position, so they get theirs here.
            if (i % 3 == 2) c.Transform.Position = p;
            c.Transform.Rotation = Rotation.Euler(Next(rng, 0, 360), Next(rng, 0, 360), Next(rng, 0, 360));
            colliders.Add(c);
        }
        // Positions and rotations were changed after the colliders were created, so a step is
        // needed before the queries can match the shapes computed below.
        Host.Step();
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(Next(rng, -10, 10), Next(rng, -10, 10), Next(rng, -10, 10));
            // Mostly aimed near a collider, so that many rays hit something.
            var aim = colliders[rng.Next(colliders.Count)].Transform.Position + new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1));
            var dir = i % 4 == 0 ? new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)) : aim - origin;
            float max = Next(rng, 1, 30);

            // The nearest hit over every collider, without the grid.
            var unit = Vector3.Normalize(dir);
            Collider? nearest = null;
            // Starts at the ray's limit and shrinks with each hit, so later shapes are tested over
            // a shorter ray. The null check in the loop lets a first hit at exactly the limit
            // count, although t is then not below best.
            float best = max;
            foreach (var c in colliders)
                if (Geometry.Raycast(c.ComputeShape(c.Transform), origin, unit, best, out float t, out _) && (nearest is null || t < best))
                {
                    nearest = c;
                    best = t;
                }

            bool ray = Physics.Raycast(origin, dir, out var rayHit, max);
            bool cast = Physics.SphereCast(origin, 0f, dir, out var castHit, max);
            // These comparisons have no tolerance: a zero-radius cast must give bit for bit the
            // same result as the ray. On a miss both colliders must be equal too, and null when
            // the loop found nothing.
            Assert.Equal(ray, cast);
            Assert.Equal(rayHit.Collider, castHit.Collider);
            Assert.Equal(rayHit.Distance, castHit.Distance);
            Assert.Equal(rayHit.Point, castHit.Point);
            Assert.Equal(rayHit.Normal, castHit.Normal);
            Assert.Equal(nearest, rayHit.Collider);
            if (ray) hits++;
        }
        // Guards the test itself. If nearly all of the 300 rays missed, or nearly all hit, the
        // comparison above would prove little.
        Assert.InRange(hits, 60, 280);
    }

    /// <summary>
    /// Scales a random fraction from 0 up to 1 onto the range: 0.5 on -6 to 6 gives 0.
    /// </summary>
    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>
    /// In the first row the centre passes 0.8 - 0.5 = 0.3 above the edge. With radius 0.5 it
    /// touches when it is √(0.25 - 0.09) = 0.4 short of z = 4.5, so at 4.1, and the normal is (0,
    /// 0.3, -0.4) / 0.5. In the second row the sphere meets the flat face at 4.5 - 0.5 = 4.
    /// </summary>
    [Theory]
    // sphere centre height: passes the top edge (y 0.5, z 4.5) of a unit box at z = 5, or meets its face
    [InlineData(0.8f, 4.1f, 0f, 0.6f, -0.8f, 0.5f)]
    [InlineData(0.0f, 4.0f, 0f, 0f, -1f, 0f)]
    public void A_sphere_cast_meets_the_rounded_box(float height, float distance, float nx, float ny, float nz, float pointY)
    {
        var box = Box("box", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.SphereCast(new Vector3(0, height, 0), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Near(new Vector3(nx, ny, nz), hit.Normal);
        Near(new Vector3(0, pointY, 4.5f), hit.Point);
        // Just clear of the edge: no hit.
        Assert.False(Physics.SphereCast(new Vector3(0, 1.01f, 0), 0.5f, Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_sphere_cast_into_an_array_returns_every_hit_up_to_its_length()
    {
        var a = Box("a", new Vector3(0, 0, 3), Vector3.One);
        var b = Sphere("b", new Vector3(0, 0.7f, 6), 0.5f);
        var c = Box("c", new Vector3(0, 0, 9), Vector3.One, trigger: true);
        Box("beside", new Vector3(3, 0, 6), Vector3.One);
        var hits = new RaycastHit[8];
        // The distance is how far the centre travels, so each box is met 0.3 before its front
        // face: 2.5 - 0.3 = 2.2 and 8.5 - 0.3 = 8.2. The box beside starts at x = 2.5, well
        // outside the swept width.
        int n = Physics.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, hits, 20f);
        Assert.Equal(3, n);
        // Hits are looked up by collider, so this test does not depend on their order in the
        // array.
        var byCollider = hits.Take(n).ToDictionary(h => h.Collider);
        Assert.Equal(2.2f, byCollider[a].Distance, 4);
        Assert.Equal(8.2f, byCollider[c].Distance, 4);
        Assert.Equal(6f - MathF.Sqrt(0.64f - 0.49f), byCollider[b].Distance, 4);   // centres 0.8 apart at impact
        // With room for two, the cast returns 2 although three shapes lie on its way. With a limit
        // of 5, only the first box is within reach.
        Assert.Equal(2, Physics.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, new RaycastHit[2], 20f));
        Assert.Equal(1, Physics.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, hits, 5f));
    }

    [Fact]
    public void Overlap_sphere_fills_the_array_in_the_order_found_and_stops_at_its_length()
    {
        var inside = new List<Collider>();
        for (int i = 0; i < 12; i++) inside.Add(Box("p" + i, new Vector3((i % 4) - 1.5f, 0, (i / 4) * 1.5f), new Vector3(0.5f, 0.5f, 0.5f)));
        var big = Box("big", new Vector3(0, -1, 1.5f), new Vector3(12, 0.5f, 12));     // spans many grid cells
        inside.Add(big);
        var mover = Sphere("mover", new Vector3(0, 1, 1.5f), 0.3f, trigger: true);
        Kinematic(mover);
        inside.Add(mover);
        Box("outside", new Vector3(0, 0, 9), Vector3.One);

        var all = new Collider[30];
        // The sphere reaches the twelve small boxes, the big slab and the mover, 14 in all. The
        // box outside begins at z = 8.5, 7 away from the centre.
        int count = Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 1.5f), 3.5f, all);
        Assert.Equal(inside.Count, count);
        // Both sides are sorted by id, so this checks the set and not the order. A collider
        // returned twice, such as the slab that spans many cells, would fail it.
        Assert.Equal(inside.OrderBy(c => c.InstanceId), all.Take(count).OrderBy(c => c.InstanceId));   // each once

        // A smaller array gets the first ones of the same order.
        var few = new Collider[5];
        Assert.Equal(5, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 1.5f), 3.5f, few));
        Assert.Equal(all.Take(5), few);
        // An empty array is allowed and gives 0.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 1.5f), 3.5f, Array.Empty<Collider>()));

        // A sphere collider's radius set at run time (a blast range) changes what it reaches.
        var blast = Sphere("blast", new Vector3(0, 0, 30), 0.5f, trigger: true);
        var target = Box("target", new Vector3(0, 0, 32), new Vector3(0.5f, 0.5f, 0.5f));
        Kinematic(blast);
        Record(target);
        Host.Step();
        // The gap closes here: with radius 0.5 the blast ends at z = 30.5, short of the target's
        // near side at 31.75, and with radius 2 it reaches 32.
        blast.radius = 2f;
        Host.Step();
        Assert.Equal("target:Enter:blast", Lines);
    }

    [Fact]
    public void A_screen_ray_from_the_camera_hits_what_is_in_the_middle_of_the_screen()
    {
        // The screen size is shared state, so it is kept here and put back in the finally block
        // even when an assertion fails.
        int width = Screen.Width, height = Screen.Height;
        Screen.SetSize(800, 600);
        try
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, -10);
            var target = Box("target", new Vector3(0, 2, 5), Vector3.One);
            // This box is 4 to the side at a depth of 15 from the camera, a slope of 4/15.
            // Dividing by the half-width slope of the view, tan 30° × 800/600 ≈ 0.77, gives about
            // 0.35 of the 400-pixel half screen, so the second ray goes through x ≈ 539.
            Box("aside", new Vector3(4, 2, 5), Vector3.One);
            var ray = cam.ScreenPointToRay(new Vector2(400, 300));
            Assert.True(Physics.Raycast(ray, out var hit, 100f));
            Assert.Same(target, hit.Collider);
            // The target's front is 14.5 from the camera, so a limit of 10 stops the ray before
            // it.
            Assert.False(Physics.Raycast(ray, out _, 10f));
            // Towards the right edge the ray passes the target and meets the box beside it.
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(400 + 400 * 4f / 15f / (MathF.Tan(MathF.PI / 6f) * 800f / 600f), 300)), out hit, 100f));
            Assert.Equal("aside", hit.Collider.Name);
        }
        finally { Screen.SetSize(width, height); }
    }
}
