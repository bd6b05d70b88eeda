/*
 * Checks the single dim rectangle shared by popups and overlays: when it is visible, which root it
 * hangs under, and which interface elements are lifted above it. Each test defines its content,
 * calls AddBlacken and then Start, because the component's set-up, such as recording original
 * parents, must be done before content opens. The tests then open and close content and read the
 * parent, sibling index, active flag and colour of the fixture's Background, or the draw list of
 * the last frame.
 */
using System.Numerics;
using Engine.UI;
using ZorvekNavigation;

namespace Zorvek.Tests.Navigation;

public class BlackenManagerTests : NavFixture
{
    private bool Dimmed => Background.GameObject.ActiveSelf;
    private Engine.Transform? DimParent => Background.Transform.Parent;
    /// <summary>
    /// Siblings are drawn in order, so index 0 puts the rectangle under the other children of the
    /// same root.
    /// </summary>
    private bool DimIsFirstChild => Background.Transform.SiblingIndex == 0;

    /// <summary>
    /// Runs frames until the popup is active and returns false if that takes more than 2 s, so
    /// callers assert the result.
    /// </summary>
    private bool UntilActive(string contentType) => Host.RunUntil(() => Popups.CompareActiveContentType(contentType), 2);

    [Fact]
    public void DimsBehindThePopupAndHidesAfterTheLastOneClosed()
    {
        var a = Popup("A");
        Popup("B");
        AddBlacken();
        Start();
        Assert.False(Dimmed);
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Assert.True(Dimmed);
        Assert.Same(PopupRoot.Transform, DimParent);
        Assert.True(DimIsFirstChild);
        Assert.True(a.Transform.SiblingIndex > 0);

        Popups.CloseNow();
        Assert.True(Dimmed); // a popup's close alone keeps it: the next one may follow
        Assert.True(UntilActive("B"));
        Popups.CloseNow();
        // The dimming goes away some time after the close, so frames are run for up to 1 s and the
        // assertion below decides.
        Host.RunUntil(() => !Dimmed, 1);
        Assert.False(Dimmed);
        Assert.Contains("popups.AllPopupsClosed", Journal);

        // drawn under the popup: the dim rectangle comes before the popup's own image in the draw list
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        // The search below needs a popup at least 1125 wide. At its starting scale of 0.3 its
        // image would measure only about 338.
        Seconds(0.4); // fully grown (its first opening was cut short by the close)
        var ui = Host.LastFrame.Ui;
        // Matches the exact colour the fixture gives the rectangle. FindIndex returns -1 when
        // nothing matches, which is why dim >= 0 is asserted; popup > dim then also rules out a
        // missing popup.
        int dim = ui.FindIndex(d => d.Color == new Engine.Color(0, 0, 0, 0.6f));
        int popup = ui.FindIndex(d => d.Color == Engine.Color.White && d.Width >= 1125);
        Assert.True(dim >= 0 && popup > dim);
    }

    [Fact]
    public void AnOverlayTakesTheDimmingAndGivesItBackToThePopup()
    {
        Popup("A");
        Overlay("NoInternetOverlay");
        AddBlacken();
        Start();
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Overlays.Open("NoInternetOverlay");
        // The move to the overlay root happens within Open, with no frame in between.
        Assert.Same(OverlayRoot.Transform, DimParent);
        Assert.True(DimIsFirstChild);
        Overlays.Close();
        // Allows the closing animation to end; only then is the overlay no longer active and the
        // rectangle back under the popup root.
        Seconds(0.3);
        Assert.Null(Overlays.ActiveView);
        Assert.True(Dimmed);
        Assert.Same(PopupRoot.Transform, DimParent);
    }

    [Fact]
    public void APopupOpeningUnderAnOverlayLeavesTheDimmingBehindTheOverlay_AndClosingTheOverlayAloneHidesIt()
    {
        Popup("A");
        Overlay("LoadingOverlay");
        AddBlacken();
        Start();
        Overlays.Open("LoadingOverlay");
        Assert.True(Dimmed);
        Assert.Same(OverlayRoot.Transform, DimParent);
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        // The popup opened later than the overlay, yet the overlay keeps the rectangle, as its
        // root is drawn above the popups.
        Assert.Same(OverlayRoot.Transform, DimParent);
        Popups.CloseNow();
        Frames(5);
        Assert.True(Dimmed); // the overlay still needs it
        Overlays.Close();
        Seconds(0.3);
        Assert.False(Dimmed);
    }

    [Fact]
    public void TransparentPopupsShowNoDimming_TheAlphaComesBackOnClose()
    {
        Popup("Toast");
        // The content type is listed before the popup opens, since the alpha is decided on
        // opening.
        Popups.PopupsWithTransparentBackground.Add("Toast");
        AddBlacken();
        Start();
        Popups.Register("Toast", NavigationType.Queue);
        Assert.True(UntilActive("Toast"));
        // The alpha goes to zero while the rectangle's colour stays black; the draw list is
        // checked too, so that no full-width black quad is left.
        Assert.Equal(0f, BackgroundImage.Color.A);
        Frames(1);
        Assert.DoesNotContain(Host.LastFrame.Ui, d => d.Color.R == 0 && d.Color.G == 0 && d.Color.B == 0 && d.Width >= 1125);
        Popups.CloseNow();
        // Compared to five decimals because the alpha is a float.
        Assert.Equal(0.6f, BackgroundImage.Color.A, 5);
    }

    [Fact]
    public void ListedElementsAreLiftedAboveTheDimming_OnlyTheFirstForTheSamePopup()
    {
        var hud = RectTransform.Create("Hud", Canvas.RectTransform).Stretch();
        var coins = RectTransform.Create("Coins", hud).Place(new Vector2(1, 1), new Vector2(300, 100), new Vector2(-20, -20));
        var gems = RectTransform.Create("Gems", hud).Place(new Vector2(0, 1), new Vector2(300, 100), new Vector2(20, -20));
        // The screen rectangle is kept to show that changing parents does not move the element on
        // screen, neither when it is lifted nor when it is put back.
        var coinsOnScreen = coins.ScreenRect;
        Popup("Shop");
        Overlay("LoadingOverlay");
        AddBlacken(
            new NonBlockedObjectInfo { Object = coins, ContentTypes = { "Shop", "LoadingOverlay" } },
            new NonBlockedObjectInfo { Object = gems, ContentTypes = { "Shop" } });
        Start();
        // The parent to return to is recorded during start-up, before anything has been lifted.
        Assert.Same(hud, Blacken.NonBlockedObjects[0].OriginalParent);

        Popups.Register("Shop", NavigationType.Queue);
        Assert.True(UntilActive("Shop"));
        Assert.Same(Background.Transform, coins.Transform.Parent);
        Assert.Same(hud.Transform, gems.Transform.Parent); // the list stops at the first lifted element
        Assert.Equal(coinsOnScreen, coins.ScreenRect);

        Popups.CloseNow();
        Assert.Same(hud.Transform, coins.Transform.Parent);
        Assert.Equal(0, gems.Transform.SiblingIndex); // each element not lifted goes back as the first child, in list order
        Assert.Equal(coinsOnScreen, coins.ScreenRect);

        // With the animation off, Close finishes within the call, so the element can be checked
        // back in its place without running a frame.
        Overlays.Open(new OverlayParams("LoadingOverlay", animationEnabled: false));
        Assert.Same(Background.Transform, coins.Transform.Parent);
        Overlays.Close();
        Assert.Same(hud.Transform, coins.Transform.Parent);
    }
}
