/*
 * Builds the popups and overlays in code and hands them to the navigation managers. Build calls
 * one builder per screen; each starts from Card, which makes a hidden, dimmed root with a titled
 * card, fills that card, and puts a view component on the root. That component is what Build
 * registers under its content type. BuildSimulatedPrompt and AddGearButton are separate entry
 * points: the first draws its own alert without Card, the second adds the button that opens the
 * settings popup Build has registered.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekGM;
using ZorvekNavigation;

namespace Quorrix.Content;

/// <summary>
/// The SDK's common screens in the game's look (white cards with a coloured header, bold ink text, green buttons):
/// update required, settings, the tracking overlay, no connection, loading, ads not ready and consent.
/// </summary>
public static class CommonScreens
{
    /// <summary>
    /// Copied from GameScene once, when this class initialises, whereas GameGold further down reads
    /// its colour anew at each use.
    /// </summary>
    private static readonly Color Blue = GameScene.ButtonBlue;
    // a header carries dark text, so it keeps the bright green of the brand
    private static readonly Color HeaderGreen = new(0.3f, 0.8f, 0.42f);
    private static readonly Color Grey = new(0.72f, 0.74f, 0.8f);
    private static readonly Color QuietButton = new(0.42f, 0.45f, 0.52f); // white captions at 4.5:1 or more

    /// <summary>
    /// Looks up the default variation in each manager and adds to it, so that variation has to
    /// exist before this call. The views are built right away, but their roots stay inactive until
    /// something opens them.
    /// </summary>
    public static void Build(RectTransform popupRoot, PopupManager popups, RectTransform overlayRoot, OverlayManager overlays)
    {
        var popupViews = popups.Variations[ContentManagerBase.DefaultVariation];
        popupViews.Add(CommonContentTypes.UpdateRequiredPopup, BuildUpdateRequired(popupRoot));
        popupViews.Add(GameContentTypes.SettingsPopup, BuildSettings(popupRoot));
        var overlayViews = overlays.Variations[ContentManagerBase.DefaultVariation];
        overlayViews.Add(CommonContentTypes.IDFAAuthorizationOverlay, BuildAuthorization(overlayRoot));
        overlayViews.Add(CommonContentTypes.NoInternetOverlay, BuildMessage<NoInternetOverlay>(overlayRoot, CommonContentTypes.NoInternetOverlay,
            "<b>NO CONNECTION</b>", "Check your internet connection.\nThe game goes on as soon as it is back.", true));
        overlayViews.Add(CommonContentTypes.LoadingOverlay, BuildMessage<LoadingOverlay>(overlayRoot, CommonContentTypes.LoadingOverlay,
            "<b>LOADING</b>", "One moment…", false));
        overlayViews.Add(AdContentTypes.AdsNotReadyOverlay, BuildMessage<AdsNotReadyOverlay>(overlayRoot, AdContentTypes.AdsNotReadyOverlay,
            "<b>NO VIDEO YET</b>", "There is no video to watch right now.\nPlease try again in a moment.", false));
        overlayViews.Add("ConsentOverlay", BuildConsent(overlayRoot));
    }

    /// <summary>
    /// The platform's tracking prompt for a run that simulates one: a light system alert with two stacked choices,
    /// deliberately unlike the game's cards.
    /// </summary>
    public static void BuildSimulatedPrompt(RectTransform layer, SimulatedTrackingAuthorization platform)
    {
        var root = RectTransform.Create("TrackingPrompt", layer).Stretch();
        root.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.4f);
        root.GameObject.SetActive(false);
        // The view sits on the layer and not on the root it shows and hides, so switching the card
        // off does not deactivate the object that holds the view.
        var view = layer.GameObject.AddComponent<TrackingPromptView>();
        view.Card = root.GameObject;
        var card = GameScene.Box("Alert", root, new Vector2(0.5f), new Vector2(820, 760), Vector2.Zero, new Color(0.95f, 0.95f, 0.96f));
        card.GameObject.GetComponent<Image>()!.CornerRadius = 40;
        Body(card, "<b>Allow “Quorrix” to track your activity across other companies’ apps and websites?</b>", 0.74f, 720, 50);
        Body(card, "Your data will be used to deliver personalized ads to you.", 0.5f, 700, 42);
        var blue = new Color(0.0f, 0.48f, 1f);
        PromptChoice(card, "AskNotToTrack", "Ask App Not to Track", 0.27f, blue, view.AskNotToTrack);
        PromptChoice(card, "Allow", "Allow", 0.09f, blue, view.Allow);
        // Comes last, so the view gets the platform only once its Card is set and both choices are
        // wired.
        view.Attach(platform);
    }

    /// <summary>
    /// One full-width row of the alert: a hairline with a text button below it. The line lies 0.09
    /// of the card's height above the row's centre, which on the 760-high alert is 68.4 units, just
    /// clear of the button's half height of 65. Changing the card's height or the row's 130 means
    /// adjusting that 0.09 too.
    /// </summary>
    private static void PromptChoice(RectTransform card, string name, string caption, float y, Color color, Action onClick)
    {
        var line = RectTransform.Create(name + "Line", card).Place(new Vector2(0.5f, y + 0.09f), new Vector2(820, 3), Vector2.Zero, new Vector2(0.5f));
        var lineImage = line.GameObject.AddComponent<Image>();
        lineImage.Color = new Color(0.78f, 0.78f, 0.8f);
        lineImage.RaycastTarget = false;
        var rt = RectTransform.Create(name, card).Place(new Vector2(0.5f, y), new Vector2(820, 130), Vector2.Zero, new Vector2(0.5f));
        // Invisible, but it gives the button a surface as wide as the card, so a click beside the
        // caption counts as well.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        GameScene.Text("Label", rt, caption, 50, new Vector2(0.5f, 0.5f), color);
    }

    /// <summary>A round gear button in the top-right of the in-game panel, under the restart button (clear of the hints).</summary>
    public static void AddGearButton(RectTransform panel)
    {
        var button = GameScene.Box("SettingsButton", panel, new Vector2(1f, 1f), new Vector2(150, 150), new Vector2(-110, -290), Color.White with { A = 0.85f });
        button.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // Opens by content type, so the popup has to be registered through Build before the first
        // click.
        button.GameObject.AddComponent<ZorButton>().OnClick.AddListener(() => Nav.Popup.Open(GameContentTypes.SettingsPopup));
        // The gear's hole is painted white to match this button's face; the shapes ignore clicks,
        // so they reach the button underneath.
        Gear(button, 96, GameScene.Ink);
    }

    /// <summary>A gear from primitives: eight square teeth around a wheel with a hole.</summary>
    public static void Gear(RectTransform parent, float size, Color color)
    {
        // The teeth come first so that the wheel covers their inner ends. At size 96 a tooth is
        // about 23 wide and centred 36.5 from the middle, so those on the axes reach 48, exactly
        // half the size, while the wheel's radius is only 35.5.
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees: tooth 0 points right, tooth 2 up. The squares are moved around
            // the circle but not rotated.
            float a = i * MathF.PI / 4f;
            var tooth = Shape("Tooth" + i, parent, new Vector2(size * 0.24f), color, ImageShape.RoundedRect);
            tooth.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.38f;
        }
        Shape("Wheel", parent, new Vector2(size * 0.74f), color, ImageShape.Circle);
        // Not a real cut-out but a white disc on top, so a gear looks right only on a white
        // background.
        Shape("Hole", parent, new Vector2(size * 0.3f), Color.White, ImageShape.Circle);
    }

    /// <summary>
    /// A decorative piece centred on its parent; callers move it afterwards through
    /// AnchoredPosition. It never takes clicks, so it can lie over a button. The corner radius
    /// follows the width, 30% of it, and is set for circles too.
    /// </summary>
    private static RectTransform Shape(string name, RectTransform parent, Vector2 size, Color color, ImageShape shape)
    {
        var rt = RectTransform.Create(name, parent).Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = shape;
        image.CornerRadius = size.X * 0.3f;
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>The dimmed full-screen backing that takes every click, and the card on it with its header.</summary>
    private static (RectTransform Root, RectTransform Card) Card(RectTransform parent, string name, string title, Vector2 size, Color header)
    {
        var rt = RectTransform.Create(name, parent).Stretch();
        // Callers add their view component to this root while it is already inactive, so a screen
        // stays unseen during set-up.
        rt.GameObject.SetActive(false);
        // the views grow in from here
        rt.Transform.LocalScale = new Vector3(0.3f);
        rt.GameObject.AddComponent<Image>().Color = GameScene.Cover with { A = 0.6f };
        var card = GameScene.Box("Card", rt, new Vector2(0.5f, 0.5f), size, Vector2.Zero, Color.White);
        var top = GameScene.Box("Header", card, new Vector2(0.5f, 1f), new Vector2(size.X, 200), Vector2.Zero, header);
        // With the pivot on its top edge, the header hangs down from the card's upper border; a
        // centred pivot would leave half of its 200 units above the card.
        top.Pivot = new Vector2(0.5f, 1f);
        var label = GameScene.Text("Title", top, title, 84, new Vector2(0.5f, 0.5f), GameScene.Ink);
        // Leaves 30 units free on either side of the title.
        label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(size.X - 60, 200);
        return (rt, card);
    }

    /// <summary>
    /// Places ink text centred at the fraction y of the card's height, counted from the bottom. The
    /// box is five times the font size high, 280 units at the default 56, so longer text needs a
    /// check against its neighbours; the width makes it wrap.
    /// </summary>
    private static Label Body(RectTransform card, string text, float y, float width, float size = 56)
    {
        var label = GameScene.Text("Body", card, text, size, new Vector2(0.5f, y), GameScene.Ink);
        label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, size * 5f);
        label.WordWrap = true;
        return label;
    }

    /// <summary>
    /// A null onClick adds no listener here; the settings and authorization builders use that and
    /// hand the returned button to their view instead.
    /// </summary>
    private static ZorButton CardButton(RectTransform card, string name, string caption, Vector2 anchor, float width, Color color, Action? onClick)
    {
        var rt = GameScene.Box(name, card, anchor, new Vector2(width, 150), Vector2.Zero, color);
        var button = rt.GameObject.AddComponent<ZorButton>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        GameScene.Text("Label", rt, caption, 64, new Vector2(0.5f, 0.5f), Color.White);
        return button;
    }

    /// <summary>
    /// The component is added before the button because the button's listener is a method of that
    /// component.
    /// </summary>
    private static UpdateRequiredPopup BuildUpdateRequired(RectTransform parent)
    {
        var (rt, card) = Card(parent, CommonContentTypes.UpdateRequiredPopup, "<b>UPDATE REQUIRED</b>", new Vector2(900, 900), GameGold);
        var popup = rt.GameObject.AddComponent<UpdateRequiredPopup>();
        Body(card, "A new version of Quorrix is out.\nUpdate the game to keep playing.", 0.52f, 780);
        CardButton(card, "OkButton", "<b>UPDATE</b>", new Vector2(0.5f, 0.17f), 560, GameScene.Green, popup.OnOkButtonClicked);
        return popup;
    }

    private static Color GameGold => GameScene.Gold;

    /// <summary>
    /// Assembles the sound switch from a grey track, a green fill, two position markers and two
    /// knobs, then gives them to a SliderButton on the track. The popup is created first, since the
    /// switch's listeners call its SetVolume.
    /// </summary>
    private static SettingsPopup BuildSettings(RectTransform parent)
    {
        var (rt, card) = Card(parent, GameContentTypes.SettingsPopup, "<b>SETTINGS</b>", new Vector2(860, 760), GameGold);
        var popup = rt.GameObject.AddComponent<SettingsPopup>();
        var caption = GameScene.Text("SoundCaption", card, "<b>SOUND</b>", 70, new Vector2(0.3f, 0.55f), GameScene.Ink);
        caption.GetComponent<RectTransform>()!.SizeDelta = new Vector2(360, 180);

        var track = GameScene.Box("AudioSwitch", card, new Vector2(0.7f, 0.55f), new Vector2(260, 120), Vector2.Zero, Grey);
        // Half the track's height of 120, which turns its ends into half circles; the fill repeats
        // the same size and radius to cover the track exactly.
        track.GameObject.GetComponent<Image>()!.CornerRadius = 60;
        var fill = GameScene.Box("Active", track, new Vector2(0.5f), new Vector2(260, 120), Vector2.Zero, GameScene.Green);
        var fillImage = fill.GameObject.GetComponent<Image>()!;
        fillImage.CornerRadius = 60;
        fillImage.RaycastTarget = false;
        // The markers carry no image, only a place. A 104-wide knob centred at 70 ends at 122 of
        // the track's half width of 130, leaving the same margin of 8 as above and below it.
        var on = RectTransform.Create("EnabledPosition", track).Place(new Vector2(0.5f), new Vector2(10, 10), new Vector2(70, 0));
        var off = RectTransform.Create("DisabledPosition", track).Place(new Vector2(0.5f), new Vector2(10, 10), new Vector2(-70, 0));
        var onKnob = Knob("EnabledKnob", track, "ON");
        var offKnob = Knob("DisabledKnob", track, "OFF");
        var slider = track.GameObject.AddComponent<SliderButton>();
        slider._activeImage = fillImage;
        slider._enabledPosition = on;
        slider._disabledPosition = off;
        slider._enabledKnob = onKnob.GameObject;
        slider._disabledKnob = offKnob.GameObject;
        // The switch reports each direction through its own event, and both lead to the same
        // method with opposite values.
        slider.OnSwitchedOn.AddListener(() => popup.SetVolume(true));
        slider.OnSwitchedOff.AddListener(() => popup.SetVolume(false));
        popup._audioButton = slider;

        // the popup's own close button: shown once the card has grown in, and what Escape presses
        popup.CloseButton = CardButton(card, "CloseButton", "<b>CLOSE</b>", new Vector2(0.5f, 0.17f), 520, Blue, null);
        return popup;
    }

    /// <summary>
    /// Makes a round face with its caption in the middle of the track. It ignores clicks, so the
    /// face does not keep them from the switch beneath.
    /// </summary>
    private static RectTransform Knob(string name, RectTransform track, string text)
    {
        var knob = GameScene.Box(name, track, new Vector2(0.5f), new Vector2(104, 104), Vector2.Zero, Color.White);
        var image = knob.GameObject.GetComponent<Image>()!;
        image.Shape = ImageShape.Circle;
        image.RaycastTarget = false;
        var label = GameScene.Text("Label", knob, "<b>" + text + "</b>", 30, new Vector2(0.5f, 0.5f), GameScene.Ink);
        label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(104, 80);
        return knob;
    }

    /// <summary>
    /// The two texts start empty and the two buttons without listeners; the overlay receives them
    /// through its fields, so wording and reactions are its own business and not set here.
    /// </summary>
    private static IDFAAuthorizationOverlay BuildAuthorization(RectTransform parent)
    {
        var (rt, card) = Card(parent, CommonContentTypes.IDFAAuthorizationOverlay, "<b>BETTER ADS</b>", new Vector2(940, 1240), HeaderGreen);
        // The 300-wide gold disc shows as a ring of 50 around the 200-wide white badge on top of
        // it.
        var glow = GameScene.Box("Glow", card, new Vector2(0.5f, 0.66f), new Vector2(300, 300), Vector2.Zero, GameScene.Gold);
        var glowImage = glow.GameObject.GetComponent<Image>()!;
        glowImage.Shape = ImageShape.Circle;
        glowImage.RaycastTarget = false;
        var badge = GameScene.Box("Badge", glow, new Vector2(0.5f), new Vector2(200, 200), Vector2.Zero, Color.White);
        badge.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        GameScene.Text("Heart", badge, "<b><color=#02CE55>AD</color></b>", 80, new Vector2(0.5f, 0.5f), GameScene.Ink).GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
        var overlay = rt.GameObject.AddComponent<IDFAAuthorizationOverlay>();
        overlay._glowImage = glowImage;
        overlay._headerText = Body(card, "", 0.46f, 840, 62);
        overlay._descriptionText = Body(card, "", 0.285f, 840, 48);
        // On the 940-wide card the two 360-wide buttons are centred at about 254 and 686, which
        // leaves a gap of some 72 between them.
        overlay._laterButton = CardButton(card, "LaterButton", "<b>LATER</b>", new Vector2(0.27f, 0.11f), 360, QuietButton, null);
        overlay._allowButton = CardButton(card, "AllowButton", "<b>ALLOW</b>", new Vector2(0.73f, 0.11f), 360, GameScene.Green, null);
        return overlay;
    }

    /// <summary>
    /// Builds an overlay that has a message but no button, so the player cannot dismiss it from the
    /// card. With wifi set, the header turns red and the text moves down to 0.24 of the height to
    /// make room for the icon; otherwise the header is gold and the text sits at 0.42.
    /// </summary>
    private static T BuildMessage<T>(RectTransform parent, string name, string title, string text, bool wifi) where T : OverlayView, new()
    {
        var (rt, card) = Card(parent, name, title, new Vector2(900, 760), wifi ? new Color(0.86f, 0.3f, 0.3f) : GameGold);
        if (wifi) WifiIcon(card);
        Body(card, text, wifi ? 0.24f : 0.42f, 800);
        return rt.GameObject.AddComponent<T>();
    }

    /// <summary>Three arcs and a dot in grey, with a red warning badge.</summary>
    private static void WifiIcon(RectTransform card)
    {
        var icon = RectTransform.Create("Icon", card).Place(new Vector2(0.5f, 0.56f), new Vector2(220, 220), Vector2.Zero, new Vector2(0.5f));
        var grey = new Color(0.55f, 0.57f, 0.64f);
        float[] sizes = [220, 150, 80];
        for (int i = 0; i < sizes.Length; i++)
        {
            // A grey disc with a white one 36 smaller on top leaves a ring 18 thick. Going from
            // large to small matters, as each white disc would hide a smaller ring drawn before
            // it.
            var ring = Shape("Arc" + i, icon, new Vector2(sizes[i]), grey, ImageShape.Circle);
            Shape("Gap" + i, ring, new Vector2(sizes[i] - 36), Color.White, ImageShape.Circle);
        }
        // A white box standing on the icon's lower edge hides the bottom 112 of its 220 units,
        // which turns the full rings into arcs. It matches the card's white and must come after
        // the rings but before the dot and badge, which reach into the covered half.
        var cover = RectTransform.Create("Cover", icon).Place(new Vector2(0.5f, 0f), new Vector2(240, 112), Vector2.Zero, new Vector2(0.5f, 0f));
        var coverImage = cover.GameObject.AddComponent<Image>();
        coverImage.Color = Color.White;
        coverImage.RaycastTarget = false;
        Shape("Dot", icon, new Vector2(40), grey, ImageShape.Circle).AnchoredPosition = new Vector2(0, -20);
        var badge = Shape("Badge", icon, new Vector2(84), new Color(0.86f, 0.3f, 0.3f), ImageShape.Circle);
        badge.AnchoredPosition = new Vector2(100, -10);
        GameScene.Text("Mark", badge, "<b>!</b>", 64, new Vector2(0.5f, 0.5f), Color.White).GetComponent<RectTransform>()!.SizeDelta = new Vector2(84, 84);
    }

    /// <summary>
    /// The text carries its own links, and the button both informs the overlay and closes it.
    /// </summary>
    private static ConsentOverlay BuildConsent(RectTransform parent)
    {
        var (rt, card) = Card(parent, "ConsentOverlay", "<b>YOUR PRIVACY</b>", new Vector2(920, 1000), GameGold);
        var overlay = rt.GameObject.AddComponent<ConsentOverlay>();
        var text = Body(card, "We use your data to show ads and improve the game. Read our <link=\"https://quorrix.example/privacy\"><color=#2F7BEA><b>Privacy Policy</b></color></link> and <link=\"https://quorrix.example/terms\"><color=#2F7BEA><b>Terms of Use</b></color></link>.",
            0.5f, 820, 52);
        // Needed for the links: the label has to receive clicks before one of them can be
        // followed.
        text.RaycastTarget = true;
        overlay._text = text;
        CardButton(card, "OkButton", "<b>OK</b>", new Vector2(0.5f, 0.14f), 520, GameScene.Green, () =>
        {
            // The overlay handles the click first, while it is still open; only then does the
            // navigation close the current overlay.
            overlay.OnOkButtonClicked();
            Nav.Overlay.Close();
        });
        return overlay;
    }
}
