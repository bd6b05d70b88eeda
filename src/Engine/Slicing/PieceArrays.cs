using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// Vertex arrays of cut pieces, handed back when a piece is destroyed and given to later pieces of a similar size,
/// so cutting in a level full of debris does not keep making garbage. Arrays come in size classes (at most a
/// quarter longer than asked for) so a piece finds one left by a piece of another size; a piece's indices reach only
/// its own vertices. One pool per thread; the index arrays of pieces (always 0, 1, 2, ...) are shared between all
/// pieces of one size and never written.
/// </summary>
internal static class PieceArrays
{
    /// <summary>The pool never holds more than this; beyond it returned arrays are left to the collector.</summary>
    private const long MaxPooledBytes = 8L << 20;
    /// <summary>Shared index arrays are kept for this many sizes at most.</summary>
    private const int MaxSequences = 4096;

    private sealed class Pool
    {
        public readonly Dictionary<int, Stack<Vector3[]>> Vectors = new();
        public readonly Dictionary<int, Stack<Color[]>> Colors = new();
        public readonly Dictionary<int, int[]> Sequences = new();
        public readonly List<(MeshRenderer Renderer, Mesh Mesh)> Leaving = new();
        public long Bytes;
    }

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

    /// <summary>
    /// The array length handed out for <paramref name="length"/> elements: four classes per doubling, so at most a
    /// quarter is spare and pieces of nearby sizes share arrays.
    /// </summary>
    public static int SizeClass(int length)
    {
        if (length <= 16) return length;
        int shift = 29 - System.Numerics.BitOperations.LeadingZeroCount((uint)length); // log2(length) - 2
        int step = 1 << shift;
        return (int)Math.Min(((long)length + step - 1) & ~(long)(step - 1), Array.MaxLength);
    }

    /// <summary>
    /// Takes back, straight away, the vertex arrays of a mesh made by a cut that only its maker ever held (a chunk
    /// cut again while fracturing).
    /// </summary>
    public static void ReturnNow(Mesh mesh) => Return(mesh);

    public static Vector3[] Vectors(int length) => Take(Current.Vectors, length, 12);

    public static Color[] Colors(int length) => Take(Current.Colors, length, 16);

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
        Give(pool, pool.Vectors, mesh.Vertices, 12);
        Give(pool, pool.Vectors, mesh.Normals, 12);
        if (mesh.Colors is { } colors) Give(pool, pool.Colors, colors, 16);
    }

    private static T[] Take<T>(Dictionary<int, Stack<T[]>> arrays, int length, int elementBytes)
    {
        if (length > 0 && arrays.TryGetValue(length, out var stack) && stack.Count > 0)
        {
            Current.Bytes -= (long)length * elementBytes;
            return stack.Pop();
        }
        return length == 0 ? [] : new T[length];
    }

    private static void Give<T>(Pool pool, Dictionary<int, Stack<T[]>> arrays, T[] array, int elementBytes)
    {
        long bytes = (long)array.Length * elementBytes;
        if (array.Length == 0 || pool.Bytes + bytes > MaxPooledBytes) return;
        if (!arrays.TryGetValue(array.Length, out var stack)) arrays.Add(array.Length, stack = new Stack<T[]>());
        stack.Push(array);
        pool.Bytes += bytes;
    }
}
