/*
 * Measures triangle meshes and builds small closed solids for the slicing tests to cut. The
 * measuring methods read only the vertex and index arrays, three indices to a triangle. The shape
 * builders feed triangles to a Solid, which winds each one by an outward hint, stores its corners
 * unshared and hands out the mesh at Build. Since corners are repeated, closedness is judged by
 * position, so a builder must produce a shared corner with exactly the same floats each time.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Slicing;

/// <summary>Geometry checks and small closed test shapes.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// Sums the signed tetrahedra spanned by the origin and each triangle, six times too large
    /// until the final division. The result is independent of where the origin lies only for a
    /// closed mesh; it is positive when the winding faces outwards and negative when the mesh is
    /// inside out.
    /// </summary>
    public static float Volume(Mesh m)
    {
        double v = 0;
        var p = m.Vertices;
        var i = m.Indices;
        for (int t = 0; t < i.Length; t += 3)
            v += Vector3.Dot(p[i[t]], Vector3.Cross(p[i[t + 1]], p[i[t + 2]]));
        return (float)(v / 6.0);
    }

    public static float Area(Mesh m, Func<int, bool> triangleFilter)
    {
        double a = 0;
        var p = m.Vertices;
        var i = m.Indices;
        for (int t = 0; t < i.Length; t += 3)
            if (triangleFilter(t / 3))
                a += Vector3.Cross(p[i[t + 1]] - p[i[t]], p[i[t + 2]] - p[i[t]]).Length() * 0.5;
        return (float)a;
    }

    /// <summary>Empty when every directed edge meets its reverse exactly once (closed, consistently wound); else the offending edges.</summary>
    public static List<string> OpenEdges(Mesh m)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        var p = m.Vertices;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // Adding zero turns -0 into +0, so a corner's key does not depend on the sign of a
                // zero.
                var e = (p[idx[t + k]] + Vector3.Zero, p[idx[t + (k + 1) % 3]] + Vector3.Zero);
                count[e] = count.GetValueOrDefault(e) + 1;
            }
        var bad = new List<string>();
        // A count of 2 means two triangles run along the edge in the same direction, and a missing
        // reverse means a hole: a lone triangle reports all three of its edges.
        foreach (var (e, c) in count)
            if (c != 1 || count.GetValueOrDefault((e.Item2, e.Item1)) != 1) bad.Add($"{e.Item1}->{e.Item2} x{c}");
        return bad;
    }

    /// <summary>Collects triangles, each turned so its winding normal points along the given outward hint.</summary>
    public sealed class Solid
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            // Swapping two corners reverses the winding, so the normal is negated to match. The
            // triangle must have area, since normalizing a zero cross product gives NaN.
            if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), Enumerable.Range(0, _v.Count).ToArray());
    }

    /// <summary>Prism over a polygon in the XZ plane (y from -h/2 to h/2); caps from the given triangle fan list.</summary>
    public static Mesh Prism(string name, Vector2[] outline, int[] capTriangles, float height = 1f)
    {
        var s = new Solid();
        float h = height / 2;
        Vector3 Top(int i) => new(outline[i].X, h, outline[i].Y);
        Vector3 Bottom(int i) => new(outline[i].X, -h, outline[i].Y);
        var centre = outline.Aggregate(Vector2.Zero, (a, b) => a + b) / outline.Length;
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            var edge = outline[j] - outline[i];
            var outward2 = new Vector2(edge.Y, -edge.X);
            // pick the edge normal that points away from the polygon's interior near the edge
            var mid = (outline[i] + outline[j]) / 2;
            // Probing 0.001 from the edge's midpoint also works for concave outlines. For the L's
            // edge (2,1) to (1,1) the candidate is (0,1) and the probe (1.5,1.001) lies outside,
            // so it stays.
            if (Inside(outline, mid + Vector2.Normalize(outward2) * 1e-3f)) outward2 = -outward2;
            s.Quad(Bottom(i), Bottom(j), Top(j), Top(i), new Vector3(outward2.X, 0, outward2.Y));
        }
        // The caps close the walls only if their triangles cover the outline exactly and use its
        // own edges once each.
        for (int t = 0; t < capTriangles.Length; t += 3)
        {
            s.Tri(Top(capTriangles[t]), Top(capTriangles[t + 1]), Top(capTriangles[t + 2]), Vector3.UnitY);
            s.Tri(Bottom(capTriangles[t]), Bottom(capTriangles[t + 1]), Bottom(capTriangles[t + 2]), -Vector3.UnitY);
        }
        _ = centre;
        return s.Build(name);
    }

    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        // Even-odd test with a ray towards +X. The first condition leaves out horizontal edges, so
        // the division has no zero divisor.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        return inside;
    }

    /// <summary>An L-shaped prism (area 3 in XZ): concave outline.</summary>
    public static Mesh LShape() => Prism("L",
        new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) },
        new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5 });

    /// <summary>A square ring: outer half-size 1, inner half-size 0.5, height 1. Volume 3.</summary>
    public static Mesh Ring()
    {
        var s = new Solid();
        var o = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        var inner = o.Select(p => p * 0.5f).ToArray();
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Vector3 P(Vector2 v, float y) => new(v.X, y, v.Y);
            var mid = (o[i] + o[j]) / 2;
            var outward = new Vector3(mid.X, 0, mid.Y);
            s.Quad(P(o[i], -0.5f), P(o[j], -0.5f), P(o[j], 0.5f), P(o[i], 0.5f), outward);
            s.Quad(P(inner[i], -0.5f), P(inner[j], -0.5f), P(inner[j], 0.5f), P(inner[i], 0.5f), -outward);
            s.Quad(P(o[i], 0.5f), P(o[j], 0.5f), P(inner[j], 0.5f), P(inner[i], 0.5f), Vector3.UnitY);
            s.Quad(P(o[i], -0.5f), P(o[j], -0.5f), P(inner[j], -0.5f), P(inner[i], -0.5f), -Vector3.UnitY);
        }
        return s.Build("ring");
    }

    /// <summary>A closed sphere of diameter 1 with exact poles and seam.</summary>
    public static Mesh Sphere(int slices, int stacks)
    {
        var s = new Solid();
        Vector3 P(int sl, int st)
        {
            // The poles are constants because MathF.Sin(MathF.PI) is not exactly zero, which would
            // spread the lower pole over several points.
            if (st == 0) return new Vector3(0, 0.5f, 0);
            if (st == stacks) return new Vector3(0, -0.5f, 0);
            // The modulo sends the last column back to angle 0, so the seam repeats the first
            // column's floats.
            float phi = MathF.PI * st / stacks, theta = 2f * MathF.PI * (sl % slices) / slices;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f;
        }
        for (int st = 0; st < stacks; st++)
        for (int sl = 0; sl < slices; sl++)
        {
            var a = P(sl, st); var c = P(sl + 1, st); var d = P(sl + 1, st + 1); var e = P(sl, st + 1);
            // At a pole two of the four corners coincide, so one triangle is left. The mean of the
            // corners serves as outward hint because the sphere is centred on the origin.
            if (st == 0) s.Tri(a, d, e, (a + d + e) / 3);
            else if (st == stacks - 1) s.Tri(a, c, d, (a + c + d) / 3);
            else s.Quad(a, c, d, e, (a + c + d + e) / 4);
        }
        return s.Build("sphere");
    }
}
