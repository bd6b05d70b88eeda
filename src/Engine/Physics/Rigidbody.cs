using System.Numerics;

namespace Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// Makes its object (and the colliders on it and below it) a moving body. Kinematic bodies are moved by code or
/// tweens; simulated ones fall with gravity and come to rest on static colliders. Both take part in trigger contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            IsResting = false;
            World?.KinematicChanged();
        }
    }

    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
    }

    /// <summary>A simulated body that stopped on something below it.</summary>
    public bool IsResting { get; internal set; }

    public bool IsRegistered => World is not null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = EngineContext.HasCurrent ? EngineContext.Current.Time.FixedDeltaTime : 0.02f;
        Velocity += mode switch
        {
            ForceMode.Force => force * dt / _mass,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        IsResting = false;
    }

    /// <summary>Adds to the spin; <paramref name="torque"/> is taken as a change of angular velocity for impulses.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        float dt = EngineContext.HasCurrent ? EngineContext.Current.Time.FixedDeltaTime : 0.02f;
        AngularVelocity += mode switch
        {
            ForceMode.Force => torque * dt / _mass,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => torque / _mass,
            _ => torque,
        };
    }

    /// <summary>
    /// Moves the body without sweeping across the space between: contacts are looked for along the path up to here
    /// and from the new position on, not on the jump (portals).
    /// </summary>
    public void Teleport(Vector3 position)
    {
        if (World is null) { Transform.Position = position; return; }
        World.Teleport(this, position);
    }

    internal PhysicsWorld? World;
    internal int ListIndex = -1;
    internal readonly List<Collider> Colliders = new(2);
    /// <summary>Bumped whenever one of its colliders is rebuilt, joins or leaves.</summary>
    internal int ShapeEpoch;

    // A step that left the body at rest exactly where it was, and what that step saw: while none of it changes,
    // the next step would do the same, so it is skipped.
    internal bool Still;
    internal int StillVersion, StillShapes, StillStatic;
    internal float StillDt;
    internal bool StillGravityOn;
    internal Vector3 StillGravity, StillVelocity, StillSpin;

    protected internal override void OnEnable()
    {
        if (IsAlive && World is null) GameObject.Context.Physics.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);
}
