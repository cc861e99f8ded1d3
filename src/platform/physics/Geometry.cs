/*
 * Supplies the shapes and exact tests that collision detection rests on: a public axis-aligned
 * box, and a world-space record that can stand for a sphere, an oriented box or a capsule. A Set
 * method fills such a record and derives its bounds and its Valid flag; Geometry.Overlap rejects
 * on those two first, then picks an exact test by the pair of kinds. Those tests compare a squared
 * distance with a squared reach, except box against box, which looks for a separating axis. The
 * tests keep no state between calls, so a shape must be set again after its collider moves.
 */
using System.Numerics;

namespace Platform;

/// <summary>An axis-aligned box in world space (a collider's bounds, a query's reach).</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>
    /// Centre and half-size; the corners are derived from them, so moving the centre keeps the
    /// size. The constructor and the size setters take absolute values: a size of (-2, 4, 6) is
    /// stored as (1, 2, 3).
    /// </summary>
    Vector3 c, e;

    public Bounds(Vector3 center, Vector3 size)
    {
        c = center;
        e = Vector3.Abs(size) * 0.5f;
    }

    /// <summary>
    /// Corners swapped on an axis give the same box, because the constructor drops the sign: min 3
    /// and max 1 become centre 2, half-size 1.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 center { readonly get => c; set => c = value; }
    public Vector3 extents { readonly get => e; set => e = Vector3.Abs(value); }
    public Vector3 size { readonly get => e * 2f; set => e = Vector3.Abs(value) * 0.5f; }
    public readonly Vector3 min => c - e;
    public readonly Vector3 max => c + e;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - c);
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>True when the two boxes touch or overlap.</summary>
    public readonly bool Intersects(Bounds o)
    {
        // The boxes meet when, on every axis, the centres are no further apart than the two
        // half-sizes added: 3 apart with halves 1 and 2 still touches.
        var d = Vector3.Abs(o.c - c);
        var s = e + o.e;
        return d.X <= s.X && d.Y <= s.Y && d.Z <= s.Z;
    }

    /// <summary>
    /// A point inside passes through the clamp unchanged, which is what makes SqrDistance 0 there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before c and e are written, since min and max are computed from
        // them. A span 0..2 given 5 becomes 0..5, so centre 2.5 and half-size 2.5.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        c = (lo + hi) * 0.5f;
        e = (hi - lo) * 0.5f;
    }

    /// <summary>
    /// The amount is added to the full size, half of it on each side: Expand(2) turns a size of 4
    /// into 6.
    /// </summary>
    public void Expand(float amount) => e += new Vector3(amount * 0.5f);

    public readonly bool Equals(Bounds o) => c == o.c && e == o.e;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(c, e);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {c}, Extents: {e}";
}

/// <summary>
/// PhysicsWorld packs this value into two bits of an entry, so values must stay within 0..3. The
/// switches in Geometry treat anything that is not a sphere or capsule as a box, so a new kind
/// needs its own arms there.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>
/// A collider's shape placed in the world: a sphere (Center, Radius), an oriented box (Center,
/// AxisX/Y/Z, Half) or a capsule (segment P0..P1 swept by Radius), with its axis-aligned bounds.
/// A collider's shape is written in place at every sync, so only its own kind's fields are current.
/// </summary>
internal struct WorldShape
{
    // what the grid and a capsule or sphere test read first, together (a crowd's runners are capsules):
    // the bounds, the kind, the radius and the segment share one cache line of the collider
    public Vector3 Min, Max;
    /// <summary>
    /// SetBox leaves this as it was, so box code must not read it.
    /// </summary>
    public float Radius;
    public ShapeKind Kind;
    /// <summary>False when the pose or the size is not a finite number; such a shape touches nothing.</summary>
    public bool Valid;
    /// <summary>
    /// Ends of the capsule's core segment; the round caps reach Radius beyond them, so the full
    /// length is the segment's plus twice Radius.
    /// </summary>
    public Vector3 P0, P1;
    public Vector3 Center;
    /// <summary>
    /// Half-lengths along the box's own axes, not the world's.
    /// </summary>
    public Vector3 Half;
    /// <summary>
    /// The box tests read dot products with these as lengths, so the rotation given to SetBox has
    /// to be a unit quaternion.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = default(WorldShape);
        SetSphere(ref s, center, radius);
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = default(WorldShape);
        SetBox(ref s, center, rotation, half);
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = default(WorldShape);
        SetCapsule(ref s, p0, p1, radius);
        return s;
    }

    public static void SetSphere(ref WorldShape s, Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.Radius = radius;
        s.Min = center - r;
        s.Max = center + r;
        // Checking the bounds is enough: a NaN or infinity in the centre or radius carries into
        // them, and so does an overflow in the sum.
        s.Valid = Geometry.AllFinite(s.Min, s.Max);
    }

    public static void SetBox(ref WorldShape s, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each turned axis adds its share to the world extents. Half (2, 1, 1) turned 45 degrees
        // about Y reaches 2 * 0.707 + 1 * 0.707, about 2.12, along X.
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        s.Kind = ShapeKind.Box;
        s.Center = center;
        s.Half = half;
        s.AxisX = ax; s.AxisY = ay; s.AxisZ = az;
        s.Min = center - ext;
        s.Max = center + ext;
        s.Valid = Geometry.AllFinite(s.Min, s.Max);
    }

    /// <summary>A capsule's Center is not kept (no test reads it): the segment is the shape.</summary>
    public static void SetCapsule(ref WorldShape s, Vector3 p0, Vector3 p1, float radius)
    {
        var r = new Vector3(radius);
        s.Kind = ShapeKind.Capsule;
        s.P0 = p0;
        s.P1 = p1;
        s.Radius = radius;
        // Taken per component, so the order of the ends does not matter; bounds round both end
        // balls also hold everything swept between them.
        s.Min = Vector3.Min(p0, p1) - r;
        s.Max = Vector3.Max(p0, p1) + r;
        s.Valid = Geometry.AllFinite(s.Min, s.Max);
    }

    public readonly Bounds Bounds => Bounds.FromMinMax(Min, Max);
}

/// <summary>Overlap tests and closest points between the collider shapes. Touching counts as overlapping.</summary>
internal static class Geometry
{
    /// <summary>
    /// Its scale depends on the use: SqDistSegmentSegment compares it with squared lengths
    /// (segments up to 0.001 long count as points), ClosestOnSegment squares it first, and BoxBox
    /// adds it to cosines.
    /// </summary>
    const float Epsilon = 1e-6f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Whether all six numbers are finite (x - x is 0 for a finite x, NaN for an infinity or NaN).</summary>
    public static bool AllFinite(Vector3 a, Vector3 b) => (a - a) + (b - b) == Vector3.Zero;

    public static bool AabbOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Valid has to be checked as well as the bounds: PhysicsWorld stores a default shape when
        // a sync fails, and its zero bounds would otherwise meet whatever lies at the origin.
        if (!a.Valid || !b.Valid || !AabbOverlap(a, b)) return false;
        // Mixed pairs go to the same helper from either side with the arguments swapped, so a new
        // or changed test must be edited in both arms.
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                return b.Kind switch
                {
                    ShapeKind.Sphere => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius),
                    ShapeKind.Capsule => SqDistPointSegment(a.Center, b.P0, b.P1) <= Sq(a.Radius + b.Radius),
                    _ => SqDistPointBox(a.Center, b) <= Sq(a.Radius),
                };
            case ShapeKind.Capsule:
                return b.Kind switch
                {
                    ShapeKind.Sphere => SqDistPointSegment(b.Center, a.P0, a.P1) <= Sq(a.Radius + b.Radius),
                    ShapeKind.Capsule => SqDistSegmentSegment(a.P0, a.P1, b.P0, b.P1) <= Sq(a.Radius + b.Radius),
                    _ => SegmentWithinBox(a.P0, a.P1, a.Radius, b),
                };
            default:
                return b.Kind switch
                {
                    ShapeKind.Sphere => SqDistPointBox(b.Center, a) <= Sq(b.Radius),
                    ShapeKind.Capsule => SegmentWithinBox(b.P0, b.P1, b.Radius, a),
                    _ => BoxBox(a, b),
                };
        }
    }

    /// <summary>Whether the shape touches the sphere (center, radius).</summary>
    public static bool OverlapSphere(in WorldShape s, Vector3 center, float radius)
    {
        // The radius must not be negative, since squaring drops its sign; PhysicsWorld's sphere
        // query turns such a radius away before it gets here.
        if (!s.Valid) return false;
        return s.Kind switch
        {
            ShapeKind.Sphere => Vector3.DistanceSquared(s.Center, center) <= Sq(s.Radius + radius),
            ShapeKind.Capsule => SqDistPointSegment(center, s.P0, s.P1) <= Sq(s.Radius + radius),
            _ => SqDistPointBox(center, s) <= Sq(radius),
        };
    }

    /// <summary>The point of the shape nearest to p (p itself when it is inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return ClosestOnBall(s.Center, s.Radius, p);
            case ShapeKind.Capsule:
                // A capsule is a ball slid along its segment, so the nearest ball is the one
                // centred at the segment point closest to p.
                return ClosestOnBall(ClosestOnSegment(p, s.P0, s.P1), s.Radius, p);
            default:
                return ClosestOnBox(p, s);
        }
    }

    static Vector3 ClosestOnBall(Vector3 c, float r, Vector3 p)
    {
        var d = p - c;
        float l2 = d.LengthSquared();
        // Besides keeping inside points, this return covers p equal to c, where the division below
        // would be by zero.
        if (l2 <= r * r) return p;
        return c + d * (r / MathF.Sqrt(l2));
    }

    static float Sq(float x) => x * x;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment this short is treated as the point a, which avoids dividing by a vanishing
        // length.
        if (l2 < Epsilon * Epsilon) return a;
        // The projection of p as a fraction of the segment, held to its ends: from 0 to 10, a
        // point at 13 gives 1.3, clamped to 1, so b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    public static float SqDistPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        // The offset is measured along each box axis, clamped to the half-length and rebuilt in
        // world space; a point inside comes back as itself, up to rounding.
        return box.Center
            + box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X)
            + box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y)
            + box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
    }

    /// <summary>
    /// Sums the squared overshoot on each axis without building the nearest point; an axis on which
    /// p lies within the box adds nothing.
    /// </summary>
    public static float SqDistPointBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        float sq = 0;
        sq += SqOutside(Vector3.Dot(d, box.AxisX), box.Half.X);
        sq += SqOutside(Vector3.Dot(d, box.AxisY), box.Half.Y);
        sq += SqOutside(Vector3.Dot(d, box.AxisZ), box.Half.Z);
        return sq;
    }

    static float SqOutside(float v, float h)
    {
        // Only the part beyond the face counts: with h = 3, v = 5 and v = -5 both give 4.
        if (v > h) return (v - h) * (v - h);
        if (v < -h) return (v + h) * (v + h);
        return 0;
    }

    /// <summary>Squared distance between segments p1..q1 and p2..q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SqDistSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return r.LengthSquared();
        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator over a * e is the squared sine of the angle between the
                // segments. When they are nearly parallel the division is unstable, so s starts at
                // 0 and the clamping of t below corrects it.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is held to an end, s must be found again for that end. For 0..4 and 6..10
                // on one line, s = 0 gives t = -1.5, so t = 0 and s = 1.5 clamped to 1: the gap is
                // 2, squared 4.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Whether some point of segment a..b lies within radius of the box. The squared distance from
    /// the segment's points to a box is convex along the segment, so a ternary search finds its least value.
    /// </summary>
    static bool SegmentWithinBox(Vector3 a, Vector3 b, float radius, in WorldShape box)
    {
        float r2 = radius * radius;
        var ab = b - a;
        float lo = 0, hi = 1;
        float fa = SqDistPointBox(a, box), fb = SqDistPointBox(b, box);
        // Testing the ends first settles many cases cheaply and fully answers for a segment too
        // short to search.
        if (fa <= r2 || fb <= r2) return true;
        if (ab.LengthSquared() < Epsilon * Epsilon) return false;
        // Each step keeps two thirds of the interval, so about 35 steps bring it under 1e-6; 48 is
        // only an upper bound.
        for (int i = 0; i < 48; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            float f1 = SqDistPointBox(a + ab * m1, box);
            float f2 = SqDistPointBox(a + ab * m2, box);
            if (f1 <= r2 || f2 <= r2) return true;
            // By convexity the least value cannot lie beyond the worse sample, so that outer third
            // is dropped; on a tie it lies between the two, and either cut keeps it.
            if (f1 < f2) hi = m2; else lo = m1;
            if (hi - lo < 1e-6f) break;
        }
        // The search stops near the minimum, not on it, so a little slack lets a grazing contact
        // count; the absolute term still works when the radius is 0.
        return SqDistPointBox(a + ab * ((lo + hi) * 0.5f), box) <= r2 * (1 + 1e-5f) + 1e-10f;
    }

    /// <summary>Separating-axis test of two oriented boxes (Ericson 4.4.1).</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> au = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bu = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ae = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> be = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> R = stackalloc float[9];
        Span<float> AbsR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                // When two edges are parallel their cross product is close to zero, and rounding
                // alone could seem to separate the boxes. The added Epsilon tips such cases
                // towards touching.
                AbsR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + Epsilon;
            }
        var tw = b.Center - a.Center;
        // The offset between centres in a's own frame, so that testing a's face axes needs only
        // one component each.
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, au[0]), Vector3.Dot(tw, au[1]), Vector3.Dot(tw, au[2]) };
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = ae[i];
            rb = be[0] * AbsR[i * 3] + be[1] * AbsR[i * 3 + 1] + be[2] * AbsR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // For b's face axes the matrix is read by column, and the offset is projected onto b's
            // axis through the same column.
            ra = ae[0] * AbsR[j] + ae[1] * AbsR[3 + j] + ae[2] * AbsR[6 + j];
            rb = be[j];
            if (MathF.Abs(t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The nine axes here are cross products of an edge of each box. Such an axis is
            // perpendicular to both edges, so their half-lengths drop out and only the other two
            // of each box count.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ae[i1] * AbsR[i2 * 3 + j] + ae[i2] * AbsR[i1 * 3 + j];
                rb = be[j1] * AbsR[i * 3 + j2] + be[j2] * AbsR[i * 3 + j1];
                if (MathF.Abs(t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        // None of the 15 axes (3 faces, 3 faces, 9 edge pairs) separates the boxes, which for two
        // convex boxes means they touch.
        return true;
    }
}
