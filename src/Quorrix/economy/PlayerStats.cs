using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Platform;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Quorrix.Economy;

/// <summary>
/// The persistent stats store: registered once from the game's table, filled from the preference store,
/// and written back in batches — only the stats that changed, 15 s of real time after the last save pass (a level's
/// end counts), on pause and on quit.
/// </summary>
public static class PlayerStats
{
    /// <summary>Seconds of real time from one save pass to the next periodic one.</summary>
    public const float SaveIntervalInSeconds = 15f;

    private static IDictionary<string, BaseStat> _stats = new Dictionary<string, BaseStat>();
    private static string[] _order = [];

    public static ZorLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    // Debug lines sit below the threshold; skip building their text on the save path.
    private static bool DebugOn => ZorLog.IsDebugModeOn && Log.DebugLevel <= DebugLevels.Debug;

    /// <summary>Whether <see cref="Initialize"/> has registered a table.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Registers <paramref name="stats"/> (kept by reference, in its order), loads it and starts the periodic save.</summary>
    public static void Initialize(IDictionary<string, BaseStat> stats)
    {
        Load(stats);
        StartSaveRoutine();
    }

    /// <summary>Registration and loading without the periodic routine.</summary>
    internal static void Load(IDictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
        _order = [.. stats.Keys];
        IsInitialized = true;
        using var batch = Preferences.Batch(); // a first launch writes every starting value: one commit for all
        foreach (var key in _order)
        {
            if (Preferences.HasKey(key)) PopulateFromPlayerPrefs(key);
            else SaveToPlayerPrefs(key, stats[key].GetStatType());
        }
    }

    private static void StartSaveRoutine() =>
        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(SaveIntervalInSeconds));

    /// <summary>Whether <paramref name="statKey"/> is registered; never looks at the preference store.</summary>
    public static bool HasStat(string statKey) => _stats.ContainsKey(statKey);

    public static T Get<T>(string statKey) => Stat(statKey).Get<T>();

    /// <summary>The registered stat object, for subscribing to its change event (after loading, which replaces it).</summary>
    public static BaseStat GetStat(string statKey) => Stat(statKey);

    public static void Set<T>(string statKey, T value) => Stat(statKey).Set(value);

    public static T GetMin<T>(string statKey) => Bound<T>(statKey, upper: false);

    public static T GetMax<T>(string statKey) => Bound<T>(statKey, upper: true);

    /// <summary>
    /// Writes every dirty stat, in registration order, and marks it clean; then folds the preference store's journal
    /// into its main file, so a damaged journal never costs more than the writes since this pass.
    /// </summary>
    public static void SaveDirtyStats() => SaveDirtyStats(checkpoint: true);

    /// <summary>
    /// Saves every dirty stat in one transaction; <paramref name="checkpoint"/> false leaves the commit in the
    /// journal (durable all the same) for the next checkpointing save to fold in — for saves made many times a level.
    /// </summary>
    public static void SaveDirtyStats(bool checkpoint)
    {
        using (Preferences.Batch()) SaveEachDirtyStat(); // one transaction (and one sync) for all of them
        if (!checkpoint) return;
        if (EngineContext.HasCurrent) _lastFoldAt = Time.RealtimeSinceStartup;
        try
        {
            Preferences.Checkpoint();
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"Could not fold the saved stats into the preferences file: {ex.Message}");
        }
    }

    private static void SaveEachDirtyStat()
    {
        foreach (var key in _order)
        {
            if (!_stats.TryGetValue(key, out var stat) || !stat.IsDirty) continue;
            try
            {
                SaveToPlayerPrefs(key, stat.GetStatType());
            }
            catch (Exception ex)
            {
                // Stays dirty, so the next pass tries again.
                Engine.Log.Error($"Could not save stat \"{key}\": {ex.Message}");
                continue;
            }
            stat.IsDirty = false;
            if (DebugOn) Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType().Name), "SaveTimerCoroutine");
        }
    }

    public static void OnAppQuit() => SaveDirtyStats();

    public static void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused) SaveDirtyStats();
    }

    // Real time of the last save pass that folded the journal in.
    private static float _lastFoldAt;

    internal static IEnumerator SavePlayerStatsCoroutine(float waitTime)
    {
        var fullInterval = new WaitForSecondsRealtime(waitTime);
        while (true)
        {
            SaveDirtyStats();
            // a pass made meanwhile (a level's end, a pause) folded the journal already: the next is due an interval after it
            float due;
            while ((due = _lastFoldAt + waitTime - Time.RealtimeSinceStartup) > 0f)
                yield return due >= waitTime - 1e-3f ? fullInterval : new WaitForSecondsRealtime(due);
        }
    }

    internal static void PopulateFromPlayerPrefs(string statKey)
    {
        var old = _stats[statKey];
        var kind = old.GetStatType();
        Log.Debug("Populating " + statKey);
        const string prefix = "PopulateFromPlayerPrefs";

        // A wrong-kind entry reads as the getter's default; passing the starting value keeps it.
        if (kind == typeof(int))
        {
            var s = (IntStat)old;
            var value = LoadValueFromPlayerPrefs(statKey, s.Current);
            _stats[statKey] = new IntStat(s.Min, s.Max, value);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", value, statKey), prefix);
        }
        else if (kind == typeof(float))
        {
            var s = (FloatStat)old;
            var value = LoadValueFromPlayerPrefs(statKey, s.Current);
            _stats[statKey] = new FloatStat(s.Min, s.Max, value);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", value, statKey), prefix);
        }
        else if (kind == typeof(long))
        {
            var s = (LongStat)old;
            var value = LoadValueFromPlayerPrefs(statKey, s.Current);
            _stats[statKey] = new LongStat(s.Min, s.Max, value);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", value, statKey.ToLowerInvariant()), prefix);
        }
        else if (kind == typeof(string))
        {
            var value = LoadValueFromPlayerPrefs(statKey, ((StringStat)old).Current);
            _stats[statKey] = new StringStat(value);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", value, statKey), prefix);
        }
        else if (kind == typeof(bool))
        {
            var value = LoadValueFromPlayerPrefs(statKey, ((BoolStat)old).Current);
            _stats[statKey] = new BoolStat(value);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", value, statKey), prefix);
        }
        else if (kind == typeof(DateTime))
        {
            var s = (DateStat)old;
            var ticks = LoadValueFromPlayerPrefs(statKey, s.Current);
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            {
                Engine.Log.Error($"Stored stat \"{statKey}\" holds {ticks}, which is not a date; keeping {new DateTime(s.Current).ToString("G", CultureInfo.InvariantCulture)}.");
                return;
            }
            var date = new DateTime(ticks);
            _stats[statKey] = new DateStat(date);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", date.ToString("G", CultureInfo.InvariantCulture), statKey.ToLowerInvariant()), prefix);
        }
        else
        {
            throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Wrong Type {0} in default player data dictionary ", kind.Name));
        }
    }

    internal static T LoadValueFromPlayerPrefs<T>(string statKey, T fallback)
    {
        if (typeof(T) == typeof(int)) return As<int, T>(Preferences.GetInt(statKey, As<T, int>(fallback)));
        if (typeof(T) == typeof(float)) return As<float, T>(Preferences.GetFloat(statKey, As<T, float>(fallback)));
        if (typeof(T) == typeof(long)) return As<long, T>(Preferences.GetLong(statKey, As<T, long>(fallback)));
        if (typeof(T) == typeof(bool)) return As<bool, T>(Preferences.GetBool(statKey, As<T, bool>(fallback)));
        if (typeof(T) == typeof(string)) return (T)(object)Preferences.GetString(statKey, (string)(object)fallback!);
        throw new InvalidCastException($"Stat \"{statKey}\" cannot be read as {typeof(T).Name}.");
    }

    internal static void SaveToPlayerPrefs(string statKey, Type kind)
    {
        const string prefix = "SaveToPlayerPrefs";
        string? shown = null;
        if (kind == typeof(int))
        {
            var v = Get<int>(statKey);
            Preferences.SetInt(statKey, v);
            if (DebugOn) shown = v.ToString(CultureInfo.InvariantCulture);
        }
        else if (kind == typeof(float))
        {
            var v = Get<float>(statKey);
            Preferences.SetFloat(statKey, v);
            if (DebugOn) shown = v.ToString(CultureInfo.InvariantCulture);
        }
        else if (kind == typeof(string))
        {
            var v = Get<string>(statKey);
            Preferences.SetString(statKey, v);
            shown = v;
        }
        else if (kind == typeof(bool))
        {
            var v = Get<bool>(statKey);
            Preferences.SetBool(statKey, v);
            if (DebugOn) shown = v.ToString(CultureInfo.InvariantCulture);
        }
        else if (kind == typeof(long))
        {
            var v = Get<long>(statKey);
            Preferences.SetLong(statKey, v);
            if (DebugOn) shown = v.ToString(CultureInfo.InvariantCulture);
        }
        else if (Stat(statKey).GetStatType() == typeof(DateTime))
        {
            var date = Get<DateTime>(statKey);
            Preferences.SetLong(statKey, date.Ticks);
            try
            {
                shown = date.ToString("G", CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException)
            {
                Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name, "");
                return;
            }
        }
        else
        {
            throw new InvalidCastException($"Stat \"{statKey}\" has kind {kind.Name}, which cannot be stored.");
        }
        if (DebugOn) Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", shown, statKey), prefix);
    }

    private static BaseStat Stat(string statKey)
    {
        ArgumentNullException.ThrowIfNull(statKey);
        return _stats.TryGetValue(statKey, out var stat)
            ? stat
            : throw new KeyNotFoundException($"No stat is registered under the key \"{statKey}\".");
    }

    private static T Bound<T>(string statKey, bool upper)
    {
        var stat = Stat(statKey);
        if (typeof(T) == typeof(int))
            return stat is IntStat i ? As<int, T>(upper ? i.Max : i.Min) : throw NotOfKind(statKey, stat, typeof(T));
        if (typeof(T) == typeof(float))
            return stat is FloatStat f ? As<float, T>(upper ? f.Max : f.Min) : throw NotOfKind(statKey, stat, typeof(T));
        if (typeof(T) == typeof(long))
            return stat is LongStat l ? As<long, T>(upper ? l.Max : l.Min) : throw NotOfKind(statKey, stat, typeof(T));
        throw new CustomStatException(typeof(T));
    }

    private static InvalidCastException NotOfKind(string key, BaseStat stat, Type asked) =>
        new($"Stat \"{key}\" holds {stat.GetStatType().Name}, not {asked.Name}.");

    private static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}
