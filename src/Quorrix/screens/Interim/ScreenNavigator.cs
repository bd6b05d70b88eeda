/*
 * Keeps a registry of panels by content type and lets at most one be active. Panels are registered
 * first; Open refuses while one is active, whereas ChangePanel closes the active one and opens the
 * next after a delay. ActivePanel and ActiveParams are set and cleared together, which is why the
 * code reads ActiveParams without a null check once ActivePanel is known. ScreenNav finds the
 * navigator in the scene and caches it.
 */
using Engine;
using ZorvekCoroutine;

namespace Quorrix.Screens;

/// <summary>
/// Opens one panel at a time by content type. A change closes the active panel at once and opens the new one a
/// physics step later, as the navigation framework does.
/// </summary>
public sealed class ScreenNavigator : Behaviour
{
    private readonly Dictionary<string, ScreenPanel> _panels = new(StringComparer.Ordinal);

    public ScreenPanel? ActivePanel { get; private set; }

    public ScreenParams? ActiveParams { get; private set; }

    /// <summary>
    /// Registering a content type again replaces its earlier panel.
    /// </summary>
    public void Register(string contentType, ScreenPanel panel) => _panels[contentType] = panel;

    public T? Get<T>() where T : ScreenPanel => _panels.Values.OfType<T>().FirstOrDefault();

    public bool CompareActiveContentType(string contentType) => ActiveParams?.ContentType == contentType;

    public ScreenPanel? Open(string contentType) => Open(new ScreenParams(contentType));

    public ScreenPanel? Open(ScreenParams panelParams)
    {
        if (ActivePanel is not null)
        {
            Log.Error(ActiveParams!.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        if (!_panels.TryGetValue(panelParams.ContentType, out var panel))
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }
        // Set before the panel opens, so code run by its Open already sees it as active.
        ActivePanel = panel;
        ActiveParams = panelParams;
        panel.Open(panelParams);
        return panel;
    }

    public void ChangePanel(string contentType) => ChangePanel(new ScreenParams(contentType));

    public void ChangePanel(ScreenParams panelParams)
    {
        if (ActivePanel is not null && ActiveParams!.ContentType == panelParams.ContentType) return;
        if (ActivePanel is null)
        {
            Open(panelParams);
            return;
        }
        Close();
        // Until this runs no panel is active. If another panel is opened in that gap, this delayed
        // Open logs an error and leaves the other one in place.
        CoroutineController.DoAfterFixedUpdate(() => Open(panelParams));
    }

    public void Close()
    {
        var panel = ActivePanel;
        if (panel is null) return;
        // Cleared before the panel is told to close, so an Open made from its Close or OnClosed is
        // not refused as already opened.
        ActivePanel = null;
        ActiveParams = null;
        panel.Close();
        panel.OnClosed();
    }
}

/// <summary>Static way to the scene's panel navigator.</summary>
public static class ScreenNav
{
    private static ScreenNavigator? _panel;

    public static ScreenNavigator? Panel
    {
        get
        {
            // Searches again whenever the cached navigator no longer exists, and gives null while
            // there is no current engine context.
            if (!EngineObject.Exists(_panel)) _panel = EngineContext.HasCurrent ? EngineObject.FindFirstObjectByType<ScreenNavigator>() : null;
            return _panel;
        }
    }
}
