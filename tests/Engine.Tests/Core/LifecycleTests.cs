/*
 * Checks the order in which behaviour hooks run, from creation through frames to destruction,
 * along with the clock, scene loads and application notifications. Tests attach recorders that
 * write entries such as "a.Awake" into a shared journal, drive a headless host frame by frame, and
 * compare the journal with the exact sequence expected. The journal is often cleared after the
 * setup, so that only the hooks under test remain. xUnit makes a new instance of the class for
 * each test, which gives each its own host and journal.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets Journal and Id before AddComponent, because on an active object Awake and OnEnable run
    /// inside that call and already write to the journal under that id.
    /// </summary>
    private Recorder Add(GameObject go, string id)
    {
        var r = new Recorder { Journal = _journal, Id = id };
        go.AddComponent(r);
        return r;
    }

    [Fact]
    public void AwakeAndOnEnableRunBeforeAddComponentReturns_StartBeforeFirstUpdate()
    {
        var go = new GameObject("a");
        Add(go, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);
        _host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, _journal);
    }

    /// <summary>
    /// Inside a template's builder AddComponent does not run Awake; the hooks wait until the
    /// builder has returned. Had Awake run at once, the journal would read "t.Awake" and the hook,
    /// assigned later, would have left seenInAwake null.
    /// </summary>
    [Fact]
    public void InstantiateRunsHooksAfterTheBuilderSetFields_BeforeReturning()
    {
        string? seenInAwake = null;
        var template = new Template("t", () =>
        {
            var go = new GameObject("root");
            var r = new Recorder { Journal = _journal, Id = "t" };
            go.AddComponent(r);
            r.OnAwakeHook = x => seenInAwake = x.Id; // set after AddComponent, still seen by Awake
            r.Id = "authored";
            return go;
        });
        var root = EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal("authored", seenInAwake);
        Assert.Equal(new[] { "authored.Awake", "authored.OnEnable" }, _journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), root.Transform.Position);
    }

    /// <summary>
    /// Fixed steps last 0.02 s and the unused remainder carries over: the first 0.05 s frame runs
    /// two and leaves 0.01 s, the second has 0.06 s to spend and runs three. Start comes before the
    /// first fixed step.
    /// </summary>
    [Fact]
    public void FixedStepsRunBeforeUpdate_AtTwoHundredthsOfASecond()
    {
        _host.FrameStep = 0.05; // 2.5 fixed steps per frame on average
        var go = new GameObject("a");
        Add(go, "a");
        _journal.Clear();
        _host.Frame();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, _journal);
        _journal.Clear();
        _host.Frame(); // 0.10 total: 5 steps so far
        Assert.Equal(3, _journal.Count(x => x == "a.FixedUpdate"));
    }

    [Fact]
    public void DestroyIsDeferredToAfterLateUpdate_DestroyImmediateIsNot()
    {
        var a = new GameObject("a"); var ra = Add(a, "a");
        var b = new GameObject("b"); Add(b, "b");
        _host.Frame();
        _journal.Clear();
        ra.OnUpdateHook = _ => EngineObject.Destroy(a);
        _host.Frame();
        // How many fixed steps fall into this frame is not under test, so they are dropped before
        // the order is compared.
        _journal.RemoveAll(x => x.EndsWith("FixedUpdate"));
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, _journal);
        Assert.False(a.IsAlive);
        Assert.False(EngineObject.Exists(ra));

        _journal.Clear();
        EngineObject.DestroyImmediate(b);
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, _journal);
        Assert.Throws<InvalidOperationException>(() => b.GetComponent<Recorder>());
    }

    [Fact]
    public void SetActiveWalksTheSubtree_AndKeepsChildrenThatAreOffThemselves()
    {
        var parent = new GameObject("p"); Add(parent, "p");
        var child = new GameObject("c", parent.Transform); Add(child, "c");
        // Switched off before the recorder is added, so Awake is held back until the object first
        // becomes active at the end of the test.
        var off = new GameObject("o", parent.Transform); off.SetActive(false); Add(off, "o");
        Assert.DoesNotContain("o.Awake", _journal);
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, _journal);
        Assert.False(child.ActiveInHierarchy);
        _journal.Clear();

        parent.SetActive(true);
        // Awake is not repeated on reactivation, and o is passed over because its own flag is
        // still off.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, _journal);
        off.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "o.Awake", "o.OnEnable" }, _journal);
    }

    [Fact]
    public void DisabledBehaviourGetsAwakeButNoUpdates_UntilEnabled()
    {
        var go = new GameObject("a");
        // The build scope holds back Awake and OnEnable until it is disposed. Without it
        // AddComponent would run OnEnable before Enabled could be set to false.
        using (EngineContext.Current.BeginBuild())
        {
            var r = Add(go, "a");
            r.Enabled = false;
        }
        _host.Frame();
        Assert.Equal(new[] { "a.Awake" }, _journal);
        // Start was held back along with OnEnable, so it runs only now, in the first frame after
        // enabling.
        go.GetComponent<Recorder>()!.Enabled = true;
        _host.Frame();
        _journal.RemoveAll(x => x.EndsWith("FixedUpdate"));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, _journal);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void Start()
        {
            Journal.Add("spawner.Start");
            // Awake and OnEnable of the new recorder run within this call; its Start has to be
            // picked up by the start pass already under way, ahead of this frame's updates.
            GameObject.AddComponent(new Recorder { Journal = Journal, Id = "late" });
        }
    }

    [Fact]
    public void BehaviourAddedDuringAStartStartsInThatPass_BeforeAnyUpdate()
    {
        var go = new GameObject("s");
        go.AddComponent(new Spawner { Journal = _journal });
        _host.Frame();
        _journal.RemoveAll(x => x.EndsWith("FixedUpdate"));
        Assert.Equal(new[] { "spawner.Start", "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" }, _journal);
    }

    [Fact]
    public void ApplicationNotificationsReachActiveBehaviours()
    {
        var go = new GameObject("a"); Add(go, "a");
        var hidden = new GameObject("h"); Add(hidden, "h"); hidden.SetActive(false);
        _journal.Clear();
        _host.NotifyPause(true);
        _host.NotifyFocus(false);
        _host.NotifyQuit();
        // This frame would give a its first Start and Update. The journal stays without them, so a
        // frame after quitting runs no hooks.
        _host.Frame();
        Assert.Equal(new[] { "a.Pause(True)", "a.Focus(False)", "a.Quit" }, _journal);
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void SceneLoadKeepsOnlySurvivors()
    {
        var keep = new GameObject("keep"); EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        EngineContext.Current.LoadScene("next", () => _ = new GameObject("fresh"));
        // Checked with no frame in between: LoadScene destroys the old objects before it returns,
        // unlike Destroy.
        Assert.True(keep.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Equal("next", EngineContext.Current.SceneName);
    }

    [Fact]
    public void FindFirstSkipsInactiveObjects_UnlessAsked()
    {
        var a = new GameObject("a"); var ra = Add(a, "a"); a.SetActive(false);
        var b = new GameObject("b"); var rb = Add(b, "b");
        Assert.Same(rb, EngineObject.FindFirstObjectByType<Recorder>());
        Assert.Same(ra, EngineObject.FindFirstObjectByType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Exception) errors.Add(m); }
        // MessageLogged is static, so the handler comes off in the finally block even when an
        // assertion fails; otherwise it could go on collecting errors from other tests.
        Log.MessageLogged += OnLog;
        try
        {
            var a = new GameObject("a"); var ra = Add(a, "a");
            var b = new GameObject("b"); Add(b, "b");
            // a is updated before b, so b.Update in the journal proves that the frame went on
            // after the throw.
            ra.OnUpdateHook = _ => throw new InvalidOperationException("boom");
            _host.Frame();
            Assert.Contains("b.Update", _journal);
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    [Theory]
    [InlineData(0.5f, 1.0, 0.5)]
    [InlineData(0f, 1.0, 0.0)]
    [InlineData(1f, 1.0, 1.0)]
    public void GameTimeFollowsTimeScale_RealTimeDoesNot(float scale, double seconds, double expectedGame)
    {
        Time.TimeScale = scale;
        _host.Step(seconds);
        Assert.Equal(expectedGame, Time.TimeAsDouble, 3);
        Assert.Equal(seconds, Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void DeltaTimeIsCappedAtAThirdOfASecond()
    {
        _host.Frame(2.0);
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        Assert.Equal(2f, Time.UnscaledDeltaTime, 5);
    }

    private abstract class Hooked : Behaviour
    {
        public readonly List<string> Called = new();
    }
    private sealed class LateOnly : Hooked { protected internal override void LateUpdate() => Called.Add("LateUpdate"); }
    private class UpdateBase : Hooked { protected internal override void Update() => Called.Add("Update"); }
    /// <summary>
    /// Overrides nothing itself; its Update must be found in the base class.
    /// </summary>
    private sealed class InheritsUpdate : UpdateBase { }
    private sealed class AddsFixed : UpdateBase { protected internal override void FixedUpdate() => Called.Add("FixedUpdate"); }
    private sealed class NoHooks : Hooked { }

    [Theory]
    [InlineData(typeof(LateOnly), "LateUpdate")]
    [InlineData(typeof(UpdateBase), "Update")]
    [InlineData(typeof(InheritsUpdate), "Update")]
    [InlineData(typeof(AddsFixed), "FixedUpdate Update")]
    [InlineData(typeof(NoHooks), "")]
    public void EachClassGetsTheHooksItOrABaseOverrides(Type type, string expected)
    {
        // two of each: the second finds the class's hooks already known
        var first = (Hooked)Activator.CreateInstance(type)!;
        var second = (Hooked)Activator.CreateInstance(type)!;
        new GameObject("a").AddComponent(first);
        new GameObject("b").AddComponent(second);
        // 0.05 s holds two fixed steps, so AddsFixed records FixedUpdate, FixedUpdate, Update;
        // Distinct reduces that to "FixedUpdate Update".
        _host.Frame(0.05);
        foreach (var h in new[] { first, second })
            Assert.Equal(expected, string.Join(" ", h.Called.Distinct()));
    }
}
