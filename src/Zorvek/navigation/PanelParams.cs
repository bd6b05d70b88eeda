using Engine.UI;

namespace ZorvekNavigation;

/// <summary>Parameters of a panel.</summary>
public class PanelParams : ContentParams
{
    public PanelParams(string contentType) : base(contentType) { }

    /// <summary>An image for a panel transition; carried for panels that want one, never read by the framework.</summary>
    public Image? TransitionImage { get; set; }

    /// <summary>A member-wise copy: the same class, the same callbacks and image.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
