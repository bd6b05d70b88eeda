/*
 * Assembles a sample interface scene and opens it through the real panel, popup and overlay
 * managers. Build creates the canvas and managers first, then the hidden views and their
 * registrations, then the dimming, and adds the Director last. When it starts, the Director opens
 * the panel and queues the popup, and the popup's Opened event triggers the overlay. View, Box and
 * Text are the shared building blocks, giving defaults that callers override afterwards. Each
 * content key must be the same in Define and in the Nav call that opens it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using ZorvekNavigation;

namespace Quorrix.Content;

/// <summary>
/// A camera-less interface scene built with the real navigation managers: the main-menu panel, a popup open over it
/// with the dimmed background, and a loading overlay on top. Everything opens on the first frame, through the managers.
/// </summary>
public static class NavigationShowcase
{
    /// <summary>
    /// Used as registration key, as the popup's object name and in the Director's Register call, so
    /// the three cannot drift apart.
    /// </summary>
    public const string PopupType = "ShowcasePopup";

    private static readonly Color Sky = new(0.42f, 0.70f, 0.98f);
    private static readonly Color Ink = new(0.13f, 0.15f, 0.24f);
    private static readonly Color Green = new(0.30f, 0.80f, 0.42f);
    private static readonly Color Red = new(0.96f, 0.36f, 0.36f);

    public static void Build()
    {
        RenderSettings.SkyTop = Sky;
        RenderSettings.SkyBottom = new Color(0.80f, 0.92f, 1f);

        var canvas = new GameObject("UI").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("BackKey").AddComponent<BackKeyBinding>();
        var root = canvas.RectTransform;

        var panelRoot = RectTransform.Create("Panels", root).Stretch();
        var panels = panelRoot.GameObject.AddComponent<PanelManager>();
        // Panels draw on the root canvas, while popups and overlays get canvases of their own at
        // 10 and 20. The gap leaves room for another layer in between.
        var popupRoot = Layer("Popups", root, 10);
        var popups = popupRoot.GameObject.AddComponent<PopupManager>();
        var overlayRoot = Layer("Overlays", root, 20);
        var overlays = overlayRoot.GameObject.AddComponent<OverlayManager>();

        // Views are created under their manager's root and registered before the Director exists,
        // so each key is known by the time it is opened.
        Define(panels, CommonContentTypes.MainMenuPanel, MainMenu(panelRoot));
        Define(popups, PopupType, Popup(popupRoot));
        Define(overlays, CommonContentTypes.LoadingOverlay, Loading(overlayRoot));

        var dim = RectTransform.Create("Dim", popupRoot).Stretch();
        var dimImage = dim.GameObject.AddComponent<Image>();
        dimImage.Color = new Color(0.05f, 0.06f, 0.12f, 0.45f);
        // Starts hidden, so nothing is darkened before a popup opens. The object and its image are
        // handed to the BlackenManager below.
        dim.GameObject.SetActive(false);
        var blacken = new GameObject("Dimming");
        // The build scope stays open until all four references are assigned. Keep the assignments
        // inside it, so that the component is not completed with fields still null.
        using (EngineContext.Current.BeginBuild())
        {
            var b = blacken.AddComponent<BlackenManager>();
            b.PopupRoot = popupRoot;
            b.OverlayRoot = overlayRoot;
            b.BackgroundObject = dim;
            b.BackgroundObjectImage = dimImage;
        }

        // Added last because its Start uses the managers and views set up above.
        new GameObject("ShowcaseDirector").AddComponent<Director>();
    }

    /// <summary>Opens the three views once the scene runs: panel, then the popup, then the overlay when the popup is up.</summary>
    private sealed class Director : Behaviour
    {
        protected override void Start()
        {
            Nav.Panel.Open(CommonContentTypes.MainMenuPanel);
            // Subscribed before Register, so the event is caught even if the popup opens during
            // that call.
            Nav.Popup.Opened += OnPopupOpened;
            Nav.Popup.Register(PopupType, NavigationType.Queue);
        }

        private void OnPopupOpened(string contentType)
        {
            // Unsubscribes first, so the overlay opens once and reopening the popup does not bring
            // it back. The handler does not look at contentType: whichever popup opens first
            // triggers it.
            Nav.Popup.Opened -= OnPopupOpened;
            Nav.Overlay.Open(CommonContentTypes.LoadingOverlay);
        }
    }

    /// <summary>
    /// Adds nothing to PopupView. It gives View a concrete type with a parameterless constructor to
    /// attach.
    /// </summary>
    private sealed class ShowcasePopupView : PopupView { }

    private static RectTransform Layer(string name, RectTransform root, int order)
    {
        var rt = RectTransform.Create(name, root).Stretch();
        // A nested canvas with its own sorting order decides what covers what, independently of
        // the order in which the layers were created.
        rt.GameObject.AddComponent<Canvas>().SortingOrder = order;
        return rt;
    }

    /// <summary>
    /// Files the view under the manager's default variation, which must already exist when this
    /// runs, so the manager component has to be added first.
    /// </summary>
    private static void Define(ContentManagerBase manager, string contentType, ContentBase view) =>
        manager.Variations[ContentManagerBase.DefaultVariation].Add(contentType, view);

    private static T View<T>(string name, RectTransform parent) where T : ContentBase, new()
    {
        var rt = RectTransform.Create(name, parent).Stretch();
        // Deactivated before the view component is added, so the view is never active in between
        // and stays hidden until its manager opens it.
        rt.GameObject.SetActive(false);
        return rt.GameObject.AddComponent<T>();
    }

    private static PanelView MainMenu(RectTransform parent)
    {
        var view = View<PanelView>("MainMenuPanel", parent);
        var rt = view.GetComponent<RectTransform>()!;
        rt.GameObject.AddComponent<Image>().Color = Sky;

        var coins = Box("Coins", rt, new Vector2(1, 1), new Vector2(330, 110), new Vector2(-40, -90), new Color(0.10f, 0.14f, 0.30f, 0.55f));
        // Box sets a centre pivot. Moving it to the top right corner makes the offset apply to
        // that corner: 40 units in from the right edge and 90 below the top.
        coins.Pivot = Vector2.One;
        Text("Amount", coins, "<color=#FFD54A><b>$</b></color> 1,250", 54).Color = Color.White;

        var title = Text("Title", rt, "<b>QUORRIX</b>", 150);
        // Text stretches a label over its parent by default. Place replaces that with a fixed area
        // at 85% of the screen height.
        title.RectTransform.Place(new Vector2(0.5f, 0.85f), new Vector2(1000, 220));
        title.Color = Color.White;
        var subtitle = Text("Subtitle", rt, "slice <color=#FFD54A>everything</color> in your way", 56);
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.785f), new Vector2(1000, 100));
        subtitle.Color = new Color(1, 1, 1, 0.9f);

        var play = Box("Play", rt, new Vector2(0.5f, 0.22f), new Vector2(620, 190), Vector2.Zero, Green);
        play.GameObject.AddComponent<Button>();
        Text("Label", play, "<b>PLAY</b>", 96).Color = Color.White;
        return view;
    }

    private static PopupView Popup(RectTransform parent)
    {
        var view = View<ShowcasePopupView>(PopupType, parent);
        var rt = view.GetComponent<RectTransform>()!;
        rt.Transform.LocalScale = new Vector3(0.3f); // grows in on its first opening

        var card = Box("Card", rt, new Vector2(0.5f, 0.5f), new Vector2(940, 1000), Vector2.Zero, Color.White);
        var header = Box("Header", card, new Vector2(0.5f, 1f), new Vector2(940, 200), Vector2.Zero, new Color(1f, 0.78f, 0.25f));
        // With the pivot on the top edge and no offset, the header sits flush with the top of the
        // card, whose full width of 940 it shares.
        header.Pivot = new Vector2(0.5f, 1f);
        Text("Title", header, "<b>Daily Reward</b>", 84).Color = Ink;

        // The percentages are relative to the base size of 60, so the reward line is drawn at 78
        // and the terms line at 45.
        var body = Text("Body", card,
            "Come back tomorrow for\n<size=130%><b><color=#FF8A00>200 coins</color></b></size>\nand a <color=#2D7FF9>free upgrade</color>!\n\n" +
            "<size=75%>By playing you accept the <link=\"terms\"><color=#2D7FF9>terms</color></link>.</size>", 60);
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 560), new Vector2(0, 10));
        body.Color = Ink;

        var ok = Box("Ok", card, new Vector2(0.5f, 0f), new Vector2(440, 150), new Vector2(0, 60), Green);
        ok.Pivot = new Vector2(0.5f, 0f);
        // This button closes the popup through Nav, looked up at the time of the click. The X
        // button needs no listener here because it is handed to the view as its CloseButton.
        ok.GameObject.AddComponent<Button>().OnClick.AddListener(() => Nav.Popup.Close());
        Text("Label", ok, "<b>CLAIM</b>", 70).Color = Color.White;

        // The centre lies 30 units inside the card's corner and the radius is 60, so the button
        // hangs 30 units over the top and right edges.
        var close = Box("Close", card, new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-30, -30), Red);
        close.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        Text("X", close, "<b>X</b>", 64).Color = Color.White;
        view.CloseButton = close.GameObject.AddComponent<Button>();
        return view;
    }

    private static OverlayView Loading(RectTransform parent)
    {
        var view = View<OverlayView>(CommonContentTypes.LoadingOverlay, parent);
        var rt = view.GetComponent<RectTransform>()!;
        var card = Box("Toast", rt, new Vector2(0.5f, 0f), new Vector2(700, 170), new Vector2(0, 120), Ink);
        card.Pivot = new Vector2(0.5f, 0f);
        // Centred 70 units from the card's left edge, so it covers 25 to 115. The label starts at
        // 150 and is 520 wide, which ends it 30 units short of the card's 700.
        var spinner = RectTransform.Create("Spinner", card).Place(new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(70, 0), new Vector2(0.5f));
        var ring = spinner.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = new Color(1f, 0.84f, 0.29f);
        // Leaves a quarter of the circle open. A full disc of one colour would look still while it
        // turns.
        ring.FillAmount = 0.75f;
        // One turn takes 1.2 seconds and repeats without end. A rotation of -360 ends where it
        // began, so Beyond360 is needed to go all the way round, and linear easing avoids a
        // visible slowdown at each repeat.
        spinner.Transform.DOLocalRotate(new Vector3(0, 0, -360), 1.2f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1);
        var label = Text("Label", card, "Connecting<color=#FFD54A>...</color>", 58);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(520, 120), new Vector2(150, 0), new Vector2(0f, 0.5f));
        label.Align = TextAlign.Left;
        label.Color = Color.White;
        return view;
    }

    private static RectTransform Box(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        // The pivot is the centre wherever the anchor is, so the position places the middle of the
        // box. Callers that align an edge or a corner change Pivot afterwards.
        var rt = RectTransform.Create(name, parent).Place(anchor, size, position, new Vector2(0.5f));
        var img = rt.GameObject.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 40;
        img.Color = color;
        return rt;
    }

    private static Label Text(string name, RectTransform parent, string text, float size)
    {
        // The label fills its parent and uses the dark ink colour unless the caller changes it,
        // which suits captions inside a box. Free-standing texts call Place on the result.
        var label = RectTransform.Create(name, parent).Stretch().GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
        return label;
    }
}
