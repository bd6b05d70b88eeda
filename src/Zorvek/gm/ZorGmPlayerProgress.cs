using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Platform;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Level progress tracking: one timed step per level, started when the level starts and stopped with its outcome
/// (0 failed, 1 succeeded, 2 failed but advancing). Finished steps merge by step and outcome, stay in the
/// preferences until the server has taken or refused them, and go to the server one post at a time.
/// </summary>
public sealed class ZorGmPlayerProgress : IDisposable
{
    /// <summary>
    /// These names address data already stored on devices; changing one orphans what an earlier run
    /// saved under it.
    /// </summary>
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    /// <summary>
    /// Doubles as the lock on sending: a coroutine running under this key means a post is in
    /// flight.
    /// </summary>
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const float RetryInterval = 10.0f;
    public const string GameStartStepName = "GameStart";

    private readonly SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private readonly SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection;
    private bool _disposed;
    private bool _sendAfterHandshake;

    public ZorLog Log { get; } = new("ZorGm", DebugLevels.Debug);

    public ZorGmPlayerProgress(bool persistentProgressEnabled = false)
    {
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = persistentProgressEnabled;
        ZorGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings.TrackProgress);
        ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _nonFinalizedProgressDictionary = new();
        _finalizedPlayerProgressDictionary = new();
        _waitingToBeSentProgressList = new();
        // The preference becomes 1 when the first level starts, so this step measures the time
        // before that and is not begun again in later runs.
        if (Preferences.GetInt(GameStartKey) != 1) StartProgress(GameStartStepName);
        if (Preferences.HasKey(PlayerProgressKey))
        {
            foreach (var (key, value) in Load(PlayerProgressKey)) _finalizedPlayerProgressDictionary[key] = value;
            // what an earlier run left goes out once the handshake is through; trying now would only log an error
            if (ZorGm.IsInitialized) SendProgress();
            else ZorGm.DoAfterInitialized(() => { if (!_disposed && _finalizedPlayerProgressDictionary.Count > 0) SendProgress(); });
        }
        if (_isPersistent && Preferences.HasKey(NonFinalizedPlayerProgressKey))
        {
            var loaded = Load(NonFinalizedPlayerProgressKey);
            // The stored running steps replace the current set, including a GameStart begun a few
            // lines above, rather than being merged with it.
            _nonFinalizedProgressDictionary.Clear();
            foreach (var (key, value) in loaded) _nonFinalizedProgressDictionary[key] = value;
        }
    }

    /// <summary>The level number used for level step names; advances when a level step ends with status 1 or 2.</summary>
    public int CurrentProgressLevel
    {
        get => Preferences.HasKey(ProgressLevel) ? Preferences.GetInt(ProgressLevel, 1) : 1;
        private set => Preferences.SetInt(ProgressLevel, value);
    }

    public bool IsPersistent => _isPersistent;
    public bool IsTrackProgressActive => _isTrackProgressActive;
    public IReadOnlyDictionary<string, PlayerProgress> NonFinalizedProgress => _nonFinalizedProgressDictionary;
    public IReadOnlyDictionary<string, PlayerProgress> FinalizedProgress => _finalizedPlayerProgressDictionary;
    public IReadOnlyList<PlayerProgress> WaitingToBeSent => _waitingToBeSentProgressList;

    /// <summary>A level's step is running.</summary>
    public bool IsInProgress => _nonFinalizedProgressDictionary.Keys.Any(k => k != GameStartStepName);

    /// <summary>Status given to the last stop of a level's step, or null before the first.</summary>
    public int? LastStatus { get; private set; }

    /// <summary>Level steps started in this run.</summary>
    public int StartedSteps { get; private set; }

    /// <summary>"L" and the level, at least three digits.</summary>
    public static string LevelStepName(int level) => "L" + level.ToString("000", CultureInfo.InvariantCulture);

    // ---- public steps ----

    public void StartProgress() => StartProgress(CurrentProgressLevel);

    /// <summary>
    /// Starts the step for a level of 1 or more; the first such call also closes the GameStart
    /// step.
    /// </summary>
    public void StartProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return;
        }
        if (Preferences.GetInt(GameStartKey) != 1)
        {
            // Written before the stop, so later level starts skip this block. The private overload
            // is used, which leaves LastStatus untouched.
            Preferences.SetInt(GameStartKey, 1);
            StopProgress(GameStartStepName, 1);
        }
        StartedSteps++;
        StartProgress(LevelStepName(level));
    }

    public void PauseProgress() => PauseProgress(CurrentProgressLevel);
    public void ResumeProgress() => ResumeProgress(CurrentProgressLevel);

    public void PauseProgress(int level)
    {
        if (level <= 0) { Log.Error("Level can NOT be lower than 1!"); return; }
        PauseProgress(LevelStepName(level));
    }

    public void ResumeProgress(int level)
    {
        if (level <= 0) { Log.Error("Level can NOT be lower than 1!"); return; }
        ResumeProgress(LevelStepName(level));
    }

    public void StopProgress(int status) => StopProgress(CurrentProgressLevel, status);

    /// <summary>
    /// Checks status and level before recording anything, so a refused call leaves LastStatus and
    /// the running step as they were.
    /// </summary>
    public void StopProgress(int level, int status)
    {
        if (status is not (0 or 1 or 2))
        {
            Log.Error("Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.");
            return;
        }
        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return;
        }
        LastStatus = status;
        StopProgress(LevelStepName(level), status);
    }

    // ---- steps by name ----

    private void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        Log.Debug("Progress Started: " + stepName);
        // In persistent mode an existing step may come from an earlier run and is resumed with its
        // time; otherwise the call is an error and the running record stays. The new record is
        // dropped in both cases.
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var existing))
        {
            if (_isPersistent) existing.Resume();
            else Log.Error("Same progress with key: " + stepName + "is ALREADY being tracked!");
            return;
        }
        _nonFinalizedProgressDictionary[stepName] = progress;
    }

    /// <summary>
    /// Returns null for a step that is not running, after logging under its own name and the
    /// caller's; pause, resume and stop then do nothing.
    /// </summary>
    private PlayerProgress? GetNonFinalizedProgress(string stepName, string caller)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var p)) return p;
        string message = "Player progress with key " + stepName + " does NOT exist!";
        Log.Error(message, "GetNonFinalizedProgress");
        Log.Error(message, caller);
        return null;
    }

    private void PauseProgress(string stepName) => GetNonFinalizedProgress(stepName, "PauseProgress")?.Pause();

    private void ResumeProgress(string stepName) => GetNonFinalizedProgress(stepName, "ResumeProgress")?.Resume();

    private void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName, "StopProgress");
        if (progress is null) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.Finalize(status == 1 ? 1 : 0);
        _nonFinalizedProgressDictionary.Remove(stepName);
        // the finished play, the next level and the running steps are on disk in one commit before anything is
        // sent, so a kill while the post is in flight loses nothing and replays nothing
        using (Preferences.Batch())
        {
            Keep(progress);
            if (status is 1 or 2 && stepName.Contains('L', StringComparison.Ordinal)) CurrentProgressLevel += 1;
            // the running step is gone from the stored copy too, or a restart would run it again
            if (_isPersistent && Preferences.HasKey(NonFinalizedPlayerProgressKey)) SaveNonFinalized();
        }
        if (!CoroutineController.IsCoroutineRunning(SendCoroutineKey)) SendProgress();
    }

    // ---- sending ----

    private void Keep(PlayerProgress record)
    {
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey)) _waitingToBeSentProgressList.Add(record);
        else AddToFinalized(record);
        SaveFinalized();
    }

    /// <summary>
    /// A new key stores the record itself and not a copy, so later merges change that same object.
    /// </summary>
    private void AddToFinalized(PlayerProgress record)
    {
        if (_finalizedPlayerProgressDictionary.TryGetValue(record.Key, out var stored)) stored.Merge(record);
        else _finalizedPlayerProgressDictionary[record.Key] = record;
    }

    public void SendProgress()
    {
        _playerProgressCollection.ProgressList.Clear();
        _playerProgressCollection.ProgressList.AddRange(_finalizedPlayerProgressDictionary.Values);
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }
        // the payload is built only for a send that starts
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            Log.Debug("A progress send is in flight; this one is not started.", "SendProgress");
            return;
        }
        string json = _playerProgressCollection.ToJson();
        CoroutineController.StartCoroutine(SendRoutine(json), SendCoroutineKey);
    }

    private IEnumerator SendRoutine(string payload)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("ZorGm is NOT Initialized yet!");
            // one send after the handshake carries everything kept: a level played offline adds no second waiter
            if (!_sendAfterHandshake)
            {
                _sendAfterHandshake = true;
                ZorGm.DoAfterInitialized(() =>
                {
                    _sendAfterHandshake = false;
                    if (!_disposed) SendProgress();
                });
            }
            SaveFinalized();
            yield break;
        }
        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            _nonFinalizedProgressDictionary.Clear();
            Preferences.DeleteKey(PlayerProgressKey);
            if (_isPersistent) Preferences.DeleteKey(NonFinalizedPlayerProgressKey);
            yield break;
        }
        // the bare array: the wrapper's name and braces go
        string progress = payload.Replace("\"ProgressList\":", "", StringComparison.Ordinal);
        progress = progress.Substring(1, progress.Length - 2);
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId);
        form.AddField("progress", progress);
        var request = ZorGm.Post(ZorGmEndpoint.UpdatePlayerProgress, form);
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return request;

        ZorGmHelper.GetServerResult(request.Text, out var result);
        // a refused key or game id says nothing about the levels: keep them until the pair is put right
        bool retry = result is null || request.ResponseCode is 401 or 403
                     || (result.TryGetValue("ServerReturnCode", out var code) && ZorJson.Text(code) == "-1");
        bool dropped = false;
        if (retry)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", request.ResponseCode, ZorGm.Scrub(request.Text)));
            CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetryCoroutineKey, overrideIfExists: true);
        }
        else
        {
            if (request.ResponseCode != 200)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", request.ResponseCode, ZorGm.Scrub(request.Text)));
            _finalizedPlayerProgressDictionary.Clear();
            dropped = true;
        }
        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            AddToFinalized(waiting);
        }
        _waitingToBeSentProgressList.Clear();
        SaveFinalized();
        if (dropped && _finalizedPlayerProgressDictionary.Count > 0)
            CoroutineController.DoAfterFixedUpdate(() => { if (!_disposed) SendProgress(); });
    }

    // ---- pause and focus ----

    private void OnPauseStateChanged(bool paused)
    {
        if (paused) PauseAll();
        else ResumeAll();
    }

    /// <summary>
    /// Losing focus and being paused lead to the same two methods, so a step may be told to pause
    /// or resume twice in a row.
    /// </summary>
    private void OnFocusStateChanged(bool focused)
    {
        if (focused) ResumeAll();
        else PauseAll();
    }

    private void PauseAll()
    {
        if (_isPersistent)
        {
            // Comes before the write, so the durations it saves are part of the stored text if the
            // app is killed in the background.
            foreach (var p in _nonFinalizedProgressDictionary.Values) p.SaveDuration();
            SaveNonFinalized();
        }
        foreach (var p in _nonFinalizedProgressDictionary.Values) p.Pause();
    }

    private void ResumeAll()
    {
        foreach (var p in _nonFinalizedProgressDictionary.Values) p.Resume();
    }

    // ---- storage ----

    /// <summary>Finished steps not yet taken by the server, those waiting behind a send included; deleted when none remain.</summary>
    private void SaveFinalized()
    {
        // the kept records are only read here: one is copied only when a waiting record merges into it (every save
        // used to copy every record of the game so far)
        // one scratch map for every save: a level end saves twice, and a new map grew again to every record kept
        var all = _saveScratch;
        all.Clear();
        foreach (var (key, value) in _finalizedPlayerProgressDictionary) all[key] = value;
        foreach (var w in _waitingToBeSentProgressList)
        {
            if (all.TryGetValue(w.Key, out var stored))
            {
                if (_finalizedPlayerProgressDictionary.TryGetValue(w.Key, out var kept) && ReferenceEquals(stored, kept))
                    all[w.Key] = stored = Copy(kept);
                stored.Merge(w);
            }
            else all[w.Key] = Copy(w);
        }
        if (all.Count == 0) Preferences.DeleteKey(PlayerProgressKey);
        else Preferences.SetString(PlayerProgressKey, ToJson(all));
        all.Clear();
    }

    private readonly SerializableDictionary<string, PlayerProgress> _saveScratch = new();

    private void SaveNonFinalized() => Preferences.SetString(NonFinalizedPlayerProgressKey, ToJson(_nonFinalizedProgressDictionary));

    private static PlayerProgress Copy(PlayerProgress p)
    {
        var c = new PlayerProgress { stepName = p.stepName, stepCount = p.stepCount, stepDuration = p.stepDuration, status = p.status };
        // Fills the copy's own list, so ids merged into the copy do not reach the source record.
        c.ids.AddRange(p.ids);
        return c;
    }

    internal static string ToJson(SerializableDictionary<string, PlayerProgress> dictionary)
    {
        // straight from the dictionary, in its order, without the arrays of its serialized form
        return StoredJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("m_keys");
            foreach (var k in dictionary.Keys) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteStartArray("m_values");
            foreach (var v in dictionary.Values) v.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>A stored dictionary; unreadable text is reported and moved aside rather than lost or fatal.</summary>
    private SerializableDictionary<string, PlayerProgress> Load(string key)
    {
        // Returned empty when the text cannot be read, so callers can loop over it without a null
        // check.
        var dictionary = new SerializableDictionary<string, PlayerProgress>();
        string text = Preferences.GetString(key, "");
        try
        {
            // Empty text is not valid JSON either and ends in the handler below.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("m_keys", out var k) || !root.TryGetProperty("m_values", out var v)
                || k.ValueKind != JsonValueKind.Array || v.ValueKind != JsonValueKind.Array)
                throw new JsonException("expected an object with the lists 'm_keys' and 'm_values'");
            // A key that is not a string becomes "" instead of being skipped, because dropping it
            // would shift later keys against their values. The line below keeps positions in the
            // same way.
            dictionary.StoredKeys = k.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToArray();
            dictionary.StoredValues = v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Object ? PlayerProgress.Read(e) : new PlayerProgress()).ToArray();
            dictionary.OnAfterDeserialize();
        }
        catch (JsonException ex)
        {
            string aside = key + ".damaged";
            Log.Error($"Stored value of '{key}' is not readable ({ex.Message}); it was moved to '{aside}' and tracking continues without it.");
            // Written before the original is deleted, so the text exists under one of the two keys
            // throughout. A later damaged value overwrites this one.
            Preferences.SetString(aside, text);
            Preferences.DeleteKey(key);
            dictionary.Clear();
        }
        return dictionary;
    }

    /// <summary>
    /// Can be called repeatedly. The events are static and would otherwise keep this object alive
    /// and timing; nothing is saved or sent here.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ZorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
    }
}
