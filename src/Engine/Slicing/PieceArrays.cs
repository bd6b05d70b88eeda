using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// Vertex arrays of cut pieces, handed back when a piece is destroyed and given to later pieces of a similar size,
/// so cutting in a level full of debris does not keep making garbage. A piece's positions, normals and colours go
/// back and come out together; they are filed by size class (four per doubling), so a piece takes the set of one a
/// little larger and leaves the spare tail unindexed. Nothing is rounded up when new arrays are made. One pool per
/// thread; the index arrays of pieces (always 0, 1, 2, ...) are shared between all pieces of one size and never written.
/// </summary>
internal static class PieceArrays
{
    /// <summary>The pool never holds more than this; beyond it returned arrays are left to the collector.</summary>
    private const long MaxPooledBytes = 8L << 20;
    /// <summary>Shared index arrays are kept for this many sizes at most.</summary>
    private const int MaxSequences = 4096;
    /// <summary>A position, a normal and a colour.</summary>
    private const int BytesPerVertex = 12 + 12 + 16;

    private sealed class Pool
    {
        public readonly Dictionary<int, List<VertexArrays>> Sets = new();
        public readonly Dictionary<int, int[]> Sequences = new();
        public readonly List<(MeshRenderer Renderer, Mesh Mesh)> Leaving = new();
        public long Bytes;
    }

    /// <summary>Positions, normals and colours of one length.</summary>
    public readonly record struct VertexArrays(Vector3[] Positions, Vector3[] Normals, Color[] Colors);

    [ThreadStatic] private static Pool? _pool;

    private static Pool Current => _pool ??= new Pool();

    /// <summary>Bytes of arrays waiting in this thread's pool.</summary>
    internal static long PooledBytes => Current.Bytes;

    /// <summary>
    /// Notes that a piece is going away with its mesh. The arrays come back at the next cut, once the renderer is
    /// really destroyed and still holds the mesh unchanged, so a piece that lives on keeps its own.
    /// </summary>
    public static void ReturnWhenGone(MeshRenderer renderer, Mesh mesh)
    {
        if (renderer.Mesh == mesh && mesh.Version == 0) Current.Leaving.Add((renderer, mesh));
    }

    /// <summary>Takes back the arrays of pieces that are gone.</summary>
    public static void Collect()
    {
        var pool = Current;
        var leaving = pool.Leaving;
        for (int i = 0; i < leaving.Count; i++)
        {
            var (renderer, mesh) = leaving[i];
            if (!renderer.IsAlive && renderer.Mesh == mesh && mesh.Version == 0) Return(mesh);
        }
        leaving.Clear();
    }

    /// <summary>The size class of <paramref name="length"/>: four per doubling, each reaching at most a quarter above its smallest member.</summary>
    public static int SizeClass(int length)
    {
        if (length <= 16) return length;
        int shift = 29 - System.Numerics.BitOperations.LeadingZeroCount((uint)length); // log2(length) - 2
        int step = 1 << shift;
        return (int)Math.Min(((long)length + step - 1) & ~(long)(step - 1), Array.MaxLength);
    }

    /// <summary>
    /// Arrays of one length, at least <paramref name="count"/>: a pooled set of the same size class, or new ones of
    /// exactly that length; with <paramref name="exact"/> only a pooled set of exactly that length will do.
    /// </summary>
    public static VertexArrays Take(int count, bool exact = false)
    {
        if (count <= 0) return new VertexArrays([], [], []);
        var pool = Current;
        if (pool.Sets.TryGetValue(SizeClass(count), out var sets))
            for (int i = sets.Count - 1; i >= 0; i--)
            {
                var set = sets[i];
                if (set.Positions.Length < count || (exact && set.Positions.Length != count)) continue;
                sets.RemoveAt(i);
                pool.Bytes -= (long)set.Positions.Length * BytesPerVertex;
                return set;
            }
        return new VertexArrays(new Vector3[count], new Vector3[count], new Color[count]);
    }

    /// <summary>
    /// Takes back, straight away, the vertex arrays of a mesh made by a cut that only its maker ever held (a chunk
    /// cut again while fracturing).
    /// </summary>
    public static void ReturnNow(Mesh mesh) => Return(mesh);

    /// <summary>The index array 0, 1, ..., length - 1, shared: nobody may write to it.</summary>
    public static int[] Sequence(int length)
    {
        var pool = Current;
        if (pool.Sequences.TryGetValue(length, out var seq)) return seq;
        seq = new int[length];
        for (int i = 0; i < length; i++) seq[i] = i;
        if (pool.Sequences.Count < MaxSequences) pool.Sequences.Add(length, seq);
        return seq;
    }

    /// <summary>Takes back the vertex arrays of a piece's mesh, which nothing may use any more.</summary>
    private static void Return(Mesh mesh)
    {
        var pool = Current;
        int length = mesh.Vertices.Length;
        if (length == 0 || mesh.Colors is not { } colors || colors.Length != length || mesh.Normals.Length != length) return;
        long bytes = (long)length * BytesPerVertex;
        if (pool.Bytes + bytes > MaxPooledBytes) return;
        int size = SizeClass(length);
        if (!pool.Sets.TryGetValue(size, out var sets)) pool.Sets.Add(size, sets = new List<VertexArrays>());
        sets.Add(new VertexArrays(mesh.Vertices, mesh.Normals, colors));
        pool.Bytes += bytes;
    }
}
