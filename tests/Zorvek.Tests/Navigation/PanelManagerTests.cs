/*
 * Checks how panels are opened, closed and swapped, and how the manager refuses bad requests and
 * looks up definitions. Opening and closing run inside the call, so most tests compare the journal
 * without stepping time. ChangePanel is the exception: it closes the old panel at once but opens
 * the new one 0.02 s later, and tests count frames of 1/60 s around that gap. During the gap no
 * panel is active, which is what lets a second request get in first.
 */
using ZorvekNavigation;

namespace Zorvek.Tests.Navigation;

public class PanelManagerTests : NavFixture
{
    [Fact]
    public void OpenSequence_ThePanelReportsItsOwnOpening()
    {
        var menu = Panel("MainMenuPanel");
        // Makes the panel raise its own Opened. The manager's Opened event, its log line and the
        // open callback all follow from that.
        menu.ReportsOpened = true;
        Start();
        var p = Callbacks(new PanelParams("MainMenuPanel"), "menu");
        Assert.Same(menu, Panels.Open(p));
        Assert.Equal(new[]
        {
            "log.Warning: [DEBUG] [PanelManager] : Opening Panel: MainMenuPanel",
            "panel.Opening(MainMenuPanel)", "panel.ActiveViewChanged(MainMenuPanel)", "view MainMenuPanel.Opening",
            "view MainMenuPanel.Opened", "panel.Opened(MainMenuPanel)", "log.Info: [ContentManagerBase] : Content Opened: MainMenuPanel",
            "menu.OpenCallback",
        }, Journal);
        Assert.True(menu.GameObject.ActiveSelf);
        // The view keeps the very parameters object it was opened with, not a copy.
        Assert.Same(p, menu.Params);
        Assert.Same(menu, Panels.ActivePanelView);
    }

    [Fact]
    public void APlainPanelIsActiveWithoutReportingOpened()
    {
        Panel("GamePanel");
        Start();
        Panels.Open("GamePanel");
        // A panel that does not report being open still counts as active, so code waiting for
        // Opened would wait in vain here.
        Assert.DoesNotContain("panel.Opened(GamePanel)", Journal);
        Assert.True(Panels.CompareActiveContentType("GamePanel"));
    }

    [Fact]
    public void CloseSequence()
    {
        var menu = Panel("MainMenuPanel");
        Start();
        Panels.Open(Callbacks(new PanelParams("MainMenuPanel"), "menu"));
        int mark = Journal.Count;
        Panels.Close();
        // Panels have no closing animation, so everything up to the close callback is written
        // inside Close. The callback comes last, after the manager's own Closed event.
        Assert.Equal(new[]
        {
            "panel.Closing(MainMenuPanel)", "log.Warning: [DEBUG] [PanelManager] : Closing Panel: MainMenuPanel",
            "view MainMenuPanel.Closed(False)", "log.Warning: [DEBUG] [PanelManager] : Panel Closed: MainMenuPanel",
            "panel.Closed(MainMenuPanel)", "menu.CloseCallback(False)",
        }, Since(mark));
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Same(menu, Panels.PreviousPanelView);
        Assert.Null(Panels.ActiveView);
        // Active view and active parameters are cleared together; the closed panel remains only as
        // the previous view.
        Assert.Null(Panels.ActiveParams);
    }

    [Fact]
    public void ChangePanelWithNoActivePanelOpensAtOnce_WithOneOpensOneFixedStepAfterTheOldClosed()
    {
        Panel("A");
        Panel("B");
        Start();
        // With nothing to close there is no delay, so the panel is active when the call returns.
        Panels.ChangePanel("A");
        Assert.True(Panels.CompareActiveContentType("A"));

        Journal.Clear();
        Panels.ChangePanel("B");
        Assert.Equal(new[] { "panel.Closing(A)", "view A.Closed(False)", "panel.Closed(A)" }, Events);
        Assert.Null(Panels.ActiveView);
        Frames(1); // 1/60 s: less than the 0.02 s step
        Assert.Null(Panels.ActiveView);
        // Two frames make about 0.033 s, which is past the 0.02 s step, so the new panel is open
        // by now.
        Frames(1);
        Assert.True(Panels.CompareActiveContentType("B"));
        Assert.Equal(new[] { "panel.Closing(A)", "view A.Closed(False)", "panel.Closed(A)", "panel.Opening(B)", "panel.ActiveViewChanged(B)", "view B.Opening" }, Events);
    }

    [Fact]
    public void ChangePanelToTheActivePanelDoesNothing()
    {
        Panel("A");
        Start();
        Panels.Open("A");
        Journal.Clear();
        // The request is dropped before anything is closed; the empty journal shows that not even
        // a log line is written, also in the frames after it.
        Panels.ChangePanel("A");
        Frames(3);
        Assert.Empty(Journal);
    }

    [Fact]
    public void TwoChangesWithinOneFixedStep_TheSecondPanelStaysAndTheFirstIsRefused()
    {
        Panel("Old");
        Panel("First");
        Panel("Second");
        Start();
        Panels.Open("Old");
        Panels.ChangePanel("First"); // closes Old now, opens First later
        Panels.ChangePanel("Second"); // nothing active: opens at once
        Assert.True(Panels.CompareActiveContentType("Second"));
        Journal.Clear();
        // Three frames are 0.05 s, enough for the delayed opening of "First" to be tried. It finds
        // "Second" active and is refused, and the error names the active panel, not the one that
        // was refused.
        Frames(3);
        Assert.True(Panels.CompareActiveContentType("Second"));
        Assert.Equal(new[] { "log.Error: [PanelManager] : Second is ALREADY opened. Close it or use ChangePanel" }, Journal);
    }

    [Fact]
    public void RefusalsLeaveTheStateAlone()
    {
        Panel("A");
        Start();
        Assert.Null(Panels.Open("Nope"));
        // The cast chooses the overload that takes parameters, as a bare null would also fit the
        // one that takes a content type.
        Assert.Null(Panels.Open((PanelParams)null!));
        Assert.Null(Panels.ActiveView);
        Panels.Open("A");
        // Opening the active panel again returns null, not the view that is already open.
        Assert.Null(Panels.Open("A"));
        Assert.Equal(new[]
        {
            "log.Error: [ContentManagerBase] : Content Definition could NOT be found!",
            "log.Error: [ContentManagerBase] : Content Params could NOT be found!",
            "log.Error: [PanelManager] : A is ALREADY opened. Close it or use ChangePanel",
        }, Journal.Where(j => j.StartsWith("log.Error", StringComparison.Ordinal)));
        // An unknown content type is rejected before the Opening event, so listeners never hear of
        // it.
        Assert.DoesNotContain(Journal, j => j.StartsWith("panel.Opening(Nope", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseAndDoRunsAtOnceWhenNothingIsOpen()
    {
        // No panel is even defined here, so the action can only run because there is nothing to
        // close; it runs inside the call, with no frame needed.
        Start();
        bool ran = false;
        Panels.CloseAndDo(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void GetParametersReturnsACopy()
    {
        var panel = Panel("A");
        Start();
        var p = Callbacks(new PanelParams("A"), "a");
        Panels.Open(p);
        var copy = panel.GetParameters()!;
        Assert.NotSame(p, copy);
        Assert.IsType<PanelParams>(copy);
        // Clearing a callback on the copy must not reach the panel's own parameters. The copy is
        // shallow: the open callback is the same delegate in both.
        copy.CloseCallback = null;
        Assert.NotNull(panel.OwnParameters!.CloseCallback);
        Assert.Same(p.OpenCallback, copy.OpenCallback);
    }

    [Fact]
    public void DefinitionsLookups()
    {
        var a = Panel("A");
        Popup("P");
        Start();
        Assert.Same(a, Panels.GetPanelView("A"));
        // Found by type; at this point "A" is the only TestPanel defined, so the result is
        // unambiguous.
        Assert.Same(a, Panels.GetDefinition<TestPanel>());
        // Unlike Open, which logs and returns null, this lookup throws for an unknown type. A
        // popup "P" is defined as well, but in another manager.
        var ex = Assert.Throws<ArgumentException>(() => Panels.GetPanelView("Missing"));
        Assert.Equal("Content type Missing is not defined as a panel!", ex.Message);

        // A key that is taken keeps its first view and logs an error. Creating the argument also
        // defines that view under "Other".
        Panels.AddDefinition("A", Panel("Other"));
        Assert.Same(a, Panels.Definitions["A"]);
        Assert.Contains("log.Error: [ContentManagerBase] : A alreadys EXISTS in definitions!", Journal);
        // An unknown variation is created with a warning, and one view may be listed under several
        // keys: here it is "A" in the default variation and "X" in "Winter".
        Panels.AddDefinition("X", a, "Winter");
        Assert.Contains("log.Warning: [ContentManagerBase] : Variation Winter does not exist. Adding new.", Journal);
        Assert.True(Panels.Variations["Winter"].ContainsKey("X"));
    }
}
