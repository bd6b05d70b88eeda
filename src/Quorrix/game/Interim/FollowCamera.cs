using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// A virtual camera: a pose that follows a target with an offset and looks at another. The live one is the most
/// recently shown; the main camera glides to its pose. Cleared targets leave the pose where it is.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private static FollowCamera? _live;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 Offset { get; set; } = new(0, 14, -9);
    public Vector3 LookOffset { get; set; }
    public float FieldOfView { get; set; } = 55f;

    /// <summary>Strength of the shake (0 = still).</summary>
    public float FrequencyGain { get; set; }

    public static FollowCamera? Live => EngineObject.Exists(_live) && _live.IsActiveAndEnabled ? _live : null;

    protected override void OnEnable() => _live = this;

    protected override void OnDisable()
    {
        if (_live == this) _live = null;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.Exists(Follow)) Transform.Position = Follow.Position + Offset;
        if (EngineObject.Exists(LookAt)) Transform.LookAt(LookAt.Position + LookOffset);
    }
}

/// <summary>On the main camera: eases it towards the live virtual camera and adds that camera's shake.</summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>How quickly the camera catches up (per second).</summary>
    public float Sharpness { get; set; } = 6f;

    private bool _snapped;

    protected override void LateUpdate()
    {
        var live = FollowCamera.Live;
        if (live is null) return;
        var target = live.Transform;
        float k = _snapped ? 1f - MathF.Exp(-Sharpness * Time.UnscaledDeltaTime) : 1f;
        _snapped = true;
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, target.Position, k);
        t.Rotation = Quaternion.Slerp(t.Rotation, target.Rotation, k);
        if (live.FrequencyGain > 0f)
        {
            float s = Time.UnscaledTime * 25f;
            t.Position += new Vector3(MathF.Sin(s * 1.3f), MathF.Sin(s * 1.7f + 1f), 0) * 0.12f * live.FrequencyGain;
        }
        var cam = GetComponent<Camera>();
        if (cam is not null) cam.FieldOfView += (live.FieldOfView - cam.FieldOfView) * k;
    }
}
