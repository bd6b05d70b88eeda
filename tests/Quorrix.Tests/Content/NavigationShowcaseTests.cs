/*
 * Builds the navigation showcase on a headless host, runs it for one second and checks it from two
 * sides: the managers' active content, and the UI draw list of the last frame. List position
 * stands for depth, so comparing indices shows which layer covers which.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Quorrix.Content;
using ZorvekNavigation;

namespace Quorrix.Tests.Content;

public class NavigationShowcaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PanelPopupAndOverlayAreOpenThroughTheManagers_WithTheDimmingBetween()
    {
        TextMetrics.ResetToEstimate();
        NavigationShowcase.Build();
        _host.Step(1.0);

        Assert.True(Nav.Panel.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
        Assert.True(Nav.Popup.CompareActiveContentType(NavigationShowcase.PopupType));
        Assert.True(Nav.Overlay.CompareActiveContentType(CommonContentTypes.LoadingOverlay));

        var ui = _host.LastFrame.Ui;
        // FindIndex gives -1 for a missing item, so the chained comparison below also fails when
        // any of the four is absent.
        int title = ui.FindIndex(d => d.Text == "QUORRIX");
        int dim = ui.FindIndex(d => d.Shape == UiShape.Rect && d.Color.A is > 0.4f and < 0.5f && d.Width >= 539);
        int reward = ui.FindIndex(d => d.Text == "200 coins");
        int toast = ui.FindIndex(d => d.Text == "Connecting");
        // panel, popup, then the dimming moved behind the overlay, then the overlay
        Assert.True(title >= 0 && reward > title && dim > reward && toast > dim, $"title {title}, reward {reward}, dim {dim}, toast {toast}");
        Assert.Equal(0f, ui[dim].X);
        Assert.Equal(540f, ui[dim].Width, 1);
        Assert.True(ui[reward].Bold);
        Assert.Equal("#FF8A00FF", ui[reward].Color.ToHex());
        Assert.All(ui.Where(d => d.Shape == UiShape.Text), d => Assert.True(d.X >= 0 && d.X + d.Width <= 540.5f, $"'{d.Text}' runs off the screen"));
        Assert.Equal(0, Log.ErrorCount - _errorsBefore);
    }

    /// <summary>
    /// Read while the test object is constructed, before the showcase is built, so errors logged
    /// earlier in the process do not count.
    /// </summary>
    private readonly int _errorsBefore = Log.ErrorCount;
}
