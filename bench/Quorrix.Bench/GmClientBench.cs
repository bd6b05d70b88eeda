/*
 * Starts a real server on a temporary database and times the client against it, first with bare
 * posts and then with whole handshakes. The client reads its transport, device services,
 * preferences and tracker address from static members, so Run points these at the benchmark's own
 * objects and puts them back at the end. Nothing else may use those statics meanwhile. Figures are
 * gathered in a list and returned together, so the cleanup has finished before the caller sees
 * any.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using GmServer;
using ZorvekGM;

namespace Quorrix.Bench;

/// <summary>
/// The client's handshake against the embedded server: the initialize post alone (form through the transport and back),
/// and the whole handshake of a fresh world (controller created to player id known), on a warm server.
/// </summary>
public static class GmClientBench
{
    /// <summary>
    /// Given to the server and sent by both the raw post and the controller; the copies have to
    /// agree, as must the game id 7.
    /// </summary>
    private const string Secret = "bench-secret";

    public static IEnumerable<(string, double, string)> Run()
    {
        string dir = Directory.CreateTempSubdirectory("quorrix-gm-bench-").FullName;
        var server = EmbeddedGmServer.StartAsync(new GmServerOptions(0, Path.Combine(dir, "gm.db"), 7, Secret)).GetAwaiter().GetResult();
        var oldTransport = Http.Transport;
        var oldDevice = Device.Services;
        var oldStore = Preferences.Store;
        using var http = new HttpClientTransport(TimeSpan.FromSeconds(5));
        Http.Transport = http;
        Device.Services = new FakeDeviceServices { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        ZorGm.ZorGmTrackerUrl = server.BaseUrl;
        var results = new List<(string, double, string)>();
        try
        {
            var fields = new List<KeyValuePair<string, string>>
            {
                new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", "7"), new("platform", "0"), new("environment", "3"),
                new("deviceId", "bench-device"), new("userAge", "0"), new("lang", "English"), new("deviceModel", "bench"), new("deviceOs", "bench"), new("clientVersion", "1"),
            };
            using (new HeadlessHost())
            {
                double post = Measure.MedianMicroseconds(() =>
                {
                    var r = http.PostForm(server.BaseUrl + "/initialize", fields, 5, false);
                    // Polls without sleeping, so no timer delay is added to the round trip.
                    while (!r.Poll()) { }
                    if (r.ResponseCode != 200) throw new InvalidOperationException("initialize answered " + r.ResponseCode + ": " + r.Text);
                }, samples: 51, batch: 10, warmup: 50);
                results.Add(("initialize post round trip (median)", post / 1000.0, "ms"));
            }

            var times = new List<double>();
            for (int i = 0; i < 31; i++)
            {
                // An empty store and a new device id make each round a first start, with no player
                // remembered from the round before.
                Preferences.Store = new InMemoryPreferenceStore();
                ((FakeDeviceServices)Device.Services).UniqueId = "bench-device-" + i;
                using var host = new HeadlessHost();
                long t0 = Stopwatch.GetTimestamp();
                using (EngineContext.Current.BeginBuild())
                {
                    var c = new GameObject("ZorGmController").AddComponent<ZorGmController>();
                    c._gameId = 7;
                    c._secretKey = Secret;
                }
                // The clock runs from before the controller is created until a frame leaves the
                // client initialized. After 600 frames the wait gives up and the run fails, so a
                // broken handshake cannot pass as a slow one.
                int frames = 0;
                while (!ZorGm.IsInitialized && frames++ < 600) host.Frame();
                if (!ZorGm.IsInitialized) throw new InvalidOperationException("the handshake did not complete");
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            results.Add(("handshake of a new world, wall (median of 31)", times[times.Count / 2], "ms"));
            // With 31 sorted times the median is index 15, and 31 * 0.9 = 27.9 truncates to index
            // 27, the 28th smallest.
            results.Add(("handshake of a new world, wall (p90 of 31)", times[(int)(times.Count * 0.9)], "ms"));
        }
        finally
        {
            // Runs after a failed measurement too, so the suites that follow do not inherit the
            // fake device or a stopped server's address.
            Http.Transport = oldTransport;
            Device.Services = oldDevice;
            Preferences.Store = oldStore;
            ZorGm.ZorGmTrackerUrl = ZorGm.DefaultTrackerUrl;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return results;
    }
}
