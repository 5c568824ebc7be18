/*
 * Answers geometric questions about boxes, spheres and capsules in world space: do they touch, do
 * they touch during a move, where does a ray or moving sphere hit, and how deep do two shapes
 * overlap. The public shape tests switch on Kind and hand over to a routine for that pair. Round
 * shapes are reduced to a core point or segment, so their tests become a squared distance compared
 * with a squared radius, while box pairs look for a separating axis. Sweeps and casts reuse these
 * parts by turning motion into a segment or by growing the target. Nothing is kept between calls,
 * so they may come in any order.
 */
using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>Shape tests: overlaps, sweeps under translation, rays and penetration depths.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths in SqrDistanceSegmentSegment, where it means a length of
    /// 0.001, but squared first in ClosestPointOnSegment, where it means 0.000001.
    /// </summary>
    private const float Epsilon = 1e-6f;
    /// <summary>
    /// Bounds the cost of one SubStepped call to 65 overlap tests; moves needing more steps get
    /// wider spacing instead.
    /// </summary>
    private const int MaxSubSteps = 64;

    // ---------------------------------------------------------------- distances

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        // In local space the box is axis-aligned, so clamping each component finds the nearest
        // point. A point already inside is not changed by the clamp.
        var l = box.ToLocal(p);
        l = Vector3.Clamp(l, -box.HalfExtents, box.HalfExtents);
        return box.ToWorld(l);
    }

    public static float SqrDistancePointBox(in WorldShape box, Vector3 p)
    {
        // Abs folds the box's symmetry into one corner, so each component becomes the distance
        // past a face, negative when within that slab. With half extents of 1, local (3, -2, 0.5)
        // gives (2, 1, -0.5), then (2, 1, 0) and a result of 5.
        var l = Vector3.Abs(box.ToLocal(p)) - box.HalfExtents;
        l = Vector3.Max(l, Vector3.Zero);
        return l.LengthSquared();
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short has no usable direction, and the division below could be by zero.
        if (len2 < Epsilon * Epsilon) return a;
        // Projects p onto the infinite line, then clamps, so a point beyond either end gets that
        // end.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SqrDistancePointSegment(Vector3 a, Vector3 b, Vector3 p) => Vector3.DistanceSquared(p, ClosestPointOnSegment(a, b, p));

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (closest points out).</summary>
    public static float SqrDistanceSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Finds s on the first segment and t on the second: solve for the infinite lines, clamp s,
        // derive t from it, and if t has to be clamped too, solve s again for that fixed end.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Both segments are points. This case must come first, because the next branch divides by
        // e.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        // Only the first segment is a point, so this is a plain projection onto the second.
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Equals a * e times the squared sine of the angle between the segments, so it
                // vanishes when they are parallel. Any s on parallel lines is equally near, so 0
                // is taken and the clamping of t below settles the rest.
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // The best t lies before p2, so it is pinned there and s becomes the projection of
                // p2 onto the first segment. The other branch does the same with q2.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Exact squared distance from segment a-b to a box. Along the segment the squared distance is a sum of
    /// per-axis quadratics that switch at the slab faces, so it is minimised piece by piece.
    /// </summary>
    public static float SqrDistanceSegmentBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        // ld is a difference of two local points, so the box's position cancels out and only the
        // direction and length of the segment remain.
        var la = box.ToLocal(a);
        var ld = box.ToLocal(b) - la;
        var h = box.HalfExtents;

        // Room for both ends plus two face crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float d = Comp(ld, i);
            // With no motion along this axis the segment stays on one side of both faces, so there
            // is no crossing to add and no division by a tiny d.
            if (MathF.Abs(d) < 1e-12f) continue;
            float p = Comp(la, i), hi = Comp(h, i);
            // Parameters at which the segment crosses the two faces. From -3 with d = 6 and half
            // extent 1 they are 1/3 and 2/3.
            float t0 = (-hi - p) / d, t1 = (hi - p) / d;
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        // Insertion sort: at most eight values.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float best = float.MaxValue;
        for (int k = 0; k + 1 < n; k++)
        {
            float lo = ts[k], hiT = ts[k + 1];
            // No face is crossed inside a piece, so its midpoint tells for the whole piece which
            // side of each slab the segment is on.
            float mid = 0.5f * (lo + hiT);
            // f(t) = A t^2 + B t + C on this piece.
            float qa = 0f, qb = 0f, qc = 0f;
            for (int i = 0; i < 3; i++)
            {
                float p = Comp(la, i), d = Comp(ld, i), hi = Comp(h, i);
                float x = p + d * mid;
                float off;
                // off is the signed offset from the violated face at t = 0. An axis within its
                // slab adds no distance and is skipped.
                if (x > hi) off = p - hi;
                else if (x < -hi) off = p + hi;
                else continue;
                qa += d * d;
                qb += 2f * d * off;
                qc += off * off;
            }
            // The lowest point of the parabola, held within the piece. When qa is practically zero
            // the distance is constant there and any t will do. For a start at -3, d = 6 and half
            // extent 1, the first piece has qa = 36, qb = -24, qc = 4, giving t = 1/3 and distance
            // 0.
            float t = qa > 1e-12f ? Math.Clamp(-qb / (2f * qa), lo, hiT) : lo;
            // Rounding can make a zero distance slightly negative, so the result is floored.
            float f = MathF.Max(0f, (qa * t + qb) * t + qc);
            if (f < best) best = f;
        }
        return best;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    // ---------------------------------------------------------------- overlaps

    /// <summary>True when the shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The comparisons include equality, so shapes that just touch count as overlapping.
        // Against a box only the round shape's radius matters; between two round shapes the radii
        // add up.
        switch (a.Kind)
        {
            case ShapeKind.Box:
                return b.Kind switch
                {
                    ShapeKind.Box => BoxBox(a, b),
                    ShapeKind.Sphere => SqrDistancePointBox(a, b.Center) <= b.Radius * b.Radius,
                    _ => SqrDistanceSegmentBox(b.P0, b.P1, a) <= b.Radius * b.Radius,
                };
            case ShapeKind.Sphere:
                return b.Kind switch
                {
                    ShapeKind.Box => SqrDistancePointBox(b, a.Center) <= a.Radius * a.Radius,
                    ShapeKind.Sphere => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius),
                    _ => SqrDistancePointSegment(b.P0, b.P1, a.Center) <= Sq(a.Radius + b.Radius),
                };
            default:
                return b.Kind switch
                {
                    ShapeKind.Box => SqrDistanceSegmentBox(a.P0, a.P1, b) <= a.Radius * a.Radius,
                    ShapeKind.Sphere => SqrDistancePointSegment(a.P0, a.P1, b.Center) <= Sq(a.Radius + b.Radius),
                    _ => SqrDistanceSegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) <= Sq(a.Radius + b.Radius),
                };
        }
    }

    private static float Sq(float x) => x * x;

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections leave a gap on one
    /// of six face normals or nine edge cross products.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            // Face axes go first because they are cheaper than cross products and one gap ends the
            // test.
            if (Separated(a, b, a.Axis(i), d)) return false;
            if (Separated(a, b, b.Axis(i), d)) return false;
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
            // Nearly parallel edges give a cross product that is mostly rounding noise, and the
            // face axes already cover that arrangement.
            if (axis.LengthSquared() < 1e-10f) continue;
            if (Separated(a, b, axis, d)) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the width of the box's projection onto axis, multiplied by the axis length. Separated
    /// can use axes of any length because both sides of its comparison scale alike; BoxPenetration
    /// needs unit axes to get real depths.
    /// </summary>
    private static float ProjectedRadius(in WorldShape box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static bool Separated(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, axis)) > ProjectedRadius(a, axis) + ProjectedRadius(b, axis);

    // ---------------------------------------------------------------- sweeps

    /// <summary>
    /// True when <paramref name="a"/>, moving by <paramref name="d"/> and ending where it is now, touches the
    /// (fixed) <paramref name="b"/> at any moment of the move.
    /// </summary>
    public static bool SweptOverlap(in WorldShape a, Vector3 d, in WorldShape b)
    {
        // Too short a move to give a direction, so the end pose alone decides.
        if (d.LengthSquared() < 1e-12f) return Overlap(a, b);
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    // The centre's path runs from Center - d to Center, and sweeping the sphere is
                    // the same as testing that segment with both radii added.
                    case ShapeKind.Sphere: return SqrDistancePointSegment(a.Center - d, a.Center, b.Center) <= Sq(a.Radius + b.Radius);
                    case ShapeKind.Box: return SqrDistanceSegmentBox(a.Center - d, a.Center, b) <= a.Radius * a.Radius;
                    default: return SqrDistanceSegmentSegment(a.Center - d, a.Center, b.P0, b.P1, out _, out _) <= Sq(a.Radius + b.Radius);
                }
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box: return SweptBoxBox(a, d, b);
                    // Seen from the box, the sphere moves the other way.
                    case ShapeKind.Sphere: return SqrDistanceSegmentBox(b.Center + d, b.Center, a) <= b.Radius * b.Radius;
                    default: return SubStepped(a, d, b);
                }
            default:
                // Seen from the capsule, the sphere starts at its centre plus d and ends where it
                // is, so the test is again between two segments.
                if (b.Kind == ShapeKind.Sphere)
                    return SqrDistanceSegmentSegment(a.P0, a.P1, b.Center + d, b.Center, out _, out _) <= Sq(a.Radius + b.Radius);
                return SubStepped(a, d, b);
        }
    }

    /// <summary>
    /// Boxes under translation: the boxes touch at time s exactly when every one of the 15 separating axes
    /// overlaps at s, so intersecting the per-axis time intervals is exact.
    /// </summary>
    private static bool SweptBoxBox(in WorldShape a, Vector3 d, in WorldShape b)
    {
        // a's centre at time s (0 = start, 1 = end) is a.Center - d * (1 - s); use u = 1 - s.
        float lo = 0f, hi = 1f;
        // At parameter u the offset between centres is gap - d * u. Projected on an axis this
        // becomes p - v * u, the form used in the loop.
        var gap = a.Center - b.Center;
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                // The nine values from 6 to 14 cover the edge pairs: the quotient picks a's axis
                // and the remainder b's, so k = 10 crosses axis 1 with axis 1.
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                if (axis.LengthSquared() < 1e-10f) continue;
            }
            float r = ProjectedRadius(a, axis) + ProjectedRadius(b, axis);
            float p = Vector3.Dot(gap, axis);
            float v = Vector3.Dot(d, axis);
            // Overlap on this axis while |p - v u| <= r.
            if (MathF.Abs(v) < 1e-9f)
            {
                // Without motion along this axis a gap lasts for the whole move, and an overlap
                // puts no limit on u.
                if (MathF.Abs(p) > r) return false;
                continue;
            }
            // Times at which the projections start and stop overlapping. With p = 5, r = 2 and v =
            // 10 they overlap from u = 0.3 to 0.7. A negative v gives them in reverse, hence the
            // swap.
            float u0 = (p - r) / v, u1 = (p + r) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            if (u0 > lo) lo = u0;
            if (u1 < hi) hi = u1;
            // The axes overlap only at different times, so there is no moment when all of them do.
            if (lo > hi) return false;
        }
        return true;
    }

    // Shapes without an exact sweep: test poses spaced by half the thinner shape.
    private static bool SubStepped(in WorldShape a, Vector3 d, in WorldShape b)
    {
        // The floor keeps a flat shape from giving a zero step and a division by zero below.
        float step = 0.5f * MathF.Max(MathF.Min(a.MinThickness, b.MinThickness), 1e-3f);
        // With a thinner side of 0.2 the step is 0.1, so a move of 0.35 is cut into 4 parts. At
        // least one part means both the start and end poses are tested.
        int n = Math.Clamp((int)MathF.Ceiling(d.Length() / step), 1, MaxSubSteps);
        for (int i = 0; i <= n; i++)
        {
            // Runs from 1 at the start pose down to 0 at the current pose.
            float back = 1f - (float)i / n;
            var s = a.Translated(-d * back);
            if (Overlap(s, b)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- rays

    /// <summary>Nearest entry of the ray into the shape within maxDistance; a ray starting inside does not hit.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // dir must be unit length: the sphere and capsule formulas rely on it, and distance is
        // measured in multiples of dir. On a miss distance is 0 and normal is zero.
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, s.HalfExtents, origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out distance, out normal);
            default: return RayCapsule(s.P0, s.P1, s.Radius, origin, dir, maxDistance, out distance, out normal);
        }
    }

    /// <summary>
    /// A sphere of radius r moved along the ray: the ray against the shape grown by r. Shapes the sphere
    /// overlaps at the start are not hit. Point is on the shape's surface.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 origin, float r, Vector3 dir, float maxDistance,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        point = default;
        bool hit;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                hit = RaySphere(s.Center, s.Radius + r, origin, dir, maxDistance, out distance, out normal);
                // The normal points from the target's centre to the cast sphere's centre at
                // contact, so the surface point lies one target radius along it.
                if (hit) point = s.Center + normal * s.Radius;
                return hit;
            case ShapeKind.Capsule:
                hit = RayCapsule(s.P0, s.P1, s.Radius + r, origin, dir, maxDistance, out distance, out normal);
                // The hit distance places the centre of the moving sphere; going back by r against
                // the normal reaches the capsule's surface.
                if (hit) point = origin + dir * distance - normal * r;
                return hit;
            default:
                hit = RayRoundedBox(s, r, origin, dir, maxDistance, out distance);
                if (!hit)
                {
                    normal = default;
                    return false;
                }
                // RayRoundedBox returns only a distance, so the contact point and normal are
                // rebuilt from the sphere's centre at that moment.
                var c = origin + dir * distance;
                point = ClosestPointOnBox(s, c);
                var n = c - point;
                float len = n.Length();
                // With r close to zero the centre lies on the surface and gives no direction, so
                // the normal faces back along the ray.
                normal = len > 1e-6f ? n / len : -dir;
                return true;
        }
    }

    /// <summary>
    /// The half extents come separately from the box so that RayRoundedBox can test enlarged
    /// versions with the same centre and axes.
    /// </summary>
    private static bool RayBox(in WorldShape box, Vector3 half, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToLocal(origin);
        // A direction is only rotated into the box's frame; ToLocal is for points.
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        // The ray is inside the box between its latest slab entry and its earliest slab exit, so
        // the loop narrows this interval axis by axis.
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), hi = Comp(half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to the slab and outside it can never get in.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv, t1 = (hi - oi) * inv;
            // Travelling along the positive axis, the ray enters through the negative face, whose
            // normal is -1; the swap below marks the opposite case. From x = -3 along +x with half
            // extent 1, entry is at 2, exit at 4 and the normal is -x.
            float sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                enterAxis = i;
                enterSign = sign;
            }
            if (t1 < tExit) tExit = t1;
            // The ray leaves one slab before it enters another, so it passes the box by.
            if (tEnter > tExit) return false;
        }
        // Starting inside (or on the surface going in) is not a hit; neither is a box behind the origin.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - c;
        // For a unit dir, hitting the sphere means t * t + 2 * b * t + cc = 0. cc is positive
        // outside the sphere and zero on its surface, which also counts as no hit.
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false; // inside
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;   // outside and moving away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From distance 3 straight at a sphere of radius 1, b
        // = -3, cc = 8 and disc = 1, so t = 2.
        float t = -b - MathF.Sqrt(disc);
        // The root cannot be negative in exact arithmetic here; this absorbs rounding for starts
        // just off the surface.
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        var n = origin + dir * t - c;
        float len = n.Length();
        normal = len > 1e-9f ? n / len : -dir;
        return true;
    }

    private static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Tested for the whole capsule first, because a start between the caps lies outside both
        // end spheres and could otherwise hit one of them from within.
        if (SqrDistancePointSegment(p0, p1, origin) <= r * r) return false; // inside
        float best = float.PositiveInfinity;
        var ba = p1 - p0;
        float baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            var oa = origin - p0;
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(dir, oa), oaoa = oa.LengthSquared();
            // Coefficients for the infinite cylinder around p0-p1, scaled by baba so the axis need
            // not be normalised. a vanishes when the ray runs parallel to the axis, and then only
            // the caps can be hit.
            float a = baba - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (a > 1e-12f && h >= 0f)
            {
                float t = (-b - MathF.Sqrt(h)) / a;
                // Position of the hit along the axis, scaled so that 0 is p0 and baba is p1.
                // Outside that range the cylinder is not part of the capsule and the caps decide.
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba) best = t;
            }
        }
        // The full end spheres are tested. Their halves hidden inside the cylinder do no harm,
        // because a ray from outside reaches the capsule's real surface first and the smallest t
        // wins.
        if (RaySphere(p0, r, origin, dir, maxDistance, out float t0, out _) && t0 < best) best = t0;
        if (RaySphere(p1, r, origin, dir, maxDistance, out float t1, out _) && t1 < best) best = t1;
        if (best > maxDistance) return false;
        distance = best;
        var hit = origin + dir * best;
        var n = hit - ClosestPointOnSegment(p0, p1, hit);
        float len = n.Length();
        normal = len > 1e-9f ? n / len : -dir;
        return true;
    }

    /// <summary>The ray against a box grown by r: three boxes grown along one axis each plus the twelve edge capsules.</summary>
    private static bool RayRoundedBox(in WorldShape box, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0f;
        // Checked against the whole rounded box, since a start inside one of the pieces below
        // could still hit another piece's surface.
        if (SqrDistancePointBox(box, origin) <= r * r) return false; // overlapping at the start
        float best = float.PositiveInfinity;
        var h = box.HalfExtents;
        for (int i = 0; i < 3; i++)
        {
            // Growing one axis at a time moves the flat faces out by r without filling in the
            // square edges and corners, which the capsules round off.
            var grown = h + (i == 0 ? new Vector3(r, 0, 0) : i == 1 ? new Vector3(0, r, 0) : new Vector3(0, 0, r));
            if (RayBox(box, grown, origin, dir, maxDistance, out float t, out _) && t < best) best = t;
        }
        // Edges: for each axis, the four edges parallel to it.
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int corner = 0; corner < 4; corner++)
            {
                // The two bits of corner choose the signs on the other two axes: 0 is (-, -), 1 is
                // (+, -), 2 is (-, +) and 3 is (+, +).
                float sj = (corner & 1) == 0 ? -1f : 1f;
                float sk = (corner & 2) == 0 ? -1f : 1f;
                // One end of the edge, at the negative face of axis i; local1 is the same corner
                // at the positive face. The capsules' round ends also cover the box corners.
                var local0 = Set(Set(Set(Vector3.Zero, i, -Comp(h, i)), j, sj * Comp(h, j)), k, sk * Comp(h, k));
                var local1 = Set(local0, i, Comp(h, i));
                var e0 = box.ToWorld(local0);
                var e1 = box.ToWorld(local1);
                if (RayCapsule(e0, e1, r, origin, dir, maxDistance, out float t, out _) && t < best) best = t;
            }
        }
        if (best > maxDistance) return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// v is a copy, so the caller's vector stays as it was and calls can be nested.
    /// </summary>
    private static Vector3 Set(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    /// <summary>True when the sphere touches the shape.</summary>
    public static bool SphereOverlap(in WorldShape s, Vector3 c, float r) => s.Kind switch
    {
        ShapeKind.Box => SqrDistancePointBox(s, c) <= r * r,
        ShapeKind.Sphere => Vector3.DistanceSquared(s.Center, c) <= Sq(s.Radius + r),
        _ => SqrDistancePointSegment(s.P0, s.P1, c) <= Sq(s.Radius + r),
    };

    // ---------------------------------------------------------------- penetration (debris solver)

    /// <summary>
    /// How far <paramref name="body"/> must move along <paramref name="normal"/> (pointing away from
    /// <paramref name="fixedShape"/>) to stop overlapping it. Boxes and capsules count as boxes here.
    /// </summary>
    public static bool Penetration(in WorldShape body, in WorldShape fixedShape, out Vector3 normal, out float depth)
    {
        // Use normal and depth only when the result is true. Shapes that just touch give true with
        // a depth of 0.
        bool bodyRound = body.Kind == ShapeKind.Sphere;
        bool fixedRound = fixedShape.Kind == ShapeKind.Sphere;
        if (bodyRound && fixedRound)
        {
            var d = body.Center - fixedShape.Center;
            float dist = d.Length();
            depth = body.Radius + fixedShape.Radius - dist;
            // Coinciding centres give no direction, so the body is pushed straight up.
            normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
            return depth >= 0f;
        }
        if (bodyRound) return SphereInBox(body.Center, body.Radius, fixedShape, out normal, out depth);
        if (fixedRound)
        {
            // Push the box away from the sphere: the same contact with the roles swapped.
            bool hit = SphereInBox(fixedShape.Center, fixedShape.Radius, body, out var n, out depth);
            // SphereInBox points from the box to the sphere, but here the body is the box and must
            // move the other way.
            normal = -n;
            return hit;
        }
        return BoxPenetration(body, fixedShape, out normal, out depth);
    }

    private static bool SphereInBox(Vector3 c, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        var local = box.ToLocal(c);
        var h = box.HalfExtents;
        var q = Vector3.Clamp(local, -h, h);
        var diff = local - q;
        float dist2 = diff.LengthSquared();
        // The centre is outside the box, so the push runs from the nearest box point to the
        // centre. With r = 0.5 and a gap of 0.3 the depth is 0.2.
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            depth = r - dist;
            normal = box.ToWorldDirection(diff / dist);
            return depth >= 0f;
        }
        // Centre inside: leave through the nearest face.
        int axis = 0;
        float min = float.MaxValue, sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float p = Comp(local, i), hi = Comp(h, i);
            float toFace = hi - MathF.Abs(p);
            if (toFace < min)
            {
                min = toFace;
                axis = i;
                // A centre exactly in the middle leaves through the positive face; between equally
                // near axes the first one wins.
                sign = p >= 0f ? 1f : -1f;
            }
        }
        // The centre must first reach the face and then go a further r. With half extent 1, centre
        // at 0.8 and r = 0.5 this is 0.2 + 0.5 = 0.7.
        depth = min + r;
        normal = box.Axis(axis) * sign;
        return true;
    }

    private static bool BoxPenetration(in WorldShape body, in WorldShape fixedShape, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.MaxValue;
        // Points from the fixed shape to the body, which is what lets the sign of p orient the
        // normal.
        var d = body.Center - fixedShape.Center;
        // Only face axes give the push direction; edge axes only prove a gap.
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            // The fixed shape's faces come first, and the strict comparison below keeps them when
            // a body face gives the same depth.
            if (k < 3) axis = fixedShape.Axis(k);
            else if (k < 6) axis = body.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(fixedShape.Axis((k - 6) / 3), body.Axis((k - 6) % 3));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-10f) continue;
                axis /= MathF.Sqrt(len2);
            }
            float p = Vector3.Dot(d, axis);
            // Length shared by both projections. A body of half height 0.5 with its centre 1.4
            // above a fixed box of half height 1 gives 0.5 + 1 - 1.4 = 0.1.
            float overlap = ProjectedRadius(body, axis) + ProjectedRadius(fixedShape, axis) - MathF.Abs(p);
            if (overlap < 0f) return false;
            // The smallest face overlap is the shortest push that separates the boxes along a face
            // normal.
            if (k < 6 && overlap < depth)
            {
                depth = overlap;
                normal = p >= 0f ? axis : -axis;
            }
        }
        return true;
    }
}
