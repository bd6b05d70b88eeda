/*
 * Creates the game-over view's object tree in code and wires its pieces into the GameOverPanel
 * component that Build returns. Build makes the dropping block first, then both payout layouts,
 * switches off the one not in use and adds the coin burst last. Its helpers each create one piece
 * under a given parent and hand it back; the gauge and emoji helpers also fill fields of the panel
 * themselves. UseCounter belongs after Build, because it redirects the burst that Build made to
 * the scene's real coin counter.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Content;

/// <summary>
/// Authors the game-over panel: the coin counter, the dropping top block (outcome, league table or emoji), both
/// payout layouts and the coin burst. The layout switches come from <see cref="GameOverPanelSettings"/>.
/// </summary>
public static class GameOverPanelBuilder
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    /// <summary>
    /// Shared with the scene's buttons, whose colours keep white captions at a contrast of at least
    /// 4.5:1; the white claim captions here rely on the same shade.
    /// </summary>
    private static readonly Color Green = GameScene.Green;
    private static readonly Color Gold = new(1f, 0.84f, 0.25f);
    private static readonly Color Dim = new(0.09f, 0.1f, 0.18f, 0.72f);
    private static readonly Color Card = new(1f, 1f, 1f, 0.12f);

    /// <summary>
    /// Coins are created once, in Build, and each is three stacked images, so 10 coins cost 30
    /// images.
    /// </summary>
    public const int BurstSize = 10;
    public const float TableScale = 2.6f;

    /// <summary>Builds the panel's view under <paramref name="view"/> (a stretched, inactive panel object).</summary>
    public static GameOverPanel Build(GameObject view)
    {
        // Read once, so the message height, the layout left active and the button that carries the
        // payout all follow the same answer.
        bool ads = GameOverPanelSettings.AdsAvailable;
        var panel = view.AddComponent<GameOverPanel>();
        panel.AdsAvailable = ads;
        panel.IsLeaderboardActive = GameOverPanelSettings.LeaderboardActive;
        var root = RectTransform.GetOrAdd(view);
        view.AddComponent<Image>().Color = Dim;

        // where the coins fly until the scene's coin counter is connected (top left, as the counter sits)
        var coinTarget = RectTransform.Create("CoinTarget", root).Place(new Vector2(0.1f, 0.9f), Vector2.Zero);

        // the block that drops in: outcome and the league table or emoji
        var top = RectTransform.Create("TopArea", root).Stretch();
        // The block starts at its hidden height, so it is already out of place when the panel
        // first opens.
        top.AnchoredPosition = new Vector2(0, GameOverPanel.TopAreaHiddenY);
        panel.TopArea = top;
        panel.LevelCompleteMessage = Text("Message", top, "", 118, new Vector2(0.5f, ads ? 0.815f : 0.8f), Color.White, new Vector2(1100, 300));
        panel.LevelCompleteMessage.Bold = true;
        GameScene.OneLine(panel.LevelCompleteMessage); // its two lines are broken by hand
        // The league table and the emoji are both built in this one centred area and would overlap
        // if shown together.
        var middle = RectTransform.Create("Middle", top).Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1100));
        panel.LeaderboardTableElement = LeaderboardBuilder.Build(middle, TableScale);
        panel.EmojiArea = BuildEmoji(middle, panel);

        // the two payout layouts
        var noAd = RectTransform.Create("NonAdGroup", root).Stretch();
        // Both layouts are built and handed to the panel whatever the setting; only the active
        // state of their root objects differs.
        var noAdEarned = EarnedArea(noAd, new Vector2(0.5f, 0.255f), out var noAdLabel, out var noAdCoin);
        var noAdClaim = ClaimButton(noAd, new Vector2(0.5f, 0.13f), "CLAIM");
        panel.UiGroupWithNoAd = new NonAdGroup
        {
            GroupMainObject = noAd.GameObject,
            EarnedAmountArea = noAdEarned,
            EarnedAmountText = noAdLabel,
            ClaimButton = noAdClaim,
            InitialCoinTransform = noAdCoin,
        };

        var ad = RectTransform.Create("AdGroup", root).Stretch();
        var gauge = BuildGauge(ad, panel, out var gaugeNeedle, out var gaugeStart, out var gaugeEnd);
        var adEarned = EarnedArea(ad, new Vector2(0.5f, 0.225f), out var adLabel, out var adCoin);
        var adClaim = ClaimButton(ad, new Vector2(0.5f, 0.135f), "CLAIM");
        var reject = RectTransform.Create("RejectButton", ad).Place(new Vector2(0.5f, 0.06f), new Vector2(520, 120));
        // The clear image draws nothing but gives this text-only button a 520 by 120 area to hit.
        reject.GameObject.AddComponent<Image>().Color = Color.Clear;
        panel.RejectButton = reject.GameObject.AddComponent<ZorButton>();
        Text("Label", reject, "No, thanks", 60, new Vector2(0.5f, 0.5f), new Color(1, 1, 1, 0.8f), new Vector2(520, 110));
        panel.UiGroupWithAd = new AdGroup
        {
            GroupMainObject = ad.GameObject,
            MultiplierArea = gauge,
            EarnedAmountArea = adEarned,
            EarnedAmountText = adLabel,
            ClaimButton = adClaim,
            MultiplierGauge = gaugeNeedle,
            MultiplierGaugeStartPos = gaugeStart,
            MultiplierGaugeEndPos = gaugeEnd,
            InitialCoinTransform = adCoin,
        };
        (ads ? noAd : ad).GameObject.SetActive(false);

        // the payout rides on the claim button of the layout in use
        var claim = ads ? adClaim : noAdClaim;
        // ClaimButton adds the button to the same object that holds the RectTransform, so this
        // lookup finds it. Only the chosen button gets the coin and payout: switching layouts
        // after Build would show a claim button without an amount.
        var claimRect = claim.GetComponent<RectTransform>()!;
        Coin("PayoutCoin", claimRect, new Vector2(0.64f, 0.5f), 70);
        // On the 680-wide button the caption box ends at 384 and this box is centred near 564,
        // ending near 674. Only about 6 units remain to the edge, so a long amount has to shrink,
        // which OneLine below allows.
        panel.MultipliedAmountText = Text("Payout", claimRect, "", 70, new Vector2(0.83f, 0.5f), Color.White, new Vector2(220, 110));
        panel.MultipliedAmountText.Bold = true;
        GameScene.OneLine(panel.MultipliedAmountText);

        // the burst, drawn over everything
        var burst = RectTransform.Create("MovingCoins", root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var animator = burst.GameObject.AddComponent<MovingCoinAnimator>();
        for (int i = 0; i < BurstSize; i++) animator.Coins.Add(Coin("Coin" + i, burst, new Vector2(0.5f), 78));
        animator.TargetPosition = coinTarget;
        panel.MovingCoin = animator;
        return panel;
    }

    /// <summary>Shows the scene's coin counter with the panel and sends the burst to its coin.</summary>
    public static void UseCounter(GameOverPanel panel, CurrencyElement counter)
    {
        // Without a container, or a rect on it, the panel keeps the value it already had. This
        // runs before the next line, which may fall back on the frame stored here.
        if (counter.CoinContainer?.GetComponent<RectTransform>() is { } frame) panel.CurrencyElement = frame;
        // Prefers the counter's coin, then the frame. With neither, the burst keeps the fixed
        // CoinTarget that Build gave it.
        if (panel.MovingCoin is { } burst && (counter.CoinIcon ?? panel.CurrencyElement) is { } coin) burst.TargetPosition = coin;
    }

    /// <summary>
    /// Returns the area and passes out the two pieces the panel's group also needs. In the 560-wide
    /// area the coin is centred at about 67 and the amount box runs from 136 to 536, so a growing
    /// number shrinks before it reaches the coin.
    /// </summary>
    private static RectTransform EarnedArea(RectTransform parent, Vector2 anchor, out Label label, out RectTransform coin)
    {
        var area = RectTransform.Create("EarnedAmountArea", parent).Place(anchor, new Vector2(560, 170));
        coin = Coin("Coin", area, new Vector2(0.12f, 0.5f), 120);
        label = Text("EarnedAmount", area, "", 110, new Vector2(0.6f, 0.5f), Gold, new Vector2(400, 160));
        label.Bold = true;
        GameScene.OneLine(label);
        return area;
    }

    private static Button ClaimButton(RectTransform parent, Vector2 anchor, string text)
    {
        var rt = Box("ClaimButton", parent, anchor, new Vector2(680, 190), Vector2.Zero, Green, 60);
        // Box switches raycasts off, so they must be switched on again for the button's own image
        // to take clicks.
        rt.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var button = rt.GameObject.AddComponent<ZorButton>();
        Text("Label", rt, "<b>" + text + "</b>", 80, new Vector2(0.3f, 0.5f), Color.White, new Vector2(360, 150));
        return button;
    }

    /// <summary>The multiplier gauge: five fields and a needle that sweeps between two markers.</summary>
    private static RectTransform BuildGauge(RectTransform parent, GameOverPanel panel, out RectTransform needle, out RectTransform start, out RectTransform end)
    {
        var area = Box("MultiplierArea", parent, new Vector2(0.5f, 0.315f), new Vector2(900, 150), Vector2.Zero, new Color(0, 0, 0, 0.3f), 40);
        // The colours below are read with the same index, and the 2 and 2.5 in the position sums
        // assume five fields; a different count means changing all of them.
        int[] values = [2, 3, 5, 3, 2];
        Color[] colours = [new(0.35f, 0.65f, 1f), new(0.3f, 0.8f, 0.42f), new(1f, 0.55f, 0.2f), new(0.3f, 0.8f, 0.42f), new(0.35f, 0.65f, 1f)];
        var fields = new MultiplierField[values.Length];
        const float width = 170f, gap = 4f;
        for (int i = 0; i < values.Length; i++)
        {
            // Centres the row on the area: the fields sit at -348, -174, 0, 174 and 348.
            float x = (i - 2) * (width + gap);
            var field = Box("Field" + i, area, new Vector2(0.5f), new Vector2(width, 110), new Vector2(x, 0), colours[i], 24);
            var label = Text("Text", field, "", 62, new Vector2(0.5f), Color.White, new Vector2(width, 100));
            label.Bold = true;
            // the field counts from its right edge: the first field right of the needle is the one under it
            var edge = RectTransform.Create("Edge", field).Place(new Vector2(1f, 0.5f), Vector2.Zero);
            // Keep the fields in left-to-right order. Their edges lie at -263, -89, 85, 259 and
            // 433: a needle at 0 has 85 as its next edge, which gives the middle field and 5; at
            // 87, in a gap, the next is 259, which gives 3.
            fields[i] = new MultiplierField(edge, label, values[i]);
        }
        panel.MultiplierFields = fields;
        // The markers come to -425 and 425. The 10 units of inset keep the needle left of the last
        // edge at 433, so there is a field to find even at the far end.
        start = RectTransform.Create("GaugeStart", area).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(-2.5f * (width + gap) + 10, 0));
        end = RectTransform.Create("GaugeEnd", area).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(2.5f * (width + gap) - 10, 0));
        // Starts on the left marker and shares its parent and anchor, so their anchored positions
        // can be compared directly.
        needle = Box("Gauge", area, new Vector2(0.5f), new Vector2(22, 170), start.AnchoredPosition, Color.White, 11);
        return area;
    }

    /// <summary>A face on turning rays: a laughing one for a win, a sad one with a tear for a loss.</summary>
    private static RectTransform BuildEmoji(RectTransform parent, GameOverPanel panel)
    {
        var area = RectTransform.Create("EmojiArea", parent).Place(new Vector2(0.5f), new Vector2(800, 800));
        var rays = RectTransform.Create("Rays", area).Place(new Vector2(0.5f), new Vector2(10, 10));
        for (int i = 0; i < 8; i++)
        {
            var ray = RectTransform.Create("Ray" + i, rays).Place(new Vector2(0.5f), new Vector2(120, 880));
            var rayImage = ray.GameObject.AddComponent<Image>();
            rayImage.Color = new Color(1f, 0.95f, 0.6f, 0.22f);
            rayImage.RaycastTarget = false;
            // Each bar passes through the centre and shows on both sides, so eight bars at 22.5
            // degree steps cover 180 degrees and look like sixteen rays.
            ray.Transform.LocalEulerAngles = new Vector3(0, 0, i * 22.5f);
        }
        panel.EmojiBackground = rays.GameObject;

        // Both faces are made at the same spot, over the rays, and go to separate panel fields so
        // that one can be shown without the other.
        var win = Face(area, "VictoryEmoji");
        Dot(win, "EyeL", new Vector2(-95, 70), new Vector2(60, 80), Ink);
        Dot(win, "EyeR", new Vector2(95, 70), new Vector2(60, 80), Ink);
        // A full circle of which half is kept: once turned, the smile runs from -40 down to -180,
        // inside the face's radius of 230.
        var mouth = Dot(win, "Mouth", new Vector2(0, -40), new Vector2(280, 280), Ink);
        var mouthImage = mouth.GetComponent<Image>()!;
        mouthImage.FillAmount = 0.5f;
        mouth.Transform.LocalEulerAngles = new Vector3(0, 0, -90); // the filled right half turned to the bottom
        panel.VictoryEmoji = win.GameObject;

        var lose = Face(area, "DefeatEmoji");
        Dot(lose, "EyeL", new Vector2(-95, 60), new Vector2(55, 55), Ink);
        Dot(lose, "EyeR", new Vector2(95, 60), new Vector2(55, 55), Ink);
        // Set lower than the smile because its upper half is kept, which spans -150 to -55.
        var frown = Dot(lose, "Mouth", new Vector2(0, -150), new Vector2(190, 190), Ink);
        frown.GetComponent<Image>()!.FillAmount = 0.5f;
        frown.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // the filled right half turned to the top
        Dot(lose, "Tear", new Vector2(135, -55), new Vector2(46, 66), new Color(0.4f, 0.7f, 1f));
        panel.DefeatEmoji = lose.GameObject;
        return area;
    }

    private static RectTransform Face(RectTransform parent, string name)
    {
        var face = RectTransform.Create(name, parent).Place(new Vector2(0.5f), new Vector2(460, 460));
        var image = face.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = Gold;
        image.RaycastTarget = false;
        return face;
    }

    /// <summary>
    /// The position is an offset from the parent's centre. The rect is returned so that the mouths
    /// can be cut to half and turned.
    /// </summary>
    private static RectTransform Dot(RectTransform parent, string name, Vector2 at, Vector2 size, Color colour)
    {
        var rt = RectTransform.Create(name, parent).Place(new Vector2(0.5f), size, at);
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = colour;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>A gold coin, as the coin counter draws it.</summary>
    internal static RectTransform Coin(string name, RectTransform parent, Vector2 anchor, float size) =>
        GameScene.CoinIcon(name, parent, anchor, Vector2.Zero, size);

    /// <summary>
    /// Unlike the scene's Box, this takes the corner radius and turns raycasts off, so a clickable
    /// box must turn them on itself.
    /// </summary>
    internal static RectTransform Box(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, size, position, new Vector2(0.5f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = radius;
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// The caller gives the box size here, while the scene's Text derives it from the font size.
    /// Wrapping and shrinking are not set, so labels for open-ended numbers also go through
    /// GameScene.OneLine.
    /// </summary>
    internal static Label Text(string name, RectTransform parent, string text, float size, Vector2 anchor, Color color, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, box, Vector2.Zero, new Vector2(0.5f));
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.VerticalAlign = VerticalAlign.Middle;
        return label;
    }
}
