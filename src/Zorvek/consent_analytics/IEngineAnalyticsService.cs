/*
 * Lets callers send custom events through an interface, with a desktop version that passes them to
 * AnalyticsRecorder.
 */
namespace ZorvekGM;

/// <summary>The engine's own analytics service.</summary>
public interface IEngineAnalyticsService
{
    bool IsEnabled { get; }
    void CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters);
}

/// <summary>Desktop stand-in: enabled; records each custom event.</summary>
public sealed class DesktopEngineAnalytics : IEngineAnalyticsService
{
    public bool IsEnabled { get; set; } = true;

    /// <summary>
    /// Null parameters are recorded as null under their key; IsEnabled is not consulted here.
    /// </summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters) =>
        AnalyticsRecorder.Record("EngineAnalytics", "CustomEvent", new Dictionary<string, object?> { ["name"] = name, ["parameters"] = parameters });
}
