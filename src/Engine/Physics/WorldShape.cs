/*
 * Builds box, sphere and capsule colliders through static factories and answers bounds, support,
 * containment and ray queries by branching on the kind. Box queries read the centre, axes and half
 * extents; round shapes use the two core ends and the radius, and a sphere stores its centre in
 * both ends so segment code serves it too. Ray queries go to one routine per kind, and the capsule
 * routine reuses the sphere routine for its caps. Queries leave the shape unchanged, and moving it
 * yields a changed copy.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Several branches treat each kind they don't name as a capsule or segment, so a new kind needs
/// its own case in them.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape placed in the world: an oriented box, or a "round" shape (a core point or segment
/// grown by a radius). Distance and sweep queries work on the cores and add the radii afterwards.
/// </summary>
internal struct WorldShape
{
    /// <summary>Slack for rays that run exactly along a face (a ground probe on the line between two cells).</summary>
    public const float FaceSlack = 1e-4f;

    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Half sizes along the shape's own axes, made non-negative by the box factory; round shapes
    /// leave them zero.
    /// </summary>
    public Vector3 Extents;
    /// <summary>
    /// Ends of the core segment: equal for a sphere, left at zero by the box factory.
    /// </summary>
    public Vector3 P0, P1;
    public float Radius;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // System.Numerics multiplies row vectors, so the matrix rows are the rotated unit axes.
        // The rotation must be a unit quaternion, since the box queries rely on unit,
        // perpendicular axes.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Snap(new Vector3(m.M11, m.M12, m.M13)),
            AxisY = Snap(new Vector3(m.M21, m.M22, m.M23)),
            AxisZ = Snap(new Vector3(m.M31, m.M32, m.M33)),
            Extents = Vector3.Abs(halfExtents),
        };
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = MathF.Abs(radius),
        AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
    };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = MathF.Abs(radius),
        AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
    };

    // Quarter turns come out of the quaternion maths as 1e-8 instead of 0; snapping keeps grid-aligned boxes exact.
    private static Vector3 Snap(Vector3 v)
    {
        static float S(float f)
        {
            if (MathF.Abs(f) < 1e-6f) return 0f;
            if (MathF.Abs(f - 1f) < 1e-6f) return 1f;
            if (MathF.Abs(f + 1f) < 1e-6f) return -1f;
            return f;
        }
        return new Vector3(S(v.X), S(v.Y), S(v.Z));
    }

    public readonly WorldShape Translated(Vector3 t)
    {
        var s = this;
        // All three points move together because queries differ in which they read: a sphere's
        // bounds use the ends, its raycast the centre.
        s.Center += t; s.P0 += t; s.P1 += t;
        return s;
    }

    public readonly Bounds Bounds
    {
        get
        {
            if (Kind == ShapeKind.Box)
            {
                // Each axis adds its absolute reach to the world-aligned half size. Half extents
                // (2, 1, 1) turned 45 degrees about Z give about 2.12 in X and Y, and 1 in Z.
                var e = Vector3.Abs(AxisX) * Extents.X + Vector3.Abs(AxisY) * Extents.Y + Vector3.Abs(AxisZ) * Extents.Z;
                return new Bounds(Center - e, Center + e);
            }
            var r = new Vector3(Radius);
            return new Bounds(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
        }
    }

    /// <summary>Farthest point of the core (box, point or segment) along <paramref name="d"/>.</summary>
    public readonly Vector3 Support(Vector3 d)
    {
        // Only signs and comparisons of dot products matter, so the direction needs no
        // normalising. Ties pick the positive extent or P0, and the radius is not included.
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // Center + ex * AxisX + ey * AxisY + ez * AxisZ, component by component in the same order: the
                // precompiled code called out for every vector operation (the distance loops ask this most)
                float ex = AxisX.X * d.X + AxisX.Y * d.Y + AxisX.Z * d.Z >= 0f ? Extents.X : -Extents.X;
                float ey = AxisY.X * d.X + AxisY.Y * d.Y + AxisY.Z * d.Z >= 0f ? Extents.Y : -Extents.Y;
                float ez = AxisZ.X * d.X + AxisZ.Y * d.Y + AxisZ.Z * d.Z >= 0f ? Extents.Z : -Extents.Z;
                return new Vector3(
                    Center.X + ex * AxisX.X + ey * AxisY.X + ez * AxisZ.X,
                    Center.Y + ex * AxisX.Y + ey * AxisY.Y + ez * AxisZ.Y,
                    Center.Z + ex * AxisX.Z + ey * AxisY.Z + ez * AxisZ.Z);
            }
            case ShapeKind.Sphere:
                return Center;
            default:
                return P0.X * d.X + P0.Y * d.Y + P0.Z * d.Z >= P1.X * d.X + P1.Y * d.Y + P1.Z * d.Z ? P0 : P1;
        }
    }

    /// <summary>
    /// Points exactly on the surface count as contained.
    /// </summary>
    public readonly bool ContainsPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                var r = p - Center;
                return MathF.Abs(Vector3.Dot(r, AxisX)) <= Extents.X && MathF.Abs(Vector3.Dot(r, AxisY)) <= Extents.Y &&
                       MathF.Abs(Vector3.Dot(r, AxisZ)) <= Extents.Z;
            default:
                return Vector3.DistanceSquared(p, ClosestOnSegment(P0, P1, p)) <= Radius * Radius;
        }
    }

    /// <summary>
    /// First entry of the ray into the shape within <paramref name="maxDistance"/>. A ray that starts inside
    /// does not hit. <paramref name="dir"/> must be normalised.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        return Kind switch
        {
            ShapeKind.Box => RaycastBox(origin, dir, maxDistance, out distance, out normal),
            ShapeKind.Sphere => RaycastSphere(Center, Radius, origin, dir, maxDistance, out distance, out normal),
            _ => RaycastCapsule(origin, dir, maxDistance, out distance, out normal),
        };
    }

    /// <summary>
    /// Clips the ray against the three pairs of faces and keeps the overlap of the intervals. With
    /// half extents 1 at the origin, a ray from (-3, 0, 0) along +X gets 2 to 4 from the X faces,
    /// so it hits at 2 with normal (-1, 0, 0).
    /// </summary>
    private readonly bool RaycastBox(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        var rel = origin - Center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
            float e = i == 0 ? Extents.X : i == 1 ? Extents.Y : Extents.Z;
            float o = Vector3.Dot(rel, axis);
            float d = Vector3.Dot(dir, axis);
            // A parallel ray would divide by nearly zero; between the two faces this axis sets no
            // limit, outside them it rules out a hit.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -e - FaceSlack || o > e + FaceSlack) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (-e - o) * inv, t2 = (e - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Travel towards the positive axis enters by the negative face, hence the opposite
            // sign. The strict comparison gives an exact edge hit to the earlier axis.
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = d > 0 ? -1f : 1f; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false; // inside, behind, or too far
        distance = tEnter;
        normal = (enterAxis == 0 ? AxisX : enterAxis == 1 ? AxisY : AxisZ) * enterSign;
        return true;
    }

    private static bool RaycastSphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f) return false; // inside
        if (b > 0f) return false;  // outside and pointing away
        // Quarter discriminant of t² + 2bt + cc = 0, valid only for a unit direction. Starting 5
        // from the centre and aiming at it with radius 1: b = -5, cc = 24, disc = 1, so t = 4.
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        // Here b ≤ 0 and cc ≥ 0, so only rounding can make t negative.
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        var n = origin + dir * t - c;
        // The offset is zero when a zero-radius sphere is hit at its centre; the normal then faces
        // back along the ray.
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    private readonly bool RaycastCapsule(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        float r = Radius;
        // Must test the whole capsule first: an origin in the middle part can lie outside both cap
        // spheres and would otherwise hit one from within.
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(P0, P1, origin)) < r * r) return false; // inside
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (RaycastSphere(P0, r, origin, dir, maxDistance, out float t0, out var n0) && t0 < best) { best = t0; bestN = n0; }
        if (RaycastSphere(P1, r, origin, dir, maxDistance, out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        var axis = P1 - P0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var ua = axis / len;
            var m = origin - P0;
            // Dropping the parts along the axis turns the side into a circle test. The remaining
            // direction is not unit length, so the quadratic keeps its a term; near zero the ray
            // runs along the axis and only the caps can be hit.
            var dPerp = dir - Vector3.Dot(dir, ua) * ua;
            var mPerp = m - Vector3.Dot(m, ua) * ua;
            float a = Vector3.Dot(dPerp, dPerp);
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mPerp, dPerp);
                float c = Vector3.Dot(mPerp, mPerp) - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f && t <= maxDistance && t < best)
                    {
                        // Position along the axis; outside 0 to len the hit lies on the endless
                        // cylinder, not the capsule.
                        float s = Vector3.Dot(m + dir * t, ua);
                        if (s >= 0f && s <= len) { best = t; bestN = Vector3.Normalize(mPerp + dPerp * t); }
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = bestN;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // Coinciding ends, as in a sphere, would divide by zero.
        if (l2 < 1e-12f) return a;
        // Clamping keeps the result on the segment: from (0, 0, 0) to (4, 0, 0), point (6, 1, 0)
        // gives 24 / 16 = 1.5, cut to 1, the far end.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }
}
