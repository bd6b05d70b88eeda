using System.Numerics;

namespace Engine;

/// <summary>
/// Base of box, sphere and capsule colliders. A collider takes part in ray casts and trigger contacts while it is
/// <see cref="Enabled"/> and its object is active in the hierarchy.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Switch for this collider alone; a disabled collider is invisible to rays and contacts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UpdateRegistration();
        }
    }

    /// <summary>Triggers report contacts and never block anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider moves with: the nearest one on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Refresh(this);
            return World is null ? FindBody() : Body;
        }
    }

    /// <summary>World-space bounds of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            if (World is not null) { World.Refresh(this); return Shape.Bounds; }
            return BuildShape().Bounds;
        }
    }

    /// <summary>True while the collider is registered with the physics world.</summary>
    public bool IsRegistered => World is not null;

    /// <summary>The world-space point of this shape closest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var shape = World is not null ? RefreshedShape() : BuildShape();
        if (shape.ContainsPoint(point)) return point;
        var probe = WorldShape.Sphere(point, 0f);
        float d = Gjk.CoreDistance(probe, Vector3.Zero, shape, out var n);
        return point + n * (d - shape.Radius);
    }

    private WorldShape RefreshedShape()
    {
        World!.Refresh(this);
        return Shape;
    }

    // ---- bookkeeping for the physics world ------------------------------------

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal int ListIndex = -1;
    internal Rigidbody? Body;
    internal WorldShape Shape;
    internal int SeenVersion = int.MinValue;
    internal int SeenBodyEpoch = -1;
    internal bool ShapeDirty = true;
    /// <summary>The contact search that was last run when the shape was last rebuilt (see the physics world).</summary>
    internal int ShapeContactEpoch = int.MaxValue;
    /// <summary>The contact search after which this collider was last found touching something.</summary>
    internal int TouchedEpoch = int.MinValue;
    internal bool InChangedList;
    internal bool InMovedList;
    internal int NearMark = int.MinValue; // the contact search that already listed it as near a change
    internal Collider? NextOnTransform; // the next registered collider of the same object
    internal bool IsDynamic;
    internal int DynamicIndex = -1;

    // sweep state: where the shape's centre was at the end of the last physics step, and teleports since
    internal Vector3 StepStart;
    internal List<(Vector3 From, Vector3 To)>? Breaks;

    // grid state
    internal bool InGrid, Oversized;
    internal int GridMinX, GridMinZ, GridMaxX, GridMaxZ;
    internal int Stamp;

    /// <summary>The shape placed by the current transform.</summary>
    internal abstract WorldShape BuildShape();

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsAlive && rb.IsRegistered) return rb;
        }
        return null;
    }

    /// <summary>Subclasses call this when a shape property changes.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        World?.MarkDirty(this);
    }

    protected internal override void OnEnable() => UpdateRegistration();
    protected internal override void OnDisable() => UpdateRegistration();

    private void UpdateRegistration()
    {
        if (!IsAlive) return;
        bool want = _enabled && EnableDelivered;
        if (want && World is null) GameObject.Context.Physics.Register(this);
        else if (!want && World is not null) World.Unregister(this);
    }

    /// <summary>Scale of the object along its local axes (absolute values).</summary>
    private protected Vector3 Scale => Vector3.Abs(Transform.LossyScale);
}

/// <summary>An oriented box: <see cref="Collider.Center"/> and <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override WorldShape BuildShape()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, _size * Scale * 0.5f);
    }
}

/// <summary>A sphere: <see cref="Collider.Center"/> and <see cref="Radius"/> (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override WorldShape BuildShape()
    {
        var s = Scale;
        return WorldShape.Sphere(Transform.TransformPoint(Center), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: a segment along <see cref="Direction"/> grown by <see cref="Radius"/>; <see cref="Height"/> is end to end.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    internal override WorldShape BuildShape()
    {
        var t = Transform;
        var s = Scale;
        var axis = _direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = _direction switch { CapsuleDirection.X => s.X, CapsuleDirection.Z => s.Z, _ => s.Y };
        float radiusScale = _direction switch
        {
            CapsuleDirection.X => MathF.Max(s.Y, s.Z),
            CapsuleDirection.Z => MathF.Max(s.X, s.Y),
            _ => MathF.Max(s.X, s.Z),
        };
        float r = MathF.Abs(_radius) * radiusScale;
        float half = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - r);
        var c = t.TransformPoint(Center);
        var worldAxis = Vector3.Transform(axis, t.Rotation) * half;
        return half <= 0f ? WorldShape.Sphere(c, r) : WorldShape.Capsule(c - worldAxis, c + worldAxis, r);
    }
}
