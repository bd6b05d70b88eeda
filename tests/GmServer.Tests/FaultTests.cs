/*
 * Exercises the server's fault injection, which makes chosen requests fail on purpose so that a
 * client's error handling can be tried. Rules are set directly on Server.Faults, through the
 * admin/faults URL or parsed from a short text form, and stay in force until cleared. By default a
 * fault strikes before the request is processed, so nothing is stored; with AfterProcessing the
 * data is kept and only the answer is spoiled. The tests tell the two apart by looking at the
 * store or the player's summary.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using GmServer;

namespace GmServer.Tests;

public class FaultTests
{
    [Theory]
    [InlineData(GmFaultMode.Status500, 500, "Internal Server Error (injected fault)")]
    [InlineData(GmFaultMode.Garbage, 200, "<html>")]
    [InlineData(GmFaultMode.ReturnCode, 200, "{\"ServerReturnCode\":3")]
    [InlineData(GmFaultMode.EmptyBody, 200, "")]
    public async Task Each_answer_fault_hits_the_named_endpoint_only_and_stores_nothing_until_lifted(GmFaultMode mode, int status, string bodyStart)
    {
        await using var t = await TestServer.StartAsync();
        t.Server.Faults.Set(mode, "initialize");

        var (code, body) = await t.PostRawAsync("initialize", TestServer.Common().Append(new("deviceId", "dev")));
        Assert.Equal(status, (int)code);
        Assert.StartsWith(bodyStart, body);
        // StartsWith accepts any body when the expected start is empty, so the empty case needs an
        // exact comparison.
        if (mode == GmFaultMode.EmptyBody) Assert.Equal("", body);
        Assert.Empty(await t.Server.Store.GetPlayersAsync(10));
        var (perf, _) = await t.PostAsync("performance", ("qualitySetting", "5"), ("initialFps", "1"), ("finalFps", "2"));
        Assert.Equal(HttpStatusCode.OK, perf); // another endpoint answers normally

        t.Server.Faults.Clear();
        // The same device now gets an id, so the fault left no lasting effect.
        Assert.NotEqual(0, await t.InitializeAsync("dev"));
    }

    [Fact]
    public async Task A_drop_closes_the_connection_without_an_answer()
    {
        await using var t = await TestServer.StartAsync();
        // No endpoint is named, so the rule applies to initialize as well.
        t.Server.Faults.Set(GmFaultMode.Drop);
        await Assert.ThrowsAsync<HttpRequestException>(() => t.PostRawAsync("initialize", TestServer.Common().Append(new("deviceId", "dev"))));
        Assert.Empty(await t.Server.Store.GetPlayersAsync(10));
    }

    [Fact]
    public async Task A_stall_holds_the_answer_past_the_client_timeout_and_lifting_releases_it()
    {
        await using var t = await TestServer.StartAsync();
        // Five minutes is far longer than any wait in this test, so a request that finishes can
        // only have been released by Clear.
        t.Server.Faults.Set(new GmFaultRule(GmFaultMode.Stall, StallFor: TimeSpan.FromMinutes(5)));
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() =>
            impatient.PostAsync(t.Server.BaseUrl + "/initialize", new FormUrlEncodedContent(TestServer.Common().Append(new("deviceId", "dev")))));
        Assert.Empty(await t.Server.Store.GetPlayersAsync(10)); // the server never looked at it

        // The abandoned request above may already be counted, so the loop waits for a change from
        // this value rather than for a fixed number.
        var stalledBefore = t.Server.Faults.Injected;
        var waiting = t.PostRawAsync("initialize", TestServer.Common().Append(new("deviceId", "dev")));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (t.Server.Faults.Injected == stalledBefore && DateTime.UtcNow < deadline) await Task.Delay(10); // until it reaches the stall
        // Tells a request that reached the stall from a loop that merely ran out of time. Clearing
        // the faults earlier could let the request through without ever stalling.
        Assert.NotEqual(stalledBefore, t.Server.Faults.Injected);
        Assert.False(waiting.IsCompleted);
        t.Server.Faults.Clear();
        var (status, _) = await waiting.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task A_fault_after_processing_keeps_the_report_but_loses_the_answer()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        // The report is stored first and then answered with 500, which leaves the client unable to
        // know that it arrived.
        t.Server.Faults.Set(new GmFaultRule(GmFaultMode.Status500, ["updatePlayerProgress"], AfterProcessing: true));
        var progress = """[{"stepName":"L001","stepCount":1,"stepDuration":9,"status":1,"ids":["p1"]}]""";
        var (status, _) = await t.PostRawAsync("updatePlayerProgress", TestServer.Common().Concat([new("playerId", id.ToString()), new("progress", progress)]));
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        t.Server.Faults.Clear();
        // Resends the same report, as a client would after the error. The play id p1 is already
        // known to the server, so the win counts once and not twice.
        await t.PostAsync("updatePlayerProgress", ("playerId", id.ToString()), ("progress", progress));
        Assert.Equal(1, (long)(await t.SummaryOfAsync(id))["levelsWon"]!);
    }

    [Fact]
    public async Task A_fraction_faults_about_that_share_of_the_requests()
    {
        await using var t = await TestServer.StartAsync();
        t.Server.Faults.Set(new GmFaultRule(GmFaultMode.Status500, Fraction: 0.5));
        var failed = 0;
        for (var i = 0; i < 100; i++)
            if ((await t.PostRawAsync("performance", TestServer.Common().Concat([new("qualitySetting", "1"), new("initialFps", "1"), new("finalFps", "1")]))).Status != HttpStatusCode.OK)
                failed++;
        // With independent draws the expected count is 50 and the standard deviation 5, so the
        // range allows four deviations either way.
        Assert.InRange(failed, 30, 70);
        // Each failure must come from an injected fault, and each injected fault must be counted.
        Assert.Equal(failed, t.Server.Faults.Injected);
    }

    [Fact]
    public async Task The_admin_switch_sets_lists_and_lifts_faults()
    {
        await using var t = await TestServer.StartAsync();
        var url = t.Server.Root + "admin/faults";
        using var set = await t.Http.PostAsync(url, new StringContent("""{"faults":["code=-1:updatePlayerProgress", {"mode":"stall","stallSeconds":2,"fraction":0.25}]}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(["code=-1:updatePlayerProgress", "stall=2@0.25"], t.Server.Faults.Rules.Select(r => r.ToString()));

        using var bad = await t.Http.PostAsync(url, new StringContent("""{"faults":["teapot"]}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("unknown mode 'teapot'", await bad.Content.ReadAsStringAsync());

        using var plain = await t.Http.PostAsync(url, new StringContent("""{"faults":["500"]}""", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, plain.StatusCode); // what a web page could send unasked
        // Still the two rules from the first post: neither the unknown mode nor the wrong content
        // type replaced or cleared them.
        Assert.Equal(2, t.Server.Faults.Rules.Count);

        using var lifted = await t.Http.DeleteAsync(url);
        Assert.Equal(HttpStatusCode.OK, lifted.StatusCode);
        Assert.Empty(t.Server.Faults.Rules);
    }

    [Theory]
    [InlineData("500", GmFaultMode.Status500, null, 1.0, false)]
    [InlineData("garbage:initialize,performance", GmFaultMode.Garbage, "initialize,performance", 1.0, false)]
    [InlineData("stall=12+after:updatePlayerProgress@0.3", GmFaultMode.Stall, "updatePlayerProgress", 0.3, true)]
    [InlineData("code=-1", GmFaultMode.ReturnCode, null, 1.0, false)]
    [InlineData("empty@0", GmFaultMode.EmptyBody, null, 0.0, false)]
    [InlineData("drop+after:performance", GmFaultMode.Drop, "performance", 1.0, true)]
    public void The_command_line_form_reads_back(string spec, GmFaultMode mode, string? endpoints, double fraction, bool after)
    {
        var r = GmFaultRule.Parse(spec);
        // The endpoints are joined into one string because the tuple would otherwise compare the
        // collections by their own Equals, not by content.
        Assert.Equal((mode, endpoints, fraction, after), (r.Mode, r.Endpoints is null ? null : string.Join(",", r.Endpoints), r.Fraction, r.AfterProcessing));
        // Printing must give back the same text, so defaults are left out and the order of the
        // parts is fixed.
        Assert.Equal(spec, r.ToString());
    }

    /// <summary>
    /// The message quotes the offending piece, not just the whole spec. A return code of 0 is
    /// refused although -1 is accepted.
    /// </summary>
    [Theory]
    [InlineData("teapot", "unknown mode 'teapot'")]
    [InlineData("500:nowhere", "unknown endpoint 'nowhere'")]
    [InlineData("500@1.5", "the fraction '1.5' must be a number from 0 to 1")]
    [InlineData("code=0", "'0' is not a valid argument for code")]
    public void A_bad_fault_spec_says_what_is_wrong(string spec, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => GmFaultRule.Parse(spec)).Message);
}
