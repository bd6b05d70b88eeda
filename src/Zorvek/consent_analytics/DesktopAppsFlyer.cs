using Engine;
using Engine.Platform;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Desktop stand-in of the attribution SDK: records every call (never the developer key) and, when started, delivers
/// the conversion data of a JSON file (or an organic install when there is none). The first start of an installation
/// says "is_first_launch" true unless the file says otherwise.
/// </summary>
public sealed class DesktopAppsFlyer(string? conversionDataFile = null) : IAppsFlyerSdk
{
    private const string Service = "AppsFlyer";
    public const string LaunchedKey = "desktopAttributionLaunched";
    public const long MaxFileBytes = 64 * 1024;

    private IAppsFlyerConversionData? _receiver;

    public string AppsFlyerId { get; set; } = "1700000000000-0000000000000000000";

    public void SetIsDebug(bool debug) => AnalyticsRecorder.Record(Service, "SetIsDebug", Args("debug", debug));
    public void SetCustomerUserId(string id) => AnalyticsRecorder.Record(Service, "SetCustomerUserId", Args("id", id));
    public void SetCollectAndroidId(bool collect) => AnalyticsRecorder.Record(Service, "SetCollectAndroidId", Args("collect", collect));

    public void InitSdk(string devKey, string appId, IAppsFlyerConversionData receiver)
    {
        _receiver = receiver;
        AnalyticsRecorder.Record(Service, "InitSdk", Args("appId", appId));
    }

    public void StartSdk()
    {
        AnalyticsRecorder.Record(Service, "StartSdk");
        if (_receiver is null) return;
        // the launch mark and what the receiver stores of the first launch's data are one commit: a kill between
        // them would mark the launch without its conversion data, and the data is only delivered as first once
        using var batch = Preferences.Batch();
        bool first = Preferences.GetInt(LaunchedKey) != 1;
        Preferences.SetInt(LaunchedKey, 1);
        var data = ReadConversionData(out string? error);
        if (data is null)
        {
            // a file of one's own that cannot be used is said on the console too, not only in the SDK's own log
            Log.Warning(error + " The attribution stand-in reports that the conversion data could not be fetched.");
            AnalyticsRecorder.Record(Service, "ConversionDataFailed", Args("error", error));
            _receiver.onConversionDataFail(error!);
            return;
        }
        if (!data.ContainsKey("is_first_launch")) data["is_first_launch"] = first;
        AnalyticsRecorder.Record(Service, "ConversionDataDelivered", new Dictionary<string, object?> { ["data"] = data });
        _receiver.onConversionDataSuccess(ZorvekUtils.JsonText.Serialize(data));
    }

    public string GetAppsFlyerId() => AppsFlyerId;

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        var args = new Dictionary<string, object?> { ["name"] = name, ["values"] = values };
        AnalyticsRecorder.Record(Service, "SendEvent", args);
    }

    /// <summary>The file's object, the organic answer without a file, or null with a reason naming the file.</summary>
    private Dictionary<string, object?>? ReadConversionData(out string? error)
    {
        error = null;
        if (conversionDataFile is null)
            return new Dictionary<string, object?> { ["af_status"] = "Organic", ["af_message"] = "organic install" };
        try
        {
            var map = ZorJson.ParseObject(BoundedFile.ReadAllText(conversionDataFile, MaxFileBytes));
            if (map is null) error = conversionDataFile + ": the conversion data must be one JSON object.";
            return map;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BoundedFileException or System.Text.Json.JsonException)
        {
            error = conversionDataFile + ": " + ex.Message;
            return null;
        }
    }

    private static Dictionary<string, object?> Args(string key, object? value) => new() { [key] = value };
}
