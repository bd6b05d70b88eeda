/*
 * Initialises the social SDK, passes it the advertiser-tracking decision and only then activates
 * the app. While the authorisation status is undecided, both steps wait for the status event.
 * ZorGmIDFAController must be initialised first, as ZorSdkStartup does, because its status field
 * otherwise still reads NotNecessary, which counts here as not authorised.
 */
using Engine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Starts the social SDK at start-up and tells it whether advertiser tracking is allowed.</summary>
public static class ZorFacebookController
{
    public static ZorLog Log { get; } = new("ZorFacebookController", DebugLevels.Debug);

    public static void Initialize()
    {
        var sdk = OutsideSdks.Facebook;
        if (sdk.IsInitialized)
        {
            AfterInitialized();
            Log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        sdk.Init(OnInitComplete, OnHideUnity);
        Log.Debug("Initializing Facebook SDK", "Initialize");
    }

    private static void OnInitComplete()
    {
        // The callback carries no result, so success is read back from the SDK; on failure neither
        // the tracking flag nor the activation is sent.
        bool ok = OutsideSdks.Facebook.IsInitialized;
        Log.Debug("Facebook initialize result: " + (ok ? "True" : "False"));
        if (ok) AfterInitialized();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    private static void AfterInitialized()
    {
        if (ZorGmIDFAController.IsAuthorizationNeeded())
        {
            var status = ZorGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                Log.Debug("Wait for authorization!");
                ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                // Returning here holds back ActivateApp too; OnAuthorizationStatusChanged
                // completes both steps.
                return;
            }
            bool authorized = status == IDFAAuthorizationStatus.Authorized;
            Log.Debug("AdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
            OutsideSdks.Facebook.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            OutsideSdks.Facebook.SetAdvertiserTrackingEnabled(true);
        }
        ActivateApp();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Unsubscribes first so that one answer leads to one activation.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        bool authorized = status == IDFAAuthorizationStatus.Authorized;
        Log.Debug("FacebookAdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
        OutsideSdks.Facebook.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }

    private static void ActivateApp()
    {
        OutsideSdks.Facebook.ActivateApp();
        Log.Info("Facebook activated");
    }

    private static void OnHideUnity(bool isGameShown)
    {
        // False freezes game time at 0 and true sets it to 1; without a current engine context
        // nothing changes.
        if (EngineContext.HasCurrent) Time.TimeScale = isGameShown ? 1f : 0f;
    }
}
