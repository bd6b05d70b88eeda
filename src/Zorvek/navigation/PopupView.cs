using Engine;
using Engine.UI;

namespace ZorvekNavigation;

/// <summary>
/// A dialog over the panel, opened by the popup manager. It grows in (0.3 s, out-back) and shrinks out
/// (0.2 s to 0.3 scale, in-back); its close button is shown only while it is fully open.
/// </summary>
public abstract class PopupView : ContentBase
{
    /// <summary>The close button; may be absent.</summary>
    public Button? CloseButton;

    private readonly List<GameObject> _closeButtonElements = new();

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<GameObject> CloseButtonElements => _closeButtonElements;

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Reopens with the previous parameters; <paramref name="info"/> is whatever the restore request carried.</summary>
    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual void Restore(object? info) => InternalActivateContent();

    public virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    public virtual void ClosePopup() => Close();

    /// <summary>Hides the close button and plays the closing animation, which deactivates the view and reports it closed.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    /// <summary>
    /// Closes without animation: inactive and reported closed before this returns. A growth still running is
    /// stopped, so the closed view never reports its opening afterwards.
    /// </summary>
    public virtual void ClosePopupNow()
    {
        ViewAnimations.Stop(Transform);
        SetCloseButtonVisibility(false);
        GameObject.SetActive(false);
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (EngineObject.Exists(CloseButton) && CloseButton.GameObject.ActiveSelf) Nav.Popup.Close();
    }

    /// <summary>Grows from the current scale (not reset: a popup closed with its animation grows again from 0.3).</summary>
    public virtual void OpeningAnimation() => ViewAnimations.Grow(Transform, () =>
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    });

    public virtual void ClosingAnimation() => ViewAnimations.Shrink(Transform, () =>
    {
        Deactivate();
        OnClosed();
    });

    private void Deactivate() => base.Close();

    public void CleanCloseCallback() => CloseCallback = null;

    /// <summary>Shows or hides the close button with its elements; the button reacts only while shown.</summary>
    public void SetCloseButtonVisibility(bool visible)
    {
        if (!EngineObject.Exists(CloseButton)) return;
        foreach (var element in _closeButtonElements)
            if (EngineObject.Exists(element)) element.SetActive(visible);
        CloseButton.GameObject.SetActive(visible);
        if (visible) CloseButton.OnClick.AddListener(CloseButtonClicked);
        else CloseButton.OnClick.RemoveListener(CloseButtonClicked);
    }
}
