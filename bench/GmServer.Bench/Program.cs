using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using GmServer;

// The server's own figures: how long an embedded start takes (it runs at every game start) and how many
// progress posts it takes per second from 50 clients posting at once, with the 99th-percentile latency.
const int Clients = 50;
const int PostsPerClient = 200;
const int Warmup = 20;
const int GameId = 5;
const string Key = "bench-key";

var dir = Path.Combine(Path.GetTempPath(), "gmserver-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    // the first start in a process pays for loading and compiling the web stack, as at a game start
    var sw = Stopwatch.StartNew();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var first = await EmbeddedGmServer.StartAsync(new GmServerOptions(0, Path.Combine(dir, "warm.db"), GameId, Key));
    Report("embedded start (first in the process)", sw.Elapsed.TotalMilliseconds, "ms");
    // processor time over all threads: steadier than the wall clock on a busy machine
    Report("embedded start (first), processor time", (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds, "ms");
    await first.DisposeAsync();
    sw.Restart();
    await using var server = await EmbeddedGmServer.StartAsync(new GmServerOptions(0, Path.Combine(dir, "gm.db"), GameId, Key));
    Report("embedded start (warm process)", sw.Elapsed.TotalMilliseconds, "ms");

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { Timeout = TimeSpan.FromSeconds(30) };
    http.DefaultRequestHeaders.ExpectContinue = false;
    var players = new long[Clients];
    for (var c = 0; c < Clients; c++)
    {
        using var r = await http.PostAsync(server.BaseUrl + "/initialize", Form(("deviceId", "bench-" + c)));
        players[c] = (long)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["playerId"]!;
    }

    async Task<List<double>> Client(int c, int first, int count)
    {
        var latencies = new List<double>(count);
        for (var i = first; i < first + count; i++)
        {
            var progress = $$"""[{"stepName":"L{{i + 1:000}}","stepCount":1,"stepDuration":{{30 + i % 7}},"status":{{(i % 3 == 0 ? 0 : 1)}},"ids":["{{c}}-{{i}}"]}]""";
            var t0 = Stopwatch.GetTimestamp();
            using var r = await http.PostAsync(server.BaseUrl + "/updatePlayerProgress", Form(("playerId", players[c].ToString(CultureInfo.InvariantCulture)), ("progress", progress)));
            r.EnsureSuccessStatusCode();
            latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return latencies;
    }

    // a round that is not counted, so connections, threads and the JIT are warm
    await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Client(c, PostsPerClient, Warmup)));
    var total = Stopwatch.StartNew();
    var all = (await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Client(c, 0, PostsPerClient)))).SelectMany(x => x).Order().ToArray();
    var seconds = total.Elapsed.TotalSeconds;
    Report($"updatePlayerProgress, {Clients} concurrent clients", all.Length / seconds, "req/s");
    Report("updatePlayerProgress latency p50", all[all.Length / 2], "ms");
    Report("updatePlayerProgress latency p99", all[(int)(all.Length * 0.99)], "ms");

    var levels = (await server.Store.GetSummaryAsync()).Sum(p => p.LevelsStarted);
    if (levels != Clients * (PostsPerClient + Warmup)) throw new InvalidOperationException($"stored {levels} level results, expected {Clients * (PostsPerClient + Warmup)}");
}
finally
{
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
    new(new[] { ("clientApiVersion", "1.2"), ("secretKey", Key), ("gameId", GameId.ToString(CultureInfo.InvariantCulture)) }
        .Concat(fields).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

static void Report(string name, double value, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gm-server    {name,-50} {value,12:0.##} {unit}"));
