using Engine;

namespace ZorvekNavigation;

/// <summary>A scene component with authored references to the three managers.</summary>
public class VelNavigation : Behaviour
{
    public PanelManager? PanelManager;
    public PopupManager? PopupManager;
    public OverlayManager? OverlayManager;
}
