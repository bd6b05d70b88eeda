/*
 * Builds the league table's object tree in code and returns its LeaderboardTableElement with the
 * references filled in. Build creates the scaled root, makes one cup per league from LeagueLadder,
 * then the caption, then the strip whose rows come from Row. Trophy draws the cup shapes, while
 * Box and Text come from the statically imported GameOverPanelBuilder. Cups and rows are stored in
 * arrays whose order matches their order on screen, left to right and top to bottom. The caption
 * and row texts are left empty here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Screens;
using static Quorrix.Content.GameOverPanelBuilder;

namespace Quorrix.Content;

/// <summary>
/// Authors the league table: a row of cups, the league's caption and a masked strip of five rows 55.5 units apart
/// (the strip's own units; the whole table is scaled up to read on the panel).
/// </summary>
public static class LeaderboardBuilder
{
    /// <summary>
    /// An odd count keeps one row exactly in the middle of the strip, because Build centres the
    /// rows with an integer division.
    /// </summary>
    public const int RowCount = 5;
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    private static readonly Color Cup = new(1f, 0.78f, 0.2f);
    private static readonly Color LockedCup = new(0.55f, 0.57f, 0.62f);

    public static LeaderboardTableElement Build(RectTransform parent, float scale)
    {
        var root = RectTransform.Create("LeaderboardTable", parent).Place(new Vector2(0.5f), new Vector2(340, 420));
        // Only x and y are scaled. Sizes and offsets below this root stay in the table's own
        // units, so they need no change when the caller picks another scale.
        root.Transform.LocalScale = new Vector3(scale, scale, 1);
        var table = root.GameObject.AddComponent<LeaderboardTableElement>();
        var ladder = LeagueLadder.Create();
        // The table gets the same array that sizes the cup row, so cup i and league i belong
        // together.
        table.LeagueData = ladder;

        var cups = new LeaderboardLeagueIndicatorElement[ladder.Length];
        const float pitch = 46f;
        for (int i = 0; i < ladder.Length; i++)
        {
            // Centres the row on x = 0 for any ladder length. With seven leagues the middle index
            // is 3, so cup 0 sits at -3 * 46 = -138, cup 3 at 0 and cup 6 at 138.
            float x = (i - (ladder.Length - 1) * 0.5f) * pitch;
            var slot = RectTransform.Create("Cup" + i, root).Place(new Vector2(0.5f), new Vector2(42, 46), new Vector2(x, 178));
            var cup = slot.GameObject.AddComponent<LeaderboardLeagueIndicatorElement>();
            cup.LeagueName = ladder[i].LeagueName;
            // The white frame is 4 units larger than the background in both directions, and
            // created first, so a 2-unit rim shows around it. At a pitch of 46, neighbouring
            // frames 44 wide keep 2 units between them.
            cup.OuterFrame = Box("Frame", slot, new Vector2(0.5f), new Vector2(44, 48), Vector2.Zero, Color.White, 10).GameObject.GetComponent<Image>();
            cup.Background = Box("Background", slot, new Vector2(0.5f), new Vector2(40, 44), Vector2.Zero, new Color(0.25f, 0.32f, 0.6f), 9).GameObject.GetComponent<Image>();
            // Both cups are built on the same spot and both are left active here. The indicator
            // receives the two objects separately, so that one can be shown without the other.
            cup.EnabledCupImage = Trophy(slot, "Enabled", Cup).GameObject;
            cup.DisabledCupImage = Trophy(slot, "Disabled", LockedCup).GameObject;
            cups[i] = cup;
        }
        table.LeagueIndicatorElements = cups;
        table.LeagueIndicatorText = Text("League", root, "", 26, new Vector2(0.5f), Color.White, new Vector2(340, 36));
        table.LeagueIndicatorText.Bold = true;
        table.LeagueIndicatorText.RectTransform.AnchoredPosition = new Vector2(0, 132);

        // the strip: a clipped container for the rows and an unclipped twin above it for the player's row
        var strip = RectTransform.Create("Competitors", root).Place(new Vector2(0.5f), new Vector2(320, 2 * LeaderboardCompetitorsFrame.BottomToTopTransferringGap), new Vector2(0, -40));
        var frame = strip.GameObject.AddComponent<LeaderboardCompetitorsFrame>();
        frame.Database = new LeaderboardDatabase(CountryFlags.Create());
        var masked = RectTransform.Create("Masked", strip).Stretch();
        // The mask sits on this container, not on the strip, so that rows placed under the
        // unmasked sibling escape the clipping.
        masked.GameObject.AddComponent<RectMask>();
        var unmasked = RectTransform.Create("Unmasked", strip).Stretch();
        var rows = new LeaderboardCompetitorElement[RowCount];
        for (int r = 0; r < RowCount; r++)
        {
            // Row 0 is the top one. RowCount / 2 is 2, so with 55.5 units per step the rows land
            // at 111, 55.5, 0, -55.5 and -111. An even RowCount would shift the set upwards by
            // half a step.
            float y = (RowCount / 2 - r) * LeaderboardCompetitorsFrame.OneUnitMovementAmount;
            rows[r] = Row(masked, "Row" + r, y);
            // Rows start under the masked container and know both parents, which share the strip's
            // full area. A row can therefore change parent and keep the same anchored coordinates.
            rows[r].MaskedParent = masked;
            rows[r].UnmaskedParent = unmasked;
        }
        frame.CompetitorElements = rows;
        table.CompetitorsFrame = frame;
        return table;
    }

    private static LeaderboardCompetitorElement Row(RectTransform parent, string name, float y)
    {
        var rt = RectTransform.Create(name, parent).Place(new Vector2(0.5f), new Vector2(300, LeaderboardCompetitorsFrame.CompetitorElementHeight), new Vector2(0, y));
        var row = rt.GameObject.AddComponent<LeaderboardCompetitorElement>();
        // Read after Place, so it records the row's authored position in the strip. Recording it
        // earlier would miss the y offset.
        row.InitialAnchorPosition = rt.AnchoredPosition;
        // The frame is 8 units larger than the background each way, which leaves a 4-unit rim. Its
        // height of 55 just fits the 55.5 step, so adjacent rows do not overlap.
        row.OuterFrame = Box("OuterFrame", rt, new Vector2(0.5f), new Vector2(308, 55), Vector2.Zero, Color.White, 14).GameObject.GetComponent<Image>();
        row.Background = Box("Background", rt, new Vector2(0.5f), new Vector2(300, 47), Vector2.Zero, Color.White, 12).GameObject.GetComponent<Image>();
        row.PlayerPositionText = Text("Position", rt, "", 21, new Vector2(0f, 0.5f), Ink, new Vector2(90, 40), TextAlign.Left);
        row.PlayerPositionText.Bold = true;
        row.PlayerPositionText.RectTransform.AnchoredPosition = new Vector2(57, 0);
        // The explicit centre pivot makes 128 the distance from the row's left edge to the middle
        // of the flag, which then covers 108 to 148.
        var flag = RectTransform.Create("Flag", rt).Place(new Vector2(0f, 0.5f), new Vector2(40, 27), new Vector2(128, 0), new Vector2(0.5f));
        row.CountryFlag = flag.GameObject.AddComponent<FlagView>();
        row.PlayerNameText = Text("Name", rt, "", 21, new Vector2(0f, 0.5f), Ink, new Vector2(140, 40), TextAlign.Left);
        row.PlayerNameText.RectTransform.AnchoredPosition = new Vector2(230, 0);
        return row;
    }

    /// <summary>A cup: a bowl on a short stem and foot.</summary>
    private static RectTransform Trophy(RectTransform parent, string name, Color colour)
    {
        var cup = RectTransform.Create(name, parent).Place(new Vector2(0.5f), new Vector2(34, 38));
        // The parts are stacked by anchor, as fractions of the cup's height: foot at 0.14, stem at
        // 0.3 and bowl at 0.62. They share one colour, so their overlaps merge into a single
        // outline.
        var bowl = RectTransform.Create("Bowl", cup).Place(new Vector2(0.5f, 0.62f), new Vector2(26, 22));
        var b = bowl.GameObject.AddComponent<Image>();
        b.Shape = ImageShape.RoundedRect;
        b.CornerRadius = 10;
        b.Color = colour;
        b.RaycastTarget = false;
        Box("Stem", cup, new Vector2(0.5f, 0.3f), new Vector2(6, 10), Vector2.Zero, colour, 2);
        Box("Foot", cup, new Vector2(0.5f, 0.14f), new Vector2(20, 6), Vector2.Zero, colour, 3);
        return cup;
    }
}
