/*
 * Runs the handshake between the game client and its tracker server and keeps the outcome in
 * static state: player id, settings, clock offset and status. Construct stores the settings and
 * builds the reporters. Initialize keeps the config, waits for a connection and starts
 * InitializeRoutine, which posts the form and hands a 200 answer to TryTakeHandshake. An attempt
 * that fails goes to Fail, which schedules another Initialize. A non-zero PlayerId marks success,
 * and DoAfterInitialized runs callers at once or holds them until then. Reset clears the session
 * when the engine context ends.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Platform;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// A first attempt goes from NotStarted, through WaitingToConnectInternet if there is no
/// connection, to Initializing, and ends in Initialized or Failed. Later attempts also pass through
/// RetryingToSolveConnectionProblems.
/// </summary>
public enum InitializationStatus
{
    /// <summary>
    /// Not final: Fail sets this after it has scheduled the next attempt.
    /// </summary>
    Failed = -1,
    NotStarted = 0,
    Initializing = 1,
    RetryingToSolveConnectionProblems = 2,
    WaitingToConnectInternet = 3,
    Initialized = 5,
}

/// <summary>
/// Static facade of the game-management client: the handshake and its status, the request format, the server's
/// answer and time, and the reporters that hang off it.
/// </summary>
public static class ZorGm
{
    public const float ClientApiVersion = 1.2f;
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    // 2000-01-01 and 2200-01-01 in Unix milliseconds
    private const long EarliestServerTimeMs = 946_684_800_000, LatestServerTimeMs = 7_258_118_400_000;
    public const string DefaultTrackerUrl = "http://127.0.0.1:8080/tracker";

    /// <summary>
    /// Set by the first failure and cleared only by Reset, so each later attempt uses the retry
    /// status and the retry timeout.
    /// </summary>
    private static bool _failedOnce;
    private static Dictionary<string, object?> _parameters = new();
    /// <summary>
    /// Device clock minus server clock, so it is positive when the device runs ahead. It stays zero
    /// if the server sent no usable time.
    /// </summary>
    private static TimeSpan _serverClientTimeDiff;
    private static DateTime _serverTime;
    private static InitializationStatus _status;
    private static ZorGmRemoteSettings? _remoteSettings;
    private static ZorGmPlayerProgress? _playerProgress;

    static ZorGm()
    {
        // Static state outlives a single engine context, so it is cleared here for the next one.
        // The static constructor runs once, which keeps this to one subscription.
        EngineContext.Ended += _ => Reset();
    }

    public static event Action<Dictionary<string, object?>, ZorGmGameSettings>? Initialized;
    public static event Action<InitializationStatus>? StatusChanged;

    public static ZorLog Log { get; } = new("ZorGm", DebugLevels.Debug);

    /// <summary>The server's base URL, ending in "/tracker"; set from the configuration before the scene is built.</summary>
    public static string ZorGmTrackerUrl { get; set; } = DefaultTrackerUrl;

    /// <summary>Platform id used off-device.</summary>
    public static int SimulatePlatform { get; set; }

    /// <summary>
    /// Null until Construct has run, and again after Reset.
    /// </summary>
    public static ZorGmReporting? Reporting { get; private set; }
    public static ZorGmLiveTune? LiveTune { get; private set; }

    public static ZorGmPlayerProgress PlayerProgress
    {
        // Access before Construct creates an instance with the default constructor; Construct then
        // replaces it with one that follows PersistentProgressEnabled. A reference taken earlier
        // would still point to the old instance.
        get => _playerProgress ??= new ZorGmPlayerProgress();
        private set => _playerProgress = value;
    }

    /// <summary>Created on first access.</summary>
    public static ZorRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new ZorGmRemoteSettings();

    public static long PlayerId { get; private set; }
    public static ZorGmGameSettings GameSettings { get; private set; } = new();
    public static ZorGmConfig? Config { get; private set; }
    /// <summary>
    /// Zero is reserved for "no handshake yet", which is why TryTakeHandshake refuses a player id
    /// of 0.
    /// </summary>
    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            // Listeners hear only real changes, and the field is written first so that they read
            // the new value from Status.
            if (_status == value) return;
            _status = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>The parsed body of the successful handshake (empty before).</summary>
    public static IReadOnlyDictionary<string, object?> Parameters => _parameters;

    /// <summary>
    /// The moment the server reported in its answer; it does not advance. Use ServerTimeNow for a
    /// running clock.
    /// </summary>
    public static DateTime ServerTime
    {
        get => _serverTime;
        private set
        {
            _serverTime = value;
            // If the device reads 12:00:10 when the server says 12:00:00, the difference is 10 s,
            // and ServerTimeNow subtracts those 10 s from each later device reading.
            _serverClientTimeDiff = Time.UtcNow - value;
            Log.Debug("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture) + " Time Difference is " +
                      _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static DateTime ServerTimeNow => IsInitialized ? Time.UtcNow - _serverClientTimeDiff : Time.UtcNow;

    /// <summary>Done once by the SDK controller: stores the settings, then creates the reporters in order.</summary>
    public static void Construct(ZorGmGameSettings gameSettings)
    {
        // The settings must be in place first, because the progress reporter below is built from
        // them.
        GameSettings = gameSettings ?? throw new ArgumentNullException(nameof(gameSettings));
        Reporting = new ZorGmReporting();
        LiveTune = new ZorGmLiveTune();
        PlayerProgress = new ZorGmPlayerProgress(GameSettings.PersistentProgressEnabled);
    }

    /// <summary>Starts (or restarts) the handshake once a connection exists.</summary>
    public static void Initialize(ZorGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }
        // Config is stored before any request is built, since CreateRequest reads the secret key
        // and game id from it.
        Config = config ?? throw new ArgumentNullException(nameof(config));
        // A game id of 0 stops here: no attempt starts, no retry is scheduled and Status keeps its
        // value.
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }
        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            Log.Debug("Initialization is started");
            Status = InitializationStatus.Initializing;
            CoroutineController.StartCoroutine(InitializeRoutine());
        });
    }

    public static void DoAfterInitialized(Action<Dictionary<string, object?>, ZorGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // After the handshake the action runs synchronously, inside this call; before it, the
        // action waits for the Initialized event.
        if (IsInitialized)
        {
            action(_parameters, GameSettings);
            return;
        }
        void Handler(Dictionary<string, object?> p, ZorGmGameSettings s)
        {
            // Unsubscribing before the call keeps the action to a single run, even if it throws.
            Initialized -= Handler;
            action(p, s);
        }
        Initialized += Handler;
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>A new form with the common fields: API version, secret key, game id.</summary>
    public static ZorGmForm CreateRequest()
    {
        var form = new ZorGmForm();
        form.AddField("clientApiVersion", ClientApiVersion);
        form.AddField("secretKey", Config?.SecretKey ?? "");
        form.AddField("gameId", Config?.GameId ?? 0);
        return form;
    }

    /// <summary>The address of an endpoint under the base URL.</summary>
    public static string EndpointUrl(string endpoint) => string.Format(CultureInfo.InvariantCulture, "{0}/" + endpoint, ZorGmTrackerUrl.TrimEnd('/'));

    /// <summary>Posts a form to an endpoint with its timeout (or the given one); yield the result until it completes.</summary>
    public static PendingHttpRequest Post(ZorGmEndpoint endpoint, ZorGmForm form, double? timeoutSeconds = null) =>
        Http.Transport.PostForm(EndpointUrl(endpoint.Name), form.Fields, timeoutSeconds ?? endpoint.TimeoutSeconds, endpoint.Chunked);

    /// <summary>Replaces the secret key wherever it turns up in text bound for a log.</summary>
    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string? secret = Config?.SecretKey;
        // Replace throws on an empty search string, so without a secret the text is returned
        // unchanged. With the secret "abc", "key=abc" becomes "key=***".
        return string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "***", StringComparison.Ordinal);
    }

    public static void OpenStorePage()
    {
        string id = GameSettings.AppStoreId ?? "";
        // Every platform other than Android takes the second address. There the id follows the
        // letters "id" directly, so AppStoreId "123" ends the address in "id123".
        string url = Application.Platform == RuntimePlatform.Android
            ? "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(id)
            : "https://apps.apple.com/app/id" + Uri.EscapeDataString(id);
        Application.OpenURL(url);
    }

    private static IEnumerator InitializeRoutine()
    {
        // Checked again because Initialize may be called a second time before the first answer
        // arrives, when its own check still passes.
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }
        // The local keeps the same config object across the yields below, even if the static
        // property changes meanwhile.
        var config = Config!;
        // The advertising id is read further down, so an iPhone gets a limited wait for it first.
        // If it is still empty then, the request goes out without the advertiserId field.
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, 5f);

        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "GameId: {0}, PlatformId: {1}, DeviceId: {2}, AdvertisingId: {3}, UserAge: {4}, Language: {5}, DeviceModel: {6}, DeviceOs: {7}",
            config.GameId, config.PlatformId, config.DeviceId, config.AdvertisingId, config.UserAge, config.Language, config.DeviceModel, config.DeviceOs));

        var form = CreateRequest();
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", (int)config.Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion);
        string? advertisingId = config.AdvertisingId;
        bool advertiserIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertiserIdSent) form.AddField("advertiserId", advertisingId!);

        Log.Debug("Sending INITIALIZATION request to server: " + ZorGmTrackerUrl);
        double timeout = ZorGmEndpoint.Initialize.TimeoutSeconds!.Value;
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = ZorGmEndpoint.InitializeRetryTimeoutSeconds;
        }
        var request = Post(ZorGmEndpoint.Initialize, form, timeout);
        yield return request;
        Log.Debug("Received initialization response.");

        // The tests run left to right: TryTakeHandshake sees only a parsed result from a 200
        // response. If any test fails, control falls through to the error log and Fail.
        if (request.ResponseCode == 200 && ZorGmHelper.GetServerResult(request.Text, out var result) && result is not null
            && TryTakeHandshake(result, config, advertiserIdSent))
        {
            yield break;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.ResponseCode, Scrub(request.Error), Scrub(request.Text)));
        Fail();
    }

    /// <summary>Applies a successful answer; false (with an error) when it lacks what the client needs.</summary>
    private static bool TryTakeHandshake(Dictionary<string, object?> result, ZorGmConfig config, bool advertiserIdSent)
    {
        // Both refusals, here and for unreadable settings, come before any state is written, so a
        // rejected answer leaves the client as it was for the retry.
        if (!result.TryGetValue("playerId", out var rawId) || !TryLong(rawId, out long playerId) || playerId == 0)
        {
            Log.Error("Server answer has no valid \"playerId\": " + Scrub(ZorJson.Text(rawId)));
            return false;
        }
        ZorGmGameSettings? serverSettings = null;
        if (result.TryGetValue(GameSettingsKey, out var rawSettings))
        {
            // The settings may arrive as a nested object or as a string holding JSON text; both
            // end up as a map.
            var map = rawSettings as Dictionary<string, object?> ?? ZorJson.ParseObject(rawSettings as string);
            if (map is null)
            {
                Log.Error("Server answer's \"gameSettings\" is not a JSON object: " + Scrub(ZorJson.Text(rawSettings)));
                return false;
            }
            serverSettings = ZorGmGameSettings.FromMap(map, Log);
        }
        else
        {
            Log.Error("Server answer has no \"gameSettings\"; the local game settings stay.");
        }

        _parameters = result;
        // From here IsInitialized is true. This must precede the ServerTime assignment, whose log
        // line reads ServerTimeNow and would otherwise show the plain device clock.
        PlayerId = playerId;
        if (result.ContainsKey("abTestId"))
        {
            config.AbTestId = ToInt(result["abTestId"]);
            config.AbTestGroup = result.TryGetValue("abTestGroup", out var g) ? ToInt(g) : 0;
        }
        if (advertiserIdSent) config.IsAdvertisingIdUpdated = true;
        // The existing object is filled rather than replaced, so code already holding GameSettings
        // sees the server's values.
        if (serverSettings is not null) GameSettings.CopyFrom(serverSettings);
        if (result.TryGetValue(ServerTimeKey, out var rawTime))
        {
            // a time the calendar cannot hold threw here, and one ages away skewed every clock read after it: the
            // device's clock is kept instead
            if (TryLong(rawTime, out long ms) && ms is >= EarliestServerTimeMs and <= LatestServerTimeMs)
                ServerTime = DateTimeExtensions.FromUnixTimestamp(ms);
            else
                Log.Error("Server answer has an unusable \"serverTime\" (Unix milliseconds from 2000 to 2200 expected); the device clock is used.", "InitializeRoutine");
        }
        // Raised once parameters, player id, settings and time are in place, so handlers can read
        // them. Status is set only after they have run.
        Initialized?.Invoke(_parameters, GameSettings);
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId, "InitializeRoutine");
        return true;
    }

    private static void Fail()
    {
        _failedOnce = true;
        var config = Config!;
        // The retry goes through Initialize rather than the routine, so it checks for a connection
        // again.
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(config));
        Status = InitializationStatus.Failed;
    }

    private static bool TryLong(object? v, out long value)
    {
        switch (v)
        {
            case long l: value = l; return true;
            // Only whole numbers that fit a long pass: 12.0 gives 12, while 12.5 and NaN fail the
            // first test and fall to the default case.
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9e18: value = (long)d; return true;
            case string s: return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default: value = 0; return false;
        }
    }

    /// <summary>
    /// Anything unreadable or outside the int range becomes 0; 3000000000, for example, fits a long
    /// but yields 0.
    /// </summary>
    private static int ToInt(object? v) => TryLong(v, out long l) && l is >= int.MinValue and <= int.MaxValue ? (int)l : 0;

    private static void Reset()
    {
        _failedOnce = false;
        _parameters = new();
        _serverClientTimeDiff = TimeSpan.Zero;
        _serverTime = default;
        // Writes the field, not the property, so StatusChanged is not raised during the reset.
        _status = InitializationStatus.NotStarted;
        // Uses the field because the RemoteSettings property would create an instance just to
        // dispose of it.
        _remoteSettings?.Dispose();
        _remoteSettings = null;
        _playerProgress = null;
        Reporting = null;
        LiveTune = null;
        PlayerId = 0;
        GameSettings = new();
        Config = null;
        // Drops the remaining subscribers, including DoAfterInitialized actions still waiting, so
        // they cannot fire in a later session.
        Initialized = null;
        StatusChanged = null;
    }
}
