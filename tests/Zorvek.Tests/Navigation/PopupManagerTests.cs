/*
 * Drives the popup manager frame by frame and checks the order of its events, view calls,
 * callbacks and log lines through the shared Journal. A test creates its views, calls Start,
 * registers requests and then advances time, because Register only puts a request on the waiting
 * list. A routine later takes the front entry, provided no popup is shown, popups are not
 * suspended and the current panel does not hold it back. Closing the active popup restarts that
 * routine after a fixed step, so many tests must run a few frames between closing one popup and
 * looking for the next.
 */
using System.Numerics;
using ZorvekNavigation;

namespace Zorvek.Tests.Navigation;

public class PopupManagerTests : NavFixture
{
    /// <summary>Runs frames until the given popup is the active one; false after two seconds.</summary>
    private bool UntilActive(string contentType) => Host.RunUntil(() => Popups.CompareActiveContentType(contentType), 2);

    /// <summary>The content types in the order they began opening.</summary>
    private List<string> OpenOrder() =>
        Journal.Where(j => j.StartsWith("popups.Opening(", StringComparison.Ordinal)).Select(j => j[15..^1]).ToList();

    /// <summary>Closes whatever is shown at once, until nothing opens any more.</summary>
    private void DrainWithCloseNow()
    {
        // The limit of twenty rounds makes a queue that never drains fail an assertion instead of
        // hanging the run.
        for (int i = 0; i < 20; i++)
        {
            // A follow-up popup appears about three frames after a close. With fewer frames here,
            // the null check below could end the loop while requests are still waiting.
            Frames(5);
            if (Popups.ActiveView is null) break;
            Popups.CloseNow();
        }
    }

    /// <summary>
    /// Follows one request from registration to fully open. The opening events come first, with the
    /// view small and its close button hidden; the opened events and the caller's OpenCallback come
    /// only when the growth has ended.
    /// </summary>
    [Fact]
    public void OpenSequenceFromTheRoutine()
    {
        var a = Popup("A");
        Start();
        // Registering logs and raises IncomingPopupScreen, nothing more, so the journal holds two
        // entries until a frame runs.
        Popups.Register(Callbacks(new PopupParams("A"), "a"));
        Assert.Equal(new[] { "log.Warning: [DEBUG] [PopupManager] : REGISTER POPUP: ZorvekNavigation.PopupParams", "popups.IncomingPopupScreen" }, Journal);
        Assert.Null(Popups.ActiveView); // never opened by the request itself
        int mark = Journal.Count;
        Frames(1); // the routine's first step is on the next frame; the popup opens at the end of it
        Assert.Equal(new[] { "popups.Opening(A)", "popups.ActiveViewChanged(A)", "view A.Opening" }, Since(mark));
        Assert.False(a.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal(0.3f, a.Transform.LocalScale.X, 3);
        Seconds(0.35);
        Assert.Equal(new[]
        {
            "popups.Opening(A)", "popups.ActiveViewChanged(A)", "view A.Opening",
            "view A.Opened", "popups.Opened(A)", "log.Info: [ContentManagerBase] : Content Opened: A", "a.OpenCallback",
        }, Since(mark));
        Assert.True(a.CloseButton.GameObject.ActiveSelf);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        Assert.Equal(15, ((PopupParams)a.Params!).SortingOrder); // the popup layer's order + 5
        Assert.Equal(15, Popups.CurrentOrder);
    }

    /// <summary>
    /// An animated close has two halves. Closing is announced inside the call while the view stays
    /// active; the view is deactivated and Closed, the callback and AllPopupsClosed follow once the
    /// animation is over.
    /// </summary>
    [Fact]
    public void CloseSequenceWithAnimation_ThenAllPopupsClosed()
    {
        var a = Popup("A");
        Start();
        Popups.Register(Callbacks(new PopupParams("A"), "a"));
        Seconds(0.4);
        int mark = Journal.Count;
        Popups.Close();
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [PopupManager] : Closing...", "popups.Closing(A)", "log.Warning: [PopupManager] [Close]: Closing active view...",
        }, Since(mark));
        // The button is hidden as soon as closing begins, while the view itself is still visible.
        Assert.False(a.CloseButton!.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
        Seconds(0.25);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [PopupManager] : Closing...", "popups.Closing(A)", "log.Warning: [PopupManager] [Close]: Closing active view...",
            "view A.Closed(False)", "popups.Closed(A)", "a.CloseCallback(False)", "popups.AllPopupsClosed",
        }, Since(mark));
    }

    /// <summary>
    /// CloseNow skips the animation and delivers the view's Closed, the manager's Closed and the
    /// callback before it returns. AllPopupsClosed is not among them, because the check for waiting
    /// popups comes later.
    /// </summary>
    [Fact]
    public void CloseNowFinishesInsideTheCallAndKeepsTheScale()
    {
        var a = Popup("A");
        Start();
        Popups.Register(Callbacks(new PopupParams("A"), "a"));
        Seconds(0.4);
        int mark = Journal.Count;
        Popups.CloseNow();
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [PopupManager] : Closing Now!", "popups.Closing(A)", "log.Warning: [PopupManager] [Close]: Closing active view Now!",
            "view A.Closed(False)", "popups.Closed(A)", "a.CloseCallback(False)",
        }, Since(mark));
        // No shrinking took place, so the view keeps scale 1 and its next opening has nothing to
        // grow from.
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Popups.Register("A", NavigationType.Queue);
        Frames(2);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3); // grows "from" where it is: already full size
    }

    /// <summary>
    /// Counterpart of the CloseNow case: the closing animation leaves the view small, and the next
    /// opening starts from there.
    /// </summary>
    [Fact]
    public void APopupClosedWithItsAnimationGrowsAgainFrom03()
    {
        var a = Popup("A");
        // Starting at full size makes sure that the 0.3 read at the end was left by the closing
        // animation and not by the view's setup.
        a.Transform.LocalScale = Vector3.One;
        Start();
        Popups.Register("A", NavigationType.Queue);
        Seconds(0.4);
        Popups.Close();
        Seconds(0.4);
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Assert.Equal(0.3f, a.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// No frame runs between the three requests, so the routine sees the finished list S, Q1, Q2:
    /// the stack request went to the front although it came last.
    /// </summary>
    [Fact]
    public void RequestsOfOneFrameAreOrderedBeforeAnythingOpens()
    {
        Popup("Q1"); Popup("Q2"); Popup("S");
        Start();
        Popups.Register("Q1", NavigationType.Queue);
        Popups.Register("Q2", NavigationType.Queue);
        Popups.Register("S", NavigationType.Stack);
        DrainWithCloseNow();
        Assert.Equal(new[] { "S", "Q1", "Q2" }, OpenOrder());
        Assert.Equal("popups.AllPopupsClosed", Journal.Last(j => j.StartsWith("popups.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With A shown, B waits and C is pushed before it, giving C, B. The stack request does not
    /// interrupt A; it only becomes the next to open.
    /// </summary>
    [Fact]
    public void AStackRequestJumpsAheadOfWaitingOnes()
    {
        Popup("A"); Popup("B"); Popup("C");
        Start();
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("C", NavigationType.Stack);
        Popups.CloseNow();
        DrainWithCloseNow();
        Assert.Equal(new[] { "A", "C", "B" }, OpenOrder());
    }

    /// <summary>
    /// Pins the gap between two popups. At 1/60 s a frame, one frame is 0.017 s and two are 0.033
    /// s, so the 0.02 s step ends in the second frame and B opens in the third.
    /// </summary>
    [Fact]
    public void TheNextPopupOpensOneFixedStepAfterTheClose_AtTheEndOfTheRoutinesFirstFrame()
    {
        Popup("A"); Popup("B");
        Start();
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Popups.CloseNow();
        Frames(1); // 1/60 s: the 0.02 s step is not over
        Assert.Null(Popups.ActiveView);
        Frames(1); // the step is over: the restarted routine waits for its first step on the next frame
        Assert.Null(Popups.ActiveView);
        Frames(1);
        Assert.True(Popups.CompareActiveContentType("B"));
    }

    /// <summary>
    /// ForceShow lifts the blacklist of the current panel but neither the suspension nor the rule
    /// that one popup is shown at a time.
    /// </summary>
    [Fact]
    public void ForceShowOpensOverABlacklistingPanel_ButNotWhileSuspendedOrCovered()
    {
        Panel("Game");
        Popup("Rate"); Popup("Other"); Popup("Forced2");
        // The blacklist is keyed by the panel's content type and names the popups that must not
        // open over it.
        Popups.PanelBlackList["Game"] = new ListContainer("Rate", "Forced2");
        Start();
        Panels.Open("Game");

        Popups.ShouldOpenPopup = false;
        var forced = new PopupParams("Rate", NavigationType.Queue, forceShow: true);
        Popups.Register(forced);
        Assert.Equal(NavigationType.Stack, forced.NavigationType); // it could not open when it came, so it went to the front
        Frames(5);
        Assert.Null(Popups.ActiveView);

        // while suspended the blacklisted front entry parked the routine; the next request wakes it
        Popups.ShouldOpenPopup = true;
        // Other joins at the back, so it only wakes the routine; the entry that opens is Rate,
        // still at the front.
        Popups.Register("Other", NavigationType.Queue);
        Assert.True(UntilActive("Rate"));

        // The list becomes Forced2, Other while Rate is shown, which explains the final order.
        Popups.Register(new PopupParams("Forced2", NavigationType.Stack, forceShow: true));
        Frames(10);
        Assert.True(Popups.CompareActiveContentType("Rate")); // one popup at a time, forced or not
        Popups.CloseNow();
        DrainWithCloseNow();
        Assert.Equal(new[] { "Rate", "Forced2", "Other" }, OpenOrder());
    }

    /// <summary>
    /// Without ForceShow a blacklisted popup is kept, not dropped. It moves to the front and stays
    /// there until a panel change wakes the routine, with no new request needed.
    /// </summary>
    [Fact]
    public void ABlacklistedPopupWaitsForTheNextPanel()
    {
        Panel("Game"); Panel("Menu");
        Popup("Rate");
        Popups.PanelBlackList["Game"] = new ListContainer("Rate");
        Start();
        Panels.Open("Game");
        var p = new PopupParams("Rate", NavigationType.Queue);
        Popups.Register(p);
        // Register rewrites the navigation type on the caller's own object when the popup cannot
        // open at once.
        Assert.Equal(NavigationType.Stack, p.NavigationType);
        Frames(30);
        Assert.Null(Popups.ActiveView);
        Assert.True(Popups.ExistsInQueue("Rate"));
        Panels.ChangePanel("Menu");
        Assert.True(UntilActive("Rate"));
        Assert.True(Panels.CompareActiveContentType("Menu"));
    }

    /// <summary>
    /// A content type on NoDuplicateList may be present once, whether shown or waiting at any
    /// position. Unlisted types may wait several times.
    /// </summary>
    [Fact]
    public void NoDuplicatePopupsAreDiscardedWhetherActiveOrWaitingAnywhere()
    {
        Popup("A"); Popup("B"); Popup("U");
        Popups.NoDuplicateList = new ListContainer("U");
        Start();
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("U", NavigationType.Queue); // last of several
        Assert.True(Popups.ExistsInQueue("U"));
        Assert.True(Popups.ExistsInQueue("B"));
        // The active popup has left the waiting list, so ExistsInQueue does not report it.
        Assert.False(Popups.ExistsInQueue("A"));
        int mark = Journal.Count;
        // The refusal happens before IncomingPopupScreen is raised: only the two log lines appear,
        // and asking for Stack does not help.
        Popups.Register("U", NavigationType.Stack);
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [PopupManager] : REGISTER POPUP: ZorvekNavigation.PopupParams",
            "log.Error: [PopupManager] : Same content with type U exists in queue. Discarding...",
        }, Since(mark));
        // The waiting list is now B, U, B, which is the order checked after A.
        Popups.Register("B", NavigationType.Queue); // not listed: may wait twice
        Popups.CloseNow();
        DrainWithCloseNow();
        Assert.Equal(new[] { "A", "B", "U", "B" }, OpenOrder());

        Popups.Register("U", NavigationType.Queue);
        Assert.True(UntilActive("U"));
        Popups.Register("U", NavigationType.Queue);
        Assert.Contains("log.Error: [PopupManager] : Same content with type U exists in queue. Discarding...", Journal);
    }

    /// <summary>
    /// Requests made during suspension are each pushed to the front, so the later B opens before A.
    /// The routine keeps looking here, so resuming is enough and no further request is needed.
    /// </summary>
    [Fact]
    public void SuspendedPopupsGoToTheFrontAndOpenOnceResumed()
    {
        Popup("A"); Popup("B");
        Start();
        Popups.ShouldOpenPopup = false;
        Popups.Register("A", NavigationType.Queue);
        var b = new PopupParams("B", NavigationType.Queue);
        Popups.Register(b);
        Assert.Equal(NavigationType.Stack, b.NavigationType);
        Frames(20);
        Assert.Null(Popups.ActiveView);
        Popups.ShouldOpenPopup = true;
        Frames(1); // this frame's routine step sees it; the popup opens at the end of the next frame
        Assert.Null(Popups.ActiveView);
        Frames(1);
        Assert.True(Popups.CompareActiveContentType("B"));
    }

    /// <summary>
    /// Restore works only for a popup that was opened before. It puts the remembered parameter
    /// object at the front of the list and hands the given arguments to the view when it opens.
    /// </summary>
    [Fact]
    public void RestoreReopensWithTheSameParametersAheadOfTheQueue()
    {
        var a = Popup("A");
        Popup("B"); Popup("C");
        Start();
        // A has a view but no opening in its past, so Restore returns false and logs an error.
        Assert.False(Popups.Restore("A", null));
        Assert.Contains("log.Error: [PopupManager] : ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!", Journal);

        var pa = new PopupParams("A");
        Popups.Register(pa);
        Assert.True(UntilActive("A"));
        Popups.CloseNow();
        Popups.Register("C", NavigationType.Queue);
        Assert.True(UntilActive("C"));
        Popups.Register("B", NavigationType.Queue);
        var args = new object();
        Journal.Clear();
        // C is shown and B is waiting, so the list becomes A, B. Restore returns true for the
        // accepted request; the view itself opens only after C is closed.
        Assert.True(Popups.Restore("A", args));
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [PopupManager] : REGISTER POPUP FOR RESTORE: ZorvekNavigation.PopupParams", "popups.IncomingPopupScreen",
        }, Journal);
        Popups.CloseNow();
        Assert.True(UntilActive("A"));
        // The same instance must come back, not an equal one, because equality covers only the
        // content type.
        Assert.Same(pa, a.Params);
        Assert.Same(pa, Popups.ActiveParams);
        Assert.Equal(new[] { args }, a.RestoredWith);
        Popups.CloseNow();
        Assert.True(UntilActive("B"));
    }

    /// <summary>
    /// EmptyQueue discards the waiting B but leaves A on screen. Closing A then finds nothing to
    /// open, and AllPopupsClosed is raised a few frames later.
    /// </summary>
    [Fact]
    public void EmptyQueueWhileShown_AllPopupsClosedFollowsTheClose()
    {
        Popup("A"); Popup("B");
        Start();
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Popups.Register("B", NavigationType.Queue);
        Popups.EmptyQueue();
        Assert.True(Popups.IsQueueStackEmpty);
        Popups.CloseNow();
        Frames(5);
        Assert.Null(Popups.ActiveView);
        Assert.Equal("popups.AllPopupsClosed", Journal[^1]);
        Assert.DoesNotContain("popups.Opening(B)", Journal);
    }

    /// <summary>
    /// Passing a content type makes the close conditional: for a popup that is not active, both
    /// variants log a warning and leave the shown one alone.
    /// </summary>
    [Fact]
    public void ClosingByContentTypeOnlyClosesTheActiveOne()
    {
        Popup("A");
        Start();
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Journal.Clear();
        Popups.Close("B");
        Popups.CloseNow("B");
        Assert.Equal(new[] { "log.Warning: [PopupManager] : Popup is NOT active: B", "log.Warning: [PopupManager] : Popup is NOT active: B" }, Journal);
        Assert.True(Popups.CompareActiveContentType("A"));
        Popups.CloseNow("A");
        Assert.Null(Popups.ActiveView);
    }

    /// <summary>
    /// A click is accepted only while the close button is visible, which is after the growth ends.
    /// With no active popup the handler logs an error instead of throwing.
    /// </summary>
    [Fact]
    public void CloseButtonWorksOnlyOnceOpen()
    {
        var a = Popup("A");
        Start();
        Popups.CloseButtonClicked();
        Assert.Contains("log.Error: [PopupManager] : ActivePopupView is NULL!", Journal);
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
        Popups.CloseButtonClicked(); // still growing: the button is hidden
        Seconds(0.1);
        Assert.True(Popups.CompareActiveContentType("A"));
        Seconds(0.3);
        a.CloseButton!.Click();
        Seconds(0.3);
        Assert.Null(Popups.ActiveView);
        // The listener must be gone after the close; otherwise a reused view would handle one
        // click several times.
        Assert.Equal(0, a.CloseButton.OnClick.ListenerCount);
    }

    /// <summary>
    /// Closing must cancel what the opening still has pending, with or without an animation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingDuringTheGrowthNeverReportsTheOpening(bool now)
    {
        var a = Popup("A");
        Start();
        Popups.Register(Callbacks(new PopupParams("A"), "a"));
        // The popup opens at the end of the first frame, so after two frames it is still growing.
        Frames(2);
        if (now) Popups.CloseNow();
        else Popups.Close();
        // Long enough for both animations to have ended, so a leftover opening callback would have
        // shown itself by now.
        Seconds(0.6);
        Assert.DoesNotContain("view A.Opened", Journal);
        Assert.DoesNotContain("a.OpenCallback", Journal);
        Assert.DoesNotContain(Journal, j => j.Contains("ActiveView is NULL", StringComparison.Ordinal));
        Assert.False(a.CloseButton!.GameObject.ActiveSelf);
        Assert.Contains("popups.Closed(A)", Journal);
    }

    /// <summary>
    /// A popup also waits for the current panel's opening animation, even with no blacklist.
    /// Finishing the animation releases it without another request.
    /// </summary>
    [Fact]
    public void APanelStillAnimatingHoldsPopupsBack()
    {
        var game = Panel("Game");
        game.Animated = true;
        game.AnimationsDone = false;
        Popup("A");
        Start();
        Panels.Open("Game");
        Popups.Register("A", NavigationType.Queue);
        Frames(20);
        Assert.Null(Popups.ActiveView);
        game.FinishAnimations();
        Assert.True(UntilActive("A"));
    }

    /// <summary>
    /// A request with no content definition is removed when its turn comes, with an error, so it
    /// cannot block those behind it.
    /// </summary>
    [Fact]
    public void AnUndefinedPopupIsDroppedAndTheNextRequestMovesOn()
    {
        Popup("A");
        Start();
        Popups.Register("Ghost", NavigationType.Queue);
        Frames(5);
        Assert.Contains("log.Error: [ContentManagerBase] : Content Definition could NOT be found!", Journal);
        Assert.True(Popups.IsQueueStackEmpty);
        Popups.Register("A", NavigationType.Queue);
        Assert.True(UntilActive("A"));
    }

    /// <summary>
    /// Open shows the view inside the call and returns it. It needs no frame and ignores the
    /// suspension that would hold back a registered request.
    /// </summary>
    [Fact]
    public void OpenBypassesTheWaitList()
    {
        var a = Popup("A");
        Start();
        Popups.ShouldOpenPopup = false;
        Assert.Same(a, Popups.Open("A", NavigationType.Queue));
        Assert.True(Popups.CompareActiveContentType("A"));
    }
}
