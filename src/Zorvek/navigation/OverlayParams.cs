namespace ZorvekNavigation;

/// <summary>Parameters of an overlay.</summary>
public class OverlayParams : ContentParams
{
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    public bool IgnoreCloseButton { get; }
    public bool ShowBackgroundImage { get; }

    /// <summary>Whether the overlay grows in and shrinks out; otherwise it opens and closes at once.</summary>
    public bool AnimationEnabled { get; }
}
