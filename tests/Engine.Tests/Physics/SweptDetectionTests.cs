/*
 * Checks that fast colliders cannot jump over thin ones between two fixed steps, because a step
 * tests the path from the last pose to the present one. The first group moves bullets in a running
 * world and reads the lines left by contact recorders. Where a test jumps a bullet by hand, it
 * first runs a step at the start pose, from which the sweep then begins. The second group compares
 * Geometry.SweptOverlap with Geometry.Overlap at many poses along the same random motion.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

/// <summary>Moves its object along +z (or its own forward) by speed × frame time, as bullets do.</summary>
public sealed class BulletMover : Behaviour
{
    /// <summary>
    /// At a frame time of 0.02 s this is 50 × 0.02 = 1 unit per frame, the stride the frame numbers
    /// below rely on.
    /// </summary>
    public float speed = 50f;
    protected internal override void Update() => Transform.Position += Transform.Forward * speed * Time.DeltaTime;
}

public class SweptDetectionTests : PhysicsTest
{
    public enum Shape { Sphere, Box, Capsule }

    private static Collider MakeBullet(Shape shape, Vector3 position)
    {
        var go = new GameObject("bullet");
        go.Transform.Position = position;
        Collider c;
        switch (shape)
        {
            case Shape.Sphere:
                c = go.AddComponent<SphereCollider>();
                ((SphereCollider)c).radius = 0.05f;
                break;
            case Shape.Box:
                c = go.AddComponent<BoxCollider>();
                ((BoxCollider)c).size = new Vector3(0.1f, 0.1f, 0.1f);
                break;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = 0.05f;
                capsule.height = 0.3f;
                capsule.direction = 0; // across the flight, so it is as thin as the others along z
                c = capsule;
                break;
        }
        // Trigger flag and body are both needed: a contact is reported only if one side is a
        // trigger and one side has a body. The piece has neither, so the bullet must bring them.
        c.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<ContactRecorder>();
        return c;
    }

    /// <summary>
    /// A solid without a body or recorder. Only Sphere is told apart; another shape, Capsule
    /// included, gives a box. Both are 0.5 thick along z.
    /// </summary>
    private static Collider MakePiece(Shape shape, float z)
    {
        var go = new GameObject("piece");
        go.Transform.Position = new Vector3(0, 0, z);
        if (shape == Shape.Sphere)
        {
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 0.25f;
            return sphere;
        }
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        return box;
    }

    [Theory]
    [InlineData(Shape.Sphere, Shape.Box)]
    [InlineData(Shape.Box, Shape.Box)]
    [InlineData(Shape.Capsule, Shape.Box)]
    [InlineData(Shape.Sphere, Shape.Sphere)]
    [InlineData(Shape.Box, Shape.Sphere)]
    [InlineData(Shape.Capsule, Shape.Sphere)]
    public void A_bullet_moving_one_unit_per_frame_cannot_pass_a_thin_piece(Shape bulletShape, Shape pieceShape)
    {
        // The piece is 0.5 thick at z = 10; frames put the bullet at z = 0.4, 1.4, ... 9.4, 10.4, 11.4, never inside it.
        const float start = 0.4f;
        var piece = MakePiece(pieceShape, 10f);
        // Placed one stride before start because a step runs ahead of the frame's update. Frame 0
        // steps at z = -0.6 and then moves the bullet to 0.4, so the step of frame n sees it at n
        // - 0.6.
        var bullet = MakeBullet(bulletShape, new Vector3(0, 0, start - 1f));
        bullet.GameObject.AddComponent<BulletMover>();

        var enteredAt = new List<int>();
        var exitedAt = new List<int>();
        for (int frame = 0; frame < 13; frame++)
        {
            // Emptied per frame so that a line found below belongs to this frame; the lists would
            // then show a repeated enter or exit as an extra entry.
            ClearLines();
            Host.Step();
            // At the moment of every step the two do not touch: an overlap test of poses would miss the piece.
            Assert.False(Geometry.Overlap(bullet.ComputeShape(bullet.Transform), piece.ComputeShape(piece.Transform)));
            if (Lines.Contains("Enter")) enteredAt.Add(frame);
            if (Lines.Contains("Exit")) exitedAt.Add(frame);
        }
        // The step runs before the frame's update moves the bullet: the step of frame 11 sees the move 9.4 -> 10.4.
        Assert.Equal(new[] { 11 }, enteredAt);
        Assert.Equal(new[] { 12 }, exitedAt);
    }

    [Fact]
    public void A_rotated_bullet_crossing_a_rotated_piece_diagonally_is_caught()
    {
        // Turned by 45 degrees, the thin side of the piece faces the flight along (1, 0, 1). The
        // bullet's centre stops about 1.13 units short of the piece and lands as far behind it, so
        // neither end pose touches.
        var piece = Box("piece", new Vector3(5, 0, 5), new Vector3(0.5f, 0.5f, 0.05f));
        piece.Transform.Rotation = Rotation.Euler(0, 45, 0);
        var bullet = Box("bullet", new Vector3(4.2f, 0, 4.2f), new Vector3(0.05f, 0.05f, 0.3f), trigger: true);
        bullet.Transform.Rotation = Rotation.Euler(0, 45, 0);
        Kinematic(bullet);
        Record(bullet);
        Host.Step();
        bullet.Transform.Position = new Vector3(5.8f, 0, 5.8f);
        Host.Step();
        Assert.False(Geometry.Overlap(bullet.ComputeShape(bullet.Transform), piece.ComputeShape(piece.Transform)));
        Assert.Equal("bullet:Enter:piece", Lines);
    }

    [Fact]
    public void A_bullet_passing_beside_a_piece_is_not_caught()
    {
        var piece = Box("piece", new Vector3(0, 0, 5), new Vector3(0.5f, 0.5f, 0.5f));
        // Half the piece plus the radius is 0.25 + 0.05 = 0.30, so a sweep that widens the shapes
        // by more than 0.01 would report a false contact here.
        var bullet = Sphere("bullet", new Vector3(0.31f, 0, 0), 0.05f, trigger: true);  // 0.01 clear of the side
        Kinematic(bullet);
        Record(piece);
        Host.Step();
        bullet.Transform.Position = new Vector3(0.31f, 0, 10);
        Host.Step(2);
        Assert.Equal("", Lines);
    }

    [Fact]
    public void A_freshly_enabled_bullet_is_not_swept_from_where_it_was_pooled()
    {
        var piece = Box("piece", new Vector3(0, 0, 5), new Vector3(0.5f, 0.5f, 0.5f));
        var bullet = Sphere("bullet", Vector3.Zero, 0.05f, trigger: true);
        Kinematic(bullet);
        Record(piece);
        Host.Step();
        bullet.GameObject.SetActive(false);
        Host.Step();
        bullet.Transform.Position = new Vector3(0, 0, 10);   // moved while pooled, then fired from there
        // Switching on must forget the pose from before the pooling. A sweep from z = 0 to 10
        // would cross the piece at 5 and log an enter.
        bullet.GameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal("", Lines);
    }

    // ---- the sweep maths against brute force ----

    private static WorldShape RandomShape(Random rng, int kind)
    {
        // The order of the draws fixes the cases a seed produces, so adding or moving a call
        // changes the shapes that follow.
        var center = new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1));
        var rotation = Rotation.Euler(Next(rng, 0, 360), Next(rng, 0, 360), Next(rng, 0, 360));
        return kind switch
        {
            0 => WorldShape.Box(center, rotation, new Vector3(Next(rng, 0.05f, 0.6f), Next(rng, 0.05f, 0.6f), Next(rng, 0.05f, 0.6f))),
            1 => WorldShape.Sphere(center, Next(rng, 0.05f, 0.6f)),
            _ => WorldShape.Capsule(center, rotation, rng.Next(3), Next(rng, 0.05f, 0.3f), Next(rng, 0.1f, 0.8f)),
        };
    }

    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>
    /// Returns the shape enlarged so that it covers at least the points within by of the old one.
    /// The capsule keeps its end points and gains radius, and its half extents and bounds are
    /// widened to match.
    /// </summary>
    private static WorldShape Grown(WorldShape s, float by) => s.Kind switch
    {
        ShapeKind.Box => WorldShape.Box(s.Center, Rotation.FromBasis(s.AxisX, s.AxisY, s.AxisZ), s.HalfExtents + new Vector3(by)),
        ShapeKind.Sphere => WorldShape.Sphere(s.Center, s.Radius + by),
        _ => new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = s.Center, P0 = s.P0, P1 = s.P1, Radius = s.Radius + by,
            AxisX = s.AxisX, AxisY = s.AxisY, AxisZ = s.AxisZ, HalfExtents = s.HalfExtents + new Vector3(by), Bounds = s.Bounds.Expanded(by),
        },
    };

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    public void Sweeps_agree_with_densely_sampled_poses(int movingKind, int fixedKind)
    {
        // A seed per pair of kinds, such as 1234 + 20 + 1 = 1255 for a capsule moving against a
        // sphere, makes a failing case number repeatable.
        var rng = new Random(1234 + movingKind * 10 + fixedKind);
        int hits = 0;
        for (int n = 0; n < 300; n++)
        {
            var a = RandomShape(rng, movingKind);
            var b = RandomShape(rng, fixedKind).Translated(new Vector3(0, 0, 1.5f));
            var d = new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, 1.5f, 3.5f));
            a = a.Translated(d); // ends past b, started before it

            // SweptOverlap takes the end pose and the motion that led to it, so the path starts at
            // a moved by -d.
            bool swept = Geometry.SweptOverlap(a, d, b);
            bool sampled = false, sampledGrown = false;
            // The growth is tied to the sample count. The longest motion is about 3.78 units, or
            // 0.00378 between samples, so a touch lies at most 0.0019 from a sampled pose and
            // 0.002 covers it. Fewer samples would need more growth.
            var grownB = Grown(b, 2e-3f);
            // Stopping at the first overlap loses nothing: grownB contains b, so sampledGrown
            // turns true in the same round.
            for (int i = 0; i <= 1000 && !sampled; i++)
            {
                var pose = a.Translated(-d * (1f - i / 1000f));
                sampled |= Geometry.Overlap(pose, b);
                sampledGrown |= Geometry.Overlap(pose, grownB);
            }
            // Never misses a touch the samples see, and never reports one that is not within a hair.
            if (sampled) Assert.True(swept, $"missed case {n}");
            if (swept) Assert.True(sampledGrown, $"false touch in case {n}");
            if (swept) hits++;
        }
        Assert.InRange(hits, 30, 270); // the cases are a real mix of hits and misses
    }
}
