using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Platform;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Foreground play time and ad impressions, reported every 30 s of game time and at every pause or loss of focus.
/// Legacy mode posts one fire-and-forget report; the impression-based mode keeps keyed entries pending in the
/// preferences until the server has taken them, then confirms their keys.
/// </summary>
public sealed class ZorGmSessionReporting : IDisposable
{
    /// <summary>
    /// Seconds before a failed post is tried again, for session data and key confirmation alike.
    /// </summary>
    private const int _retryInterval = 10;
    private const int _sendSessionDataInterval = 30;
    /// <summary>
    /// Names of the two delayed retries. Each is looked up before scheduling, so a retry already
    /// waiting is not joined by a second one.
    /// </summary>
    private const string _retrySessionDataKey = "RetrySessionData";
    private const string _retrySessionSuccessDataKey = "RetrySessionSuccess";

    /// <summary>
    /// Preference keys of data that must survive between runs. Changing one leaves what an
    /// installed game has already stored under the old name unread.
    /// </summary>
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentSessionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";
    public const string DurationKey = "gmSessionDuration";
    public const string LastKeySecondsKey = "gmLastSessionKeySeconds";

    /// <summary>
    /// True from ReportSession until the coroutine it starts ends, so only one pass packs and posts
    /// entries at a time. A path that leaves the coroutine without clearing it would block later
    /// reports in the impression-based mode.
    /// </summary>
    private bool _isSessionDataUpdateInProgress;
    /// <summary>
    /// These counts and the revenue sums below live in memory only and feed the legacy report,
    /// which sets them back to zero. Unlike the impressions, they do not survive a restart.
    /// </summary>
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private double _estimatedBannerRevenue;
    private double _estimatedInterstitialRevenue;
    private double _estimatedRewardedRevenue;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private readonly ClockStopwatch _stopwatch = new();
    /// <summary>
    /// Impressions not yet packed into an entry, merged by ImpressionData.Key. RawImpressionData is
    /// the stored copy, so the two have to be written and cleared together.
    /// </summary>
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new();
    private readonly ZorLog _log = new("ZorGmSessionReporting", DebugLevels.Debug);
    /// <summary>
    /// Set once the controller events are attached, which happens in a deferred callback. Dispose
    /// reads it to know whether there is anything to detach.
    /// </summary>
    private bool _listening;
    // what rounding the last pause's report left over, taken into the next measurement
    private TimeSpan _carry;
    private bool _disposed;

    /// <summary>
    /// Restores stored impressions first, then subscribes. The stopwatch and the first report wait
    /// for two separate initializations, the controller's and ZorGm's.
    /// </summary>
    public ZorGmSessionReporting()
    {
        // impressions an earlier run recorded but never put into an entry stay in the map, so this run's first
        // impression does not overwrite them
        foreach (var i in ReadImpressions(RawImpressionData)) _impressionDataCollection[i.Key] = i;
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        ZorGmControllerBase.DoAfterInitialized(() =>
        {
            // The callback may run after Dispose. Attaching the events then would keep a disposed
            // reporter alive and reacting.
            if (_disposed) return;
            ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            ZorGmControllerBase.ApplicationQuit += OnApplicationQuit;
            _listening = true;
            _stopwatch.Start();
        });
        ZorGm.DoAfterInitialized(() =>
        {
            if (_disposed || IsLegacy) return;
            // Zero seconds and false mean no new play time: the pass sends what an earlier run
            // left in Duration, the impressions or the pending entries, and a zero duration is not
            // an error. If the pass is still running afterwards, the leftover keys need no
            // separate notification here, because its success step joins them to the new ones.
            ReportSession(0, false);
            // keys a killed run left unconfirmed
            if (UpdatedSessionDataKeyString.Length > 0 && !_isSessionDataUpdateInProgress) NotifyServerWithKeys();
            StartIntervalRoutine();
        });
    }

    /// <summary>
    /// The default "{}" equals the text written when the impressions are cleared, so comparing with
    /// "{}" recognises both a store never written and an emptied one.
    /// </summary>
    public string RawImpressionData { get => Preferences.GetString(RawImpressionDataKey, "{}"); private set => Preferences.SetString(RawImpressionDataKey, value); }
    public string SentSessionData { get => Preferences.GetString(SentSessionDataKey, "{}"); private set => Preferences.SetString(SentSessionDataKey, value); }
    public string UpdatedSessionDataKeyString { get => Preferences.GetString(UpdatedSessionDataKeysKey, ""); private set => Preferences.SetString(UpdatedSessionDataKeysKey, value); }
    /// <summary>
    /// Whole seconds banked but not yet put in a report. They add up while reports cannot go out,
    /// and go back to 0 once packed into an entry or posted by the legacy report.
    /// </summary>
    public int Duration { get => Preferences.GetInt(DurationKey, 0); private set => Preferences.SetInt(DurationKey, value); }

    /// <summary>Play time since the last report (or restart), for inspection.</summary>
    public ClockStopwatch Stopwatch => _stopwatch;

    public bool IsSessionDataUpdateInProgress => _isSessionDataUpdateInProgress;

    private static bool IsLegacy => ZorGm.GameSettings.LegacyMarketingEnabled;

    /// <summary>
    /// Counts since the last legacy report, or since construction if there was none.
    /// </summary>
    public (int Rewarded, int Interstitial, int Banner) CountsInCurrentSession =>
        (_rewardedCountInCurrentSession, _interstitialCountInCurrentSession, _bannerCountInCurrentSession);

    // ---- entry points (through ZorGmReporting) ----

    public void SaveAdWatched(ImpressionData impressionData)
    {
        // Adds to the stored impression of the same key: a count of 1 with revenue 0.02 followed
        // by 1 with 0.03 leaves 2 and 0.05. The whole map is written to the preferences on each
        // call, so a killed process loses none of the recorded impressions.
        string key = impressionData.Key;
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            stored.WatchCount += impressionData.WatchCount;
            stored.AdRevenue += impressionData.AdRevenue;
            _impressionDataCollection[key] = stored;
        }
        else
        {
            // Stores a new object rather than the caller's, since later calls add to the stored
            // one.
            _impressionDataCollection[key] = new ImpressionData(impressionData.AdGroupType, impressionData.AdNetwork, impressionData.AdUnitFormat,
                impressionData.WatchCount, impressionData.AdRevenue);
        }
        RawImpressionData = new ImpressionDataContainer { impressionDataList = _impressionDataCollection.Values.ToList() }.ToJson();
    }

    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner: _bannerCountInCurrentSession++; break;
            case AdFormat.RewardedVideo: _rewardedCountInCurrentSession++; break;
            case AdFormat.Interstitial: _interstitialCountInCurrentSession++; break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                // Leaves before the impression is saved, so an unknown format changes neither the
                // counters nor the store.
                return;
        }
        // A watch known only by its format also enters the impression map, adding 1 to the count
        // and nothing to the revenue.
        SaveAdWatched(new ImpressionData(null, "NaN", null, 1, 0));
        _log.Debug("Ad Watch is count");
    }

    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat)
    {
        if (!IsLegacy)
        {
            _log.Debug("Can not update estimated ad revenues because legacy marketing is not enabled!");
            return;
        }
        switch (adFormat)
        {
            case AdFormat.RewardedVideo: _estimatedRewardedRevenue += revenue; break;
            case AdFormat.Interstitial: _estimatedInterstitialRevenue += revenue; break;
            case AdFormat.Banner: _estimatedBannerRevenue += revenue; break;
        }
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Updated estimated ad revenue for {0} by {1}", adFormat, revenue));
    }

    // ---- timer ----

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);
    /// <summary>
    /// Inverted because losing focus is what stops the timer. Where pause and focus loss both
    /// arrive, the second finds the stopwatch stopped and reports nothing more.
    /// </summary>
    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    /// <summary>
    /// Keeps the time the native dialog is open out of the play time. The stopwatch stays stopped
    /// until the status change or a return to the foreground restarts it from zero, and clearing
    /// the carry keeps earlier remainders out of that new measurement.
    /// </summary>
    internal void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (!atStart) return;
        _stopwatch.Stop();
        _carry = TimeSpan.Zero;
    }

    /// <summary>
    /// The status value does not matter here: a stopped stopwatch is started again, a running one
    /// is left alone.
    /// </summary>
    internal void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>Stops and reports on pause or focus loss; restarts the stopwatch afresh on return.</summary>
    public void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_stopwatch.IsRunning) return;
            _stopwatch.Stop();
            int seconds = _stopwatch.ElapsedRoundedSeconds;
            // The signed rounding difference: 12.4 s reported as 12 carries 0.4 s, and 12.6 s
            // reported as 13 carries -0.4 s, so rounding errors do not build up over many pauses.
            _carry = _stopwatch.Elapsed - TimeSpan.FromSeconds(seconds);
            ReportSession(seconds, true);
        }
        else if (!_stopwatch.IsRunning)
        {
            _stopwatch.Restart();
            _stopwatch.Add(_carry);
            _carry = TimeSpan.Zero;
        }
    }

    // The process is going away: the running time is banked so the next run reports it.
    private void OnApplicationQuit()
    {
        // A stopwatch already stopped by a pause has had its time banked, so it must not be added
        // again. Only Duration is written and no request is started, since the process may not
        // live to see the answer.
        if (!_stopwatch.IsRunning) return;
        _stopwatch.Stop();
        int seconds = _stopwatch.ElapsedRoundedSeconds;
        _stopwatch.Reset();
        if (seconds > 0) Duration += seconds;
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return new Engine.WaitForSeconds(_sendSessionDataInterval);
            _log.Debug("Interval arrived. Send Session Data!");
            // in the background the pause already reported the time and the stopwatch stays stopped
            if (!_stopwatch.IsRunning) continue;
            _stopwatch.Stop();
            int seconds = _stopwatch.ElapsedRoundedSeconds;
            // the remainder is kept for the next report rather than rounded away
            var rest = _stopwatch.Elapsed - TimeSpan.FromSeconds(seconds);
            // The stopwatch runs again before the report is made, so time spent reporting counts
            // as play time. With 30.3 s measured, 30 are reported and the new measurement starts
            // at 0.3 s.
            _stopwatch.Reset();
            _stopwatch.Start();
            _stopwatch.Add(rest);
            ReportSession(seconds, true);
        }
    }

    public void StartIntervalRoutine()
    {
        // Stops the previous routine first, so two intervals never tick side by side. Calling this
        // again also restarts the 30 s wait.
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    public void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is { } routine && CoroutineController.IsCoroutineRunning(routine))
            CoroutineController.StopCoroutine(routine);
        _sendSessionDataInIntervalEnumerator = null;
    }

    public bool IsIntervalRoutineRunning => _sendSessionDataInIntervalEnumerator is { } r && CoroutineController.IsCoroutineRunning(r);

    // ---- reporting ----

    public void ReportSession(int duration, bool updateDuration)
    {
        int added = updateDuration ? duration : 0;
        // a pass about to start banks the time in its own commit, together with the entry it makes of it
        if (!ZorGm.IsInitialized || IsLegacy || _isSessionDataUpdateInProgress)
        {
            if (updateDuration) Duration += added;
            added = 0;
        }
        if (!ZorGm.IsInitialized) return;
        if (IsLegacy)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        // no pass runs to take the time: bank it now
        if (CoroutineWorker.Instance.StartCoroutine(ReportSessionForNewMarketing(updateDuration, added)) is null && added != 0)
            Duration += added;
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvek GM is NOT initialized yet!");
            return;
        }
        int duration = Duration;
        // Returning here leaves counters, revenue and impressions untouched for the next report
        // that has play time.
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("duration", duration);
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession);
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession);
        form.AddField("bannerWatched", _bannerCountInCurrentSession);
        // Revenue is sent as a whole number with the fraction cut off, so 3.9 goes out as 3. The
        // sums are then zeroed, so the fraction is not carried over.
        form.AddField("estBannerRevenue", (int)Math.Truncate(_estimatedBannerRevenue));
        form.AddField("estInterstitialRevenue", (int)Math.Truncate(_estimatedInterstitialRevenue));
        form.AddField("estRewardedRevenue", (int)Math.Truncate(_estimatedRewardedRevenue));
        ZorGm.Post(ZorGmEndpoint.UpdateSession, form);
        // The response is not awaited, so everything reported is cleared right after the post,
        // whatever its outcome. Raw impressions are dropped too, as this form carries the counters
        // instead.
        _rewardedCountInCurrentSession = _interstitialCountInCurrentSession = _bannerCountInCurrentSession = 0;
        _estimatedBannerRevenue = _estimatedInterstitialRevenue = _estimatedRewardedRevenue = 0;
        _impressionDataCollection.Clear();
        RawImpressionData = "{}";
        Duration = 0;
    }

    /// <param name="added">Seconds of play not banked yet; they join the stored duration before anything else.</param>
    private IEnumerator ReportSessionForNewMarketing(bool updateDuration, int added)
    {
        if (!ZorGm.IsInitialized)
        {
            if (added != 0) Duration += added;
            _log.Error("Zorvek GM is NOT initialized yet!");
            _isSessionDataUpdateInProgress = false;
            yield break;
        }
        int d = Duration + added;
        if (updateDuration && d <= 0)
        {
            if (added != 0) Duration = d;
            _log.Error("Duration can NOT be lower than 1!");
            _isSessionDataUpdateInProgress = false;
            yield break;
        }
        var pending = ReadPending();
        string raw = RawImpressionData;
        if (d > 0 || raw != "{}")
        {
            // the new entry, its key's clock and the emptied counters land in one commit, before the post
            using var batch = Preferences.Batch();
            string key = ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + NextKeySeconds().ToString(CultureInfo.InvariantCulture);
            var entry = new SentSessionData(key, Math.Max(0, d), raw);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", entry.Duration, entry.ImpressionData));
            pending.SentImpressionDataList.Add(entry);
            SentSessionData = pending.ToJson();
            _impressionDataCollection.Clear();
            RawImpressionData = "{}";
            Duration = 0;
        }
        else if (added != 0)
        {
            Duration = d;
        }
        var sentKeys = pending.SentImpressionDataList.Select(e => e.Key).ToList();
        if (sentKeys.Count == 0)
        {
            _isSessionDataUpdateInProgress = false;
            yield break;
        }

        // the interval keeps running through a post and its retries: play time is banked every 30 s, so a kill during
        // an outage loses at most one interval; a tick during a post finds the pass running and keeps its time stored
        string json = pending.ToJson();
        _log.Debug("Sending Session Data:\n" + json);
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("sessionData", json);
        var request = ZorGm.Post(ZorGmEndpoint.UpdateSessionData, form);
        yield return request;

        if (request.ResponseCode != 200)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.ResponseCode, ZorGm.Scrub(request.Error), ZorGm.Scrub(request.Text)));
            if (!CoroutineController.IsCoroutineRunning(_retrySessionDataKey))
                CoroutineController.DoAfterGivenTime(_retryInterval, () => ReportSession(0, false), _retrySessionDataKey);
            _isSessionDataUpdateInProgress = false;
            yield break;
        }

        // the keys to confirm and the entries that are gone are stored in one commit, before the confirmation is sent
        using (Preferences.Batch())
        {
            string existing = UpdatedSessionDataKeyString;
            string joined = string.Join(",", sentKeys);
            UpdatedSessionDataKeyString = existing.Length == 0 ? joined : existing + "," + joined;
            var sent = new HashSet<string>(sentKeys, StringComparer.Ordinal);
            var rest = ReadPending();
            rest.SentImpressionDataList.RemoveAll(e => sent.Contains(e.Key));
            SentSessionData = rest.SentImpressionDataList.Count == 0 ? "{}" : rest.ToJson();
        }
        NotifyServerWithKeys();
        StartIntervalRoutine();
        _isSessionDataUpdateInProgress = false;
    }

    /// <summary>
    /// Whole Unix seconds of the server's clock, but always after the last entry's: the server counts an entry once per
    /// key and content, so two equal entries made in one second (or after a clock step back) must not share a key.
    /// </summary>
    private long NextKeySeconds()
    {
        // SpecifyKind only labels the value as UTC. Without it, DateTimeOffset would apply the
        // machine's local offset to a value not marked as UTC and shift the key.
        long now = new DateTimeOffset(DateTime.SpecifyKind(ZorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        long last = Preferences.GetLong(LastKeySecondsKey, 0);
        // With 100 stored last, a clock showing 100 or 90 gives 101, while 130 gives 130. The
        // result is stored before the entry that uses it, so a kill in between skips a number
        // instead of repeating one.
        long seconds = Math.Max(now, last + 1);
        Preferences.SetLong(LastKeySecondsKey, seconds);
        return seconds;
    }

    public void NotifyServerWithKeys()
    {
        // A delayed retry can arrive after another request has confirmed the keys. It then ends
        // here without posting an empty list.
        if (UpdatedSessionDataKeyString.Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        CoroutineController.StartCoroutine(NotifyServerRoutine());
    }

    private IEnumerator NotifyServerRoutine()
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvek GM is NOT initialized yet!");
            yield break;
        }
        // A copy of what this request carries. The stored list can grow during the wait, so the
        // answer must be matched against this copy.
        string keys = UpdatedSessionDataKeyString;
        var form = ZorGm.CreateRequest();
        form.AddField("keys", keys);
        var request = ZorGm.Post(ZorGmEndpoint.UpdateSessionDataSuccess, form);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        yield return request;
        if (request.ResponseCode == 200)
        {
            _log.Debug("UpdateSessionDataSuccess successful");
            // only the keys this request carried: keys accepted while it was in flight wait for the next one
            var confirmed = new HashSet<string>(SplitKeys(keys), StringComparer.Ordinal);
            // If "a,b" was sent and "a,b,c" is stored by now, only "c" remains and a further
            // notification is scheduled for it.
            var left = SplitKeys(UpdatedSessionDataKeyString).Where(k => !confirmed.Contains(k)).ToList();
            UpdatedSessionDataKeyString = string.Join(",", left);
            if (left.Count > 0) CoroutineController.DoAfterFixedUpdate(NotifyServerWithKeys);
        }
        else
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.ResponseCode, ZorGm.Scrub(request.Error), ZorGm.Scrub(request.Text)));
            // The keys stay stored after a failure, and the retry reads the list afresh, so it
            // also carries keys added in the meantime.
            if (!CoroutineController.IsCoroutineRunning(_retrySessionSuccessDataKey))
                CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServerWithKeys, _retrySessionSuccessDataKey);
        }
    }

    /// <summary>
    /// Dropping empty parts makes an empty list give no keys, where a plain split would give one
    /// empty key.
    /// </summary>
    private static IEnumerable<string> SplitKeys(string keys) => keys.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The pending entries; unreadable stored text is reported and kept aside, never dropped silently.</summary>
    public SentSessionDataContainer ReadPending()
    {
        // Reads the preferences on every call and returns a new container, so changes to it count
        // only once SentSessionData is written back.
        string text = SentSessionData;
        try { return SentSessionDataContainer.FromJson(text); }
        catch (JsonException ex)
        {
            KeepAside(SentSessionDataKey, text, ex);
            return new SentSessionDataContainer();
        }
    }

    private List<ImpressionData> ReadImpressions(string text)
    {
        try { return ImpressionDataContainer.FromJson(text).impressionDataList; }
        catch (JsonException ex)
        {
            // Continues with an empty list, so damaged text does not stop the constructor.
            KeepAside(RawImpressionDataKey, text, ex);
            return new List<ImpressionData>();
        }
    }

    private void KeepAside(string key, string text, JsonException ex)
    {
        string aside = key + ".damaged";
        _log.Error($"Stored value of '{key}' is not readable ({ex.Message}); it was moved to '{aside}' and reporting continues without it.");
        // Copied before it is deleted, so a kill in between loses nothing. Deleting the key brings
        // back the "{}" default, so the same text is not reported as damaged on each read. The
        // copy replaces an earlier one set aside for the same key.
        Preferences.SetString(aside, text);
        Preferences.DeleteKey(key);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before detaching, as the deferred initialization callbacks check it and then do
        // nothing. Stored entries and keys are left for the next run.
        _disposed = true;
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnIDFANativeUiAuthorizationInitiated;
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (_listening)
        {
            ZorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
            ZorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
            ZorGmControllerBase.ApplicationQuit -= OnApplicationQuit;
        }
        StopIntervalRoutine();
    }
}
