using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Screens;

namespace Quorrix.Content;

/// <summary>
/// The hints over the game: a hand that traces an upward swipe from the character (swipe and drag), a pulsing
/// hand for taps and a hand pressing on a ring for holds, each with its text line.
/// </summary>
public static class TutorialHints
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    private static readonly Color Skin = new(1f, 1f, 1f);
    private static readonly Color Ring = new(1f, 1f, 1f, 0.55f);
    private static readonly Color PlateColor = new(0.1f, 0.11f, 0.2f, 0.8f);
    // the pressing hand reaches down to about 0.3 of the screen; its caption sits clear below it
    private const float CaptionBelowHand = 0.22f;

    public static TutorialController Build(RectTransform hud)
    {
        var root = RectTransform.Create("Tutorials", hud).Stretch();
        var controller = root.GameObject.AddComponent<TutorialController>();

        var swipe = RectTransform.Create("SwipeTutorial", root).Stretch();
        var drag = swipe.GameObject.AddComponent<DragTutorial>();
        drag.Text = Caption(swipe, 0.838f, Ink);
        drag._pathTransforms =
        [
            Point("From", swipe, new Vector2(0.5f, 0.4f)),
            Point("To", swipe, new Vector2(0.5f, 0.56f)),
        ];
        drag.HandImage = Hand(swipe, new Vector2(0.5f, 0.4f));
        swipe.GameObject.SetActive(false);
        controller.Register(TutorialType.Swipe, drag);
        controller.Register(TutorialType.Drag, drag);

        var tapRect = RectTransform.Create("TapTutorial", root).Stretch();
        var tap = tapRect.GameObject.AddComponent<TapTutorial>();
        // white on a dark plate: the finish has white and mint tiles under it
        Plate("Backing", tapRect, new Vector2(0.5f, CaptionBelowHand), new Vector2(680, 150));
        tap.Text = Caption(tapRect, CaptionBelowHand, Color.White);
        tap.HandImage = Hand(tapRect, new Vector2(0.5f, 0.42f));
        tapRect.GameObject.SetActive(false);
        controller.Register(TutorialType.Tap, tap);

        var holdRect = RectTransform.Create("HoldTutorial", root).Stretch();
        var hold = holdRect.GameObject.AddComponent<HoldTutorial>();
        Plate("Backing", holdRect, new Vector2(0.5f, CaptionBelowHand), new Vector2(680, 150));
        hold.Text = Caption(holdRect, CaptionBelowHand, Color.White);
        var ring = RectTransform.Create("HoldPoint", holdRect).Place(new Vector2(0.5f, 0.45f), new Vector2(150, 150), Vector2.Zero, new Vector2(0.5f));
        var ringImage = ring.GameObject.AddComponent<Image>();
        ringImage.Shape = ImageShape.Circle;
        ringImage.Color = Ring;
        ringImage.RaycastTarget = false;
        hold.holdPoint = ring;
        hold.HandImage = Hand(holdRect, new Vector2(0.5f, 0.45f));
        holdRect.GameObject.SetActive(false);
        controller.Register(TutorialType.Hold, hold);
        return controller;
    }

    /// <summary>
    /// A dark rounded plate for a text over the world, so it reads on any floor: white on it has a contrast of
    /// about 9:1, gold about 7:1, even with white tiles under it.
    /// </summary>
    public static void Plate(string name, RectTransform parent, Vector2 anchor, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, size, Vector2.Zero, new Vector2(0.5f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = size.Y / 2f;
        image.Color = PlateColor;
        image.RaycastTarget = false;
    }

    private static Label Caption(RectTransform parent, float y, Color color)
    {
        var rt = RectTransform.Create("Text", parent).Place(new Vector2(0.5f, y), new Vector2(1100, 200), Vector2.Zero, new Vector2(0.5f));
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 88;
        label.Bold = true;
        label.Color = color;
        label.Align = TextAlign.Center;
        label.RaycastTarget = false;
        return label;
    }

    private static RectTransform Point(string name, RectTransform parent, Vector2 at) =>
        RectTransform.Create(name, parent).Place(new Vector2(0.5f), new Vector2(10, 10), AnchoredOffset(at), new Vector2(0.5f));

    /// <summary>An anchor fraction of the full-screen parent as an offset from its centre, in reference units.</summary>
    private static Vector2 AnchoredOffset(Vector2 at) => (at - new Vector2(0.5f)) * new Vector2(1125, 2436);

    /// <summary>
    /// A pointing hand drawn from rounded shapes with an ink outline. Its pivot is the fingertip, so the tip sits
    /// on the point it is placed at and the pulse shrinks the hand towards it.
    /// </summary>
    public static RectTransform Hand(RectTransform parent, Vector2 at)
    {
        var hand = RectTransform.Create("Hand", parent).Place(new Vector2(0.5f), new Vector2(240, 340), AnchoredOffset(at), new Vector2(0.3f, 1f));
        // outline first, then the fill on top, part by part: the index finger on the left, the other three folded
        foreach (var (fill, grow) in new[] { (Ink, 12f), (Skin, 0f) })
        {
            Part(hand, "Finger", new Vector2(0, -80), new Vector2(60, 160), 30, fill, grow);
            for (int i = 0; i < 3; i++)
                Part(hand, "Fold" + i, new Vector2(52 + i * 42, -168 - i * 4), new Vector2(44, 70), 22, fill, grow);
            Part(hand, "Palm", new Vector2(62, -232), new Vector2(184, 150), 56, fill, grow);
            Part(hand, "Thumb", new Vector2(-38, -228), new Vector2(52, 104), 26, fill, grow);
            Part(hand, "Cuff", new Vector2(66, -318), new Vector2(150, 40), 14, fill, grow);
        }
        Part(hand, "Nail", new Vector2(0, -30), new Vector2(32, 32), 12, new Color(1f, 0.86f, 0.86f), 0);
        return hand;
    }

    private static void Part(RectTransform hand, string name, Vector2 centre, Vector2 size, float radius, Color color, float grow)
    {
        // offsets from the fingertip (the hand's pivot, at its top, 30 % from the left)
        var rt = RectTransform.Create(name, hand).Place(new Vector2(0.3f, 1f), size + new Vector2(grow), centre, new Vector2(0.5f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = radius + grow * 0.5f;
        image.Color = color;
        image.RaycastTarget = false;
    }
}
