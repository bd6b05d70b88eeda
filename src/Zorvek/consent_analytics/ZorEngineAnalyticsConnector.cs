/*
 * Forwards reports to the engine's analytics service, joining the controller's fan-out only if
 * that service is enabled at initialisation.
 */
namespace ZorvekGM;

/// <summary>Sends every report as a custom event of the engine's analytics service, parameters as given.</summary>
public sealed class ZorEngineAnalyticsConnector : ZorAnalyticsConnectorBase
{
    public override string ConnectorName => "Engine Analytics";

    public override void InitializeConnector()
    {
        // Without the base call Report stays unsubscribed, so enabling the service afterwards
        // sends nothing unless InitializeConnector runs again.
        if (OutsideSdks.EngineAnalytics.IsEnabled)
        {
            base.InitializeConnector();
            return;
        }
        Log.Error("ENGINE ANALYTICS IS DISABLED! ENABLE IT!");
    }

    public override void Report(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        Log.Debug("Engine Analytics sending new Custom Event");
        OutsideSdks.EngineAnalytics.CustomEvent(eventName, parameters);
    }
}
