/*
 * Plays the start-up handshake against a scripted transport, device and clock, and checks the
 * request, the status changes, the signals to the game and the values taken from the answer. A
 * test queues its answers, starts the controller and then advances simulated time, since the
 * handshake moves on only as frames run. The controller's signal that the game may start is
 * separate from the handshake's success: it also comes after a failure or without a connection,
 * but not for game id zero. Failed attempts are repeated after ten seconds with a longer timeout.
 */
using Engine;
using Engine.Platform;
using Engine.Rendering;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class ZorGmHandshakeTests : IDisposable
{
    private readonly GmFixture _gm = new();
    /// <summary>
    /// Collects status changes in order from the moment Start subscribes.
    /// </summary>
    private readonly List<InitializationStatus> _statuses = new();

    public ZorGmHandshakeTests() { }

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Subscribes after the controller is created and still sees Initializing, because the status
    /// first changes when the host runs. Tests that need the earlier signals add their handlers
    /// before calling this.
    /// </summary>
    private ZorGmController Start(int gameId = 7)
    {
        var c = _gm.StartController(gameId);
        ZorGm.StatusChanged += _statuses.Add;
        return c;
    }

    [Fact]
    public void FirstLaunchMarksTheFirstSessionAndTheSecondKeepsTheStoredDateAndDeviceId()
    {
        _gm.Transport.Answer(200, GmFixture.InitAnswer());
        Start();
        _gm.Run(0.5);
        var config = ZorGm.Config!;
        Assert.True(config.IsFirstSession);
        Assert.Equal(0, _gm.Store.GetInt("gmIsFirstTime", -1));
        Assert.Equal("1 January 2026", _gm.Store.GetString("gmInitialLaunchTime"));
        Assert.Equal(0, config.UserAge);
        Assert.Equal("test-device-id", _gm.Store.GetString("gmDeviceId"));
        Assert.Equal(1, _gm.Device.UniqueIdReads);
        // Ends the first run before a second fixture opens on the same store.
        _gm.Host.Dispose();

        using var second = new GmFixture(_gm.Store);
        // The new fixture's clock starts again at 1 January, so three days on gives a user age of
        // 3 against the stored launch date.
        second.Host.Clock.Advance(TimeSpan.FromDays(3));
        // A different hardware id shows that the stored one wins. The read count of zero below
        // shows that the device is not even asked.
        second.Device.UniqueId = "another-id";
        second.Transport.Answer(200, GmFixture.InitAnswer());
        second.StartController();
        second.Run(0.5);
        Assert.False(ZorGm.Config!.IsFirstSession);
        Assert.Equal("1 January 2026", second.Store.GetString("gmInitialLaunchTime"));
        Assert.Equal(3, ZorGm.Config.UserAge);
        Assert.Equal("test-device-id", ZorGm.Config.DeviceId);
        Assert.Equal(0, second.Device.UniqueIdReads);
    }

    /// <summary>
    /// The order of the form fields is checked as well as their values, so adding or moving a field
    /// has to be reflected here.
    /// </summary>
    [Fact]
    public void TheHandshakePostsTheFormInOrderAndTakesTheAnswer()
    {
        _gm.Transport.Answer(200, GmFixture.InitAnswer(12345, "{\"trackProgress\":true,\"appStoreId\":\"987\"}",
            "\"abTestId\":3,\"abTestGroup\":2,\"serverTime\":1767268800000"));
        int sdkSignals = 0;
        ZorGmControllerBase.Initialized += () => sdkSignals++;
        Start();
        _gm.Run(0.5);

        var sent = Assert.Single(_gm.Transport.Requests);
        Assert.Equal("http://127.0.0.1:8080/tracker/initialize", sent.Url);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion"],
            sent.Fields.Select(f => f.Key));
        Assert.Equal("1.2", sent["clientApiVersion"]);
        Assert.Equal(GmFixture.Secret, sent["secretKey"]);
        Assert.Equal("7", sent["gameId"]);
        Assert.Equal("3", sent["environment"]);
        Assert.Equal("1", sent["clientVersion"]);
        // The first attempt waits five seconds; retries wait ten.
        Assert.Equal(5, sent.Timeout);
        Assert.False(sent.Chunked);

        Assert.Equal(12345, ZorGm.PlayerId);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], _statuses);
        Assert.Equal((3, 2), (ZorGm.Config!.AbTestId, ZorGm.Config.AbTestGroup));
        Assert.True(ZorGm.GameSettings.TrackProgress);
        Assert.Equal("987", ZorGm.GameSettings.AppStoreId);
        // 1767268800000 is in milliseconds and lies 43200 s after midnight on 1 January 2026,
        // which is noon.
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 0), ZorGm.ServerTime);
        Assert.Contains(_gm.Lines, l => l.EndsWith("[ZorGm] [InitializeRoutine]: Initialization to GM server completed! PlayerId: 12345"));
        Assert.Equal(1, sdkSignals);
        Assert.True(ZorGmControllerBase.IsInitialized);
    }

    /// <summary>
    /// The answers are used in order: an error at once, a request that hangs until its ten-second
    /// timeout, and a success. Each failure is followed by a ten-second wait, so the third request
    /// leaves about thirty seconds after the first.
    /// </summary>
    [Fact]
    public void TwoFailedHandshakesRetryAfterTenSecondsWithTheLongerTimeoutThenSucceed()
    {
        _gm.Transport.Answer(500, "oops", "HTTP/1.1 500 Internal Server Error");
        _gm.Transport.Hold(); // the retry stalls past its timeout
        _gm.Transport.Answer(200, GmFixture.InitAnswer());
        Start();
        Assert.True(_gm.Host.RunUntil(() => ZorGm.Status == InitializationStatus.Failed, 1));
        // Taken at the moment of failure, because the wait is measured from there and not from
        // when the request was sent.
        double failedAt = Time.RealtimeSinceStartup;
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed], _statuses);
        Assert.Contains(_gm.Errors, e => e.Contains("Initialization FAILED!\nresponseCode: 500\nerror: HTTP/1.1 500 Internal Server Error\ntext: oops"));
        _gm.Run(0.2);
        Assert.True(ZorGmControllerBase.IsInitialized); // the game starts anyway, from the stored or default settings

        Assert.True(_gm.Host.RunUntil(() => _gm.Transport.Requests.Count == 2, 11));
        Assert.InRange(_gm.Transport.Requests[1].At - failedAt, 9.99, 10.35);
        Assert.Equal(10, _gm.Transport.Requests[1].Timeout);
        // A retry passes through Initializing again before it reports the retrying status, so
        // listeners see both.
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing,
            InitializationStatus.RetryingToSolveConnectionProblems], _statuses);
        Assert.True(_gm.Host.RunUntil(() => ZorGm.Status == InitializationStatus.Failed, 11));
        // The request ends by its own timeout, since nothing answers it; the error text below
        // confirms this.
        Assert.InRange(Time.RealtimeSinceStartup - _gm.Transport.Requests[1].At, 9.99, 10.15);
        Assert.Contains(_gm.Errors, e => e.Contains("error: Request timeout"));

        Assert.True(_gm.Host.RunUntil(() => ZorGm.Status == InitializationStatus.Initialized, 11));
        Assert.Equal(3, _gm.Transport.Requests.Count);
        Assert.Equal(10, _gm.Transport.Requests[2].Timeout);
    }

    /// <summary>
    /// Only a return code that reads as zero, as a number or as the text "0", together with a
    /// player id is a success. A missing code is reported as -1. The text "x" is reported as 0 yet
    /// still refused, and the message adds the raw value.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":3,\"playerId\":5,\"gameSettings\":\"{}\"}", false, "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3")]
    [InlineData("{\"ServerReturnCode\":\"0\",\"playerId\":5,\"gameSettings\":\"{}\"}", true, null)]
    [InlineData("{\"playerId\":5,\"gameSettings\":\"{}\"}", false, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":\"x\",\"playerId\":5}", false, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = x")]
    [InlineData("<html>garbage", false, "Response CAN NOT be parsed: <html>garbage")]
    [InlineData("", false, "Response CAN NOT be parsed: ")]
    [InlineData("{\"ServerReturnCode\":0,\"gameSettings\":\"{}\"}", false, "Server answer has no valid \"playerId\"")]
    public void TheServersVerdictDecidesTheHandshake(string body, bool success, string? error)
    {
        _gm.Transport.Answer(200, body);
        Start();
        _gm.Run(0.3);
        Assert.Equal(success ? InitializationStatus.Initialized : InitializationStatus.Failed, ZorGm.Status);
        // After a refusal the player id stays 0, even if the answer carried one, as in the first
        // case.
        Assert.Equal(success ? 5 : 0, ZorGm.PlayerId);
        if (error is not null) Assert.Contains(_gm.Errors, e => e.Contains(error));
    }

    [Fact]
    public void TheAdvertisingIdJoinsTheFormAndIsMarkedSentAndALaterInitializeIsRefused()
    {
        // Set before Start so that the id is known when the form is built; it is then appended as
        // the last field.
        _gm.Device.AdvertisingId = "ad-123"; // the platform answers before the handshake's first step
        _gm.Transport.Answer(200, GmFixture.InitAnswer());
        Start();
        _gm.Run(0.5);
        var sent = Assert.Single(_gm.Transport.Requests);
        Assert.Equal(("advertiserId", "ad-123"), (sent.Fields[^1].Key, sent.Fields[^1].Value));
        Assert.True(ZorGm.Config!.IsAdvertisingIdUpdated);
        // Refused with an error, sending no second request and leaving the status as it was.
        ZorGm.Initialize(ZorGm.Config);
        _gm.Run(0.3);
        Assert.Contains("[ZorGm] [Initialize]: Already initialized!", _gm.Errors);
        Assert.Single(_gm.Transport.Requests);
        Assert.Equal(InitializationStatus.Initialized, ZorGm.Status);
    }

    [Fact]
    public void AnAnswerWithoutAbTestOrServerTimeLeavesThemAtTheirDefaults()
    {
        _gm.Transport.Answer(200, GmFixture.InitAnswer());
        Start();
        _gm.Run(0.3);
        Assert.True(ZorGm.IsInitialized);
        Assert.Equal((0, 0), (ZorGm.Config!.AbTestId, ZorGm.Config.AbTestGroup));
        // Without a server time, the current server time equals the device clock.
        Assert.Equal(Time.UtcNow, ZorGm.ServerTimeNow);
    }

    /// <summary>
    /// The values are a number beyond the DateTime range, the last whole second of the year 9999, a
    /// time before 1970, a number too large for a long, and a text. Each is refused with an error,
    /// while the handshake itself still succeeds.
    /// </summary>
    [Theory]
    [InlineData("9000000000000000000")]
    [InlineData("253402300799000")]
    [InlineData("-5")]
    [InlineData("1e300")]
    [InlineData("\"soon\"")]
    public void AnUnusableServerTimeIsIgnoredForTheDeviceClock(string time)
    {
        _gm.Transport.Answer(200, GmFixture.InitAnswer(extra: "\"serverTime\":" + time));
        Start();
        _gm.Run(0.3);
        Assert.True(ZorGm.IsInitialized);
        Assert.Equal(Time.UtcNow, ZorGm.ServerTimeNow);
        Assert.Contains(_gm.Errors, e => e.Contains("unusable \"serverTime\""));
        Assert.DoesNotContain(_gm.Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// An update is required only when the client is below the minimum, so 2.4 against 2.4 passes.
    /// Without a minimum from the server no version is refused.
    /// </summary>
    [Theory]
    [InlineData("{}", "2.4", false)]
    [InlineData("{\"minClientVersion\":2.5}", "2.4", true)]
    [InlineData("{\"minClientVersion\":2.4}", "2.4", false)]
    public void TheUpdateCheckComparesTheServersMinimumWithTheClientVersion(string settings, string version, bool required)
    {
        EngineContext.Current.Application.Version = version;
        _gm.Transport.Answer(200, GmFixture.InitAnswer(gameSettings: settings));
        var order = new List<string>();
        ZorGmControllerBase.Initialized += () => order.Add("initialised");
        ZorGmControllerBase.UpdateRequired += () => order.Add("update");
        var c = Start();
        // Before the handshake the answer is null, meaning not known, and an error is logged;
        // callers have to tell that apart from false.
        Assert.Null(c.IsUpdateRequired());
        Assert.Contains("[ZorGmController] : Zorvek GM is not initialized yet!", _gm.Errors);
        _gm.Run(0.5);
        Assert.Equal(required, c.IsUpdateRequired());
        // The game hears that it is initialised before it hears that an update is required.
        Assert.Equal(required ? ["initialised", "update"] : ["initialised"], order);
        Assert.Equal(required, _gm.Errors.Contains("[ZorGmController] : Min Client Version requirement does NOT satisfied!"));
    }

    [Fact]
    public void OfflineStartRaisesTheSignalAndHandshakesOnceTheConnectionReturns()
    {
        _gm.Device.Reachability = NetworkReachability.NotReachable;
        _gm.Transport.Answer(200, GmFixture.InitAnswer());
        int handshakes = 0;
        ZorGm.Initialized += (_, _) => handshakes++;
        Start();
        _gm.Host.Frame();
        Assert.Equal([InitializationStatus.WaitingToConnectInternet], _statuses);
        _gm.Run(0.2);
        // The game may start while offline, although no request has been made yet.
        Assert.True(ZorGmControllerBase.IsInitialized);
        Assert.Empty(_gm.Transport.Requests);

        _gm.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // A little over one second is enough for the returned connection to be noticed and the
        // handshake to finish.
        _gm.Run(1.1);
        Assert.Equal(InitializationStatus.Initialized, ZorGm.Status);
        // Losing and regaining the connection after success must not start a second handshake.
        _gm.Device.Reachability = NetworkReachability.NotReachable;
        _gm.Run(1.1);
        _gm.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.Run(1.1);
        Assert.Equal(1, handshakes);
        Assert.Single(_gm.Transport.Requests);
    }

    /// <summary>
    /// One second is well beyond the time in which the other tests see the signal, so its absence
    /// here is not a matter of waiting too briefly.
    /// </summary>
    [Fact]
    public void GameIdZeroNeverHandshakesNorSignals()
    {
        Start(gameId: 0);
        _gm.Run(1);
        Assert.Contains("[ZorGm] : Please change default gameId to a valid value!", _gm.Errors);
        Assert.Empty(_gm.Transport.Requests);
        Assert.Empty(_statuses);
        Assert.False(ZorGmControllerBase.IsInitialized);
    }

    [Fact]
    public void PauseAndFocusInsideTheFirstFixedStepRaiseNothing()
    {
        var events = new List<string>();
        ZorGmControllerBase.PauseStateChanged += p => events.Add("pause:" + p);
        ZorGmControllerBase.FocusStateChanged += f => events.Add("focus:" + f);
        _gm.Transport.Default = (200, null, GmFixture.InitAnswer());
        Start();
        _gm.Host.NotifyPause(true);
        _gm.Host.NotifyFocus(false);
        // A hundredth of a second keeps the run inside the first fixed step, where pause and focus
        // changes are only logged and the last active date is not written.
        _gm.Host.Frame(0.01);
        Assert.Empty(events);
        Assert.Contains(_gm.Lines, l => l.EndsWith("On first frame. Will not fire Pause event."));
        Assert.False(_gm.Store.HasKey("gmLastActiveAt"));
        _gm.Run(0.2);
        _gm.Host.NotifyPause(false);
        _gm.Host.NotifyFocus(true);
        _gm.Host.NotifyPause(true);
        _gm.Host.Frame();
        // Once that step has passed, the changes are raised in the order in which they arrived,
        // and the pause stores the date.
        Assert.Equal(["pause:False", "focus:True", "pause:True"], events);
        Assert.Equal("1 January 2026", _gm.Store.GetString("gmLastActiveAt"));
    }

    /// <summary>
    /// The cases fit a scale that grows evenly from one half at quality 1 to full size at 10. For 6
    /// it is 0.5 + 0.5 × 5 / 9, or 7/9, which takes 540 × 1170 to 420 × 910. At full size no render
    /// resolution is set and no event is raised.
    /// </summary>
    [Theory]
    [InlineData(10, 540, 1170, false)]
    [InlineData(1, 270, 585, true)]
    [InlineData(6, 420, 910, true)]
    public void AServerQualitySettingScalesTheRenderResolution(int quality, int width, int height, bool changed)
    {
        _gm.Transport.Answer(200, GmFixture.InitAnswer(gameSettings: "{\"liveTuneEnabled\":true}", extra: "\"qualitySetting\":" + quality));
        var resized = new List<(int, int)>();
        ZorGmControllerBase.ResolutionChanged += (w, h) => resized.Add((w, h));
        Start();
        _gm.Run(0.5);
        Assert.Equal(quality, ZorGm.LiveTune!.CurrentQualitySetting);
        Assert.Equal(LiveTuneSource.Remote, ZorGm.LiveTune.Source);
        Assert.False(ZorGm.LiveTune.IsTuningCompleted);
        Assert.Equal(changed ? (width, height) : null, Screen.RenderResolution);
        Assert.Equal(changed ? [(width, height)] : [], resized);
        Assert.Equal((540, 1170), (Screen.Width, Screen.Height)); // the window keeps its size
        Assert.False(Time.VSync);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void TheSecretKeyNeverReachesTheLog()
    {
        // The three answers bring the secret back by different routes: an error body with its
        // status line, a return code, and a body that is not JSON. Each leads to an error message
        // that quotes the answer.
        _gm.Transport.Answer(500, "echo " + GmFixture.Secret, "HTTP/1.1 500 " + GmFixture.Secret);
        _gm.Transport.Answer(200, "{\"ServerReturnCode\":\"" + GmFixture.Secret + "\"}");
        _gm.Transport.Answer(200, "not json " + GmFixture.Secret);
        Start();
        // Long enough for the attempts at about 0, 10 and 20 seconds, so each of the answers is
        // used.
        _gm.Run(21);
        Assert.Equal(3, _gm.Transport.Requests.Count);
        // Keeps the next check from passing merely because little was logged.
        Assert.True(_gm.Lines.Count > 10);
        Assert.DoesNotContain(_gm.Lines, l => l.Contains(GmFixture.Secret));
        // The secret is replaced by asterisks while the rest of the message stays readable.
        Assert.Contains(_gm.Errors, l => l.Contains("text: echo ***"));
        Assert.DoesNotContain(GmFixture.Secret, new ZorGmForm().AddField("secretKey", GmFixture.Secret).ToString());
    }
}
