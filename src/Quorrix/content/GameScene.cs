using System.Numerics;
using Engine;
using Engine.Rendering;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekGM;

namespace Quorrix.Content;

/// <summary>
/// The game's scene: camera and light, the crossfade cover, the input surface, the game and level controllers,
/// the panels, hints and the final-dash bar, and the character every level places at its start.
/// </summary>
public static class GameScene
{
    /// <summary>The level played when no level files are given: a short course with every kind of obstacle.</summary>
    public const string PracticeLevel = "Practice";

    private static readonly Color Cover = new(0.09f, 0.1f, 0.18f);
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);

    /// <summary>Builds the scene; <paramref name="levels"/> are level names registered as "Levels/Level_" + name.</summary>
    public static void Build(IReadOnlyList<string>? levels = null)
    {
        if (levels is null || levels.Count == 0)
        {
            PracticeCourse.Register(PracticeLevel);
            levels = [PracticeLevel];
        }
        PlayerSpawnPoint.PlayerTemplate = new Template("Player", BuildPlayer);

        RenderSettings.SkyTop = new Color(0.42f, 0.66f, 0.98f);
        RenderSettings.SkyBottom = new Color(0.97f, 0.88f, 0.78f);
        RenderSettings.Ambient = new Color(0.52f, 0.52f, 0.58f);

        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.AddComponent<CameraRig>();
        cam.Transform.Position = new Vector3(0, 16, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 3));

        var sun = new GameObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 0.95f;
        sun.Transform.EulerAngles = new Vector3(55, 35, 0);

        BuildCameras();
        new GameObject("ZorGmController").AddComponent<ZorGmController>();

        var fade = new GameObject("Crossfade");
        var cover = fade.AddComponent<CoverImage>();
        cover.Color = Cover;
        var crossfade = fade.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.35f;
        crossfade.CrossfadeOut = 0.45f;

        var input = new GameObject("Input");
        var catcher = new GameObject("RaycastCatcher", input.Transform);
        var controller = input.AddComponent<InputController>();
        controller.RaycastCatcher = catcher;
        input.AddComponent<TouchSurface>();
        input.AddComponent<KeyboardSwipes>();

        BuildScreens();
        BuildTutorials();
        BuildFinalDash();
        new GameObject("Confetti").AddComponent<ConfettiBehaviour>();

        var session = new GameObject("InGameController");
        session.AddComponent<InGameController>().Levels = [.. levels];
        // last: its creation opens the loading panel and waits for the SDK
        new GameObject("GameController").AddComponent<GameController>();
    }

    private static void BuildCameras()
    {
        var rig = new GameObject("Cameras");
        var controller = rig.AddComponent<CameraController>();
        controller.Cams[CamType.StartCam] = VirtualCamera("StartCam", rig, new Vector3(0, 17, -8), 55f);
        controller.Cams[CamType.FollowCam] = VirtualCamera("FollowCam", rig, new Vector3(0, 15, -9), 55f);
        controller.Cams[CamType.FinishCam] = VirtualCamera("FinishCam", rig, new Vector3(4, 6, -7), 50f);
        rig.AddComponent<CameraTargets>();
    }

    private static GameObject VirtualCamera(string name, GameObject parent, Vector3 offset, float fov)
    {
        var go = new GameObject(name, parent.Transform);
        var cam = go.AddComponent<FollowCamera>();
        cam.Offset = offset;
        cam.LookOffset = new Vector3(0, 0, 3);
        cam.FieldOfView = fov;
        go.Transform.Position = offset;
        go.SetActive(false);
        return go;
    }

    private static void BuildScreens()
    {
        var root = new GameObject("Screens");
        var nav = root.AddComponent<ScreenNavigator>();

        var loading = Panel<LoadingPanel>(root, GameContentTypes.LoadingPanel, nav);
        Label(loading.GameObject, "Title", "QUORRIX", 0.42f, 84, Color.White);
        var backdrop = loading.GameObject.AddComponent<CoverImage>();
        backdrop.Color = Cover;
        backdrop.RenderOrder = 900;

        var inGame = Panel<InGamePanel>(root, GameContentTypes.InGamePanel, nav);
        inGame.LevelText = Label(inGame.GameObject, "LevelText", "", 0.05f, 56, Ink);
        var upgrades = new GameObject("UpgradeContainer", inGame.Transform);
        Label(upgrades, "Hint", "SWIPE OR USE THE ARROW KEYS", 0.9f, 26, Ink);
        var restart = new GameObject("RestartButton", inGame.Transform);
        Label(restart, "Label", "R  RESTART", 0.11f, 24, Ink);
        inGame.UpgradeContainer = upgrades;
        inGame.RestartButton = restart;

        var gameOver = Panel<GameOverPanel>(root, GameContentTypes.GameOverPanel, nav);
        var shade = gameOver.GameObject.AddComponent<CoverImage>();
        shade.Color = Cover with { A = 0.55f };
        shade.RenderOrder = 900;
        gameOver.LevelCompleteMessage = Label(gameOver.GameObject, "Message", "", 0.3f, 80, Color.White);
        gameOver.EarnedAmountText = Label(gameOver.GameObject, "Earned", "", 0.5f, 64, new Color(1f, 0.84f, 0.25f));
        Label(gameOver.GameObject, "Claim", "TAP TO CLAIM", 0.7f, 32, Color.White);
    }

    private static T Panel<T>(GameObject root, string contentType, ScreenNavigator nav) where T : ScreenPanel, new()
    {
        var go = new GameObject(contentType, root.Transform);
        var panel = go.AddComponent<T>();
        nav.Register(contentType, panel);
        go.SetActive(false);
        return panel;
    }

    /// <summary>A centred text line at <paramref name="heightShare"/> of the window height.</summary>
    private static ScreenLabel Label(GameObject parent, string name, string text, float heightShare, float size, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        var label = go.AddComponent<ScreenLabel>();
        label.Text = text;
        label.FontSize = size * Screen.Height / 2436f * 2.1f;
        label.Y = Screen.Height * heightShare;
        label.Align = TextAlign.Center;
        label.Color = color;
        return label;
    }

    private static void BuildTutorials()
    {
        var root = new GameObject("Tutorials");
        var controller = root.AddComponent<TutorialController>();
        var swipe = new GameObject("SwipeTutorial", root.Transform);
        var drag = swipe.AddComponent<DragTutorial>();
        drag.Text = Label(swipe, "Text", "", 0.78f, 44, Ink);
        swipe.SetActive(false);
        controller.Register(TutorialType.Swipe, drag);
        controller.Register(TutorialType.Drag, drag);
        var tapGo = new GameObject("TapTutorial", root.Transform);
        var tap = tapGo.AddComponent<TapTutorial>();
        tap.Text = Label(tapGo, "Text", "", 0.78f, 44, Ink);
        tapGo.SetActive(false);
        controller.Register(TutorialType.Tap, tap);
    }

    private static void BuildFinalDash()
    {
        var go = new GameObject("FinalDash");
        var dash = go.AddComponent<FinalDashBehaviour>();
        var container = new GameObject("Bar", go.Transform);
        container.AddComponent<FinalDashBar>().Dash = dash;
        dash.Container = container;
    }

    /// <summary>The character: a low-poly hero with a big sword, its pose layers and its level badge.</summary>
    public static GameObject BuildPlayer()
    {
        var player = new GameObject("Player") { Tag = GameTags.Player };
        var model = new GameObject("Model", player.Transform);
        var body = Part(model, "Body", PrimitiveMeshes.Cylinder, new Color(0.24f, 0.52f, 0.95f), new Vector3(0, 0.7f, 0), new Vector3(0.8f, 1.1f, 0.8f));
        Part(model, "Head", PrimitiveMeshes.Sphere, new Color(1f, 0.84f, 0.7f), new Vector3(0, 1.55f, 0), new Vector3(0.7f, 0.7f, 0.7f));
        Part(model, "Belt", PrimitiveMeshes.Cylinder, new Color(0.35f, 0.22f, 0.12f), new Vector3(0, 0.55f, 0), new Vector3(0.84f, 0.12f, 0.84f));
        var slicer = new GameObject("Slicer", model.Transform);
        slicer.Transform.LocalPosition = new Vector3(0.55f, 0.9f, 0.35f);
        slicer.Transform.LocalEulerAngles = new Vector3(70, 0, 0);
        Part(slicer, "Blade", PrimitiveMeshes.Cube, new Color(0.86f, 0.9f, 0.96f), new Vector3(0, 0.95f, 0), new Vector3(0.14f, 1.9f, 0.05f));
        Part(slicer, "Guard", PrimitiveMeshes.Cube, new Color(0.95f, 0.72f, 0.2f), Vector3.Zero, new Vector3(0.5f, 0.1f, 0.12f));
        Part(slicer, "Grip", PrimitiveMeshes.Cylinder, new Color(0.3f, 0.18f, 0.1f), new Vector3(0, -0.2f, 0), new Vector3(0.1f, 0.35f, 0.1f));
        var trail = Part(player, "Trail", PrimitiveMeshes.Cylinder, new Color(1f, 1f, 1f, 0.35f), new Vector3(0, 0.05f, 0), new Vector3(1.1f, 0.02f, 1.1f));
        _ = body;

        var badge = new GameObject("Badge", player.Transform);
        badge.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        var image = new GameObject("Image", badge.Transform);
        var label = image.AddComponent<WorldLabel>();
        label.Size = 44f;
        var ui = badge.AddComponent<PlayerUIBehaviour>();
        ui.ImageTransform = image.Transform;
        ui.PlayerLevelText = label;

        var animator = model.AddComponent<CharacterAnimator>();
        _ = animator;
        var animation = model.AddComponent<PlayerAnimationController>();
        player.AddComponent<PlayerBehaviour>().Slicer = slicer;
        var movement = player.AddComponent<PlayerMovementController>();
        movement.Model = model.Transform;
        movement.IdleRig = player.AddComponent<PoseLayer>();
        movement.DashRig = player.AddComponent<PoseLayer>();
        movement.DashRig.Weight = 0f;
        movement.PlayerAnimationController = animation;
        movement.PlayerTrail = trail;
        movement.WallLayerMask = GameLayers.WallMask;
        movement.GroundLayerMask = GameLayers.GroundMask;
        movement.MoveDuration = 0.35f;
        return player;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        if (color.A < 1f) r.Flags = DrawFlags.Transparent;
        return go;
    }
}
