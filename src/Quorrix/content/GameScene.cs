using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Cameras;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Levels;
using Quorrix.Screens;
using ZorvekGM;
using ZorvekNavigation;

namespace Quorrix.Content;

/// <summary>
/// The game's scene: camera and light, the crossfade cover, the input surface, the game and level controllers,
/// the panels, hints and the final-dash bar, and the character every level places at its start.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Shared by the crossfade cover and the loading panel, so passing from one to the other shows
    /// no jump in colour; the pause popup uses it at 55% alpha to dim the game.
    /// </summary>
    internal static readonly Color Cover = new(0.09f, 0.1f, 0.18f);
    internal static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    // button colours: white captions on them keep a contrast of at least 4.5:1
    internal static readonly Color Green = new(0.1f, 0.53f, 0.25f);
    /// <summary>
    /// By the usual sRGB luminance formula white reaches about 5.7:1 on this blue and 5.3:1 on the
    /// red, but only about 4.6:1 on the green above, so the green can hardly be lightened.
    /// </summary>
    internal static readonly Color ButtonBlue = new(0.15f, 0.38f, 0.8f);
    internal static readonly Color ButtonRed = new(0.78f, 0.2f, 0.2f);
    internal static readonly Color Gold = new(1f, 0.84f, 0.25f);
    internal static readonly Color HintBacking = new(0.1f, 0.11f, 0.2f, 0.8f);
    // dark steel: a pale blade vanished against the white tiles
    private static readonly Color Steel = new(0.34f, 0.4f, 0.5f);

    /// <summary>The character every level gets at its start.</summary>
    public static Template PlayerTemplate { get; } = new("Player", BuildPlayer);

    /// <summary>
    /// Builds the scene. Without <paramref name="levels"/> the level files are loaded (from
    /// <paramref name="levelDirectory"/> or the game's own) and registered; given names must already be registered as
    /// "Levels/Level_" + name.
    /// </summary>
    public static void Build(IReadOnlyList<string>? levels = null, string? levelDirectory = null)
    {
        // components wake once everything is in place (the managers need their views, the cameras their targets)
        using var build = EngineContext.Current.BeginBuild();
        EnemyTemplates.PrepareLevelEndChunks();
        if (levels is null)
        {
            var library = LevelLibrary.Load(levelDirectory);
            library.LogErrors();
            library.RegisterTemplates(EngineContext.Current.Resources, DecorateLevel);
            levels = library.Names;
        }

        RenderSettings.SkyTop = new Color(0.42f, 0.66f, 0.98f);
        RenderSettings.SkyBottom = new Color(0.97f, 0.88f, 0.78f);
        RenderSettings.Ambient = new Color(0.52f, 0.52f, 0.58f);

        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // the start view of the largest levels stands a few hundred units off
        camera.NearClip = 0.3f;
        camera.FarClip = 1500f;
        cam.AddComponent<CameraBrain>().DefaultBlendTime = 0.8f;
        cam.Transform.Position = new Vector3(8, 24, -6);
        cam.Transform.LookAt(new Vector3(8, 0, 8));
        PlayerCombat.AddComboAnchor(cam.Transform);

        var sun = new GameObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 0.95f;
        sun.Transform.EulerAngles = new Vector3(55, 35, 0);

        BuildCameras();
        new GameObject("ZorGmController").AddComponent<ZorGmController>();
        // the SDK's start-up hooks, after the controller: its creation opens the remote settings
        ZorSdkStartup.Run();
        CommonUiController.Initialize();
        new GameObject("ZorAnalyticsController").AddComponent<ZorAnalyticsController>();
        new GameObject("ZorGMAppsFlyerController").AddComponent<ZorGMAppsFlyerController>();

        var canvas = new GameObject("UI").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // no main menu to go back to: Escape closes what is on top, or pauses
        new GameObject("PauseKey").AddComponent<PauseKey>();
        var ui = canvas.RectTransform;

        BuildInput(Layer("Input", ui, -10));
        var gameOver = BuildScreens(ui);
        var hud = Layer("Hud", ui, 5);
        TutorialHints.Build(hud);
        GameOverPanelBuilder.UseCounter(gameOver, BuildCurrency(hud));
        BuildFinalDash(hud);
        BuildCrossfade(Layer("Crossfade", ui, 100));
        BuildFakeCursor(Layer("Cursor", ui, 200));
        BuildSaveWarning(Layer("Notices", ui, 240));
        Quorrix.Utils.DebugOptions.OnStartup();
        if (ZorGmIDFAController.Platform is SimulatedTrackingAuthorization simulated)
            CommonScreens.BuildSimulatedPrompt(Layer("TrackingPrompt", ui, 250), simulated);
        Quorrix.Utils.DebugPanel.Build(Layer("Debug", ui, 300));
        BuildConfetti(cam);
        new GameObject("GameAudio").AddComponent<GameAudio>();

        var session = new GameObject("InGameController");
        session.AddComponent<InGameController>().Levels = [.. levels];
        // last: its creation opens the loading panel and waits for the SDK
        new GameObject("GameController").AddComponent<GameController>();
        // after the stats are loaded: it reads the stored levels when created
        new GameObject("Upgrades").AddComponent<UpgradeController>();
    }

    /// <summary>
    /// Fills the controller's table from camera type to camera object. Virtual returns each object
    /// switched off, so no view is chosen here.
    /// </summary>
    private static void BuildCameras()
    {
        var rig = new GameObject("Cameras");
        var controller = rig.AddComponent<CameraController>();
        // Offsets are measured from the followed target. This view sits higher than the follow
        // view (27 against 20) and slightly to one side.
        controller.Cams[CamType.StartCam] = Virtual("StartCam", rig, new Vector3(2, 27, -12), 60f);
        controller.Cams[CamType.FollowCam] = Virtual("FollowCam", rig, new Vector3(0, 20, -12), 60f);
        // its dash framing already moves smoothly; a lagging follow would turn the view while it looks at the framing
        controller.Cams[CamType.FollowCam].GetComponent<VirtualCamera>()!.FollowDamping = 0f;
        // About 11 units from its target, against about 23 for the follow view, and with a
        // narrower field of view, so the hero fills far more of the picture at the end.
        controller.Cams[CamType.FinishCam] = Virtual("FinishCam", rig, new Vector3(3, 7, -8), 50f);
        rig.AddComponent<CameraTargets>();
    }

    /// <summary>
    /// Makes one virtual camera with the common damping and shake settings. A caller that needs
    /// other values changes them on the returned object, as the follow camera does with its
    /// damping.
    /// </summary>
    private static GameObject Virtual(string name, GameObject parent, Vector3 offset, float fov)
    {
        var go = new GameObject(name, parent.Transform);
        var cam = go.AddComponent<VirtualCamera>();
        cam.FollowOffset = offset;
        cam.FollowDamping = 0.12f;
        cam.FieldOfView = fov;
        var noise = go.AddComponent<CameraNoise>();
        // strong enough that a hit reads at a glance on a phone-sized view
        noise.PositionAmplitude = new Vector3(0.3f, 0.3f, 0.1f);
        noise.RotationAmplitude = new Vector3(2f, 2f, 3f);
        // Gives the camera the place it would have with a target at the origin, so it holds a
        // sensible position before it follows anything.
        go.Transform.Position = offset;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A child canvas with its own sorting order, stretched over its root. Because of that order a
    /// layer can be built at whatever point suits its dependencies without changing what is drawn
    /// on top.
    /// </summary>
    private static RectTransform Layer(string name, RectTransform root, int order)
    {
        var rt = RectTransform.Create(name, root).Stretch();
        rt.GameObject.AddComponent<Canvas>().SortingOrder = order;
        return rt;
    }

    /// <summary>The full-screen input surface under every other interface element, and its catcher.</summary>
    private static void BuildInput(RectTransform layer)
    {
        // A clear image draws nothing but still receives pointer hits, since its RaycastTarget is
        // left at the default. Removing the image would leave the surface with nothing to hit.
        var surface = RectTransform.Create("InputSurface", layer).Stretch();
        surface.GameObject.AddComponent<Image>().Color = Color.Clear;
        // A child of the surface covering the same area, so it lies in front of it. The controller
        // gets the object itself and not the image.
        var catcher = RectTransform.Create("RaycastCatcher", surface).Stretch();
        catcher.GameObject.AddComponent<Image>().Color = Color.Clear;
        var controller = surface.GameObject.AddComponent<InputController>();
        controller.RaycastCatcher = catcher.GameObject;
        surface.GameObject.AddComponent<KeyboardSwipes>();
    }

    private static GameOverPanel BuildScreens(RectTransform ui)
    {
        var panelRoot = RectTransform.Create("Panels", ui).Stretch();
        var panels = panelRoot.GameObject.AddComponent<PanelManager>();
        // above the hud (the final-dash bar, the hints), overlays above popups, both below the crossfade
        var popupRoot = Layer("Popups", ui, 50);
        var popups = popupRoot.GameObject.AddComponent<PopupManager>();
        popups.Variations[ContentManagerBase.DefaultVariation].Add(GameContentTypes.PausePopup, BuildPausePopup(popupRoot));
        var overlayRoot = Layer("Overlays", ui, 60);
        var overlays = overlayRoot.GameObject.AddComponent<OverlayManager>();
        CommonScreens.Build(popupRoot, popups, overlayRoot, overlays);

        var loading = View<LoadingPanel>(panelRoot, GameContentTypes.LoadingPanel, panels);
        loading.GameObject.AddComponent<Image>().Color = Cover;
        Text("Title", loading.GetComponent<RectTransform>()!, "<b>QUORRIX</b>", 150, new Vector2(0.5f, 0.55f), Color.White);

        var inGame = View<InGamePanel>(panelRoot, GameContentTypes.InGamePanel, panels);
        var inGameRect = inGame.GetComponent<RectTransform>()!;
        // narrower than the screen so a long level number shrinks before it reaches the restart button
        inGame.LevelText = Text("LevelText", inGameRect, "", 96, new Vector2(0.5f, 0.94f), Ink);
        inGame.LevelText.RectTransform.SizeDelta = new Vector2(700, 96 * 2.6f);
        OneLine(inGame.LevelText);
        var upgrades = UpgradeButtons.Build(inGameRect);
        Text("Hint", upgrades, "swipe, drag the mouse or use the arrow keys", 44, new Vector2(0.5f, 0.802f), Ink);
        var restart = Box("RestartButton", inGameRect, new Vector2(1f, 1f), new Vector2(150, 150), new Vector2(-110, -110), Color.White with { A = 0.85f });
        restart.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        restart.GameObject.AddComponent<ZorButton>().OnClick.AddListener(inGame.RestartButtonOnClick);
        Text("Label", restart, "<b>R</b>", 70, new Vector2(0.5f, 0.5f), Ink);
        CommonScreens.AddGearButton(inGameRect);
        inGame.UpgradeContainer = upgrades.GameObject;
        inGame.RestartButton = restart.GameObject;

        var gameOver = RectTransform.Create(GameContentTypes.GameOverPanel, panelRoot).Stretch().GameObject;
        gameOver.SetActive(false);
        var panel = GameOverPanelBuilder.Build(gameOver);
        panels.Variations[ContentManagerBase.DefaultVariation].Add(GameContentTypes.GameOverPanel, panel);
        return panel;
    }

    /// <summary>A dimmed backing that takes every click, and a card with resume, the sound switch and quit.</summary>
    private static PausePopup BuildPausePopup(RectTransform parent)
    {
        var rt = RectTransform.Create(GameContentTypes.PausePopup, parent).Stretch();
        rt.GameObject.SetActive(false);
        // At this scale the stretched backing covers just 30% of the screen in each direction.
        // Opening the popup has to bring the scale to 1 before the backing can block clicks
        // everywhere.
        rt.Transform.LocalScale = new Vector3(0.3f);
        rt.GameObject.AddComponent<Image>().Color = Cover with { A = 0.55f };
        var pause = rt.GameObject.AddComponent<PausePopup>();

        var card = Box("Card", rt, new Vector2(0.5f, 0.5f), new Vector2(860, 980), Vector2.Zero, Color.White);
        var header = Box("Header", card, new Vector2(0.5f, 1f), new Vector2(860, 200), Vector2.Zero, Gold);
        // Box centres the pivot, which would leave the 200-unit header sticking out 100 units
        // above the card. With the pivot on its top edge the header hangs inside the card.
        header.Pivot = new Vector2(0.5f, 1f);
        Text("Title", header, "<b>PAUSED</b>", 96, new Vector2(0.5f, 0.5f), Ink);

        // The heights are fractions of the card, measured from its bottom. Steps of 0.22 on a
        // 980-unit card put the button centres about 216 units apart, which leaves roughly 56
        // units between buttons 160 high.
        PauseButton(card, "Resume", "<b>RESUME</b>", 0.62f, Green, pause.Resume);
        // The label goes to the popup because this caption has to follow the sound state; the
        // other two captions are fixed.
        pause.SoundLabel = PauseButton(card, "Sound", PausePopup.SoundOnText, 0.4f, ButtonBlue, pause.ToggleSound);
        PauseButton(card, "Quit", "<b>QUIT</b>", 0.18f, ButtonRed, pause.Quit);
        Text("Hint", card, "Esc twice to quit", 40, new Vector2(0.5f, 0.05f), Ink);
        return pause;
    }

    /// <summary>
    /// The height is an anchor fraction from 0 to 1, not a distance in units. Returns the caption's
    /// label for callers that need to change it.
    /// </summary>
    private static Label PauseButton(RectTransform card, string name, string caption, float height, Color color, Action onClick)
    {
        var button = Box(name, card, new Vector2(0.5f, height), new Vector2(600, 160), Vector2.Zero, color);
        button.GameObject.AddComponent<ZorButton>().OnClick.AddListener(onClick);
        return Text("Label", button, caption, 70, new Vector2(0.5f, 0.5f), Color.White);
    }

    /// <summary>
    /// Creates a hidden, full-size panel and registers it. The content type serves both as object
    /// name and as lookup key, so it must be unique within the manager's default variation.
    /// </summary>
    private static T View<T>(RectTransform parent, string contentType, PanelManager manager) where T : ContentBase, new()
    {
        var rt = RectTransform.Create(contentType, parent).Stretch();
        // Switched off before the view is added, so the panel starts hidden until it is opened.
        // The game-over panel and the pause popup keep the same order.
        rt.GameObject.SetActive(false);
        var view = rt.GameObject.AddComponent<T>();
        manager.Variations[ContentManagerBase.DefaultVariation].Add(contentType, view);
        return view;
    }

    /// <summary>
    /// The position is the offset of the box's centre from the anchor point. The image takes
    /// pointer hits unless the caller turns RaycastTarget off, which buttons rely on and
    /// decorations must undo.
    /// </summary>
    internal static RectTransform Box(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, size, position, new Vector2(0.5f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 50;
        image.Color = color;
        return rt;
    }

    /// <summary>A centred text line around <paramref name="anchor"/>.</summary>
    internal static Label Text(string name, RectTransform parent, string text, float size, Vector2 anchor, Color color)
    {
        // The rect is always 1100 wide and 2.6 times the font size high, whatever the parent
        // measures: size 70 gives 1100 by 182. On a 600-unit button it reaches 250 units past each
        // side, so a long caption is not held in by the button.
        var rt = RectTransform.Create(name, parent).Place(anchor, new Vector2(1100, size * 2.6f), Vector2.Zero, new Vector2(0.5f));
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = TextAlign.Center;
        return label;
    }

    /// <summary>The strip that says progress is not being saved, above the upgrade cards; it takes no clicks, so play goes on under it.</summary>
    private static void BuildSaveWarning(RectTransform layer)
    {
        var strip = Box("SaveWarning", layer, new Vector2(0.5f, 0f), new Vector2(1040, 120), new Vector2(0, 600), new Color(0.62f, 0.1f, 0.12f, 0.92f));
        var image = strip.GameObject.GetComponent<Image>()!;
        image.CornerRadius = 30;
        image.RaycastTarget = false;
        var text = Text("Text", strip, SaveWarning.Message, 38, new Vector2(0.5f), Color.White);
        text.RectTransform.SizeDelta = new Vector2(980, 110);
        text.Bold = true;
        text.ShrinkToFit = true;
        text.RaycastTarget = false;
        strip.GameObject.SetActive(false);
        layer.GameObject.AddComponent<SaveWarning>().Strip = strip.GameObject;
    }

    /// <summary>A label kept on one line that shrinks to fit its box: counts and levels have no upper bound.</summary>
    internal static void OneLine(Label label)
    {
        label.WordWrap = false;
        label.ShrinkToFit = true;
    }

    /// <summary>The coin counter in the top-left corner, with the parking spots of its two slides.</summary>
    private static CurrencyElement BuildCurrency(RectTransform hud)
    {
        var root = RectTransform.Create("Currency", hud).Stretch();
        var element = root.GameObject.AddComponent<CurrencyElement>();
        var home = new Vector2(230, -250);
        var left = RectTransform.Create("TweenLeftParent", root).Place(new Vector2(0f, 1f), new Vector2(10, 10), home - new Vector2(CurrencyElement.SlideDistance, 0));
        var right = RectTransform.Create("TweenRightParent", root).Place(new Vector2(0f, 1f), new Vector2(10, 10), home);
        var frame = Box("CoinContainer", root, new Vector2(0f, 1f), new Vector2(400, 130), home, new Color(0f, 0f, 0f, 0.35f));
        frame.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var coin = CoinIcon("CoinIcon", frame, new Vector2(0f, 0.5f), new Vector2(70, 0), 100);
        var count = RectTransform.Create("Count", frame).Place(new Vector2(0.5f, 0.5f), new Vector2(260, 120), new Vector2(55, 0));
        var label = count.GameObject.AddComponent<Label>();
        label.FontSize = 76;
        label.Bold = true;
        label.Color = Color.White;
        label.Align = TextAlign.Center;
        label.RaycastTarget = false;
        OneLine(label);
        element.CurrencyText = label;
        element.CoinContainer = frame.GameObject;
        element.CoinIcon = coin;
        element.TweenLeftParent = left.GameObject;
        element.TweenRightParent = right.GameObject;

        // a praise word over the level, authored for the scene; nothing in the game shoots it yet
        var word = Text("SuccessWord", root, "", 130, new Vector2(0.5f, 0.7f), Gold);
        word.Bold = true;
        root.GameObject.AddComponent<SuccessWordsElement>().SuccessWord = word;
        return element;
    }

    /// <summary>A gold coin: a rim, a face and a small shine.</summary>
    public static RectTransform CoinIcon(string name, RectTransform parent, Vector2 anchor, Vector2 position, float size)
    {
        // The measurements below are fractions of the given size, so the coin keeps its look at
        // any scale. For size 100 the face is 76 across and the shine is 14 by 42.
        var rim = RectTransform.Create(name, parent).Place(anchor, new Vector2(size), position);
        var rimImage = rim.GameObject.AddComponent<Image>();
        rimImage.Shape = ImageShape.Circle;
        rimImage.Color = new Color(0.85f, 0.58f, 0.1f);
        rimImage.RaycastTarget = false;
        var face = RectTransform.Create("Face", rim).Place(new Vector2(0.5f), new Vector2(size * 0.76f));
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Shape = ImageShape.Circle;
        faceImage.Color = Gold;
        faceImage.RaycastTarget = false;
        var shine = RectTransform.Create("Shine", face).Place(new Vector2(0.5f), new Vector2(size * 0.14f, size * 0.42f));
        var shineImage = shine.GameObject.AddComponent<Image>();
        shineImage.Shape = ImageShape.RoundedRect;
        // Half the shine's width (0.07 against 0.14), which rounds its ends completely.
        shineImage.CornerRadius = size * 0.07f;
        shineImage.Color = new Color(1f, 0.95f, 0.7f);
        shineImage.RaycastTarget = false;
        return rim;
    }

    private static void BuildFinalDash(RectTransform hud)
    {
        // The behaviour sits on an object of its own and not on the bar. Switching the bar off
        // through Container therefore leaves the behaviour running, able to show it again.
        var go = new GameObject("FinalDash");
        var container = RectTransform.Create("Bar", hud).Place(new Vector2(0.5f, 0.12f), new Vector2(800, 70), Vector2.Zero, new Vector2(0.5f));
        var back = container.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.CornerRadius = 35;
        back.Color = new Color(0, 0, 0, 0.35f);
        back.RaycastTarget = false;
        var fill = RectTransform.Create("Fill", container).Stretch();
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Shape = ImageShape.RoundedRect;
        fillImage.CornerRadius = 35;
        fillImage.Color = new Color(1f, 0.55f, 0.15f);
        // The bar starts empty; FinalDashBehaviour holds this image and sets the amount.
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        var dash = go.AddComponent<FinalDashBehaviour>();
        dash.Container = container.GameObject;
        dash.FillImage = fillImage;
        // Made before the text so that it is drawn behind it. Anchor height 2 means twice the
        // bar's height: 140 units above its bottom, or 70 above its top. As children of the bar,
        // plate and text hide along with it.
        TutorialHints.Plate("MultiplierBacking", container, new Vector2(0.5f, 2f), new Vector2(210, 120));
        var multiplier = Text("Multiplier", container, "<b>x1</b>", 80, new Vector2(0.5f, 2f), Gold);
        go.AddComponent<MultiplierText>().Label = multiplier;
        FinalDashEffects.AddTo(container);
    }

    /// <summary>Two bursts of confetti in front of the camera, the second a moment after the first.</summary>
    private static void BuildConfetti(GameObject camera)
    {
        // Parented to the camera, so the bursts stay in view wherever the camera has moved by the
        // time they fire. The positions are in camera space, with z as the distance ahead.
        var left = ParticlePresets.Confetti(camera.Transform);
        left.Transform.LocalPosition = new Vector3(-2.5f, 3f, 9f);
        var right = ParticlePresets.Confetti(camera.Transform);
        right.Transform.LocalPosition = new Vector3(2.5f, 3f, 9f);
        var centre = ParticlePresets.Confetti(camera.Transform);
        centre.Transform.LocalPosition = new Vector3(0f, 4f, 10f);
        var confetti = new GameObject("Confetti").AddComponent<ConfettiBehaviour>();
        // The side pair fires at once and the centre one 0.35 later, so the centre sits in a batch
        // of its own; a batch has a single delay for everything in it.
        confetti.Batches =
        [
            new ConfettiBatch { Confettis = [left, right], Delay = 0f },
            new ConfettiBatch { Confettis = [centre], Delay = 0.35f },
        ];
        confetti.DelayAfterSequence = 1f;
    }

    /// <summary>The on-screen cursor for recordings: a hand, a dot and a ring. Authored off; enabling it hides the system cursor.</summary>
    private static void BuildFakeCursor(RectTransform layer)
    {
        var rt = RectTransform.Create("FakeCursor", layer).Place(new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero, new Vector2(0.5f));
        rt.GameObject.SetActive(false);
        var hand = TutorialHints.Hand(rt, new Vector2(0.5f));
        hand.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var dot = Box("Dot", rt, new Vector2(0.5f), new Vector2(60, 60), Vector2.Zero, Color.White with { A = 0.85f });
        dot.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        var ring = Box("Ring", rt, new Vector2(0.5f), new Vector2(90, 90), Vector2.Zero, Gold with { A = 0.6f });
        ring.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // The argument includes inactive objects, which is needed because the root was switched
        // off above. This must come after the hand, dot and ring are made: the cursor layer lies
        // over the game's interface, and an image missed here could take the clicks meant for the
        // button beneath it.
        foreach (var image in rt.GameObject.GetComponentsInChildren<Image>(true)) image.RaycastTarget = false;
        rt.GameObject.AddComponent<FakeCursor>()._cursors = [hand.GameObject, dot.GameObject, ring.GameObject];
    }

    /// <summary>
    /// Unlike the panels, the cover is left active and fully opaque. Until CrossfadeBehaviour
    /// changes that, it hides the layers sorted below 100.
    /// </summary>
    private static void BuildCrossfade(RectTransform layer)
    {
        var cover = RectTransform.Create("Crossfade", layer).Stretch();
        cover.GameObject.AddComponent<Image>().Color = Cover;
        var crossfade = cover.GameObject.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.35f;
        crossfade.CrossfadeOut = 0.45f;
    }

    /// <summary>What a level built from its file needs for play: the level component with its sky, and the character at the start.</summary>
    public static void DecorateLevel(GameObject root, LevelDefinition definition)
    {
        var level = root.AddComponent<QrxLevelBehaviour>();
        level.Skybox = new LevelSky(definition.SkyTop, definition.SkyBottom);
        // A level without a "PlayerStart" child is not an error: the character then starts at the
        // world origin.
        var start = root.Transform.Find("PlayerStart");
        PlacePlayer(root, start?.Position ?? Vector3.Zero);
    }

    /// <summary>Builds the character under <paramref name="level"/> at <paramref name="at"/> (on the ground).</summary>
    public static GameObject PlacePlayer(GameObject level, Vector3 at)
    {
        // The level is the parent, so the character belongs to that level and goes when the
        // level's objects go.
        var player = EngineObject.Instantiate(PlayerTemplate, level.Transform);
        // World coordinates, with the height of the marker dropped: a start at (4, 1, 7) puts the
        // character at (4, 0, 7). Levels are thus expected to have their ground at height 0.
        player.Transform.Position = at with { Y = 0f };
        return player;
    }

    /// <summary>The character: a low-poly hero with a big sword, its pose layers and its level badge.</summary>
    public static GameObject BuildPlayer()
    {
        var player = new GameObject("Player") { Tag = LevelTags.Player };
        // kinematic: moved by the dash, it still meets springs and enemies along its sweep
        player.AddComponent<Rigidbody>().IsKinematic = true;
        // Centre 0.9 and height 1.8 make the capsule reach from 0 to 1.8, so the object's origin
        // is at the feet. PlacePlayer depends on that when it sets the height to 0.
        var body = player.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Radius = 0.45f;
        body.Height = 1.8f;
        // The visible hero hangs below this object, while the collider, trail and badge stay on
        // the root. Turning or tumbling the model therefore does not tilt them.
        var model = new GameObject("Model", player.Transform);
        // The part that the body poses move. Head, sword and holster are its children and follow
        // every lean.
        var torso = new GameObject("Torso", model.Transform);
        Part(torso, "Body", PrimitiveMeshes.Cylinder, new Color(0.24f, 0.52f, 0.95f), new Vector3(0, 0.7f, 0), new Vector3(0.8f, 1.1f, 0.8f));
        // Slightly wider than the body, 0.84 against 0.8; at the same width the belt's surface
        // would coincide with the body's and not show cleanly.
        Part(torso, "Belt", PrimitiveMeshes.Cylinder, new Color(0.35f, 0.22f, 0.12f), new Vector3(0, 0.55f, 0), new Vector3(0.84f, 0.12f, 0.84f));
        var head = Part(torso, "Head", PrimitiveMeshes.Sphere, new Color(1f, 0.84f, 0.7f), new Vector3(0, 1.55f, 0), new Vector3(0.7f, 0.7f, 0.7f));
        // The origin is at the guard, with the blade above and the grip below, so poses swing the
        // sword around the hand. The same object goes to the poses, PlayerBehaviour and
        // PlayerCombat, so all three must get the new one if it is replaced.
        var slicer = new GameObject("Slicer", torso.Transform);
        slicer.Transform.LocalPosition = new Vector3(0.6f, 0.85f, 0.2f);
        slicer.Transform.LocalEulerAngles = new Vector3(55, 0, -20);
        Part(slicer, "Blade", PrimitiveMeshes.Cube, Steel, new Vector3(0, 1.35f, 0), new Vector3(0.34f, 2.6f, 0.1f));
        // With one-unit meshes the blade ends at 1.35 + 1.3 = 2.65 and the tip starts at 2.8 -
        // 0.15 = 2.65, so they meet without a gap. A change to the blade's length has to move the
        // tip too.
        Part(slicer, "Tip", PrimitiveMeshes.Cone, Steel, new Vector3(0, 2.8f, 0), new Vector3(0.34f, 0.3f, 0.1f));
        Part(slicer, "Guard", PrimitiveMeshes.Cube, new Color(0.95f, 0.72f, 0.2f), Vector3.Zero, new Vector3(0.8f, 0.14f, 0.18f));
        Part(slicer, "Grip", PrimitiveMeshes.Cylinder, new Color(0.3f, 0.18f, 0.1f), new Vector3(0, -0.28f, 0), new Vector3(0.14f, 0.5f, 0.14f));
        BuildHolster(player, torso);
        var trail = ParticlePresets.Trail(player.Transform);
        trail.Transform.LocalPosition = new Vector3(0, 0.4f, 0);

        var badge = new GameObject("Badge", player.Transform);
        badge.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        // a disc that lies small beside the label before play and stands up behind it once play starts
        var image = new GameObject("Image", badge.Transform);
        Part(image, "Disc", PrimitiveMeshes.Cylinder, new Color(1f, 0.85f, 0.3f, 0.6f), Vector3.Zero, new Vector3(1.1f, 0.04f, 1.1f));
        var text = new GameObject("Label", badge.Transform);
        var label = text.AddComponent<WorldLabel>();
        label.Size = 50f;
        label.Color = PlayerUIBehaviour.TempColor;
        label.Outline = PlayerUIBehaviour.LabelOutline;
        var ui = badge.AddComponent<PlayerUIBehaviour>();
        ui.ImageTransform = image.Transform;
        ui.PlayerLevelText = label;

        var animator = model.AddComponent<Animator>();
        // Needs the finished torso, head and sword, and has to run before the movement controller
        // is filled in, which receives both layers to fade between them.
        var (idleRig, dashRig) = HeroPoses(animator, torso.Transform, head.Transform, slicer.Transform);
        var animation = model.AddComponent<PlayerAnimationController>();
        player.AddComponent<PlayerBehaviour>().Slicer = slicer;
        PlayerCombat.Equip(player, model.Transform, slicer);
        var movement = player.AddComponent<PlayerMovementController>();
        movement.Model = model.Transform;
        movement.IdleRig = idleRig;
        movement.DashRig = dashRig;
        movement.PlayerAnimationController = animation;
        // The trail is a live object that belongs to this character, whereas the dash particle
        // below is a template from which puffs are created.
        movement.PlayerTrail = trail.GameObject;
        movement.DashStartParticle = DashPuff;
        movement.WallLayerMask = LevelLayers.WallMask;
        movement.GroundLayerMask = LevelLayers.GroundMask;
        movement.MoveDuration = 0.35f;
        return player;
    }

    /// <summary>The sword on the back: wood, steel, gold, then crystal as the sword level grows; a sparkle on each upgrade.</summary>
    private static void BuildHolster(GameObject player, GameObject torso)
    {
        var holster = new GameObject("Holster", torso.Transform);
        holster.Transform.LocalPosition = new Vector3(0, 0.95f, -0.45f);
        holster.Transform.LocalEulerAngles = new Vector3(0, 0, 35);
        // one sword root per look; its parts are made when the cloth controller first shows it (one of four)
        foreach (var look in SwordLooks) new GameObject(look.Name, holster.Transform);
        var sparkle = ParticlePresets.Confetti(player.Transform);
        sparkle.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        sparkle.StartSpeed = new ValueRange(2f, 4f);
        sparkle.ConeAngle = 60f;
        var cloth = player.AddComponent<PlayerClothController>();
        cloth.Holdster = holster.Transform;
        cloth.FitSword = FitSword;
        cloth.UpgradeParticle = sparkle;
    }

    private static readonly (string Name, Color Blade, Color Guard, float Length)[] SwordLooks =
    [
        ("Wood", new Color(0.62f, 0.42f, 0.22f), new Color(0.42f, 0.27f, 0.13f), 1.0f),
        ("Steel", new Color(0.8f, 0.84f, 0.9f), new Color(0.45f, 0.47f, 0.55f), 1.15f),
        ("Gold", new Color(1f, 0.8f, 0.25f), new Color(0.75f, 0.2f, 0.2f), 1.3f),
        ("Crystal", new Color(0.45f, 0.92f, 1f, 0.9f), new Color(0.6f, 0.35f, 0.95f), 1.45f),
    ];

    /// <summary>Blade, guard and grip of holster sword <c>index</c>, made under its root.</summary>
    private static readonly Action<Transform, int> FitSword = static (root, index) =>
    {
        if ((uint)index >= (uint)SwordLooks.Length) return;
        var (_, blade, guard, length) = SwordLooks[index];
        using var build = EngineContext.Current.BeginBuild();
        var sword = root.GameObject;
        Part(sword, "Blade", PrimitiveMeshes.Cube, blade, new Vector3(0, length * 0.5f, 0), new Vector3(0.16f, length, 0.05f));
        Part(sword, "Guard", PrimitiveMeshes.Cube, guard, Vector3.Zero, new Vector3(0.45f, 0.09f, 0.1f));
        Part(sword, "Grip", PrimitiveMeshes.Cylinder, new Color(0.3f, 0.18f, 0.1f), new Vector3(0, -0.17f, 0), new Vector3(0.09f, 0.3f, 0.09f));
    };

    /// <summary>
    /// Static initialisers run in textual order, so PlayerTemplate is set up before this field.
    /// That works because the template is given BuildPlayer as a method to call later; running it
    /// during type initialisation would hand a null particle template to the movement controller.
    /// </summary>
    private static readonly Template DashPuff = new("DashPuff", () => ParticlePresets.DashPuff().GameObject);

    /// <summary>
    /// The hero's animation: a state per animation trigger ("Dash", "Idle", "Fall", "Death"), entered from any state,
    /// and two pose layers on top — a breathing idle and a dash pose with the sword swung back.
    /// </summary>
    private static (RigLayer Idle, RigLayer Dash) HeroPoses(Animator animator, Transform body, Transform head, Transform weapon)
    {
        // One full turn for each unit of t, so the sine poses have the same value at t = 0 and t =
        // 1 and repeat without a jump. As a constant it can be used inside the static lambdas,
        // which capture nothing.
        const float Tau = MathF.PI * 2f;
        // Poses address parts through BodyPart and not through transforms, so a part used in a
        // pose below must be registered here.
        animator.RegisterPart(BodyPart.Body, body);
        animator.RegisterPart(BodyPart.Head, head);
        animator.RegisterPart(BodyPart.Weapon, weapon);
        animator.AddState("Idle", "Idle", 1.6f, static (p, t) => p.Move(BodyPart.Body, 0, 0.04f * MathF.Sin(t * Tau), 0));
        // The head is a child of the torso, so turning it back 8 degrees against a lean of 14
        // leaves it tilted just 6 and the hero keeps looking ahead.
        animator.AddState("Dash", "Dash", 0.3f, static (p, t) => p.Rotate(BodyPart.Body, 14, 0, 0).Rotate(BodyPart.Head, -8, 0, 0));
        // The sword swings between 30 and 70 degrees, 20 either side of 50.
        animator.AddState("Fall", "Fall", 0.5f, static (p, t) => p.Rotate(BodyPart.Weapon, 0, 0, 50 + 20 * MathF.Sin(t * Tau)).Rotate(BodyPart.Head, 20, 0, 0));
        // the death's tumble lays the whole model on its back; the pose only lets the sword and head drop
        animator.AddState("Death", "Death", 0.7f, static (p, t) => p.Rotate(BodyPart.Weapon, 0, 0, 75 * MathF.Min(1f, t * 2f)).Rotate(BodyPart.Head, 0, 30 * MathF.Min(1f, t * 2f), 0), loop: false);
        // A trigger and its state share one name, so these strings must match the states added
        // above. A state left out of this list would get no transition from here.
        foreach (var trigger in new[] { "Idle", "Dash", "Fall", "Death" })
            animator.AddAnyStateTransition(trigger, 0.12f).WhenTrigger(trigger);
        // Additive, so the head's sway of 10 degrees to each side is added to whatever the current
        // state does with the head instead of replacing it.
        var idle = animator.AddRigLayer("IdleRig", static (p, t) => p.Rotate(BodyPart.Head, 0, 10 * MathF.Sin(t * Tau), 0), 2.4f, weight: 1f, blend: RigBlend.Additive);
        // Starts with weight 0 and has no effect until the weight is raised; the movement
        // controller receives this layer as DashRig.
        var dash = animator.AddRigLayer("DashRig", static (p, t) => p.Rotate(BodyPart.Weapon, 35, 0, 10), 1f, weight: 0f);
        return (idle, dash);
    }

    /// <summary>
    /// Adds a renderer but no collider, so the body and sword parts do not take part in collisions
    /// themselves. Position and scale are relative to the parent.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        // The flag asks for blended drawing when the alpha is below 1, as with the badge disc
        // (0.6) and the crystal blade (0.9); at exactly 1 the default flags stay.
        if (color.A < 1f) r.Flags = DrawFlags.Transparent;
        return go;
    }
}
