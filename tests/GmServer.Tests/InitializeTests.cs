/*
 * Covers the initialize call, with which a device obtains its player id, settings and A/B group.
 * Each test starts a server, some with a JSON configuration of their own, and reads the answer as
 * a client would. Ids and groups belong to the device id: asking again with the same one must give
 * the same result, and the player id must also survive a restart.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace GmServer.Tests;

public class InitializeTests
{
    [Fact]
    public async Task A_new_device_gets_a_player_id_and_a_returning_one_keeps_it_across_a_restart()
    {
        await using var t = await TestServer.StartAsync();
        var first = await t.InitializeAsync("device-A");
        var other = await t.InitializeAsync("device-B");
        Assert.NotEqual(0, first);
        Assert.NotEqual(first, other);
        // The port is left open, since only the host and path are fixed.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/tracker$", t.Server.BaseUrl);
        Assert.Equal(first, await t.InitializeAsync("device-A"));

        // After the restart the id can only come from what the server saved, not from memory.
        await t.RestartAsync();
        Assert.Equal(first, await t.InitializeAsync("device-A"));
    }

    [Fact]
    public async Task The_answer_carries_settings_as_json_text_the_ab_assignment_and_the_server_time()
    {
        // The single group takes all the weight, so the device is certain to land in group 4 and
        // the expected values don't depend on chance. The group's speed of 9 competes with the
        // general 3.
        await using var t = await TestServer.StartAsync("""
            {
              "gameSettings": { "minClientVersion": 2.5, "trackProgress": true },
              "settings": { "greeting": "hello", "speed": 3 },
              "qualitySetting": 7,
              "abTest": { "id": 12, "groups": [ { "group": 4, "weight": 1, "settings": { "speed": 9 } } ] }
            }
            """);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var (status, body) = await t.PostAsync("initialize", ("deviceId", "d1"), ("platform", "0"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(12, (int)body["abTestId"]!);
        Assert.Equal(4, (int)body["abTestGroup"]!);
        Assert.Equal(7, (int)body["qualitySetting"]!);
        // The settings are a JSON document held in a string, so they need a second parse after the
        // answer itself.
        var game = JsonNode.Parse((string)body["gameSettings"]!)!;
        Assert.Equal(2.5, (double)game["minClientVersion"]!);
        Assert.True((bool)game["liveTuneEnabled"]!); // the defaults stay where the file says nothing
        var remote = JsonNode.Parse((string)body["settings"]!)!;
        Assert.Equal("hello", (string)remote["greeting"]!);
        Assert.Equal(9, (int)remote["speed"]!); // the group's override
        var serverTime = (long)body["serverTime"]!;
        // The time is in Unix milliseconds and must fall between the start of the request and now,
        // with one second of slack on either side.
        Assert.InRange(serverTime, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    [Fact]
    public async Task Without_an_ab_test_or_quality_setting_the_answer_leaves_them_out()
    {
        await using var t = await TestServer.StartAsync("""{ "abTest": null }""");
        var (_, body) = await t.PostAsync("initialize", ("deviceId", "d1"));
        // The key itself must be absent; a key present with a null value would fail here.
        Assert.False(body.ContainsKey("abTestId"));
        Assert.False(body.ContainsKey("qualitySetting"));
    }

    [Fact]
    public async Task Ab_groups_follow_the_weights_and_stay_with_the_device()
    {
        // Weights 1 and 3 mean that group 1 should get three quarters of the devices.
        await using var t = await TestServer.StartAsync("""
            { "abTest": { "id": 3, "groups": [ { "group": 0, "weight": 1 }, { "group": 1, "weight": 3 } ] } }
            """);
        var groups = new List<int>();
        for (var i = 0; i < 80; i++)
        {
            var (_, body) = await t.PostAsync("initialize", ("deviceId", "dev-" + i));
            groups.Add((int)body["abTestGroup"]!);
        }
        // Of 80 devices about 60 are expected in group 1. The range leaves 15 either way, yet an
        // even split, with 40, would fall outside it.
        Assert.InRange(groups.Count(g => g == 1), 45, 75);
        var (_, again) = await t.PostAsync("initialize", ("deviceId", "dev-5"));
        // The list was filled in loop order, so index 5 holds the group first given to dev-5.
        Assert.Equal(groups[5], (int)again["abTestGroup"]!);
    }

    [Fact]
    public async Task A_missing_device_id_is_refused_with_a_message_naming_it()
    {
        await using var t = await TestServer.StartAsync();
        var (status, body) = await t.PostAsync("initialize", ("platform", "0"));
        // A missing field is a bad request, distinct from the Forbidden answer for a wrong game id
        // or key.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotEqual(0, (int)body["ServerReturnCode"]!);
        Assert.Contains("deviceId", (string)body["error"]!);
    }
}
