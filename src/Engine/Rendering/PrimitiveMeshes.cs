using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Flat-shaded low-poly primitives, built once and shared. Triangles are ordered so that
/// Cross(b - a, c - a) points out of the shape; every vertex carries its face normal.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(14, 9));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(16, 0.5f, 0.5f, "cylinder"));
    private static readonly Lazy<Mesh> ConeMesh = new(() => BuildCylinder(16, 0.5f, 0f, "cone"));
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);

    /// <summary>Unit cube centred on the origin (side 1).</summary>
    public static Mesh Cube => CubeMesh.Value;
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;
    /// <summary>Cylinder of diameter 1 and height 1 along Y, centred on the origin.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;
    /// <summary>Cone of base diameter 1 and height 1 along Y, centred on the origin, tip up.</summary>
    public static Mesh Cone => ConeMesh.Value;
    /// <summary>Horizontal 1×1 quad facing up.</summary>
    public static Mesh Quad => QuadMesh.Value;

    /// <summary>Collects triangles of a shape that is convex around <see cref="Centre"/>.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _i = new();

        public Vector3 Centre { get; set; }

        /// <summary>Adds a triangle, turned to face away from <see cref="Centre"/>.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) return; // degenerate
            if (Vector3.Dot(n, (a + b + c) / 3f - Centre) < 0) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            int s = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
            _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray());
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            Vector3 P(float u, float v)
            {
                return axis switch
                {
                    0 => new Vector3(sign * h, u, v),
                    1 => new Vector3(u, sign * h, v),
                    _ => new Vector3(u, v, sign * h),
                };
            }
            b.Quad(P(-h, -h), P(h, -h), P(h, h), P(-h, h));
        }
        return b.Build("cube");
    }

    private static Mesh BuildSphere(int slices, int stacks)
    {
        var b = new Builder();
        Vector3 P(int slice, int stack)
        {
            // Exact poles and a shared seam keep the shell closed, so cuts through it close too.
            if (stack == 0) return new Vector3(0, 0.5f, 0);
            if (stack == stacks) return new Vector3(0, -0.5f, 0);
            float phi = MathF.PI * stack / stacks;
            float theta = 2f * MathF.PI * (slice % slices) / slices;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f;
        }
        for (int st = 0; st < stacks; st++)
        for (int sl = 0; sl < slices; sl++)
        {
            var a = P(sl, st); var c = P(sl + 1, st); var d = P(sl + 1, st + 1); var e = P(sl, st + 1);
            if (st == 0) b.Triangle(a, d, e);
            else if (st == stacks - 1) b.Triangle(a, c, d);
            else b.Quad(a, c, d, e);
        }
        return b.Build("sphere");
    }

    private static Mesh BuildCylinder(int slices, float bottomRadius, float topRadius, string name)
    {
        var b = new Builder();
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < slices; i++)
        {
            float t0 = 2f * MathF.PI * i / slices, t1 = 2f * MathF.PI * ((i + 1) % slices) / slices;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var b0 = bottom + d0 * bottomRadius; var b1 = bottom + d1 * bottomRadius;
            var u0 = top + d0 * topRadius; var u1 = top + d1 * topRadius;
            if (topRadius > 0) b.Quad(b0, b1, u1, u0); else b.Triangle(b0, b1, top);
            b.Triangle(bottom, b0, b1);
            if (topRadius > 0) b.Triangle(top, u0, u1);
        }
        return b.Build(name);
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder { Centre = new Vector3(0, -1, 0) };
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f));
        return b.Build("quad");
    }
}
