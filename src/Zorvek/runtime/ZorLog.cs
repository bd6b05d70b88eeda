using EngineLog = Engine.Log;

namespace ZorvekUtils;

/// <summary>
/// Per-component logger. A line reads "[Component] [prefix]: message"; it is written only while
/// <see cref="IsDebugModeOn"/> is set and the message's level reaches the threshold.
/// </summary>
public class ZorLog
{
    /// <summary>Process-wide output switch; off by default in every run.</summary>
    public static bool IsDebugModeOn;

    private string? _componentName;

    /// <summary>Threshold: a message shows when this is at most the message's level.</summary>
    public DebugLevels DebugLevel;

    public ZorLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>"[name] " (with the trailing blank), or empty when there is no name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : $"[{_componentName}] ";
        set => _componentName = value;
    }

    public void Debug(string log, string prefix = "") => Write(DebugLevels.Debug, log, prefix);
    public void Info(string log, string prefix = "") => Write(DebugLevels.Info, log, prefix);
    public void Warning(string log, string prefix = "") => Write(DebugLevels.Warning, log, prefix);
    public void Error(string log, string prefix = "") => Write(DebugLevels.Error, log, prefix);

    /// <summary>The line as it would be written, without the level tag.</summary>
    public string FormatLine(string log, string? prefix)
    {
        string p = string.IsNullOrEmpty(prefix) ? (prefix ?? string.Empty) : "[" + prefix + "]";
        return ComponentName + p + ": " + log;
    }

    /// <summary>Whether a message of <paramref name="level"/> would be written: callers skip building one that would not.</summary>
    public bool IsOn(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    private void Write(DebugLevels level, string log, string? prefix)
    {
        // nothing is formatted for a line that is not written: play logs a lot with the output off
        if (!IsOn(level)) return;
        string line;
        try { line = FormatLine(log, prefix); }
        catch { return; } // logging never throws
        switch (level)
        {
            case DebugLevels.Debug: EngineLog.Warning("[DEBUG] " + line); break;
            case DebugLevels.Info: EngineLog.Info(line); break;
            case DebugLevels.Warning: EngineLog.Warning(line); break;
            default: EngineLog.Error(line); break;
        }
    }
}
