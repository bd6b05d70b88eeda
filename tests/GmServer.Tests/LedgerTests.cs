/*
 * Plays twenty levels against a server that fails at random and checks that the totals still come
 * out exact. ResendingClient gathers finished plays and sessions, posts them after each play and
 * drops them only once the server has clearly accepted them, so a lost answer leads to the same
 * data being sent again. The test keeps its own totals alongside and, once the faults are lifted
 * and the rest is delivered, compares them with the player's summary.
 */
using System.Net;
using System.Text.Json.Nodes;
using GmServer;

namespace GmServer.Tests;

/// <summary>
/// The server's half of the ledger: a client that merges and resends as the real one does, through random refusals,
/// garbage and stalls past its timeout (some after the server stored the post), still gets every report counted once.
/// </summary>
public class LedgerTests
{
    sealed class ResendingClient(TestServer t, long playerId)
    {
        /// <summary>
        /// The time limit is applied per post from Patience instead, because HttpClient refuses a
        /// new Timeout once it has sent a request.
        /// </summary>
        readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };

        /// <summary>How long a post may take before the client gives up on it.</summary>
        public TimeSpan Patience { get; set; } = TimeSpan.FromMilliseconds(150);
        // finished plays by step name + status, merged as the client merges them
        readonly Dictionary<string, (string Step, int Status, int Duration, List<string> Ids)> _progress = [];
        readonly List<JsonObject> _sessions = [];

        public void Finish(string step, int status, int duration, string playId)
        {
            // Losing L004 in plays 4 and 5 gives one record under L0040 with 24 + 25 = 49 seconds
            // and two ids, if no post was accepted in between. The later win gets its own record,
            // L0041.
            var key = step + status;
            var (_, _, sum, ids) = _progress.TryGetValue(key, out var old) ? old : (step, status, 0, new List<string>());
            ids.Add(playId);
            _progress[key] = (step, status, sum + duration, ids);
        }

        /// <summary>
        /// Sessions are never merged, so each keeps its own key. The impressions go in as JSON text
        /// inside the object, and zero impressions as the text {}.
        /// </summary>
        public void Played(string key, int seconds, int impressions) => _sessions.Add(new JsonObject
        {
            ["k"] = key, ["d"] = seconds,
            ["i"] = impressions == 0 ? "{}" : new JsonObject { ["impressionDataList"] = new JsonArray(new JsonObject { ["g"] = "", ["n"] = "net", ["f"] = "interstitial", ["c"] = impressions, ["r"] = 0.02 }) }.ToJsonString(),
        });

        public bool Pending => _progress.Count > 0 || _sessions.Count > 0;

        /// <summary>
        /// Each list is cleared only after its own post is accepted, so one may go through while
        /// the other waits. Otherwise the next call sends the old entries again along with the new
        /// ones.
        /// </summary>
        public async Task SendAsync()
        {
            if (_progress.Count > 0)
            {
                var body = new JsonArray(_progress.Values.Select(r => (JsonNode)new JsonObject
                {
                    ["stepName"] = r.Step, ["stepCount"] = r.Ids.Count, ["stepDuration"] = r.Duration, ["status"] = r.Status,
                    ["ids"] = new JsonArray(r.Ids.Select(i => (JsonNode)JsonValue.Create(i)).ToArray()),
                }).ToArray()).ToJsonString();
                if (await AcceptedAsync("updatePlayerProgress", ("progress", body))) _progress.Clear();
            }
            if (_sessions.Count > 0)
            {
                // A JsonNode can have only one parent, so without the clones a second attempt
                // would throw on nodes still attached to the first body.
                var data = new JsonObject { ["impressionDataList"] = new JsonArray(_sessions.Select(s => s.DeepClone()).ToArray()) }.ToJsonString();
                if (await AcceptedAsync("updateSessionData", ("sessionData", data))) _sessions.Clear();
            }
        }

        /// <summary>
        /// True needs status 200 and a JSON object whose ServerReturnCode is 0. False covers
        /// errors, garbage and timeouts, and means only that acceptance is unknown: the server may
        /// have stored the data already.
        /// </summary>
        async Task<bool> AcceptedAsync(string endpoint, (string, string) field)
        {
            try
            {
                var fields = TestServer.Common().Concat([new("playerId", playerId.ToString()), new(field.Item1, field.Item2)]);
                using var giveUp = new CancellationTokenSource(Patience);
                using var r = await _http.PostAsync(t.Server.BaseUrl + "/" + endpoint, new FormUrlEncodedContent(fields), giveUp.Token);
                if (r.StatusCode != HttpStatusCode.OK) return false;
                return JsonNode.Parse(await r.Content.ReadAsStringAsync()) is JsonObject o && (int?)o["ServerReturnCode"] == 0;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { return false; }
        }
    }

    [Fact]
    public async Task Twenty_levels_through_random_faults_and_stalls_count_each_report_once()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("ledger-device");
        // Fixes the seed of the random fault draws.
        t.Server.Faults.Reseed(12);
        // The plain 500 refuses before anything is stored. The stall outlasts the client's 150 ms
        // and the garbage hides the answer, both after storing, so these two make the client
        // resend data the server already has.
        t.Server.Faults.Set(
            new GmFaultRule(GmFaultMode.Status500, Fraction: 0.5),
            new GmFaultRule(GmFaultMode.Stall, Fraction: 0.15, StallFor: TimeSpan.FromSeconds(5), AfterProcessing: true),
            new GmFaultRule(GmFaultMode.Garbage, Fraction: 0.2, AfterProcessing: true));

        var client = new ResendingClient(t, id);
        int won = 0, lost = 0, seconds = 0, impressions = 0;
        // every fourth level is lost twice before it is won, so failed plays of one level merge into one record
        var level = 1;
        var triesAtLevel = 0;
        for (var play = 1; play <= 20; play++)
        {
            // Levels divisible by four are lost on tries 0 and 1 and won on try 2. Twenty plays
            // therefore reach level 14, with 14 wins and 6 losses.
            var success = level % 4 != 0 || triesAtLevel == 2;
            client.Finish($"L{level:000}", success ? 1 : 0, 20 + play, $"play-{play}");
            // The time part grows by 30 with each play, which keeps the session keys distinct.
            client.Played($"{id}_{1700000000 + play * 30}", 30 + play, play % 3);
            (won, lost) = success ? (won + 1, lost) : (won, lost + 1);
            seconds += 30 + play;
            impressions += play % 3;
            if (success) { level++; triesAtLevel = 0; } else triesAtLevel++;
            await client.SendAsync();
        }
        // Guards against a run in which too few faults struck to prove anything.
        Assert.True(t.Server.Faults.Injected > 10);

        t.Server.Faults.Clear();
        // A longer limit, so that a slow but healthy answer isn't mistaken for a failure during
        // the final delivery.
        client.Patience = TimeSpan.FromSeconds(30);
        for (var i = 0; i < 5 && client.Pending; i++) await client.SendAsync();
        Assert.False(client.Pending);

        var s = await t.SummaryOfAsync(id);
        Assert.Equal((20L, (long)won, (long)lost), ((long)s["levelsStarted"]!, (long)s["levelsWon"]!, (long)s["levelsLost"]!));
        // The expected sum is 810, from the session lengths of 30 + play; the step durations of 20
        // + play would give only 610.
        Assert.Equal(seconds, (long)s["playTimeSeconds"]!);
        Assert.Equal(impressions, (long)s["impressions"]!["interstitial"]!);
    }
}
