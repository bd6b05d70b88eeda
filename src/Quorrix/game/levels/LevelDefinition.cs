using System.Numerics;
using Engine;

namespace Quorrix.Levels;

/// <summary>What a grid symbol stands for.</summary>
public enum SymbolKind { Wall, Blank, Hole, Start, Finish, StopPoint, Enemy, Spring, Portal, PortalExit }

/// <summary>One legend entry: a symbol, its kind and its details.</summary>
public sealed class LevelSymbol
{
    public required char Symbol { get; init; }
    public required SymbolKind Kind { get; init; }
    /// <summary>Line of the legend entry (0 for the built-in symbols).</summary>
    public int Line { get; init; }
    public int EnemyLevel { get; init; }
    public bool IsBoss { get; init; }
    public bool IsLevelEndBoss { get; init; }
    /// <summary>Facing in quarter turns per axis (enemies, springs, portal ends).</summary>
    public Vector3 Facing { get; init; }
    /// <summary>Offset from the cell's position (enemies, springs).</summary>
    public Vector3 Offset { get; init; }
    /// <summary>For a portal: the symbol of its exit end.</summary>
    public char PortalExit { get; init; }

    /// <summary>Rotation of the facing: Euler angles of 90 degrees per quarter turn.</summary>
    public Quaternion Rotation => Mathf.Euler(Facing * 90f);

    /// <summary>The horizontal grid direction the facing points along, or null when it does not point along one.</summary>
    public (int X, int Z)? GridForward
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Rotation);
            int x = (int)MathF.Round(f.X), y = (int)MathF.Round(f.Y), z = (int)MathF.Round(f.Z);
            if (y != 0 || Math.Abs(x) + Math.Abs(z) != 1 || MathF.Abs(f.X - x) > 1e-3f || MathF.Abs(f.Z - z) > 1e-3f) return null;
            return (x, z);
        }
    }
}

/// <summary>A grid cell and what stands on it.</summary>
public readonly record struct LevelCell(int Row, int Column, LevelSymbol Symbol)
{
    public SymbolKind Kind => Symbol.Kind;
    public bool HasGround => Symbol.Kind != SymbolKind.Hole;
}

/// <summary>
/// A loaded, validated level. Rows are counted from the top of the file; the top row is the far end of the
/// level (+Z), columns run along +X. A cell is 2 × 2 units; its position is (2·column, 0, 2·(rows − 1 − row)).
/// </summary>
public sealed class LevelDefinition
{
    public const float CellSize = 2f;

    private readonly LevelSymbol?[,] _cells;

    internal LevelDefinition(string name, string file, LevelSymbol?[,] cells, Color skyTop, Color skyBottom, string? title)
    {
        Name = name;
        File = file;
        _cells = cells;
        SkyTop = skyTop;
        SkyBottom = skyBottom;
        Title = title ?? name;
        var all = new List<LevelCell>();
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
            if (cells[r, c] is { } s) all.Add(new LevelCell(r, c, s));
        Cells = all;
        // plain loops: the query operators over this value type were compiled at the first start, about ten milliseconds
        int count = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Kind == SymbolKind.Enemy) count++;
        var enemies = new LevelCell[count];
        count = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Kind == SymbolKind.Enemy) enemies[count++] = all[i];
        Enemies = enemies;
    }

    /// <summary>The name in the level list; the resource path is <see cref="LevelLibrary.ResourcePrefix"/> + name.</summary>
    public string Name { get; }
    /// <summary>Shown to people; defaults to the name.</summary>
    public string Title { get; }
    public string File { get; }
    public Color SkyTop { get; }
    public Color SkyBottom { get; }

    public int Rows => _cells.GetLength(0);
    public int Columns => _cells.GetLength(1);

    /// <summary>Every cell of the level (cells outside it are left out), row by row.</summary>
    public IReadOnlyList<LevelCell> Cells { get; }

    /// <summary>The enemies, row by row; the solver numbers them in this order.</summary>
    public IReadOnlyList<LevelCell> Enemies { get; }

    public LevelSymbol? this[int row, int column] =>
        row >= 0 && row < Rows && column >= 0 && column < Columns ? _cells[row, column] : null;

    public LevelCell Start => Cells.First(c => c.Kind == SymbolKind.Start);

    public LevelCell LevelEndBoss => Enemies.First(c => c.Symbol.IsLevelEndBoss);

    public IEnumerable<LevelCell> OfKind(SymbolKind kind) => Cells.Where(c => c.Kind == kind);

    /// <summary>The exit cell of a portal cell.</summary>
    public LevelCell PortalExitOf(LevelCell portal) => Cells.First(c => c.Kind == SymbolKind.PortalExit && c.Symbol.Symbol == portal.Symbol.PortalExit);

    public Vector3 CellPosition(int row, int column) => new(column * CellSize, 0f, (Rows - 1 - row) * CellSize);

    public Vector3 CellPosition(LevelCell cell) => CellPosition(cell.Row, cell.Column);

    /// <summary>Which mechanics the level uses, for the progression check.</summary>
    public IReadOnlySet<SymbolKind> Mechanics =>
        Cells.Select(c => c.Kind).Where(k => k is SymbolKind.StopPoint or SymbolKind.Hole or SymbolKind.Spring or SymbolKind.Portal).ToHashSet();
}
