/*
 * Posts what a game client reports (sessions, level progress, player attributes, performance) to a
 * test server and checks the answers, the stored rows, the per-player summary and the HTML page.
 * Each test starts its own server, gets a player id from a handshake and uses that id in the posts
 * that follow. Much of it is about counting: a client that lost an answer sends the same data
 * again, perhaps merged with newer data, and the totals must not grow twice. Entries, Impressions
 * and Progress build the JSON texts that travel inside form fields.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace GmServer.Tests;

public class ReportTests
{
    /// <summary>
    /// Builds the sessionData field. Each entry's "i" is a string that itself holds JSON, usually
    /// from Impressions, so it is encoded twice and the server has to parse it separately.
    /// </summary>
    static string Entries(params (string Key, int Duration, string Impressions)[] entries) =>
        new JsonObject
        {
            ["impressionDataList"] = new JsonArray(entries.Select(e => (JsonNode)new JsonObject { ["k"] = e.Key, ["d"] = e.Duration, ["i"] = e.Impressions }).ToArray()),
        }.ToJsonString();

    /// <summary>
    /// Uses the same outer key as Entries, but its items are impression counts by network and
    /// format. The result goes into an entry's "i".
    /// </summary>
    static string Impressions(params (string Network, string Format, int Count)[] list) =>
        new JsonObject
        {
            ["impressionDataList"] = new JsonArray(list.Select(x => (JsonNode)new JsonObject { ["g"] = "", ["n"] = x.Network, ["f"] = x.Format, ["c"] = x.Count, ["r"] = 0.01 }).ToArray()),
        }.ToJsonString();

    [Fact]
    public async Task A_session_entry_counts_once_however_often_it_is_resent()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        var p = id.ToString();
        // Three sessions of one player, 30, 31 and 12 seconds long, each under a key made of the
        // player id and a number that grows with the session.
        var a = ($"{p}_1700000000", 30, Impressions(("A", "banner", 2)));
        var b = ($"{p}_1700000030", 31, "{}");
        var c = ($"{p}_1700000061", 12, Impressions(("A", "banner", 1), ("B", "rewarded", 1)));

        var (status, first) = await t.PostAsync("updateSessionData", ("playerId", p), ("sessionData", Entries(a, b)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(2, (int)first["added"]!);
        // the answer was lost: the client sends both again, with one made meanwhile
        var (_, second) = await t.PostAsync("updateSessionData", ("playerId", p), ("sessionData", Entries(a, b, c)));
        // Of the three entries sent, a and b are already stored, so only c is added and the other
        // two are reported as duplicates.
        Assert.Equal(1, (int)second["added"]!);
        Assert.Equal(2, (int)second["duplicates"]!);
        await t.PostAsync("updateSessionData", ("playerId", p), ("sessionData", Entries(c)));

        var s = await t.SummaryOfAsync(id);
        // 30 + 31 + 12 = 73 although five more seconds-bearing entries than needed were not
        // counted: a and b came twice and c twice. Banners are 2 from a and 1 from c.
        Assert.Equal(73, (long)s["playTimeSeconds"]!);
        Assert.Equal(3, (long)s["impressions"]!["banner"]!);
        Assert.Equal(1, (long)s["impressions"]!["rewarded"]!);
    }

    [Fact]
    public async Task Two_entries_made_in_the_same_second_under_one_key_both_count()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        // The key alone does not identify an entry. The second post repeats (key, 5) and adds
        // (key, 2), which differs only in duration, so the total is 5 + 2 = 7 and not 5 or 12.
        var key = $"{id}_1700000000";
        await t.PostAsync("updateSessionData", ("playerId", id.ToString()), ("sessionData", Entries((key, 5, "{}"))));
        await t.PostAsync("updateSessionData", ("playerId", id.ToString()), ("sessionData", Entries((key, 5, "{}"), (key, 2, "{}"))));
        Assert.Equal(7, (long)(await t.SummaryOfAsync(id))["playTimeSeconds"]!);
    }

    [Fact]
    public async Task Confirming_keys_is_idempotent_and_unknown_keys_do_not_fail_it()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        await t.PostAsync("updateSessionData", ("playerId", id.ToString()), ("sessionData", Entries(("k1", 10, "{}"), ("k2", 20, "{}"))));
        // The second pass confirms keys that are already confirmed and must give the same answer:
        // "confirmed" is 2 both times, since k-unknown is left out of the count without failing
        // the post.
        for (var i = 0; i < 2; i++)
        {
            var (status, body) = await t.PostAsync("updateSessionDataSuccess", ("keys", "k1,k2,k-unknown"));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(0, (int)body["ServerReturnCode"]!);
            Assert.Equal(2, (int)body["confirmed"]!);
        }
        var rows = await t.Server.Store.GetSessionEntriesAsync(10);
        Assert.All(rows, r => Assert.True(r.Confirmed));
        // Confirming only marks the rows; the play time stays 10 + 20.
        Assert.Equal(30, (long)(await t.SummaryOfAsync(id))["playTimeSeconds"]!);
    }

    /// <summary>
    /// Builds the progress field, one record per step and status. Count is the number of plays
    /// merged into the record and Duration their time together.
    /// </summary>
    static string Progress(params (string Step, int Count, int Duration, int Status, string[]? Ids)[] records) =>
        new JsonArray(records.Select(r =>
        {
            var o = new JsonObject { ["stepName"] = r.Step, ["stepCount"] = r.Count, ["stepDuration"] = r.Duration, ["status"] = r.Status };
            // Null leaves the "ids" key out altogether, which is the form of a record without play
            // ids.
            if (r.Ids is not null) o["ids"] = new JsonArray(r.Ids.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());
            return (JsonNode)o;
        }).ToArray()).ToJsonString();

    [Fact]
    public async Task Progress_with_play_ids_counts_each_result_once_through_merging_and_resending()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        var p = id.ToString();

        // first post stored, its answer lost
        await t.PostAsync("updatePlayerProgress", ("playerId", p), ("progress", Progress(("GameStart", 1, 4, 1, ["g"]), ("L003", 1, 40, 0, ["a"]))));
        // level 3 lost again meanwhile: the client merged it into the same record and sends again
        await t.PostAsync("updatePlayerProgress", ("playerId", p), ("progress", Progress(("GameStart", 1, 4, 1, ["g"]), ("L003", 2, 90, 0, ["a", "b"]))));
        // then won, and that post resent twice
        for (var i = 0; i < 2; i++)
            await t.PostAsync("updatePlayerProgress", ("playerId", p), ("progress", Progress(("L003", 1, 33, 1, ["c"]))));

        var s = await t.SummaryOfAsync(id);
        // The plays are a, b and c: two losses and one win. GameStart was won as well but does not
        // count as a level, and the resent posts add nothing.
        Assert.Equal(3, (long)s["levelsStarted"]!);
        Assert.Equal(1, (long)s["levelsWon"]!);
        Assert.Equal(2, (long)s["levelsLost"]!);
        // A step's wins and losses are separate rows, so the status is needed to pick the lost
        // one. It holds plays a and b.
        var lost = Assert.Single(await t.Server.Store.GetProgressAsync(10), r => r.StepName == "L003" && r.Status == 0);
        Assert.Equal(2, lost.Count);
        // The second record has 2 plays in 90 seconds, and a is already known. Only b is new, so
        // it gets 90 * 1 / 2 = 45 seconds, giving 85 and not 40 + 90.
        Assert.Equal(40 + 45, lost.Duration); // the first play's time, then half of the merged record's for the new play
    }

    [Fact]
    public async Task The_same_plays_posted_at_once_by_many_requests_count_once()
    {
        await using var t = await TestServer.StartAsync();
        var id = (await t.InitializeAsync("dev")).ToString();
        // The twelve posts are started without waiting for one another. Each holds the win "same",
        // which they share, and a loss with an id of its own.
        var posts = Enumerable.Range(0, 12).Select(i => t.PostAsync("updatePlayerProgress", ("playerId", id),
            ("progress", Progress(("L001", 1, 10, 1, ["same"]), ("L002", 1, 10, 0, ["own-" + i])))));
        Assert.All(await Task.WhenAll(posts), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        var s = await t.SummaryOfAsync(long.Parse(id));
        // Checking for a known id and storing it must act as one step. If two requests could both
        // find "same" missing, there would be more than one win; if one overwrote another's row,
        // there would be fewer than 12 losses.
        Assert.Equal((1L, 12L), ((long)s["levelsWon"]!, (long)s["levelsLost"]!));
    }

    [Fact]
    public async Task A_record_holding_plays_without_ids_beside_named_ones_keeps_them_all()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        // two plays stored before ids existed, merged with a named one; the post is resent
        for (var i = 0; i < 2; i++)
            await t.PostAsync("updatePlayerProgress", ("playerId", id.ToString()), ("progress", Progress(("L004", 3, 31, 0, ["n1", "n1"]))));
        var row = Assert.Single(await t.Server.Store.GetProgressAsync(10));
        // The id n1 is listed twice but names one play, so 3 - 1 = 2 plays of the record are
        // unnamed. The first post adds 3; the resend adds just the 2 unnamed ones, because nothing
        // can show that they were seen before.
        Assert.Equal(1 + 2 + 2, row.Count); // the named play once, the unnamed ones as they come
        // The resend counts 2 of its 3 plays, so it adds 31 * 2 / 3 = 20 seconds, rounded down.
        Assert.Equal(31 + 20, row.Duration);
    }

    [Fact]
    public async Task Progress_without_play_ids_is_taken_as_it_comes()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        // Without ids there is nothing to recognise a repeat by, so the counts are simply added:
        // one win and two losses here, one more win below, four starts in all.
        await t.PostAsync("updatePlayerProgress", ("playerId", id.ToString()), ("progress", Progress(("L001", 1, 20, 1, null), ("L002", 2, 50, 0, null))));
        await t.PostAsync("updatePlayerProgress", ("playerId", id.ToString()), ("progress", Progress(("L002", 1, 20, 1, null))));
        var s = await t.SummaryOfAsync(id);
        Assert.Equal((4L, 2L, 2L), ((long)s["levelsStarted"]!, (long)s["levelsWon"]!, (long)s["levelsLost"]!));
    }

    [Fact]
    public async Task Legacy_sessions_and_impression_formats_add_up_in_the_summary()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        var p = id.ToString();
        // The older form sends one whole session as plain fields, with the watched ads as one
        // number per format.
        await t.PostAsync("updateSession", ("playerId", p), ("duration", "40"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "0"),
            ("estBannerRevenue", "0"), ("estInterstitialRevenue", "0"), ("estRewardedRevenue", "0"));
        // An impression with an empty format must still be counted, under the name "unknown".
        await t.PostAsync("updateSessionData", ("playerId", p), ("sessionData", Entries(("k", 5, Impressions(("NaN", "", 3))))));
        var s = await t.SummaryOfAsync(id);
        // 40 seconds from the plain session and 5 from the entry go into one total.
        Assert.Equal(45, (long)s["playTimeSeconds"]!);
        Assert.Equal(1, (long)s["impressions"]!["RewardedVideo"]!);
        Assert.Equal(2, (long)s["impressions"]!["Interstitial"]!);
        Assert.Equal(3, (long)s["impressions"]!["unknown"]!);
        // bannerWatched was 0, and a format with no impressions gets no key instead of a zero.
        Assert.False(s["impressions"]!.AsObject().ContainsKey("Banner"));
    }

    [Fact]
    public async Task Player_reports_and_performance_are_stored()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        var p = id.ToString();
        // The conversion data is a JSON text from which the server picks the ref fields:
        // media_source gives refSource, campaign gives refCampaign and adset gives refAdGroup.
        var (_, attribution) = await t.PostAsync("updatePlayerAppsFlyerAttributes", ("playerId", p),
            ("conversionData", """{"af_status":"Non-organic","media_source":"net","campaign":"spring","adset":"s1"}"""));
        Assert.Equal("net", (string)attribution["refSource"]!);
        Assert.Equal("spring", (string)attribution["refCampaign"]!);
        Assert.Equal("s1", (string)attribution["refAdGroup"]!);
        // The data names no creative, so the answer leaves the key out instead of sending an empty
        // value.
        Assert.False(attribution.ContainsKey("refCreative"));
        await t.PostAsync("updatePlayerPushAttributes", ("playerId", p), ("pushToken", "tok"));
        await t.PostAsync("updatePlayerAbTestAttributes", ("playerId", p), ("abTestId", "1"), ("abTestGroup", "2"));
        await t.PostAsync("updatePlayerAdvertiserId", ("playerId", p), ("advertiserId", "ad-1"));
        // This post carries no playerId of its own, unlike the four before it.
        var (status, _) = await t.PostAsync("performance", ("deviceModel", "PC"), ("deviceOs", "Linux"), ("qualitySetting", "6"), ("initialFps", "30"), ("finalFps", "55"));
        Assert.Equal(HttpStatusCode.OK, status);

        var player = Assert.Single(await t.Server.Store.GetPlayersAsync(10));
        Assert.Equal(("tok", "ad-1", 1, 2), (player.PushToken, player.AdvertiserId, player.AbTestId, player.AbTestGroup));
        Assert.Contains("spring", player.ConversionData);
        // One report for each of the four updatePlayer posts; the performance post is kept apart
        // and read through GetPerformanceAsync.
        Assert.Equal(4, (await t.Server.Store.GetPlayerReportsAsync(10)).Count);
        var perf = Assert.Single(await t.Server.Store.GetPerformanceAsync(10));
        Assert.Equal((6, 30, 55), (perf.Report.QualitySetting, perf.Report.InitialFps, perf.Report.FinalFps));
        // the handshake keeps the group the device reported for the running test
        var (_, again) = await t.PostAsync("initialize", ("deviceId", "dev"));
        // The group 2 reported above must win over a fresh draw, or a player could change groups
        // between two starts of the game.
        Assert.Equal(2, (int)again["abTestGroup"]!);
    }

    /// <summary>
    /// Endpoint, field, bad value and start of the error. These values are wrong as a whole, so the
    /// post is refused with status 400; a single bad record inside a good array is skipped instead,
    /// as the tests further down show.
    /// </summary>
    public static TheoryData<string, string, string, string> BadInput => new()
    {
        { "updatePlayerProgress", "progress", "[{\"stepName\":\"L001\"", "progress is not valid JSON" },
        { "updatePlayerProgress", "progress", "{\"ProgressList\":[]}", "progress must be a JSON array" },
        { "updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":3,\"status\":1}]", "progress is not valid JSON: a key is set twice in one object" },
        { "updateSessionData", "sessionData", "{\"impressionDataList\":{}}", "sessionData.impressionDataList must be an array" },
        { "updatePlayerAppsFlyerAttributes", "conversionData", "not json", "conversionData is not valid JSON" },
        { "updateSession", "duration", "-5", "field 'duration' must not be negative" },
    };

    [Theory, MemberData(nameof(BadInput))]
    public async Task Bad_input_is_refused_with_a_message_naming_the_field_and_nothing_is_stored(string endpoint, string field, string value, string message)
    {
        await using var t = await TestServer.StartAsync();
        var id = (await t.InitializeAsync("dev")).ToString();
        var fields = new List<(string, string)> { ("playerId", id), (field, value) };
        // Fills in the other number fields of updateSession with valid values, so that the field
        // under test is the one complained about. The other endpoints get them too, and still have
        // to name their own field.
        foreach (var f in new[] { "duration", "rewardedWatched", "interstitialWatched", "bannerWatched", "estBannerRevenue", "estInterstitialRevenue", "estRewardedRevenue" })
            if (f != field) fields.Add((f, "1"));
        var (status, body) = await t.PostAsync(endpoint, [.. fields]);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(2, (int)body["ServerReturnCode"]!);
        // Only the start is compared, as a parser message may go on with a position.
        Assert.StartsWith(message, (string)body["error"]!);
        var s = await t.SummaryOfAsync(long.Parse(id));
        // A refused post must leave no trace in the totals, not even from the valid fields sent
        // with the bad one.
        Assert.Equal((0L, 0L), ((long)s["playTimeSeconds"]!, (long)s["levelsStarted"]!));
    }

    /// <summary>
    /// The bad record is sent second, after a good one, which is why the messages say progress[1].
    /// The index counts from 0 in the array as it was sent.
    /// </summary>
    [Theory]
    [InlineData("""{"stepName":"L002","stepCount":1,"stepDuration":3,"status":3}""", "progress[1].status must be 0 or 1, not 3")]
    [InlineData("""{"stepName":"L002","stepCount":1,"stepDuration":3,"status":1,"ids":[7]}""", "progress[1].ids[0] must be a non-empty string")]
    [InlineData("""{"stepCount":1,"stepDuration":3,"status":1}""", "progress[1].stepName is missing or empty")]
    [InlineData("""{"stepName":"L002","stepCount":-1,"stepDuration":3,"status":1}""", "progress[1].stepCount must not be negative, not -1")]
    public async Task Unusable_progress_records_are_skipped_and_named_while_the_others_count(string bad, string message)
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        var (status, body) = await t.PostAsync("updatePlayerProgress", ("playerId", id.ToString()),
            ("progress", "[" + """{"stepName":"L001","stepCount":1,"stepDuration":3,"status":1}""" + "," + bad + "]"));
        // One bad record does not fail the post. An error status could make a client resend the
        // same array again and again, so the record is listed in "rejected" instead.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(message, (string)Assert.Single(body["rejected"]!.AsArray())!);
        Assert.Equal(1, (long)(await t.SummaryOfAsync(id))["levelsWon"]!);
    }

    [Fact]
    public async Task Unusable_session_entries_are_skipped_and_named_while_the_others_are_kept()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.InitializeAsync("dev");
        // Entry a has a text as its duration and entry c has broken JSON in its inner string; only
        // b, with 7 seconds, is usable.
        var data = """{"impressionDataList":[{"k":"a","d":"x"},{"k":"b","d":7,"i":"{}"},{"k":"c","d":1,"i":"{oops"}]}""";
        var (status, body) = await t.PostAsync("updateSessionData", ("playerId", id.ToString()), ("sessionData", data));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, (int)body["added"]!);
        // The indexes 0 and 2 are places in the array as sent, not among the entries kept. The
        // position given for "i" counts within the inner string, not within the whole field.
        Assert.Equal(["sessionData.impressionDataList[0].d must be an integer", "sessionData.impressionDataList[2].i is not valid JSON (line 1, byte 2)"],
            body["rejected"]!.AsArray().Select(x => (string)x!));
        // The 1 second of entry c is not counted: an unreadable "i" drops the whole entry, not
        // just its impressions.
        Assert.Equal(7, (long)(await t.SummaryOfAsync(id))["playTimeSeconds"]!);
        Assert.Contains(t.Log, l => l.Contains("skipped 2 unusable entries"));
    }

    [Fact]
    public async Task Sql_in_a_stored_field_is_kept_verbatim_and_harms_nothing()
    {
        await using var t = await TestServer.StartAsync();
        // The quote and bracket would end a text literal if the value were pasted into an SQL
        // statement, so it must be passed as data.
        const string evil = "x'); DROP TABLE players; --";
        var id = await t.InitializeAsync(evil);
        await t.PostAsync("updatePlayerPushAttributes", ("playerId", id.ToString()), ("pushToken", "t' OR '1'='1"));
        // The second handshake looks the device up by the same text. Getting the same id back
        // shows that the value matches itself and that the table still exists.
        Assert.Equal(id, await t.InitializeAsync(evil));
        var player = Assert.Single(await t.Server.Store.GetPlayersAsync(10));
        Assert.Equal(evil, player.DeviceId);
        Assert.Equal("t' OR '1'='1", player.PushToken);
    }

    [Fact]
    public async Task The_page_lists_players_sessions_progress_and_performance_with_everything_escaped()
    {
        await using var t = await TestServer.StartAsync();
        // The device id, the network name and the device model each carry HTML characters, so
        // three different fields of the page are tried.
        var id = await t.InitializeAsync("<script>alert(1)</script>");
        var p = id.ToString();
        // 95 seconds must appear on the page as 1:35.
        await t.PostAsync("updateSessionData", ("playerId", p), ("sessionData", Entries(($"{p}_1700000000", 95, Impressions(("Net<b>", "banner", 2))))));
        await t.PostAsync("updatePlayerProgress", ("playerId", p), ("progress", Progress(("L007", 1, 20, 1, ["x"]))));
        await t.PostAsync("performance", ("deviceModel", "Model & Co"), ("deviceOs", "Linux"), ("qualitySetting", "6"), ("initialFps", "31"), ("finalFps", "58"));

        using var response = await t.Http.GetAsync(t.Server.Root);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("Net<b>", html);
        Assert.Contains("&lt;script&gt;", html);
        Assert.Contains("Model &amp; Co", html);
        // The page reloads itself only when the address asks for it with a refresh number.
        Assert.DoesNotContain("http-equiv=\"refresh\"", html);
        Assert.Contains("<meta http-equiv=\"refresh\" content=\"5\">", await t.Http.GetStringAsync(t.Server.Root + "?refresh=5"));
        // Decoded, this value is 5"><script>. It is not a plain number, so the tag is left out
        // entirely; using the leading 5 or the escaped text would both fail here.
        Assert.DoesNotContain("http-equiv", await t.Http.GetStringAsync(t.Server.Root + "?refresh=5%22%3E%3Cscript%3E"));
        // One text from each part of the page: the section headings, the level, the formatted
        // time, the impression count and the session key.
        foreach (var text in new[] { "<h2>Summary</h2>", "<h2>Players</h2>", "<h2>Sessions</h2>", "<h2>Progress</h2>", "<h2>Performance</h2>", "L007", "1:35", "banner: 2", $"{p}_1700000000" })
            Assert.Contains(text, html);
    }
}
