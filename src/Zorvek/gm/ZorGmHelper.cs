using System.Globalization;
using System.Text.Json;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Reads the server's answers.</summary>
public static class ZorGmHelper
{
    public static ZorLog Log { get; } = new("ZorGmHelper", DebugLevels.Info);

    /// <summary>True when the answer is a JSON object whose "ServerReturnCode" reads as 0 (a number or its text).</summary>
    public static bool GetServerResult(string response, out Dictionary<string, object?>? result)
    {
        try
        {
            result = ZorJson.Parse(response ?? "") as Dictionary<string, object?>;
        }
        catch (JsonException)
        {
            Log.Error("Response CAN NOT be parsed: " + ZorGm.Scrub(response));
            result = null;
            return false;
        }
        if (result is not null && result.TryGetValue("ServerReturnCode", out var raw))
        {
            bool parsed = int.TryParse(ZorJson.Text(raw), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code);
            if (parsed && code == 0) return true;
            Log.Error("Server Error! ServerReturnCode: " + (parsed ? code : 0) + " result[\"ServerReturnCode\"] = " + ZorGm.Scrub(ZorJson.Text(raw)));
            return false;
        }
        Log.Error("Server Error! ServerReturnCode: -1");
        return false;
    }
}

/// <summary>A one-shot wait: ends when the predicate holds or the time (scaled game seconds) runs out.</summary>
public sealed class WaitUntilWithTimeout : Engine.CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    private float _remaining;

    public WaitUntilWithTimeout(Func<bool> predicate, float timeoutSeconds)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
        _remaining = timeoutSeconds;
    }

    public override bool KeepWaiting
    {
        get
        {
            _remaining -= Engine.Time.DeltaTime;
            if (_remaining <= 0f) return false;
            return !_predicate();
        }
    }
}
