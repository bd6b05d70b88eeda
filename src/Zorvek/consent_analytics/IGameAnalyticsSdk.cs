/*
 * Puts three analytics calls behind an interface; the desktop version keeps no state and hands
 * each call to AnalyticsRecorder under one service name.
 */
namespace ZorvekGM;

/// <summary>The GameAnalytics calls the SDK makes.</summary>
public interface IGameAnalyticsSdk
{
    void SetCustomId(string id);
    void Initialize();
    void NewDesignEvent(string eventId);
}

/// <summary>Desktop stand-in: records each call.</summary>
public sealed class DesktopGameAnalytics : IGameAnalyticsSdk
{
    private const string Service = "GameAnalytics";
    public void SetCustomId(string id) => AnalyticsRecorder.Record(Service, "SetCustomId", new Dictionary<string, object?> { ["id"] = id });
    public void Initialize() => AnalyticsRecorder.Record(Service, "Initialize");
    /// <summary>
    /// Neither SetCustomId nor Initialize has to run first; the event is recorded either way.
    /// </summary>
    public void NewDesignEvent(string eventId) => AnalyticsRecorder.Record(Service, "NewDesignEvent", new Dictionary<string, object?> { ["eventId"] = eventId });
}
