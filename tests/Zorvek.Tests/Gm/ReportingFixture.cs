using Engine;
using Engine.Platform;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

/// <summary>A transport that answers by endpoint: a script per endpoint, else 200 with ServerReturnCode 0.</summary>
public sealed class RoutedTransport : IHttpTransport
{
    public readonly List<FakeHttpTransport.Sent> Requests = new();
    /// <summary>Per endpoint: the next answers in order; null holds the request open (until its timeout).</summary>
    public readonly Dictionary<string, Queue<(int Code, string Body)?>> Scripts = new();
    public readonly List<FakeHttpTransport.Pending> Open = new();
    public string InitBody = GmFixture.InitAnswer(42, "{\"trackProgress\":true}", "\"serverTime\":1767225600000");

    public void Script(string endpoint, params (int Code, string Body)?[] answers)
    {
        if (!Scripts.TryGetValue(endpoint, out var q)) Scripts[endpoint] = q = new();
        foreach (var a in answers) q.Enqueue(a);
    }

    /// <summary>The next request to the endpoint stays unanswered.</summary>
    public void Hold(string endpoint) => Script(endpoint, ((int, string)?)null);

    public List<FakeHttpTransport.Sent> To(string endpoint) => Requests.Where(r => r.Endpoint == endpoint).ToList();

    public PendingHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds, bool chunked)
    {
        var sent = new FakeHttpTransport.Sent(url, fields.ToList(), timeoutSeconds, chunked, Time.Clock.GetElapsedTime(0).TotalSeconds);
        Requests.Add(sent);
        (int Code, string Body)? answer = sent.Endpoint == "initialize" ? (200, InitBody) : (200, "{\"ServerReturnCode\":0}");
        if (Scripts.TryGetValue(sent.Endpoint, out var q) && q.Count > 0) answer = q.Dequeue();
        var p = new FakeHttpTransport.Pending(Time.Clock, timeoutSeconds);
        if (answer is { } a) p.Finish(a.Code, a.Code == 200 ? null : "HTTP/1.1 " + a.Code, a.Body);
        else Open.Add(p);
        return p;
    }
}

/// <summary>Preferences that stop taking writes once the process "dies", as a killed process's store does.</summary>
public sealed class KillableStore(IPreferenceStore inner) : IPreferenceStore
{
    public bool Killed;
    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { if (!Killed) inner.SetInt(key, value); }
    public long GetLong(string key, long defaultValue = 0) => inner.GetLong(key, defaultValue);
    public void SetLong(string key, long value) { if (!Killed) inner.SetLong(key, value); }
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) { if (!Killed) inner.SetFloat(key, value); }
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { if (!Killed) inner.SetString(key, value); }
    public bool GetBool(string key, bool defaultValue = false) => inner.GetBool(key, defaultValue);
    public void SetBool(string key, bool value) { if (!Killed) inner.SetBool(key, value); }
    public void DeleteKey(string key) { if (!Killed) inner.DeleteKey(key); }
    public void DeleteAll() { if (!Killed) inner.DeleteAll(); }
    public void Checkpoint() { }
}

/// <summary>Logs each commit as the keys it saves (a batch is one commit) over an in-memory store.</summary>
public sealed class CommitLog(IPreferenceStore inner, List<string> log) : IPreferenceStore
{
    private List<string>? _batch;
    private int _depth;
    private void Commit(string key) { if (_batch is not null) _batch.Add(key); else log.Add(key); }
    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { inner.SetInt(key, value); Commit(key); }
    public long GetLong(string key, long defaultValue = 0) => inner.GetLong(key, defaultValue);
    public void SetLong(string key, long value) { inner.SetLong(key, value); Commit(key); }
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) { inner.SetFloat(key, value); Commit(key); }
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { inner.SetString(key, value); Commit(key); }
    public bool GetBool(string key, bool defaultValue = false) => inner.GetBool(key, defaultValue);
    public void SetBool(string key, bool value) { inner.SetBool(key, value); Commit(key); }
    public void DeleteKey(string key) { inner.DeleteKey(key); Commit(key); }
    public void DeleteAll() { inner.DeleteAll(); Commit("*"); }
    public bool BeginBatch() { if (_depth++ == 0) _batch = new(); return true; }
    public void EndBatch()
    {
        if (--_depth > 0) return;
        if (_batch!.Count > 0) log.Add(string.Join(",", _batch));
        _batch = null;
    }
}

/// <summary>Logs each post as "POST endpoint" into the same list.</summary>
public sealed class PostLog(IHttpTransport inner, List<string> log) : IHttpTransport
{
    /// <summary>From here on, the current store's commits and the current transport's posts, in the order they happen.</summary>
    public static List<string> CommitsAndPosts()
    {
        var log = new List<string>();
        Preferences.Store = new CommitLog(Preferences.Store, log);
        Http.Transport = new PostLog(Http.Transport, log);
        return log;
    }

    public PendingHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds, bool chunked)
    {
        log.Add("POST " + url[(url.LastIndexOf('/') + 1)..]);
        return inner.PostForm(url, fields, timeoutSeconds, chunked);
    }
}

/// <summary>A headless world whose SDK talks to a <see cref="RoutedTransport"/>; restartable over the same preferences.</summary>
public sealed class ReportingWorld : IDisposable
{
    public GmFixture Gm;
    public readonly RoutedTransport Transport = new();

    private readonly KillableStore _killable;

    public ReportingWorld(GmFixture? gm = null, IHttpTransport? transport = null)
    {
        Gm = gm ?? new GmFixture();
        Http.Transport = transport ?? Transport;
        _killable = new KillableStore(Gm.Store);
        Preferences.Store = _killable;
    }

    public InMemoryPreferenceStore Store => Gm.Store;
    public ZorGmSessionReporting Session => ZorGm.Reporting!.SessionReporting;

    /// <summary>Starts the SDK and runs until the handshake has succeeded.</summary>
    public ReportingWorld Start(Action<ZorGmController>? author = null)
    {
        Gm.StartController(author: author);
        Assert.True(Gm.Host.RunUntil(() => ZorGm.IsInitialized && ZorGmControllerBase.IsInitialized, 5));
        Gm.Run(0.2);
        return this;
    }

    /// <summary>A kill: nothing more reaches the preferences (not even the quit); a new world opens over them.</summary>
    public ReportingWorld Crash(IHttpTransport? transport = null)
    {
        _killable.Killed = true;
        var store = Gm.Store;
        Gm.Dispose();
        return new ReportingWorld(new GmFixture(store), transport);
    }

    public void Run(double seconds) => Gm.Run(seconds);

    public void Pause(bool paused)
    {
        Gm.Host.NotifyPause(paused);
        Gm.Run(0.1);
    }

    public void Dispose() => Gm.Dispose();
}

/// <summary>Plays the tracking-authorisation flow's side: its events are raised as the flow raises them.</summary>
public static class AuthorizationEvents
{
    /// <summary>The user answered: the status is set, then the change is raised.</summary>
    public static void Answer(IDFAAuthorizationStatus status)
    {
        ZorGmIDFAController.IDFAAuthorizationStatus = status;
        Raise(nameof(ZorGmIDFAController.AuthorizationStatusChanged), status);
    }

    /// <summary>The platform's prompt is about to show.</summary>
    public static void NativePromptShown(bool atStart, bool isInitial, int count) =>
        Raise(nameof(ZorGmIDFAController.IDFANativeUiAuthorizationInitiated), atStart, isInitial, count);

    private static void Raise(string name, params object[] args)
    {
        var field = typeof(ZorGmIDFAController).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        (field?.GetValue(null) as Delegate)?.DynamicInvoke(args);
    }
}
