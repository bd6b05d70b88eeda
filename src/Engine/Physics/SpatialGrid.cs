using System.Numerics;

namespace Engine;

/// <summary>
/// Uniform grid over the horizontal (X, Z) plane: each collider is listed in every cell its bounds cover, so
/// queries touch only nearby colliders. Colliders wider than <see cref="MaxCellsPerAxis"/> cells go to a short list
/// checked by every query instead.
/// </summary>
internal sealed class SpatialGrid
{
    public const int MaxCellsPerAxis = 64;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _oversized = new();
    private readonly Stack<List<Collider>> _freeLists = new();
    private int _stamp;

    // occupied cell range, so an unbounded ray knows when to stop
    private int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public SpatialGrid(float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cell size must be a positive number.");
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }
    private float InverseCellSize { get; }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * InverseCellSize, -1e9f, 1e9f));

    /// <summary>A fresh query stamp; a collider is reported once per stamp.</summary>
    public int NextStamp() => ++_stamp;

    public void Insert(Collider c, in Bounds b)
    {
        // a hair wider, so a hit exactly on a cell edge is found from either cell
        int x0 = CellOf(b.Min.X - 1e-4f), x1 = CellOf(b.Max.X + 1e-4f);
        int z0 = CellOf(b.Min.Z - 1e-4f), z1 = CellOf(b.Max.Z + 1e-4f);
        if (c.InGrid)
        {
            if (!c.Oversized && x0 == c.GridMinX && x1 == c.GridMaxX && z0 == c.GridMinZ && z1 == c.GridMaxZ) return;
            Remove(c);
        }
        c.InGrid = true;
        c.GridMinX = x0; c.GridMaxX = x1; c.GridMinZ = z0; c.GridMaxZ = z1;
        if ((long)x1 - x0 >= MaxCellsPerAxis || (long)z1 - z0 >= MaxCellsPerAxis)
        {
            c.Oversized = true;
            _oversized.Add(c);
            return;
        }
        c.Oversized = false;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            long k = Key(x, z);
            if (!_cells.TryGetValue(k, out var list))
            {
                list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Collider>(4);
                _cells[k] = list;
            }
            list.Add(c);
        }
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
            _oversized.Remove(c);
            c.Oversized = false;
            return;
        }
        for (int x = c.GridMinX; x <= c.GridMaxX; x++)
        for (int z = c.GridMinZ; z <= c.GridMaxZ; z++)
        {
            long k = Key(x, z);
            if (!_cells.TryGetValue(k, out var list)) continue;
            list.Remove(c);
            if (list.Count == 0)
            {
                _cells.Remove(k);
                _freeLists.Push(list);
            }
        }
    }

    /// <summary>Adds to <paramref name="results"/> every collider listed in a cell that <paramref name="b"/> covers (each once).</summary>
    public void Query(in Bounds b, List<Collider> results)
    {
        int stamp = NextStamp();
        int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X);
        int z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
        x0 = Math.Max(x0, _minX); x1 = Math.Min(x1, _maxX);
        z0 = Math.Max(z0, _minZ); z1 = Math.Min(z1, _maxZ);
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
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
    /// Walks the cells under the ray in order (a 2D digital differential analyser on X/Z) and calls
    /// <paramref name="visit"/> for each collider not seen before. <paramref name="visit"/> returns the best hit distance
    /// so far; the walk stops once the next cell starts beyond it.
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
        if (_cells.Count == 0) return;

        int cx = CellOf(origin.X), cz = CellOf(origin.Z);
        float dx = dir.X, dz = dir.Z;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * CellSize - origin.X) / dx;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - origin.Z) / dz;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        float tCell = 0f; // where the ray enters the current cell

        while (true)
        {
            if (tCell > maxDistance || tCell > visitor.Best) return;
            // the ray has left the occupied area for good
            if ((stepX > 0 && cx > _maxX) || (stepX < 0 && cx < _minX) || (stepZ > 0 && cz > _maxZ) || (stepZ < 0 && cz < _minZ)) return;
            if ((stepX == 0 && (cx < _minX || cx > _maxX)) || (stepZ == 0 && (cz < _minZ || cz > _maxZ))) return;

            if (_cells.TryGetValue(Key(cx, cz), out var list))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Stamp == stamp) continue;
                    c.Stamp = stamp;
                    visitor.Visit(c);
                }
            }
            if (stepX == 0 && stepZ == 0) return; // vertical ray: one column of cells
            if (tMaxX < tMaxZ) { tCell = tMaxX; tMaxX += tDeltaX; cx += stepX; }
            else { tCell = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; }
        }
    }
}

internal interface IRayVisitor
{
    /// <summary>Distance of the best hit so far (infinity before the first).</summary>
    float Best { get; }
    void Visit(Collider c);
}
