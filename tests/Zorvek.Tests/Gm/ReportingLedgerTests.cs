using Engine;
using Engine.Platform;
using GmServer;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

/// <summary>
/// The real client against the real local server on the manual clock: play through random refusals and stalls past
/// the timeouts, a kill in the middle, then lift the faults and let the retries run out. Everything counts once.
/// </summary>
public class ReportingLedgerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gm-ledger-").FullName;
    private readonly HttpClientTransport _http = new(TimeSpan.FromSeconds(1));
    private readonly EmbeddedGmServer _server;
    private ReportingWorld _w;

    public ReportingLedgerTests()
    {
        _server = EmbeddedGmServer.StartAsync(new GmServerOptions(0, Path.Combine(_dir, "gm.db"), 7, GmFixture.Secret)).GetAwaiter().GetResult();
        ZorGm.ZorGmTrackerUrl = _server.BaseUrl;
        _w = new ReportingWorld(transport: _http);
    }

    public void Dispose()
    {
        _w.Dispose();
        ZorGm.ZorGmTrackerUrl = ZorGm.DefaultTrackerUrl;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // the world belongs to this thread: the test waits for the server's answers rather than awaiting them
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private double Now => Time.Clock.GetElapsedTime(0).TotalSeconds;

    /// <summary>Starts the SDK (the handshake may take several tries) and says when its stopwatch started.</summary>
    private double StartClient()
    {
        _w.Gm.StartController();
        Assert.True(_w.Gm.Host.RunUntil(() => ZorGm.IsInitialized, 400), "no handshake");
        return Now - _w.Session.Stopwatch.Elapsed.TotalSeconds;
    }

    [Fact]
    public void TwentyLevelsThroughFaultsStallsAndAKillAreEachCountedOnce()
    {
        _server.Faults.Reseed(7);
        _server.Faults.Set(
            new GmFaultRule(GmFaultMode.Status500, Fraction: 0.5),
            new GmFaultRule(GmFaultMode.Stall, Fraction: 0.1, StallFor: TimeSpan.FromSeconds(30)),
            new GmFaultRule(GmFaultMode.Stall, Fraction: 0.1, StallFor: TimeSpan.FromSeconds(30), AfterProcessing: true));
        var random = new System.Random(3);
        double foreground = 0, since = StartClient();
        int won = 0, lost = 0;
        var impressions = new Dictionary<string, int> { ["interstitial"] = 0, ["rewarded"] = 0, ["unknown"] = 0 };

        for (int level = 1; level <= 20; level++)
        {
            ZorGm.PlayerProgress.StartProgress();
            _w.Run(10 + random.Next(30));
            string format = random.Next(2) == 0 ? "interstitial" : "rewarded";
            ZorGm.Reporting!.SaveAdWatched(new ImpressionData("g", "net" + random.Next(3), format, 1, 0.01));
            impressions[format]++;
            if (level % 3 == 0)
            {
                ZorGm.Reporting.SaveAdWatched(AdFormat.Banner);
                impressions["unknown"]++;
                _w.Pause(true);       // to the background for a while
                foreground += Now - since - 0.1;
                _w.Run(15);
                _w.Pause(false);
                since = Now - 0.1;
            }
            _w.Run(5 + random.Next(10));
            bool win = random.Next(3) > 0;
            ZorGm.PlayerProgress.StopProgress(win ? 1 : 0);
            if (win) won++; else lost++;
            _w.Run(1);

            if (level == 10)
            {
                // killed: what the stopwatch held is lost, everything stored survives
                foreground += Now - since - _w.Session.Stopwatch.Elapsed.TotalSeconds;
                _w = _w.Crash(_http);
                since = StartClient();
            }
        }
        _w.Pause(true);
        foreground += Now - since - 0.1;

        _server.Faults.Clear();
        _http.BlockingPollGrace = TimeSpan.FromSeconds(5);
        _w.Run(40);                   // the waiting retries run out while the game is in the background

        var summary = Assert.Single(Wait(_server.Store.GetSummaryAsync()));
        Assert.Equal(ZorGm.PlayerId, summary.PlayerId);
        Assert.Equal((won, lost, 20L), (summary.LevelsWon, summary.LevelsLost, summary.LevelsStarted));
        Assert.Equal(impressions.Where(kv => kv.Value > 0).OrderBy(kv => kv.Key).Select(kv => (kv.Key, (long)kv.Value)),
            summary.Impressions.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)));
        int reports = Wait(_server.Store.GetSessionEntriesAsync(10_000)).Count;
        Assert.InRange(summary.PlayTimeSeconds, foreground - reports, foreground + reports);
        Assert.InRange(summary.PlayTimeSeconds, foreground - 2, foreground + 2); // rounding is carried over, not summed

        var store = _w.Store;
        Assert.Equal("{}", store.GetString("gmSentImpressionData", "{}"));
        Assert.Equal("", store.GetString("gmUpdatedSessionDataKeys"));
        Assert.Equal("{}", store.GetString("gmRawImpressionData", "{}"));
        Assert.Equal(0, store.GetInt("gmSessionDuration"));
        Assert.False(store.HasKey("gmPlayerProgress"));
        Assert.True(_server.Faults.Injected > 10, "faults injected: " + _server.Faults.Injected);
        Assert.All(Wait(_server.Store.GetSessionEntriesAsync(10_000)), e => Assert.True(e.Confirmed, e.Key));
    }
}
