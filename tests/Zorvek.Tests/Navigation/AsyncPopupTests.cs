/*
 * Checks a popup whose content is prepared out of sight: it becomes the active view at once, but
 * its object is shown only when preparation ends. The constructor defines "Shop", "LoadingOverlay"
 * and "Next" and runs the start-up frame, so each test begins with an empty journal. A test then
 * sets the fields of _shop, registers the popup and steps game time around the default 0.5 s
 * preparation and the time limit in the parameters. Results are read from the journal order, the
 * object's active flag and the managers' active views.
 */
using ZorvekNavigation;

namespace Zorvek.Tests.Navigation;

public class AsyncPopupTests : NavFixture
{
    private readonly TestAsyncPopup _shop;
    private readonly TestOverlay _loading;

    public AsyncPopupTests()
    {
        // Content is defined before Start(), which runs the first frame and then clears the
        // journal.
        _shop = Popup<TestAsyncPopup>("Shop");
        _loading = Overlay("LoadingOverlay");
        Popup("Next");
        Start();
    }

    /// <summary>
    /// Narrows the events to the popup and the overlay while keeping their order, so exact
    /// sequences can be compared. Callback entries such as "shop.OpenCallback" contain a lower-case
    /// "shop" and drop out, because the comparison is ordinal.
    /// </summary>
    private List<string> ShopAndOverlayEvents() =>
        Events.Where(e => e.Contains("Shop", StringComparison.Ordinal) || e.Contains("Overlay", StringComparison.Ordinal)).ToList();

    [Fact]
    public void PreparesBehindTheLoadingOverlayThenRevealsAfterItCloses()
    {
        Popups.Register(Callbacks(new AsyncPopupParams("Shop", waitTimeInSeconds: 5, showLoadingOverlay: true), "shop"));
        Frames(1);
        Assert.Equal(new[]
        {
            "popups.Opening(Shop)", "popups.ActiveViewChanged(Shop)",
            "overlay.Opening(LoadingOverlay)", "overlay.ActiveViewChanged(LoadingOverlay)", "view LoadingOverlay.Opening",
            "view LoadingOverlay.Opened", "overlay.Opened(LoadingOverlay)",
        }, ShopAndOverlayEvents());
        // At this point the manager already tracks the popup, while its object stays inactive
        // until the preparation ends.
        Assert.False(_shop.GameObject.ActiveSelf); // preparing out of sight
        Assert.True(Popups.CompareActiveContentType("Shop"));
        Assert.False(_loading.Current!.AnimationEnabled);
        Assert.False(_loading.Current.ShowBackgroundImage);
        Assert.Equal(new[] { "conditions(Shop)" }, _shop.Seen);

        // One frame plus 0.45 s is about 0.47 s, just short of the 0.5 s preparation; the next 0.1
        // s goes past it.
        Seconds(0.45);
        Assert.False(_shop.GameObject.ActiveSelf);
        Seconds(0.1);
        Assert.True(_shop.Prepared);
        Assert.Equal(new[]
        {
            "popups.Opening(Shop)", "popups.ActiveViewChanged(Shop)",
            "overlay.Opening(LoadingOverlay)", "overlay.ActiveViewChanged(LoadingOverlay)", "view LoadingOverlay.Opening",
            "view LoadingOverlay.Opened", "overlay.Opened(LoadingOverlay)",
            "overlay.Closing(LoadingOverlay)", "view LoadingOverlay.Closed(False)", "overlay.Closed(LoadingOverlay)",
            "view Shop.Opening",
        }, ShopAndOverlayEvents());
        Assert.True(_shop.GameObject.ActiveSelf);
        Seconds(0.35);
        // Log lines are skipped because they are mixed into the same journal; the open callback
        // has to be the last thing that is not a log line.
        Assert.EndsWith("shop.OpenCallback", Journal.Last(j => !j.StartsWith("log.", StringComparison.Ordinal)));
        Assert.Contains("popups.Opened(Shop)", Journal);
        Assert.DoesNotContain(Journal, j => j.StartsWith("log.Error", StringComparison.Ordinal));
        // Six more seconds go well past the 5 s limit, so a timer still running would have closed
        // the popup by now.
        Seconds(6); // the stopped timer never fires
        Assert.True(Popups.CompareActiveContentType("Shop"));
    }

    [Fact]
    public void WithoutTheLoadingOverlayItIsRevealedAsSoonAsPrepared_AndATimeOutLeavesOtherOverlaysAlone()
    {
        Popups.Register(new AsyncPopupParams("Shop", showLoadingOverlay: false));
        Seconds(0.6);
        Assert.True(_shop.GameObject.ActiveSelf);
        Assert.DoesNotContain(Events, e => e.StartsWith("overlay.", StringComparison.Ordinal));
        Popups.CloseNow();
        Frames(5);

        // This overlay has the content type the popup would use for its own, so the test shows
        // that a popup told not to show one leaves it open on a time-out.
        Overlays.Open("LoadingOverlay"); // someone else's overlay
        _shop.PrepareSeconds = -1;
        Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 1, showLoadingOverlay: false));
        // The 1 s limit has passed at 1.3 s; the further 0.3 s lets the closing animation finish
        // before the active view is checked.
        Seconds(1.3);
        Assert.Contains("log.Info: [AsyncPopupView] : Waiting timer has finished. Closing popup!", Journal);
        Seconds(0.3);
        Assert.Null(Popups.ActiveView);
        Assert.True(Overlays.CompareActiveContentType("LoadingOverlay"));
    }

    [Fact]
    public void ATimeOutWhilePreparingClosesTheOverlayAndThePopup_ThenTheNextOpens()
    {
        // A negative value makes the preparation endless, so only the time limit can end it.
        _shop.PrepareSeconds = -1;
        Popups.Register(Callbacks(new AsyncPopupParams("Shop", waitTimeInSeconds: 1), "shop"));
        Popups.Register("Next", NavigationType.Queue);
        // Checks both sides of the 1 s limit: at 0.9 s the overlay is still up, at 1.2 s the timer
        // has fired.
        Seconds(0.9);
        Assert.True(Overlays.CompareActiveContentType("LoadingOverlay"));
        Seconds(0.3);
        Assert.Contains("log.Info: [AsyncPopupView] : Waiting timer has finished. Closing popup!", Journal);
        Assert.Null(Overlays.ActiveView);
        Assert.Contains("overlay.Closed(LoadingOverlay)", Journal);
        // The queued popup opens some frames after the close, so the test waits for it for up to 2
        // s rather than counting frames.
        Assert.True(Host.RunUntil(() => Popups.CompareActiveContentType("Next"), 2));
        Assert.Contains("shop.CloseCallback(False)", Journal);
        // The popup was never revealed, so it reports a close with False but neither its view's
        // Opening nor its open callback.
        Assert.DoesNotContain("view Shop.Opening", Journal);
        Assert.DoesNotContain("shop.OpenCallback", Journal);
    }

    [Fact]
    public void FailedConditionsCloseThePopupAndTheManagerMovesOn()
    {
        _shop.Conditions = false;
        Popups.Register(new AsyncPopupParams("Shop"));
        Popups.Register("Next", NavigationType.Queue);
        Frames(1);
        Assert.True(Popups.CompareActiveContentType("Shop")); // it became the active view and closes itself
        // The conditions are checked before the overlay is opened, so a refusal leaves no loading
        // overlay to clean up.
        Assert.DoesNotContain("overlay.Opening(LoadingOverlay)", Journal);
        Assert.True(Host.RunUntil(() => Popups.CompareActiveContentType("Next"), 2));
        Assert.Contains("popups.Closed(Shop)", Journal);
        Assert.False(_shop.Prepared);
    }

    [Fact]
    public void PlainPopupParamsGetTheLoadingOverlayAndNoTimeLimit()
    {
        // The preparation has to outlast the 20 s step below, so that the popup is still waiting
        // when the missing time limit is checked.
        _shop.PrepareSeconds = 30;
        Popups.Register("Shop", NavigationType.Queue);
        Frames(1);
        // The condition check receives null because the parameters are not of the async type;
        // afterwards the view holds async parameters with a wait time of -1, the overlay shown and
        // "LoadingOverlay" as its type.
        Assert.Equal(new[] { "conditions(null)" }, _shop.Seen);
        Assert.True(Overlays.CompareActiveContentType("LoadingOverlay"));
        var wrapped = _shop.Current!;
        Assert.Equal(-1, wrapped.WaitTimeInSeconds);
        Assert.True(wrapped.ShowLoadingOverlay);
        Assert.Equal("LoadingOverlay", wrapped.LoadingOverlayContentType);
        Seconds(20);
        Assert.DoesNotContain(Journal, j => j.Contains("Waiting timer", StringComparison.Ordinal));
        Assert.True(Popups.CompareActiveContentType("Shop"));
    }

    [Fact]
    public void TheCloseButtonDoesNothingUntilTheRevealedPopupHasOpened()
    {
        Popups.Register(new AsyncPopupParams("Shop", showLoadingOverlay: false));
        // Still preparing here. Two frames plus 0.55 s come to about 0.58 s, which is past the
        // reveal at 0.5 s but within the growing animation; another 0.35 s completes it.
        Frames(2);
        _shop.CloseButtonClicked();
        // The click is tried through the view and through the manager, as both are entry points
        // for a close.
        Popups.CloseButtonClicked();
        Seconds(0.55);
        Assert.True(_shop.GameObject.ActiveSelf);
        _shop.CloseButtonClicked(); // revealed but still growing
        Assert.DoesNotContain("popups.Closing(Shop)", Journal);
        Seconds(0.35);
        _shop.CloseButtonClicked();
        Assert.Contains("popups.Closing(Shop)", Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // without the animation too: the preparation must not reveal a popup that is gone
    public void ClosingWhilePreparingStopsEverythingAndClosesTheOverlay(bool now)
    {
        // A 1 s preparation is cut off after three frames, and the 2 s step below goes past the
        // moment it would have finished. Had it kept running, Prepared would be true.
        _shop.PrepareSeconds = 1;
        Popups.Register(new AsyncPopupParams("Shop"));
        Frames(3);
        if (now) Popups.CloseNow();
        else Popups.Close();
        // No frame runs between the close and this check, so the overlay has to go within the
        // close call itself, with or without the popup's animation.
        Assert.Null(Overlays.ActiveView);
        Seconds(2);
        Assert.False(_shop.Prepared);
        Assert.False(_shop.GameObject.ActiveSelf);
        Assert.Null(Popups.ActiveView);
        Assert.DoesNotContain("view Shop.Opening", Journal);
    }
}
