using System.Numerics;
using Engine;
using Engine.UI;

namespace ZorvekNavigation;

/// <summary>A single layer over everything (loading, no connection, consent), opened by the overlay manager.</summary>
public class OverlayView : ContentBase
{
    public Button? CloseButton;

    private readonly List<GameObject> _closeButtonElements = new();

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<GameObject> CloseButtonElements => _closeButtonElements;

    /// <summary>The parameters of the current opening.</summary>
    protected OverlayParams? OverlayParams { get; private set; }

    public virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    /// <summary>Opens at full size at once, or grows in from 0.3 over 0.3 s when the parameters ask for animation.</summary>
    public void OpenOverlay(OverlayParams overlayParams)
    {
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }
        Transform.LocalScale = new Vector3(ViewAnimations.OpenFromScale);
        ViewAnimations.Grow(Transform, () =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    public void CloseOverlay() => Close();

    /// <summary>Hides the close button, then deactivates (after a 0.2 s shrink when animated) and reports closed.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        if (OverlayParams is not { AnimationEnabled: true })
        {
            base.Close();
            OnClosed();
            return;
        }
        ViewAnimations.Shrink(Transform, () =>
        {
            Deactivate();
            OnClosed();
        });
    }

    private void Deactivate() => base.Close();

    public virtual void CloseButtonClicked()
    {
        if (EngineObject.Exists(CloseButton) && CloseButton.GameObject.ActiveSelf) Nav.Overlay.Close();
    }

    public virtual void SetCloseButtonVisibility(bool visible)
    {
        if (!EngineObject.Exists(CloseButton)) return;
        foreach (var element in _closeButtonElements)
            if (EngineObject.Exists(element)) element.SetActive(visible);
        CloseButton.GameObject.SetActive(visible);
        if (visible) CloseButton.OnClick.AddListener(CloseButtonClicked);
        else CloseButton.OnClick.RemoveListener(CloseButtonClicked);
    }
}
