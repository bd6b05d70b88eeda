using Engine;
using Engine.UI;

namespace ZorvekNavigation;

/// <summary>An element that may be lifted above the dimming while particular popups or overlays are shown.</summary>
public class NonBlockedObjectInfo
{
    public RectTransform? Object;

    /// <summary>The element's parent when the dimming component was created.</summary>
    public RectTransform? OriginalParent;

    /// <summary>Popup and overlay content types for which the element is lifted.</summary>
    public List<string> ContentTypes = new();
}

/// <summary>The popup and overlay a call is about (empty: ask the managers).</summary>
public readonly record struct ViewState(string Popup, string Overlay);

/// <summary>
/// Dims the screen behind the active overlay, or else behind the active popup, with one shared background image;
/// hides it when nothing needs it, makes it fully transparent for popups listed as transparent and lifts chosen
/// elements above it. It only listens to the overlay and popup managers.
/// </summary>
public class BlackenManager : Behaviour
{
    private RectTransform? _popupRoot;
    private RectTransform? _overlayRoot;
    private RectTransform? _backgroundObject;
    private Image? _backgroundObjectImage;
    private readonly List<NonBlockedObjectInfo> _nonBlockedObjects = new();
    private float _initialAlphaValue = 1f;
    private OverlayManager? _overlays;
    private PopupManager? _popups;

    /// <summary>Parent of the popup views.</summary>
    public RectTransform? PopupRoot { get => _popupRoot; set => _popupRoot = value; }

    /// <summary>Parent of the overlay views.</summary>
    public RectTransform? OverlayRoot { get => _overlayRoot; set => _overlayRoot = value; }

    /// <summary>The dimming background.</summary>
    public RectTransform? BackgroundObject { get => _backgroundObject; set => _backgroundObject = value; }

    /// <summary>The background's image; its authored alpha is the dimming strength.</summary>
    public Image? BackgroundObjectImage { get => _backgroundObjectImage; set => _backgroundObjectImage = value; }

    public List<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    protected override void Awake()
    {
        foreach (var info in _nonBlockedObjects)
            info.OriginalParent = info.Object is { } o && EngineObject.Exists(o) ? o.ParentRect : null;
        if (_backgroundObjectImage is not null) _initialAlphaValue = _backgroundObjectImage.Color.A;
        _overlays = Nav.Overlay;
        _popups = Nav.Popup;
        _overlays.Opening += OnOverlayOpening;
        _overlays.Closed += OnOverlayClosed;
        _popups.Opening += OnPopupOpening;
        _popups.Closed += OnPopupClosed;
        _popups.AllPopupsClosed += OnAllPopupsClosed;
    }

    protected override void OnDestroy()
    {
        if (_overlays is not null)
        {
            _overlays.Opening -= OnOverlayOpening;
            _overlays.Closed -= OnOverlayClosed;
        }
        if (_popups is not null)
        {
            _popups.Opening -= OnPopupOpening;
            _popups.Closed -= OnPopupClosed;
            _popups.AllPopupsClosed -= OnAllPopupsClosed;
        }
    }

    private static bool IsBlank(string? s) => string.IsNullOrWhiteSpace(s);

    private static string ActiveType(ContentManagerBase? manager) =>
        manager is { ActiveView: not null } ? manager.ActiveParams!.ContentType : "";

    /// <summary>Lifts the first element listed for the current popup (when no overlay) or overlay; earlier ones go back home.</summary>
    public void HandleElementElevation(ViewState state)
    {
        string popup = !IsBlank(state.Popup) ? state.Popup : ActiveType(_popups);
        string overlay = !IsBlank(state.Overlay) ? state.Overlay : ActiveType(_overlays);
        foreach (var info in _nonBlockedObjects)
        {
            if (info.Object is not { } element || !EngineObject.Exists(element)) continue;
            if ((IsBlank(overlay) && info.ContentTypes.Contains(popup)) || info.ContentTypes.Contains(overlay))
            {
                if (_backgroundObject is not null) element.SetParent(_backgroundObject, keepScreenPosition: true);
                return; // elements after the lifted one stay where they are
            }
            if (info.OriginalParent is { } home && EngineObject.Exists(home))
            {
                element.SetParent(home, keepScreenPosition: true);
                element.Transform.SetAsFirstSibling();
            }
        }
    }

    /// <summary>Makes the background the first child of a root, so it is drawn under every view there.</summary>
    private void PutBehind(RectTransform? root)
    {
        if (_backgroundObject is null || root is null) return;
        _backgroundObject.SetParent(root, keepScreenPosition: false);
        _backgroundObject.Transform.SetAsFirstSibling();
    }

    private void ShowBackground()
    {
        if (_backgroundObject is not null && !_backgroundObject.GameObject.ActiveSelf) _backgroundObject.GameObject.SetActive(true);
    }

    private void HideBackground() => _backgroundObject?.GameObject.SetActive(false);

    private void OnOverlayOpening(string contentType)
    {
        ShowBackground();
        HandleElementElevation(new ViewState("", contentType));
        PutBehind(_overlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        if (_backgroundObjectImage is not null && _popups!.PopupsWithTransparentBackground.Contains(contentType))
            _backgroundObjectImage.Color = _backgroundObjectImage.Color with { A = 0f };
        HandleElementElevation(new ViewState(contentType, ""));
        if (_overlays!.ActiveView is not null) return; // the background stays behind the overlay
        ShowBackground();
        PutBehind(_popupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        HandleElementElevation(new ViewState("", ""));
        if (_popups!.ActiveView is null) HideBackground();
        else PutBehind(_popupRoot);
    }

    private void OnPopupClosed(string contentType)
    {
        if (_backgroundObjectImage is not null)
            _backgroundObjectImage.Color = _backgroundObjectImage.Color with { A = _initialAlphaValue };
        HandleElementElevation(new ViewState("", ""));
    }

    private void OnAllPopupsClosed()
    {
        if (_overlays!.ActiveView is null) HideBackground();
    }
}
