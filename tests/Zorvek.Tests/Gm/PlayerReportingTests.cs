/*
 * Drives the player reports (attribution, push token, advertising id, AB test) through a scripted
 * transport on a simulated clock, and checks what is posted, marked as done and logged. A test
 * normally scripts the answers, starts the world, which asserts that the handshake succeeded,
 * calls the reporter and then runs the clock before looking at the outcome. Endpoints without a
 * scripted answer accept the post, so only failures and special bodies need a script. The clock
 * runs also prove absence: after a success they go on long enough for an unwanted retry to show.
 */
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class PlayerReportingTests : IDisposable
{
    private readonly ReportingWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up at each use because the SDK has no started reporter when the test class is built;
    /// use it only after _w.Start().
    /// </summary>
    private ZorGmReporting R => ZorGm.Reporting!;

    [Fact]
    public void AttributionStoresTheSourcesTheAnswerNamesAndIsSentOnce()
    {
        // The answer names a source but no campaign, so the test can tell a stored value from one
        // left alone.
        _w.Transport.Script("updatePlayerAppsFlyerAttributes", (200, "{\"ServerReturnCode\":0,\"refSource\":\"fb\"}"));
        _w.Start();
        var config = ZorGm.Config!;
        config.ConversionData = "{\"af_status\":\"Non-organic\",\"media_source\":\"fb\"}";
        config.RefCampaign = "earlier";
        // The conversion data already says fb, yet the source still reads Organic: it changes only
        // with the server's answer.
        Assert.Equal("Organic", config.GetNonEmptyRefSource());
        R.UpdatePlayerAttribution();
        _w.Run(0.3);
        var post = Assert.Single(_w.Transport.To("updatePlayerAppsFlyerAttributes"));
        // The sequence comparison fixes the order of the form fields as well as their names.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "conversionData"], post.Fields.Select(f => f.Key));
        Assert.Equal(config.ConversionData, post["conversionData"]);
        Assert.True(config.IsAttributionUpdated);
        Assert.Equal("fb", config.GetNonEmptyRefSource());
        // A field missing from the answer must not wipe the value stored earlier.
        Assert.Equal("earlier", config.RefCampaign);
        R.UpdatePlayerAttribution();
        _w.Run(0.3);
        Assert.Single(_w.Transport.To("updatePlayerAppsFlyerAttributes"));
        Assert.Contains(_w.Gm.Errors, e => e.EndsWith("Player Attribution data is ALREADY updated!", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAttributionAnswerIsStoredInOneCommit()
    {
        _w.Transport.Script("updatePlayerAppsFlyerAttributes", (200, "{\"ServerReturnCode\":0,\"refSource\":\"fb\",\"refCampaign\":\"spring\"}"));
        _w.Start();
        ZorGm.Config!.ConversionData = "{\"af_status\":\"Non-organic\"}";
        var log = new List<string>();
        // Wrapped after Start so that the handshake's own writes stay out of the log. A write
        // outside a batch becomes its own entry and a batch becomes one comma-joined entry, so
        // three separate writes would give three entries and fail the test.
        Engine.Platform.Preferences.Store = new CommitLog(Engine.Platform.Preferences.Store, log);
        R.UpdatePlayerAttribution();
        _w.Run(0.3);
        // the done mark alone on disk would keep the sources from ever being asked for again
        Assert.Equal(["gmIsAttributionUpdated,gmRefSource,gmRefCampaign"], log);
    }

    /// <summary>
    /// Columns are the report kind, the HTTP code of the first answer and a part of the expected
    /// error. Attribution appears twice because a 200 whose body carries a non-zero
    /// ServerReturnCode must be retried just like a 500.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "attribution", 500, "UpdatePlayerAppsFlyerAttribution FAILED!" },
        { "attribution", 200, "UpdatePlayerAppsFlyerAttribution FAILED!" },
        { "push", 500, "Push Attributes Update FAILED!" },
        { "advertiser", 500, "Player Advertising Id could NOT be updated! Retrying..." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void OncePerInstallationReportsAreRetriedEveryTenSecondsUntilAccepted(string kind, int code, string error)
    {
        string endpoint = kind switch { "attribution" => "updatePlayerAppsFlyerAttributes", "push" => "updatePlayerPushAttributes", _ => "updatePlayerAdvertiserId" };
        // Two refusals are queued; once the queue is empty the transport answers 200 with
        // ServerReturnCode 0, so the third post is accepted.
        _w.Transport.Script(endpoint, (code, code == 200 ? "{\"ServerReturnCode\":3}" : "down"), (500, "down"));
        // the reporter listens for the user's answer only when it was still open at its creation
        if (kind == "advertiser") ZorGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;
        _w.Start();
        var config = ZorGm.Config!;
        switch (kind)
        {
            case "attribution": config.ConversionData = "{}"; R.UpdatePlayerAttribution(); break;
            case "push": R.UpdatePushToken("token-1", "one-signal"); break;
            // The advertising id has no direct call here: the id is set first, then the
            // authorisation event triggers the report.
            default:
                config.AdvertisingId = "11111111-2222-3333-4444-555555555555";
                AuthorizationEvents.Answer(IDFAAuthorizationStatus.Authorized);
                break;
        }
        // With a ten-second gap the posts fall at about 0, 10 and 20 seconds, so 25 seconds hold
        // all three.
        _w.Run(25);
        var posts = _w.Transport.To(endpoint);
        Assert.True(posts.Count >= 3, kind + ": " + posts.Count);
        Assert.InRange(posts[1].At - posts[0].At, 9.9, 10.4);
        Assert.Contains(_w.Gm.Errors, e => e.Contains(error));
        bool flag = kind switch { "attribution" => config.IsAttributionUpdated, "push" => config.IsPushTokenSent, _ => config.IsAdvertisingIdUpdated };
        Assert.True(flag);
        // Longer than one retry gap, so a report still retrying after its success would add a
        // post.
        _w.Run(15);
        Assert.Equal(posts.Count, _w.Transport.To(endpoint).Count);
    }

    [Fact]
    public void AnAbTestUpdateHandsItsOutcomeToTheCallerWithoutRetrying()
    {
        _w.Transport.Script("updatePlayerAbTestAttributes", (500, ""));
        var results = new List<bool>();
        // Has to come before Start, as it needs an SDK without a handshake.
        R_BeforeStart(results);
        _w.Start();
        R.UpdateAbTestAttributes(4, 1, results.Add);
        _w.Run(0.3);
        R.UpdateAbTestAttributes(4, 2, results.Add);
        // The first update failed at the start of the test; 15 seconds would expose a ten-second
        // retry of it as a third post.
        _w.Run(15);
        // One result per call in call order, which also shows that the request dropped before the
        // handshake never reported later.
        Assert.Equal([false, true], results);
        var posts = _w.Transport.To("updatePlayerAbTestAttributes");
        Assert.Equal(2, posts.Count);
        Assert.Equal(("4", "2"), (posts[1]["abTestId"], posts[1]["abTestGroup"]));
        Assert.Contains(_w.Gm.Errors, e => e.EndsWith("AB Test update FAILED!", StringComparison.Ordinal));
    }

    // before the handshake the request is dropped and the callback never runs
    private void R_BeforeStart(List<bool> results)
    {
        // Uses its own reporter, disposed on return, so that it is gone before the world starts.
        using var reporting = new ZorGmReporting();
        reporting.UpdateAbTestAttributes(1, 1, results.Add);
        _w.Run(0.2);
        Assert.Empty(results);
        Assert.Contains(_w.Gm.Errors, e => e.Contains("[UpdateAbTestAttributesCoroutine]: Zorvek GM is NOT initialized yet!"));
    }

    [Fact]
    public void AnEmptyPushTokenIsRefusedAndASentOneIsNotSentAgain()
    {
        _w.Start();
        R.UpdatePushToken("", "x");
        _w.Run(0.3);
        Assert.Contains(_w.Gm.Errors, e => e.EndsWith("Push token can NOT be empty", StringComparison.Ordinal));
        R.UpdatePushToken("tok", "x");
        _w.Run(0.3);
        Assert.Equal("tok", Assert.Single(_w.Transport.To("updatePlayerPushAttributes"))["pushToken"]);
        // A different token is refused too: what blocks the send is the sent mark, not a
        // comparison of tokens.
        R.UpdatePushToken("tok2", "x");
        _w.Run(0.3);
        Assert.Single(_w.Transport.To("updatePlayerPushAttributes"));
        Assert.Contains(_w.Gm.Errors, e => e.Contains("PushToken is ALREADY updated!"));
    }

    [Fact]
    public void ANewAdvertisingIdInALaterSessionIsNotSentUnlessTrackingIsAuthorised()
    {
        // Must be stored before Start, so that this run counts as a later session.
        _w.Store.SetInt("gmIsFirstTime", 0);
        _w.Gm.Device.AdvertisingId = "11111111-2222-3333-4444-555555555555";
        ZorGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;
        _w.Start();
        _w.Run(0.5);
        Assert.Contains(_w.Gm.Lines, l => l.Contains("Not First Session, Skip Advertiser Id Update"));
        Assert.Empty(_w.Transport.To("updatePlayerAdvertiserId"));
        // The authorised answer still leads to a post with this mark set, so the mark alone does
        // not hold back that path.
        ZorGm.Config!.IsAdvertisingIdUpdated = true;
        AuthorizationEvents.Answer(IDFAAuthorizationStatus.Authorized);
        _w.Run(0.3);
        Assert.Equal("11111111-2222-3333-4444-555555555555", Assert.Single(_w.Transport.To("updatePlayerAdvertiserId"))["advertiserId"]);
    }
}
