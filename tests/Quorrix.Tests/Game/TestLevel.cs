using System.Numerics;
using Engine;
using Quorrix.Game;

namespace Quorrix.Tests.Game;

/// <summary>A portal end for tests; notes where the character stands when the dash first asks for the other end.</summary>
public sealed class TestPortal : Behaviour, IDashPortal
{
    private GameObject? _connection;
    public Transform? Watched;
    public Vector3? ArrivalPosition;

    public GameObject? Connection
    {
        get
        {
            if (Watched is not null) ArrivalPosition ??= Watched.Position;
            return _connection;
        }
        set => _connection = value;
    }

    public bool IsConnection { get; set; }
}

/// <summary>Builds small levels out of ray-cast blocks: ground at y −0.5 … 0, walls standing on it.</summary>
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
        GroundAt(x, z, size);
        return this;
    }

    public GameObject GroundAt(float x, float z, float size = 1f) =>
        Block("Ground", new Vector3(x, -0.5f, z), new Vector3(size, 1, size), GameLayers.Ground);

    public TestLevel Wall(float x, float z, float size = 1f, string tag = "Untagged")
    {
        WallAt(x, z, size, tag);
        return this;
    }

    public GameObject WallAt(float x, float z, float size = 1f, string tag = "Untagged")
    {
        // two units high, so the dash's ray one unit above the ground passes through its middle
        var go = Block("Wall", new Vector3(x, 1f, z), new Vector3(size, 2f, size), GameLayers.Wall);
        go.Tag = tag;
        return go;
    }

    public GameObject Block(string name, Vector3 centre, Vector3 size, int layer)
    {
        var go = new GameObject(name, Root.Transform) { Layer = layer };
        go.Transform.Position = centre;
        go.AddComponent<RaycastBlock>().Size = size;
        return go;
    }

    /// <summary>A portal pair: entry block at <paramref name="entry"/>, exit block at <paramref name="exit"/> facing <paramref name="exitYaw"/>.</summary>
    public (TestPortal Entry, TestPortal Exit) Portals(Vector3 entry, Vector3 exit, float exitYaw, float entryYaw = 0)
    {
        var a = WallAt(entry.X, entry.Z, tag: GameTags.Portal);
        var b = WallAt(exit.X, exit.Z, tag: GameTags.Portal);
        a.Transform.EulerAngles = new Vector3(0, entryYaw, 0);
        b.Transform.EulerAngles = new Vector3(0, exitYaw, 0);
        var pa = a.AddComponent<TestPortal>();
        var pb = b.AddComponent<TestPortal>();
        pa.Connection = b;
        pb.Connection = a;
        pb.IsConnection = true;
        return (pa, pb);
    }

    /// <summary>The character at <paramref name="at"/>, under the level root.</summary>
    public PlayerMovementController Hero(Vector3 at = default, float moveDuration = 0.35f)
    {
        Player = new GameObject("Player", Root.Transform) { Tag = GameTags.Player };
        Player.Transform.Position = at;
        var model = new GameObject("Model", Player.Transform);
        using (EngineContext.Current.BeginBuild())
        {
            Movement = Player.AddComponent<PlayerMovementController>();
            Movement.Model = model.Transform;
            Movement.MoveDuration = moveDuration;
            Movement.DashRig = Player.AddComponent<PoseLayer>();
            Movement.IdleRig = Player.AddComponent<PoseLayer>();
            Movement.DashRig.Weight = 0f;
            var animator = model.AddComponent<CharacterAnimator>();
            Movement.PlayerAnimationController = model.AddComponent<PlayerAnimationController>();
            Movement.PlayerTrail = new GameObject("Trail", Player.Transform);
        }
        return Movement;
    }
}
