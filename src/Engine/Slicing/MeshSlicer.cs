using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>Colours and tolerance of a cut.</summary>
public sealed class SliceOptions
{
    public static readonly SliceOptions Default = new();

    /// <summary>Vertex colour of the cut faces.</summary>
    public Color CapColor { get; init; } = new(0.86f, 0.18f, 0.24f);

    /// <summary>Multiplied into the surface's vertex colours (lets a renderer's colour be baked into the pieces).</summary>
    public Color SurfaceTint { get; init; } = Color.White;

    /// <summary>Vertices closer to the plane than this share of the mesh's size count as lying on it.</summary>
    public float Tolerance { get; init; } = 1e-5f;
}

/// <summary>The two halves of a cut mesh. <see cref="Positive"/> lies on the side the plane's normal points to.</summary>
public sealed record SliceResult(Mesh Positive, Mesh Negative);

/// <summary>
/// Cuts triangle meshes along a plane. Split triangles keep their face's flat normal; both cut faces are
/// closed with caps (ear-clipped, holes bridged) whose vertices carry the cap colour, so a closed input
/// gives two closed pieces.
/// </summary>
public static class MeshSlicer
{
    /// <summary>Cuts <paramref name="mesh"/> along a plane given in the mesh's own space; null when the plane misses it.</summary>
    public static SliceResult? Slice(Mesh mesh, Plane planeInLocalSpace) => Slice(mesh, planeInLocalSpace, SliceOptions.Default);

    /// <summary>Cuts made so far in this process (lets a benchmark tell the frames that cut from the rest).</summary>
    public static int CutCount { get; private set; }

    public static SliceResult? Slice(Mesh mesh, Plane planeInLocalSpace, SliceOptions options) => Slice(mesh, planeInLocalSpace, options, exactArrays: false);

    /// <param name="exactArrays">Pieces get arrays of exactly their size, never a larger pooled set (meshes kept for good).</param>
    private static SliceResult? Slice(Mesh mesh, Plane planeInLocalSpace, SliceOptions options, bool exactArrays)
    {
        CutCount++;
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(options);
        var normal = planeInLocalSpace.Normal;
        float len = normal.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(planeInLocalSpace.D))
            throw new ArgumentException($"Slice plane of mesh '{mesh.Name}' needs a finite non-zero normal, got {normal} with distance {planeInLocalSpace.D}.", nameof(planeInLocalSpace));
        var n = normal / len;
        float d = planeInLocalSpace.D / len;

        var verts = mesh.Vertices;
        if (mesh.TriangleCount == 0) return null;
        var (min, max) = mesh.Bounds();
        float eps = options.Tolerance * MathF.Max(1f, (max - min).Length());

        // one set of working buffers per thread, reused cut after cut: only the two pieces' own arrays are new
        var ctx = _context ??= new CutContext();
        var dist = ctx.DistanceBuffer(verts.Length);
        bool anyPos = false, anyNeg = false;
        for (int i = 0; i < verts.Length; i++)
        {
            float s = Vector3.Dot(n, verts[i]) + d;
            if (MathF.Abs(s) <= eps) s = 0f;
            dist[i] = s;
        }
        // Only vertices actually used by triangles decide whether the plane crosses the mesh.
        foreach (int i in mesh.Indices)
        {
            if (dist[i] > 0f) anyPos = true;
            else if (dist[i] < 0f) anyNeg = true;
        }
        if (!anyPos || !anyNeg) return null;

        ctx.Reset(mesh, n, dist, options, eps);
        ctx.Run();
        PieceArrays.Collect();
        return new SliceResult(ctx.Positive.Build(mesh.Name + " (+)", exactArrays), ctx.Negative.Build(mesh.Name + " (-)", exactArrays));
    }

    /// <summary>
    /// Breaks a closed mesh into <paramref name="pieces"/> closed chunks (pre-shattered models): the biggest
    /// chunk is cut through its middle along a seeded random plane until there are enough.
    /// </summary>
    public static List<Mesh> Fracture(Mesh mesh, int pieces, int seed, SliceOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (pieces < 1 || pieces > 256)
            throw new ArgumentOutOfRangeException(nameof(pieces), pieces, $"Fracture of mesh '{mesh.Name}': piece count must be 1..256.");
        options ??= SliceOptions.Default;
        var rng = new System.Random(seed);
        var result = new List<Mesh> { mesh };
        while (result.Count < pieces)
        {
            int biggest = 0;
            float size = -1f;
            for (int i = 0; i < result.Count; i++)
            {
                var (mn, mx) = result[i].Bounds();
                var e = mx - mn;
                float v = e.X * e.Y * e.Z + (e.X + e.Y + e.Z) * 1e-6f;
                if (v > size) { size = v; biggest = i; }
            }
            var target = result[biggest];
            var (min, max) = target.Bounds();
            SliceResult? cut = null;
            for (int attempt = 0; attempt < 8 && cut is null; attempt++)
            {
                var n = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                if (n.LengthSquared() < 1e-6f) continue;
                n = Vector3.Normalize(n);
                var jitter = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.3f;
                var through = (min + max) * 0.5f + (max - min) * jitter;
                // the chunks are kept for good, so they get arrays of their own size
                cut = Slice(target, new Plane(n, -Vector3.Dot(n, through)), options, exactArrays: true);
            }
            if (cut is null) break; // nothing left that a plane can split (flat or empty chunk)
            result[biggest] = cut.Positive;
            result.Add(cut.Negative);
            // a chunk cut again was made here and never handed out: its arrays serve the next cuts
            if (!ReferenceEquals(target, mesh)) PieceArrays.ReturnNow(target);
        }
        return result;
    }

    [ThreadStatic] private static CutContext? _context;

    /// <summary>
    /// Shifts a mesh nothing else holds yet (a fresh piece or fracture chunk) so its bounding-box centre is the
    /// origin, without copying it; returns the same mesh and the centre that was removed.
    /// </summary>
    public static Mesh RecenterInPlace(Mesh mesh, out Vector3 centre)
    {
        var (min, max) = mesh.Bounds();
        centre = (min + max) * 0.5f;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= centre;
        return mesh;
    }

    /// <summary>A copy of the mesh shifted so its bounding-box centre is the origin; returns the centre that was removed.</summary>
    public static Mesh Recentered(Mesh mesh, out Vector3 centre)
    {
        var (min, max) = mesh.Bounds();
        centre = (min + max) * 0.5f;
        var v = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = mesh.Vertices[i] - centre;
        return new Mesh(mesh.Name, v, (Vector3[])mesh.Normals.Clone(), (int[])mesh.Indices.Clone(), mesh.Colors is null ? null : (Color[])mesh.Colors.Clone());
    }

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Builds one side: flat-shaded triangles plus the directed boundary edges its cap must close.</summary>
    internal sealed class PieceBuilder(PointTable points, int capacity)
    {
        public readonly List<Vector3> V = new(capacity);
        public readonly List<Vector3> N = new(capacity);
        public readonly List<Color> C = new(capacity);

        /// <summary>Empties the piece for the next cut, keeping the buffers.</summary>
        public void Reset(int capacity)
        {
            V.Clear(); N.Clear(); C.Clear(); CapEdges.Clear();
            V.EnsureCapacity(capacity); N.EnsureCapacity(capacity); C.EnsureCapacity(capacity);
        }
        // Directed cap edges as (from << 32 | to); an edge meeting its reverse cancels out.
        public readonly HashSet<long> CapEdges = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color ca, Color cb, Color cc)
        {
            // three at a time into the lists' own storage (they hold values only)
            int n = V.Count;
            CollectionsMarshal.SetCount(V, n + 3);
            CollectionsMarshal.SetCount(N, n + 3);
            CollectionsMarshal.SetCount(C, n + 3);
            var v = CollectionsMarshal.AsSpan(V).Slice(n, 3);
            var nn = CollectionsMarshal.AsSpan(N).Slice(n, 3);
            var cs = CollectionsMarshal.AsSpan(C).Slice(n, 3);
            v[0] = a; v[1] = b; v[2] = c;
            nn[0] = normal; nn[1] = normal; nn[2] = normal;
            cs[0] = ca; cs[1] = cb; cs[2] = cc;
        }

        public void CapEdge(Vector3 from, Vector3 to)
        {
            int a = points.Id(from), b = points.Id(to);
            if (a == b) return;
            long key = ((long)a << 32) | (uint)b, reverse = ((long)b << 32) | (uint)a;
            if (!CapEdges.Remove(reverse)) CapEdges.Add(key);
        }

        public Mesh Build(string name, bool exact)
        {
            int n = V.Count;
            var (v, normals, colors) = PieceArrays.Take(n, exact);
            CollectionsMarshal.AsSpan(V).CopyTo(v);
            CollectionsMarshal.AsSpan(N).CopyTo(normals);
            CollectionsMarshal.AsSpan(C).CopyTo(colors);
            if (v.Length > n)
            {
                // no index reaches the spare tail; copies of the first vertex keep bounds, hulls and radii as they are
                v.AsSpan(n).Fill(v[0]);
                normals.AsSpan(n).Fill(normals[0]);
                colors.AsSpan(n).Fill(colors[0]);
            }
            return new Mesh(name, v, normals, PieceArrays.Sequence(n), colors);
        }
    }

    /// <summary>
    /// Cut points welded within a tolerance. Shared edges compute bit-identical crossings anyway; the tolerance
    /// also joins near-duplicate vertices of meshes whose seams do not match exactly.
    /// </summary>
    internal sealed class PointTable(float tolerance)
    {
        private readonly Dictionary<Vector3, int> _exact = new();
        // Grid cells in an open-addressed table whose slots count as empty unless stamped with this cut's number;
        // a cell's points are chained in the order they came, so the search meets them as a list per cell would.
        private int[] _cellX = new int[64], _cellY = new int[64], _cellZ = new int[64];
        private int[] _cellFirst = new int[64], _cellLast = new int[64], _cellStamp = new int[64];
        private int _cellCount;
        private int _stamp = 1;
        private int[] _nextInCell = new int[64];
        private float _tolerance = MathF.Max(tolerance, 1e-12f);
        private float _cell = MathF.Max(tolerance, 1e-12f) * 2f;
        public readonly List<Vector3> Points = new();

        /// <summary>Forgets every point for the next cut (keeping the buffers) and takes its welding tolerance.</summary>
        public void Reset(float tolerance)
        {
            if (++_stamp == int.MaxValue) { Array.Clear(_cellStamp); _stamp = 1; }
            _cellCount = 0;
            _exact.Clear();
            Points.Clear();
            _tolerance = MathF.Max(tolerance, 1e-12f);
            _cell = MathF.Max(tolerance, 1e-12f) * 2f;
        }

        public int Id(Vector3 p)
        {
            p += Vector3.Zero; // folds -0 into +0
            if (_exact.TryGetValue(p, out int id)) return id;
            // Cells are twice the tolerance wide, so the tolerance ball reaches at most two cells per axis.
            var f = p / _cell;
            int bx = (int)MathF.Floor(f.X), by = (int)MathF.Floor(f.Y), bz = (int)MathF.Floor(f.Z);
            int ox = f.X - bx < 0.5f ? -1 : 1, oy = f.Y - by < 0.5f ? -1 : 1, oz = f.Z - bz < 0.5f ? -1 : 1;
            float tol2 = _tolerance * _tolerance;
            for (int k = 0; k < 8; k++)
            {
                int cell = FindCell(bx + ((k & 1) != 0 ? ox : 0), by + ((k & 2) != 0 ? oy : 0), bz + ((k & 4) != 0 ? oz : 0));
                if (cell < 0) continue;
                for (int near = _cellFirst[cell]; near >= 0; near = _nextInCell[near])
                    if (Vector3.DistanceSquared(Points[near], p) <= tol2)
                    {
                        _exact[p] = near;
                        return near;
                    }
            }
            id = Points.Count;
            Points.Add(p);
            _exact[p] = id;
            if (_nextInCell.Length <= id) Array.Resize(ref _nextInCell, _nextInCell.Length * 2);
            _nextInCell[id] = -1;
            int own = FindCell(bx, by, bz);
            if (own >= 0)
            {
                _nextInCell[_cellLast[own]] = id;
                _cellLast[own] = id;
                return id;
            }
            if ((_cellCount + 1) * 2 > _cellStamp.Length)
            {
                GrowCells();
                own = FindCell(bx, by, bz);
            }
            own = ~own;
            _cellStamp[own] = _stamp;
            _cellX[own] = bx; _cellY[own] = by; _cellZ[own] = bz;
            _cellFirst[own] = _cellLast[own] = id;
            _cellCount++;
            return id;
        }

        /// <summary>The slot of the cell, or the complement of the free slot where it would go.</summary>
        private int FindCell(int x, int y, int z)
        {
            int mask = _cellStamp.Length - 1;
            int h = unchecked(x * 73856093 ^ y * 19349663 ^ z * 83492791);
            h = (h ^ (h >>> 15)) & mask;
            while (_cellStamp[h] == _stamp)
            {
                if (_cellX[h] == x && _cellY[h] == y && _cellZ[h] == z) return h;
                h = (h + 1) & mask;
            }
            return ~h;
        }

        private void GrowCells()
        {
            var (xs, ys, zs, first, last, stamps) = (_cellX, _cellY, _cellZ, _cellFirst, _cellLast, _cellStamp);
            int size = stamps.Length * 2;
            _cellX = new int[size]; _cellY = new int[size]; _cellZ = new int[size];
            _cellFirst = new int[size]; _cellLast = new int[size]; _cellStamp = new int[size];
            for (int i = 0; i < stamps.Length; i++)
            {
                if (stamps[i] != _stamp) continue;
                int slot = ~FindCell(xs[i], ys[i], zs[i]);
                _cellStamp[slot] = _stamp;
                _cellX[slot] = xs[i]; _cellY[slot] = ys[i]; _cellZ[slot] = zs[i];
                _cellFirst[slot] = first[i]; _cellLast[slot] = last[i];
            }
        }
    }

    private sealed class CutContext
    {
        private Mesh _mesh = null!;
        private Vector3 _n;
        private float[] _dist = [];
        private SliceOptions _options = SliceOptions.Default;
        private readonly PointTable _points;
        public readonly PieceBuilder Positive;
        public readonly PieceBuilder Negative;

        // Scratch polygon of one clipped triangle (at most four corners).
        private readonly Vector3[] _pp = new Vector3[4];
        private readonly Color[] _pc = new Color[4];
        private readonly bool[] _on = new bool[4];

        public CutContext()
        {
            _points = new PointTable(0f);
            Positive = new PieceBuilder(_points, 0);
            Negative = new PieceBuilder(_points, 0);
        }

        /// <summary>A buffer of at least <paramref name="length"/> distances for the next cut.</summary>
        public float[] DistanceBuffer(int length)
        {
            if (_dist.Length < length) _dist = new float[Math.Max(length, _dist.Length * 2)];
            return _dist;
        }

        public void Reset(Mesh mesh, Vector3 n, float[] dist, SliceOptions options, float eps)
        {
            _mesh = mesh; _n = n; _dist = dist; _options = options;
            _points.Reset(eps * 0.05f); // welds seam rounding only, never real detail
            // Each side gets roughly its share of the triangles plus the splits and its cap.
            int capacity = mesh.Indices.Length / 2 + 64;
            Positive.Reset(capacity);
            Negative.Reset(capacity);
        }

        public void Run()
        {
            var v = _mesh.Vertices;
            var idx = _mesh.Indices;
            var colors = _mesh.Colors;
            var tint = _options.SurfaceTint;
            Span<int> tri = stackalloc int[3];
            for (int t = 0; t < idx.Length; t += 3)
            {
                tri[0] = idx[t]; tri[1] = idx[t + 1]; tri[2] = idx[t + 2];
                Vector3 a = v[tri[0]], b = v[tri[1]], c = v[tri[2]];
                var fn = Vector3.Cross(b - a, c - a);
                float fl = fn.Length();
                if (!(fl > 1e-20f)) continue; // degenerate input triangle: nothing to draw or close
                fn /= fl;
                float da = _dist[tri[0]], db = _dist[tri[1]], dc = _dist[tri[2]];
                if (da == 0f && db == 0f && dc == 0f)
                {
                    // A face lying in the plane belongs to the piece it faces away from, and covers part of that piece's cap.
                    var side = Vector3.Dot(fn, _n) > 0f ? Negative : Positive;
                    Emit(side, tri, fn, colors, tint, 1f);
                    continue;
                }
                // wholly on one side, touching the plane nowhere: the triangle as it is, no cap edges
                if (da > 0f && db > 0f && dc > 0f) { Whole(Positive, tri, fn, colors, tint); continue; }
                if (da < 0f && db < 0f && dc < 0f) { Whole(Negative, tri, fn, colors, tint); continue; }
                if (da >= 0f && db >= 0f && dc >= 0f) { Emit(Positive, tri, fn, colors, tint, 1f); continue; }
                if (da <= 0f && db <= 0f && dc <= 0f) { Emit(Negative, tri, fn, colors, tint, -1f); continue; }
                Emit(Positive, tri, fn, colors, tint, 1f);
                Emit(Negative, tri, fn, colors, tint, -1f);
            }
            CapBuilder.Close(Positive, _points, -_n, _options.CapColor);
            CapBuilder.Close(Negative, _points, _n, _options.CapColor);
        }

        private void Whole(PieceBuilder side, ReadOnlySpan<int> tri, Vector3 fn, Color[]? colors, Color tint)
        {
            var v = _mesh.Vertices;
            int a = tri[0], b = tri[1], c = tri[2];
            side.Triangle(v[a], v[b], v[c], fn,
                Multiply(colors?[a] ?? Color.White, tint), Multiply(colors?[b] ?? Color.White, tint), Multiply(colors?[c] ?? Color.White, tint));
        }

        /// <summary>Clips one triangle to a side (sign +1 or -1), adds the fan and records on-plane edges for the cap.</summary>
        private void Emit(PieceBuilder side, ReadOnlySpan<int> tri, Vector3 fn, Color[]? colors, Color tint, float sign)
        {
            var v = _mesh.Vertices;
            int count = 0;
            for (int k = 0; k < 3; k++)
            {
                int i = tri[k], j = tri[(k + 1) % 3];
                float di = _dist[i] * sign, dj = _dist[j] * sign;
                if (di >= 0f)
                {
                    _pp[count] = v[i];
                    _pc[count] = Multiply(colors?[i] ?? Color.White, tint);
                    _on[count] = di == 0f;
                    count++;
                }
                if ((di > 0f && dj < 0f) || (di < 0f && dj > 0f))
                {
                    Intersect(i, j, colors, out _pp[count], out var col);
                    _pc[count] = Multiply(col, tint);
                    _on[count] = true;
                    count++;
                }
            }
            if (count < 3) return;
            for (int k = 1; k + 1 < count; k++)
                side.Triangle(_pp[0], _pp[k], _pp[k + 1], fn, _pc[0], _pc[k], _pc[k + 1]);
            for (int k = 0; k < count; k++)
            {
                int m = (k + 1) % count;
                if (_on[k] && _on[m]) side.CapEdge(_pp[m], _pp[k]);
            }
        }

        /// <summary>The edge's crossing point, computed from a fixed endpoint order so both faces sharing the edge agree to the bit.</summary>
        private void Intersect(int i, int j, Color[]? colors, out Vector3 point, out Color color)
        {
            var v = _mesh.Vertices;
            Vector3 a = v[i], b = v[j];
            if (Less(b, a) || (a == b && j < i)) { (i, j) = (j, i); (a, b) = (b, a); }
            float da = _dist[i], db = _dist[j];
            float t = da / (da - db);
            point = a + (b - a) * t;
            var ca = colors?[i] ?? Color.White;
            var cb = colors?[j] ?? Color.White;
            color = Color.LerpUnclamped(ca, cb, t);
        }

        private static bool Less(Vector3 p, Vector3 q) =>
            p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z)));
    }
}
