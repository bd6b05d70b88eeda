using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// When a level starts: the start camera overlooks the whole level, the other cameras follow the level's character.
/// </summary>
public sealed class CameraTargets : Behaviour
{
    /// <summary>Angle (degrees) the start camera looks down at the level.</summary>
    public float StartPitch { get; set; } = 62f;

    protected override void OnEnable() => InGameController.GameStarted += OnGameStarted;

    protected override void OnDisable() => InGameController.GameStarted -= OnGameStarted;

    private void OnGameStarted()
    {
        var controller = GetComponent<CameraController>();
        var player = EngineObject.FindFirstObjectByType<PlayerBehaviour>();
        if (controller is null) return;
        foreach (var (type, cam) in controller.Cams)
        {
            var follow = EngineObject.Exists(cam) ? cam.GetComponent<VirtualCamera>() : null;
            if (follow is null) continue;
            if (type == CamType.StartCam) Overlook(follow, InGameController.Instance?.CurrentLevel);
            else
            {
                follow.Follow = player?.Transform;
                follow.LookAt = player?.Transform;
            }
        }
        controller.CamChange(CamType.StartCam);
    }

    private void Overlook(VirtualCamera cam, LevelBehaviour? level)
    {
        cam.Release();
        if (level is null) return;
        var renderers = level.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var p = r.Transform.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = ((min + max) / 2f) with { Y = 0f };
        float halfWidth = (max.X - min.X) / 2f + 1.5f, halfDepth = (max.Z - min.Z) / 2f + 1.5f;
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float distance = MathF.Max(halfWidth / (tanV * aspect), halfDepth / tanV);
        float pitch = StartPitch * Mathf.Deg2Rad;
        cam.Transform.Position = centre + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        cam.Transform.LookAt(centre);
    }
}
