/*
 * Runs tweens on UI elements by stepping the headless host's clock, then compares the properties,
 * and in one case the draw list, with values worked out by hand. Steps end either inside a tween's
 * duration or past it, so both the course and the exact end value are covered.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiTweenTests : UiFixture
{
    [Fact]
    public void PositionSizeColourAlphaAndFillReachTheirEndValues()
    {
        var img = Image("i", Root, new(0.5f), new(100, 100), color: new Color(1, 0, 0, 1));
        var rt = img.RectTransform;
        rt.DOAnchorPos(new Vector2(100, 50), 0.5f).SetEase(Ease.Linear);
        rt.DOSizeDelta(new Vector2(200, 300), 0.5f);
        img.DOFade(0.25f, 0.5f).SetEase(Ease.Linear);
        // Asks for more than a full image; the amount ends at 1, not 2.
        img.DOFillAmount(2f, 0.5f);
        Host.Step(0.25);
        Assert.Equal(50f, rt.AnchoredPosition.X, 0);
        // Halfway through, a linear fade from 1 to 0.25 is at about 0.625.
        Assert.InRange(img.Color.A, 0.55f, 0.7f);
        Assert.Equal(1f, img.Color.R); // a fade keeps the colour
        // Brings the total to 0.55 s, past the 0.5 s duration, so the end values must be exact.
        Host.Step(0.3);
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
        Assert.Equal(new Vector2(200, 300), rt.SizeDelta);
        Assert.Equal(0.25f, img.Color.A, 4);
        Assert.Equal(1f, img.FillAmount);
        var d = Host.LastFrame.Ui[0];
        // Screen centre 562.5, plus the tweened offset of 100, minus half the tweened width of
        // 200.
        Assert.Equal(562.5f + 100 - 100, d.X, 2); // the draw list follows the tweened layout
    }

    [Fact]
    public void PerAxisPositionAndColourTweens_KilledWithTheirTarget()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(100, 100), new(10, 20)));
        label.RectTransform.DOAnchorPosY(-80f, 0.2f);
        label.DOColor(Color.Blue, 0.2f);
        Host.Step(0.25);
        // The Y tween leaves X at its starting 10.
        Assert.Equal(new Vector2(10, -80), label.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Blue, label.Color);

        label.RectTransform.DOAnchorPosX(500f, 1f);
        Host.Step(0.1);
        label.RectTransform.DOKill();
        float x = label.RectTransform.AnchoredPosition.X;
        // The killed tween had about 0.9 s left, so X would move here if it were still running.
        Host.Step(0.5);
        Assert.Equal(x, label.RectTransform.AnchoredPosition.X);
    }
}
