/*
 * Checks how overlays open and close, with and without their scale animation, and what the manager
 * allows while one is already active. Without the animation the whole sequence runs inside Open or
 * Close, so tests compare the journal straight after the call; with it, they step time and look at
 * the scale in between. Opening by content type is refused while another overlay is active, but
 * opening with parameters is not.
 */
using System.Numerics;
using Engine;
using ZorvekNavigation;

namespace Zorvek.Tests.Navigation;

public class OverlayManagerTests : NavFixture
{
    private TestOverlay WithCloseButton(string contentType)
    {
        // The button is attached by hand because the fixture's Overlay, unlike its Popup, creates
        // none.
        var o = Overlay(contentType);
        o.CloseButton = CloseButton(o.GetComponent<Engine.UI.RectTransform>()!);
        return o;
    }

    [Fact]
    public void WithoutAnimationTheOverlayReportsOpenedBeforeOpenReturns()
    {
        var loading = WithCloseButton("LoadingOverlay");
        Start();
        var view = Overlays.Open(Callbacks(new OverlayParams("LoadingOverlay", animationEnabled: false), "loading"));
        Assert.Same(loading, view);
        // The whole journal is compared, log lines included, so changing a log text or its place
        // in the order breaks this test.
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [OverlayManager] : Opening Overlay: LoadingOverlay",
            "overlay.Opening(LoadingOverlay)", "overlay.ActiveViewChanged(LoadingOverlay)", "view LoadingOverlay.Opening",
            "view LoadingOverlay.Opened", "overlay.Opened(LoadingOverlay)", "log.Info: [ContentManagerBase] : Content Opened: LoadingOverlay",
            "loading.OpenCallback",
        }, Journal);
        Assert.True(loading.CloseButton!.GameObject.ActiveSelf); // shown once open
        // Full size at once: with the animation off there is no growing phase.
        Assert.Equal(Vector3.One, loading.Transform.LocalScale);
    }

    [Fact]
    public void WithAnimationTheOverlayGrowsFrom03AndOpensAfterwards()
    {
        var o = WithCloseButton("NoInternetOverlay");
        Start();
        Overlays.Open("NoInternetOverlay");
        Assert.DoesNotContain("overlay.Opened(NoInternetOverlay)", Journal);
        // No frame has run yet, so this is the starting scale set by Open itself; the close button
        // is hidden for as long as the overlay grows.
        Assert.Equal(new Vector3(0.3f), o.Transform.LocalScale);
        Assert.False(o.CloseButton!.GameObject.ActiveSelf);
        // Opening by content type creates default parameters: animated, with a background image
        // and an active close button.
        Assert.True(o.Current!.AnimationEnabled && o.Current.ShowBackgroundImage && !o.Current.IgnoreCloseButton);
        // Checks both sides of the end of the growth: still growing at 0.25 s, open by 0.35 s.
        Seconds(0.25);
        Assert.DoesNotContain("overlay.Opened(NoInternetOverlay)", Journal);
        Seconds(0.1);
        Assert.Contains("overlay.Opened(NoInternetOverlay)", Journal);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.True(o.CloseButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondOverlayByContentTypeIsRefusedNamingBoth()
    {
        Overlay("LoadingOverlay");
        Overlay("NoInternetOverlay");
        Start();
        Overlays.Open("LoadingOverlay");
        Journal.Clear();
        // A refusal returns null and raises no event. The error line names the overlay asked for
        // first and the active one second.
        Assert.Null(Overlays.Open("NoInternetOverlay"));
        Assert.Equal(new[] { "log.Error: [OverlayManager] : Can NOT open NoInternetOverlay overlay because LoadingOverlay is ALREADY active!" }, Journal);
        Assert.True(Overlays.CompareActiveContentType("LoadingOverlay"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseSequence(bool animated)
    {
        var o = WithCloseButton("LoadingOverlay");
        Start();
        Overlays.Open(Callbacks(new OverlayParams("LoadingOverlay", animationEnabled: animated), "loading"));
        // Long enough for the growth to end in the animated case, so that Close starts from a
        // fully open overlay.
        Seconds(0.4);
        // Taken after the opening, so that Since leaves the opening entries out.
        int mark = Journal.Count;
        Overlays.Close();
        // Hidden right away in both cases, so it cannot be clicked while the overlay shrinks.
        Assert.False(o.CloseButton!.GameObject.ActiveSelf);
        if (animated)
        {
            Assert.True(o.GameObject.ActiveSelf); // still shrinking
            Assert.Equal(new[] { "overlay.Closing(LoadingOverlay)", "log.Warning: [DEBUG] [OverlayManager] : Closing Overlay: LoadingOverlay" }, Since(mark));
            // Enough for the shrinking, which ends at scale 0.3 and not at zero; only then do the
            // Closed entries follow.
            Seconds(0.25);
            Assert.Equal(0.3f, o.Transform.LocalScale.X, 3);
        }
        Assert.False(o.GameObject.ActiveSelf);
        // Both cases end with the same six entries. In the animated one the first two come at once
        // and the other four after the shrinking; otherwise all six are written inside Close.
        Assert.Equal(new[]
        {
            "overlay.Closing(LoadingOverlay)", "log.Warning: [DEBUG] [OverlayManager] : Closing Overlay: LoadingOverlay",
            "view LoadingOverlay.Closed(False)", "log.Warning: [DEBUG] [OverlayManager] : Overlay Closed: LoadingOverlay",
            "overlay.Closed(LoadingOverlay)", "loading.CloseCallback(False)",
        }, Since(mark));
        // The closed view stays available as the previous one.
        Assert.Same(o, Overlays.PreviousOverlayView);
    }

    [Fact]
    public void CloseButtonClosesTheOverlayOnlyWhileShown()
    {
        var o = WithCloseButton("LoadingOverlay");
        Start();
        // With no active overlay the manager logs an error and returns without throwing.
        Overlays.CloseButtonClicked();
        Assert.Contains("log.Error: [OverlayManager] : ActivePopupView is NULL!", Journal);
        Overlays.Open(new OverlayParams("LoadingOverlay", animationEnabled: false));
        o.CloseButton!.Click();
        Assert.Null(Overlays.ActiveView);
        o.CloseButtonClicked(); // hidden now
        // Exactly one matching entry shows that the click on the hidden view closed nothing a
        // second time.
        Assert.Single(Journal, "overlay.Closed(LoadingOverlay)");
    }

    [Fact]
    public void OpenWithParametersDoesNotCheckForAnActiveOverlay()
    {
        var first = Overlay("LoadingOverlay");
        var second = Overlay("NoInternetOverlay");
        Start();
        Overlays.Open("LoadingOverlay");
        // The manager replaces its active view without closing the old one, so a later Close
        // concerns only the second overlay.
        Overlays.Open(new OverlayParams("NoInternetOverlay", animationEnabled: false));
        Assert.Same(second, Overlays.ActiveView);
        Assert.True(first.GameObject.ActiveSelf); // left on screen, untracked
    }

    [Fact]
    public void LoadingOverlayParamsDefaults()
    {
        // Only the animation flag is passed, so the other values checked here are the defaults,
        // including the content type.
        var p = new LoadingOverlayParams(animationEnabled: false);
        Assert.Equal("LoadingOverlay", p.ContentType);
        Assert.False(p.IgnoreCloseButton);
        Assert.True(p.ShowBackgroundImage);
        Assert.False(p.AnimationEnabled);
    }
}
