using System.Collections;
using System.Globalization;
using Engine;
using Engine.Platform;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>The client's identity: game, device, first-launch facts and the persisted attribution values.</summary>
public sealed class ZorGmConfig
{
    private static readonly string[] MonthNames =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    public int GameId;
    public string SecretKey;
    /// <summary>False until the platform answers the advertising-id request.</summary>
    public bool IsAdvertisingIdReceived;
    public string DeviceId;
    public string DeviceModel;
    public string DeviceOs;
    public string Language;
    public bool IsFirstSession;
    public int AbTestId;
    public int AbTestGroup;

    public static event Action? AdvertisingIdReceived;

    public ZorLog Log { get; } = new("ZorGmConfig", DebugLevels.Debug);

    static ZorGmConfig()
    {
        // The event is static, so its handlers would otherwise stay on after the world they belong
        // to.
        Engine.EngineContext.Ended += _ => AdvertisingIdReceived = null;
    }

    public ZorGmConfig(int gameId, string secretKey)
    {
        GameId = gameId;
        SecretKey = secretKey ?? "";
        Language = Application.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();
        // a first launch's id, flag and launch time land in one commit: a kill between them would leave the
        // install marked as seen with no launch time
        using (Preferences.Batch())
        {
            DeviceId = SavedDeviceId;
            if (string.IsNullOrEmpty(DeviceId))
            {
                DeviceId = DeviceUtility.GetDeviceUniqueId();
                SavedDeviceId = DeviceId;
            }
            if (!Preferences.HasKey("gmIsFirstTime"))
            {
                IsFirstSession = true;
                Preferences.SetInt("gmIsFirstTime", 0);
                InitialLaunchTime = Time.UtcNow;
            }
            else IsFirstSession = false;
        }
        RequestAdvertisingId();
    }

    public string? AdvertisingId { get => GetNullable("gmAdvertisingId"); set => SetNullable("gmAdvertisingId", value); }
    public string? ConversionData { get => GetNullable("gmConversionData"); set => SetNullable("gmConversionData", value); }
    public string? RefSource { get => GetNullable("gmRefSource"); set => SetNullable("gmRefSource", value); }
    public string? RefCampaign { get => GetNullable("gmRefCampaign"); set => SetNullable("gmRefCampaign", value); }
    public string? RefAdGroup { get => GetNullable("gmRefAdGroup"); set => SetNullable("gmRefAdGroup", value); }
    public string? RefCreative { get => GetNullable("gmRefCreative"); set => SetNullable("gmRefCreative", value); }
    public string? PushToken { get => GetNullable("gmPushToken"); set => SetNullable("gmPushToken", value); }

    public string SavedDeviceId
    {
        get => Preferences.GetString("gmDeviceId", "");
        set => Preferences.SetString("gmDeviceId", value ?? "");
    }

    public bool IsAttributionUpdated { get => Preferences.GetInt("gmIsAttributionUpdated") == 1; set => Preferences.SetInt("gmIsAttributionUpdated", value ? 1 : 0); }
    public bool IsPushTokenSent { get => Preferences.GetInt("gmIsPushTokenSent") == 1; set => Preferences.SetInt("gmIsPushTokenSent", value ? 1 : 0); }
    /// <summary>
    /// Set by the handshake once the server has accepted a form that carried the advertising id.
    /// </summary>
    public bool IsAdvertisingIdUpdated { get => Preferences.GetInt("gmAdvertisingIdUpdated") == 1; set => Preferences.SetInt("gmAdvertisingIdUpdated", value ? 1 : 0); }

    private DateTime InitialLaunchTime
    {
        get => ReadDate("gmInitialLaunchTime");
        // The time of day is lost here. A first launch on 23 December at 18:00 reads back as that
        // day's 00:00 UTC, so by 06:00 on 24 December UserAge is already 1 after twelve hours.
        set => Preferences.SetString("gmInitialLaunchTime", DateText(value.ToUniversalTime()));
    }

    /// <summary>Written by callers with the current UTC time; stored as given.</summary>
    public DateTime LastActiveAt
    {
        get => ReadDate("gmLastActiveAt");
        set => Preferences.SetString("gmLastActiveAt", DateText(value));
    }

    /// <summary>1 on iOS, 2 on Android, otherwise <see cref="ZorGm.SimulatePlatform"/>.</summary>
    public int PlatformId => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        _ => ZorGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>The application's version as a decimal number; 0 (with an error) when it is not one.</summary>
    public float ClientVersion
    {
        get
        {
            // "1.2" gives 1.2, but "1.2.3" does not parse and gives 0, which is below any positive
            // minimum client version.
            if (float.TryParse(Application.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
            Log.Error("Application version '" + Application.Version + "' is not a decimal number; client version 0 is used.");
            return 0f;
        }
    }

    /// <summary>Whole days since the first launch (counted from that day's midnight).</summary>
    public int UserAge => (int)(Time.UtcNow - InitialLaunchTime).TotalDays;

    public string GetNonEmptyRefSource() => string.IsNullOrEmpty(RefSource) ? "Organic" : RefSource;

    /// <summary>The date part in the British long form, e.g. "23 December 2026" (spelled out here: loading the culture's data cost milliseconds of the start).</summary>
    internal static string DateText(DateTime date) =>
        date.Day.ToString(CultureInfo.InvariantCulture) + " " + MonthNames[date.Month - 1] + " " + date.Year.ToString("0000", CultureInfo.InvariantCulture);

    internal static DateTime ParseDate(string? text) =>
        text is not null && (TryParseDateText(text, out var d)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out d))
            ? DateTime.SpecifyKind(d, DateTimeKind.Utc)
            : Time.UtcNow;

    /// <summary>
    /// Exactly the form <see cref="DateText"/> writes ("23 December 2026"), read without the general parser: its first
    /// use builds the culture's collation tables, about 10 ms on the game's thread and a megabyte kept.
    /// </summary>
    private static bool TryParseDateText(string text, out DateTime date)
    {
        date = default;
        var span = text.AsSpan();
        int firstSpace = span.IndexOf(' '), lastSpace = span.LastIndexOf(' ');
        if (firstSpace is < 1 or > 2 || lastSpace != span.Length - 5 || lastSpace <= firstSpace + 1) return false;
        if (!TryDigits(span[..firstSpace], out int day) || span[0] == '0' || !TryDigits(span[(lastSpace + 1)..], out int year) || year < 1) return false;
        int month = Array.IndexOf(MonthNames, span[(firstSpace + 1)..lastSpace].ToString()) + 1;
        if (month == 0 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc);
        return true;
    }

    private static bool TryDigits(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return digits.Length > 0;
    }

    private static DateTime ReadDate(string key) => ParseDate(Preferences.HasKey(key) ? Preferences.GetString(key, "") : null);

    /// <summary>
    /// Keeps "never stored" (null) apart from "stored as empty" ("").
    /// </summary>
    private static string? GetNullable(string key) => Preferences.HasKey(key) ? Preferences.GetString(key, "") : null;

    private static void SetNullable(string key, string? value)
    {
        // Deleting the key is what makes the getter return null again.
        if (value is null) Preferences.DeleteKey(key);
        else Preferences.SetString(key, value);
    }

    private void RequestAdvertisingId()
    {
        // Without an engine context no coroutine is started, so IsAdvertisingIdReceived stays
        // false and the stored id is left alone.
        if (!EngineContext.HasCurrent) return;
        ZorvekCoroutine.CoroutineWorker.Instance.StartCoroutine(AdvertisingIdRoutine());
    }

    // The platform answers on a later frame, as a device's advertising-id service does.
    private IEnumerator AdvertisingIdRoutine()
    {
        // The wait also lets the constructor return first, so its caller can still subscribe to
        // AdvertisingIdReceived in time.
        yield return null;
        var services = Device.Services;
        string id = services.AdvertisingId ?? "";
        bool tracking = services.IsTrackingEnabled;
        Log.Debug(string.Format("Advertising Id Received. Id: {0}, TrackingEnabled: {1}", id, tracking));
        // Set before the id is examined, because the handshake on iOS waits for an answer of
        // either kind, not for a usable id.
        IsAdvertisingIdReceived = true;
        if (id == Device.ZeroAdvertisingId)
        {
            // The zero id counts as no id: the empty text replaces one stored earlier, the
            // handshake leaves the field out, and AdvertisingIdReceived is not raised.
            AdvertisingId = "";
            yield break;
        }
        // Stored before the event, so handlers can read the new id from the property.
        AdvertisingId = id;
        AdvertisingIdReceived?.Invoke();
    }
}
