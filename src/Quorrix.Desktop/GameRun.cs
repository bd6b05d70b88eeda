using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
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
        ZorLog.IsDebugModeOn = options.DebugLog;
        if (options.Seed is { } seed) Engine.Random.InitState(seed);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static void BuildScene(string scene)
    {
        switch (scene)
        {
            case "demo":
            case "game": // the game scene arrives with the level loop; until then the demo stands in
                DemoScene.Build();
                break;
            default:
                throw new ArgumentException($"Unknown scene '{scene}'. Known scenes: game, demo.");
        }
    }

    private static int RunHeadless(RunOptions options)
    {
        using var host = new HeadlessHost();
        using var signals = QuitOnSignals(host);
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
        return Log.ErrorCount == 0 ? 0 : 1;
    }

    private static int RunWindow(RunOptions options)
    {
        Console.Error.WriteLine("The window backend is not available in this build yet; use --headless.");
        return 3;
    }

    /// <summary>SIGINT and SIGTERM end a headless run through the normal quit path, so data is saved.</summary>
    private static IDisposable QuitOnSignals(Host host)
    {
        void Handler(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            host.NotifyQuit();
        }
        var regs = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler),
        };
        return new Registrations(regs);
    }

    private sealed class Registrations(PosixSignalRegistration[] regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }
}
