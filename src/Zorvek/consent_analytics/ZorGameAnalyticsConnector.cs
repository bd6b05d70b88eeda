using System.Globalization;
using System.Text;

namespace ZorvekGM;

/// <summary>
/// Sends every report as a GameAnalytics design event once the server client has initialised (reports made before
/// are held and sent in order then); the id carries at most the first four parameters.
/// </summary>
public sealed class ZorGameAnalyticsConnector : ZorAnalyticsConnectorBase
{
    public const int MaxParametersInId = 4;

    // reports that arrive between the client's initialisation and the SDK's own wait here, so none reaches it unstarted
    private readonly Queue<string> _held = new();
    private bool _sdkStarted;

    public override string ConnectorName => "Game Analytics";

    public override void InitializeConnector()
    {
        base.InitializeConnector();
        Log.Debug("Waiting for Game Master to initialize.");
        ZorGm.DoAfterInitialized(() =>
        {
            Log.Debug("Game Master initialized. Initializing the SDK.");
            OutsideSdks.GameAnalytics.SetCustomId(ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            Log.Debug("Starting  to initialize the SDK");
            Log.Debug("Initializing the GameAnalytics SDK");
            OutsideSdks.GameAnalytics.Initialize();
            _sdkStarted = true;
            while (_held.Count > 0) Send(_held.Dequeue());
        });
    }

    public override void Report(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        ZorGm.DoAfterInitialized(() =>
        {
            string id = MapDictionaryToHierarchyString(eventName, parameters);
            if (_sdkStarted) Send(id);
            else _held.Enqueue(id);
        });
    }

    private static void Send(string id)
    {
        Log.Debug("Game Analytics sending New Design Event");
        OutsideSdks.GameAnalytics.NewDesignEvent(id);
    }

    /// <summary>The design-event id: the name, then ":" + key + "_" + value for the first four parameters.</summary>
    public static string MapDictionaryToHierarchyString(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (parameters is null) return eventName;
        if (parameters.Count == 0)
        {
            Log.Debug(string.Format("You have tried to send an event with empty parameters dictionary in {0} event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.", eventName));
            return eventName;
        }
        var id = new StringBuilder(eventName);
        foreach (var (key, value) in parameters.Take(MaxParametersInId))
            id.Append(':').Append(key).Append('_').Append(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        return id.ToString();
    }
}
