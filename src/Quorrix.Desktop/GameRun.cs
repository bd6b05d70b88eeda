using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Raylib;
using Quorrix.Economy;
using Quorrix.Content;
using Quorrix.Levels;
using ZorvekUtils;

namespace Quorrix.Desktop;

/// <summary>Picks the host, builds the scene and runs it.</summary>
internal static class GameRun
{
    public const int Ok = 0;
    /// <summary>The run went through but what it changed could not be saved.</summary>
    public const int NotSaved = 1;
    /// <summary>Another game runs on the same data directory; this one did not start.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>At most this many level errors are printed when a levels folder is refused.</summary>
    private const int MaxLevelErrorsShown = 20;
    private const int MaxConfigErrorsShown = 20;

    public static int Run(RunOptions options, TextWriter output, TextWriter error)
    {
        if (Refusal(options) is { } refused) return Usage(error, refused);
        string? configPath = null;
        if (options.ConfigPath is { } cp && (configPath = PathValue.Check(cp, "--config", "file", out string? why)) is null)
            return Usage(error, why!);
        string? dataDir = null;
        if (options.DataDir is { } dd && (dataDir = PathValue.Check(dd, "--data-dir", "directory", out why)) is null)
            return Usage(error, why!);
        string? shot = null;
        if (options.ScreenshotPath is { } sp && (shot = PathValue.Check(sp, "--screenshot", "file", out why)) is null)
            return Usage(error, why!);
        string? levelsDir = null;
        if (options.LevelsDir is { } ld && (levelsDir = PathValue.Check(ld, "--levels-dir", "directory", out why)) is null)
            return Usage(error, why!);

        var config = AppConfig.Load(configPath, out var errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors.Take(MaxConfigErrorsShown)) error.WriteLine(e);
            if (errors.Count > MaxConfigErrorsShown)
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"… and {errors.Count - MaxConfigErrorsShown} more errors in the configuration."));
            return Cli.UsageError;
        }
        options = options with
        {
            DebugLog = options.DebugLog || config.DebugLog == true,
            DataDir = dataDir ?? config.DataDir,
            ConfigPath = configPath,
            ScreenshotPath = shot,
            LevelsDir = levelsDir ?? config.LevelsDir,
        };
        if (options.LevelsDir is { } dir && CheckLevels(dir, levelsDir is null ? $"{config.FilePath}: key 'levelsDir'" : "--levels-dir", error) is { } bad)
            return bad;
        // parsed on a worker while the store (and the window) open
        if (options.Scene == "game") LevelLibrary.Prefetch(options.LevelsDir);
        ZorLog.IsDebugModeOn = options.DebugLog;
        Quorrix.Screens.GameOverPanelSettings.AdsAvailable = config.GameOverAdLayout;
        Quorrix.Screens.GameOverPanelSettings.LeaderboardActive = config.LeaderboardEnabled;
        if (options.Seed is { } seed) Engine.Random.InitState(seed);
        if (options.DataDir is null)
        {
            // without XDG_DATA_HOME and HOME there is nowhere to keep the saves
            try { DataDirectory.Resolve(); }
            catch (InvalidOperationException ex) { return Usage(error, ex.Message); }
        }
        // refused before anything is created in the data directory
        if (options.Scene is not ("game" or "demo" or "navigation")) return Usage(error, UnknownScene(options.Scene));
        string saves = DataDirectory.Resolve(options.DataDir);
        using var savesLock = DataDirectoryLock.TryAcquire(saves);
        if (savesLock is null)
        {
            error.WriteLine($"Another Quorrix is already running on the saved data in {saves}. Close it first, or give this run a directory of its own with --data-dir.");
            return AlreadyRunning;
        }
        SetUpOutsideSdks(options, config, saves);
        // everything logged from here on (opening the store too) counts against the run
        Log.ResetErrorCount();
        return options.Headless ? RunHeadless(options, config, output, error) : RunWindow(options, config, error);
    }

    /// <summary>The stand-ins of the outside SDKs write to analytics.jsonl in the data directory.</summary>
    private static void SetUpOutsideSdks(RunOptions options, AppConfig config, string dataDirectory)
    {
        ZorvekGM.AnalyticsRecorder.FilePath = Path.Combine(dataDirectory, ZorvekGM.AnalyticsRecorder.FileName);
        ZorvekGM.OutsideSdks.UseDesktopStandIns(config.AttributionFile);
        if (!string.IsNullOrEmpty(config.AppsFlyerKey)) ZorvekGM.ZorGMAppsFlyerController.DevToken = config.AppsFlyerKey;
        if (options.SimulateAtt is { } att && AttStatus(att) is { } status)
        {
            ZorvekGM.ZorGmIDFAController.Platform = new ZorvekGM.SimulatedTrackingAuthorization(status);
            // the SDK's own explanation comes first, so both screens can be seen
            ZorvekGM.ZorGmIDFAController.ForceCustomUi = true;
        }
    }

    /// <summary>
    /// Case is ignored, so "NotDetermined" is accepted too. Refusal uses the null result as its
    /// test and SetUpOutsideSdks uses the value, which keeps the accepted names the same in both.
    /// </summary>
    internal static ZorvekGM.IDFAAuthorizationStatus? AttStatus(string text) => text.ToLowerInvariant() switch
    {
        "notdetermined" => ZorvekGM.IDFAAuthorizationStatus.NotDetermined,
        "authorized" => ZorvekGM.IDFAAuthorizationStatus.Authorized,
        "denied" => ZorvekGM.IDFAAuthorizationStatus.Denied,
        "restricted" => ZorvekGM.IDFAAuthorizationStatus.Restricted,
        _ => null,
    };

    private static int Usage(TextWriter error, string message)
    {
        error.WriteLine(message);
        return Cli.UsageError;
    }

    /// <summary>Why the options cannot go together, or null when they can.</summary>
    internal static string? Refusal(RunOptions options)
    {
        // The rules are tried in order and the first one broken gives the only message. An absent
        // option is null, and a pattern such as "is < 0" is false for null, so it passes.
        if (options.Frames is < 0) return $"--frames must be zero or more, got {options.Frames}.";
        if (options.Levels is < 1) return $"--levels must be 1 or more, got {options.Levels}.";
        if ((options.Levels is not null || options.ScreenshotAtFinalDash) && !options.Autoplay)
            return "--levels and --screenshot-at-final-dash go with --autoplay.";
        if (options.Autoplay && options.Scene != "game") return $"--autoplay plays the game scene, not {Echo.Quote(options.Scene)}.";
        if (options.Level is < 1) return $"--level must be 1 or more, got {options.Level}.";
        if (options.Offline && options.GmUrl is not null) return "--offline and --gm-url exclude each other.";
        // The scheme test is needed besides the absolute one: "localhost:8080/tracker" parses as
        // an absolute address whose scheme is "localhost".
        if (options.GmUrl is { } gmUrl && (!Uri.TryCreate(gmUrl, UriKind.Absolute, out var gmUri) || (gmUri.Scheme != Uri.UriSchemeHttp && gmUri.Scheme != Uri.UriSchemeHttps)))
            return $"--gm-url must be an http or https address, got {Echo.Quote(gmUrl, 200)}.";
        // Both limits are inclusive, so 1000 passes and 1001 is refused. AppConfig applies the
        // same constants to the settings file; change them there.
        if (options.FpsCap is < 0 or > AppConfig.MaxFpsCap) return $"--fps-cap must be from 0 (uncapped) to {AppConfig.MaxFpsCap}, got {options.FpsCap}.";
        if (options.Msaa is < 0 or > AppConfig.MaxMsaa) return $"--msaa must be from 0 (none) to {AppConfig.MaxMsaa}, got {options.Msaa}.";
        if (options.Headless && options.ScreenshotPath is not null)
            return "--screenshot draws in the window, so it cannot be used with --headless; leave out --headless (under xvfb-run when there is no display).";
        if (options.SimulateAtt is { } att && AttStatus(att) is null)
            return $"--simulate-att takes one of notdetermined, authorized, denied, restricted; got {Echo.Quote(att)}.";
        // One message covers every cause, so a valid name combined with --headless is refused with
        // the same text as an unknown name.
        if (options.Scenario is { } scenario && (!Quorrix.Autoplay.ScreenScenario.Names.Contains(scenario) || options.Headless || options.Autoplay || options.Scene != "game"))
            return $"--scenario takes one of {string.Join(", ", Quorrix.Autoplay.ScreenScenario.Names)} and runs the game scene in the window, without --headless or --autoplay; got {Echo.Quote(scenario)}.";
        return null;
    }

    /// <summary>A folder of one's own levels must hold at least one level that loads; its errors are shown otherwise.</summary>
    private static int? CheckLevels(string dir, string what, TextWriter error)
    {
        // The loaded library only decides whether the run may start; the scene is given the folder
        // path, not these levels.
        var library = LevelLibrary.Load(dir);
        if (library.Levels.Count > 0) return null; // the game logs the levels it skips
        error.WriteLine($"{what}: no level of {Echo.Quote(dir, 200)} can be played:");
        foreach (var e in library.Errors.Take(MaxLevelErrorsShown)) error.WriteLine("  " + Echo.Text(e.ToString(), 300));
        if (library.Errors.Count > MaxLevelErrorsShown)
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  … and {library.Errors.Count - MaxLevelErrorsShown} more errors."));
        error.WriteLine($"Check the folder with: levels check {Echo.Quote(dir, 200)}");
        return Cli.UsageError;
    }

    private static string UnknownScene(string scene) => $"Unknown scene {Echo.Quote(scene)}. Known scenes: game, demo, navigation.";

    private static void BuildScene(string scene, string? levelsDir)
    {
        switch (scene)
        {
            case "game":
                EngineContext.Current.LoadScene("game", () => GameScene.Build(levelDirectory: levelsDir));
                break;
            case "demo":
                new GameObject("PlayerStats").AddComponent<PlayerStatsSaver>();
                DemoScene.Build();
                break;
            case "navigation":
                NavigationShowcase.Build();
                break;
            default:
                throw new ArgumentException(UnknownScene(scene));
        }
    }

    private static int RunHeadless(RunOptions options, AppConfig config, TextWriter output, TextWriter error)
    {
        // the store opens on a worker while the server's client, the host and (but for the bot) the scene are set up
        var opening = Task.Run(() => OpenStoreFile(options));
        // the embedded server starts first: the first frame waits for it
        GmConnection gm;
        try { gm = GmConnection.Open(options, config, DataDirectory.Resolve(options.DataDir), error); }
        catch
        {
            CloseWhenOpen(opening);
            throw;
        }
        HeadlessHost? made = null;
        try
        {
            made = new HeadlessHost();
            // the bot's clock starts with its scene, so its store is open before; a plain run's scene waits for the
            // store at its first preference
            Preferences.Store = options.Autoplay ? opening.GetAwaiter().GetResult() : new PendingPreferenceStore<SqlitePreferenceStore>(opening);
        }
        catch
        {
            made?.Dispose();
            gm.Close();
            CloseWhenOpen(opening);
            throw;
        }
        var host = made;
        gm.ServeAfterFirstFrame(host);
        // the host goes first so its quit save lands; the store's report of lost changes comes before the last line
        bool CloseAndCheckSaved()
        {
            host.Dispose();
            gm.Close();
            var store = opening.GetAwaiter().GetResult();
            bool saved = store.IsPersistent;
            store.Dispose();
            return saved;
        }
        try
        {
            using var signals = QuitSignals.ForHost(host);
            if (options.Autoplay)
                return AutoplayRunner.Run(host, options.Levels ?? 1, options.Seed ?? 1, options.LevelsDir, output, CloseAndCheckSaved);
            try { BuildScene(options.Scene, options.LevelsDir); }
            catch (ArgumentException ex) { error.WriteLine(ex.Message); return Cli.UsageError; }
            // a store that could not open fails the run here, as it did before the scene
            Preferences.Store = opening.GetAwaiter().GetResult();

            var wall = Stopwatch.StartNew();
            int frames = 0;
            while (!host.HasQuit && (options.Frames is null || frames < options.Frames))
            {
                host.Frame();
                frames++;
            }
            double sim = host.Context.Time.UnscaledTimeAsDouble;
            bool saved = CloseAndCheckSaved();
            wall.Stop();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames={frames} sim_s={sim:0.000} wall_s={wall.Elapsed.TotalSeconds:0.000}{(saved ? "" : " saved=no")}"));
            // recovered errors (a damaged save moved aside, say) do not fail a plain run; lost progress does
            return saved ? Ok : NotSaved;
        }
        finally
        {
            host.Dispose();
            gm.Close();
            CloseWhenOpen(opening);
        }
    }

    /// <summary>A store still opening when the run gave up is closed once it is open.</summary>
    private static void CloseWhenOpen(Task<SqlitePreferenceStore> opening)
    {
        try { opening.GetAwaiter().GetResult().Dispose(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { } // the run's own error is the one reported
    }

    private static int RunWindow(RunOptions options, AppConfig config, TextWriter error)
    {
        // the embedded server's client and the store are set up with the world, on the worker that builds it while the
        // window opens; the store closes after the host, the server last
        using var gm = new GmScope();
        SqlitePreferenceStore? store = null;
        try
        {
            var window = new DesktopHostOptions
            {
                TargetFps = options.FpsCap ?? config.FpsCap ?? 60,
                VSync = options.VSync ?? config.VSync ?? true,
                Msaa = options.Msaa ?? config.Msaa ?? DesktopHostOptions.DefaultMsaa,
                ShowFrameStats = options.FrameStats,
            };
            if (config.WindowWidth is not null || config.WindowHeight is not null)
            {
                // a size asked for is kept as it is (and refused when the display cannot show it)
                window.FitToWorkArea = false;
                if (config.WindowWidth is { } w) window.Width = w;
                if (config.WindowHeight is { } h) window.Height = h;
            }
            int rc;
            int? frames = options.Frames;
            Quorrix.Autoplay.AutoplayDriver? driver = null;
            int? botDoneAt = null;
            using (var host = new DesktopHost(window))
            {
                // Ctrl+C, SIGTERM or a closed terminal ends the run as the window's close button does: progress is saved first
                using var signals = QuitSignals.ForHost(host);
                ArgumentException? sceneError = null;
                // built while the window opens
                bool SetUp()
                {
                    gm.Connection = GmConnection.Open(options, config, DataDirectory.Resolve(options.DataDir), error);
                    gm.Connection.ServeAfterFirstFrame(host);
                    store = OpenStore(options);
                    try { BuildScene(options.Scene, options.LevelsDir); }
                    catch (ArgumentException ex) { sceneError = ex; return false; }
                    if (options.Autoplay)
                    {
                        driver = AddAutoplay(options);
                        if (options.ScreenshotPath is not null && options.Frames is not null && !options.ScreenshotAtFinalDash)
                        {
                            // the picture is taken at the frame asked for, even when the bot is done by then (and says so)
                            driver.QuitWhenDone = false;
                            var d = driver;
                            d.LevelPlayed += _ => { if (d.Outcomes.Count >= d.Levels) botDoneAt ??= Time.FrameCount; };
                        }
                    }
                    if (options.Scenario is { } scenario) new GameObject("Scenario").AddComponent<Quorrix.Autoplay.ScreenScenario>().Scenario = scenario;
                    return true;
                }
                if (options.ScreenshotPath is not null && !options.ScreenshotAtFinalDash && options.Scenario is null) frames ??= 60;
                if (frames is 0) frames = 1;
                rc = host.Run(frames, options.ScreenshotPath, SetUp);
                if (sceneError is not null) { error.WriteLine(sceneError.Message); return Cli.UsageError; }
                if (botDoneAt is { } done && frames is { } asked && done < asked)
                    error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"warning: the bot played its {driver!.Levels} level(s) by frame {done}, before the screenshot frame {asked}: the picture shows the game after the bot stopped. Use fewer --frames or more --levels."));
            }
            bool saved = store!.IsPersistent;
            store.Dispose();
            if (!saved)
            {
                error.WriteLine($"Progress of this run could not be saved to {store.FilePath}; see the errors above.");
                if (rc == 0) rc = NotSaved;
            }
            return rc;
        }
        finally { store?.Dispose(); }
    }

    /// <summary>The bot in the window: plays at real speed through the same pointer input as the mouse.</summary>
    private static Quorrix.Autoplay.AutoplayDriver AddAutoplay(RunOptions options)
    {
        var driver = new GameObject("Autoplay").AddComponent<Quorrix.Autoplay.AutoplayDriver>();
        // Levels and Seed default to 1 here as they do in RunHeadless, so the two modes should be
        // changed together.
        driver.Levels = options.Levels ?? 1;
        driver.Seed = options.Seed ?? 1;
        // The driver ends the run two seconds into the dash, which is why RunWindow sets no
        // default frame count in this case.
        if (options.ScreenshotAtFinalDash) driver.QuitIntoFinalDash = 2.0;
        return driver;
    }

    /// <summary>Stops the embedded server after the host (declared before it, so disposed after it).</summary>
    private sealed class GmScope : IDisposable
    {
        public GmConnection? Connection { get; set; }
        public void Dispose() => Connection?.Close();
    }

    /// <summary>The durable preference store in the data directory; the host must be disposed before it so the quit save lands.</summary>
    private static SqlitePreferenceStore OpenStore(RunOptions options)
    {
        var store = OpenStoreFile(options);
        Preferences.Store = store;
        return store;
    }

    private static SqlitePreferenceStore OpenStoreFile(RunOptions options)
    {
        var store = new SqlitePreferenceStore(DataDirectory.Resolve(options.DataDir));
        // the stats store reads the level from the preferences when the game starts
        if (options.Level is { } level) store.SetInt(StatKeys.PlayerLevel, level);
        return store;
    }
}
