/*
 * Checks the flow that asks for tracking permission: on which calls a try is made, whether the
 * custom or the native prompt is used, and when the caller's callback runs. Simulate installs a
 * platform, picks the prompt and initialises the controller, so it comes before any try that needs
 * a prompt. The constructor's handlers turn the controller's events into texts in _events, which
 * lets a test compare their order and arguments. BuildScreens adds the overlay manager, the
 * overlay and the analytics controller, to follow a click through to the recorded events.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Zorvek.Tests.Gm;
using ZorvekGM;
using ZorvekNavigation;

namespace Zorvek.Tests.Consent;

public class AuthorizationTests : IDisposable
{
    private readonly GmFixture _gm = new();
    private readonly SdkCalls _calls = new();
    private readonly List<string> _events = new();

    public AuthorizationTests()
    {
        ZorGmIDFAController.AuthorizationStatusChanged += s => _events.Add("changed " + s);
        ZorGmIDFAController.IDFACustomUiAuthorizationInitiated += (a, i) => _events.Add($"custom {a} {i}");
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += (a, i, c) => _events.Add($"native {a} {i} {c}");
    }

    public void Dispose()
    {
        // The platform and the switch are static, so they are set back here; a simulated platform
        // would otherwise reach the next test.
        ZorGmIDFAController.Platform = new NoTrackingAuthorization();
        ZorGmIDFAController.ForceCustomUi = false;
        _calls.Dispose();
        _gm.Dispose();
    }

    /// <summary>
    /// Platform and prompt choice are set before Initialize, so that it starts from both. The
    /// platform is returned for the test to answer its prompt.
    /// </summary>
    private SimulatedTrackingAuthorization Simulate(bool customUi, IDFAAuthorizationStatus start = IDFAAuthorizationStatus.NotDetermined)
    {
        var platform = new SimulatedTrackingAuthorization(start);
        ZorGmIDFAController.Platform = platform;
        ZorGmIDFAController.ForceCustomUi = customUi;
        ZorGmIDFAController.Initialize();
        return platform;
    }

    [Fact]
    public void WithoutTheNeedTheCallbackRunsInsideTheCallAndNothingElseHappens()
    {
        int ran = 0;
        ZorGmIDFAController.TryToInitiateAuthorization(false, true, () => ran++);
        // With no platform to ask, the callback has already run when the call returns.
        Assert.Equal(1, ran);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, ZorGmIDFAController.IDFAAuthorizationStatus);
        // The callback isn't kept after it has run, so asking for it again does nothing.
        ZorGmIDFAController.ExecuteCallback();
        Assert.Equal(1, ran);
        ZorGmIDFAController.RequestAuthorization(false, false);
        ZorGmIDFAController.RequestAuthorization(false, false);
        // The key is a flag and not a counter: two requests still leave 1.
        Assert.Equal(1, _gm.Store.GetInt(ZorGmIDFAController.RequestedKey));
        Assert.Empty(_events);
        Assert.Contains(_gm.Lines, l => l.Contains("Request Authorization is ONLY avaliable in iOS"));
    }

    /// <summary>
    /// Tries fall on the threshold and then on each further interval: threshold 2 with interval 2
    /// gives calls 2, 4 and 6 out of 7. The override ignores both numbers, so with 3 and 3 a try is
    /// made on calls 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 8, false, new[] { 1, 4, 7 })]
    [InlineData(2, 2, 7, false, new[] { 2, 4, 6 })]
    [InlineData(3, 1, 5, false, new[] { 3, 4, 5 })]
    [InlineData(1, 0, 3, false, new[] { 1, 2, 3 })] // a bad interval counts as one
    [InlineData(3, 3, 3, true, new[] { 1, 2, 3 })]
    public void TriesFollowTheInitialThresholdThenTheInterval(int threshold, int interval, int calls, bool overrideInterval, int[] tries)
    {
        var platform = Simulate(customUi: true);
        SetRemote("idfaAuthorizationInitialThreshold", threshold);
        SetRemote("idfaAuthorizationInterval", interval);
        var seen = new List<int>();
        int callbacks = 0;
        for (int call = 1; call <= calls; call++)
        {
            int before = _events.Count;
            ZorGmIDFAController.TryToInitiateAuthorization(overrideInterval, false, () => callbacks++);
            // A new event is the sign that this call made a try; on the other calls the callback
            // runs without a prompt.
            if (_events.Count > before)
            {
                seen.Add(call);
                // The second flag is True for the first try of the row and False for the later
                // ones.
                Assert.Equal(call == tries[0] ? "custom False True" : "custom False False", _events[^1]);
                ZorGmIDFAController.ExecuteCallback(); // "Later"
            }
        }
        Assert.Equal(tries, seen);
        // One callback for each call, whether a prompt was shown or not, so the caller's flow is
        // not held up.
        Assert.Equal(calls, callbacks);
        // Putting off the custom prompt doesn't count as a request, and the platform's own prompt
        // stays closed.
        Assert.Equal(0, _gm.Store.GetInt(ZorGmIDFAController.RequestedKey));
        Assert.False(platform.IsPromptOpen);
    }

    /// <summary>
    /// Replaces a private static setting by reflection, so renaming the field breaks this at run
    /// time, not at compile time. A key other than the threshold's selects the interval field.
    /// </summary>
    private static void SetRemote(string key, int value)
    {
        var field = typeof(ZorGmIDFAController).GetField(key switch
        {
            "idfaAuthorizationInitialThreshold" => "_idfaAuthorizationInitialThreshold",
            _ => "_idfaAuthorizationInterval",
        }, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var old = (RemoteInt)field.GetValue(null)!;
        // The old setting is disposed before another one is made for the same key.
        old.Dispose();
        field.SetValue(null, new RemoteInt(key, value));
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized)]
    [InlineData(IDFAAuthorizationStatus.Denied)]
    [InlineData(IDFAAuthorizationStatus.Restricted)]
    public void ThePromptIsMadeOnceAndItsAnswerIsTheStatus(IDFAAuthorizationStatus answer)
    {
        var platform = Simulate(customUi: false);
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, ZorGmIDFAController.IDFAAuthorizationStatus);
        int ran = 0;
        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => ran++);
        Assert.Equal(["native False False 1"], _events);
        // The callback waits while the prompt is open, although the request is already marked in
        // the store.
        Assert.Equal(0, ran);
        Assert.True(platform.IsPromptOpen);
        Assert.Equal(1, _gm.Store.GetInt(ZorGmIDFAController.RequestedKey));
        // The new status, the change event and the callback all follow inside this call, as no
        // frame is run before the checks.
        platform.Answer(answer);
        Assert.Equal(answer, ZorGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(["native False False 1", "changed " + answer], _events);
        Assert.Equal(1, ran);
        // Once there is an answer, a further try runs its callback at once and raises no event, so
        // the list stays at two.
        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => ran++);
        Assert.Equal(2, ran);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void WithThePlatformRequestSwitchedOffTheFlowStillContinues()
    {
        var platform = Simulate(customUi: false);
        var field = typeof(ZorGmIDFAController).GetField("_idfaAuthorizationEnabled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        ((RemoteBool)field.GetValue(null)!).Dispose();
        // Swapped after Simulate has initialised the controller, so the next try must read the
        // current value.
        field.SetValue(null, new RemoteBool("idfaAuthorizationEnabled", false));
        int ran = 0;
        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => ran++);
        // The callback has to run even though nothing is asked, or the caller would wait for good.
        // The request isn't marked as made either.
        Assert.Equal(1, ran);
        Assert.False(platform.IsPromptOpen);
        Assert.Equal(0, _gm.Store.GetInt(ZorGmIDFAController.RequestedKey));
    }

    /// <summary>The overlay manager, the tracking overlay with its buttons, and the analytics controller, after a handshake.</summary>
    /// <remarks>The bootstrap asks for authorisation itself once its handshake is done (at start, the initial try).</remarks>
    private (OverlayManager Overlays, IDFAAuthorizationOverlay Overlay, OverlayView Other) BuildScreens(Action<OverlayManager>? beforeHandshake = null)
    {
        // These two numbers come back in the event ids as AbTestId_3 and AbTestGroup_1.
        _gm.Transport.Answer(200, GmFixture.InitAnswer(42, extra: "\"abTestId\":3,\"abTestGroup\":1"));
        _gm.StartController();
        OverlayManager overlays;
        IDFAAuthorizationOverlay overlay;
        OverlayView other;
        using (EngineContext.Current.BeginBuild())
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new GameObject("UI").AddComponent<Canvas>();
            var root = RectTransform.Create("Overlays", canvas.RectTransform).Stretch();
            overlays = root.GameObject.AddComponent<OverlayManager>();
            var rt = RectTransform.Create(CommonContentTypes.IDFAAuthorizationOverlay, root).Stretch();
            // Deactivated before the component is added, so the overlay isn't showing until the
            // manager opens it.
            rt.GameObject.SetActive(false);
            overlay = rt.GameObject.AddComponent<IDFAAuthorizationOverlay>();
            overlay._laterButton = RectTransform.Create("Later", rt).Stretch().GameObject.AddComponent<Button>();
            overlay._allowButton = RectTransform.Create("Allow", rt).Stretch().GameObject.AddComponent<Button>();
            overlay._glowImage = RectTransform.Create("Glow", rt).Stretch().GameObject.AddComponent<Image>();
            overlay._glowImage.Color = new Color(1f, 0.8f, 0.2f);
            overlay._headerText = RectTransform.Create("Header", rt).Stretch().GameObject.AddComponent<Label>();
            // Registered under its content type, by which an overlay is opened.
            overlays.Variations[ContentManagerBase.DefaultVariation].Add(CommonContentTypes.IDFAAuthorizationOverlay, overlay);
            var otherRt = RectTransform.Create("Other", root).Stretch();
            otherRt.GameObject.SetActive(false);
            other = otherRt.GameObject.AddComponent<LoadingOverlay>();
            overlays.Variations[ContentManagerBase.DefaultVariation].Add(CommonContentTypes.LoadingOverlay, other);
            new GameObject("ZorAnalyticsController").AddComponent<ZorAnalyticsController>();
        }
        // Done before the run below, in which the handshake ends and the first request is made.
        CommonUiController.Initialize();
        // Lets a test change the overlays before that first request, for example by opening
        // another one.
        beforeHandshake?.Invoke(overlays);
        _gm.Run(0.5);
        return (overlays, overlay, other);
    }

    [Fact]
    public void LaterClosesAndContinuesInTheSameClickAndAllowWaitsForTheAnswerReportingTheShowCount()
    {
        var platform = Simulate(customUi: true);
        var (overlays, overlay, _) = BuildScreens();
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, ZorGmIDFAController.IDFAAuthorizationStatus);
        // The test has made no request yet: the overlay is up because of the bootstrap's own try.
        Assert.Same(overlay, overlays.ActiveView);
        Assert.Equal("<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!", overlay._headerText!.Text);
        int ran = 0;
        overlay._laterButton!.Click();
        _gm.Run(0.5);
        Assert.Null(overlays.ActiveView);
        // Later leaves the request unmarked, so the next try can show the overlay again.
        Assert.Equal(0, _gm.Store.GetInt(ZorGmIDFAController.RequestedKey));
        Assert.Equal(1f, overlay._glowImage!.Color.A);

        // The first argument overrides the interval, so this call shows the overlay for the second
        // time.
        ZorGmIDFAController.TryToInitiateAuthorization(true, false, () => ran++);
        _gm.Run(0.5);
        Assert.Same(overlay, overlays.ActiveView);
        Assert.Equal(2, IDFAAuthorizationOverlay.TotalShowCount);
        overlay._allowButton!.Click();
        // If this click still worked, a second Allow event would appear in the list below.
        overlay._allowButton.Click(); // disabled by the first click
        _gm.Run(0.5);
        // The overlay stays up behind the platform's prompt until the answer comes.
        Assert.Same(overlay, overlays.ActiveView);
        Assert.True(platform.IsPromptOpen);
        Assert.Equal(0, ran);
        platform.Answer(IDFAAuthorizationStatus.Authorized);
        Assert.Equal(1, ran);
        // The callback ran with the answer; the overlay is checked after more time has passed.
        _gm.Run(0.5);
        Assert.Null(overlays.ActiveView);

        // The ids keep four parameters, so the show count and the IsInitial flag are missing here
        // and are checked on the AppsFlyer event instead.
        Assert.Equal(
            ["ATTCustomOverlay:AbTestId_3:AbTestGroup_1:Result_Later:AtStart_True", "ATTCustomOverlay:AbTestId_3:AbTestGroup_1:Result_Allow:AtStart_False"],
            _calls.DesignEvents.Where(e => e.StartsWith("ATT")).ToList());
        var sent = _calls.All.Where(c => c.Call == "SendEvent" && c.Args.GetProperty("name").GetString() == "ATTCustomOverlay").ToList();
        Assert.Equal(2, sent.Count);
        // AppsFlyer values are texts, so the show count is compared as "2" and the flag as
        // "False".
        Assert.Equal("2", sent[1].Args.GetProperty("values").GetProperty("Count").GetString());
        Assert.Equal("False", sent[1].Args.GetProperty("values").GetProperty("IsInitial").GetString());
    }

    [Fact]
    public void ARequestWhileAnotherOverlayIsUpOpensWhenThatOneCloses()
    {
        Simulate(customUi: true);
        // The loading overlay is opened before the handshake ends, so the bootstrap's request
        // finds it in the way and must wait.
        var (overlays, overlay, other) = BuildScreens(o => o.Open(CommonContentTypes.LoadingOverlay));
        Assert.Same(other, overlays.ActiveView);
        overlays.Close();
        _gm.Run(0.5);
        Assert.Same(overlay, overlays.ActiveView);
        // Waiting isn't counted as a show: the total is 1 once the overlay has really opened.
        Assert.Equal(1, IDFAAuthorizationOverlay.TotalShowCount);
    }
}
