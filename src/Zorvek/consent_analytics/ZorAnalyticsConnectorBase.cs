/*
 * Ties one analytics service to the controller's static events. Construction only subscribes; the
 * controller's initialised event later runs InitializeConnector, which adds Report to the fan-out.
 * Connectors must therefore exist before that event is raised, as the controller's Awake arranges.
 */
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Turns the controller's reports into one service's calls; starts when the controller has initialised.</summary>
public abstract class ZorAnalyticsConnectorBase
{
    protected static readonly ZorLog Log = new("ZorAnalyticsConnectorBase", DebugLevels.Debug);

    protected ZorAnalyticsConnectorBase() => SubscribeToAnalyticsController();

    public abstract string ConnectorName { get; }

    public virtual void InitializeConnector()
    {
        Log.Debug(string.Format("Connector for {0} initializing.", ConnectorName));
        // An override that skips this base call receives no reports through the fan-out.
        ZorAnalyticsController.ReportSent += Report;
        Log.Debug(string.Format("{0} Connector listening...", ConnectorName));
    }

    public virtual void Report(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        Log.Debug("Trying to send custom event report with " + ConnectorName);

    private void SubscribeToAnalyticsController() => ZorAnalyticsController.AnalyticsControllerInitialized += InitializeConnector;
}
