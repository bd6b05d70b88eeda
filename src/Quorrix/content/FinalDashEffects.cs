/*
 * Builds the set of gems for the multiplier bar and the throbbing motion they use. AddTo makes one
 * gem per entry in Colors, each a coloured circle with a paler core, and returns the behaviour
 * they sit under. Gems start inactive, and Pulse runs its tween between OnEnable and OnDisable, so
 * switching a gem on or off also starts and stops its motion.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Game;

namespace Quorrix.Content;

/// <summary>
/// The final-dash bar's multiplier effects: a gem at the bar's right end, one per multiplier (1 … 4), bigger and
/// hotter in colour the higher the multiplier, under a <see cref="BarVfxBehaviour"/> that shows the current one.
/// </summary>
public static class FinalDashEffects
{
    private static readonly Color[] Colors =
    [
        new(0.85f, 0.88f, 0.95f),
        new(1f, 0.86f, 0.25f),
        new(1f, 0.52f, 0.16f),
        new(1f, 0.22f, 0.5f),
    ];

    public static BarVfxBehaviour AddTo(RectTransform bar)
    {
        var root = RectTransform.Create("BarVfx", bar).Stretch();
        var vfx = root.GameObject.AddComponent<BarVfxBehaviour>();
        for (int i = 0; i < Colors.Length; i++)
        {
            // Sizes run 110, 132, 154, 176 and the throb below 0.08, 0.13, 0.18, 0.23.
            float size = 110 + 22 * i;
            var gem = RectTransform.Create($"x{i + 1}", root).Place(new Vector2(1f, 0.5f), new Vector2(size, size), new Vector2(10, 0), new Vector2(0.5f));
            var image = gem.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = Colors[i];
            image.RaycastTarget = false;
            var core = RectTransform.Create("Core", gem).Place(new Vector2(0.5f), new Vector2(size * 0.55f, size * 0.55f), Vector2.Zero, new Vector2(0.5f));
            var coreImage = core.GameObject.AddComponent<Image>();
            coreImage.Shape = ImageShape.Circle;
            coreImage.Color = Color.Lerp(Colors[i], Color.White, 0.6f);
            coreImage.RaycastTarget = false;
            gem.GameObject.AddComponent<Pulse>().Amount = 0.08f + 0.05f * i;
            gem.GameObject.SetActive(false);
        }
        return vfx;
    }
}

/// <summary>Throbs its object's scale while shown.</summary>
public sealed class Pulse : Behaviour
{
    public float Amount { get; set; } = 0.1f;
    public float Period { get; set; } = 0.25f;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        // Amount and Period are read here, so a change while shown waits for the next enable.
        Transform.DOScale(new Vector3(1f + Amount), Period).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    protected override void OnDisable()
    {
        // The endless tween has to end before the reset, or it would overwrite the scale again.
        Transform.DOKill();
        Transform.LocalScale = Vector3.One;
    }
}
