using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// The point the follow camera follows and looks at: the character at rest; during a dash the middle of the
/// character and the cell it dashes to, with the camera drawn back far enough to show both. Both move smoothly.
/// </summary>
public sealed class DashFraming : Behaviour
{
    /// <summary>Margin (units) kept around the character and its dash target.</summary>
    public const float Margin = 2.5f;
    /// <summary>The camera draws back at most this many times its authored distance.</summary>
    public const float MaxZoom = 6f;
    /// <summary>Seconds the focus and the zoom take to settle (time constant).</summary>
    public const float Smoothing = 0.12f;

    private Vector3 _baseOffset;
    private bool _hasBase;
    private float _zoom = 1f;
    private VirtualCamera? _camera;
    private CameraBrain? _brain;

    public PlayerMovementController? Player { get; set; }

    /// <summary>The follow camera whose offset is scaled.</summary>
    public VirtualCamera? Camera
    {
        get => _camera;
        set
        {
            if (_camera == value) return;
            if (_camera is not null && _hasBase && Exists(_camera)) _camera.FollowOffset = _baseOffset;
            _camera = value;
            _hasBase = value is not null;
            if (value is not null) _baseOffset = value.FollowOffset;
            _zoom = 1f;
        }
    }

    /// <summary>The current zoom: 1 at rest, more while a long dash is framed.</summary>
    public float Zoom => _zoom;

    /// <summary>Jumps to the character at once (a new level).</summary>
    public void Snap()
    {
        _zoom = 1f;
        if (Player is { } p && Exists(p)) Transform.Position = p.Transform.Position with { Y = 0f };
        Apply();
    }

    /// <summary>Half the ground the camera shows around the focus at its authored distance: across the screen and along it.</summary>
    private (float Across, float Along) Reach()
    {
        float distance = _hasBase ? _baseOffset.Length() : 20f;
        float tanV = MathF.Tan((Camera?.FieldOfView ?? 60f) * 0.5f * Mathf.Deg2Rad);
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        // along: the nearer (lower) half of the view, less what the hints at the bottom cover
        return (distance * tanV * aspect, distance * tanV * 0.7f);
    }

    /// <summary>How far the camera must draw back for everything within <paramref name="offset"/> of the focus to show.</summary>
    private float ZoomFor(Vector3 offset, float margin)
    {
        var (across, along) = Reach();
        return Math.Clamp(MathF.Max((MathF.Abs(offset.X) + margin) / across, (MathF.Abs(offset.Z) + margin) / along), 1f, MaxZoom);
    }

    /// <summary>Where the focus heads and how far the camera should be drawn back, for the character's state now.</summary>
    public (Vector3 Focus, float Zoom) Goal()
    {
        if (Player is not { } p || !Exists(p)) return (Transform.Position, 1f);
        var hero = p.Transform.Position with { Y = 0f };
        if (!p.IsMove) return (hero, 1f);
        var focus = (hero + p.DashTarget) / 2f;
        return (focus, ZoomFor((p.DashTarget - hero) / 2f, Margin));
    }

    protected override void OnEnable() => Hook(true);

    protected override void OnDisable() => Hook(false);

    private void Hook(bool on)
    {
        if (_brain is not null && Exists(_brain)) _brain.Placing -= Place;
        _brain = on ? EngineObject.FindFirstObjectByType<CameraBrain>() : null;
        if (_brain is not null) _brain.Placing += Place;
    }

    // runs when the camera is placed, after the dash has moved the character this frame
    private void Place(float dt)
    {
        var (focus, zoom) = Goal();
        float k = 1f - MathF.Exp(-dt / Smoothing);
        Transform.Position = Vector3.Lerp(Transform.Position, focus, k);
        // drawing back is quick, closing in again unhurried
        _zoom += (zoom - _zoom) * (1f - MathF.Exp(-dt / (zoom > _zoom ? Smoothing * 0.5f : Smoothing * 2f)));
        // a dash is faster than any smoothing: the character pushes the view out rather than leave it
        if (Player is { } p && Exists(p))
            _zoom = MathF.Max(_zoom, ZoomFor((p.Transform.Position with { Y = 0f } - Transform.Position) * 1.25f, Margin));
        Apply();
    }

    private void Apply()
    {
        if (_hasBase && _camera is not null && Exists(_camera)) _camera.FollowOffset = _baseOffset * _zoom;
    }
}
