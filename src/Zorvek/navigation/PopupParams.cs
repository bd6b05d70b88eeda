namespace ZorvekNavigation;

/// <summary>
/// Parameters of a popup. Two popup parameter objects are equal when they name the same content type
/// (navigation type, force flag and callbacks do not count).
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    /// <param name="showBackgroundImage">Accepted for callers that pass it; popups take their dimming from the popup manager's lists.</param>
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
        _ = showBackgroundImage;
    }

    /// <summary>Where the request waits: behind every waiting popup, or in front of them.</summary>
    public NavigationType NavigationType { get; set; }

    /// <summary>Opens even over a panel that blacklists it.</summary>
    public bool ForceShow { get; }

    /// <summary>Set by the popup manager when it opens the popup.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        other is not null && (ReferenceEquals(this, other) || string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is PopupParams p && p.GetType() == GetType() && Equals(p);

    public override int GetHashCode() => ContentType?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
