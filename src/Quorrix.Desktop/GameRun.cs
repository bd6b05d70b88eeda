using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Raylib;
using Quorrix.Economy;
using Quorrix.Content;
using ZorvekUtils;

namespace Quorrix.Desktop;

/// <summary>Picks the host, builds the scene and runs it.</summary>
internal static class GameRun
{
    public static int Run(RunOptions options)
    {
        if (options.Frames is < 0)
        {
            Console.Error.WriteLine($"--frames must be zero or more, got {options.Frames}.");
            return 2;
        }
        if (options.Levels is < 1)
        {
            Console.Error.WriteLine($"--levels must be 1 or more, got {options.Levels}.");
            return 2;
        }
        if ((options.Levels is not null || options.ScreenshotAtFinalDash) && !options.Autoplay)
        {
            Console.Error.WriteLine("--levels and --screenshot-at-final-dash go with --autoplay.");
            return 2;
        }
        if (options.Autoplay && options.Scene != "game")
        {
            Console.Error.WriteLine($"--autoplay plays the game scene, not '{options.Scene}'.");
            return 2;
        }
        if (options.Level is < 1)
        {
            Console.Error.WriteLine($"--level must be 1 or more, got {options.Level}.");
            return 2;
        }
        if (options.Offline && options.GmUrl is not null)
        {
            Console.Error.WriteLine("--offline and --gm-url exclude each other.");
            return 2;
        }
        if (options.GmUrl is { } gmUrl && (!Uri.TryCreate(gmUrl, UriKind.Absolute, out var gmUri) || (gmUri.Scheme != Uri.UriSchemeHttp && gmUri.Scheme != Uri.UriSchemeHttps)))
        {
            Console.Error.WriteLine($"--gm-url must be an http or https address, got \"{gmUrl}\".");
            return 2;
        }
        var config = AppConfig.Load(options.ConfigPath, out var errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            return 2;
        }
        options = options with
        {
            DebugLog = options.DebugLog || config.DebugLog == true,
            DataDir = options.DataDir ?? config.DataDir,
        };
        ZorLog.IsDebugModeOn = options.DebugLog;
        if (options.Seed is { } seed) Engine.Random.InitState(seed);
        return options.Headless ? RunHeadless(options, config) : RunWindow(options, config);
    }

    private static void BuildScene(string scene)
    {
        switch (scene)
        {
            case "game":
                EngineContext.Current.LoadScene("game", () => GameScene.Build());
                break;
            case "demo":
                new GameObject("PlayerStats").AddComponent<PlayerStatsSaver>();
                DemoScene.Build();
                break;
            case "navigation":
                NavigationShowcase.Build();
                break;
            default:
                throw new ArgumentException($"Unknown scene '{scene}'. Known scenes: game, demo, navigation.");
        }
    }

    private static int RunHeadless(RunOptions options, AppConfig config)
    {
        using var store = OpenStore(options);
        using var gm = new GmScope(GmConnection.Open(options, config, DataDirectory.Resolve(options.DataDir), Console.Error));
        using var host = new HeadlessHost();
        using var signals = QuitSignals.ForHost(host);
        if (options.Autoplay) return AutoplayRunner.Run(host, options.Levels ?? 1, options.Seed ?? 1, Console.Out);
        try { BuildScene(options.Scene); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }

        var wall = Stopwatch.StartNew();
        int frames = 0;
        while (!host.HasQuit && (options.Frames is null || frames < options.Frames))
        {
            host.Frame();
            frames++;
        }
        wall.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={frames} sim_s={host.Context.Time.UnscaledTimeAsDouble:0.000} wall_s={wall.Elapsed.TotalSeconds:0.000}"));
        return 0; // recovered errors (a damaged save moved aside, say) do not fail a plain run
    }

    private static int RunWindow(RunOptions options, AppConfig config)
    {
        using var store = OpenStore(options);
        using var gm = new GmScope(GmConnection.Open(options, config, DataDirectory.Resolve(options.DataDir), Console.Error));
        var window = new DesktopHostOptions();
        if (config.WindowWidth is { } w) window.Width = w;
        if (config.WindowHeight is { } h) window.Height = h;
        using var host = new DesktopHost(window);
        try { BuildScene(options.Scene); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        if (options.Autoplay) AddAutoplay(options);
        int? frames = options.Frames;
        if (options.ScreenshotPath is not null && !options.ScreenshotAtFinalDash) frames ??= 60;
        if (frames is 0) frames = 1;
        return host.Run(frames, options.ScreenshotPath);
    }

    /// <summary>The bot in the window: plays at real speed through the same pointer input as the mouse.</summary>
    private static void AddAutoplay(RunOptions options)
    {
        var driver = new GameObject("Autoplay").AddComponent<Quorrix.Autoplay.AutoplayDriver>();
        driver.Levels = options.Levels ?? 1;
        driver.Seed = options.Seed ?? 1;
        if (options.ScreenshotAtFinalDash) driver.QuitIntoFinalDash = 2.0;
    }

    /// <summary>Stops the embedded server after the host (declared before it, so disposed after it).</summary>
    private sealed class GmScope(GmConnection connection) : IDisposable
    {
        public void Dispose() => connection.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>The durable preference store in the data directory; the host must be disposed before it so the quit save lands.</summary>
    private static SqlitePreferenceStore OpenStore(RunOptions options)
    {
        var store = new SqlitePreferenceStore(DataDirectory.Resolve(options.DataDir));
        Preferences.Store = store;
        // the stats store reads the level from the preferences when the game starts
        if (options.Level is { } level) store.SetInt(StatKeys.PlayerLevel, level);
        return store;
    }
}
