using System.Collections;
using Engine;
using Engine.UI;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>
/// Dialogs over the panel, one at a time. Requests never open directly: they wait in a list whose front
/// entry a single opening routine takes whenever the screen is free — no popup active, the front entry not
/// blacklisted for the active panel (unless forced), the panel's animations finished and popups not suspended.
/// </summary>
public class PopupManager : ContentManagerBase
{
    private const int OrderAboveParent = 5;

    /// <summary>This manager's own messages (the base keeps its own logger).</summary>
    public new readonly ZorLog Log = new("PopupManager", DebugLevels.Info);

    private readonly List<string> _popupsWithTransparentBackground = new();
    private readonly PanelBlackListDictionary _panelBlackListDictionary = new();
    private ListContainer _noDuplicateList = new();
    private StackQueue<ViewInfo> _waitStackQueue = new();
    private IEnumerator? _openFromQueueCoroutine;
    private int _parentOrder;

    /// <summary>Raised whenever a request is accepted into the wait list.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>Raised when the opening routine finds nothing left to open.</summary>
    public event Action? AllPopupsClosed;

    /// <summary>False suspends the opening of popups; requests are still accepted.</summary>
    public bool ShouldOpenPopup = true;

    /// <summary>Popups shown without dimming the screen behind them.</summary>
    public List<string> PopupsWithTransparentBackground => _popupsWithTransparentBackground;

    /// <summary>For each panel content type, the popups that wait while that panel is active.</summary>
    public PanelBlackListDictionary PanelBlackList => _panelBlackListDictionary;

    /// <summary>Popups of which at most one may be active or waiting.</summary>
    public ListContainer NoDuplicateList { get => _noDuplicateList; set => _noDuplicateList = value ?? new ListContainer(); }

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    /// <summary>The sorting order given to opened popups.</summary>
    public int CurrentOrder => _parentOrder + OrderAboveParent;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    protected override bool Accepts(ContentBase view) => view is PopupView;

    protected override void Awake() => _waitStackQueue = new StackQueue<ViewInfo>();

    protected override void Start()
    {
        base.Start();
        _parentOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;
    }

    // ---- requests ----------------------------------------------------------

    public void Register(string contentType, NavigationType navigationType = NavigationType.Queue) =>
        Register(new PopupParams(contentType, navigationType, forceShow: false));

    /// <summary>Accepts a popup request; it opens later, when the screen is free.</summary>
    public void Register(PopupParams popupParams)
    {
        if (popupParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return;
        }
        Log.Debug("REGISTER POPUP: " + popupParams);
        var entry = ViewInfo.CreateOpenInfo(popupParams);
        string contentType = popupParams.ContentType;
        if (_noDuplicateList.List.Contains(contentType) && (CompareActiveContentType(contentType) || ExistsInQueue(contentType)))
        {
            Log.Error("Same content with type " + contentType + " exists in queue. Discarding...");
            return;
        }
        IncomingPopupScreen?.Invoke();
        // a request that cannot open now goes to the front
        if (IsBlacklisted(popupParams) || !ShouldOpen(false)) popupParams.NavigationType = NavigationType.Stack;
        if (popupParams.NavigationType == NavigationType.Stack) _waitStackQueue.Push(entry);
        else _waitStackQueue.Enqueue(entry);
        StartOpening(false);
    }

    /// <summary>Shows a popup that was opened before again, with its previous parameters, ahead of everything waiting.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var entry = ViewInfo.CreateRestoreInfo(contentType, restoreArgs);
        if (entry.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }
        Log.Debug("REGISTER POPUP FOR RESTORE: " + entry.Params);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(entry);
        StartOpening(false);
        return true;
    }

    /// <summary>Opens a popup at once, bypassing the wait list and every check.</summary>
    public PopupView? Open(string contentType, NavigationType navigationType = NavigationType.Queue) =>
        OpenStep(new PopupParams(contentType, navigationType));

    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (var entry in new List<ViewInfo>(_waitStackQueue))
            if (entry.Params is not null && string.Equals(entry.Params.ContentType, contentType, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The popup view defined for a content type (null when that view is not a popup).</summary>
    public PopupView? GetPopupView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
            throw new KeyNotFoundException($"No popup is defined for the content type \"{contentType}\".");
        return view as PopupView;
    }

    // ---- deciding ----------------------------------------------------------

    private bool IsBlacklisted(PopupParams? popupParams)
    {
        if (popupParams is null || Nav.FindPanel()?.ActivePanelView is not { } panel) return false;
        return _panelBlackListDictionary.TryGetValue(panel.ContentType, out var list) && list.List.Contains(popupParams.ContentType);
    }

    private bool ShouldOpen(bool shouldRegisterForPanelOpen)
    {
        var front = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && front is { Params.ForceShow: true }) return true;
        if (ActiveView is not null && IsBlacklisted(new PopupParams(ActiveParams!.ContentType))) return BlockedByPanel(shouldRegisterForPanelOpen);
        if (front is null) return ShouldOpenPopup;
        if (IsBlacklisted(front.Params)) return BlockedByPanel(shouldRegisterForPanelOpen);
        return ShouldOpenPopup;
    }

    private bool BlockedByPanel(bool shouldRegisterForPanelOpen)
    {
        if (!shouldRegisterForPanelOpen) return false;
        if (Nav.FindPanel() is { } panels) panels.Opening += OnPanelOpening;
        CoroutineController.StopCoroutine(_openFromQueueCoroutine);
        return false;
    }

    private void StartOpening(bool skipAnimations)
    {
        _openFromQueueCoroutine = OpenFromQueue(skipAnimations);
        CoroutineController.StartCoroutine(_openFromQueueCoroutine, overrideIfExists: true);
    }

    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        bool ready;
        do
        {
            ready = ShouldOpen(true);
            yield return WaitForEndOfFrame.Instance;
        }
        while (!ready);

        if (ActiveView is not null) yield break; // its closing restarts the routine
        if (!skipAnimations && Nav.FindPanel()?.ActivePanelView is IPanelAnimationsHandler animated && !animated.IsAnimationsFinished())
        {
            animated.AllAnimationsFinished += OnPanelAnimationsFinished;
            yield break;
        }
        if (_waitStackQueue.Count > 0)
        {
            var entry = _waitStackQueue.Pop()!;
            if (entry.Restore) RestoreStep(entry);
            else OpenStep(entry.Params);
        }
        else AllPopupsClosed?.Invoke();
    }

    private void OnPanelOpening(string contentType)
    {
        if (Nav.FindPanel() is { } panels) panels.Opening -= OnPanelOpening;
        StartOpening(false);
    }

    private void OnPanelAnimationsFinished(bool skipped)
    {
        if (Nav.FindPanel()?.ActivePanelView is not IPanelAnimationsHandler animated) return;
        animated.AllAnimationsFinished -= OnPanelAnimationsFinished;
        StartOpening(true);
    }

    private PopupView? OpenStep(PopupParams? popupParams)
    {
        if (Initialize(popupParams) is not PopupView view) return null;
        popupParams!.SortingOrder = CurrentOrder;
        return view.OpenPopup(popupParams) ? view : null;
    }

    private PopupView? RestoreStep(ViewInfo entry)
    {
        if (Initialize(entry.Params) is not PopupView view) return null;
        entry.Params!.SortingOrder = CurrentOrder;
        return view.RestorePopup(entry.RestoreArgs) ? view : null;
    }

    // ---- closing -----------------------------------------------------------

    /// <summary>Closes the active popup with its animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is not { } view) return;
        Log.Warning("Closing active view...", "Close");
        view.ClosePopup();
    }

    /// <summary>Closes the active popup without animation: closed when this returns.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is not { } view) return;
        Log.Warning("Closing active view Now!", "Close");
        view.ClosePopupNow();
    }

    /// <summary>Closes the active popup when it has this content type (or when none is active).</summary>
    public void Close(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType)) Close();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType)) CloseNow();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        view.CloseButtonClicked();
    }

    protected override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() => StartOpening(false));
    }
}
