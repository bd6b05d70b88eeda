/*
 * Runs session reporting against a simulated world with its own clock, preference store and HTTP
 * transport, then checks what was posted, stored and logged. Foreground seconds and ad impressions
 * gather in the store, are banked as a keyed entry in a pending queue, go out to
 * updateSessionData, and leave the queue once accepted. Their keys then wait in a second stored
 * list until updateSessionDataSuccess confirms them. Legacy mode instead sends plain totals to
 * updateSession at a pause. Scripted answers, held requests and preset store values have to be in
 * place before the simulated time in which they matter.
 */
using System.Text.Json;
using Engine.Platform;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class SessionReportingTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the killed-run tests replace it with the world that Crash returns.
    /// Later reads, and Dispose at the end, then concern the new run. xUnit builds a new instance
    /// of the class for each test, so no world is shared between tests.
    /// </summary>
    private ReportingWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Unpacks the queue text of one post. A body without impressionDataList, such as "{}", gives
    /// an empty list, while null or malformed text throws and so fails the test.
    /// </summary>
    private static List<JsonElement> Entries(string? sessionData)
    {
        using var doc = JsonDocument.Parse(sessionData!);
        // The elements are cloned because they point into the document's memory, which is released
        // when the using ends on return.
        return doc.RootElement.TryGetProperty("impressionDataList", out var list) ? list.EnumerateArray().Select(e => e.Clone()).ToList() : new();
    }

    /// <summary>
    /// Adds up the whole seconds in "d". An entry without that property throws rather than counting
    /// as zero.
    /// </summary>
    private static int TotalDuration(IEnumerable<JsonElement> entries) => entries.Sum(e => e.GetProperty("d").GetInt32());

    /// <summary>
    /// Looked up again on each read, so a test that compares before and after has to save the count
    /// first, as with failed and before.
    /// </summary>
    private List<FakeHttpTransport.Sent> Posts => _w.Transport.To("updateSessionData");

    /// <summary>
    /// Five seconds stay below the thirty-second interval, so only the pass made at start could
    /// have sent anything. The last check shows that the routine is alive and merely waiting.
    /// </summary>
    [Fact]
    public void AStartPassWithNothingStoredSendsNothing()
    {
        _w.Start();
        _w.Run(5);
        Assert.Empty(Posts);
        Assert.Empty(_w.Transport.To("updateSessionDataSuccess"));
        Assert.True(_w.Session.IsIntervalRoutineRunning);
    }

    [Fact]
    public void EveryThirtySecondsTheTimeGoesOutAsAKeyedEntryAndItsKeyIsConfirmed()
    {
        _w.Start();
        _w.Run(30.5);
        var post = Assert.Single(Posts);
        Assert.Equal("42", post["playerId"]);
        Assert.Equal(10, post.Timeout);
        var entry = Assert.Single(Entries(post["sessionData"]));
        Assert.Equal(30, entry.GetProperty("d").GetInt32());
        // With no ad shown, the entry still carries an impression text, the empty object.
        Assert.Equal("{}", entry.GetProperty("i").GetString());
        string key = entry.GetProperty("k").GetString()!;
        // The key is the player id, an underscore and Unix seconds. The simulated clock starts at
        // 1 January 2026 00:00 UTC, which is 1767225600, so the pattern allows the first hundred
        // seconds of the run.
        Assert.Matches("^42_17672256[0-9]{2}$", key);
        // Leaves frames for the confirmation and its answer, after which both the queue and the
        // key list must be empty.
        _w.Run(0.5);
        Assert.Equal(key, Assert.Single(_w.Transport.To("updateSessionDataSuccess"))["keys"]);
        Assert.Equal("{}", _w.Store.GetString("gmSentImpressionData"));
        Assert.Equal("", _w.Store.GetString("gmUpdatedSessionDataKeys"));
        Assert.Equal(0, _w.Store.GetInt("gmSessionDuration"));
    }

    /// <summary>
    /// Entry 1 is banked at 30 s and entry 2 at the pause, about 35 s in. After 20 s in the
    /// background, 40 more foreground seconds add entries 3 and 4. Foreground time is 30.2 + 5 + 40
    /// + 12 = 87.2 s, where 12 is the two final runs, so the closing range is 85.7 to 88.2 and
    /// counting the background would overshoot it.
    /// </summary>
    [Fact]
    public void AFailedPostResendsEveryPendingEntryInOneRequestWithThoseAddedMeanwhile()
    {
        // Fifty failures are more than the retries in this time span can use up, so no post
        // succeeds until the script is cleared.
        _w.Transport.Script("updateSessionData", Enumerable.Repeat<(int, string)?>((500, "down"), 50).ToArray());
        _w.Start();
        _w.Run(30.2);                 // interval: entry 1, post fails, retry waits
        _w.Run(5);
        _w.Pause(true);               // entry 2
        _w.Run(20);
        _w.Pause(false);
        _w.Run(40);                   // retries every 10 s; the interval keeps banking: entries 3 and 4
        Assert.Contains(_w.Gm.Errors, e => e.StartsWith("[ZorGmSessionReporting] : ReportSessionForNewMarketing FAILED!\nresponseCode: 500", StringComparison.Ordinal));
        int failed = Posts.Count;
        _w.Transport.Scripts.Clear();
        // Eleven seconds cover one ten-second retry wait but not two, hence exactly one further
        // post.
        _w.Run(11);
        var posts = Posts;
        Assert.Equal(failed + 1, posts.Count);
        var last = Entries(posts[^1]["sessionData"]);
        Assert.Equal(4, last.Count);
        var keys = last.Select(e => e.GetProperty("k").GetString()!).ToList();
        // An entry keeps the key it was banked with through every retry. A key in an earlier post
        // that is missing from the last one would mean that an entry was lost or given a new key.
        foreach (var p in posts) Assert.All(Entries(p["sessionData"]), e => Assert.Contains(e.GetProperty("k").GetString(), keys));
        _w.Run(1);
        Assert.Equal("{}", _w.Store.GetString("gmSentImpressionData"));
        var confirm = Assert.Single(_w.Transport.To("updateSessionDataSuccess"));
        Assert.Equal(string.Join(",", keys), confirm["keys"]);
        // foreground time only: what was sent plus what the stopwatch holds
        Assert.InRange(TotalDuration(last) + _w.Session.Stopwatch.Elapsed.TotalSeconds, 30.2 + 5 + 40 + 12 - 1.5, 30.2 + 5 + 40 + 12 + 1);
    }

    [Fact]
    public void AReportWhileAPassRunsSaysTaskIsAlreadyRunningAndKeepsTheDuration()
    {
        // The held request keeps the first pass open, so the pause below finds it still in
        // progress.
        _w.Transport.Hold("updateSessionData");
        _w.Start();
        _w.Run(30.2);
        Assert.Single(_w.Transport.Open);
        Assert.True(_w.Session.IsSessionDataUpdateInProgress);
        _w.Run(4);
        _w.Pause(true);
        Assert.Contains(_w.Gm.Errors, e => e.EndsWith(": Task Is Already Running!", StringComparison.Ordinal));
        // The first 30 s are already in the entry being sent. The refused report leaves the
        // remaining 4.2 s in the store as 4 whole seconds, ready for a later entry.
        Assert.Equal(4, _w.Store.GetInt("gmSessionDuration"));
    }

    /// <summary>
    /// Only 10 s and 5 s are spent in the foreground, so 15 is expected. The 95 s between them span
    /// three intervals, and counting any of these would push the sum far past 16.
    /// </summary>
    [Fact]
    public void TimeInTheBackgroundIsNotCountedEvenWhenFramesKeepRunning()
    {
        _w.Start();
        _w.Run(10);
        _w.Pause(true);
        _w.Run(95);                   // three intervals pass while paused
        _w.Pause(false);
        _w.Run(5);
        _w.Pause(true);
        _w.Run(1);
        // Summing over all posts counts each entry once only because no post fails here; a resend
        // would carry the same entry again.
        int sent = Posts.Sum(p => TotalDuration(Entries(p["sessionData"])));
        Assert.InRange(sent, 15, 16);
    }

    /// <summary>
    /// Less than one whole second has passed since the resume, so the duration comes to 0 and the
    /// report is refused before any request is made.
    /// </summary>
    [Fact]
    public void APauseRightAfterResumingHasNothingToReport()
    {
        _w.Start();
        _w.Pause(true);
        _w.Pause(false);
        int before = Posts.Count;
        // Raises the pause on the host itself and then steps a tenth of a second, which keeps the
        // elapsed time below one second.
        _w.Gm.Host.NotifyPause(true);
        _w.Gm.Host.Step(0.1);
        Assert.Contains(_w.Gm.Errors, e => e.EndsWith(": Duration can NOT be lower than 1!", StringComparison.Ordinal));
        Assert.Equal(before, Posts.Count);
    }

    /// <summary>
    /// The answer to the handshake turns legacy mode on, so it has to be set before Start. Forty
    /// seconds pass the usual interval without a post, and the pause then sends everything in a
    /// single form.
    /// </summary>
    [Fact]
    public void LegacyModePostsOnceAtAPauseAndClearsWhatItSent()
    {
        _w.Transport.InitBody = GmFixture.InitAnswer(42, "{\"legacyMarketingEnabled\":true}");
        _w.Start();
        var r = ZorGm.Reporting!;
        r.SaveAdWatched(AdFormat.Banner);
        r.SaveAdWatched(AdFormat.Interstitial);
        r.SaveAdWatched(AdFormat.RewardedVideo);
        r.UpdateEstimatedAdRevenue(0.7, AdFormat.RewardedVideo);
        r.UpdateEstimatedAdRevenue(2.5, AdFormat.Banner);
        _w.Run(40);                   // no interval in legacy mode
        Assert.Empty(_w.Transport.To("updateSession"));
        _w.Pause(true);
        var post = Assert.Single(_w.Transport.To("updateSession"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched",
            "estBannerRevenue", "estInterstitialRevenue", "estRewardedRevenue"], post.Fields.Select(f => f.Key));
        // Skipping the four identifying fields leaves duration, three watch counts and three
        // revenues. Revenues go out cut to whole numbers: 2.5 for banners becomes 2, and 0.7 for
        // rewarded ads becomes 0 where rounding would give 1.
        Assert.Equal(["40", "1", "1", "1", "2", "0", "0"], post.Fields.Skip(4).Select(f => f.Value));
        // The legacy post sets no timeout, unlike the ten seconds of the keyed post.
        Assert.Null(post.Timeout);
        Assert.Equal(0, _w.Store.GetInt("gmSessionDuration"));
        Assert.Equal("{}", _w.Store.GetString("gmRawImpressionData"));
        // The in-memory counts must be cleared along with the stored values, or the next pause
        // would send the same ads again.
        Assert.Equal((0, 0, 0), _w.Session.CountsInCurrentSession);
        Assert.Empty(Posts);
    }

    [Fact]
    public void RevenueEstimatesAreOnlyForLegacyMode()
    {
        _w.Start();
        ZorGm.Reporting!.UpdateEstimatedAdRevenue(0.7, AdFormat.RewardedVideo);
        Assert.Contains(_w.Gm.Lines, l => l.Contains("Can not update estimated ad revenues because legacy marketing is not enabled!"));
    }

    /// <summary>
    /// Each row holds a label, the impressions in the order shown, and the expected record. The
    /// tuples are group, network, format, count and revenue. In the first row the counts add up to
    /// 2 and the revenue to 0.03, and the merged record keeps "g1", the group of the first
    /// impression, since the group takes no part in matching.
    /// </summary>
    public static TheoryData<string, (string, string, string, int, double)[], string> Impressions => new()
    {
        { "same network and format merge", [("g1", "A", "banner", 1, 0.01), ("g2", "A", "banner", 1, 0.02)],
            "{\"impressionDataList\":[{\"g\":\"g1\",\"n\":\"A\",\"f\":\"banner\",\"c\":2,\"r\":0.03}]}" },
        { "formats stay apart", [("", "A", "banner", 1, 0.5), ("", "A", "video", 2, 1.0)],
            "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"A\",\"f\":\"banner\",\"c\":1,\"r\":0.5},{\"g\":\"\",\"n\":\"A\",\"f\":\"video\",\"c\":2,\"r\":1}]}" },
    };

    /// <summary>
    /// The discarded first parameter only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Impressions))]
    public void ImpressionsAggregateByNetworkAndFormatUnderTheShortNames(string _, (string, string, string, int, double)[] shown, string json)
    {
        _w.Start();
        foreach (var (g, n, f, c, r) in shown) ZorGm.Reporting!.SaveAdWatched(new ImpressionData(g, n, f, c, r));
        var stored = _w.Store.GetString("gmRawImpressionData");
        // revenue sums read back to the same doubles; the text of a sum may differ in its last digits
        var parsed = ImpressionDataContainer.FromJson(stored);
        var expected = ImpressionDataContainer.FromJson(json);
        Assert.Equal(expected.impressionDataList.Count, parsed.impressionDataList.Count);
        for (int i = 0; i < parsed.impressionDataList.Count; i++)
        {
            var (a, b) = (expected.impressionDataList[i], parsed.impressionDataList[i]);
            Assert.Equal((a.AdGroupType, a.AdNetwork, a.AdUnitFormat, a.WatchCount), (b.AdGroupType, b.AdNetwork, b.AdUnitFormat, b.WatchCount));
            Assert.Equal(a.AdRevenue, b.AdRevenue, 9);
        }
        // The comparison above sees only parsed values, so this checks the written text itself for
        // the short property names.
        Assert.StartsWith("{\"impressionDataList\":[{\"g\":", stored);
    }

    /// <summary>
    /// A bare ad format carries no network, so banner, interstitial and rewarded all land in one
    /// record under the network "NaN" with count 3. Their separate tallies are kept in the session
    /// counts. Native is refused with an error and raises neither.
    /// </summary>
    [Fact]
    public void FormatOnlyImpressionsShareTheNaNRecordAndOthersAreRefused()
    {
        _w.Start();
        var r = ZorGm.Reporting!;
        r.SaveAdWatched(AdFormat.Banner);
        r.SaveAdWatched(AdFormat.Interstitial);
        r.SaveAdWatched(AdFormat.RewardedVideo);
        r.SaveAdWatched(AdFormat.Native);
        Assert.Equal("{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0}]}", _w.Store.GetString("gmRawImpressionData"));
        Assert.Contains(_w.Gm.Errors, e => e.EndsWith("Enter a valid AdFormat! Current AdFormat: Native", StringComparison.Ordinal));
        Assert.Equal((1, 1, 1), _w.Session.CountsInCurrentSession);
        _w.Run(30.2);
        var entry = Assert.Single(Entries(Assert.Single(Posts)["sessionData"]));
        // The expected text follows the raw store: once that reads "{}", its record must have
        // moved into the entry unchanged; otherwise the entry must carry an empty text.
        Assert.Equal(_w.Store.GetString("gmRawImpressionData") == "{}" ? "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0}]}" : "",
            entry.GetProperty("i").GetString());
    }

    /// <summary>
    /// While the first confirmation is open, the key of the second entry is appended to the stored
    /// list. When the answer arrives, only the keys which that request carried are removed, so the
    /// second confirmation names the second key alone.
    /// </summary>
    [Fact]
    public void KeysAcceptedWhileAConfirmationIsInFlightAreConfirmedLater()
    {
        _w.Transport.Hold("updateSessionDataSuccess");
        _w.Start();
        _w.Run(30.2);
        string first = Assert.Single(_w.Transport.To("updateSessionDataSuccess"))["keys"]!;
        _w.Run(3);
        _w.Pause(true);               // a second entry is accepted while the confirmation hangs
        _w.Pause(false);
        Assert.Equal(2, Posts.Count);
        string second = Entries(Posts[1]["sessionData"]).Single().GetProperty("k").GetString()!;
        Assert.Equal(first + "," + second, _w.Store.GetString("gmUpdatedSessionDataKeys"));
        // A return code of zero is what makes the confirmation count as accepted.
        _w.Transport.Open[0].Finish(200, null, "{\"ServerReturnCode\":0}");
        _w.Run(0.5);
        var confirms = _w.Transport.To("updateSessionDataSuccess");
        Assert.Equal(2, confirms.Count);
        Assert.Equal(second, confirms[1]["keys"]);
        Assert.Equal("", _w.Store.GetString("gmUpdatedSessionDataKeys"));
    }

    /// <summary>
    /// The first confirmation fails at about 30 s. The pause near 33 s adds a second key and sends
    /// both, which fails as well. The retry due ten seconds after the first failure then sends the
    /// same two keys and succeeds.
    /// </summary>
    [Fact]
    public void AFailedConfirmationIsRetriedUnderItsKeyWithLaterKeysAppended()
    {
        _w.Transport.Script("updateSessionDataSuccess", (500, ""), (500, ""));
        _w.Start();
        _w.Run(30.2);
        Assert.Contains(_w.Gm.Errors, e => e.Contains("NotifyServer FAILED!\nresponseCode: 500"));
        _w.Run(3);
        _w.Pause(true);               // a second entry is accepted: its key joins the stored ones
        _w.Run(10);
        var confirms = _w.Transport.To("updateSessionDataSuccess");
        Assert.Equal(3, confirms.Count);
        Assert.Equal(2, confirms[1]["keys"]!.Split(',').Length);
        Assert.Equal(confirms[1]["keys"], confirms[2]["keys"]);
        // Measured from the first confirmation, not the second: the attempt made in between does
        // not push the waiting retry back.
        Assert.InRange(confirms[2].At - confirms[0].At, 9.9, 10.3);
        Assert.Equal("", _w.Store.GetString("gmUpdatedSessionDataKeys"));
    }

    /// <summary>
    /// Entry 1 holds network A and 30 s. B is in the raw store at the crash, and C joins it in the
    /// next run, so they form a second entry. The total stays 30 because the seconds still on the
    /// stopwatch were not stored when the run was killed.
    /// </summary>
    [Fact]
    public void ImpressionsAndTimeOfAKilledRunReachTheServerAfterTheNextHandshake()
    {
        _w.Transport.Script("updateSessionData", (500, ""));
        _w.Start();
        ZorGm.Reporting!.SaveAdWatched(new ImpressionData("", "A", "banner", 1, 0.5));
        _w.Run(30.2);                 // entry 1 pending after a failed post
        _w.Run(5);                    // retry still waiting... the interval banks nothing yet
        ZorGm.Reporting!.SaveAdWatched(new ImpressionData("", "B", "video", 1, 0.25));
        _w = _w.Crash();
        // the next run shows an ad before its handshake: the earlier run's impression stays beside it
        ZorGm.Reporting?.SaveAdWatched(new ImpressionData("", "C", "banner", 1, 0.1));
        _w.Gm.StartController();
        ZorGm.Reporting!.SaveAdWatched(new ImpressionData("", "C", "banner", 1, 0.1));
        Assert.True(_w.Gm.Host.RunUntil(() => _w.Transport.To("updateSessionData").Count > 0, 5));
        var entries = Entries(_w.Transport.To("updateSessionData")[0]["sessionData"]);
        Assert.Equal(2, entries.Count);
        Assert.Equal(30, TotalDuration(entries));
        var impressions = entries.SelectMany(e => ImpressionDataContainer.FromJson(e.GetProperty("i").GetString()).impressionDataList).Select(i => i.AdNetwork).ToList();
        // Sorted so that the check does not depend on the order of the entries or of the records
        // in them.
        Assert.Equal(["A", "B", "C"], impressions.Order());
    }

    /// <summary>
    /// Twelve seconds stay below the interval, so nothing was banked earlier and the stored value
    /// can only come from the shutdown.
    /// </summary>
    [Fact]
    public void QuittingBanksTheRunningStopwatchForTheNextRun()
    {
        _w.Start();
        _w.Run(12);
        _w.Gm.Host.Dispose();         // a clean quit
        Assert.InRange(_w.Store.GetInt("gmSessionDuration"), 12, 13);
    }

    /// <summary>
    /// Neither the 3 s before the prompt nor the 8 s while it is up may count. Keeping the first
    /// part would give 8 and keeping both 16, outside the accepted 5 to 6.
    /// </summary>
    [Fact]
    public void TheAuthorisationPromptAtStartDropsTheTimeBeforeTheAnswer()
    {
        _w.Start();
        _w.Run(3);
        AuthorizationEvents.NativePromptShown(true, true, 1);
        _w.Run(8);                    // the prompt is up
        AuthorizationEvents.Answer(IDFAAuthorizationStatus.Authorized);
        _w.Run(5);
        _w.Pause(true);
        Assert.InRange(TotalDuration(Entries(Posts[^1]["sessionData"])), 5, 6);
    }

    /// <summary>
    /// The bad text is set before Start so that loading meets it. It is kept under a second name,
    /// and reporting carries on with an empty queue, as the single entry after 30 s shows.
    /// </summary>
    [Fact]
    public void AnUnreadableStoredQueueIsMovedAsideWithAClearError()
    {
        _w.Store.SetString("gmSentImpressionData", "{not json");
        _w.Start();
        Assert.Contains(_w.Gm.Errors, e => e.Contains("'gmSentImpressionData' is not readable") && e.Contains("gmSentImpressionData.damaged"));
        Assert.Equal("{not json", _w.Store.GetString("gmSentImpressionData.damaged"));
        _w.Run(30.2);
        Assert.Single(Entries(Assert.Single(Posts)["sessionData"]));
    }

    [Fact]
    public void EntryKeysNeverRepeatEvenWhenTheClockStepsBack()
    {
        // the last key was made "later" than now, as after a clock step back: the server counts an entry once per key
        // and content, so an equal entry under a repeated key would be lost there
        _w.Store.SetLong("gmLastSessionKeySeconds", 1767225700);
        _w.Start();
        _w.Run(2);
        _w.Pause(true);
        _w.Pause(false);
        _w.Run(2);
        _w.Pause(true);
        var keys = Posts.SelectMany(p => Entries(p["sessionData"])).Select(e => e.GetProperty("k").GetString()).ToList();
        // The clock reads only about 1767225602 at the first pause, so each key takes the stored
        // second plus one: 1767225700 gives 701, and that gives 702.
        Assert.Equal(["42_1767225701", "42_1767225702"], keys);
    }

    /// <summary>
    /// The new world has its own transport, so the single confirmation found there was sent by the
    /// second run. Half a second is far below the interval, which shows that the start itself picks
    /// up the stored keys.
    /// </summary>
    [Fact]
    public void KeysAKilledRunLeftUnconfirmedAreConfirmedAfterTheNextHandshake()
    {
        _w.Transport.Hold("updateSessionDataSuccess");
        _w.Start();
        _w.Run(30.2);
        string key = Assert.Single(_w.Transport.To("updateSessionDataSuccess"))["keys"]!;
        _w = _w.Crash();
        _w.Start();
        _w.Run(0.5);
        Assert.Equal(key, Assert.Single(_w.Transport.To("updateSessionDataSuccess"))["keys"]);
        Assert.Equal("", _w.Store.GetString("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public void AReportBanksItsEntryInOneCommitBeforeThePostAndDropsItWithItsKeyInOneCommit()
    {
        _w.Start();
        // Started after the launch so that the commits made by the launch stay out of the list,
        // which then fills while the world runs.
        var log = PostLog.CommitsAndPosts();
        _w.Run(31);
        int post = log.IndexOf("POST updateSessionData");
        // IndexOf gives -1 when there was no post, and 0 would leave no commit before it to look
        // at.
        Assert.True(post > 0, string.Join(" | ", log));
        // the commit right before the post holds the new entry, its key's clock and the emptied counters
        Assert.Equal("gmLastSessionKeySeconds,gmSentImpressionData,gmRawImpressionData,gmSessionDuration", log[post - 1]);
        int confirm = log.IndexOf("POST updateSessionDataSuccess");
        Assert.True(confirm > post, string.Join(" | ", log));
        // Accepting an entry adds its key and drops it from the queue in the same commit. With two
        // commits, a kill in between could leave an accepted entry queued again or its key lost.
        Assert.Equal("gmUpdatedSessionDataKeys,gmSentImpressionData", log[confirm - 1]);
    }

    /// <summary>
    /// The log is searched for an element that equals "gmSessionDuration" exactly, so the entry's
    /// own commit, which names that key among others, does not match.
    /// </summary>
    [Fact]
    public void AnIntervalTickBanksItsTimeInTheEntrysCommitRatherThanOneOfItsOwn()
    {
        _w.Start();
        var log = PostLog.CommitsAndPosts();
        _w.Run(30.5);
        // a commit of the time alone would be one more synced write every interval
        Assert.DoesNotContain("gmSessionDuration", log);
        var entry = Assert.Single(Entries(Assert.Single(Posts)["sessionData"]));
        Assert.Equal(30, entry.GetProperty("d").GetInt32());
    }
}
