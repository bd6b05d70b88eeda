using Engine;
using Engine.UI;

namespace ZorvekNavigation;

/// <summary>The consent text; a click on one of its links opens that link's address.</summary>
public class ConsentOverlay : OverlayView, IPointerClickHandler
{
    public Label? _text;

    /// <summary>The last link opened (for the screen's own checks).</summary>
    public string? LastOpenedLink { get; private set; }

    public void OnOkButtonClicked() { }

    public void OnPointerClick(PointerEventData e)
    {
        if (_text?.FindLinkAt(e.Position) is not { } link) return;
        LastOpenedLink = link;
        // the opener refuses anything but http and https
        Application.OpenURL(link);
    }
}
