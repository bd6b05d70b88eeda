using System.Numerics;

namespace Engine;

/// <summary>
/// Uniform grid over the horizontal (X, Z) plane: each collider is listed in every cell its bounds cover, so
/// queries touch only nearby colliders. Cells are centred on multiples of the cell size, so a collider that fills
/// one level cell sits in exactly one grid cell. Colliders wider than <see cref="MaxCellsPerAxis"/> cells go to a
/// short list checked by every query instead.
/// </summary>
internal sealed class SpatialGrid
{
    public const int MaxCellsPerAxis = 64;

    /// <summary>The dense cell array never grows past this many cells; colliders beyond it are checked by every query.</summary>
    private const long MaxDenseCells = 4_000_000;

    private List<Collider>?[] _cells = [];
    private int _originX, _originZ, _width, _depth; // dense range: [_originX, _originX + _width) × [_originZ, _originZ + _depth)
    private readonly List<Collider> _oversized = new();
    private int _stamp;
    private int _count;

    // occupied cell range, so an unbounded ray knows when to stop
    private int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;
    // heights every listed collider has ever reached (it only grows): a ray above or below them all meets nothing
    private float _minY = float.PositiveInfinity, _maxY = float.NegativeInfinity;

    public SpatialGrid(float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cell size must be a positive number.");
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }
    private float InverseCellSize { get; }

    // cell k covers [(k - 1/2) size, (k + 1/2) size); a maximum exactly on an edge stays in the lower cell
    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * InverseCellSize + 0.5f, -1e9f, 1e9f));
    private int LastCellOf(float v) => (int)MathF.Ceiling(Math.Clamp(v * InverseCellSize + 0.5f, -1e9f, 1e9f)) - 1;

    /// <summary>The lane of a coordinate, and its neighbour when the coordinate is within a ray's face slack of the edge.</summary>
    private void LanesOf(float v, out int first, out int last)
    {
        int c = CellOf(v);
        float offset = v - (c - 0.5f) * CellSize; // from the lane's lower edge
        const float reach = WorldShape.FaceSlack + 1e-5f;
        first = offset <= reach ? c - 1 : c;
        last = CellSize - offset <= reach ? c + 1 : c;
    }

    /// <summary>A fresh query stamp; a collider is reported once per stamp.</summary>
    public int NextStamp() => ++_stamp;

    private List<Collider>? Cell(int x, int z)
    {
        int ix = x - _originX, iz = z - _originZ;
        return (uint)ix < (uint)_width && (uint)iz < (uint)_depth ? _cells[ix * _depth + iz] : null;
    }

    /// <summary>Grows the dense array to cover the range; false when that would make it too large.</summary>
    private bool Cover(int x0, int x1, int z0, int z1)
    {
        if (_width > 0 && x0 >= _originX && x1 < _originX + _width && z0 >= _originZ && z1 < _originZ + _depth) return true;
        long nx0 = _width > 0 ? Math.Min(x0, _originX) : x0, nx1 = _width > 0 ? Math.Max(x1, _originX + _width - 1) : x1;
        long nz0 = _width > 0 ? Math.Min(z0, _originZ) : z0, nz1 = _width > 0 ? Math.Max(z1, _originZ + _depth - 1) : z1;
        // some headroom, so a level built cell by cell does not regrow at every step
        long w = nx1 - nx0 + 1, d = nz1 - nz0 + 1;
        long padX = Math.Min(w / 2 + 4, 256), padZ = Math.Min(d / 2 + 4, 256);
        nx0 -= padX; nx1 += padX; nz0 -= padZ; nz1 += padZ;
        w = nx1 - nx0 + 1; d = nz1 - nz0 + 1;
        if (w * d > MaxDenseCells) return false;
        var cells = new List<Collider>?[w * d];
        for (int ix = 0; ix < _width; ix++)
        for (int iz = 0; iz < _depth; iz++)
        {
            var list = _cells[ix * _depth + iz];
            if (list is null) continue;
            cells[(ix + _originX - nx0) * d + (iz + _originZ - nz0)] = list;
        }
        _cells = cells;
        _originX = (int)nx0; _originZ = (int)nz0; _width = (int)w; _depth = (int)d;
        return true;
    }

    public void Insert(Collider c, in Bounds b)
    {
        if (b.Min.Y < _minY) _minY = b.Min.Y;
        if (b.Max.Y > _maxY) _maxY = b.Max.Y;
        int x0 = CellOf(b.Min.X), x1 = Math.Max(x0, LastCellOf(b.Max.X));
        int z0 = CellOf(b.Min.Z), z1 = Math.Max(z0, LastCellOf(b.Max.Z));
        if (c.InGrid)
        {
            if (!c.Oversized && x0 == c.GridMinX && x1 == c.GridMaxX && z0 == c.GridMinZ && z1 == c.GridMaxZ) return;
            Remove(c);
        }
        c.InGrid = true;
        c.GridMinX = x0; c.GridMaxX = x1; c.GridMinZ = z0; c.GridMaxZ = z1;
        if ((long)x1 - x0 >= MaxCellsPerAxis || (long)z1 - z0 >= MaxCellsPerAxis || !Cover(x0, x1, z0, z1))
        {
            c.Oversized = true;
            _oversized.Add(c);
            return;
        }
        c.Oversized = false;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            int i = (x - _originX) * _depth + (z - _originZ);
            (_cells[i] ??= new List<Collider>(4)).Add(c);
        }
        _count++;
        if (x0 < _minX) _minX = x0;
        if (x1 > _maxX) _maxX = x1;
        if (z0 < _minZ) _minZ = z0;
        if (z1 > _maxZ) _maxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversized)
        {
            RemoveFirst(_oversized, c);
            c.Oversized = false;
            return;
        }
        _count--;
        for (int x = c.GridMinX; x <= c.GridMaxX; x++)
        for (int z = c.GridMinZ; z <= c.GridMaxZ; z++)
            if (Cell(x, z) is { } list) RemoveFirst(list, c);
    }

    // colliders compare by reference: a plain scan instead of the list's equality comparer, which asked each entry
    // through a virtual call (every collider that moves into other cells leaves its old ones)
    private static void RemoveFirst(List<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], c)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Adds to <paramref name="results"/> every collider listed in a cell that <paramref name="b"/> covers (each once).</summary>
    public void Query(in Bounds b, List<Collider> results)
    {
        int stamp = NextStamp();
        // shapes that only touch at an edge count as overlapping, so the query reaches a hair into the next cell
        const float touch = 1e-4f;
        int x0 = Math.Max(CellOf(b.Min.X - touch), _minX), x1 = Math.Min(CellOf(b.Max.X + touch), _maxX);
        int z0 = Math.Max(CellOf(b.Min.Z - touch), _minZ), z1 = Math.Min(CellOf(b.Max.Z + touch), _maxZ);
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            var list = Cell(x, z);
            if (list is null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Stamp == stamp) continue;
                c.Stamp = stamp;
                results.Add(c);
            }
        }
        for (int i = 0; i < _oversized.Count; i++)
        {
            var c = _oversized[i];
            if (c.Stamp == stamp) continue;
            c.Stamp = stamp;
            results.Add(c);
        }
    }

    /// <summary>
    /// Walks the cells under the ray in order and calls <paramref name="visitor"/> for each collider not seen before;
    /// the walk stops once the next cell starts beyond the visitor's best hit so far. Rays along an axis (the dash's
    /// rays) walk their lane, plus the neighbouring lane when they run along its edge; others use a 2D digital
    /// differential analyser.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        int stamp = NextStamp();
        for (int i = 0; i < _oversized.Count; i++)
        {
            var c = _oversized[i];
            c.Stamp = stamp;
            visitor.Visit(c);
        }
        if (_count == 0) return;

        // the part of the ray inside the heights of the listed colliders, with room for rounding and face slack
        float slack = 0.01f + 1e-4f * MathF.Max(MathF.Abs(_minY), MathF.Abs(_maxY));
        float low = _minY - slack, high = _maxY + slack;
        float tIn = 0f, tOut = float.PositiveInfinity;
        if (MathF.Abs(dir.Y) > 1e-12f)
        {
            float t1 = (low - origin.Y) / dir.Y, t2 = (high - origin.Y) / dir.Y;
            tIn = MathF.Max(0f, MathF.Min(t1, t2));
            tOut = MathF.Max(t1, t2);
        }
        else if (origin.Y < low || origin.Y > high) return;
        if (!(tOut >= tIn)) return;

        // the shape tests treat these as parallel too
        bool alongZ = MathF.Abs(dir.X) < 1e-6f, alongX = MathF.Abs(dir.Z) < 1e-6f;
        if (alongX || alongZ)
        {
            LanesOf(origin.X, out int lx0, out int lx1);
            LanesOf(origin.Z, out int lz0, out int lz1);
            if (alongX && alongZ)
            {
                for (int x = lx0; x <= lx1; x++)
                for (int z = lz0; z <= lz1; z++) VisitCell(x, z, stamp, ref visitor);
                return;
            }
            float d = alongX ? dir.X : dir.Z;
            float o = alongX ? origin.X : origin.Z;
            int step = d > 0 ? 1 : -1;
            int k = CellOf(o);
            int lane0 = alongX ? lz0 : lx0, lane1 = alongX ? lz1 : lx1;
            int end = alongX ? (step > 0 ? _maxX : _minX) : (step > 0 ? _maxZ : _minZ);
            float inv = 1f / MathF.Abs(d);
            for (float tCell = 0f; ; k += step)
            {
                if (tCell > maxDistance || tCell > visitor.Best || tCell > tOut || (step > 0 ? k > end : k < end)) return;
                for (int lane = lane0; lane <= lane1; lane++)
                    VisitCell(alongX ? k : lane, alongX ? lane : k, stamp, ref visitor);
                float edge = (k + 0.5f * step) * CellSize; // where the ray leaves cell k
                tCell = (edge - o) * step * inv;
            }
        }

        int cx = CellOf(origin.X), cz = CellOf(origin.Z);
        float dx = dir.X, dz = dir.Z;
        int stepX = dx > 0 ? 1 : -1;
        int stepZ = dz > 0 ? 1 : -1;
        float tMaxX = ((cx + 0.5f * stepX) * CellSize - origin.X) / dx;
        float tMaxZ = ((cz + 0.5f * stepZ) * CellSize - origin.Z) / dz;
        float tDeltaX = CellSize / MathF.Abs(dx);
        float tDeltaZ = CellSize / MathF.Abs(dz);
        float tCellD = 0f; // where the ray enters the current cell

        while (true)
        {
            if (tCellD > maxDistance || tCellD > visitor.Best || tCellD > tOut) return;
            // the ray has left the occupied area for good
            if ((stepX > 0 && cx > _maxX) || (stepX < 0 && cx < _minX) || (stepZ > 0 && cz > _maxZ) || (stepZ < 0 && cz < _minZ)) return;
            // where the ray is still above or below every collider the cell cannot hold a hit
            if (MathF.Min(tMaxX, tMaxZ) >= tIn) VisitCell(cx, cz, stamp, ref visitor);
            if (tMaxX < tMaxZ) { tCellD = tMaxX; tMaxX += tDeltaX; cx += stepX; }
            else { tCellD = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; }
        }
    }

    private void VisitCell<TVisitor>(int x, int z, int stamp, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var list = Cell(x, z);
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Stamp == stamp) continue;
            c.Stamp = stamp;
            visitor.Visit(c);
        }
    }
}

internal interface IRayVisitor
{
    /// <summary>Distance of the best hit so far (infinity before the first).</summary>
    float Best { get; }
    void Visit(Collider c);
}
