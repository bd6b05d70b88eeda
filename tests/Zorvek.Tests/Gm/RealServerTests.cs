/*
 * Checks the handshake, settings, reports and retries between the client and an embedded server
 * whose faults can be switched on and off. The server starts before the client, because the
 * client's static tracker URL is taken from the running server. Start records status changes with
 * their clock readings, and RetriesUntilLifted measures the retry gaps from that list for the
 * fault tests and the wrong-secret test. The database directory and the preferences outlive
 * RestartBoth, which lets a test play a second session of the same player.
 */
using Engine;
using Engine.Platform;
using GmServer;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

/// <summary>The client against the real local server in-process, over real HTTP on the manual clock.</summary>
public class RealServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gm-client-").FullName;
    /// <summary>
    /// Handed to each new client, so a restarted one finds what the previous one saved.
    /// </summary>
    private readonly InMemoryPreferenceStore _store = new();
    private readonly HttpClientTransport _http = new(TimeSpan.FromSeconds(5));
    private EmbeddedGmServer _server;
    private GmFixture _gm;
    /// <summary>
    /// Times are read from the engine's clock, so the gaps between them do not depend on how fast
    /// the test runs.
    /// </summary>
    private readonly List<(InitializationStatus Status, double At)> _statuses = new();

    public RealServerTests()
    {
        _server = StartServer();
        _gm = NewClient();
    }

    /// <summary>
    /// Blocks because the constructor cannot await. The database path is the same on each call, so
    /// a second server opens the first one's data.
    /// </summary>
    private EmbeddedGmServer StartServer() =>
        EmbeddedGmServer.StartAsync(new GmServerOptions(0, Path.Combine(_dir, "gm.db"), 7, GmFixture.Secret)).GetAwaiter().GetResult();

    /// <summary>A new server over the same database and a new world over the same preferences.</summary>
    private void RestartBoth()
    {
        // The client goes before the server it talks to, and the new server must be up before
        // NewClient reads its BaseUrl.
        _gm.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = StartServer();
        _gm = NewClient();
    }

    private GmFixture NewClient()
    {
        var gm = new GmFixture(_store);
        Http.Transport = _http;
        ZorGm.ZorGmTrackerUrl = _server.BaseUrl;
        return gm;
    }

    public void Dispose()
    {
        _gm.Dispose();
        // The URL is static and would otherwise still point at this test's stopped server in later
        // tests.
        ZorGm.ZorGmTrackerUrl = ZorGm.DefaultTrackerUrl;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        // Comes after the server's disposal because the database lives in this directory; an
        // IOException during the clean-up does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Start(string secret = GmFixture.Secret)
    {
        _statuses.Clear();
        _gm.StartController(author: c => c._secretKey = secret);
        // Subscribing after StartController still catches the first Initializing status, which
        // RetriesUntilLifted counts as attempt 0.
        ZorGm.StatusChanged += s => _statuses.Add((s, Time.RealtimeSinceStartup));
    }

    [Fact]
    public void HandshakeAppliesTheServersSettingsAndARestartKeepsThePlayerId()
    {
        Start();
        Assert.True(_gm.Host.RunUntil(() => ZorGm.IsInitialized, 6));
        long id = ZorGm.PlayerId;
        Assert.NotEqual(0, id);
        Assert.True(ZorGm.GameSettings.TrackProgress);
        Assert.True(ZorGm.GameSettings.LiveTuneEnabled);
        // The controller's own flag is checked a little after the SDK's, so the clock gets a
        // moment to run in between.
        _gm.Run(0.3);
        Assert.True(ZorGmControllerBase.IsInitialized);
        // The fallback is 0, so a 3 can only come from received settings.
        Assert.Equal(3, ZorGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 0));
        Assert.True(ZorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.True(_store.HasKey("settings"));

        RestartBoth();
        Start();
        Assert.True(_gm.Host.RunUntil(() => ZorGm.IsInitialized, 6));
        Assert.Equal(id, ZorGm.PlayerId);
        Assert.False(ZorGm.Config!.IsFirstSession);
    }

    [Fact]
    public void ReportsGoThroughTheFacadeWithChunkedAndPlainBodiesAlike()
    {
        Start();
        Assert.True(_gm.Host.RunUntil(() => ZorGm.IsInitialized, 6));
        foreach (var endpoint in new[] { ZorGmEndpoint.UpdatePlayerAbTestAttributes, ZorGmEndpoint.Performance })
        {
            // One form carries the fields for both endpoints, so each also receives some meant for
            // the other.
            var form = ZorGm.CreateRequest().AddField("playerId", ZorGm.PlayerId).AddField("abTestId", 1).AddField("abTestGroup", 0)
                .AddField("deviceModel", "m").AddField("deviceOs", "o").AddField("qualitySetting", 5).AddField("initialFps", 30).AddField("finalFps", 40);
            var request = ZorGm.Post(endpoint, form);
            // The request is polled as the loop's condition: each step advances it until it
            // reports that it is done, for at most 2 seconds.
            Assert.True(_gm.Host.RunUntil(request.Poll, 2));
            Assert.Equal(200, request.ResponseCode);
            // A 200 can still carry a refusal in ServerReturnCode, so the body is checked as well.
            Assert.True(ZorGmHelper.GetServerResult(request.Text, out _), endpoint.Name + ": " + request.Text);
        }
    }

    [Theory]
    [InlineData(GmFaultMode.Status500, "responseCode: 500")]
    [InlineData(GmFaultMode.Garbage, "Response CAN NOT be parsed")]
    [InlineData(GmFaultMode.ReturnCode, "Server Error! ServerReturnCode: 3")]
    [InlineData(GmFaultMode.EmptyBody, "Response CAN NOT be parsed")]
    [InlineData(GmFaultMode.Stall, "error: Request timeout")]
    public void TheClientPlaysThroughAFaultRetriesEveryTenSecondsAndSucceedsOnceItIsLifted(GmFaultMode mode, string error)
    {
        // Set before Start so that the first stalled poll already costs half a second of real time
        // instead of five.
        if (mode == GmFaultMode.Stall) _http.BlockingPollGrace = TimeSpan.FromSeconds(0.5);
        // Limited to the handshake endpoint; posts to other endpoints are not affected by this
        // rule.
        _server.Faults.Set(new GmFaultRule(mode, ["initialize"]));
        Start();
        // a stalled request costs its wall-clock grace on the first poll; a healthy answer gets the full grace again
        RetriesUntilLifted(error, () => { _server.Faults.Clear(); _http.BlockingPollGrace = TimeSpan.FromSeconds(5); }, stall: mode == GmFaultMode.Stall);
    }

    [Fact]
    public void AWrongSecretIsRefusedWithoutShowingItAndTheRightOneIsTakenOnRetry()
    {
        const string wrong = "wrong-secret-value";
        Start(wrong);
        // The secret is replaced on the live configuration without a restart, so the test passes
        // only if the next attempt reads it afresh.
        RetriesUntilLifted("wrong gameId or secretKey", () => ZorGm.Config!.SecretKey = GmFixture.Secret, stall: false);
        // Checked after both the refused and the accepted attempt, so the log lines of both are
        // covered.
        Assert.DoesNotContain(_gm.Lines, l => l.Contains(wrong) || l.Contains(GmFixture.Secret));
    }

    [Fact]
    public async Task InProcessTheHandshakeAndReportsReachTheServerWithoutSocketsAndFaultsStillApply()
    {
        int local = 0;
        _http.InProcess = (url, fields, ct) =>
        {
            // A null answer means the server did not take the post in process and the transport
            // uses HTTP; only posts answered here are counted.
            var answer = _server.TryPostInProcess(url, fields, ct);
            if (answer is not null) local++;
            return answer;
        };
        Start();
        Assert.True(_gm.Host.RunUntil(() => ZorGm.IsInitialized, 5));
        Assert.Single(await _server.Store.GetPlayersAsync(10));
        Assert.Equal(1, local);
        // an injected fault sends the post over HTTP, where the fault answers
        _server.Faults.Set(GmFaultMode.Status500, "updatePlayerProgress");
        ZorGm.PlayerProgress.StartProgress();
        _gm.Run(0.5);
        // Still 1 from the handshake: the progress post was not answered in process, and the error
        // below shows that the fault answered it.
        Assert.Equal(1, local);
        Assert.Contains(_gm.Errors, e => e.Contains("UpdatePlayerProgress REJECTED!"));
        _http.InProcess = null;
    }

    /// <summary>
    /// Expects Start to have been called with the handshake bound to fail; lift must remove the
    /// cause. With a stall, the first attempt fails at about 5 seconds, the retry starts at 15 and
    /// fails at 25, and the third attempt, after lift, starts at 35 and succeeds.
    /// </summary>
    private void RetriesUntilLifted(string error, Action lift, bool stall)
    {
        Assert.True(_gm.Host.RunUntil(() => ZorGm.Status == InitializationStatus.Failed, 7));
        Assert.Contains(_gm.Errors, e => e.Contains("Initialization FAILED!") || e.Contains(error));
        // Stricter than the check before it, which also passes on the general failure text; on a
        // miss it prints the logged errors.
        Assert.True(_gm.Errors.Any(e => e.Contains(error)), string.Join("\n", _gm.Errors));
        _gm.Run(0.3);
        Assert.True(ZorGmControllerBase.IsInitialized); // the game is not held up
        // 25 seconds cover the ten-second wait and a retry that runs into its own ten-second
        // timeout.
        Assert.True(_gm.Host.RunUntil(() => _statuses.Count(s => s.Status == InitializationStatus.Failed) == 2, 25));
        var attempts = _statuses.Where(s => s.Status == InitializationStatus.Initializing).Select(s => s.At).ToList();
        var failures = _statuses.Where(s => s.Status == InitializationStatus.Failed).Select(s => s.At).ToList();
        Assert.Equal(2, attempts.Count);
        // Measured from the failure, not from the start of the failed attempt; the slack above ten
        // seconds allows for clock steps.
        Assert.InRange(attempts[1] - failures[0], 9.99, 10.3);
        if (stall) Assert.InRange(failures[1] - attempts[1], 9.99, 10.3); // the retry waits 10 s, not 5

        lift();
        // The second failure has only just happened, so the full ten-second wait must pass before
        // the attempt that succeeds.
        Assert.True(_gm.Host.RunUntil(() => ZorGm.IsInitialized, 11));
        Assert.NotEqual(0, ZorGm.PlayerId);
        Assert.Equal(InitializationStatus.Initialized, ZorGm.Status);
    }
}
