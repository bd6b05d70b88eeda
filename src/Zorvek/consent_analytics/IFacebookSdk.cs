/*
 * Puts the start-up calls behind an interface; the desktop version keeps only an initialised flag
 * and passes each call to AnalyticsRecorder.
 */
namespace ZorvekGM;

/// <summary>The Facebook calls made at start-up.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);
}

/// <summary>Desktop stand-in: initialises at once and records each call.</summary>
public sealed class DesktopFacebook : IFacebookSdk
{
    private const string Service = "Facebook";
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        AnalyticsRecorder.Record(Service, "Init");
        // Set before the callback so that code run from it already sees IsInitialized as true.
        // Init finishes within the call, and onHideUnity is never called.
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => AnalyticsRecorder.Record(Service, "ActivateApp");

    public void SetAdvertiserTrackingEnabled(bool enabled) =>
        AnalyticsRecorder.Record(Service, "SetAdvertiserTrackingEnabled", new Dictionary<string, object?> { ["enabled"] = enabled });
}
