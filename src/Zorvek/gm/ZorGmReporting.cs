/*
 * Runs four kinds of report as coroutines that check their preconditions, build a form, post it
 * through ZorGm and resume when the answer is in. For attribution, advertising id and push token,
 * acceptance sets a mark in the config, while a refused post schedules the starting method again,
 * so a retry repeats the checks with the config as it is then. The A/B-test report makes a single
 * attempt and leaves a mark nowhere. Attribution, push and A/B reports start from public calls;
 * the advertising id is driven by events hooked in the constructor, so the instance must be
 * disposed to let go of them.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Platform;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Facts about the player sent outside the handshake: attribution, advertising id, push token (once per
/// installation, retried until accepted) and A/B-test assignments (each call, outcome to the caller). Owns the
/// session reporter and forwards the ad-impression calls to it.
/// </summary>
public class ZorGmReporting : IDisposable
{
    /// <summary>
    /// Seconds between a refused post and its next attempt. The delay is the same after every
    /// failure and attempts are not counted.
    /// </summary>
    private const float _retryInterval = 10;
    /// <summary>
    /// Shared by all instances and replaced whole, never edited in place, so a reader holding the
    /// earlier dictionary keeps an unchanged snapshot. It stays empty in a run that finds
    /// attribution already marked as updated, because the routine then exits before posting.
    /// </summary>
    private static Dictionary<string, object?> _appsFlyerAttributionParameters = new();
    private readonly ZorGmSessionReporting _zorGmSessionReporting;
    /// <summary>
    /// True only while the authorization handler is attached; both the handler and Dispose clear
    /// it.
    /// </summary>
    private bool _authorizationSubscribed;

    /// <summary>
    /// Runs once per process, so the handler is attached once however many reporters are built.
    /// Without the reset, the static answer would outlive the engine context it was received in.
    /// </summary>
    static ZorGmReporting()
    {
        EngineContext.Ended += _ => _appsFlyerAttributionParameters = new();
    }

    public ZorLog Log { get; } = new("ZorGm", DebugLevels.Debug);

    public ZorGmReporting()
    {
        ZorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only a status still undecided is worth waiting for. If it was settled earlier, the
        // forced resend in OnAuthorizationStatusChanged is not armed and the id goes out only
        // through OnAdvertisingIdReceived.
        if (ZorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
            _authorizationSubscribed = true;
        }
        _zorGmSessionReporting = new ZorGmSessionReporting();
    }

    /// <summary>The session reporter this owns.</summary>
    public ZorGmSessionReporting SessionReporting => _zorGmSessionReporting;

    /// <summary>The parsed answer of the last accepted attribution report.</summary>
    public static IReadOnlyDictionary<string, object?> AppsFlyerAttributionParameters => _appsFlyerAttributionParameters;

    public void SaveAdWatched(ImpressionData impressionData) => _zorGmSessionReporting.SaveAdWatched(impressionData);
    public void SaveAdWatched(AdFormat adFormat) => _zorGmSessionReporting.SaveAdWatched(adFormat);
    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat) => _zorGmSessionReporting.UpdateEstimatedAdRevenue(revenue, adFormat);

    // ---- attribution ----

    public void UpdatePlayerAttribution() => CoroutineController.StartCoroutine(UpdatePlayerAdjustAttributionRoutine());

    /// <summary>
    /// The early exits schedule nothing: a call made before initialization or without conversion
    /// data is dropped, and the caller has to call again. Only a post that was answered badly leads
    /// to a retry.
    /// </summary>
    private IEnumerator UpdatePlayerAdjustAttributionRoutine()
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("Zorvek GM is NOT initialized yet!", "UpdatePlayerAdjustAttributionRoutine");
            yield break;
        }
        var config = ZorGm.Config!;
        string? conversionData = config.ConversionData;
        if (string.IsNullOrEmpty(conversionData))
        {
            Log.Error("Conversion Data is EMPTY!");
            yield break;
        }
        if (config.IsAttributionUpdated)
        {
            Log.Error("Player Attribution data is ALREADY updated!");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("conversionData", conversionData);
        var request = ZorGm.Post(ZorGmEndpoint.UpdatePlayerAppsFlyerAttributes, form);
        Log.Debug("Sending UpdatePlayerAppsFlyerAttributes request");
        yield return request;
        // Status 200 alone is not enough, since the sources come from the body. A 200 whose text
        // gives no result takes the failure branch and is posted again.
        if (request.ResponseCode == 200 && ZorGmHelper.GetServerResult(request.Text, out var result) && result is not null)
        {
            _appsFlyerAttributionParameters = result;
            // the done mark and the sources are one commit, or a kill between them loses the sources for good
            using var batch = Preferences.Batch();
            config.IsAttributionUpdated = true;
            // A source that is absent or null in the answer leaves the stored one alone. For
            // example, an answer holding only refSource changes RefSource and keeps the other
            // three, and the log below prints those kept values too.
            if (TextOf(result, "refSource") is { } source) config.RefSource = source;
            if (TextOf(result, "refCampaign") is { } campaign) config.RefCampaign = campaign;
            if (TextOf(result, "refAdGroup") is { } adGroup) config.RefAdGroup = adGroup;
            if (TextOf(result, "refCreative") is { } creative) config.RefCreative = creative;
            Log.Debug(string.Format(CultureInfo.InvariantCulture,
                "Player Attribution data is updated successfully:\nRefSource:{0}\nRefCampaign:{1}\nRefAdGroup:{2}\nRefCreative:{3}",
                config.RefSource, config.RefCampaign, config.RefAdGroup, config.RefCreative));
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerAppsFlyerAttribution FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.ResponseCode, ZorGm.Scrub(request.Error), ZorGm.Scrub(request.Text)));
            CoroutineController.DoAfterGivenTime(_retryInterval, UpdatePlayerAttribution);
        }
    }

    /// <summary>
    /// Folds a missing key and a null value into one null, so callers need a single test before
    /// storing.
    /// </summary>
    private static string? TextOf(Dictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var v) && v is not null ? ZorJson.Text(v) : null;

    // ---- advertising id ----

    private void OnAdvertisingIdReceived() => ZorGmControllerBase.DoAfterInitialized(() =>
    {
        // Evaluated once the controller is initialized, not when the id arrives. A null config
        // also lands in the else branch and sends nothing.
        if (ZorGm.Config is { IsFirstSession: true }) UpdatePlayerAdvertisingId(false);
        else Log.Debug("Not First Session, Skip Advertiser Id Update");
    });

    /// <summary>
    /// One-shot: the first status change detaches the handler whatever the status is. Authorized
    /// passes true so the id is posted even if it was marked as sent before, for instance when the
    /// first session reported one before the player decided.
    /// </summary>
    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _authorizationSubscribed = false;
        if (status == IDFAAuthorizationStatus.Authorized) UpdatePlayerAdvertisingId(true);
    }

    private void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipAdvertisingIdUpdated));

    private IEnumerator ReportAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var config = ZorGm.Config;
        string? id = config?.AdvertisingId;
        // No usable id ends the routine quietly, with no retry. This includes the platform's
        // all-zero id, which identifies nobody.
        if (config is null || string.IsNullOrEmpty(id) || id == Engine.Platform.Device.ZeroAdvertisingId) yield break;
        if (!ZorGm.IsInitialized)
        {
            Log.Error("Zorvek GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            // Queues the whole report with its flag intact, so a forced update stays forced; the
            // id is read afresh when it runs.
            ZorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        if (!skipAdvertisingIdUpdated && config.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("advertiserId", id);
        var request = ZorGm.Post(ZorGmEndpoint.UpdatePlayerAdvertiserId, form);
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request;
        // Only the status decides here; unlike attribution and push, the body is not parsed
        // because nothing is taken from it.
        if (request.ResponseCode == 200)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            config.IsAdvertisingIdUpdated = true;
        }
        else
        {
            Log.Error("Player Advertising Id could NOT be updated! Retrying...");
            // The flag must travel with the retry. With false in its place, a forced resend would
            // stop at the sent mark on its second attempt.
            CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
        }
    }

    // ---- push token ----

    public void UpdatePushToken(string pushToken, string oneSignalId)
    {
        Log.Debug("Push token update is requested.", "UpdatePushToken");
        ZorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    private IEnumerator UpdatePushTokenRoutine(string pushToken, string oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        var config = ZorGm.Config;
        // The mark says that a token was accepted, not which one, so a later call with a different
        // token also ends here.
        if (config is { IsPushTokenSent: true })
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }
        if (!ZorGm.IsInitialized || config is null)
        {
            Log.Error("Zorvek GM is NOT initialized yet!", "UpdatePushTokenRoutine");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("pushToken", pushToken);
        var request = ZorGm.Post(ZorGmEndpoint.UpdatePlayerPushAttributes, form);
        yield return request;
        // The parsed result is discarded, but parsing must succeed: a 200 with an unreadable body
        // leaves the mark unset and is retried.
        if (request.ResponseCode == 200 && ZorGmHelper.GetServerResult(request.Text, out _))
        {
            Log.Debug("Push Token is updated successfully");
            config.IsPushTokenSent = true;
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.ResponseCode, ZorGm.Scrub(request.Error), ZorGm.Scrub(request.Text)));
            // Goes back through the public method, so the retry waits for initialization again and
            // stops at the sent mark if another call succeeded during the 10 seconds.
            CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId));
        }
    }

    // ---- A/B test ----

    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("Zorvek GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        var request = ZorGm.Post(ZorGmEndpoint.UpdatePlayerAbTestAttributes, form);
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request;
        // Any status other than 200 counts as failure. There is no retry, so a caller that
        // receives false decides whether to send again.
        bool ok = request.ResponseCode == 200;
        if (ok) Log.Debug("AB Test Attributes is updated successfully");
        else Log.Error("AB Test update FAILED!");
        callback?.Invoke(ok);
    }

    /// <summary>
    /// A second call changes nothing: removing an absent handler has no effect, the flag is already
    /// false and the session reporter returns early once disposed.
    /// </summary>
    public void Dispose()
    {
        ZorGmConfig.AdvertisingIdReceived -= OnAdvertisingIdReceived;
        if (_authorizationSubscribed) ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _authorizationSubscribed = false;
        _zorGmSessionReporting.Dispose();
    }
}
