/*
 * Searches for the quality setting step by step. Once the SDK is initialized, LoadConfig takes a
 * stored setting, else the server's, else runs QuickTune. After that the caller alternates
 * TakeSnapshot, which measures the current setting, and ApplyResult, which compares the last two
 * measurements and moves or settles. Moves go through SetQualitySetting, which ends the search
 * when it would return to a setting already measured. The class itself sets the frame rate cap and
 * vertical sync; the setting number is handed to subscribers of QualitySettingsApplied.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Tells where the setting came from. A setting loaded from the preferences leaves it at None;
/// Runtime is set when the final choice differs from the one received.
/// </summary>
public enum LiveTuneSource { None = 0, Remote = 1, Runtime = 2 }

/// <summary>
/// Picks a rendering quality setting (1 lowest, 10 full) that holds the target frame rate: from a stored tuning, the
/// server, or a measurement; stores the final choice and reports it.
/// </summary>
public class ZorGmLiveTune
{
    /// <summary>
    /// Samples a second for TakeSnapshot: a duration of 3 takes 30 samples.
    /// </summary>
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    private const string LiveTuneEnabledKey = "LiveTuneEnabled";

    public event Action<int>? QualitySettingsApplied;
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public bool IsTuningCompleted;
    /// <summary>
    /// -1 means the preference has not been read yet; afterwards it caches 0 or 1.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    /// <summary>
    /// Stays 0 until a stored or server value arrives. As 0 lies outside 1 to 10, a choice reached
    /// without either counts as Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    /// <summary>
    /// Frames a second; ApplyResult may lower it to 30, and nothing here raises it again.
    /// </summary>
    private int _targetFps = 60;
    /// <summary>
    /// First measured rate by quality setting. It serves both as the record of settings visited and
    /// as the pool from which the best is picked.
    /// </summary>
    private readonly Dictionary<int, float> _previousSamples = new();
    private readonly ZorGmFpsSampler _fpsSampler = new();
    private int _initialWidth, _initialHeight;
    /// <summary>
    /// -1 until a measurement fills it; reported later as the starting point.
    /// </summary>
    private int _initialFps = -1;
    /// <summary>
    /// Negative means no such snapshot yet, a state ApplyResult tests for.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    /// <summary>
    /// Set when a snapshot is complete and cleared by ApplyResult, so a measurement is judged
    /// before the next one begins.
    /// </summary>
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    /// <summary>
    /// Both start at full quality, so the first move is measured against 10.
    /// </summary>
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private readonly int _minInitialFpsLimit = 20;

    public ZorLog Log { get; } = new("ZorGmLiveTune", DebugLevels.Debug);

    public ZorGmLiveTune()
    {
        ZorGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>
    /// True when the local preference and the server's switch are both on. A missing preference
    /// counts as on, but the server's half is false until initialization.
    /// </summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled < 0) _isLiveTuneEnabled = Preferences.HasKey(LiveTuneEnabledKey) ? Preferences.GetInt(LiveTuneEnabledKey) : 1;
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            // Writes the local half alone; setting true does not override a server that has the
            // tuning off.
            _isLiveTuneEnabled = value ? 1 : 0;
            Preferences.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    public int InitialWidth => _initialWidth;
    public int InitialHeight => _initialHeight;
    public int CurrentQualitySetting => _currentQualitySetting;
    public int TargetFps => _targetFps;
    public LiveTuneSource Source => _source;

    private void OnGmInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings gameSettings)
    {
        // Must be assigned before the check below, which reads it through IsLiveTuneEnabled.
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled) return;
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        // A negative stored value is treated like a missing one and the search starts afresh.
        if (Preferences.HasKey(QualitySettingKey) && Preferences.GetInt(QualitySettingKey, -1) >= 0)
        {
            int stored = Preferences.GetInt(QualitySettingKey, -1);
            // Marks the search as over, so QuickTune, TakeSnapshot and ApplyResult return early
            // from now on. TuningCompleted is not raised on this path.
            IsTuningCompleted = true;
            _receivedQualitySetting = stored;
            Log.Debug("Local Config will be applied. QualitySetting: " + stored);
            ApplyConfig(stored);
            return;
        }
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        ZorGm.DoAfterInitialized((parameters, _) =>
        {
            if (!parameters.TryGetValue(QualitySettingKey, out var raw))
            {
                Log.Debug("Server did NOT return any QualitySetting");
                QuickTune();
                return;
            }
            // Works on the value's text, so 7 and "7" both pass; a value such as 7.5 is malformed
            // and falls back to measuring.
            if (!int.TryParse(ZorJson.Text(raw), NumberStyles.Integer, CultureInfo.InvariantCulture, out int q))
            {
                Log.Error("Server returned MALFORMED QualitySetting");
                QuickTune();
                return;
            }
            // Unlike a stored setting, a server setting leaves IsTuningCompleted false, so
            // snapshots can still refine it.
            _source = LiveTuneSource.Remote;
            _receivedQualitySetting = q;
            Log.Debug("Received QualitySetting from Server. QualitySetting: " + q);
            ApplyConfig(q);
        });
    }

    private void ApplyConfig(int value)
    {
        _isConfigApplied = true;
        Log.Info("Config will be applied. QualitySetting: " + value);
        SetQualitySetting(value);
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled) { Log.Debug("LiveTune is DISABLED"); return false; }
        if (IsTuningCompleted) { Log.Debug("Tuning is already completed"); return false; }
        if (_waitingForApplyResult) { Log.Warning("There is unapplied results. Snapshot will NOT be taken"); return false; }
        return true;
    }

    /// <summary>
    /// Estimates a setting from one measurement of 30 samples at 15 a second, about two seconds,
    /// and applies it without ending the search.
    /// </summary>
    public void QuickTune()
    {
        if (!CanBeTuned()) return;
        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(30, 15, a =>
        {
            RecordSample(_currentQualitySetting, a);
            // At a target of 60 the rate must exceed 45 to leave the setting alone. _initialFps
            // then stays -1, and the first snapshot supplies it.
            if (a / _targetFps > 0.75f)
            {
                Log.Debug("Average FPS: " + Num(a) + ", No need to QuickTune!");
                return;
            }
            _initialFps = (int)a;
            int setting = CalculateQualitySetting(a, _targetFps);
            Log.Debug("QuickTune is finished. Average FPS: " + Num(a) + ", QualitySetting: " + setting);
            SetQualitySetting(setting);
        });
    }

    /// <summary>
    /// Maps the share of the target reached linearly onto 1 to 10. For a target of 60, a rate of 60
    /// gives 10, 40 gives 7, and 30 gives 5.5, which rounds to the even 6; 0 gives 1 and higher
    /// rates are clamped to 10.
    /// </summary>
    public static int CalculateQualitySetting(float averageFps, int targetFps) =>
        Math.Clamp((int)Math.Round(averageFps * 9.0 / targetFps + 1.0, MidpointRounding.ToEven), 1, 10);

    /// <summary>
    /// Measures the current setting for the given number of seconds; a duration of 0 or less still
    /// takes one sample. The result changes nothing until ApplyResult is called.
    /// </summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned()) return;
        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(Math.Max(1, duration * SampleRate), SampleRate, a =>
        {
            Log.Debug("## Average FPS: " + Num(a));
            RecordSample(_currentQualitySetting, a);
            // Holds for the first snapshot when QuickTune has not already stored a starting rate.
            if (_fpsOnlastSnapshot < 0 && _initialFps == -1)
            {
                _initialFps = (int)a;
                Log.Debug("Initial FPS: " + _initialFps);
            }
            // The old value has to move over before it is overwritten, since ApplyResult works on
            // the difference of the two.
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = a;
            _waitingForApplyResult = true;
        });
    }

    private void RecordSample(int setting, float fps)
    {
        // TryAdd keeps the first rate measured at a setting; later ones are logged but not stored.
        if (!_previousSamples.TryAdd(setting, fps)) Log.Warning("Sample is ALREADY recorded");
    }

    /// <summary>
    /// Takes one step of the search from the latest snapshot: settle, or pick another setting and
    /// wait for the next snapshot.
    /// </summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted) { Log.Debug("Tuning is already completed"); return; }
        if (!_waitingForApplyResult) { Log.Debug("No Snapshot to Apply"); return; }
        // A received setting replaced the starting one before anything was measured, so one
        // snapshot shows no gain or loss. A second gives the comparison.
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;
        float last = _fpsOnlastSnapshot;
        // Gives up on 60 when the rate is at most 20, or at most 40 with the quality already at 5
        // or below. For example, 36 at setting 4 makes the target 30 and the ratio 1.2.
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= _minInitialFpsLimit * 2)) _targetFps = 30;
        float ratio = last / _targetFps;
        // Change as a share of the target. Without a previous snapshot the -1 enters the sum: a
        // first rate of 40 gives 41/60, about 0.68, which is why the jump test also needs
        // hasPrevious.
        float increase = (last - _fpsOnPreviousSnapshot) / _targetFps;
        bool hasPrevious = _fpsOnPreviousSnapshot >= 0;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio, increase, _fpsOnPreviousSnapshot, _currentQualitySetting));
        // Halfway between the last two settings, ties to even: 10 and 7 give 8.5 and so 8. It can
        // round onto the current setting, as 9 and 8 do, and the branches below then move by one
        // instead.
        int mid = (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);

        // A gain of over 18 frames at a target of 60 suggests the last step cut more quality than
        // needed. Going from 10 to 4 would now try 7.
        if (ratio > 0.9f && ratio > 0.95f && increase > 0.3f && hasPrevious)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting + 1 : mid);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (Math.Abs(increase) < 0.05f)
        {
            // Less than 5 percent of the target, under 3 frames at 60: the last change of setting
            // brought nothing, so further ones are not tried.
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Num(last));
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (increase < -0.2f)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting - 1 : mid);
        }
        else if (increase < -0.05f)
        {
            Log.Debug("Gone a little bad, go back and stay");
            // The previous setting has usually been measured, in which case this call settles the
            // search itself; the check below avoids storing and reporting a second time.
            SetQualitySetting(_previousQualitySetting);
            if (!IsTuningCompleted) SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            // Better but still short of the target. The estimate is used when it is lower than the
            // current setting, otherwise one step down, so the search keeps moving: 40 of 60 at
            // setting 10 leads to 7.
            int s = CalculateQualitySetting(last, _targetFps);
            SetQualitySetting(s < _currentQualitySetting ? s : _currentQualitySetting - 1);
        }
    }

    protected virtual void SetQualitySetting(int qualitySetting)
    {
        int setting = Math.Clamp(qualitySetting, 1, 10);
        // Tested before the visited settings, because the current one is normally among them.
        // Applying again still matters, as the target may just have dropped to 30.
        if (setting == _currentQualitySetting)
        {
            Apply(setting);
            return;
        }
        if (_previousSamples.ContainsKey(setting))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            // Picks the highest recorded rate, the earlier entry on a tie, instead of circling
            // between known settings.
            var best = _previousSamples.First();
            foreach (var kv in _previousSamples)
                if (kv.Value > best.Value) best = kv;
            Log.Debug("## BEST SAMPLE: QualitySetting: " + best.Key + ", FPS: " + Num(best.Value));
            // The final report and frame cap read this field, so it must hold the chosen setting's
            // rate and not the last one measured.
            _fpsOnlastSnapshot = best.Value;
            Change(best.Key);
            SetFinalQualitySetting(best.Key);
            return;
        }
        Change(setting);
    }

    private void Change(int setting)
    {
        Log.Debug("Set QualitySetting: " + setting);
        // Keep this order; the midpoint in ApplyResult needs the setting that is being left.
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = setting;
        Apply(setting);
    }

    private void Apply(int setting)
    {
        Time.TargetFrameRate = _targetFps;
        // With vertical sync on, the display would pace the frames instead of the target rate.
        Time.VSync = false;
        QualitySettingsApplied?.Invoke(setting);
    }

    private void SetFinalQualitySetting(int setting)
    {
        // Set before the event goes out, so a subscriber already sees the search as finished.
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + setting + ", best FPS available: " + Num(_fpsOnlastSnapshot));
        Preferences.SetInt(QualitySettingKey, setting);
        int fps = (int)_fpsOnlastSnapshot;
        // Caps at the rate really reached, cut to a whole number: 47.8 gives 47, not the target of
        // 60.
        Time.TargetFrameRate = fps;
        if (setting != _receivedQualitySetting) _source = LiveTuneSource.Runtime;
        ReportPerformance(setting, _initialFps, fps);
        TuningCompleted?.Invoke(setting, fps, _source);
    }

    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineWorker.Instance.StartCoroutine(PerformanceRoutine(qualitySetting, initialFps, finalFps));

    /// <summary>
    /// Sends one report and logs a failure without retrying; the stored setting does not depend on
    /// the outcome.
    /// </summary>
    private IEnumerator PerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("ZorGm is NOT Initialized yet!");
            yield break;
        }
        var config = ZorGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            ZorGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = ZorGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting);
        form.AddField("initialFps", initialFps);
        form.AddField("finalFps", finalFps);
        var request = ZorGm.Post(ZorGmEndpoint.Performance, form);
        yield return request;
        if (request.ResponseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", request.ResponseCode, ZorGm.Scrub(request.Text)));
            yield break;
        }
        // Status 200 is not enough: the body must also carry a return code of 0.
        if (ZorGmHelper.GetServerResult(request.Text, out _)) Log.Info("Performance report is sent!");
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
