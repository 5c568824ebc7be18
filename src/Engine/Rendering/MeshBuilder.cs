using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Procedural meshes. Every triangle is wound from its outward direction, so the winding rule of
/// <see cref="Mesh"/> holds by construction.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of <paramref name="size"/> around the origin: 24 vertices (flat faces), 12 triangles.</summary>
    public static Mesh Cube(Vector3 size)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        AddBoxFace(b, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Cube");
    }

    /// <summary>
    /// A latitude-longitude sphere: (rings + 1) × (segments + 1) vertices and 2 × segments × (rings - 1)
    /// triangles (one per segment at each pole).
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        Require(segments >= 3, nameof(segments), "at least 3");
        Require(rings >= 2, nameof(rings), "at least 2");
        var b = new Builder((rings + 1) * (segments + 1), segments * (rings - 1) * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                var n = SpherePoint(phi, 2f * MathF.PI * s / segments);
                b.AddVertex(n * radius, n);
            }
        }
        AddLatLongBands(b, segments, rings + 1);
        return b.Build("Sphere");
    }

    /// <summary>
    /// A capped cylinder along Y centred on the origin: 2 × (segments + 1) side vertices plus a centre and
    /// a ring of segments + 1 per cap; 4 × segments triangles.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        Require(segments >= 3, nameof(segments), "at least 3");
        var b = new Builder(4 * segments + 6, segments * 12);
        float y = height * 0.5f;
        AddTube(b, radius, -y, y, segments, outward: true);
        AddDisc(b, radius, y, segments, Vector3.UnitY);
        AddDisc(b, radius, -y, segments, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A capsule along Y, <paramref name="height"/> tall overall: two hemispheres of
    /// <paramref name="capRings"/> rings joined by a tube. (2 × capRings + 2) × (segments + 1) vertices,
    /// 4 × segments × capRings triangles.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        Require(segments >= 3, nameof(segments), "at least 3");
        Require(capRings >= 1, nameof(capRings), "at least 1");
        Require(height >= 2f * radius, nameof(height), "at least twice the radius");
        int rows = 2 * capRings + 2;
        var b = new Builder(rows * (segments + 1), segments * (rows - 2) * 6);
        float half = height * 0.5f - radius;
        for (int row = 0; row < rows; row++)
        {
            // Rows 0..capRings are the top cap, the rest the bottom cap: the equator appears twice.
            bool top = row <= capRings;
            int ring = top ? row : row - 1;
            float phi = MathF.PI * ring / (2 * capRings);
            float yOffset = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                var n = SpherePoint(phi, 2f * MathF.PI * s / segments);
                b.AddVertex(n * radius + new Vector3(0, yOffset, 0), n);
            }
        }
        AddLatLongBands(b, segments, rows);
        return b.Build("Capsule");
    }

    /// <summary>A plane in XZ facing +Y: (cells + 1)² vertices, 2 × cells² triangles.</summary>
    public static Mesh Plane(float width, float length, int cells)
    {
        Require(cells >= 1, nameof(cells), "at least 1");
        var b = new Builder((cells + 1) * (cells + 1), cells * cells * 6);
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                var p = new Vector3((x / (float)cells - 0.5f) * width, 0f, (z / (float)cells - 0.5f) * length);
                b.AddVertex(p, Vector3.UnitY);
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.AddQuad(i, i + 1, i + cells + 2, i + cells + 1, Vector3.UnitY);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A quad in XY facing -Z: 4 vertices, 2 triangles.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder(4, 6);
        float w = width * 0.5f, h = height * 0.5f;
        var n = -Vector3.UnitZ;
        b.AddVertex(new Vector3(-w, -h, 0), n);
        b.AddVertex(new Vector3(w, -h, 0), n);
        b.AddVertex(new Vector3(w, h, 0), n);
        b.AddVertex(new Vector3(-w, h, 0), n);
        b.AddQuad(0, 1, 2, 3, n);
        return b.Build("Quad");
    }

    /// <summary>
    /// A roll of tape around Y, <paramref name="width"/> wide, with a hole of <paramref name="holeRadius"/>
    /// through a cardboard core out to <paramref name="coreRadius"/>. Sub-mesh 0 is the tape (its outside and
    /// both sides), sub-mesh 1 the core (the hole and the core's sides). The mesh itself is an empty core:
    /// blend shape 0 ("Wound") moves the tape's outer edge out to <paramref name="outerRadius"/> at weight 100,
    /// so the weight is how much tape is left on the roll.
    /// Vertices: 12 × (segments + 1); triangles: 12 × segments.
    /// </summary>
    public static Mesh TapeRoll(float outerRadius, float coreRadius, float holeRadius, float width, int segments)
    {
        Require(segments >= 3, nameof(segments), "at least 3");
        Require(holeRadius > 0f && holeRadius < coreRadius && coreRadius < outerRadius, nameof(coreRadius),
            "hole < core < outer radius, all positive");
        // The tape starts a hair outside the core so an empty roll still shows a thin layer.
        float emptyRadius = coreRadius + (outerRadius - coreRadius) * 0.02f;
        float y = width * 0.5f;
        var b = new Builder(12 * (segments + 1), 72 * segments);

        // Tape: outside, then the two side rings from the core to the outside.
        int tapeStart = b.IndexCount;
        int outsideFirst = b.VertexCount;
        AddTube(b, emptyRadius, -y, y, segments, outward: true);
        int outsideLast = b.VertexCount;
        int topRingOuter = AddRing(b, coreRadius, emptyRadius, y, segments, Vector3.UnitY);
        int bottomRingOuter = AddRing(b, coreRadius, emptyRadius, -y, segments, -Vector3.UnitY);
        int tapeCount = b.IndexCount - tapeStart;

        // Core: the hole (facing the axis) and the core's side rings.
        int coreStart = b.IndexCount;
        AddTube(b, holeRadius, -y, y, segments, outward: false);
        AddRing(b, holeRadius, coreRadius, y, segments, Vector3.UnitY);
        AddRing(b, holeRadius, coreRadius, -y, segments, -Vector3.UnitY);
        int coreCount = b.IndexCount - coreStart;

        var mesh = b.Build("TapeRoll", [new SubMesh(tapeStart, tapeCount), new SubMesh(coreStart, coreCount)]);

        var delta = new Vector3[mesh.VertexCount];
        float grow = outerRadius / emptyRadius - 1f;
        var vertices = mesh.Vertices;
        for (int i = outsideFirst; i < outsideLast; i++) delta[i] = Radial(vertices[i]) * grow;
        for (int s = 0; s <= segments; s++)
        {
            // AddRing lays out its inner and outer edges as pairs.
            int top = topRingOuter + 2 * s + 1, bottom = bottomRingOuter + 2 * s + 1;
            delta[top] = Radial(vertices[top]) * grow;
            delta[bottom] = Radial(vertices[bottom]) * grow;
        }
        mesh.AddBlendShape("Wound", delta);
        return mesh;
    }

    // ---- pieces ----

    private static Vector3 Radial(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 SpherePoint(float phi, float theta) =>
        new(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));

    private static void AddBoxFace(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        int i = b.VertexCount;
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        b.AddVertex(c - du - dv, n);
        b.AddVertex(c + du - dv, n);
        b.AddVertex(c + du + dv, n);
        b.AddVertex(c - du + dv, n);
        b.AddQuad(i, i + 1, i + 2, i + 3, n);
    }

    // Bands between consecutive rows of a lat-long grid; the first and last rows are poles (one triangle per cell).
    private static void AddLatLongBands(Builder b, int segments, int rows)
    {
        int stride = segments + 1;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = row * stride + s, c = a + stride;
                var outward = b.Normal(a) + b.Normal(a + 1) + b.Normal(c) + b.Normal(c + 1);
                if (row == 0) b.AddTriangle(a, c, c + 1, outward);
                else if (row == rows - 2) b.AddTriangle(a, a + 1, c, outward);
                else b.AddQuad(a, a + 1, c + 1, c, outward);
            }
        }
    }

    // A tube from y0 to y1; its normals point away from the axis or towards it.
    private static void AddTube(Builder b, float radius, float y0, float y1, int segments, bool outward)
    {
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var n = outward ? dir : -dir;
            b.AddVertex(dir * radius + new Vector3(0, y0, 0), n);
            b.AddVertex(dir * radius + new Vector3(0, y1, 0), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = first + 2 * s;
            b.AddQuad(i, i + 1, i + 3, i + 2, b.Normal(i) + b.Normal(i + 2));
        }
    }

    // A flat disc at height y: a centre and a ring.
    private static void AddDisc(Builder b, float radius, float y, int segments, Vector3 n)
    {
        int centre = b.VertexCount;
        b.AddVertex(new Vector3(0, y, 0), n);
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n);
        }
        for (int s = 0; s < segments; s++) b.AddTriangle(centre, centre + 1 + s, centre + 2 + s, n);
    }

    // A flat ring at height y from inner to outer radius, laid out as (inner, outer) pairs; returns the first vertex.
    private static int AddRing(Builder b, float innerRadius, float outerRadius, float y, int segments, Vector3 n)
    {
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.AddVertex(dir * innerRadius + new Vector3(0, y, 0), n);
            b.AddVertex(dir * outerRadius + new Vector3(0, y, 0), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = first + 2 * s;
            b.AddQuad(i, i + 1, i + 3, i + 2, n);
        }
        return first;
    }

    private static void Require(bool ok, string name, string what)
    {
        if (!ok) throw new ArgumentOutOfRangeException(name, $"{name} must be {what}.");
    }

    /// <summary>Collects vertices and triangles; each triangle is wound so its face normal points along a given direction.</summary>
    private sealed class Builder(int vertexCapacity, int indexCapacity)
    {
        private readonly List<Vector3> _positions = new(vertexCapacity);
        private readonly List<Vector3> _normals = new(vertexCapacity);
        private readonly List<int> _indices = new(indexCapacity);

        public int VertexCount => _positions.Count;
        public int IndexCount => _indices.Count;

        public Vector3 Normal(int i) => _normals[i];

        public void AddVertex(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
        }

        public void AddTriangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _indices.Add(a);
            if (Vector3.Dot(face, outward) >= 0f)
            {
                _indices.Add(b);
                _indices.Add(c);
            }
            else
            {
                _indices.Add(c);
                _indices.Add(b);
            }
        }

        // Corners in order around the quad.
        public void AddQuad(int a, int b, int c, int d, Vector3 outward)
        {
            AddTriangle(a, b, c, outward);
            AddTriangle(a, c, d, outward);
        }

        public Mesh Build(string name, SubMesh[]? subMeshes = null) =>
            new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), subMeshes);
    }
}
