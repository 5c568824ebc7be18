/*
 * Checks the geometry of the built-in meshes, the rules for building custom ones, and blend
 * shapes. The primitive tests take a shape name, fetch its shared mesh through Get, and compare
 * counts, normals and winding. The blend shape tests go through Evaluate, which applies one weight
 * on a 0 to 100 scale and returns new vertex and normal arrays. Shared primitives are read-only,
 * so tests that change a mesh build their own.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Counts are written as products to show the grid behind them. The plane has 11 * 11 = 121
    /// points around 10 * 10 cells of two triangles, 200 in all. The sphere has 13 * 17 = 221
    /// vertices and 2 * 16 * 11 = 352 triangles.
    /// </summary>
    public static TheoryData<string, int, int> Primitives => new()
    {
        // name, vertices, triangles
        { "cube", 24, 12 },
        { "sphere 16x12", 13 * 17, 2 * 16 * 11 },
        { "cylinder 20", 4 * 20 + 6, 4 * 20 },
        { "capsule 16x6", (2 * 6 + 2) * 17, 4 * 16 * 6 },
        { "plane 10", 11 * 11, 2 * 100 },
        { "quad", 4, 2 },
        { "tape roll 24", 12 * 25, 12 * 24 },
    };

    /// <summary>
    /// Repeats the names in Primitives. A new shape must be added to both lists and to Get, which
    /// throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> PrimitiveNames => new() { "cube", "sphere 16x12", "cylinder 20", "capsule 16x6", "plane 10", "quad", "tape roll 24" };

    private static Mesh Get(string name) => name switch
    {
        "cube" => Mesh.Cube,
        "sphere 16x12" => Mesh.Sphere,
        "cylinder 20" => Mesh.Cylinder,
        "capsule 16x6" => Mesh.Capsule,
        "plane 10" => Mesh.Plane,
        "quad" => Mesh.Quad,
        "tape roll 24" => Mesh.TapeRoll,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_the_expected_vertex_and_triangle_counts(string name, int vertices, int triangles)
    {
        var mesh = Get(name);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(vertices, mesh.Normals.Length);
    }

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Normals_are_unit_length_and_every_triangle_faces_the_way_its_normals_point(string name)
    {
        var mesh = Get(name);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product of two edges points the way the triangle faces, and its length is
            // twice the area. Zero length therefore means a degenerate triangle.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            Assert.True(face.LengthSquared() > 0f, $"{name}: triangle {t / 3} has no area");
            // The sum is not divided by three, since only the sign of the dot product is used.
            var average = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, average) > 0f, $"{name}: triangle {t / 3} is wound against its normals");
        }
    }

    [Fact]
    public void Closed_shapes_have_outward_normals()
    {
        foreach (var mesh in new[] { Mesh.Cube, Mesh.Sphere, Mesh.Cylinder, Mesh.Capsule })
        {
            var v = mesh.Vertices;
            // Works because these shapes are convex and surround the origin, so an outward normal
            // leans the same way as the vertex position. A shape built off-centre would fail even
            // with correct normals.
            for (int i = 0; i < v.Length; i++)
                Assert.True(Vector3.Dot(v[i], mesh.Normals[i]) > 0f, $"{mesh.Name} vertex {i} has an inward normal");
        }
    }

    [Fact]
    public void Primitive_sizes_match_the_usual_ones()
    {
        Assert.Equal(new Vector3(-0.5f), Mesh.Cube.BoundsMin);
        Assert.Equal(new Vector3(0.5f), Mesh.Cube.BoundsMax);
        foreach (var p in Mesh.Sphere.Vertices) Assert.Equal(0.5f, p.Length(), 4);
        Assert.Equal(1f, Mesh.Cylinder.BoundsMax.Y, 5);
        Assert.Equal(1f, Mesh.Capsule.BoundsMax.Y, 5);
        // Half the side length: the plane is 10 units wide, while the cylinder and capsule above
        // reach 1 up from the centre.
        Assert.Equal(5f, Mesh.Plane.BoundsMax.X, 5);
        Assert.All(Mesh.Quad.Normals.ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Meshes_have_distinct_ids_and_shared_ones_refuse_changes()
    {
        var own = MeshBuilder.Cube(Vector3.One);
        Assert.NotEqual(Mesh.Cube.Id, own.Id);
        Assert.Same(Mesh.Cube, Mesh.Cube);
        Assert.True(Mesh.Cube.IsReadOnly);
        Assert.False(own.IsReadOnly);
        // The 24 offsets match the cube's vertex count, so the refusal comes from the mesh being
        // read-only and not from a wrong length.
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube.AddBlendShape("dent", new Vector3[24]));
        own.AddBlendShape("dent", new Vector3[24]);
        Assert.Equal(0, own.GetBlendShapeIndex("dent"));
        Assert.Equal(1, own.Version);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_the_reason()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        // Each call breaks one rule: index 3 with three vertices, two normals for three vertices,
        // two indices where a triangle needs three, and a submesh of six indices over a list of
        // three.
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => new Mesh("m", v, n, [0, 1, 3])).Message);
        Assert.Contains("normals", Assert.Throws<ArgumentException>(() => new Mesh("m", v, n[..2], [0, 1, 2])).Message);
        Assert.Contains("triangles", Assert.Throws<ArgumentException>(() => new Mesh("m", v, n, [0, 1])).Message);
        Assert.Throws<ArgumentException>(() => new Mesh("m", v, n, [0, 1, 2], [new SubMesh(0, 6)]));
        var mesh = new Mesh("m", v, n, [0, 1, 2]);
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("short", new Vector3[2]));
    }

    [Fact]
    public void Tape_roll_blend_shape_zero_winds_the_tape_from_the_core_to_the_full_radius()
    {
        var roll = MeshBuilder.TapeRoll(0.5f, 0.25f, 0.2f, 0.3f, 16);
        Assert.Equal(1, roll.BlendShapeCount);
        Assert.Equal("Wound", roll.GetBlendShapeName(0));
        Assert.Equal(2, roll.SubMeshCount);

        // Weight moves the tape linearly, so the radius at 50 is the mean of both ends: 0.25 and
        // 0.5 would give 0.375.
        float empty = TapeRadius(roll, 0f), half = TapeRadius(roll, 50f), full = TapeRadius(roll, 100f);
        Assert.InRange(empty, 0.25f, 0.26f);
        Assert.Equal(0.5f, full, 4);
        Assert.Equal((empty + full) / 2f, half, 4);
        // The bounds already reach the fully wound radius, although the tape at weight 0 ends near
        // 0.25.
        Assert.Equal(0.5f, roll.BoundsMax.X, 4);

        // The core does not move with the tape.
        var at0 = Evaluate(roll, 0f).Vertices;
        var at100 = Evaluate(roll, 100f).Vertices;
        var core = roll.GetSubMesh(1);
        var idx = roll.Indices;
        // A submesh is a range of indices, not of vertices, so each vertex is looked up through
        // the index list.
        for (int i = core.IndexStart; i < core.IndexStart + core.IndexCount; i++) Assert.Equal(at0[idx[i]], at100[idx[i]]);
    }

    /// <summary>
    /// Expects a mesh with one blend shape, since it passes a single weight. The output arrays must
    /// hold one entry per vertex.
    /// </summary>
    private static (Vector3[] Vertices, Vector3[] Normals) Evaluate(Mesh mesh, float weight)
    {
        var v = new Vector3[mesh.VertexCount];
        var n = new Vector3[mesh.VertexCount];
        mesh.EvaluateBlendShapes([weight], v, n);
        return (v, n);
    }

    /// <summary>
    /// Largest distance from the Y axis, the roll's axle, over the tape submesh alone. Including
    /// the core would hide a tape that is too small.
    /// </summary>
    private static float TapeRadius(Mesh roll, float weight)
    {
        var v = Evaluate(roll, weight).Vertices;
        var tape = roll.GetSubMesh(0);
        float max = 0f;
        for (int i = tape.IndexStart; i < tape.IndexStart + tape.IndexCount; i++)
        {
            var p = v[roll.Indices[i]];
            max = MathF.Max(max, new Vector2(p.X, p.Z).Length());
        }
        return max;
    }

    [Fact]
    public void Blend_shapes_with_normal_offsets_come_out_with_unit_normals()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var mesh = new Mesh("plate", v, n, [0, 1, 2]);
        mesh.AddBlendShape("dent", [new Vector3(0, 0, 1), Vector3.Zero, Vector3.Zero], [new Vector3(1, 0, 0), Vector3.Zero, Vector3.Zero]);
        // Half weight halves both offsets: the position moves 0.5 along Z, and the normal becomes
        // (0.5, 0, -1), about 1.118 long before it is scaled back to one.
        var (pos, nor) = Evaluate(mesh, 50f);
        Assert.Equal(new Vector3(0, 0, 0.5f), pos[0]);
        Assert.Equal(Vector3.Normalize(new Vector3(0.5f, 0, -1)), nor[0]);
        Assert.Equal(-Vector3.UnitZ, nor[1]);
    }
}
