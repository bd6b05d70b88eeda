/*
 * Builds a small playable level in code from a character map and registers it so that it can be
 * loaded by name like other levels. Build walks the map once, lays ground under each cell that is
 * not a hole, and adds the piece its letter asks for through the helper methods; the two portals
 * are linked after the walk, when both exist. Solid pieces carry a RaycastBlock, which is what the
 * level's ray casts hit, while Shape adds only something to see. PracticeBoss sits on the boss
 * piece and reports the win to the level behaviour on the root.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// A hand-built course of 2 × 2-unit cells with walls, holes, a stop point, a spring, a portal pair, the finish and
/// a stand-in for the level-end boss, registered as a level template. It keeps the loop playable without level files.
/// </summary>
public static class PracticeCourse
{
    // rows from the back (z = 0) forward; W wall, . ground, H hole, S start, s stop point,
    // J spring facing forward, P portal entry, E portal exit facing left, F finish, B boss
    private static readonly string[] Rows =
    [
        "WWWWWWWWW",
        "WS...P..W",
        "W.H..H..W",
        "Ws.....JW",
        "W.W...W.W",
        "W.......W",
        "WB..F..EW",
        "WWWWWWWWW",
    ];

    private static readonly Color GroundA = new(0.56f, 0.8f, 0.6f);
    private static readonly Color GroundB = new(0.46f, 0.71f, 0.52f);
    private static readonly Color WallColor = new(0.56f, 0.5f, 0.78f);

    /// <summary>
    /// The template holds Build itself, so the course is not built at registration.
    /// </summary>
    public static void Register(string name) =>
        Resources.Register("Levels/Level_" + name, new Template("Level_" + name, Build));

    public static GameObject Build()
    {
        var root = new GameObject("Level_Practice");
        var level = root.AddComponent<QrxLevelBehaviour>();
        level.Skybox = new LevelSky(new Color(0.4f, 0.64f, 0.98f), new Color(0.98f, 0.87f, 0.76f));
        GameObject? entry = null, exit = null;
        for (int r = 0; r < Rows.Length; r++)
        for (int c = 0; c < Rows[r].Length; c++)
        {
            char ch = Rows[r][c];
            // Columns run along x and rows along z, two units per cell: the spring in row 3,
            // column 7 stands at (14, 0, 6). The y of 0 is the top of the ground.
            var at = new Vector3(c * 2f, 0f, r * 2f);
            // Walls and special pieces get ground beneath them too. The parity of r + c alternates
            // the two greens like a chessboard.
            if (ch != 'H') Ground(root, at, ((r + c) & 1) == 0 ? GroundA : GroundB);
            switch (ch)
            {
                case 'W': Wall(root, at, WallColor, "Wall"); break;
                case 'S': new GameObject("Start", root.Transform).AddComponent<PlayerSpawnPoint>().Transform.Position = at; break;
                case 's':
                    Solid(root, "StopPoint", at, GameTags.StopPoint, new Vector3(1.6f, 2f, 1.6f));
                    Shape(root, "StopPad", PrimitiveMeshes.Cylinder, new Color(1f, 0.85f, 0.3f), at + new Vector3(0, 0.06f, 0), new Vector3(1.5f, 0.12f, 1.5f));
                    break;
                case 'J': Spring(root, at); break;
                case 'P': entry = Portal(root, at, 0f, new Color(0.3f, 0.85f, 1f)); break;
                case 'E': exit = Portal(root, at, 270f, new Color(1f, 0.6f, 0.2f)); break;
                case 'F':
                    Solid(root, "Finish", at, GameTags.Finish, new Vector3(2f, 2f, 2f));
                    // Four strips 0.5 wide, centred at -0.75, -0.25, 0.25 and 0.75, together cover
                    // the 2-unit cell in alternating colours.
                    for (int i = 0; i < 4; i++)
                        Shape(root, "Flag", PrimitiveMeshes.Cube, (i & 1) == 0 ? Color.White : new Color(0.15f, 0.15f, 0.2f),
                            at + new Vector3(-0.75f + i * 0.5f, 0.04f, 0), new Vector3(0.5f, 0.08f, 2f));
                    break;
                case 'B': Boss(root, at); break;
            }
        }
        // Each portal points at the other, but only the exit is marked with IsConnection. A map
        // lacking either letter leaves the remaining portal unlinked.
        if (entry is not null && exit is not null)
        {
            var a = entry.GetComponent<SimplePortal>()!;
            var b = exit.GetComponent<SimplePortal>()!;
            a.Connection = exit;
            b.Connection = entry;
            b.IsConnection = true;
        }
        return root;
    }

    private static void Ground(GameObject root, Vector3 at, Color color)
    {
        // The cube is 1 high and centred at -0.5, which puts its top at y = 0, the level the other
        // pieces stand on. Its RaycastBlock keeps the default size of one and takes its extent
        // from the object's scale.
        var go = Shape(root, "Ground", PrimitiveMeshes.Cube, color, at + new Vector3(0, -0.5f, 0), new Vector3(2f, 1f, 2f));
        go.Layer = GameLayers.Ground;
        go.AddComponent<RaycastBlock>();
    }

    private static void Wall(GameObject root, Vector3 at, Color color, string name)
    {
        var go = Shape(root, name, PrimitiveMeshes.Cube, color, at + new Vector3(0, 1f, 0), new Vector3(2f, 2f, 2f));
        go.Layer = GameLayers.Wall;
        go.AddComponent<RaycastBlock>();
    }

    /// <summary>
    /// An unseen box on the wall layer, told apart by its tag. The object keeps a scale of one and
    /// the block takes the size directly, so shapes hung under it are not stretched. The position
    /// is raised by half the height to rest the box on the ground, so children are placed relative
    /// to the box's centre, not its base.
    /// </summary>
    private static GameObject Solid(GameObject root, string name, Vector3 at, string tag, Vector3 size)
    {
        var go = new GameObject(name, root.Transform) { Layer = GameLayers.Wall, Tag = tag };
        go.Transform.Position = at + new Vector3(0, size.Y / 2f, 0);
        go.AddComponent<RaycastBlock>().Size = size;
        return go;
    }

    private static GameObject Portal(GameObject root, Vector3 at, float yaw, Color color)
    {
        var go = Solid(root, "Portal", at, GameTags.Portal, new Vector3(1.6f, 2f, 1.6f));
        // The ray-cast box is axis-aligned and ignores this yaw; its equal width and depth of 1.6
        // make that harmless for quarter turns.
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<SimplePortal>();
        var ring = Shape(go, "Ring", PrimitiveMeshes.Cylinder, color, Vector3.Zero, new Vector3(1.6f, 2f, 1.6f));
        ring.GetComponent<MeshRenderer>()!.Flags = DrawFlags.Transparent;
        ring.GetComponent<MeshRenderer>()!.Color = color with { A = 0.6f };
        return go;
    }

    /// <summary>
    /// The spring has no RaycastBlock, so rays pass through it; ProximitySpring notices the player
    /// by horizontal distance instead. The arrow's offset along +z shows which way it faces.
    /// </summary>
    private static void Spring(GameObject root, Vector3 at)
    {
        var springRoot = new GameObject("SpringRoot", root.Transform);
        springRoot.Transform.Position = at;
        var spring = new GameObject("Spring", springRoot.Transform);
        spring.AddComponent<ProximitySpring>();
        Shape(spring, "Coil", PrimitiveMeshes.Cylinder, new Color(0.55f, 0.58f, 0.62f), new Vector3(0, 0.2f, 0), new Vector3(0.9f, 0.4f, 0.9f));
        Shape(spring, "Plate", PrimitiveMeshes.Cube, new Color(0.95f, 0.35f, 0.4f), new Vector3(0, 0.45f, 0), new Vector3(1.4f, 0.1f, 1.4f));
        Shape(spring, "Arrow", PrimitiveMeshes.Cone, new Color(1f, 1f, 1f), new Vector3(0, 0.55f, 0.3f), new Vector3(0.5f, 0.05f, 0.6f));
    }

    private static void Boss(GameObject root, Vector3 at)
    {
        var boss = Solid(root, "Boss", at, "Untagged", new Vector3(2f, 2f, 2f));
        boss.AddComponent<PracticeBoss>();
        // Offsets count from the box centre at y = 1, so the body's centre is at 1.4 and the
        // horn's at 2.7.
        Shape(boss, "Body", PrimitiveMeshes.Sphere, new Color(0.92f, 0.3f, 0.3f), new Vector3(0, 0.4f, 0), new Vector3(1.8f, 2.2f, 1.8f));
        Shape(boss, "Horn", PrimitiveMeshes.Cone, new Color(1f, 0.9f, 0.6f), new Vector3(0, 1.7f, 0), new Vector3(0.5f, 0.7f, 0.5f));
    }

    /// <summary>A coloured primitive at <paramref name="position"/> in its parent's space (the level root sits at the origin).</summary>
    private static GameObject Shape(GameObject parent, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return go;
    }
}

/// <summary>Stands in for the level-end boss: the final dash that stops at it wins the level.</summary>
public sealed class PracticeBoss : Behaviour
{
    /// <summary>
    /// Set once the final dash's time has expired, and cleared by the next stop, so one expiry
    /// yields at most one win.
    /// </summary>
    private bool _armed;

    protected override void OnEnable()
    {
        FinalDashBehaviour.TimeExpired += OnTimeExpired;
        PlayerMovementController.MoveStopped += OnMoveStopped;
    }

    /// <summary>
    /// The events are static and would go on calling a disabled boss, and keep it in memory, if
    /// these handlers stayed attached.
    /// </summary>
    protected override void OnDisable()
    {
        FinalDashBehaviour.TimeExpired -= OnTimeExpired;
        PlayerMovementController.MoveStopped -= OnMoveStopped;
    }

    private void OnTimeExpired(int multiply) => _armed = true;

    private void OnMoveStopped()
    {
        // Ordinary stops before the time expires are ignored. The first stop afterwards wins, with
        // no check of where the player is.
        if (!_armed) return;
        _armed = false;
        // The level behaviour sits on the course root, above the boss object, so the search goes
        // up through the parents.
        GetComponentInParent<QrxLevelBehaviour>()?.LevelComplete(true, 3f);
    }
}
