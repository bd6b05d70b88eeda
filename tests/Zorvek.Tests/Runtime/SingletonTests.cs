/*
 * Exercises SingletonBehaviour through Solo, whose counters and static journal show which
 * lifecycle hooks ran and in what order. Reader supplies an early read of Solo.Instance from its
 * own Awake. Each test builds objects against a fresh HeadlessHost, steps it with Frame where
 * later hooks matter, and reads logged errors from a LogCapture.
 */
using Engine;
using Engine.Hosting;
using ZorvekUtils;

namespace Zorvek.Tests.Runtime;

public class Solo : SingletonBehaviour<Solo>
{
    public int OnAwakeCalls;
    public static List<string> Journal = new();
    /// <summary>
    /// Counts OnEnable, Start and Update together; OnAwake has its own counter, so zero here means
    /// no hook after creation ran.
    /// </summary>
    public int Hooks;
    protected override void OnAwake() { OnAwakeCalls++; Journal.Add("Solo.OnAwake"); }
    protected override void OnEnable() => Hooks++;
    protected override void Start() => Hooks++;
    protected override void Update() => Hooks++;
}

public class Reader : Behaviour
{
    public Solo? Seen;
    protected override void Awake() { SingletonTestsJournal.Add("Reader.Awake"); Seen = Solo.Instance; }
}

internal static class SingletonTestsJournal
{
    public static void Add(string s) => Solo.Journal.Add(s);
}

public class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The journal is static and outlives a test, while xUnit constructs this class anew for each
    /// one, so entries must be cleared here.
    /// </summary>
    public SingletonTests() => Solo.Journal.Clear();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void ReadBeforeItsOwnCreationHook_InitialisesItOnce()
    {
        // Reader is added first and reads Solo.Instance in Awake; the count of 1 proves that
        // Solo's own creation hook does not repeat the initialisation.
        Solo? solo = null;
        using (EngineContext.Current.BeginBuild())
        {
            new GameObject("reader").AddComponent<Reader>();
            solo = new GameObject("solo").AddComponent<Solo>();
        }
        Assert.Equal(new[] { "Reader.Awake", "Solo.OnAwake" }, Solo.Journal);
        Assert.Equal(1, solo.OnAwakeCalls);
        Assert.Same(solo, Solo.Instance);
    }

    [Fact]
    public void SecondInstanceRemovesItsOwnObject()
    {
        var first = new GameObject("a").AddComponent<Solo>();
        var second = new GameObject("b").AddComponent<Solo>();
        _host.Frame();
        Assert.True(first.IsAlive);
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, Solo.Instance);
    }

    [Fact]
    public void SecondInstanceDisappearsAtCreation_WithoutAnyFurtherHook()
    {
        var first = new GameObject("a").AddComponent<Solo>();
        var go = new GameObject("b");
        var second = go.AddComponent<Solo>();
        // Checked before Frame runs, so the removal must already have happened inside
        // AddComponent.
        Assert.False(go.IsAlive);
        _host.Frame();
        Assert.Equal(0, second.Hooks);
        Assert.Equal(3, first.Hooks); // the first: OnEnable, Start, Update
        Assert.Same(first, Solo.Instance);
    }

    [Fact]
    public void MissingInstanceLogsTheErrorAndYieldsNull()
    {
        Assert.Null(Solo.Instance);
        var line = Assert.Single(_log.Lines, l => l.Type == LogType.Error);
        Assert.Equal("An instance of Zorvek.Tests.Runtime.Solo is needed in the scene, but there is none.", line.Text);
    }

    [Fact]
    public void DestroyedInstanceCountsAsAbsent_TheNextReadSearchesAgain()
    {
        var first = new GameObject("a").AddComponent<Solo>();
        EngineObject.DestroyImmediate(first.GameObject);
        var next = new GameObject("b").AddComponent<Solo>();
        Assert.Same(next, Solo.Instance);
        Assert.Equal(1, next.OnAwakeCalls);
    }

    private static event Action? Ping;

    [Fact]
    public void StaticEventsRunInOrder_SnapshotWhileRaising_UnsubscribeRemovesOne()
    {
        var calls = new List<string>();
        void A() => calls.Add("A");
        void B() { calls.Add("B"); Ping += C; }
        void C() => calls.Add("C");
        // A delegate's invocation list is immutable: B adds C during the raise, yet that raise
        // still runs A, B, A.
        Ping += A; Ping += B; Ping += A;
        Ping?.Invoke();
        Assert.Equal(new[] { "A", "B", "A" }, calls);
        calls.Clear();
        // Removal takes the last match, so A, B, A, C becomes A, B, C, and then A, B once C goes.
        Ping -= A;
        Ping -= C;
        Ping?.Invoke();
        Assert.Equal(new[] { "A", "B" }, calls);
        // B subscribed C again during the second raise, and the static event would carry these
        // handlers beyond the test.
        Ping = null;
    }
}
