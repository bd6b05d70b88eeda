/*
 * Forwards each call to the PhysicsWorld of the current engine context and keeps no state of its
 * own. The world is looked up anew on each call, so a change of context takes effect at the next
 * call and results come from whichever world is current then.
 */
using System.Numerics;

namespace Engine;

/// <summary>Static view of the running world's physics.</summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld W => EngineContext.Current.Physics;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Runs the same nearest-hit search as the overload with a hit and discards the result, so it
    /// costs as much.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        W.OverlapSphere(center, radius, layerMask);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers) =>
        W.OverlapBox(center, halfExtents, rotation, layerMask);
}
