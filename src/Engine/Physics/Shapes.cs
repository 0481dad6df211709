/*
 * Turns colliders into world-space shapes and answers two questions about them: do two shapes
 * overlap, and how far has a swept sphere sunk into a solid. WorldShape.Of takes a snapshot of the
 * owner's pose, so a stored shape must be rebuilt after its object moves; PhysicsWorld does that
 * in RefreshOne. The Geometry methods read only their arguments and keep no state. Overlap settles
 * trigger pairs, while Penetration gives the motor and vehicle sweeps their push-out. Both rest on
 * the same two distance routines, segment to box and segment to segment.
 */
using System.Numerics;

namespace Seram.Engine;

/// <summary>A collider in world space, recomputed only when its object moves.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Overlap orders a pair by this value and counts on Box comparing lower than the round kinds.
    /// </summary>
    public ColliderShape Kind;
    public Vector3 Center;
    // Box: unit axes and half extents.
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    // Sphere and capsule radius; capsule segment between the cap centres.
    public float Radius;
    /// <summary>
    /// Equal for a sphere, and left at zero for a box, whose tests use the axes and half extents
    /// instead.
    /// </summary>
    public Vector3 P0, P1;
    /// <summary>
    /// World-aligned bounds, used to reject distant pairs before the exact tests.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Of(Collider c)
    {
        var o = c.Owner;
        var rot = o.Rotation;
        var scale = o.WorldScale;
        var abs = Vector3.Abs(scale);
        var s = new WorldShape { Kind = c.Shape };
        // The signed scale is used here, so a mirrored object mirrors the offset too; the sizes
        // below use the absolute scale and stay non-negative.
        s.Center = o.Position + Vector3.Transform(c.Center * scale, rot);
        switch (c.Shape)
        {
            case ColliderShape.Box:
            {
                s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
                s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
                s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
                s.Half = Vector3.Abs(c.Size * abs) * 0.5f;
                // Half extents of the turned box along the world axes. A box with halves of 0.5
                // turned 45 degrees about Y reaches 0.707 * 0.5 + 0.707 * 0.5 = 0.707 along X.
                var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
                s.Min = s.Center - e;
                s.Max = s.Center + e;
                break;
            }
            case ColliderShape.Sphere:
            {
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // at scale (1, 2, 1) becomes 1.
                s.Radius = MathF.Abs(c.Radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
                var e = new Vector3(s.Radius);
                s.Min = s.Center - e;
                s.Max = s.Center + e;
                s.P0 = s.P1 = s.Center;
                break;
            }
            default:
            {
                s.Radius = MathF.Abs(c.Radius) * MathF.Max(abs.X, abs.Z);
                // Height includes both caps, so the radius comes off each end: height 2 and radius
                // 0.5 at scale 1 give 0.5, a segment of length 1. A height below twice the radius
                // gives 0, and the capsule acts as a sphere.
                float half = MathF.Max(0f, MathF.Abs(c.Height) * abs.Y * 0.5f - s.Radius);
                var axis = Vector3.Transform(Vector3.UnitY, rot) * half;
                s.P0 = s.Center - axis;
                s.P1 = s.Center + axis;
                var e = new Vector3(s.Radius);
                s.Min = Vector3.Min(s.P0, s.P1) - e;
                s.Max = Vector3.Max(s.P0, s.P1) + e;
                break;
            }
        }
        return s;
    }

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>World point expressed along the box's axes, relative to its centre.</summary>
    public readonly Vector3 ToBox(Vector3 p)
    {
        // The axes are unit length and perpendicular, so dot products undo the rotation and
        // distances measured in box space equal world distances. FromBox is the inverse.
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBox(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}

/// <summary>Closest-point and separating-axis tests between boxes, spheres and capsules (touching counts).</summary>
internal static class Geometry
{
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.BoundsOverlap(b)) return false;
        // Swapping leaves fewer cases below: a box in a mixed pair is then in a. It recurses once
        // at most, since the swapped pair is in order.
        if (a.Kind > b.Kind) return Overlap(b, a);
        switch (a.Kind)
        {
            case ColliderShape.Box:
                if (b.Kind == ColliderShape.Box) return BoxBox(a, b);
                // Spheres are capsules with a zero-length segment.
                return SegmentBoxDistanceSq(a, b.P0, b.P1, out _) <= b.Radius * b.Radius;
            default:
            {
                // Two round shapes touch when their segments are no further apart than the sum of
                // the radii; comparing squares avoids a root.
                float r = a.Radius + b.Radius;
                return SegmentSegmentDistanceSq(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
            }
        }
    }

    /// <summary>
    /// Separating-axis test: the boxes are apart if their projections leave a gap on one of 15
    /// axes, namely three face normals of each box and nine edge cross products. The first gap
    /// found ends the test.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ah = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> bh = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        // Slack for nearly parallel edges, whose cross products are close to zero.
        const float eps = 1e-6f;
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            t[i] = Vector3.Dot(d, aa[i]);
            for (int j = 0; j < 3; j++)
            {
                // Entry (i, j) is axis i of a dotted with axis j of b, which expresses b's axes in
                // a's frame. The absolute copy gives projected extents.
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float rb = bh[0] * ar[i * 3] + bh[1] * ar[i * 3 + 1] + bh[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ah[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ah[0] * ar[j] + ah[1] * ar[3 + j] + ah[2] * ar[6 + j];
            // The centre offset along b's axis j, rebuilt from its components in a's frame.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + bh[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The cross product is not normalised, but its length scales the offset and both
            // extents alike, so the comparison still holds.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axis a_i x b_j.
                float ra = ah[i1] * ar[i2 * 3 + j] + ah[i2] * ar[i1 * 3 + j];
                float rb = bh[j1] * ar[i * 3 + j2] + bh[j2] * ar[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Squared distance from the segment to the box and the segment fraction where it is smallest.</summary>
    public static float SegmentBoxDistanceSq(in WorldShape box, Vector3 p0, Vector3 p1, out float tMin)
    {
        // Working in box space turns the box into the ranges -h to h on three independent
        // coordinates.
        var l0 = box.ToBox(p0);
        var dl = box.ToBox(p1) - l0;
        Span<float> a0 = stackalloc float[3] { l0.X, l0.Y, l0.Z };
        Span<float> dd = stackalloc float[3] { dl.X, dl.Y, dl.Z };
        Span<float> h = stackalloc float[3] { box.Half.X, box.Half.Y, box.Half.Z };
        // The squared distance is a piecewise quadratic in t whose pieces change where a
        // coordinate crosses a face plane; minimise each piece exactly.
        Span<float> cuts = stackalloc float[8];
        // Eight places are enough: both ends plus at most two crossings for each of three axes.
        int n = 0;
        cuts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            // A coordinate that does not change crosses no face plane, and dividing by it would
            // fail.
            if (dd[i] == 0f) continue;
            float ta = (-h[i] - a0[i]) / dd[i];
            float tb = (h[i] - a0[i]) / dd[i];
            if (ta > 0f && ta < 1f) cuts[n++] = ta;
            if (tb > 0f && tb < 1f) cuts[n++] = tb;
        }
        cuts[n++] = 1f;
        // Insertion sort, as the crossings were added axis by axis and the pieces below need
        // rising order.
        for (int i = 1; i < n; i++)
        {
            float v = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = v;
        }
        float best = float.MaxValue;
        tMin = 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = cuts[k], t1 = cuts[k + 1];
            // No crossing lies inside a piece, so its midpoint tells which side of each face pair
            // the whole piece is on.
            float tm = 0.5f * (t0 + t1);
            float qa = 0f, qb = 0f, qc = 0f;
            for (int i = 0; i < 3; i++)
            {
                float v = a0[i] + dd[i] * tm;
                float off;
                if (v > h[i]) off = a0[i] - h[i];
                else if (v < -h[i]) off = a0[i] + h[i];
                else continue;
                // Outside a face the excess is off + dd * t; the squared excesses add up to qa *
                // t² + qb * t + qc. A coordinate within its range adds nothing.
                qa += dd[i] * dd[i];
                qb += 2f * dd[i] * off;
                qc += off * off;
            }
            // The parabola's lowest point, held inside the piece. With qa zero the distance is
            // constant there, so the start serves. For halves of 1 and a segment from (-3, 2, 0)
            // to (3, 2, 0), the cuts are 0, 1/3, 2/3, 1; the first piece has qa 36, qb -24, qc 5,
            // giving t = 1/3 and a squared distance of 1.
            float t = qa > 0f ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            float f = (qa * t + qb) * t + qc;
            if (f < best) { best = f; tMin = t; }
        }
        // Rounding can take the quadratic slightly below zero.
        return MathF.Max(0f, best);
    }

    /// <summary>Squared distance between segments p0-p1 and q0-q1, with the closest points.</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        // Zero-length segments, such as spheres, are handled apart because the general solution
        // divides by both squared lengths.
        if (a <= tiny && e <= tiny)
        {
            s = t = 0f;
        }
        else if (a <= tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator nears zero for parallel segments, where many pairs are equally
                // close, so s starts at 0 and t follows from it.
                s = denom > tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of q, the earlier s no longer fits, so the point on
                // p nearest that end is found again.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
        return Vector3.DistanceSquared(onP, onQ);
    }

    /// <summary>
    /// How far a swept sphere (segment s0-s1, radius r) sinks into a solid, and the direction
    /// that pushes it out (away from the solid). <paramref name="reach"/> is the separation
    /// at which they just touch (0 when the segment is inside a box), <paramref name="touch"/> the
    /// solid's point nearest the probe. False when they do not touch.
    /// </summary>
    public static bool Penetration(in WorldShape solid, Vector3 s0, Vector3 s1, float r, out Vector3 normal, out float depth, out float reach, out Vector3 touch)
    {
        // Preset for the early exits; callers should use the results only when the method returns
        // true.
        touch = default;
        normal = Vector3.UnitY;
        depth = 0f;
        reach = r;
        Vector3 onProbe, onSolid;
        if (solid.Kind == ColliderShape.Box)
        {
            float dsq = SegmentBoxDistanceSq(solid, s0, s1, out float t);
            if (dsq > r * r) return false;
            onProbe = s0 + (s1 - s0) * t;
            var l = solid.ToBox(onProbe);
            var clamped = Vector3.Clamp(l, -solid.Half, solid.Half);
            if (dsq > 1e-12f)
            {
                onSolid = solid.FromBox(clamped);
            }
            else
            {
                // The segment is inside: leave through the nearest face.
                var pen = solid.Half - Vector3.Abs(l);
                // Equal distances favour X, then Y, then Z.
                int axis = pen.X <= pen.Y && pen.X <= pen.Z ? 0 : pen.Y <= pen.Z ? 1 : 2;
                var ax = axis == 0 ? solid.AxisX : axis == 1 ? solid.AxisY : solid.AxisZ;
                float c = axis == 0 ? l.X : axis == 1 ? l.Y : l.Z;
                normal = c >= 0f ? ax : -ax;
                // Distance to the face plus the radius, so the push leaves this point exactly r
                // outside. With halves of 1, r 0.5 and the point at x 0.8, the depth is 0.2 + 0.5
                // = 0.7, ending at 1.5.
                depth = (axis == 0 ? pen.X : axis == 1 ? pen.Y : pen.Z) + r;
                // Zero tells Resolve there is no touching point to measure from, so it skips its
                // straight vertical correction.
                reach = 0f;
                touch = onProbe;
                return true;
            }
        }
        else
        {
            SegmentSegmentDistanceSq(s0, s1, solid.P0, solid.P1, out onProbe, out onSolid);
            reach = r + solid.Radius;
        }
        var d = onProbe - onSolid;
        float dist = d.Length();
        // Exact contact returns false here although Overlap counts it, so a probe resting on a
        // surface is not pushed.
        if (dist >= reach) return false;
        touch = onSolid;
        depth = reach - dist;
        // When the closest points coincide there is no direction to divide out, so the push goes
        // straight up.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        return true;
    }
}
