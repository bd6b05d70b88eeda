using System.Numerics;

namespace Engine.Slicing;

/// <summary>
/// A blade that cuts sliceable parts: its origin, blade direction, the direction it moves in, and the id of
/// the current swing. A new slice id starts whenever the knife sets off after standing still (or on
/// <see cref="BeginSlice"/>), so one swing cuts each part at most once.
/// </summary>
public sealed class Knife : Behaviour
{
    private static int _lastSliceId;
    private Vector3 _lastOrigin;
    private bool _hasLast;
    private bool _moving;

    /// <summary>Blade axis in the knife's own space.</summary>
    public Vector3 LocalBladeAxis { get; set; } = Vector3.UnitY;
    /// <summary>Origin of the blade in the knife's own space.</summary>
    public Vector3 LocalOrigin { get; set; }
    /// <summary>Speed (units/s) above which the knife counts as moving.</summary>
    public float MinimumSpeed { get; set; } = 0.5f;

    public Vector3 Origin => Transform.TransformPoint(LocalOrigin);

    public Vector3 BladeDirection
    {
        get
        {
            var d = Transform.TransformDirection(LocalBladeAxis);
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
    }

    /// <summary>World direction of the latest movement (the knife's forward until it has moved).</summary>
    public Vector3 MoveDirection { get; private set; } = Vector3.UnitZ;

    /// <summary>Id of the current swing; unique across all knives.</summary>
    public int SliceId { get; private set; }

    /// <summary>Starts a new swing and returns its id.</summary>
    public int BeginSlice() => SliceId = Interlocked.Increment(ref _lastSliceId);

    protected internal override void Awake()
    {
        MoveDirection = Transform.Forward;
        BeginSlice();
    }

    protected internal override void OnEnable() => _hasLast = false;

    protected internal override void LateUpdate() => Track(Time.DeltaTime);

    /// <summary>Measures the movement since the last call; public so tools can drive a knife without frames.</summary>
    public void Track(float dt)
    {
        var origin = Origin;
        if (!_hasLast || dt <= 0f)
        {
            _lastOrigin = origin;
            _hasLast = true;
            return;
        }
        var delta = origin - _lastOrigin;
        _lastOrigin = origin;
        float dist = delta.Length();
        if (dist / dt >= MinimumSpeed)
        {
            MoveDirection = delta / dist;
            if (!_moving) { _moving = true; BeginSlice(); }
        }
        else _moving = false;
    }

    /// <summary>
    /// The cutting plane for a part at <paramref name="partPosition"/>: through the part's projection onto the
    /// blade, with normal = move direction × blade direction (any perpendicular when the two are parallel).
    /// </summary>
    public (Vector3 Point, Vector3 Normal) PlaneFor(Vector3 partPosition)
    {
        var origin = Origin;
        var blade = BladeDirection;
        var point = origin + blade * Vector3.Dot(partPosition - origin, blade);
        var normal = Vector3.Cross(MoveDirection, blade);
        if (normal.LengthSquared() < 1e-8f)
            normal = Vector3.Cross(MathF.Abs(blade.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, blade);
        return (point, Vector3.Normalize(normal));
    }
}
