/*
 * Holds the game settings in two shapes: a plain set of authored local values, and a merged set
 * that also takes what the server sends. FromMap turns a parsed JSON map into a fresh instance,
 * and CopyFrom lays such an instance over the local one. Null text and a zero version stand for
 * "not sent" and leave the local value alone, while a switch has no such state and false
 * overwrites true. The private fields are exposed through read-only properties, so after
 * construction they change through CopyFrom.
 */
using System.Globalization;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Authored local settings of the SDK controller.</summary>
public sealed class GameSettings
{
    /// <summary>Numeric App Store id, used on iOS.</summary>
    public string AppStoreId = "";
    public bool PersistentProgressEnabled;
    public bool LegacyMarketingEnabled;
}

/// <summary>Server-side game settings, merged over the local ones when the handshake succeeds.</summary>
public sealed class ZorGmGameSettings
{
    private string? adjustFirstOpenEvent;
    private string? adjustFirstLevelCompletedEvent;
    private string? adjustInterstitialAttemptEvent;
    private string? adjustInterstitialShowEvent;
    private string? adjustRewardedShowEvent;
    private string? adjustGiftEvent;
    /// <summary>
    /// 0 doubles as "not sent", so a server cannot reset a version to 0 through CopyFrom.
    /// </summary>
    private float minClientVersion;
    private string? appStoreId;
    private bool trackProgress;
    private bool pushEnabled;
    private bool liveTuneEnabled;
    private bool leaderboardEnabled;
    private bool legacyMarketingEnabled;

    /// <summary>Local only; never taken from the server.</summary>
    public bool PersistentProgressEnabled;

    public ZorGmGameSettings() { }

    /// <summary>
    /// Seeds the three values known locally; the other texts stay null, the version 0 and the
    /// switches false until CopyFrom brings the server's.
    /// </summary>
    public ZorGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;
    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;
    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;
    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;
    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;
    public string? AdjustGiftEventToken => adjustGiftEvent;
    public float MinClientVersion => minClientVersion;
    public string? AppStoreId => appStoreId;
    public bool TrackProgress => trackProgress;
    public bool PushEnabled => pushEnabled;
    public bool LiveTuneEnabled => liveTuneEnabled;
    public bool LeaderboardEnabled => leaderboardEnabled;
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Reads the fields by their JSON names from a map; a field of the wrong form reads as absent, with an error
    /// that names the field and its value.
    /// </summary>
    public static ZorGmGameSettings FromMap(IReadOnlyDictionary<string, object?> map, ZorLog? log = null)
    {
        var s = new ZorGmGameSettings();
        // Does not convert: an appStoreId sent as the number 123 gives null plus an error, and
        // CopyFrom then keeps the local id.
        string? Str(string key)
        {
            if (!map.TryGetValue(key, out var v) || v is null) return null;
            if (v is string text) return text;
            log?.Error($"Game setting '{key}' must be a string, got {ZorJson.Text(v)}.");
            return null;
        }
        // Accepts a JSON boolean alone; the text "true" or the number 1 is reported and reads as
        // false. An absent switch reads as false without an error.
        bool Bool(string key)
        {
            if (!map.TryGetValue(key, out var v) || v is null) return false;
            if (v is bool b) return b;
            log?.Error($"Game setting '{key}' must be true or false, got {ZorJson.Text(v)}.");
            return false;
        }
        // Takes whole numbers, fractions and numeric text. Text is parsed with the invariant
        // culture, so "1.5" gives 1.5 on a device set to decimal commas, while "1,5" is reported
        // and gives 0.
        float Float(string key)
        {
            if (!map.TryGetValue(key, out var v) || v is null) return 0f;
            if (v is long l) return l;
            if (v is double d) return (float)d;
            if (v is string t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
            log?.Error($"Game setting '{key}' must be a number, got {ZorJson.Text(v)}.");
            return 0f;
        }
        // The keys are the server's field names and must match exactly; a misspelt one reads as
        // absent without any error.
        s.adjustFirstOpenEvent = Str("adjustFirstOpenEvent");
        s.adjustFirstLevelCompletedEvent = Str("adjustFirstLevelCompletedEvent");
        s.adjustInterstitialAttemptEvent = Str("adjustInterstitialAttemptEvent");
        s.adjustInterstitialShowEvent = Str("adjustInterstitialShowEvent");
        s.adjustRewardedShowEvent = Str("adjustRewardedShowEvent");
        s.adjustGiftEvent = Str("adjustGiftEvent");
        s.minClientVersion = Float("minClientVersion");
        s.appStoreId = Str("appStoreId");
        s.trackProgress = Bool("trackProgress");
        s.pushEnabled = Bool("pushEnabled");
        s.liveTuneEnabled = Bool("liveTuneEnabled");
        s.leaderboardEnabled = Bool("leaderboardEnabled");
        s.legacyMarketingEnabled = Bool("legacyMarketingEnabled");
        return s;
    }

    /// <summary>Takes the server's values: texts only when sent, the version only when non-zero, the switches always.</summary>
    public void CopyFrom(ZorGmGameSettings other)
    {
        // Thrown before the first assignment, so a null argument leaves the settings as they were.
        ArgumentNullException.ThrowIfNull(other);
        if (other.adjustFirstOpenEvent is not null) adjustFirstOpenEvent = other.adjustFirstOpenEvent;
        if (other.adjustFirstLevelCompletedEvent is not null) adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent;
        if (other.adjustInterstitialAttemptEvent is not null) adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent;
        if (other.adjustInterstitialShowEvent is not null) adjustInterstitialShowEvent = other.adjustInterstitialShowEvent;
        if (other.adjustRewardedShowEvent is not null) adjustRewardedShowEvent = other.adjustRewardedShowEvent;
        if (other.adjustGiftEvent is not null) adjustGiftEvent = other.adjustGiftEvent;
        if (other.appStoreId is not null) appStoreId = other.appStoreId;
        // A comparison with NaN is false, so a version sent as the text "NaN" is passed over just
        // as 0 is.
        if (Math.Abs(other.minClientVersion) > float.Epsilon) minClientVersion = other.minClientVersion;
        // Copied without a test: a local LegacyMarketingEnabled of true turns false when the
        // server omits the field. PersistentProgressEnabled is left out here on purpose of its
        // local-only rule.
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
