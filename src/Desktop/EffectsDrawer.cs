/*
 * Turns the enabled trails, lines and particle systems into Rlgl quads built on the CPU. Draw sets
 * the render state, then passes each effect the camera's eye or axes in raylib space. Trails and
 * lines fill three shared buffers, which DrawRibbon turns into a strip; particles skip the buffers
 * and emit one quad each. Reserve must run before a fill, because growing discards the old
 * contents.
 */
using System.Numerics;
using Raylib_cs;
using TapeRunner.Engine;

namespace TapeRunner.Desktop;

/// <summary>
/// Trails, lines and particles as camera-facing ribbons and quads in rlgl's immediate mode: unlit,
/// alpha-blended, seen from both sides and not writing depth, so they never hide one another.
/// </summary>
internal sealed class EffectsDrawer
{
    /// <summary>
    /// Entry i of the three arrays describes the same ribbon point. Only the first n entries belong
    /// to the current ribbon; later ones may be left over from earlier ones.
    /// </summary>
    private Vector3[] _points = new Vector3[64];
    private Engine.Color[] _colors = new Engine.Color[64];
    private float[] _widths = new float[64];

    public void Draw(Engine.Camera camera)
    {
        var eye = RaylibSpace.Point(camera.Transform.Position);
        var right = RaylibSpace.Direction(camera.Transform.Right);
        var up = RaylibSpace.Direction(camera.Transform.Up);

        // Rlgl queues vertices but changes state at once, so geometry already queued is flushed
        // before culling and depth writes go off. The second flush draws the effects before that
        // state is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        for (int i = 0; i < TrailRenderer.EnabledCount; i++) DrawTrail(TrailRenderer.EnabledAt(i), eye);
        for (int i = 0; i < LineRenderer.EnabledCount; i++) DrawLine(LineRenderer.EnabledAt(i), eye);
        for (int i = 0; i < ParticleSystem.EnabledCount; i++) DrawParticles(ParticleSystem.EnabledAt(i), right, up);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        int stored = trail.PointCount;
        int n = stored + (trail.HasHead ? 1 : 0);
        if (n < 2) return;
        // Room for the trail at its longest, so a trail still growing does not grow the buffers frame by frame.
        Reserve(Math.Max(n, trail.maxPoints + 1));
        // Newest first: t runs from the node (0) to the oldest end (1).
        int k = 0;
        if (trail.HasHead) _points[k++] = RaylibSpace.Point(trail.HeadPosition);
        for (int i = stored - 1; i >= 0; i--) _points[k++] = RaylibSpace.Point(trail.GetPoint(i));
        for (int i = 0; i < n; i++)
        {
            // The early return for n < 2 keeps the divisor at least 1. With n = 5, t runs 0, 0.25,
            // 0.5, 0.75, 1.
            float t = i / (float)(n - 1);
            _colors[i] = trail.ColorAt(t);
            _widths[i] = trail.WidthAt(t);
        }
        DrawRibbon(n, eye);
    }

    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        Reserve(n);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            _points[i] = RaylibSpace.Point(line.GetWorldPosition(i));
            _colors[i] = line.ColorAt(t);
            _widths[i] = line.WidthAt(t);
        }
        DrawRibbon(n, eye);
    }

    // A strip through _points[0..n) turned to face the eye, _widths wide.
    private void DrawRibbon(int n, Vector3 eye)
    {
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevLeft = default, prevRight = default;
        for (int i = 0; i < n; i++)
        {
            var p = _points[i];
            // End points use their one neighbour, inner points the span between both neighbours,
            // which evens out bends.
            var tangent = i == 0 ? _points[1] - p : i == n - 1 ? p - _points[n - 2] : _points[i + 1] - _points[i - 1];
            var side = Vector3.Cross(tangent, eye - p);
            float len = side.Length();
            // Each edge gets half the width: 0.2 puts them 0.1 either side of the point. A zero
            // tangent, or one aimed at the eye, has no sideways direction, so the ribbon pinches
            // to a point there.
            side = len > 1e-6f ? side * (0.5f * _widths[i] / len) : Vector3.Zero;
            var left = p - side;
            var right = p + side;
            if (i > 0)
            {
                Vertex(prevLeft, _colors[i - 1]);
                Vertex(prevRight, _colors[i - 1]);
                Vertex(right, _colors[i]);
                Vertex(left, _colors[i]);
            }
            prevLeft = left;
            prevRight = right;
        }
        Rlgl.End();
    }

    private static void DrawParticles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        // White leaves the particle's own colour unchanged when there is no material.
        var tint = system.material?.Color ?? Engine.Color.White;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = p.Color * tint;
            var centre = RaylibSpace.Point(system.WorldPosition(p));
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Vertex(centre - r - u, c);
            Vertex(centre + r - u, c);
            Vertex(centre + r + u, c);
            Vertex(centre - r + u, c);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, Engine.Color c)
    {
        var b = c.ToColor32();
        Rlgl.Color4ub(b.r, b.g, b.b, b.a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Grows the three buffers together to at least n, doubling where that is larger: from 64,
    /// asking for 65 gives 128 and asking for 300 gives 300.
    /// </summary>
    private void Reserve(int n)
    {
        if (_points.Length >= n) return;
        int size = Math.Max(n, _points.Length * 2);
        _points = new Vector3[size];
        _colors = new Engine.Color[size];
        _widths = new float[size];
    }
}
