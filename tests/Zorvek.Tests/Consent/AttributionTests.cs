/*
 * Covers the handling of install attribution data and, in a second class, a few UI widgets. The
 * attribution tests start ZorGMAppsFlyerController after the game controller, let half a second of
 * simulated time pass, and then read the controller's state, the stored conversion data and the
 * recorded SDK calls. They use either the desktop SDK, which delivers data by itself, or
 * SilentSdk, where the test calls onConversionDataSuccess. The widget tests drive pointer handlers
 * directly and step the host to let animations finish.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Zorvek.Tests.Gm;
using ZorvekGM;
using ZorvekNavigation;
using ZorvekUtils;

namespace Zorvek.Tests.Consent;

public class AttributionTests : IDisposable
{
    private readonly GmFixture _gm = new();
    private readonly SdkCalls _calls = new();

    public void Dispose()
    {
        _calls.Dispose();
        _gm.Dispose();
    }

    /// <summary>
    /// A replacement SDK must be set before the controller is created, since the controller makes
    /// its SDK calls during the run below. Passing null keeps the SDK that is already in place.
    /// </summary>
    private ZorGMAppsFlyerController Start(IAppsFlyerSdk? sdk = null)
    {
        if (sdk is not null) OutsideSdks.AppsFlyer = sdk;
        _gm.Transport.Answer(200, GmFixture.InitAnswer(42));
        _gm.StartController();
        ZorGMAppsFlyerController c;
        using (EngineContext.Current.BeginBuild())
            c = new GameObject("AppsFlyer").AddComponent<ZorGMAppsFlyerController>();
        _gm.Run(0.5);
        return c;
    }

    /// <summary>Starts without delivering anything, so a test hands the data over itself.</summary>
    private sealed class SilentSdk : IAppsFlyerSdk
    {
        public void SetIsDebug(bool debug) { }
        public void SetCustomerUserId(string id) { }
        public void SetCollectAndroidId(bool collect) { }
        public void InitSdk(string devKey, string appId, IAppsFlyerConversionData receiver) { }
        public void StartSdk() { }
        /// <summary>
        /// The id expected in the stored data when the conversion data brings none of its own.
        /// </summary>
        public string GetAppsFlyerId() => "af-id";
        public void SendEvent(string name, IReadOnlyDictionary<string, string> values) { }
    }

    /// <summary>
    /// The rows separate two questions that are easy to mix up. A session counts as a deeplink
    /// session when the status isn't Organic, even if it is missing as in the third row. The
    /// completion event and the storing follow is_first_launch, which is accepted both as a boolean
    /// and as the text "true". So the third row finds a deeplink but reports false and stores
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"af_status\":\"Organic\",\"is_first_launch\":true,\"click_time\":\"x\",\"af_message\":\"m\"}", "Organic", false, true, true)]
    [InlineData("{\"af_status\":\"Non-organic\",\"media_source\":\"net\",\"is_first_launch\":\"true\",\"ts\":1,\"appsFlyerId\":\"given\"}", "Non-organic", true, true, true)]
    [InlineData("{\"media_source\":\"net\",\"is_first_launch\":false}", "", true, false, false)]
    public void ConversionDataIsFilteredStoredOnTheFirstLaunchAndClassified(string json, string status, bool deeplink, bool received, bool stored)
    {
        var controller = Start(new SilentSdk());
        // Starts as null so that an event that never fires fails the test, also in the row that
        // expects false.
        bool? completed = null;
        controller.DeeplinkCheckCompleted += r => completed = r;
        controller.onConversionDataSuccess(json);
        Assert.Equal(status, controller.AfStatus);
        Assert.Equal(deeplink, controller.IsDeeplinkSession);
        Assert.Equal(received, completed);
        Assert.True(controller.IsDeeplinkCheckCompleted);
        Assert.Contains(_gm.Lines, l => l.Contains(deeplink ? "Valid Deeplink is FOUND!" : "Valid deeplink could NOT be found!"));
        var saved = ZorGm.Config!.ConversionData;
        if (!stored)
        {
            Assert.Null(saved);
            return;
        }
        var map = ZorJson.ParseObject(saved)!;
        Assert.DoesNotContain(map.Keys, k => controller.ExcludedFields.Contains(k));
        // An appsFlyerId delivered with the data wins; otherwise the SDK's own id is filled in.
        Assert.Equal(json.Contains("given") ? "given" : "af-id", map["appsFlyerId"]);
    }

    [Fact]
    public void TheDesktopStandInDeliversAnOrganicFirstLaunchThenLaterLaunches()
    {
        var controller = Start();
        Assert.Equal("Organic", controller.AfStatus);
        Assert.NotNull(ZorGm.Config!.ConversionData);
        Assert.Contains(_calls.All, c => c.Call == "SendEvent" && c.Args.GetProperty("name").GetString() == "FirstSession");
        // The developer token must not show up in any recorded call, although InitSdk receives a
        // key.
        Assert.DoesNotContain(_calls.All, c => c.Args.ToString().Contains(ZorGMAppsFlyerController.DevToken));
        // The exact sequence is checked: settings come before InitSdk and StartSdk, and the
        // FirstSession event goes out after the data has been delivered.
        Assert.Equal(["SetIsDebug", "SetCustomerUserId", "SetCollectAndroidId", "InitSdk", "StartSdk", "ConversionDataDelivered", "SendEvent"], _calls.Of("AppsFlyer"));
    }

    [Fact]
    public void AFirstLaunchStoresEachPartOfItsStateInOneCommit()
    {
        var log = new List<string>();
        // Wraps the fixture's store so that each commit adds one entry, the comma-separated names
        // of its keys. It has to happen before Start, or the first commits would be missed.
        Preferences.Store = new CommitLog(Preferences.Store, log);
        // Each expected entry names several keys, which proves they were written together; the
        // same keys in separate commits would give separate entries. Later commits are of no
        // interest, hence the two entries taken.
        Start();
        // a kill between the parts would leave a seen install without its launch time or its conversion data
        Assert.Equal(["gmDeviceId,gmIsFirstTime,gmInitialLaunchTime", "desktopAttributionLaunched,gmConversionData"], log.Take(2));
    }

    [Fact]
    public void AConversionFileThatIsNotAnObjectFailsWithItsName()
    {
        string file = Path.Combine(Path.GetTempPath(), "quorrix-conv-" + Guid.NewGuid().ToString("N") + ".json");
        // Valid JSON but an array, so parsing succeeds and the failure has to come from the check
        // that the content is an object.
        File.WriteAllText(file, "[1,2]");
        using var log = new Runtime.LogCapture();
        try
        {
            var controller = Start(new DesktopAppsFlyer(file));
            // A failed delivery leaves the deeplink check open; it is not treated as an answer of
            // "no deeplink".
            Assert.False(controller.IsDeeplinkCheckCompleted);
            var failed = _calls.All.Single(c => c.Call == "ConversionDataFailed");
            Assert.Contains(file, failed.Args.GetProperty("error").GetString());
            // said on the console as well: the SDK's own log is off unless asked for
            Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith(file, StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }
}

/// <summary>
/// Runs widgets on a navigation fixture with an in-memory preference store. The former store is
/// read by a field initializer, which runs before the constructor body replaces it, and is put back
/// on disposal.
/// </summary>
public class WidgetTests : IDisposable
{
    private readonly Navigation.NavFixture _nav = new();
    private readonly IPreferenceStore _old = Preferences.Store;

    public WidgetTests() => Preferences.Store = new InMemoryPreferenceStore();

    public void Dispose()
    {
        _nav.Dispose();
        Preferences.Store = _old;
    }

    [Fact]
    public void InitializingASwitchRunsItsClickListOnceAndSetsTheStateAtOnce()
    {
        var track = RectTransform.Create("Track", _nav.Canvas.RectTransform).Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(300, 100));
        var slider = track.GameObject.AddComponent<SliderButton>();
        slider._enabledPosition = RectTransform.Create("On", track).Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(10), new System.Numerics.Vector2(80, 0));
        slider._disabledPosition = RectTransform.Create("Off", track).Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(10), new System.Numerics.Vector2(-80, 0));
        var onKnob = RectTransform.Create("OnKnob", track).Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(50));
        var offKnob = RectTransform.Create("OffKnob", track).Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(50));
        slider._enabledKnob = onKnob.GameObject;
        slider._disabledKnob = offKnob.GameObject;
        slider._activeImage = track.GameObject.AddComponent<Image>();
        // Starts opposite to the state asked for below: Initialize runs the click list, and the
        // listener flips the value, so it ends up false. A second run of the list would turn it
        // back to true and fail the test.
        bool sound = true;
        slider.OnClick.AddListener(() => sound = !sound);
        slider.Initialize(false);
        Assert.False(sound);
        Assert.False(onKnob.GameObject.ActiveSelf);
        Assert.True(offKnob.GameObject.ActiveSelf);
        // No time has been stepped yet, so knob position and fill must be set directly and not by
        // the animation a click starts.
        Assert.Equal(-80, offKnob.AnchoredPosition.X);
        Assert.Equal(0f, slider._activeImage.FillAmount);
        slider.OnPointerClick(new PointerEventData());
        // Long enough for the animation to end: the knob then sits at the enabled position of 80
        // and the fill is at 1.
        _nav.Host.Step(0.7);
        Assert.True(sound);
        Assert.Equal(80, onKnob.AnchoredPosition.X, 3);
        Assert.Equal(1f, slider._activeImage.FillAmount, 3);
    }

    [Theory]
    [InlineData(false, 1)] // released over the button
    [InlineData(true, 0)]  // dragged off first
    public void APressedButtonShrinksAndClicksOnlyWhenReleasedOverIt(bool leaveFirst, int clicks)
    {
        var rt = RectTransform.Create("B", _nav.Canvas.RectTransform).Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(300, 100));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<ZorButton>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        var e = new PointerEventData();
        button.OnPointerDown(e);
        _nav.Host.Step(0.3);
        Assert.Equal(0.9f, rt.Transform.LocalScale.X, 3);
        // Leaving the button cancels the click. The click handler below is called in both rows, so
        // the button itself must remember the exit and swallow it.
        if (leaveFirst) button.OnPointerExit(e);
        button.OnPointerUp(e);
        button.OnPointerClick(e);
        _nav.Host.Step(0.3);
        Assert.Equal(clicks, clicked);
        // The button returns to full size whether or not it was clicked.
        Assert.Equal(1f, rt.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheNoConnectionOverlayClosesItselfWhenTheConnectionReturns()
    {
        var view = _nav.View<NoInternetOverlay>(_nav.Overlays, CommonContentTypes.NoInternetOverlay, _nav.OverlayRoot);
        // With the animation off, opening takes effect at once and the view is active without a
        // step.
        _nav.Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));
        Assert.Same(view, _nav.Overlays.ActiveView);
        // Assigning the static reachability notifies the overlay within the assignment, as
        // ActiveView is checked right afterwards with no step in between.
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Null(_nav.Overlays.ActiveView);
    }
}
