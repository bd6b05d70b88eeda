/*
 * Gives typed access to named values that come from the server or, when the connection fails, from
 * the text saved in Preferences. The base class holds the state and the events, and the sealed
 * class feeds it: a ZorGm callback fills _settings and then calls TakeIn, which raises
 * RemoteSettingsReceived at once and Initialized one deferred step later. Until a set has been
 * taken in with success, the getters log an error and return the caller's default. A server answer
 * can still follow an offline start, so both events may be raised twice.
 */
using System.Globalization;
using Engine.Platform;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Named values sent by the server, behind typed getters.</summary>
public abstract class ZorRemoteSettingsProvider
{
    public event Action<bool>? Initialized;
    public event Action<bool>? RemoteSettingsReceived;

    public ZorLog Log { get; } = new("ZorRemoteSettingsProvider", DebugLevels.Info);

    /// <summary>False until the deferred step after the first reception.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the current settings set is usable.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    public abstract bool HasKey(string key);
    public abstract int GetInt(string key, int defaultValue);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract bool GetBool(string key, bool defaultValue);
    public abstract string? GetString(string key, string? defaultValue);
    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);
    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs the action now when initialised, else once at the initialised moment (whatever its success).</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        void Handler(bool _)
        {
            // Initialized can be raised again when a server answer follows an offline start;
            // unsubscribing first keeps the action to a single run.
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    /// <summary>Takes in a set: variables update at once, the initialised moment follows one fixed step later.</summary>
    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        // Set before the event so that its handlers can already read the new values, even though
        // IsInitialized is still false on the first reception.
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            // Set before the event, so a handler that calls DoAfterInitialized gets its action run
            // at once instead of waiting for another raise.
            IsInitialized = true;
            Initialized?.Invoke(isSuccess);
        }, "gmRemoteSettingsInitialization", ignoreTimeScale: false);
    }
}

/// <summary>The server's remote settings, with the last received copy kept for offline starts.</summary>
public sealed class ZorGmRemoteSettings : ZorRemoteSettingsProvider, IDisposable
{
    private const string _remoteSettingsKey = "settings";
    /// <summary>
    /// Static, so instances share one set and constructing a new one empties it. Null after text
    /// that is not a JSON object, which the lookups treat as having no keys.
    /// </summary>
    private static Dictionary<string, object?>? _settings = new();
    private bool _takenIn;

    public ZorGmRemoteSettings()
    {
        _settings = new();
        ZorGm.Initialized += VelGmOnInitialized;
        ZorGm.StatusChanged += VelGmOnStatusChanged;
    }

    public void Dispose()
    {
        ZorGm.Initialized -= VelGmOnInitialized;
        ZorGm.StatusChanged -= VelGmOnStatusChanged;
    }

    /// <summary>
    /// Handles one server answer, dropping both subscriptions first so that a later status change
    /// cannot put the stored copy over the server's set.
    /// </summary>
    private void VelGmOnInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings gameSettings)
    {
        ZorGm.Initialized -= VelGmOnInitialized;
        ZorGm.StatusChanged -= VelGmOnStatusChanged;
        if (!parameters.TryGetValue(_remoteSettingsKey, out var value))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            // After an offline start the earlier result stands; reporting false here would make
            // the getters ignore a stored set that is already in use.
            if (!_takenIn) TakeIn(false);
            return;
        }
        // The value may be JSON text or already parsed; turning both into text gives one parsing
        // path and one form to store for offline starts.
        string text = value as string ?? ZorJson.Text(value);
        _settings = ZorJson.ParseObject(text);
        if (_settings is null) Log.Error("Remote settings are not a JSON object; an empty set is used.");
        Preferences.SetString(_remoteSettingsKey, text);
        TakeIn(true);
    }

    /// <summary>
    /// Falls back to the stored copy once, on either of two statuses. Initialized stays subscribed,
    /// so a server answer that comes later still replaces that copy.
    /// </summary>
    private void VelGmOnStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed)) return;
        ZorGm.StatusChanged -= VelGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    private void InitializeInOfflineMode()
    {
        // With no stored copy the result is false, yet TakeIn still runs, so actions waiting for
        // initialisation are released and the getters give defaults.
        bool isSuccess = Preferences.HasKey(_remoteSettingsKey);
        if (isSuccess)
        {
            _settings = ZorJson.ParseObject(Preferences.GetString(_remoteSettingsKey, ""));
            if (_settings is null) Log.Error("Stored remote settings are not a JSON object; an empty set is used.");
        }
        TakeIn(isSuccess);
    }

    private void TakeIn(bool isSuccess)
    {
        _takenIn = true;
        SetRemoteSettingsReceived(isSuccess);
    }

    private bool Received()
    {
        if (IsRemoteSettingsReceived) return true;
        Log.Error("VelRemoteSettings did NOT received!");
        return false;
    }

    private static bool TryGet(string key, out object? value)
    {
        value = null;
        return _settings is not null && _settings.TryGetValue(key, out value);
    }

    public override bool HasKey(string key) => Received() && _settings is not null && _settings.ContainsKey(key);

    /// <summary>
    /// The default covers only a missing set or key. A present "12" gives 12, while "2.5" or a
    /// number beyond the int range gives 0.
    /// </summary>
    public override int GetInt(string key, int defaultValue)
    {
        if (!Received()) return defaultValue;
        if (!TryGet(key, out var v)) return defaultValue;
        return int.TryParse(ZorJson.Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0;
    }

    /// <summary>
    /// Invariant culture reads "0.5" as one half whatever the device's locale; a present value that
    /// does not parse gives 0, not the default.
    /// </summary>
    public override float GetFloat(string key, float defaultValue)
    {
        if (!Received()) return defaultValue;
        if (!TryGet(key, out var v)) return defaultValue;
        return float.TryParse(ZorJson.Text(v), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
    }

    /// <summary>
    /// Accepts "true" in any letter case; any other present value, such as "1", gives false even
    /// when the default is true.
    /// </summary>
    public override bool GetBool(string key, bool defaultValue)
    {
        if (!Received()) return defaultValue;
        if (!TryGet(key, out var v)) return defaultValue;
        return bool.TryParse(ZorJson.Text(v), out bool b) && b;
    }

    public override string? GetString(string key, string? defaultValue)
    {
        if (!Received()) return defaultValue;
        return TryGet(key, out var v) ? ZorJson.Text(v) : defaultValue;
    }

    /// <summary>
    /// A found map is the stored object itself, so changes to it show up in later reads; the
    /// default is handed back as a copy, or as an empty map when null.
    /// </summary>
    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        if (Received() && TryGet(key, out var v) && v is Dictionary<string, object?> map) return map;
        return new Dictionary<string, object?>(defaultValue ?? new());
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        var fallback = new List<T>(defaultValue ?? new());
        if (!Received() || !TryGet(key, out var v)) return fallback;
        if (v is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return fallback;
        }
        var converted = new List<T>();
        // Items that cannot be converted are left out, so positions may shift: 1, 2.5 and "3" read
        // as int give 1 and 3. If nothing is left, the copied default is returned.
        foreach (var item in list)
            if (TryConvert(item, out T c)) converted.Add(c);
        return converted.Count > 0 ? converted : fallback;
    }

    private static bool TryConvert<T>(object? item, out T value)
    {
        value = default!;
        if (item is T t) { value = t; return true; }
        if (item is null) return false;
        try
        {
            // Convert.ChangeType cannot target a nullable type, so int? is converted as int and
            // the cast wraps the result. A failed conversion, such as 300 to byte, ends in the
            // catch and returns false.
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (target == typeof(string)) { value = (T)(object)ZorJson.Text(item); return true; }
            // a fraction is no whole number: skipped rather than rounded
            if (item is double d && d != Math.Floor(d) && Type.GetTypeCode(target) is >= TypeCode.SByte and <= TypeCode.UInt64) return false;
            if (item is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            {
                value = (T)System.Convert.ChangeType(item, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { }
        return false;
    }
}
