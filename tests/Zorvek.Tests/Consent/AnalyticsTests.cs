/*
 * Exercises the path of an analytics event from ZorAnalyticsController to the outside SDKs, and
 * the recorder that writes each SDK call down as a JSON line. Start brings up the game controller
 * and then the analytics controller on a simulated host; the tests advance time with Run and read
 * the calls back from SdkCalls. Tests about restarts dispose the host and build a second GmFixture
 * on the same store, so that just the saved preferences carry over. The recorder's FilePath and
 * Recorded and the SDK slots in OutsideSdks are static, so the recorder tests put back what they
 * set in a finally block.
 */
using Engine;
using Engine.Platform;
using Zorvek.Tests.Gm;
using ZorvekGM;

namespace Zorvek.Tests.Consent;

public class AnalyticsTests : IDisposable
{
    private readonly GmFixture _gm = new();
    private readonly SdkCalls _calls = new();

    public void Dispose()
    {
        _calls.Dispose();
        _gm.Dispose();
    }

    /// <summary>
    /// With answer false no handshake answer is queued, so the test has to finish the request
    /// itself through the transport.
    /// </summary>
    private void Start(bool answer = true)
    {
        if (answer) _gm.Transport.Answer(200, GmFixture.InitAnswer(42));
        _gm.StartController();
        using (EngineContext.Current.BeginBuild())
            new GameObject("ZorAnalyticsController").AddComponent<ZorAnalyticsController>();
    }

    /// <summary>
    /// The id is the event name followed by :key_value for each of the first four entries in
    /// insertion order. In the last row IsInitial and Count are the fifth and sixth entries and
    /// drop out. A null value leaves an empty text after the underscore, as in A_.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string> Ids => new()
    {
        { null, "Test Event 1" },
        { new Dictionary<string, object?>(), "Test Event 1" },
        { new() { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 }, "Test Event 1:TestKey1_TestValue1:TestKey2_33" },
        { new() { ["A"] = null, ["B"] = true, ["C"] = 1.5 }, "Test Event 1:A_:B_True:C_1.5" },
        {
            new() { ["AbTestId"] = 3, ["AbTestGroup"] = 1, ["Result"] = "Allow", ["AtStart"] = "True", ["IsInitial"] = "False", ["Count"] = 2 },
            "Test Event 1:AbTestId_3:AbTestGroup_1:Result_Allow:AtStart_True"
        },
    };

    [Theory, MemberData(nameof(Ids))]
    public void DesignEventIdsKeepTheFirstFourParameters(Dictionary<string, object?>? parameters, string id) =>
        Assert.Equal(id, ZorGameAnalyticsConnector.MapDictionaryToHierarchyString("Test Event 1", parameters));

    [Fact]
    public void AnEmptyDictionaryIsLogged()
    {
        // The returned id is covered by the theory above; this call is made for the line it logs.
        ZorGameAnalyticsConnector.MapDictionaryToHierarchyString("E", new Dictionary<string, object?>());
        Assert.Contains(_gm.Lines, l => l.Contains("You have tried to send an event with empty parameters dictionary in E event."));
    }

    [Fact]
    public void AFreshInstallationReportsFirstOpenOnceAfterTheHandshakeAndTheSdkStartsBeforeAnyEvent()
    {
        Start();
        _gm.Run(0.5);
        // The order is part of the check: the custom id has to be set before Initialize, and the
        // first event has to follow both. The id is the 42 from the handshake answer, so the SDK
        // can't start before that answer is in.
        Assert.Equal(["SetCustomId", "Initialize", "NewDesignEvent"], _calls.Of("GameAnalytics"));
        Assert.Equal(["FirstOpen"], _calls.DesignEvents);
        Assert.Equal(["FirstOpen"], _calls.CustomEvents);
        Assert.Equal("42", _calls.All.First(c => c.Call == "SetCustomId").Args.GetProperty("id").GetString());
        _gm.Host.Dispose();

        // A second run on the same store: what keeps FirstOpen from being reported again is the
        // preference saved by the first run. The fresh SdkCalls starts empty, so its lists show
        // the second run alone.
        using var second = new GmFixture(_gm.Store);
        using var calls = new SdkCalls();
        second.Transport.Answer(200, GmFixture.InitAnswer(42));
        second.StartController();
        using (EngineContext.Current.BeginBuild())
            new GameObject("ZorAnalyticsController").AddComponent<ZorAnalyticsController>();
        second.Run(0.5);
        Assert.Empty(calls.DesignEvents);
        Assert.Empty(calls.CustomEvents);
    }

    /// <summary>
    /// The expected number is the total over both runs, with two reports in the first and one in
    /// the second. An installation that already holds the old key must stay silent, yet ends with
    /// the new key set to 1 just like the other.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void FirstLevelCompletedIsReportedOnceAcrossRestartsAndNeverAfterTheOldKey(bool legacyKey, int expected)
    {
        // The old key has to be in the store before the controller starts, as it would be after an
        // update of the game.
        if (legacyKey) _gm.Store.SetInt(ZorAnalyticsController.LegacyFirstLevelCompletedKey, 1);
        Start();
        _gm.Run(0.5);
        ZorAnalyticsController.ReportFirstLevelCompleted();
        ZorAnalyticsController.ReportFirstLevelCompleted();
        _gm.Host.Dispose();
        using var second = new GmFixture(_gm.Store);
        second.Transport.Answer(200, GmFixture.InitAnswer(42));
        second.StartController();
        using (EngineContext.Current.BeginBuild())
            new GameObject("ZorAnalyticsController").AddComponent<ZorAnalyticsController>();
        second.Run(0.5);
        ZorAnalyticsController.ReportFirstLevelCompleted();
        Assert.Equal(expected, _calls.DesignEvents.Count(e => e == "FirstLevelCompleted"));
        Assert.Equal(expected, _calls.CustomEvents.Count(e => e == "FirstLevelCompleted"));
        Assert.Equal(1, second.Store.GetInt(ZorAnalyticsController.FirstLevelCompletedKey));
    }

    [Fact]
    public void ReportsBeforeTheHandshakeWaitForItWhileTheEngineServiceGetsThemAtOnceWithEveryParameter()
    {
        // The handshake request stays open until Finish is called on it below, which gives the
        // test a stretch of time before the handshake.
        _gm.Transport.Hold();
        Start(answer: false);
        _gm.Run(0.2);
        var five = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2, ["c"] = 3, ["d"] = 4, ["e"] = 5 };
        ZorAnalyticsController.Report("Five", null, five);
        // FirstOpen is missing here because it waits for the handshake, whereas an explicit report
        // reaches the engine service at once.
        Assert.Equal(["Five"], _calls.CustomEvents);
        Assert.Equal(5, _calls.All.Single(c => c.Call == "CustomEvent").Args.GetProperty("parameters").EnumerateObject().Count());
        Assert.Empty(_calls.DesignEvents);
        _gm.Transport.Open[0].Finish(200, null, GmFixture.InitAnswer(42));
        _gm.Run(0.5);
        // FirstOpen comes before the report that had been waiting. The design event id holds four
        // of the five parameters, while the engine service got all five.
        Assert.Equal(["FirstOpen", "Five:a_1:b_2:c_3:d_4"], _calls.DesignEvents);
    }

    [Fact]
    public void ADisabledEngineServiceGetsNothingAndGameAnalyticsIsUnaffected()
    {
        // This has to be in place before Start, because FirstOpen is reported during the run that
        // follows.
        OutsideSdks.EngineAnalytics = new DesktopEngineAnalytics { IsEnabled = false };
        Start();
        _gm.Run(0.5);
        ZorAnalyticsController.Report("Later");
        Assert.Empty(_calls.CustomEvents);
        Assert.Equal(["FirstOpen", "Later"], _calls.DesignEvents);
        Assert.Contains(_gm.Errors, e => e.Contains("ENGINE ANALYTICS IS DISABLED! ENABLE IT!"));
    }

    /// <summary>
    /// Initialize is called directly, without Start, so the three calls have to happen with no
    /// handshake and no simulated frame.
    /// </summary>
    [Fact]
    public void WithoutAuthorisationFacebookTracksAndIsActivatedRightAfterItsStart()
    {
        ZorFacebookController.Initialize();
        Assert.Equal(["Init", "SetAdvertiserTrackingEnabled", "ActivateApp"], _calls.Of("Facebook"));
        Assert.True(_calls.All.Single(c => c.Call == "SetAdvertiserTrackingEnabled").Args.GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void TheRecorderAppendsOneLinePerCallToItsFile()
    {
        // A random name keeps test runs that overlap on one machine from appending to the same
        // file.
        string file = Path.Combine(Path.GetTempPath(), "quorrix-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        AnalyticsRecorder.FilePath = file;
        try
        {
            OutsideSdks.GameAnalytics.NewDesignEvent("A");
            OutsideSdks.EngineAnalytics.CustomEvent("B", new Dictionary<string, object?> { ["k"] = "v" });
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            // Only the end of the line is compared, as the time in front of it changes from run to
            // run.
            Assert.Contains("\"service\":\"EngineAnalytics\",\"call\":\"CustomEvent\",\"arguments\":{\"name\":\"B\",\"parameters\":{\"k\":\"v\"}}", lines[1]);
        }
        finally
        {
            // The path is static: left set, later tests would go on recording into this file. It
            // is cleared before the file is deleted.
            AnalyticsRecorder.FilePath = null;
            File.Delete(file);
        }
    }

    [Fact]
    public void ALineTornByAKilledRunIsLeftAloneAndTheNextRecordStartsItsOwn()
    {
        string file = Path.Combine(Path.GetTempPath(), "quorrix-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        // The second record stops in the middle and has no line break after it. Appending straight
        // to it would glue the next record to the torn one, making two broken lines into one and
        // leaving three lines instead of four.
        File.WriteAllText(file, "{\"time\":\"x\"}\n{\"time\":\"2026-01-01T");
        AnalyticsRecorder.FilePath = file;
        try
        {
            OutsideSdks.GameAnalytics.NewDesignEvent("A");
            OutsideSdks.GameAnalytics.NewDesignEvent("B");
            var lines = File.ReadAllLines(file);
            Assert.Equal(["{\"time\":\"x\"}", "{\"time\":\"2026-01-01T"], lines[..2]);
            Assert.Equal(4, lines.Length);
            foreach (var line in lines[2..]) System.Text.Json.JsonDocument.Parse(line).Dispose();
        }
        finally
        {
            AnalyticsRecorder.FilePath = null;
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsReportedOnceUntilItWorksAgain()
    {
        string dir = Directory.CreateTempSubdirectory("quorrix-analytics-").FullName;
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        string file = Path.Combine(blocker, "analytics.jsonl"); // its folder is a file: every write fails
        using var log = new Runtime.LogCapture();
        AnalyticsRecorder.FilePath = file;
        try
        {
            // Three failing writes must give one error. The calls themselves must not throw, or
            // the loop would end at the first.
            for (int i = 0; i < 3; i++) OutsideSdks.GameAnalytics.NewDesignEvent("A" + i);
            Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains(file));
            // With the blocking file gone, the folder of the same name doesn't exist yet, so the
            // next write succeeds only if the recorder creates it.
            File.Delete(blocker);
            OutsideSdks.GameAnalytics.NewDesignEvent("B");
            OutsideSdks.GameAnalytics.NewDesignEvent("C");
            // B and C are there, A0 to A2 are not: records that failed to be written are not
            // caught up on later.
            Assert.Equal(2, File.ReadAllLines(file).Length);
            Assert.Single(log.Lines, l => l.Text.Contains("written to") && l.Text.Contains("again"));
        }
        finally
        {
            AnalyticsRecorder.FilePath = null;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ARecordedLineReadsAsTheSerializerWritesIt()
    {
        var cases = new IReadOnlyDictionary<string, object?>?[]
        {
            null,
            new Dictionary<string, object?> { ["id"] = "ä \"q\" <b>&amp; \u0001 😀", ["on"] = true, ["off"] = false, ["n"] = 7, ["big"] = long.MaxValue, ["none"] = null },
            new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["af_status"] = "Organic", ["x"] = 1.25, ["nested"] = new Dictionary<string, object?> { ["k"] = -3 } } },
            new Dictionary<string, object?> { ["name"] = "e", ["values"] = new Dictionary<string, string> { ["a"] = "1", ["é"] = "<>" } },
            new Dictionary<string, object?> { ["list"] = new List<object?> { 1, "two", null }, ["when"] = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), ["f"] = 0.1f },
        };
        var options = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var lines = new List<string>();
        // Removing lines.Add in the finally block works because two delegates made from the same
        // method on the same list are equal. Without the removal, calls recorded by later tests
        // would still land in this list.
        AnalyticsRecorder.Recorded += lines.Add;
        try { foreach (var args in cases) AnalyticsRecorder.Record("Svc", "Call", args); }
        finally { AnalyticsRecorder.Recorded -= lines.Add; }
        for (int i = 0; i < cases.Length; i++)
        {
            // The time comes from the clock and can't be predicted, so it is read back from the
            // recorded line and put into the expected one; all the rest is compared exactly.
            using var doc = System.Text.Json.JsonDocument.Parse(lines[i]);
            var expected = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["time"] = doc.RootElement.GetProperty("time").GetString(),
                ["service"] = "Svc",
                ["call"] = "Call",
                ["arguments"] = cases[i] ?? new Dictionary<string, object?>(),
            }, options);
            Assert.Equal(expected, lines[i]);
            // with the serializer's own defaults too (the attribution stand-in hands its data on so)
            if (cases[i] is { } map) Assert.Equal(System.Text.Json.JsonSerializer.Serialize(map), ZorvekUtils.JsonText.Serialize(map));
        }
    }
}
