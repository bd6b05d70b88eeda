/*
 * Builds the object tree of one level from its definition, on demand through a template or
 * directly. One pass over the cells takes a ground cell for each, resets it and records in its
 * PlatformData what stands there; stop points and the finish are instantiated in that same pass. A
 * second pass links portals, using a per-thread map from row and column to cell object. Walls,
 * enemies, portals, springs and holes are only described here, with their prefabs and most of
 * their parents handed to the grid's controller.
 */
using Engine;
using Quorrix.Levels;

namespace Quorrix.Content;

/// <summary>
/// Turns a level definition into a template: a root with <see cref="LevelInfo"/>, the grid of cells under a
/// <see cref="PlatformLevelDesignController"/> (which spawns the cell objects when the level starts), the stop
/// points and the finish, the empty containers, and a "PlayerStart" marker at the start cell.
/// </summary>
public static class LevelTemplateFactory
{
    /// <summary>
    /// The lambda captures the definition and the decorator, so nothing is built until the template
    /// runs it.
    /// </summary>
    public static Template Create(LevelDefinition level, Action<GameObject, LevelDefinition>? decorate = null) =>
        new(LevelLibrary.ResourcePrefix + level.Name, () => Build(level, decorate));

    public static GameObject Build(LevelDefinition level, Action<GameObject, LevelDefinition>? decorate = null)
    {
        var root = new GameObject("Level_" + level.Name);
        var info = root.AddComponent<LevelInfo>();
        info.Definition = level;
        info.StartPosition = level.CellPosition(level.Start);

        var grid = new GameObject("Grid", root.Transform);
        Transform Container(string name) => new GameObject(name, root.Transform).Transform;
        var walls = Container("Walls");
        var enemies = Container("Enemies");
        var portals = Container("Portals");
        var springs = Container("Springs");
        var stops = Container("StopPoints");
        var finish = Container("Finish");
        var temporary = Container("Temporary");

        var controller = grid.AddComponent<PlatformLevelDesignController>();
        controller._wallParent = walls;
        controller._wallPrefab = LevelTemplates.Wall;
        controller._enemyParent = enemies;
        controller._enemyPrefab = LevelTemplates.Enemy;
        controller._enemyLevelBossPrefab = LevelTemplates.LevelEndBoss;
        controller._enemyBossPrefab = LevelTemplates.BossEnemy;
        controller._portalParent = portals;
        controller._portalPrefab = LevelTemplates.Portal;
        controller._springParent = springs;
        controller._springPrefab = LevelTemplates.Spring;
        controller._temporaryParent = temporary;
        controller._spacePrefab = LevelTemplates.Hole;

        var cells = _cells ??= new Dictionary<(int, int), GameObject>();
        // Clearing first drops whatever a build that threw halfway may have left in this thread's
        // map.
        cells.Clear();
        foreach (var cell in level.Cells)
        {
            var at = level.CellPosition(cell);
            var go = EngineObject.Instantiate(LevelTemplates.Cell, at, System.Numerics.Quaternion.Identity, grid.Transform);
            // components carry their object's name from when they were added: a taken-over cell renames them too
            var name = CellName(cell.Row, cell.Column);
            go.Name = name;
            for (int i = 0; i < go.Components.Count; i++) go.Components[i].Name = name;
            // Neighbouring cells differ in the parity of row plus column, which gives the
            // checkerboard: (0,0) is light, (0,1) and (1,0) dark, (1,1) light again.
            go.GetComponent<Engine.Rendering.MeshRenderer>()!.Color = ((cell.Row + cell.Column) & 1) == 1 ? LevelPalette.GroundDark : LevelPalette.GroundLight;
            go.GetComponent<BoxCollider>()!.Enabled = true;
            go.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled = true;
            var data = go.GetComponent<PlatformData>()!;
            // A reused cell may still hold the previous level's record, and the code below fills
            // only the fields of its own kind, so the record is emptied before anything is
            // written.
            data.Clear();
            var s = cell.Symbol;
            // Stop points and the finish fall through to Blank: their pieces are instantiated
            // below, so the record asks for nothing on that cell.
            data.SelectedCategory = s.Kind switch
            {
                SymbolKind.Wall => PlatformData.DisplayCategory.Wall,
                SymbolKind.Hole => PlatformData.DisplayCategory.Space,
                SymbolKind.Enemy => PlatformData.DisplayCategory.Enemy,
                SymbolKind.Spring => PlatformData.DisplayCategory.Spring,
                SymbolKind.Portal => PlatformData.DisplayCategory.Portal,
                _ => PlatformData.DisplayCategory.Blank,
            };
            switch (s.Kind)
            {
                case SymbolKind.Enemy:
                    data.EnemyLevel = s.EnemyLevel;
                    data.EnemyIsBoss = s.IsBoss;
                    data.EnemyIsLevelEndBoss = s.IsLevelEndBoss;
                    data.EnemyDirection = s.Facing;
                    data.EnemyPosition = s.Offset;
                    break;
                case SymbolKind.Spring:
                    data.SpringDirection = s.Facing;
                    data.SpringPosition = s.Offset;
                    break;
                case SymbolKind.Portal:
                    data.PortalDirection = s.Facing;
                    // The exit's facing comes from the definition, not from its cell object, so it
                    // can be read before that object exists.
                    data.PortalConnectionDirection = level.PortalExitOf(cell).Symbol.Facing;
                    break;
                case SymbolKind.StopPoint:
                    EngineObject.Instantiate(LevelTemplates.StopPoint, at, System.Numerics.Quaternion.Identity, stops);
                    break;
                case SymbolKind.Finish:
                    EngineObject.Instantiate(LevelTemplates.Finish, at, System.Numerics.Quaternion.Identity, finish);
                    break;
            }
            cells[(cell.Row, cell.Column)] = go;
        }
        // Links need a second pass because an exit may come later in the cell list than its
        // entrance, and only now does the map hold both objects.
        foreach (var cell in level.OfKind(SymbolKind.Portal))
        {
            var exit = level.PortalExitOf(cell);
            cells[(cell.Row, cell.Column)].GetComponent<PlatformData>()!.PortalConnection = cells[(exit.Row, exit.Column)];
        }

        // The map outlives the call, so emptying it keeps it from holding on to this level's
        // objects.
        cells.Clear();

        var start = new GameObject("PlayerStart", root.Transform);
        start.Transform.Position = info.StartPosition;
        // The decorator runs last and so finds the cells, portal links and start marker in place.
        decorate?.Invoke(root, level);
        return root;
    }

    // a level build never starts another, so one map per thread serves them all
    [ThreadStatic] private static Dictionary<(int, int), GameObject>? _cells;

    /// <summary>
    /// Shared by all threads and never emptied, so it grows to one name per distinct position, not
    /// per level.
    /// </summary>
    private static readonly Dictionary<(int Row, int Column), string> CellNames = new();

    /// <summary>"Cell 3,4" for row 2, column 3 (both counted from 1 in the name), made once per cell.</summary>
    private static string CellName(int row, int column)
    {
        // Builds may run on several threads, and a Dictionary does not support concurrent writes,
        // so lookup and insertion share one lock.
        lock (CellNames)
        {
            if (!CellNames.TryGetValue((row, column), out var name)) CellNames[(row, column)] = name = $"Cell {row + 1},{column + 1}";
            return name;
        }
    }
}
