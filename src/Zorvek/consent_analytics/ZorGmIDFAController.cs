namespace ZorvekGM;

public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// Tracking authorisation: the status and the events the reporters listen to. On platforms that need no
/// authorisation the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/> and nothing is raised.
/// </summary>
public static class ZorGmIDFAController
{
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    /// <summary>Takes the user's answer: the status is set first, then the change is raised once.</summary>
    public static void SetAuthorizationStatus(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        AuthorizationStatusChanged?.Invoke(status);
    }

    /// <summary>Raised just before the platform's prompt is shown.</summary>
    public static void RaiseNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count) =>
        IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, count);

    public static void RaiseCustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial) =>
        IDFACustomUiAuthorizationInitiated?.Invoke(openedAtStart, isInitial);

    static ZorGmIDFAController()
    {
        Engine.EngineContext.Ended += _ =>
        {
            IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
            AuthorizationStatusChanged = null;
            IDFACustomUiAuthorizationInitiated = null;
            IDFANativeUiAuthorizationInitiated = null;
        };
    }
}
