using System.Numerics;
using Engine;

namespace Quorrix.Game;

/// <summary>The nearest thing a ray met.</summary>
public struct LevelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Transform Transform;

    public readonly GameObject GameObject => Transform.GameObject;
}

/// <summary>Ray casts against the level's solid objects, filtered by a layer mask.</summary>
public interface ILevelRaycaster
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out LevelHit hit);
}

/// <summary>The ray casts the dash movement makes; by default against the scene's <see cref="RaycastBlock"/>s.</summary>
public static class LevelRaycast
{
    public static ILevelRaycaster Raycaster { get; set; } = new BlockRaycaster();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out LevelHit hit) =>
        Raycaster.Raycast(origin, direction, maxDistance, layerMask, out hit);
}

/// <summary>
/// An axis-aligned solid box for ray casts: its object's position plus <see cref="Center"/>, of <see cref="Size"/>
/// times the object's scale, on its object's layer. Counts while enabled and active.
/// </summary>
public sealed class RaycastBlock : Behaviour
{
    internal static readonly List<RaycastBlock> Live = new();

    static RaycastBlock()
    {
        EngineContext.Ended += _ => Live.Clear();
    }

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            var half = Size * scale * 0.5f;
            var c = Transform.Position + Center * scale;
            return (c - half, c + half);
        }
    }
}

/// <summary>Slab test against every enabled block; a ray that starts inside a block does not hit it.</summary>
public sealed class BlockRaycaster : ILevelRaycaster
{
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out LevelHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = float.PositiveInfinity;
        var blocks = RaycastBlock.Live;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if ((layerMask & (1 << b.GameObject.Layer)) == 0) continue;
            var (min, max) = b.Bounds;
            if (!Enter(origin, dir, min, max, out float t, out var normal) || t > maxDistance || t >= best) continue;
            best = t;
            hit = new LevelHit { Point = origin + dir * t, Normal = normal, Distance = t, Transform = b.Transform };
        }
        return best < float.PositiveInfinity;
    }

    private static bool Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out Vector3 normal)
    {
        tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter)
            {
                tEnter = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        return tEnter >= 0f; // starting inside is no hit
    }
}
