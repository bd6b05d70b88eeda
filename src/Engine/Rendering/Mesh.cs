/*
 * Holds geometry as parallel arrays: one normal, and optionally one colour, per vertex, plus
 * indices read three at a time as triangles. The constructor and Replace both store the caller's
 * arrays and then run Validate. Replace raises Version afterwards, which marks earlier uploads as
 * out of date, so a write straight into an array goes unnoticed.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A triangle mesh. Backends upload it once per <see cref="Version"/> and reuse the upload.</summary>
public sealed class Mesh
{
    private static int _nextId;

    /// <summary>
    /// Taken atomically from a counter shared by all meshes, so the first gets 1 and meshes built
    /// on different threads do not collide.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public int[] Indices { get; private set; }
    /// <summary>Optional per-vertex colours, multiplied with the draw colour.</summary>
    public Color[]? Colors { get; private set; }
    public int Version { get; private set; }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Validate();
    }

    public int TriangleCount => Indices.Length / 3;

    public void Replace(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Validate();
        Version++;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        // With no vertices there is no first point to start from, so the box collapses to the
        // origin.
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    private void Validate()
    {
        if (Normals.Length != Vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {Normals.Length} normals for {Vertices.Length} vertices.");
        if (Colors is not null && Colors.Length != Vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {Colors.Length} colours for {Vertices.Length} vertices.");
        if (Indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': index count {Indices.Length} is not a multiple of 3.");
        // The cast turns a negative index into a huge one, so one comparison covers both ends:
        // with 4 vertices, -1 becomes 4294967295 and fails just as 4 does.
        foreach (int i in Indices)
            if ((uint)i >= (uint)Vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} out of range (0..{Vertices.Length - 1}).");
    }
}
