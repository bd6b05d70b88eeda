using System.Globalization;
using Engine;
using Engine.Rendering;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// The SDK's scene controller: builds the client identity and the facade, runs the handshake, raises the SDK's
/// initialised signal once remote settings are available, and turns pause, focus and quit into static events.
/// </summary>
public abstract class ZorGmControllerBase : SingletonBehaviour<ZorGmControllerBase>
{
    private static bool _isInitialized;

    /// <summary>What the game's configuration authors for the controller; set before the scene is built.</summary>
    public static int DefaultGameId = 1; // the local development server's game
    public static string DefaultSecretKey = "";
    public static GameSettings DefaultGameSettings = new();

    static ZorGmControllerBase()
    {
        // the signal belongs to one running world
        EngineContext.Ended += _ =>
        {
            _isInitialized = false;
            Initialized = null;
            PauseStateChanged = null;
            FocusStateChanged = null;
            ApplicationQuit = null;
            UpdateRequired = null;
            ResolutionChanged = null;
        };
    }

    public int _gameId = DefaultGameId;
    public string _secretKey = DefaultSecretKey;
    public GameSettings _gameSettings = DefaultGameSettings;
    private bool _firstFrame;
    private bool _awoken;

    // Creating it is the first access to the remote settings, so the provider subscribes to the facade before anything else.
    public RemoteBool IdfaAuthenticationOnInitialize { get; } = new("idfaAuthenticationOnInitialize", true);

    public ZorLog Log { get; } = new("ZorGmControllerBase", DebugLevels.Debug);

    public static event Action? Initialized;
    public static event Action<bool>? PauseStateChanged;
    public static event Action<bool>? FocusStateChanged;
    public static event Action? ApplicationQuit;
    public static event Action? UpdateRequired;
    public static event Action<int, int>? ResolutionChanged;

    /// <summary>Setting a different value stores it and raises <see cref="Initialized"/>.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke();
        }
    }

    /// <summary>Persisted; nothing else reads it.</summary>
    public static bool IsCustomBuildNumberUsageForced
    {
        get => Engine.Platform.Preferences.GetInt("IsCustomBuildNumberUsageForced") == 1;
        set => Engine.Platform.Preferences.SetInt("IsCustomBuildNumberUsageForced", value ? 1 : 0);
    }

    public static float CustomBuildNumber
    {
        get => Engine.Platform.Preferences.GetFloat("CustomBuildNumber");
        set => Engine.Platform.Preferences.SetFloat("CustomBuildNumber", value);
    }

    /// <summary>Runs <paramref name="action"/> now when initialised, else once the signal is raised.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        void Handler()
        {
            if (!IsInitialized) return;
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    /// <summary>Empty before the handshake succeeded; else whether the server asks for a newer client.</summary>
    public bool? IsUpdateRequired()
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("Zorvek GM is not initialized yet!");
            return null;
        }
        float client = ZorGm.Config!.ClientVersion;
        float min = ZorGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + client.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + min.ToString("G", CultureInfo.InvariantCulture));
        return min > client;
    }

    /// <summary>True from creation until one fixed step of real time has passed.</summary>
    public bool IsFirstFrame => _firstFrame;

    protected override void OnAwake()
    {
        if (_awoken) return;
        _awoken = true;
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        Log.ComponentName = GetType().Name;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        // server certificates: the HTTP transport keeps the platform's standard chain and host-name validation
        string appId = Application.Platform switch
        {
            RuntimePlatform.Android or RuntimePlatform.WindowsDesktop => Application.Identifier,
            RuntimePlatform.IPhonePlayer => _gameSettings.AppStoreId,
            _ => "",
        };
        ZorGm.Construct(new ZorGmGameSettings(appId, _gameSettings.LegacyMarketingEnabled, _gameSettings.PersistentProgressEnabled));
        ZorGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroy()
    {
        if (ZorGm.LiveTune is { } tune) tune.QualitySettingsApplied -= OnQualitySettingsApplied;
        IdfaAuthenticationOnInitialize.Dispose();
    }

    protected override void Start()
    {
        Log.Debug("Initializing");
        var config = new ZorGmConfig(_gameId, _secretKey);
        ZorGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        ZorGm.Initialize(config);
        DoAfterInitialized(() =>
        {
            if (IdfaAuthenticationOnInitialize) ZorGmIDFAController.TryToInitiateAuthorization(true, true, null);
            if (IsUpdateRequired() == true)
            {
                Log.Error("Min Client Version requirement does NOT satisfied!");
                UpdateRequired?.Invoke();
            }
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused && !_firstFrame && ZorGm.Config is { } config) config.LastActiveAt = Time.UtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        PauseStateChanged?.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        FocusStateChanged?.Invoke(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (ZorGm.Config is { } config) config.LastActiveAt = Time.UtcNow;
        ApplicationQuit?.Invoke();
    }

    /// <summary>Scales the render resolution by (q + 8) / 18 of the resolution at start-up.</summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        float multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var tune = ZorGm.LiveTune!;
        int width = (int)Math.Round(multiplier * tune.InitialWidth, MidpointRounding.ToEven);
        int height = (int)Math.Round(multiplier * tune.InitialHeight, MidpointRounding.ToEven);
        // a desktop window keeps its size: the frame is drawn at the lower resolution and scaled up to the window
        Screen.SetRenderResolution(width, height);
        Log.Debug("Resolution is set. W: " + width + ", H: " + height);
        if (width != tune.InitialWidth || height != tune.InitialHeight)
        {
            Log.Debug("Resolution is changed!");
            ResolutionChanged?.Invoke(width, height);
        }
    }
}
