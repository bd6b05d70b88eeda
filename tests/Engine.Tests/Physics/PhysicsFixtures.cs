/*
 * Assembles GameObjects with colliders for the physics tests and supplies two behaviours, one that
 * moves an object and one that records its trigger callbacks. Journals are plain lists handed in
 * by the test: giving several logs the same list interleaves their lines in callback order, which
 * is what the tests compare. The builders take no host, so the tests create a HeadlessHost before
 * calling them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class Make
{
    /// <summary>
    /// The size is in full edge lengths: a unit box at x = 5 has its near face at 4.5. A null
    /// rotation leaves the transform as created.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    /// <summary>
    /// The height includes both caps: radius 0.5 and height 3 put the cap centres 3 / 2 - 0.5 = 1
    /// unit from the middle.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, CapsuleDirection dir = CapsuleDirection.Y, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = dir;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A kinematic body with a sphere collider that moves at a constant velocity in Update.</summary>
    public static Mover Mover(string name, Vector3 position, Vector3 velocity, float radius = 0.25f, List<string>? journal = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = radius;
        var m = go.AddComponent<Mover>();
        m.Velocity = velocity;
        // Without a journal no log is attached, so the mover's own callbacks go unrecorded.
        if (journal is not null) go.AddComponent<ContactLog>().Journal = journal;
        return m;
    }

    /// <summary>
    /// Attaches the log to the object that carries the given component; the list is shared with the
    /// caller, not copied.
    /// </summary>
    public static ContactLog Log(Component on, List<string> journal)
    {
        var log = on.GameObject.AddComponent<ContactLog>();
        log.Journal = journal;
        return log;
    }
}

/// <summary>Moves its object at a constant velocity every frame.</summary>
public sealed class Mover : Behaviour
{
    /// <summary>
    /// In units per second; 20 at 0.1 s a frame moves 2 units.
    /// </summary>
    public Vector3 Velocity;

    /// <summary>
    /// The position is written every frame, even when the velocity is zero.
    /// </summary>
    protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}

/// <summary>Writes "receiver enter/exit other" for every trigger callback.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Journal = new();

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{GameObject.Name} enter {other.GameObject.Name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{GameObject.Name} exit {other.GameObject.Name}");
}
