namespace ZorvekNavigation;

/// <summary>
/// A panel that plays animations after it has opened. The popup manager holds queued popups back
/// until such a panel reports that its animations are finished.
/// </summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised when the animations end; the argument tells whether they were skipped.</summary>
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
