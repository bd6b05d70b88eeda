using Engine;

namespace Quorrix.Game;

/// <summary>Points the virtual cameras at each level's character when the level starts, from the start camera.</summary>
public sealed class CameraTargets : Behaviour
{
    protected override void OnEnable() => InGameController.GameStarted += OnGameStarted;

    protected override void OnDisable() => InGameController.GameStarted -= OnGameStarted;

    private void OnGameStarted()
    {
        var controller = GetComponent<CameraController>();
        var player = EngineObject.FindFirstObjectByType<PlayerBehaviour>();
        if (controller is null || player is null) return;
        foreach (var cam in controller.Cams.Values)
        {
            var follow = EngineObject.Exists(cam) ? cam.GetComponent<FollowCamera>() : null;
            if (follow is null) continue;
            follow.Follow = player.Transform;
            follow.LookAt = player.Transform;
        }
        controller.CamChange(CamType.StartCam);
    }
}
