using System.Numerics;
using Engine;
using Quorrix.Content;
using Quorrix.Game;
using Quorrix.Levels;

namespace Quorrix.Tests.Game;

/// <summary>Builds small levels out of box colliders: ground at y −1 … 0, walls two units high standing on it.</summary>
internal sealed class TestLevel
{
    public readonly GameObject Root;
    public readonly QrxLevelBehaviour Level;
    public PlayerMovementController? Movement;
    public GameObject? Player;

    public TestLevel()
    {
        Root = new GameObject("Level");
        Level = Root.AddComponent<QrxLevelBehaviour>();
    }

    /// <summary>Ground cells of one unit under x = <paramref name="fromX"/> … <paramref name="toX"/> at depth z.</summary>
    public TestLevel GroundRow(int fromX, int toX, int z = 0)
    {
        for (int x = fromX; x <= toX; x++) Ground(x, z);
        return this;
    }

    public TestLevel Ground(float x, float z, float size = 1f)
    {
        Block("Ground", new Vector3(x, -0.5f, z), new Vector3(size, 1, size), LevelLayers.Ground);
        return this;
    }

    public TestLevel Wall(float x, float z, float size = 1f, string tag = "Untagged")
    {
        WallAt(x, z, size, tag);
        return this;
    }

    public GameObject WallAt(float x, float z, float size = 1f, string tag = "Untagged")
    {
        // two units high, so the dash's ray one unit above the ground passes through its middle
        var go = Block("Wall", new Vector3(x, 1f, z), new Vector3(size, 2f, size), LevelLayers.Wall);
        go.Tag = tag;
        return go;
    }

    public GameObject Block(string name, Vector3 centre, Vector3 size, int layer)
    {
        var go = new GameObject(name, Root.Transform) { Layer = layer };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A portal pair: entry block at <paramref name="entry"/>, exit block at <paramref name="exit"/> facing <paramref name="exitYaw"/>.</summary>
    public (PortalBehaviour Entry, PortalBehaviour Exit) Portals(Vector3 entry, Vector3 exit, float exitYaw, float entryYaw = 0)
    {
        var a = WallAt(entry.X, entry.Z, tag: LevelTags.Portal);
        var b = WallAt(exit.X, exit.Z, tag: LevelTags.Portal);
        a.Transform.EulerAngles = new Vector3(0, entryYaw, 0);
        b.Transform.EulerAngles = new Vector3(0, exitYaw, 0);
        var pa = a.AddComponent<PortalBehaviour>();
        var pb = b.AddComponent<PortalBehaviour>();
        pa.Connection = b;
        pb.Connection = a;
        pb.IsConnection = true;
        return (pa, pb);
    }

    /// <summary>A spring of the level templates at (x, 0, z), facing <paramref name="yaw"/>.</summary>
    public SpringBehaviour Spring(float x, float z, float yaw)
    {
        var root = EngineObject.Instantiate(LevelTemplates.Spring, new Vector3(x, 0, z), Mathf.Euler(0, yaw, 0), Root.Transform);
        return root.GetComponentInChildren<SpringBehaviour>()!;
    }

    /// <summary>The game's character at <paramref name="at"/>, under the level root.</summary>
    public PlayerMovementController Hero(Vector3 at = default, float moveDuration = 0.35f)
    {
        Player = GameScene.PlacePlayer(Root, at);
        Movement = Player.GetComponent<PlayerMovementController>()!;
        Movement.MoveDuration = moveDuration;
        return Movement;
    }
}
