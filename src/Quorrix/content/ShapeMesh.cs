using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quorrix.Content;

/// <summary>
/// Bakes several coloured primitives into one flat-shaded mesh with vertex colours, so a whole figure can be
/// one sliceable part. Shells should not overlap each other: a cut closes each shell's outline separately.
/// </summary>
public sealed class ShapeMesh
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    /// <summary>Adds <paramref name="mesh"/> scaled, turned (Euler degrees) and moved, in one colour.</summary>
    public ShapeMesh Add(Mesh mesh, Vector3 position, Vector3 scale, Color color, Vector3 euler = default)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mathf.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = Vector3.Transform(verts[idx[t]], m);
            var b = Vector3.Transform(verts[idx[t + 1]], m);
            var c = Vector3.Transform(verts[idx[t + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-16f) continue;
            n = Vector3.Normalize(n);
            int s = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
            _c.Add(color); _c.Add(color); _c.Add(color);
            _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        }
        return this;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), _c.ToArray());
}
