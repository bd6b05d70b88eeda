/*
 * Compares two routes into one embedded server: a form posted over HTTP, and the same form handed
 * to TryPostInProcess. The refused posts must match in status, reason phrase, body and log lines,
 * and an accepted handshake must reach the same store. A null from TryPostInProcess, instead of a
 * task, is how it declines a post. Form builds the fields for both routes, so they differ only in
 * transport.
 */
using System.Text.Json.Nodes;

namespace GmServer.Tests;

/// <summary>The embedded server's in-process posts answer as its HTTP endpoints do.</summary>
public class InProcessTests
{
    public static TheoryData<string, string> Refused => new()
    {
        { "initialize", "secretKey=wrong&deviceId=dev" },
        { "initialize", "platform=0" },                             // no device id
        { "updatePlayerProgress", "playerId=x&progress=[]" },
        { "updateSession", "playerId=1&duration=-5" },
        { "performance", "gameId=0&playerId=1" },
    };

    /// <summary>
    /// Starts from the common fields and lets the ones in extra replace them. Values are taken as
    /// written, with no URL decoding, and a part without '=' would throw in the slice.
    /// </summary>
    static List<KeyValuePair<string, string>> Form(string extra)
    {
        var fields = TestServer.Common();
        foreach (var pair in extra.Split('&'))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // Removing the old value first keeps the key single, so "secretKey=wrong" cannot
            // arrive beside the common one.
            fields.RemoveAll(f => f.Key == key);
            fields.Add(new(key, value));
        }
        return fields;
    }

    [Theory, MemberData(nameof(Refused))]
    public async Task A_refused_post_gets_the_same_status_reason_body_and_log_line(string endpoint, string extra)
    {
        await using var t = await TestServer.StartAsync();
        // Drops the start-up lines, so that the log holds only what the HTTP post writes.
        t.Log.Clear();
        using var response = await t.Http.PostAsync(t.Server.BaseUrl + "/" + endpoint, new FormUrlEncodedContent(Form(extra)));
        string body = await response.Content.ReadAsStringAsync();
        // A copy is needed because the same log is cleared for the second route.
        var overHttp = t.Log.ToList();
        t.Log.Clear();

        var local = await t.Server.TryPostInProcess(t.Server.BaseUrl + "/" + endpoint, Form(extra))!;

        Assert.Equal(((int)response.StatusCode, response.ReasonPhrase, body), (local!.Value.Status, local.Value.Reason, local.Value.Body));
        Assert.Equal(overHttp, t.Log);
        // Neither route may have created a player while refusing.
        Assert.Empty(await t.Server.Store.GetPlayersAsync(10));
    }

    [Fact]
    public async Task A_handshake_in_process_is_stored_like_one_over_http()
    {
        await using var t = await TestServer.StartAsync();
        var local = await t.Server.TryPostInProcess(t.Server.BaseUrl + "/initialize",
            Form("platform=0&environment=3&deviceId=dev-1&userAge=0&lang=English&deviceModel=PC&deviceOs=Linux&clientVersion=1"))!;
        Assert.Equal(200, local!.Value.Status);
        var answer = JsonNode.Parse(local.Value.Body)!.AsObject();
        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        Assert.Equal((long)answer["playerId"]!, await t.InitializeAsync("dev-1")); // the same device, now over HTTP
        Assert.Single(await t.Server.Store.GetPlayersAsync(10));
    }

    [Fact]
    public async Task Other_addresses_unknown_endpoints_and_injected_faults_go_over_http()
    {
        await using var t = await TestServer.StartAsync();
        // Three addresses are declined: another host, an endpoint not served this way, and the
        // base URL run together with the name without a slash.
        Assert.Null(t.Server.TryPostInProcess("http://example.invalid/tracker/initialize", Form("deviceId=d")));
        Assert.Null(t.Server.TryPostInProcess(t.Server.BaseUrl + "/warmUp", Form("deviceId=d")));
        Assert.Null(t.Server.TryPostInProcess(t.Server.BaseUrl + "initialize", Form("deviceId=d")));
        // The fault is set for "performance" only, yet "initialize" is declined too: one active
        // fault sends the others over HTTP as well.
        t.Server.Faults.Set(GmFaultMode.Status500, "performance");
        Assert.Null(t.Server.TryPostInProcess(t.Server.BaseUrl + "/initialize", Form("deviceId=d")));
        t.Server.Faults.Clear();
        Assert.NotNull(t.Server.TryPostInProcess(t.Server.BaseUrl + "/initialize", Form("deviceId=d")));
    }
}
