/*
 * Builds a flag out of four stripe images and one disc, created on the first SetFlag and reused
 * afterwards. Later calls only recolour, place and switch these children, so a row can change its
 * flag repeatedly without adding objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>Shows a <see cref="FlagDesign"/> inside its rectangle with a few child images (stripes and a disc).</summary>
public sealed class FlagView : Behaviour
{
    public const int MaxStripes = 4;

    private readonly Image[] _stripes = new Image[MaxStripes];
    private Image? _disc;

    /// <summary>The design shown; null before the first <see cref="SetFlag"/>.</summary>
    public FlagDesign? Flag { get; private set; }

    public void SetFlag(FlagDesign flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        Flag = flag;
        var rect = RectTransform.GetOrAdd(GameObject);
        // Stripes beyond MaxStripes are dropped and the rest share the whole flag: five colours
        // show as four quarters.
        int n = Math.Clamp(flag.Stripes.Length, 1, MaxStripes);
        for (int i = 0; i < MaxStripes; i++)
        {
            var stripe = _stripes[i] ??= Child(rect, "Stripe" + i, ImageShape.Rect);
            bool on = i < flag.Stripes.Length && i < MaxStripes;
            stripe.GameObject.SetActive(on);
            if (!on) continue;
            stripe.Color = flag.Stripes[i];
            var srt = stripe.RectTransform;
            // Edges of the stripe as shares of the flag. With three horizontal stripes, i = 0
            // gives a = 0 and b = 1/3, so it spans heights 2/3 to 1.
            float a = (float)i / n, b = (float)(i + 1) / n;
            // the first stripe is the top one (or the left one)
            (srt.AnchorMin, srt.AnchorMax) = flag.Direction == FlagStripes.Horizontal
                ? (new Vector2(0, 1 - b), new Vector2(1, 1 - a))
                : (new Vector2(a, 0), new Vector2(b, 1));
            srt.SizeDelta = Vector2.Zero;
            srt.AnchoredPosition = Vector2.Zero;
        }
        _disc ??= Child(rect, "Disc", ImageShape.Circle);
        _disc.GameObject.SetActive(flag.Disc is not null);
        if (flag.Disc is { } colour)
        {
            _disc.Color = colour;
            var drt = _disc.RectTransform;
            // Measured from the rectangle's height at this call: 30 high with a DiscSize of 0.5
            // gives 15.
            float d = rect.Size.Y * flag.DiscSize;
            drt.Place(flag.DiscAt, new Vector2(d, d), Vector2.Zero, new Vector2(0.5f));
        }
    }

    private static Image Child(RectTransform parent, string name, ImageShape shape)
    {
        var image = RectTransform.Create(name, parent).GameObject.AddComponent<Image>();
        image.Shape = shape;
        image.RaycastTarget = false;
        return image;
    }
}
