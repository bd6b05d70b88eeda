namespace ZorvekNavigation;

/// <summary>One entry of the popup wait list: open a popup, or reopen one with its previous parameters.</summary>
public class ViewInfo
{
    private ViewInfo(PopupParams? popupParams, bool restore, object? restoreArgs)
    {
        Params = popupParams;
        Restore = restore;
        RestoreArgs = restoreArgs;
    }

    public PopupParams? Params { get; }

    /// <summary>Reopen a popup with its previous parameters.</summary>
    public bool Restore { get; }

    /// <summary>Handed to the view's restore.</summary>
    public object? RestoreArgs { get; }

    public static ViewInfo CreateOpenInfo(PopupParams popupParams) => new(popupParams, false, null);

    /// <summary>An entry with the parameters of the popup's last opening (none when it was never opened).</summary>
    public static ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs) =>
        new(Nav.Popup.GetPopupView(contentType)?.Params as PopupParams, true, restoreArgs);
}
