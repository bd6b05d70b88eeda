/*
 * Builds levels from text grids in a headless engine host and checks which objects appear in the
 * scene. LevelText turns a grid and its legend into a definition, LevelTemplateFactory makes a
 * template of it, and instantiating that gives a root with one container per kind of object. The
 * containers fill when a host frame starts the level, so tests run a frame between instantiating
 * and looking. The last two tests wire a design controller and a wall spawner by hand instead.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Quorrix.Content;
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

public class LevelConstructionTests
{
    /// <summary>
    /// Tests name cells by row and column, counted from zero at the top left: the S is (5,3), the
    /// hole '_' is (4,2). Single calls and counts below rely on one hole, one spring, one stop
    /// point, one portal pair and three enemies (b, E and K).
    /// </summary>
    private const string Room = """
        #######
        ##.K.##
        ##.F.##
        #b.*.E#
        #1_>.2#
        #..S..#
        #######
        """;

    /// <summary>
    /// Facings become world axes: right is +X, left −X, up +Z, down −Z. '&gt;' is given
    /// facing=left, so the spring check follows the legend and not the look of the symbol. K has no
    /// entry and comes out at level 1.
    /// </summary>
    private static readonly string[] Legend =
    [
        "b = enemy level=7 boss facing=right offset=0,0.5,0.25",
        "E = enemy level=2",
        "> = spring facing=left",
        "1 = portal facing=up exit=2",
        "2 = portal-exit facing=down",
    ];

    /// <summary>
    /// Runs no frame, so callers can still look at the level before its start. The host comes back
    /// undisposed and the caller must dispose it.
    /// </summary>
    private static (HeadlessHost Host, GameObject Root, LevelDefinition Def) Build()
    {
        var def = LevelText.Grid(Room, Legend);
        var host = new HeadlessHost();
        var root = EngineObject.Instantiate(LevelTemplateFactory.Create(def));
        return (host, root, def);
    }

    private static Transform Child(GameObject root, string name) => root.Transform.Find(name)!;

    private static Transform[] Spawned(GameObject root, string container) => Child(root, container).Children.ToArray();

    /// <summary>
    /// Ground cells outlive their level: the second level takes over objects of the first, so what
    /// the hole switched off or recorded must be reset. The two grids differ in one cell only, '_'
    /// against '.'.
    /// </summary>
    [Fact]
    public void A_level_built_from_the_previous_levels_cells_gets_fresh_cells_records_and_tiles()
    {
        using var host = new HeadlessHost();
        var holes = LevelText.Grid("#####\n#._K#\n#.F*#\n#S..#\n#####");
        var plain = LevelText.Grid("#####\n#..K#\n#.F*#\n#S..#\n#####");
        var first = EngineObject.Instantiate(LevelTemplateFactory.Create(holes));
        host.Frame();
        // Cell names count from one, so the '_' at row 1, column 2 is "Cell 2,3".
        var hole = Child(first, "Grid").Find("Cell 2,3")!;
        Assert.False(hole.GetComponent<BoxCollider>()!.Enabled); // a pit: no ground to stand on
        EngineObject.Destroy(first);
        host.Frame();

        var second = EngineObject.Instantiate(LevelTemplateFactory.Create(plain));
        host.Frame();
        var cells = Child(second, "Grid").Children.Where(c => c.GetComponent<PlatformData>() is not null).ToArray();
        Assert.Contains(hole, cells); // the same object, taken over
        Assert.Equal(plain.Cells.Count(), cells.Length);
        foreach (var cell in plain.Cells)
        {
            var go = cells.Single(c => c.Name == $"Cell {cell.Row + 1},{cell.Column + 1}");
            Assert.Equal(plain.CellPosition(cell), go.Position);
            Assert.True(go.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(go.GetComponent<MeshRenderer>()!.Enabled);
            // Checkerboard by the parity of row + column: cell (1,2) sums to 3 and is dark, (1,1)
            // sums to 2 and is light.
            Assert.Equal(((cell.Row + cell.Column) & 1) == 1 ? LevelPalette.GroundDark : LevelPalette.GroundLight, go.GetComponent<MeshRenderer>()!.Color);
            var data = go.GetComponent<PlatformData>()!;
            Assert.Null(data.PortalConnection);
            Assert.NotEqual(PlatformData.DisplayCategory.Space, data.SelectedCategory);
        }
        Assert.DoesNotContain(Spawned(second, "Walls"), t => t.Name == "Hole");
    }

    [Fact]
    public void Cells_spawn_their_objects_when_the_level_starts()
    {
        var (host, root, def) = Build();
        using var _ = host;
        Assert.Empty(Spawned(root, "Walls")); // the builder waits for its start
        host.Frame();

        // Both lists are sorted by X, then Z, so the order in which walls spawn does not matter.
        var wallCells = def.OfKind(SymbolKind.Wall).Select(def.CellPosition).OrderBy(p => (p.X, p.Z)).ToArray();
        var walls = Spawned(root, "Walls").Where(t => t.Name == "Wall").Select(t => t.Position).OrderBy(p => (p.X, p.Z)).ToArray();
        Assert.Equal(wallCells, walls);
        Assert.All(Spawned(root, "Walls").Where(t => t.Name == "Wall"), t => Assert.Equal(Quaternion.Identity, t.Rotation));

        var enemies = Spawned(root, "Enemies");
        Assert.Equal(3, enemies.Length);
        var boss = enemies.Single(e => e.Name == "LevelEndBoss").GetComponent<EnemyBehaviour>()!;
        Assert.Equal((1, false, true), (boss.Level, boss.IsBoss, boss.IsLevelEndBoss));
        // The exact match on X works because b's legend offset moves it in Y and Z only.
        var b = enemies.Single(e => e.Position.X == 2).GetComponent<EnemyBehaviour>()!;
        Assert.Equal((7, true, false), (b.Level, b.IsBoss, b.IsLevelEndBoss));
        Assert.Equal(def.CellPosition(3, 1) + new Vector3(0, 0.5f, 0.25f), b.Transform.Position);
        // Rounding removes the small float error a rotation leaves, so the direction can be
        // compared exactly.
        Assert.Equal(Vector3.UnitX, Vector3.Round(b.Transform.Forward));
        Assert.Equal(LevelTags.EnemyRoot, b.GameObject.Tag);

        var spring = Spawned(root, "Springs").Single();
        Assert.Equal(def.CellPosition(4, 3), spring.Position);
        Assert.Equal(-Vector3.UnitX, Vector3.Round(spring.Forward));
        Assert.NotNull(spring.GetComponentInChildren<SpringBehaviour>());
        Assert.Equal(spring, spring.GetComponentInChildren<SpringBehaviour>()!.Transform.Parent);

        Assert.Single(Spawned(root, "StopPoints"));
        Assert.Equal(LevelTags.StopPoint, Spawned(root, "StopPoints")[0].GameObject.Tag);
        Assert.Equal(LevelTags.Finish, Spawned(root, "Finish")[0].GameObject.Tag);
        Assert.Equal(def.CellPosition(def.Start), Child(root, "PlayerStart").Position);
    }

    /// <summary>
    /// The hole's cell object stays in the grid with its collider and renderer switched off; the
    /// pit is a separate object among the walls. The pit carries no collider, so a ground probe ten
    /// units long finds nothing there.
    /// </summary>
    [Fact]
    public void A_hole_cell_loses_its_ground_and_gets_the_pit_one_unit_below()
    {
        var (host, root, def) = Build();
        using var _ = host;
        host.Frame();
        var cell = Child(root, "Grid").Children.Single(c => c.GetComponent<PlatformData>()!.SelectedCategory == PlatformData.DisplayCategory.Space);
        Assert.False(cell.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(cell.GetComponent<MeshRenderer>()!.Enabled);
        var pit = Spawned(root, "Walls").Single(t => t.Name == "Hole");
        Assert.Equal(cell.Position - Vector3.UnitY, pit.Position);
        Assert.Null(pit.GetComponentInChildren<Collider>());

        // ground probes: the blank cell next to it has ground, the hole has none
        var up = Vector3.UnitY;
        Assert.True(Engine.Physics.Raycast(def.CellPosition(4, 1) + up, -up, 10, LevelLayers.GroundMask));
        Assert.False(Engine.Physics.Raycast(def.CellPosition(4, 2) + up, -up, 10, LevelLayers.GroundMask));
    }

    [Fact]
    public void Blank_cells_spawn_nothing_and_stay_solid_ground()
    {
        var (host, root, def) = Build();
        using var _ = host;
        host.Frame();
        var blank = def.CellPosition(5, 1);
        var spawnedThere = new[] { "Walls", "Enemies", "Portals", "Springs" }.SelectMany(c => Spawned(root, c)).Where(t => Vector3.Distance(t.Position with { Y = 0 }, blank) < 0.5f);
        Assert.Empty(spawnedThere);
        Assert.True(Engine.Physics.Raycast(blank + Vector3.UnitY, -Vector3.UnitY, out var hit, 10, LevelLayers.GroundMask));
        // The ray starts one unit above the cell position, so a distance of 1 puts the ground
        // surface exactly at that position's height.
        Assert.Equal(1f, hit.Distance);
    }

    /// <summary>
    /// The legend ties the ends together: '1' is the entry cell and its exit=2 names the exit cell.
    /// Each end holds the other in Connection, and IsConnection is true only on the exit, which is
    /// how the test tells them apart.
    /// </summary>
    [Fact]
    public void A_portal_cell_spawns_two_linked_ends_and_only_the_exit_shows_its_exit_marking()
    {
        var (host, root, def) = Build();
        using var _ = host;
        host.Frame();
        var ends = Spawned(root, "Portals").Select(t => t.GetComponent<PortalBehaviour>()!).ToArray();
        Assert.Equal(2, ends.Length);
        var entry = ends.Single(p => !p.IsConnection);
        var exit = ends.Single(p => p.IsConnection);
        Assert.Equal(def.CellPosition(4, 1), entry.Transform.Position);
        Assert.Equal(def.CellPosition(4, 5), exit.Transform.Position);
        Assert.Same(exit.GameObject, entry.Connection);
        Assert.Same(entry.GameObject, exit.Connection);
        Assert.Equal(Vector3.UnitZ, Vector3.Round(entry.Transform.Forward));
        Assert.Equal(-Vector3.UnitZ, Vector3.Round(exit.Transform.Forward));
        Assert.True(entry._enterImage!.ActiveSelf);
        Assert.False(entry._exitImage!.ActiveSelf);
        Assert.False(exit._enterImage!.ActiveSelf);
        Assert.True(exit._exitImage!.ActiveSelf);
        Assert.All(ends, p => Assert.Equal((LevelLayers.Wall, LevelTags.Portal), (p.GameObject.Layer, p.GameObject.Tag)));
    }

    [Fact]
    public void A_preview_followed_by_the_runtime_build_leaves_no_preview_objects()
    {
        var (host, root, def) = Build();
        using var _ = host;
        var controller = Child(root, "Grid").GetComponent<PlatformLevelDesignController>()!;
        controller.UpdateData();
        var temporary = Child(root, "Temporary");
        Assert.True(temporary.ChildCount > 10);
        Assert.Empty(Spawned(root, "Walls"));

        host.Frame(); // the runtime build

        Assert.Equal(0, temporary.ChildCount);
        // The room has 28 wall symbols and the hole's pit lands in the same container, so 29
        // objects are expected. Preview walls left there, or a second build, would raise the
        // count.
        Assert.Equal(def.OfKind(SymbolKind.Wall).Count() + 1, Spawned(root, "Walls").Length);
        int holes = Child(root, "Grid").Children.Count(c => !c.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, holes);
    }

    [Fact]
    public void A_portal_cell_without_its_other_end_is_reported_and_skipped()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        // The log event is static, so the handler must come off in the finally block, or errors
        // from later tests would still reach this list.
        Log.MessageLogged += OnLog;
        try
        {
            var grid = new GameObject("Grid");
            var portals = new GameObject("Portals");
            var cell = LevelTemplates.GroundCell("Cell 1,1", grid.Transform, Vector3.Zero, false);
            cell.AddComponent<PlatformData>().SelectedCategory = PlatformData.DisplayCategory.Portal;
            var c = grid.AddComponent<PlatformLevelDesignController>();
            c._portalPrefab = LevelTemplates.Portal;
            c._portalParent = portals.Transform;
            host.Frame();
            Assert.Equal(0, portals.Transform.ChildCount);
            Assert.Contains("Portal cell 'Cell 1,1' has no PortalConnection; no portal spawned.", errors);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    /// <summary>
    /// The offset is a step repeated for each copy, the first standing one step ahead of the
    /// spawner: from (4,0,2) with step (0,0,1), three copies stand at z = 3, 4 and 5. An amount of
    /// 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_wall_spawner_places_its_copies_ahead_under_its_own_parent(int amount)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Walls");
        GameObject spawnerObject;
        // The build scope lets the fields be set after AddComponent and before the spawner acts on
        // them. No frame runs here: the copies are read right after the scope closes.
        using (host.Context.BeginBuild())
        {
            spawnerObject = new GameObject("Spawner", parent.Transform);
            spawnerObject.Transform.Position = new Vector3(4, 0, 2);
            var s = spawnerObject.AddComponent<WallSpawner>();
            s._wallPrefab = LevelTemplates.Wall;
            s._amount = amount;
            s._offset = new Vector3(0, 0, 1);
        }
        var copies = parent.Transform.Children.Where(t => t.Name == "Wall").Select(t => t.Position).ToArray();
        Assert.Equal(Enumerable.Range(1, amount).Select(i => new Vector3(4, 0, 2 + i)), copies);
    }
}
