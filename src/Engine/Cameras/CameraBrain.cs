using System.Numerics;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// Drives the camera on its object from the live virtual camera: cuts to the first one, blends (ease in-out)
/// position, rotation and field of view when the live camera changes, and adds the live camera's noise on
/// top. With no live camera the camera stays where it is. Runs in late update, after the frame's tweens.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _live;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFov;
    private float _blendElapsed, _blendDuration;
    private Vector3 _basePosition;
    private Quaternion _baseRotation = Quaternion.Identity;
    private float _baseFov = 60f;
    private bool _hasBase;
    private Camera? _camera;

    /// <summary>Seconds a switch between virtual cameras takes unless the new one says otherwise.</summary>
    public float DefaultBlendTime { get; set; } = 1f;
    /// <summary>Blend and shake in real time, ignoring the time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>
    /// Raised at the start of every placement, after the frame's tweens have moved things: the moment for targets
    /// that are computed from where things are now (a late update of their own might run after the brain).
    /// </summary>
    public event Action<float>? Placing;

    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _blendElapsed < _blendDuration;

    protected internal override void LateUpdate() => Tick(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Places the camera for a frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        _camera ??= GetComponent<Camera>();
        Placing?.Invoke(dt);
        var live = VirtualCamera.Live;
        if (live != _live)
        {
            if (live is not null)
            {
                live.UpdatePlacement(dt, snap: true);
                float blend = live.BlendInTime ?? DefaultBlendTime;
                if (_hasBase && blend > 0f)
                {
                    _fromPosition = _basePosition; _fromRotation = _baseRotation; _fromFov = _baseFov;
                    _blendElapsed = 0f; _blendDuration = blend;
                }
                else _blendElapsed = _blendDuration = 0f;
            }
            else if (_hasBase) Apply(_basePosition, _baseRotation, _baseFov, Vector3.Zero, Vector3.Zero); // drop the shake, stay put
            _live = live;
        }
        else live?.UpdatePlacement(dt, snap: false);

        if (live is null) return; // no live camera: the camera stays where it is

        var lt = live.Transform;
        Vector3 pos = lt.Position;
        Quaternion rot = lt.Rotation;
        float fov = live.FieldOfView;
        if (_blendElapsed < _blendDuration)
        {
            _blendElapsed += MathF.Max(dt, 0f);
            float w = EaseInOut(_blendElapsed / _blendDuration);
            pos = Vector3.Lerp(_fromPosition, pos, w);
            rot = Quaternion.Slerp(_fromRotation, rot, w);
            fov = _fromFov + (fov - _fromFov) * w;
        }
        _basePosition = pos; _baseRotation = rot; _baseFov = fov; _hasBase = true;

        var (shakePos, shakeRot) = live.Noise is { IsActiveAndEnabled: true } noise ? noise.Sample(dt) : (Vector3.Zero, Vector3.Zero);
        Apply(pos, rot, fov, shakePos, shakeRot);
    }

    private void Apply(Vector3 pos, Quaternion rot, float fov, Vector3 shakePos, Vector3 shakeRot)
    {
        var t = Transform;
        t.Position = pos + Vector3.Transform(shakePos, rot);
        t.Rotation = shakeRot == Vector3.Zero ? rot : Quaternion.Normalize(rot * Mathf.Euler(shakeRot));
        if (_camera is not null) _camera.FieldOfView = fov;
    }

    /// <summary>Cubic ease in-out.</summary>
    private static float EaseInOut(float t)
    {
        t = Mathf.Clamp01(t);
        return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
    }
}
