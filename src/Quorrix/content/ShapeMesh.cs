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
    // the parts are kept and baked at the end, straight into arrays of the final size (growing lists cost ~3×)
    private readonly List<(Mesh Mesh, Matrix4x4 Transform, Color Color)> _parts = new();

    /// <summary>Adds <paramref name="mesh"/> scaled, turned (Euler degrees) and moved, in one colour.</summary>
    public ShapeMesh Add(Mesh mesh, Vector3 position, Vector3 scale, Color color, Vector3 euler = default)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mathf.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        _parts.Add((mesh, m, color));
        return this;
    }

    /// <summary>
    /// The baked mesh. With <paramref name="sameShape"/>, a mesh baked from the same parts in other colours, its
    /// vertex, normal and index arrays are shared and only the colours are made (meshes are never changed in place).
    /// </summary>
    public Mesh Build(string name, Mesh? sameShape = null)
    {
        if (sameShape is not null && Colours(sameShape.Vertices.Length) is { } shared)
            return new Mesh(name, sameShape.Vertices, sameShape.Normals, sameShape.Indices, shared);
        int count = 0;
        foreach (var (mesh, m, _) in _parts)
            for (int t = 0; t < mesh.Indices.Length; t += 3)
                if (Triangle(mesh, t, m, out _, out _, out _, out _)) count += 3;

        var v = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color[count];
        var indices = new int[count];
        int s = 0;
        foreach (var (mesh, m, color) in _parts)
        {
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                if (!Triangle(mesh, t, m, out var a, out var b, out var c, out var n)) continue;
                v[s] = a; v[s + 1] = b; v[s + 2] = c;
                normals[s] = normals[s + 1] = normals[s + 2] = n;
                colors[s] = colors[s + 1] = colors[s + 2] = color;
                indices[s] = s; indices[s + 1] = s + 1; indices[s + 2] = s + 2;
                s += 3;
            }
        }
        return new Mesh(name, v, normals, indices, colors);
    }

    /// <summary>The vertex colours alone, or null when these parts make other than <paramref name="vertices"/> vertices.</summary>
    private Color[]? Colours(int vertices)
    {
        var colors = new Color[vertices];
        int s = 0;
        foreach (var (mesh, m, color) in _parts)
        {
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                if (!Triangle(mesh, t, m, out _, out _, out _, out _)) continue;
                if (s + 3 > vertices) return null;
                colors[s] = colors[s + 1] = colors[s + 2] = color;
                s += 3;
            }
        }
        return s == vertices ? colors : null;
    }

    /// <summary>The triangle at <paramref name="t"/> moved into place; false for a degenerate one, which is left out.</summary>
    private static bool Triangle(Mesh mesh, int t, in Matrix4x4 m, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 n)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        a = Vector3.Transform(verts[idx[t]], m);
        b = Vector3.Transform(verts[idx[t + 1]], m);
        c = Vector3.Transform(verts[idx[t + 2]], m);
        n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-16f) return false;
        n = Vector3.Normalize(n);
        return true;
    }
}
