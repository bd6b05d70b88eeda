/*
 * Builds the headless world the navigation tests run in, along with test views that expose
 * protected state or let a test steer their behaviour. The constructor creates the canvas, one
 * root and one manager per kind of content, and subscribes the journal to every manager event. A
 * test class then adds views through Panel, Popup or Overlay, optionally calls AddBlacken, and
 * calls Start once before acting. Events, callbacks and log lines all go into Journal in the order
 * they happen, so tests compare whole sequences. xUnit creates a new instance for each test and
 * disposes it afterwards, so worlds are not reused.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using ZorvekCoroutine;
using ZorvekNavigation;
using ZorvekUtils;

namespace Zorvek.Tests.Navigation;

/// <summary>A panel that writes its own events into the journal; it can also report its opening and run "animations".</summary>
public class TestPanel : PanelView, IPanelAnimationsHandler
{
    /// <summary>
    /// When false, the panel becomes active but this class never raises Opened for it.
    /// </summary>
    public bool ReportsOpened;
    public bool Animated;
    /// <summary>
    /// Counts only while Animated is true.
    /// </summary>
    public bool AnimationsDone = true;

    public event Action<bool>? AllAnimationsFinished;

    /// <summary>
    /// A panel that is not animated always answers true, even with AnimationsDone false; an
    /// animated one answers with the flag.
    /// </summary>
    public bool IsAnimationsFinished() => !Animated || AnimationsDone;

    public void FinishAnimations()
    {
        // The flag is set before the event is raised, so a handler that calls IsAnimationsFinished
        // gets true.
        AnimationsDone = true;
        AllAnimationsFinished?.Invoke(false);
    }

    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        // Reported only after the base class has opened the panel, and still inside Open, so the
        // Opened entries are in the journal before the manager's Open returns.
        if (ReportsOpened) OnOpened();
    }

    /// <summary>
    /// Hands out the panel's own instance, unlike GetParameters, which returns a copy; tests
    /// compare the two.
    /// </summary>
    public PanelParams? OwnParameters => Parameters;
}

public class TestPopup : PopupView
{
    public List<object?> RestoredWith = new();

    public override void Restore(object? info)
    {
        // Recorded before the base call and with null kept as an entry, so the list shows each
        // call even when there was nothing to restore.
        RestoredWith.Add(info);
        base.Restore(info);
    }

    public void Succeed() => IsSuccess = true;
}

public class TestOverlay : OverlayView
{
    public OverlayParams? Current => OverlayParams;
}

public class TestAsyncPopup : AsyncPopupView
{
    public bool Conditions = true;
    /// <summary>
    /// Gets one entry per condition check, so a test can prove both that the check ran once and
    /// what it was given.
    /// </summary>
    public List<string> Seen = new();
    /// <summary>Seconds of game time the preparation takes; negative: never ends.</summary>
    public float PrepareSeconds = 0.5f;
    public bool Prepared;

    public override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams)
    {
        Seen.Add(asyncPopupParams is null ? "conditions(null)" : $"conditions({asyncPopupParams.ContentType})");
        return Conditions;
    }

    /// <summary>
    /// An iterator body starts only when it is first advanced, so Prepared is reset and
    /// PrepareSeconds is read at that moment, not when the method is called.
    /// </summary>
    public override IEnumerator InitializeContent()
    {
        Prepared = false;
        // Hands control back on each step and never reaches the end, so only stopping the
        // coroutine finishes it and Prepared stays false.
        if (PrepareSeconds < 0) while (true) yield return null;
        yield return new WaitForSeconds(PrepareSeconds);
        // Reached only when the wait runs out. A coroutine stopped earlier leaves this false,
        // which is how tests detect a cancelled preparation.
        Prepared = true;
    }

    public AsyncPopupParams? Current => PopupParams;
}

/// <summary>
/// A headless world with the three managers, the dimming component and a journal that records manager events,
/// view events, callbacks and (with logging on) every log line, in order.
/// </summary>
public class NavFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Journal = new();
    public readonly Canvas Canvas;
    public readonly RectTransform PanelRoot, PopupRoot, OverlayRoot, Background;
    public readonly Image BackgroundImage;
    public readonly PanelManager Panels;
    public readonly PopupManager Popups;
    public readonly OverlayManager Overlays;
    /// <summary>
    /// Stays null until a test calls AddBlacken; tests without dimming never create it.
    /// </summary>
    public BlackenManager Blacken = null!;
    private bool _recordLogs = true;

    public NavFixture()
    {
        // Text metrics and the log settings below are static and outlive a single host, so they
        // are set for each fixture.
        TextMetrics.ResetToEstimate();
        Host = new HeadlessHost(screenWidth: 1125, screenHeight: 2436);
        ZorLog.IsDebugModeOn = true;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;

        Canvas = new GameObject("UI").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        PanelRoot = RectTransform.Create("Panels", Canvas.RectTransform).Stretch();
        PopupRoot = RectTransform.Create("Popups", Canvas.RectTransform).Stretch();
        // The popup and overlay roots get their own canvases with sorting orders 10 and 20, so
        // that overlays are drawn above popups whatever the order of the children.
        var popupCanvas = PopupRoot.GameObject.AddComponent<Canvas>();
        popupCanvas.SortingOrder = 10;
        OverlayRoot = RectTransform.Create("Overlays", Canvas.RectTransform).Stretch();
        OverlayRoot.GameObject.AddComponent<Canvas>().SortingOrder = 20;
        Panels = PanelRoot.GameObject.AddComponent<PanelManager>();
        Popups = PopupRoot.GameObject.AddComponent<PopupManager>();
        Overlays = OverlayRoot.GameObject.AddComponent<OverlayManager>();
        // Subscribed before any view or dimming component exists, so the journal's handlers come
        // ahead of handlers that tests add later.
        foreach (var m in new ContentManagerBase[] { Panels, Popups, Overlays }) Watch(m);
        Popups.AllPopupsClosed += () => Journal.Add("popups.AllPopupsClosed");
        Popups.IncomingPopupScreen += () => Journal.Add("popups.IncomingPopupScreen");
        Panels.Log.DebugLevel = Popups.Log.DebugLevel = Overlays.Log.DebugLevel = DebugLevels.None;

        Background = RectTransform.Create("Dim", PopupRoot).Stretch();
        BackgroundImage = Background.GameObject.AddComponent<Image>();
        BackgroundImage.Color = new Color(0, 0, 0, 0.6f);
        // Starts hidden under the popup root; from here on its visibility and parent are for the
        // dimming component to change.
        Background.GameObject.SetActive(false);
    }

    /// <summary>Creates the dimming component (after the test has listed its non-blocked elements).</summary>
    public BlackenManager AddBlacken(params NonBlockedObjectInfo[] nonBlocked)
    {
        var go = new GameObject("Blacken");
        // The component is added and all its references are set within one build scope; a new
        // reference belongs inside this block too.
        using (EngineContext.Current.BeginBuild())
        {
            Blacken = go.AddComponent<BlackenManager>();
            Blacken.PopupRoot = PopupRoot;
            Blacken.OverlayRoot = OverlayRoot;
            Blacken.BackgroundObject = Background;
            Blacken.BackgroundObjectImage = BackgroundImage;
            Blacken.NonBlockedObjects.AddRange(nonBlocked);
        }
        return Blacken;
    }

    /// <summary>
    /// Compares by instance, and whatever is neither the panel nor the popup manager counts as the
    /// overlay. The prefixes "panel", "popups" and "overlay" are spelled out in the expected lists,
    /// so changing one breaks those tests.
    /// </summary>
    private string Name(ContentManagerBase m) => m == Panels ? "panel" : m == Popups ? "popups" : "overlay";

    private void Watch(ContentManagerBase m)
    {
        string n = Name(m);
        m.Opening += t => Journal.Add($"{n}.Opening({t})");
        m.ActiveViewChanged += t => Journal.Add($"{n}.ActiveViewChanged({t})");
        m.Opened += t => Journal.Add($"{n}.Opened({t})");
        m.Closing += t => Journal.Add($"{n}.Closing({t})");
        m.Closed += t => Journal.Add($"{n}.Closed({t})");
    }

    private void OnLog(LogType type, string text)
    {
        // The "log." prefix is what Logs and Events use to tell log lines from events.
        if (_recordLogs) Journal.Add($"log.{type}: {text}");
    }

    public void Dispose()
    {
        // Recording stops first, so nothing logged while the host is torn down reaches the
        // journal; the handler is then detached from the static event, which would otherwise keep
        // this fixture alive.
        _recordLogs = false;
        Host.Dispose();
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = true;
        ZorLog.IsDebugModeOn = false;
    }

    /// <summary>
    /// The content type serves as object name, dictionary key and journal label at once. The view
    /// is put into the default variation directly rather than through AddDefinition.
    /// </summary>
    public T View<T>(ContentManagerBase manager, string contentType, RectTransform parent) where T : ContentBase, new()
    {
        var rt = RectTransform.Create(contentType, parent).Stretch();
        // Views start inactive, so an active object later proves that a manager has shown it.
        rt.GameObject.SetActive(false);
        rt.GameObject.AddComponent<Image>().Color = Color.White;
        var view = rt.GameObject.AddComponent<T>();
        manager.Variations[ContentManagerBase.DefaultVariation].Add(contentType, view);
        view.Opening += () => Journal.Add($"view {contentType}.Opening");
        view.Opened += () => Journal.Add($"view {contentType}.Opened");
        view.Closed += ok => Journal.Add($"view {contentType}.Closed({ok})");
        return view;
    }

    public TestPanel Panel(string contentType) => View<TestPanel>(Panels, contentType, PanelRoot);
    public TestOverlay Overlay(string contentType) => View<TestOverlay>(Overlays, contentType, OverlayRoot);

    public T Popup<T>(string contentType, bool withCloseButton = true) where T : PopupView, new()
    {
        var view = View<T>(Popups, contentType, PopupRoot);
        // Popups are given the small scale here from which they grow, so their size tells whether
        // the opening animation has finished.
        view.Transform.LocalScale = new Vector3(0.3f);
        // Without a button the popup cannot be closed with the back key, which some tests rely on.
        if (withCloseButton) view.CloseButton = CloseButton(view.GetComponent<RectTransform>()!);
        return view;
    }

    public TestPopup Popup(string contentType, bool withCloseButton = true) => Popup<TestPopup>(contentType, withCloseButton);

    public static Button CloseButton(RectTransform parent)
    {
        var rt = RectTransform.Create("Close", parent).Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-40, -40));
        rt.GameObject.AddComponent<Image>().Shape = ImageShape.Circle;
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>Opening and closing callbacks that write into the journal.</summary>
    public TParams Callbacks<TParams>(TParams p, string name) where TParams : ContentParams
    {
        // Replaces callbacks already present in the parameters and returns the same instance, so
        // the call can be nested inside Open or Register.
        p.OpenCallback = () => Journal.Add($"{name}.OpenCallback");
        p.CloseCallback = ok => Journal.Add($"{name}.CloseCallback({ok})");
        return p;
    }

    /// <summary>Starts the managers (their start-up runs before the first update).</summary>
    public void Start()
    {
        // One frame is enough for the start-up; clearing afterwards drops its entries, so expected
        // sequences begin with the test's own first action.
        Host.Frame();
        Journal.Clear();
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.Step(s);

    /// <summary>Journal entries after <paramref name="mark"/> entries.</summary>
    public List<string> Since(int mark) => Journal.Skip(mark).ToList();

    public List<string> Logs => Journal.Where(j => j.StartsWith("log.", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Computed anew from the journal on each read, with the log lines left out, so tests of event
    /// order do not depend on logging.
    /// </summary>
    public List<string> Events => Journal.Where(j => !j.StartsWith("log.", StringComparison.Ordinal)).ToList();
}
