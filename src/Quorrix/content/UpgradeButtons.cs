/*
 * Builds the row of three upgrade cards at the bottom of the screen and wires them to the
 * controllers that drive them. Build makes a full-screen container, hangs the cards on a separate
 * child so that they can be scaled apart from it, and calls Card once per upgrade. Card returns
 * the button and hands back its level and price labels, which Build passes to the panel
 * controller, while the buttons go to the UI controller. The icon methods and Card draw through
 * Shape and Text, which give plain graphics that ignore touches.
 */
using ZorvekNavigation;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Economy;

namespace Quorrix.Content;

/// <summary>
/// The three upgrade buttons of the in-game panel — sword, base level, income — each with its icon, level and
/// price, on the object that carries the upgrade controllers.
/// </summary>
public static class UpgradeButtons
{
    /// <summary>
    /// Alpha 0.94 lets a little of the level show through the card.
    /// </summary>
    private static readonly Color CardColor = new(1f, 1f, 1f, 0.94f);
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    private static readonly Color PriceGreen = GameScene.Green;
    private static readonly Color Steel = new(0.82f, 0.87f, 0.95f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color Wood = new(0.42f, 0.26f, 0.14f);

    /// <summary>Builds the container under <paramref name="parent"/>; it is the object the in-game panel shows at each opening.</summary>
    public static RectTransform Build(RectTransform parent)
    {
        // full screen, so hints may sit anywhere; the cards line the bottom edge below the level
        var container = RectTransform.Create("UpgradeContainer", parent).Stretch();
        // Switched off before the controllers are added and still off on return, so nothing shows
        // until other code activates it.
        container.GameObject.SetActive(false);
        var helper = container.GameObject.AddComponent<KiloFormatHelper>();
        var panel = container.GameObject.AddComponent<UpgradePanelController>();
        panel.KiloFormatHelper = helper;

        // the cards scale with the screen's shape about the bottom edge they stand on
        var cards = RectTransform.Create("Cards", container).Stretch();
        cards.Pivot = new Vector2(0.5f, 0f);
        // The scaler sits on the container but acts on the cards alone, so the container itself
        // keeps filling the screen.
        var scaler = container.GameObject.AddComponent<Game.UIScaleUtility>();
        scaler.ScaleContent = true;
        scaler.Content = cards.Transform;
        // Cards are 330 wide and stand 360 apart, which leaves gaps of 30 and makes the row 1050
        // wide.
        var sword = Card("SwordButton", cards, -360, "SWORD", SwordIcon, out var swordLevel, out var swordPrice);
        var power = Card("BaseLevelButton", cards, 0, "POWER", PowerIcon, out var powerLevel, out var powerPrice);
        var income = Card("IncomeButton", cards, 360, "INCOME", IncomeIcon, out var incomeLevel, out var incomePrice);
        // Both labels have the same type, so a swap would still compile: the plain Text fields
        // take the price and the LevelText fields the level.
        panel.SwordText = swordPrice;
        panel.SwordLevelText = swordLevel;
        panel.BaseLevelText = powerPrice;
        panel.BaseLevelLevelText = powerLevel;
        panel.IncomeFactorText = incomePrice;
        panel.IncomeFactorLevelText = incomeLevel;

        var ui = container.GameObject.AddComponent<UpgradeUIController>();
        ui.UpgradePanelController = panel;
        ui.SwordUpgradeButton = sword;
        ui.BaseLevelUpgradeButton = power;
        ui.IncomeFactorUpgradeButton = income;
        return container;
    }

    private static Button Card(string name, RectTransform parent, float x, string title, Action<RectTransform> icon, out Label level, out Label price)
    {
        var card = Shape(name, parent, new Vector2(0.5f, 0f), new Vector2(330, 480), new Vector2(x, 36), CardColor, ImageShape.RoundedRect, 44);
        // Shape turns touches off, so the card's own image must turn them back on for the button
        // to be pressed anywhere on it.
        card.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var button = card.GameObject.AddComponent<ZorButton>();
        button.TargetGraphic = card.GameObject.GetComponent<Image>();
        Text("Title", card, title, 54, new Vector2(0.5f, 0.89f), Ink);
        // The icon methods place their shapes around the centre of this box and may reach past it,
        // as the sword's pommel does.
        var iconRoot = RectTransform.Create("Icon", card).Place(new Vector2(0.5f, 0.63f), new Vector2(170, 170));
        icon(iconRoot);
        level = Text("Level", card, "LEVEL 1", 46, new Vector2(0.5f, 0.315f), Ink);
        // Narrower than the 320 that Text gives, to stay inside the 330 card; the height repeats
        // Text's 1.6 times the font size.
        level.RectTransform.SizeDelta = new Vector2(300, 46 * 1.6f);
        GameScene.OneLine(level);
        var pill = Shape("Price", card, new Vector2(0.5f, 0.12f), new Vector2(280, 96), Vector2.Zero, PriceGreen, ImageShape.RoundedRect, 48);
        GameScene.CoinIcon("Coin", pill, new Vector2(0f, 0.5f), new Vector2(52, 0), 64);
        price = Text("Amount", pill, "100", 58, new Vector2(0.5f, 0.5f), Color.White);
        // Shifted right of the pill's centre to leave its left end to the coin.
        price.RectTransform.AnchoredPosition = new Vector2(30, 0);
        price.RectTransform.SizeDelta = new Vector2(190, 90);
        GameScene.OneLine(price);
        return button;
    }

    /// <summary>A sword standing on its point: blade, guard, grip and pommel.</summary>
    private static void SwordIcon(RectTransform root)
    {
        // Offsets grow upwards: the blade spans -38 to 82 and overlaps the guard, whose top is at
        // -33, so no gap shows between them.
        Shape("Blade", root, new Vector2(0.5f), new Vector2(34, 120), new Vector2(0, 22), Steel, ImageShape.RoundedRect, 14);
        Shape("Edge", root, new Vector2(0.5f), new Vector2(8, 104), new Vector2(0, 26), Color.White, ImageShape.RoundedRect, 4);
        Shape("Guard", root, new Vector2(0.5f), new Vector2(110, 22), new Vector2(0, -44), Gold, ImageShape.RoundedRect, 11);
        Shape("Grip", root, new Vector2(0.5f), new Vector2(22, 44), new Vector2(0, -74), Wood, ImageShape.RoundedRect, 8);
        Shape("Pommel", root, new Vector2(0.5f), new Vector2(32, 32), new Vector2(0, -100), Gold, ImageShape.Circle, 0);
    }

    /// <summary>Rising bars: a higher starting level.</summary>
    private static void PowerIcon(RectTransform root)
    {
        var colors = new[] { new Color(0.55f, 0.8f, 1f), new Color(0.35f, 0.62f, 1f), new Color(0.2f, 0.42f, 0.95f) };
        for (int i = 0; i < 3; i++)
        {
            float h = 60 + i * 45;
            // Adding half the height keeps each bar's foot at -85: heights 60, 105 and 150 give
            // tops at -25, 20 and 65.
            Shape("Bar" + i, root, new Vector2(0.5f), new Vector2(44, h), new Vector2(-56 + i * 56, -85 + h * 0.5f), colors[i], ImageShape.RoundedRect, 10);
        }
    }

    /// <summary>A stack of coins.</summary>
    private static void IncomeIcon(RectTransform root)
    {
        // Layers are 40 high but rise by 30, so each overlaps the one below by 10; the middle one
        // is lighter to keep them distinct.
        for (int i = 0; i < 3; i++)
            Shape("Layer" + i, root, new Vector2(0.5f), new Vector2(130, 40), new Vector2(-18, -62 + i * 30), i % 2 == 0 ? new Color(0.88f, 0.62f, 0.12f) : Gold, ImageShape.RoundedRect, 20);
        GameScene.CoinIcon("Coin", root, new Vector2(0.5f), new Vector2(38, 38), 100);
    }

    /// <summary>
    /// The radius is in the same units as the size; half the height gives fully round ends, as with
    /// 48 on the 96-high pill.
    /// </summary>
    private static RectTransform Shape(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, ImageShape shape, float radius)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = shape;
        image.CornerRadius = radius;
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }

    private static Label Text(string name, RectTransform parent, string text, float size, Vector2 anchor, Color color)
    {
        // The box height follows the font size, so a 54 title gets 86.4; callers that need another
        // width set SizeDelta afterwards.
        var rt = RectTransform.Create(name, parent).Place(anchor, new Vector2(320, size * 1.6f));
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Color = color;
        label.Align = TextAlign.Center;
        label.RaycastTarget = false;
        return label;
    }
}
