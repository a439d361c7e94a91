/*
 * Resolves colliders into world-space spheres, capsules and boxes, and answers overlap,
 * closest-point and ray queries on them. The factories on WorldShape fill in the geometry together
 * with an axis-aligned bounding box, which Overlap uses as a cheap first rejection before an exact
 * test picked by shape kind. Spheres are handled as capsules whose segment has shrunk to a point,
 * so box-box, rounded-box and segment-segment tests cover the pairings. Ray dispatches by kind
 * too, and treats a capsule as two spheres plus a cylinder. The tests keep no state between calls,
 * and touching counts as overlapping.
 */
using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Kind of a collider's shape in world space.</summary>
internal enum ShapeKind : byte
{
    /// <summary>
    /// Value zero, so a default WorldShape reads as a sphere of radius 0 at the origin.
    /// </summary>
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider resolved into world space. Spheres use <see cref="A"/> and <see cref="Radius"/>; capsules the segment
/// <see cref="A"/>–<see cref="B"/> and <see cref="Radius"/>; boxes <see cref="A"/> as centre, <see cref="Half"/> and the
/// three unit axes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A;
    /// <summary>
    /// Equals A for spheres and boxes, which lets the segment tests take a sphere without a special
    /// case.
    /// </summary>
    public Vector3 B;
    public float Radius;
    public Vector3 Half;
    /// <summary>
    /// The axes have unit length provided Box was given a normalised rotation; the projections and
    /// clamps on boxes depend on that.
    /// </summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    /// <summary>
    /// Min and Max bound the shape in world axes. They are stored, not derived on demand, so code
    /// that changes A, B or a size directly must update them too, or BoundsOverlap will reject on
    /// stale bounds.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, A = center, B = center, Radius = radius, Min = center - r, Max = center + r };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius,
            Min = Vector3.Min(a, b) - r, Max = Vector3.Max(a, b) + r,
        };
    }

    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each rotated half-axis adds its absolute reach along X, Y and Z. A cube with half size 1
        // turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 along X and Z, and still 1 along
        // Y.
        var extent = (Vector3.Abs(ax) * half.X) + (Vector3.Abs(ay) * half.Y) + (Vector3.Abs(az) * half.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box, A = center, B = center, Half = half, AxisX = ax, AxisY = ay, AxisZ = az,
            Min = center - extent, Max = center + extent,
        };
    }

    /// <summary>
    /// Moves the positions and bounds together; radius, half sizes and axes do not depend on
    /// position. It changes this struct in place, so calling it on a copy leaves the source shape
    /// where it was.
    /// </summary>
    public void Translate(Vector3 offset)
    {
        A += offset;
        B += offset;
        Min += offset;
        Max += offset;
    }

    public readonly Vector3 Center => Kind == ShapeKind.Capsule ? (A + B) * 0.5f : A;
}

/// <summary>Overlap, distance and ray tests between world shapes.</summary>
internal static class ShapeMath
{
    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Separated bounds prove the shapes are apart; overlapping bounds prove nothing, so the
        // exact tests below still decide.
        if (!BoundsOverlap(a, b))
        {
            return false;
        }

        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return BoxBox(a, b);
        }

        // The box-box pair has already returned, so the other shape is a sphere or capsule here.
        // The arguments swap because RoundedVsBox takes the rounded shape first.
        if (a.Kind == ShapeKind.Box)
        {
            return RoundedVsBox(b, a);
        }

        if (b.Kind == ShapeKind.Box)
        {
            return RoundedVsBox(a, b);
        }

        // Spheres are capsules with a point for a segment.
        var reach = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= reach * reach;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return ClosestPointOnBox(s, p);
            default:
                var onSegment = ClosestPointOnSegment(s.A, s.B, p);
                var d = p - onSegment;
                var length = d.Length();
                // The early return for inside points also keeps a point lying exactly on the
                // segment, where length is 0, away from the division.
                return length <= s.Radius ? p : onSegment + (d * (s.Radius / length));
        }
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A segment this short has no usable direction, and dividing by its squared length would
        // blow up.
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        // Fraction of the way from a to b, clamped to the ends. With a = (0,0,0), b = (4,0,0) and
        // p = (6,3,0), 24 / 16 = 1.5 becomes 1, giving b.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        const float Epsilon = 1e-10f;
        if (a <= Epsilon && e <= Epsilon)
        {
            return r.LengthSquared();
        }

        // The first segment is a point, so it is projected onto the second.
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                // Near-parallel segments make the denominator vanish; any s can then start the
                // search, and 0 is taken before t is solved and clamped.
                s = denominator > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end. For (0,0,0)-(2,0,0) against (5,1,0)-(5,3,0), t comes out as -0.5 and
                // becomes 0, s stays 1, and the squared distance is 9 + 1 = 10.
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

        return ((p1 + (d1 * s)) - (p2 + (d2 * t))).LengthSquared();
    }

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.A;
        // Coordinate of p along the box's own axis, limited to the faces: 3 with half size 1
        // becomes 1. Points inside keep their coordinates. Half sizes must not be negative, since
        // Math.Clamp throws when min exceeds max.
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.A + (box.AxisX * x) + (box.AxisY * y) + (box.AxisZ * z);
    }

    private static float BoxDistanceSquared(in WorldShape box, Vector3 p) => (ClosestPointOnBox(box, p) - p).LengthSquared();

    private static bool RoundedVsBox(in WorldShape rounded, in WorldShape box)
    {
        var r2 = rounded.Radius * rounded.Radius;
        if (rounded.Kind == ShapeKind.Sphere || (rounded.B - rounded.A).LengthSquared() < 1e-12f)
        {
            return BoxDistanceSquared(box, rounded.A) <= r2;
        }

        // Distance from a point moving along the segment to a convex box is convex in the
        // segment parameter, so a golden-section search finds its minimum.
        const float InvPhi = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - (InvPhi * (hi - lo));
        var x2 = lo + (InvPhi * (hi - lo));
        var f1 = BoxDistanceSquared(box, Vector3.Lerp(rounded.A, rounded.B, x1));
        var f2 = BoxDistanceSquared(box, Vector3.Lerp(rounded.A, rounded.B, x2));
        for (var i = 0; i < 28; i++)
        {
            // Any sampled point within the radius already proves overlap, so the exact minimum is
            // needed just for near misses.
            if (f1 <= r2 || f2 <= r2)
            {
                return true;
            }

            // The minimum lies below x2, so the upper part is dropped. Because 0.618 squared is
            // about 1 - 0.618, the old x1 falls where the new x2 belongs, and each round costs one
            // new distance. After 28 rounds the interval is about a millionth of the segment.
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (InvPhi * (hi - lo));
                f1 = BoxDistanceSquared(box, Vector3.Lerp(rounded.A, rounded.B, x1));
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (InvPhi * (hi - lo));
                f2 = BoxDistanceSquared(box, Vector3.Lerp(rounded.A, rounded.B, x2));
            }
        }

        // The search samples interior points, so the segment's two ends are tested separately.
        return f1 <= r2 || f2 <= r2 || BoxDistanceSquared(box, rounded.A) <= r2 || BoxDistanceSquared(box, rounded.B) <= r2;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Separating axes: the 3 + 3 face normals and their 9 cross products.
        var t = b.A - a.A;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX;
        axes[1] = a.AxisY;
        axes[2] = a.AxisZ;
        axes[3] = b.AxisX;
        axes[4] = b.AxisY;
        axes[5] = b.AxisZ;
        var n = 6;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(axes[i], axes[j]);
                // Parallel edges give a cross product near zero, which cannot separate anything;
                // the face normals cover that direction.
                if (c.LengthSquared() > 1e-8f)
                {
                    axes[n++] = c;
                }
            }
        }

        for (var i = 0; i < n; i++)
        {
            var axis = axes[i];
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            // The cross products are not normalised, but both sides scale with the axis length, so
            // the comparison holds. One axis with a gap is enough to prove separation.
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb)
            {
                return false;
            }
        }

        return true;

        static float Project(in WorldShape box, Vector3 axis) =>
            (box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))) +
            (box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))) +
            (box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));
    }

    /// <summary>Distance along a unit ray to the shape's surface, or false when the ray misses within maxDistance.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = float.MaxValue;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(s.A, s.Radius, origin, direction, maxDistance, out distance);
            case ShapeKind.Capsule:
                var best = float.MaxValue;
                // The nearest hit among both end spheres and the cylinder wins. d is read after a
                // successful test, because a failed one may leave an unrelated value in it.
                if (RaySphere(s.A, s.Radius, origin, direction, maxDistance, out var d))
                {
                    best = d;
                }

                if (RaySphere(s.B, s.Radius, origin, direction, maxDistance, out d) && d < best)
                {
                    best = d;
                }

                if (RayCylinder(s.A, s.B, s.Radius, origin, direction, maxDistance, out d) && d < best)
                {
                    best = d;
                }

                distance = best;
                return best <= maxDistance;
            default:
                return RayBox(s, origin, direction, maxDistance, out distance);
        }
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        var m = origin - center;
        var c = m.LengthSquared() - (radius * radius);
        // An origin inside or on the sphere hits at distance 0.
        if (c <= 0f)
        {
            return true;
        }

        var b = Vector3.Dot(m, direction);
        // The origin is outside and the ray points away from the centre, so it cannot enter.
        if (b > 0f)
        {
            return false;
        }

        // The quadratic's leading term is taken as 1, so direction must have unit length. From
        // (-5,0,0) along +X to a unit sphere at the origin, b = -5, c = 24, the discriminant is 1
        // and the distance is 4.
        var discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }

        distance = -b - MathF.Sqrt(discriminant);
        return distance <= maxDistance;
    }

    private static bool RayCylinder(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        // Infinite cylinder about the axis, then keep hits between the end caps (the caps are the capsule's spheres).
        distance = 0f;
        var axis = b - a;
        var length = axis.Length();
        if (length < 1e-6f)
        {
            return false;
        }

        axis /= length;
        var m = origin - a;
        // Removing the parts along the axis reduces the problem to a 2D ray against a circle.
        var dPerp = direction - (axis * Vector3.Dot(direction, axis));
        var mPerp = m - (axis * Vector3.Dot(m, axis));
        var qa = dPerp.LengthSquared();
        var qb = 2f * Vector3.Dot(dPerp, mPerp);
        var qc = mPerp.LengthSquared() - (radius * radius);
        if (qa < 1e-12f)
        {
            return false;
        }

        var discriminant = (qb * qb) - (4f * qa * qc);
        if (discriminant < 0f)
        {
            return false;
        }

        var t = (-qb - MathF.Sqrt(discriminant)) / (2f * qa);
        // The origin is already within the infinite cylinder, so t becomes 0 and the end check
        // below decides. Beyond an end this reports no hit, and the capsule's spheres find the
        // entry.
        if (qc <= 0f)
        {
            t = 0f;
        }

        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        var along = Vector3.Dot(m + (direction * t), axis);
        if (along < 0f || along > length)
        {
            return false;
        }

        distance = t;
        return true;
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        var d = origin - box.A;
        // Starting at 0 makes an origin inside the box hit at distance 0 and rules out boxes
        // behind the ray.
        var tMin = 0f;
        var tMax = maxDistance;
        if (!Slab(Vector3.Dot(d, box.AxisX), Vector3.Dot(direction, box.AxisX), box.Half.X, ref tMin, ref tMax) ||
            !Slab(Vector3.Dot(d, box.AxisY), Vector3.Dot(direction, box.AxisY), box.Half.Y, ref tMin, ref tMax) ||
            !Slab(Vector3.Dot(d, box.AxisZ), Vector3.Dot(direction, box.AxisZ), box.Half.Z, ref tMin, ref tMax))
        {
            return false;
        }

        distance = tMin;
        return true;

        static bool Slab(float start, float dir, float half, ref float tMin, ref float tMax)
        {
            // A ray parallel to these faces never crosses them, so it passes just when it starts
            // between them.
            if (MathF.Abs(dir) < 1e-9f)
            {
                return start >= -half && start <= half;
            }

            var t1 = (-half - start) / dir;
            var t2 = (half - start) / dir;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // Narrows the interval in which the ray is inside the slabs seen so far; an empty one
            // is a miss. With start -5, dir 1 and half 1, the slab spans 4 to 6, so tMin rises
            // from 0 to 4.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            return tMin <= tMax;
        }
    }
}
