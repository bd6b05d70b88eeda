/*
 * Checks the static entry point that finds the scene's managers and the handling of the back key
 * built on it. The constructor defines two panels and two popups, adds the component that listens
 * for the key, and runs start-up. Tests either press Escape through the host or call the handler
 * directly, when the effects of one call must be seen alone.
 */
using Engine;
using ZorvekNavigation;

namespace Zorvek.Tests.Navigation;

public class NavTests : NavFixture
{
    public NavTests()
    {
        Panel("MainMenuPanel");
        Panel("GamePanel");
        Popup("Settings");
        Popup("Blocking", withCloseButton: false);
        new GameObject("BackKey").AddComponent<BackKeyBinding>();
        Start();
    }

    private void PressBack()
    {
        // Takes two frames, one with the key down and one with it up, so a second call counts as a
        // new press.
        Host.KeyDown(Key.Escape);
        Host.Frame();
        Host.KeyUp(Key.Escape);
        Host.Frame();
    }

    [Fact]
    public void FindsTheScenesManagersAndFindsThemAgainAfterTheyAreGone()
    {
        Assert.Same(Panels, Nav.Panel);
        Assert.Same(Popups, Nav.Popup);
        Assert.Same(Overlays, Nav.Overlay);
        // Destroyed at once, without a frame in between, so the next lookup must notice that a
        // manager found earlier is gone.
        EngineObject.DestroyImmediate(Overlays.GameObject);
        var replacement = new GameObject("Overlays2").AddComponent<OverlayManager>();
        Assert.Same(replacement, Nav.Overlay);
        EngineObject.DestroyImmediate(replacement.GameObject);
        var ex = Assert.Throws<InvalidOperationException>(() => Nav.Overlay);
        Assert.Contains("OverlayManager", ex.Message);
    }

    [Theory]
    [InlineData(0.4, true)]
    [InlineData(1.5, false)]
    public void TwoBackPressesWithinASecondOnTheMainMenuQuit(double secondsBetween, bool quits)
    {
        Panels.Open("MainMenuPanel");
        PressBack();
        Assert.False(Host.HasQuit);
        // The key-up frame of the first press and the key-down frame of the second already take
        // two steps. For 0.4 s at 1/60 s per frame, about 0.367 s are left to step.
        Host.Step(secondsBetween - 2 * Host.FrameStep);
        PressBack();
        Assert.Equal(quits, Host.HasQuit);
        if (quits) return;
        Host.Step(0.3);
        PressBack(); // the late press was recorded: this one is within a second of it
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void BackOnAnotherPanelClosesThePopupAndGoesToTheMainMenuInOneCall()
    {
        Panels.Open("GamePanel");
        Popups.Register("Settings", NavigationType.Queue);
        Host.RunUntil(() => Popups.CompareActiveContentType("Settings"), 1);
        Journal.Clear();
        Nav.HandleEscapeButton();
        // The popup is only Closing, as its animation still has to run, while the panel is
        // completely closed. The main menu opens a little later, hence the step below.
        Assert.Equal(new[] { "popups.Closing(Settings)", "panel.Closing(GamePanel)", "view GamePanel.Closed(False)", "panel.Closed(GamePanel)" }, Events);
        Host.Step(0.1);
        Assert.True(Panels.CompareActiveContentType("MainMenuPanel"));
        Assert.False(Host.HasQuit);
    }

    [Fact]
    public void APopupWithoutACloseButtonStaysAndNoPanelMeansNothingMore()
    {
        Popups.Register("Blocking", NavigationType.Queue);
        Host.RunUntil(() => Popups.CompareActiveContentType("Blocking"), 1);
        // Drops the entries from opening the popup, so the empty event list speaks only about the
        // key handling.
        Journal.Clear();
        Nav.HandleEscapeButton();
        Assert.Empty(Events);
        Assert.False(Host.HasQuit);
    }
}
