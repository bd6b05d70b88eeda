namespace ZorvekNavigation;

/// <summary>Content types of the SDK's ad screens.</summary>
public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
}
