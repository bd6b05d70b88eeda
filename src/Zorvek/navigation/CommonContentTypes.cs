/*
 * Supplies string keys for screens; a manager's Initialize fails unless a view is defined under
 * the same key.
 */
namespace ZorvekNavigation;

/// <summary>Content types of the SDK's own screens.</summary>
public static class CommonContentTypes
{
    public const string MainMenuPanel = "MainMenuPanel";
    public const string UpdateRequiredPopup = "UpdateRequiredPopup";
    /// <summary>
    /// AsyncPopupParams keeps this as its overlay when given a null or empty type.
    /// </summary>
    public const string LoadingOverlay = "LoadingOverlay";
    public const string NoInternetOverlay = "NoInternetOverlay";
    public const string IDFAAuthorizationOverlay = "IDFAAuthorizationOverlay";
}
