using System.Numerics;

namespace Engine;

/// <summary>
/// Distance between two convex cores (boxes, points, segments) by the Gilbert–Johnson–Keerthi iteration,
/// and the time of first contact of a translating pair by conservative advancement on that distance.
/// </summary>
internal static class Gjk
{
    /// <summary>Contacts closer than this count as touching.</summary>
    public const float ContactTolerance = 1e-4f;

    private struct Vertex
    {
        public Vector3 W, A, B;
    }

    private struct Simplex
    {
        public Vertex V0, V1, V2, V3;
        public int Count;
        public float L0, L1, L2;

        public Vertex this[int i]
        {
            readonly get => i switch { 0 => V0, 1 => V1, 2 => V2, _ => V3 };
            set { switch (i) { case 0: V0 = value; break; case 1: V1 = value; break; case 2: V2 = value; break; default: V3 = value; break; } }
        }
    }

    /// <summary>
    /// Distance between the cores of <paramref name="a"/> (moved by <paramref name="offsetA"/>) and <paramref name="b"/>;
    /// <paramref name="normal"/> points from A to B. Radii are not included.
    /// </summary>
    public static float CoreDistance(in WorldShape a, Vector3 offsetA, in WorldShape b, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var s = new Simplex();
        var v = a.Center + offsetA - b.Center;
        if (v.LengthSquared() < 1e-12f) v = Vector3.UnitX;
        var first = SupportVertex(a, offsetA, b, -v);
        s.V0 = first; s.L0 = 1f; s.Count = 1;
        v = first.W;
        float lastDist2 = float.PositiveInfinity;

        // the lengths and dot products spelt out: the precompiled loop called out for every vector operation
        for (int iter = 0; iter < 64; iter++)
        {
            float dist2 = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
            if (dist2 < 1e-12f) return 0f; // touching or overlapping
            var w = SupportVertex(a, offsetA, b, new Vector3(-v.X, -v.Y, -v.Z));
            // no progress possible towards the origin: v is the closest point
            if (dist2 - (v.X * w.W.X + v.Y * w.W.Y + v.Z * w.W.Z) <= 1e-6f * dist2 + 1e-12f) break;
            bool duplicate = false;
            for (int i = 0; i < s.Count; i++)
            {
                var si = s[i].W;
                float dx = si.X - w.W.X, dy = si.Y - w.W.Y, dz = si.Z - w.W.Z;
                if (dx * dx + dy * dy + dz * dz < 1e-12f) { duplicate = true; break; }
            }
            if (duplicate) break;
            s[s.Count] = w;
            s.Count++;
            v = Solve(ref s);
            if (s.Count == 4) return 0f; // origin enclosed
            float nd2 = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
            if (nd2 >= lastDist2 && nd2 >= dist2) break;
            lastDist2 = nd2;
        }

        Vector3 pa = default, pb = default;
        for (int i = 0; i < s.Count; i++)
        {
            float l = i switch { 0 => s.L0, 1 => s.L1, _ => s.L2 };
            pa += s[i].A * l;
            pb += s[i].B * l;
        }
        var d = pb - pa;
        float len = d.Length();
        if (len < 1e-9f) return 0f;
        normal = d / len;
        return len;
    }

    /// <summary>True when the whole shapes (cores grown by their radii) overlap.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        float d = CoreDistance(a, Vector3.Zero, b, out _);
        float r = a.Radius + b.Radius;
        return r > 0f ? d < r - 1e-5f || d == 0f : d == 0f;
    }

    /// <summary>
    /// Earliest fraction t in [0, 1] of <paramref name="motion"/> (A's movement relative to B) at which the shapes come
    /// within <paramref name="skin"/> of each other; 0 when they already do.
    /// </summary>
    public static bool TimeOfImpact(in WorldShape a, in WorldShape b, Vector3 motion, float skin, out float t, out Vector3 normal)
    {
        t = 0f;
        float reach = a.Radius + b.Radius + skin;
        for (int iter = 0; iter < 48; iter++)
        {
            float d = CoreDistance(a, motion * t, b, out normal);
            float gap = d - reach;
            if (d == 0f || gap <= ContactTolerance) return true;
            float closing = Vector3.Dot(motion, normal);
            if (closing <= 1e-9f) return false;
            t += gap / closing;
            if (t > 1f) return false;
        }
        normal = default;
        return false;
    }

    private static Vertex SupportVertex(in WorldShape a, Vector3 offsetA, in WorldShape b, Vector3 d)
    {
        var sa = a.Support(d);
        var pa = new Vector3(sa.X + offsetA.X, sa.Y + offsetA.Y, sa.Z + offsetA.Z);
        var pb = b.Support(new Vector3(-d.X, -d.Y, -d.Z));
        return new Vertex { W = new Vector3(pa.X - pb.X, pa.Y - pb.Y, pa.Z - pb.Z), A = pa, B = pb };
    }

    // Closest point of the simplex to the origin; drops the vertices that do not support it and sets the weights.
    private static Vector3 Solve(ref Simplex s)
    {
        switch (s.Count)
        {
            case 2: return SolveSegment(ref s, s.V0, s.V1);
            case 3: return SolveTriangle(ref s, s.V0, s.V1, s.V2);
            case 4: return SolveTetrahedron(ref s);
            default: s.L0 = 1f; return s.V0.W;
        }
    }

    private static Vector3 SolveSegment(ref Simplex s, Vertex a, Vertex b)
    {
        var ab = new Vector3(b.W.X - a.W.X, b.W.Y - a.W.Y, b.W.Z - a.W.Z);
        float l2 = ab.X * ab.X + ab.Y * ab.Y + ab.Z * ab.Z;
        float t = l2 < 1e-14f ? 0f : -(a.W.X * ab.X + a.W.Y * ab.Y + a.W.Z * ab.Z) / l2;
        if (t <= 0f) { Set1(ref s, a); return a.W; }
        if (t >= 1f) { Set1(ref s, b); return b.W; }
        s.V0 = a; s.V1 = b; s.Count = 2; s.L0 = 1f - t; s.L1 = t;
        return new Vector3(a.W.X + ab.X * t, a.W.Y + ab.Y * t, a.W.Z + ab.Z * t);
    }

    private static void Set1(ref Simplex s, Vertex a)
    {
        s.V0 = a; s.Count = 1; s.L0 = 1f;
    }

    private static Vector3 SolveTriangle(ref Simplex s, Vertex va, Vertex vb, Vertex vc)
    {
        Vector3 a = va.W, b = vb.W, c = vc.W;
        var ab = b - a; var ac = c - a; var ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { Set1(ref s, va); return a; }
        var bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { Set1(ref s, vb); return b; }
        float vc_ = d1 * d4 - d3 * d2;
        if (vc_ <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float v = d1 / (d1 - d3);
            s.V0 = va; s.V1 = vb; s.Count = 2; s.L0 = 1f - v; s.L1 = v;
            return a + ab * v;
        }
        var cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { Set1(ref s, vc); return c; }
        float vb_ = d5 * d2 - d1 * d6;
        if (vb_ <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            s.V0 = va; s.V1 = vc; s.Count = 2; s.L0 = 1f - w; s.L1 = w;
            return a + ac * w;
        }
        float va_ = d3 * d6 - d5 * d4;
        if (va_ <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            s.V0 = vb; s.V1 = vc; s.Count = 2; s.L0 = 1f - w; s.L1 = w;
            return b + (c - b) * w;
        }
        float denom = va_ + vb_ + vc_;
        if (MathF.Abs(denom) < 1e-20f) { Set1(ref s, va); return a; } // degenerate triangle
        float inv = 1f / denom;
        float vv = vb_ * inv, ww = vc_ * inv;
        s.V0 = va; s.V1 = vb; s.V2 = vc; s.Count = 3; s.L0 = 1f - vv - ww; s.L1 = vv; s.L2 = ww;
        return a + ab * vv + ac * ww;
    }

    private static Vector3 SolveTetrahedron(ref Simplex s)
    {
        Vertex a = s.V0, b = s.V1, c = s.V2, d = s.V3;
        float vol = Vector3.Dot(d.W - a.W, Vector3.Cross(b.W - a.W, c.W - a.W));
        bool flat = MathF.Abs(vol) < 1e-12f;
        float best = float.PositiveInfinity;
        Simplex bestS = default;
        Vector3 bestV = default;
        bool outsideAny = false;

        void TryFace(Vertex p, Vertex q, Vertex r, Vertex opposite)
        {
            var n = Vector3.Cross(q.W - p.W, r.W - p.W);
            float sideOrigin = Vector3.Dot(-p.W, n);
            float sideOpp = Vector3.Dot(opposite.W - p.W, n);
            if (!flat && sideOrigin * sideOpp >= 0f) return; // origin on the inner side of this face
            outsideAny = true;
            var t = new Simplex();
            var v = SolveTriangle(ref t, p, q, r);
            float l = v.LengthSquared();
            if (l < best) { best = l; bestS = t; bestV = v; }
        }

        TryFace(a, b, c, d);
        TryFace(a, c, d, b);
        TryFace(a, d, b, c);
        TryFace(b, d, c, a);
        if (!outsideAny) return Vector3.Zero; // keeps Count == 4: origin enclosed
        s = bestS;
        return bestV;
    }
}
