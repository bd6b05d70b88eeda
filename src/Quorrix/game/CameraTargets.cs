using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// Points the level's cameras: when a level starts the start camera overlooks the whole level and the follow
/// camera follows the dash framing (the character and where it dashes to); when the finish camera is chosen it is
/// placed to show the character, the level-end boss and, below them, the final-dash bar.
/// </summary>
public sealed class CameraTargets : Behaviour
{
    /// <summary>Pitches (degrees) tried for the start view; long levels read better from higher up.</summary>
    private static readonly float[] StartPitches = [62f, 70f, 78f];
    /// <summary>Extra distance a steeper start view must save to be chosen over the first pitch.</summary>
    private const float SteeperBias = 1.12f;
    /// <summary>Height of what stands on the level (walls, enemies), for framing.</summary>
    private const float StandingHeight = 2.2f;
    private const float BossHeight = 4.5f;

    /// <summary>Part of the screen the start view fills: clear of the caption, coin counter and start hint at the top and the hints below.</summary>
    public ScreenArea StartArea { get; set; } = new(0.05f, 0.25f, 0.95f, 0.8f);
    /// <summary>Part of the screen the finish view fills: above the final-dash bar and its tutorial.</summary>
    public ScreenArea FinishArea { get; set; } = new(0.1f, 0.3f, 0.9f, 0.84f);

    /// <summary>What the follow camera follows; made on first use.</summary>
    public DashFraming? Framing { get; set; }

    protected override void OnEnable()
    {
        InGameController.GameStarted += OnGameStarted;
        CameraController.CamChanged += OnCamChanged;
    }

    protected override void OnDisable()
    {
        InGameController.GameStarted -= OnGameStarted;
        CameraController.CamChanged -= OnCamChanged;
    }

    private void OnGameStarted()
    {
        var controller = GetComponent<CameraController>();
        var player = EngineObject.FindFirstObjectByType<PlayerBehaviour>();
        if (controller is null) return;
        if (Framing is null || !Exists(Framing)) Framing = new GameObject("DashFraming", Transform).AddComponent<DashFraming>();
        Framing.Player = player?.GetComponent<PlayerMovementController>();
        Framing.Snap();
        foreach (var (type, cam) in controller.Cams)
        {
            var virtualCam = Exists(cam) ? cam.GetComponent<VirtualCamera>() : null;
            if (virtualCam is null) continue;
            if (type == CamType.StartCam) Overlook(virtualCam, InGameController.Instance?.CurrentLevel);
            else if (type == CamType.FollowCam)
            {
                Framing.Camera = virtualCam;
                virtualCam.Follow = Framing.Transform;
                virtualCam.LookAt = Framing.Transform;
            }
            else
            {
                virtualCam.Follow = player?.Transform;
                virtualCam.LookAt = player?.Transform;
            }
        }
        controller.CamChange(CamType.StartCam);
    }

    private void OnCamChanged(CamType type)
    {
        if (type != CamType.FinishCam) return;
        var controller = GetComponent<CameraController>();
        if (controller is null || !controller.Cams.TryGetValue(CamType.FinishCam, out var go) || !Exists(go)) return;
        if (go.GetComponent<VirtualCamera>() is { } cam) FrameFinish(cam);
    }

    private static float Aspect => Screen.Width / (float)Math.Max(1, Screen.Height);

    [ThreadStatic] private static List<MeshRenderer>? _renderers;

    /// <summary>The whole level inside <see cref="StartArea"/>, from the pitch that shows it largest.</summary>
    private void Overlook(VirtualCamera cam, LevelBehaviour? level)
    {
        cam.Release();
        if (level is null) return;
        // a level has hundreds of renderers: one list serves every level instead of a list and an array each
        var renderers = _renderers ??= new List<MeshRenderer>();
        level.GetComponentsInChildren(renderers);
        if (renderers.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < renderers.Count; i++)
        {
            var p = renderers[i].Transform.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        renderers.Clear(); // holds no level past its framing
        // cell centres: reach out to the cells' outer edges
        float half = Levels.LevelDefinition.CellSize / 2f;
        var corners = Box(new Vector3(min.X - half, 0f, min.Z - half), new Vector3(max.X + half, StandingHeight, max.Z + half));
        var centre = (min + max) / 2f;
        Vector3? best = null;
        Quaternion bestRotation = Quaternion.Identity;
        float bestScore = float.MaxValue;
        for (int i = 0; i < StartPitches.Length; i++)
        {
            var rotation = Mathf.Euler(StartPitches[i], 0f, 0f);
            if (CameraFraming.Fit(corners, rotation, cam.FieldOfView, Aspect, StartArea) is not { } at) continue;
            float score = Vector3.Distance(at, centre) * (i == 0 ? 1f : SteeperBias);
            if (score >= bestScore) continue;
            bestScore = score;
            best = at;
            bestRotation = rotation;
        }
        if (best is not { } position) return;
        cam.Transform.Position = position;
        cam.Transform.Rotation = bestRotation;
    }

    /// <summary>The character and the level-end boss inside <see cref="FinishArea"/>, seen along the camera's authored offset.</summary>
    private void FrameFinish(VirtualCamera cam)
    {
        var player = PlayerBehaviour.Current ?? EngineObject.FindFirstObjectByType<PlayerBehaviour>();
        if (player is null) return;
        EnemyBehaviour? boss = null;
        foreach (var e in EngineObject.FindObjectsByType<EnemyBehaviour>())
            if (e.IsLevelEndBoss) { boss = e; break; }
        var hero = player.Transform.Position with { Y = 0f };
        var points = new List<Vector3>(Box(hero - new Vector3(1f, 0f, 1f), hero + new Vector3(1f, StandingHeight, 1f)));
        if (boss is not null)
        {
            var at = boss.Transform.Position with { Y = 0f };
            points.AddRange(Box(at - new Vector3(1.5f, 0f, 1.5f), at + new Vector3(1.5f, BossHeight, 1.5f)));
        }
        var look = -cam.FollowOffset;
        if (look.LengthSquared() < 1e-6f) look = new Vector3(0f, -1f, 1f);
        var rotation = Mathf.LookRotation(Vector3.Normalize(look));
        if (CameraFraming.Fit(points, rotation, cam.FieldOfView, Aspect, FinishArea) is not { } position) return;
        cam.Release();
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
    }

    private static Vector3[] Box(Vector3 min, Vector3 max) =>
    [
        new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z),
        new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z),
    ];
}
