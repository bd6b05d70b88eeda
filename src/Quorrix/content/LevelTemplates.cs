using System.Numerics;
using Engine;
using Engine.Rendering;
using Quorrix.Levels;

namespace Quorrix.Content;

/// <summary>
/// Templates of the pieces a level is built from: ground cells, walls, stop points, the finish, portals, springs,
/// the hole piece and enemies. Every blocking piece fills its 2 × 2 cell exactly on the wall layer, so a dash stops
/// one unit short of a wall or at the centre of the others.
/// </summary>
public static class LevelTemplates
{
    /// <summary>Half the width of an enemy's or a spring's trigger: contacts stay within the character's lane.</summary>
    public const float ContactHalfWidth = 0.5f;

    /// <summary>
    /// Built on first use and then shared by all ground cells, so a level needs just one tile mesh.
    /// The box runs from y = -1 to 0, which puts the walking surface at the cell's own height.
    /// </summary>
    private static readonly Lazy<Mesh> GroundTileMesh = new(() => BoxMesh("ground tile", new Vector3(-1f, -1f, -1f), new Vector3(1f, 0f, 1f)));

    /// <summary>The ground tile: 2 × 1 × 2 units with its top at the object's origin.</summary>
    public static Mesh GroundTile => GroundTileMesh.Value;

    // scenery that play never changes: one level's pieces are handed to the next
    public static Template Wall { get; } = new("Wall", BuildWall) { Reusable = true };
    public static Template StopPoint { get; } = new("StopPoint", BuildStopPoint) { Reusable = true };
    public static Template Finish { get; } = new("Finish", BuildFinish) { Reusable = true };
    public static Template Portal { get; } = new("Portal", BuildPortal);
    public static Template Spring { get; } = new("Spring", BuildSpring);
    public static Template Hole { get; } = new("Hole", BuildHole) { Reusable = true };
    public static Template Enemy => EnemyTemplates.Enemy;
    public static Template BossEnemy => EnemyTemplates.BossEnemy;
    public static Template LevelEndBoss => EnemyTemplates.LevelEndBoss;

    /// <summary>A ground cell (without its <see cref="PlatformData"/>): ground layer, box collider, checkered tile.</summary>
    public static GameObject GroundCell(string name, Transform parent, Vector3 position, bool dark)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        DressGroundCell(go, dark);
        return go;
    }

    private static void DressGroundCell(GameObject go, bool dark)
    {
        go.Layer = LevelLayers.Ground;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(2f, 1f, 2f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = GroundTile;
        r.Color = dark ? LevelPalette.GroundDark : LevelPalette.GroundLight;
    }

    /// <summary>
    /// A ground cell with its <see cref="PlatformData"/>, reused from level to level: whoever takes one sets its
    /// name, tile colour and record (<see cref="PlatformData.Clear"/>) and switches collider and tile on.
    /// </summary>
    public static Template Cell { get; } = new("Cell", () =>
    {
        var go = new GameObject("Cell");
        DressGroundCell(go, dark: false);
        go.AddComponent<PlatformData>();
        return go;
    }) { Reusable = true };

    private static GameObject BuildWall()
    {
        var go = new GameObject("Wall") { Layer = LevelLayers.Wall };
        // The only solid blocker. The other cell-filling pieces pass trigger: true, so they report
        // contact without being physical obstacles.
        CellBlocker(go, trigger: false);
        // drawn lower than its collider, so a camera behind the character sees over the walls
        Part("Block", go.Transform, PrimitiveMeshes.Cube, LevelPalette.Wall, new Vector3(0, 0.55f, 0), new Vector3(1.9f, 1.1f, 1.9f));
        // The cap spans y = 1.075 to 1.325 and dips slightly into the block, whose top is at 1.1,
        // so no gap shows. It is 2 units wide against the block's 1.9, which gives a small
        // overhang and lets neighbouring caps meet.
        Part("Cap", go.Transform, PrimitiveMeshes.Cube, LevelPalette.WallCap, new Vector3(0, 1.2f, 0), new Vector3(2f, 0.25f, 2f));
        return go;
    }

    private static GameObject BuildStopPoint()
    {
        var go = new GameObject("StopPoint") { Layer = LevelLayers.Wall, Tag = LevelTags.StopPoint };
        CellBlocker(go, trigger: true);
        Part("Ring", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.StopRing, new Vector3(0, 0.03f, 0), new Vector3(1.7f, 0.06f, 1.7f));
        // Narrower than the ring and set a little higher, so the ring stays visible as a border
        // around it.
        Part("Pad", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.StopPad, new Vector3(0, 0.07f, 0), new Vector3(1.3f, 0.08f, 1.3f));
        return go;
    }

    private static GameObject BuildFinish()
    {
        var go = new GameObject("Finish") { Layer = LevelLayers.Wall, Tag = LevelTags.Finish };
        CellBlocker(go, trigger: true);
        // Sixteen tiles of 0.5 units cover the cell: centres run from -0.75 to 0.75, so the edges
        // reach -1 and 1. An even x + z is dark, which makes tile 0,0 dark and 1,0 light.
        for (int x = 0; x < 4; x++)
        for (int z = 0; z < 4; z++)
            Part($"Check {x},{z}", go.Transform, PrimitiveMeshes.Cube, ((x + z) & 1) == 0 ? LevelPalette.FinishDark : LevelPalette.FinishLight,
                new Vector3(-0.75f + x * 0.5f, 0.02f, -0.75f + z * 0.5f), new Vector3(0.5f, 0.04f, 0.5f));
        Part("Post L", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.FinishLight, new Vector3(-0.95f, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f));
        Part("Post R", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.FinishLight, new Vector3(0.95f, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f));
        // Eight strips of 0.25 units, centred from -0.875 to 0.875, span the full 2-unit width
        // between the posts. The colours alternate, starting dark on the left.
        for (int i = 0; i < 8; i++)
            Part($"Banner {i}", go.Transform, PrimitiveMeshes.Cube, (i & 1) == 0 ? LevelPalette.FinishDark : LevelPalette.FinishLight,
                new Vector3(-0.875f + i * 0.25f, 2.2f, 0), new Vector3(0.25f, 0.35f, 0.05f));
        return go;
    }

    private static GameObject BuildPortal()
    {
        var go = new GameObject("Portal") { Layer = LevelLayers.Wall, Tag = LevelTags.Portal };
        CellBlocker(go, trigger: true);
        var portal = go.AddComponent<PortalBehaviour>();
        Part("Base", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.PortalFrame, new Vector3(0, 0.05f, 0), new Vector3(1.8f, 0.1f, 1.8f));
        var frame = Part("Frame", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.PortalFrame, new Vector3(0, 1.1f, 0), new Vector3(1.7f, 0.12f, 1.7f));
        // A quarter turn about x stands the flat cylinder on edge, so the disc faces along z, the
        // portal's local forward axis.
        frame.Transform.LocalRotation = Mathf.Euler(90, 0, 0);
        // Thicker than the frame, 0.16 against 0.12, so the coloured disc sticks out of both faces
        // and is not hidden inside it.
        var enter = Part("EnterImage", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.PortalEnter, new Vector3(0, 1.1f, 0), new Vector3(1.4f, 0.16f, 1.4f));
        enter.Transform.LocalRotation = Mathf.Euler(90, 0, 0);
        var exit = Part("ExitImage", go.Transform, PrimitiveMeshes.Cylinder, LevelPalette.PortalExit, new Vector3(0, 1.1f, 0), new Vector3(1.4f, 0.16f, 1.4f));
        exit.Transform.LocalRotation = Mathf.Euler(90, 0, 0);
        // The exit disc has the same place and size as the entry disc, so one must be hidden. A
        // fresh portal shows the entry colour.
        exit.SetActive(false);
        // the arrow shows which way the character leaves this end
        var arrow = Part("Arrow", go.Transform, PrimitiveMeshes.Cone, LevelPalette.FinishLight, new Vector3(0, 0.25f, 0.7f), new Vector3(0.5f, 0.4f, 0.5f));
        // Tips the cone from pointing up to pointing along local +Z. The piece's rotation must
        // therefore turn +Z towards the way out.
        arrow.Transform.LocalRotation = Mathf.Euler(90, 0, 0);
        // The behaviour gets direct references to the two discs, so it does not depend on their
        // names or child order.
        portal._enterImage = enter;
        portal._exitImage = exit;
        return go;
    }

    private static GameObject BuildSpring()
    {
        // the root carries the facing; the behaviour sits one level down so its parent gives the direction
        var root = new GameObject("Spring");
        // Springs get no wall layer, unlike the cell-filling pieces. Keep this extra level:
        // attaching the behaviour to the root would make its parent the container it is spawned
        // in.
        var body = new GameObject("SpringBody", root.Transform);
        var trigger = body.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.5f, 0);
        // Gives a box 1 unit wide in the middle of the 2-unit cell, from y = 0 to 1. Contact thus
        // needs the character to be well inside the cell, not just at its edge.
        trigger.Size = new Vector3(ContactHalfWidth * 2, 1f, ContactHalfWidth * 2);
        Part("Base", body.Transform, PrimitiveMeshes.Cylinder, LevelPalette.SpringBase, new Vector3(0, 0.05f, 0), new Vector3(1.4f, 0.1f, 1.4f));
        var coil = Part("Coil", body.Transform, PrimitiveMeshes.Cylinder, LevelPalette.SpringCoil, new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.4f, 0.8f));
        var plate = Part("Plate", body.Transform, PrimitiveMeshes.Cylinder, LevelPalette.SpringPlate, new Vector3(0, 0.55f, 0), new Vector3(1.3f, 0.12f, 1.3f));
        // A child of the plate, so it moves with it. Its offsets are in the plate's scaled space:
        // 0.8 up becomes 0.8 * 0.12 = 0.096 units, and 0.25 forward becomes 0.25 * 1.3 = 0.325.
        var arrow = Part("Arrow", plate.Transform, PrimitiveMeshes.Cone, LevelPalette.FinishLight, new Vector3(0, 0.8f, 0.25f), new Vector3(0.35f, 2.5f, 0.35f));
        arrow.Transform.LocalRotation = Mathf.Euler(90, 0, 0);
        var spring = body.AddComponent<SpringBehaviour>();
        // Only the coil and the plate are handed to the behaviour. The base is not, so it can stay
        // put while they move.
        spring._spring = coil.Transform;
        spring._plate = plate.Transform;
        return root;
    }

    private static GameObject BuildHole()
    {
        // a pit under the missing tile: dark floor and inner walls, no collider
        var go = new GameObject("Hole");
        Part("Floor", go.Transform, PrimitiveMeshes.Cube, LevelPalette.HoleFloor, new Vector3(0, -0.6f, 0), new Vector3(2f, 0.1f, 2f));
        // The sides are 0.06 thick and centred 0.97 from the middle, so their outer faces lie
        // exactly on the cell border at 1 and do not cut into the neighbouring cells.
        Part("Side N", go.Transform, PrimitiveMeshes.Cube, LevelPalette.HoleWall, new Vector3(0, 0.2f, 0.97f), new Vector3(2f, 1.6f, 0.06f));
        Part("Side S", go.Transform, PrimitiveMeshes.Cube, LevelPalette.HoleWall, new Vector3(0, 0.2f, -0.97f), new Vector3(2f, 1.6f, 0.06f));
        Part("Side E", go.Transform, PrimitiveMeshes.Cube, LevelPalette.HoleWall, new Vector3(0.97f, 0.2f, 0), new Vector3(0.06f, 1.6f, 2f));
        Part("Side W", go.Transform, PrimitiveMeshes.Cube, LevelPalette.HoleWall, new Vector3(-0.97f, 0.2f, 0), new Vector3(0.06f, 1.6f, 2f));
        return go;
    }

    // Blocking pieces fill their cell: 2 units wide, from the ground to 2 units up.
    private static void CellBlocker(GameObject go, bool trigger)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = trigger;
    }

    /// <summary>
    /// Creates a drawn shape only, with no collider. Position and scale are relative to the parent,
    /// so parts under a scaled parent, such as a figure or the spring plate, are scaled with it.
    /// </summary>
    internal static GameObject Part(string name, Transform parent, Mesh mesh, Color color, Vector3 localPosition, Vector3 localScale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return go;
    }

    private static Mesh BoxMesh(string name, Vector3 min, Vector3 max)
    {
        // The builder is given the middle of the box, which is (0, -0.5, 0) for the ground tile.
        // Opposite faces below list their corners in the same order, so corner order alone does
        // not tell which side is outward.
        var b = new PrimitiveMeshes.Builder { Centre = (min + max) * 0.5f };
        // Picks a corner by flags: 0 takes the minimum on that axis, anything else the maximum.
        // For the ground tile P(1, 0, 1) is (1, -1, 1).
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        // The six faces follow in pairs: z minimum and maximum, x minimum and maximum, then bottom
        // and top. Each call walks around the edge of its face; crossing the corners would twist
        // the quad.
        b.Quad(P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0));
        b.Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));
        b.Quad(P(0, 0, 0), P(0, 1, 0), P(0, 1, 1), P(0, 0, 1));
        b.Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1));
        b.Quad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
        b.Quad(P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1));
        return b.Build(name);
    }
}
