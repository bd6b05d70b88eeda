/*
 * Gives tests a simulated world by replacing the global device, HTTP transport and preference
 * store with controllable ones, which Dispose swaps back. A test queues answers, starts a
 * controller and then steps the host, in frames of 0.1 seconds unless it changes the step. Posts
 * are logged in Requests, and unanswered ones are added to Open, where the test can finish them.
 * Because the replaced services are static, two fixtures must not be used in parallel.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Zorvek.Tests.Runtime;
using ZorvekGM;
using ZorvekUtils;

namespace Zorvek.Tests.Gm;

/// <summary>A scripted transport: each post takes the next answer, or stays pending until answered or timed out.</summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    public sealed record Sent(string Url, IReadOnlyList<KeyValuePair<string, string>> Fields, double? Timeout, bool Chunked, double At)
    {
        /// <summary>
        /// Gives the first value under that name, or null when the field was not sent, because a
        /// default KeyValuePair has a null Value.
        /// </summary>
        public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
        public string Endpoint => Url[(Url.LastIndexOf('/') + 1)..];
    }

    public readonly List<Sent> Requests = new();
    /// <summary>
    /// A null entry holds its post open even when Default is set, whereas an empty queue falls
    /// through to Default.
    /// </summary>
    public readonly Queue<(int Code, string? Error, string Body)?> Answers = new();
    /// <summary>Answer used when the queue is empty; null leaves the request pending.</summary>
    public (int Code, string? Error, string Body)? Default;
    public readonly List<Pending> Open = new();

    public void Answer(int code, string body, string? error = null) => Answers.Enqueue((code, error, body));
    public void Hold() => Answers.Enqueue(null);

    public PendingHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds, bool chunked)
    {
        double now = Time.Clock.GetElapsedTime(0).TotalSeconds;
        Requests.Add(new Sent(url, fields.ToList(), timeoutSeconds, chunked, now));
        var answer = Answers.Count > 0 ? Answers.Dequeue() : Default;
        var p = new Pending(Time.Clock, timeoutSeconds);
        if (answer is { } a) p.Finish(a.Code, a.Error, a.Body);
        else Open.Add(p);
        return p;
    }

    public sealed class Pending(TimeProvider clock, double? timeout) : PendingHttpRequest
    {
        private readonly long _start = clock.GetTimestamp();
        /// <summary>
        /// An answer that arrives after the timeout is ignored, so a request completes only once.
        /// </summary>
        public void Finish(int code, string? error, string body) { if (!IsDone) Complete(code, error, body); }
        public override bool Poll()
        {
            // Expiry is noticed only on a poll and is reported as code 0 with an error text;
            // without a timeout the request stays open until Finish.
            if (!IsDone && timeout is { } t && clock.GetElapsedTime(_start).TotalSeconds >= t) Complete(0, "Request timeout", "");
            return IsDone;
        }
    }
}

/// <summary>A headless world with in-memory preferences, a fake device and a scripted transport.</summary>
public sealed class GmFixture : IDisposable
{
    public const string Secret = "s3cr3t-k3y-for-tests";
    public readonly HeadlessHost Host;
    public readonly InMemoryPreferenceStore Store;
    public readonly FakeDeviceServices Device = new() { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork };
    public readonly FakeHttpTransport Transport = new();
    public readonly LogCapture Log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the services that
    /// were in place before the replacement.
    /// </summary>
    private readonly IDeviceServices _oldDevice = Engine.Platform.Device.Services;
    private readonly IHttpTransport _oldTransport = Http.Transport;
    private readonly IPreferenceStore _oldStore = Preferences.Store;

    public GmFixture(InMemoryPreferenceStore? store = null)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Preferences.Store = Store;
        Engine.Platform.Device.Services = Device;
        Http.Transport = Transport;
        ZorLog.IsDebugModeOn = true;
        Host = new HeadlessHost(frameStep: 0.1);
    }

    /// <summary>
    /// The settings travel as a JSON string inside the JSON, hence the extra serialization that
    /// quotes and escapes them. A non-null extra is inserted raw, so it must be a complete member
    /// such as "qualitySetting":8.
    /// </summary>
    public static string InitAnswer(long playerId = 42, string gameSettings = "{}", string? extra = null) =>
        "{\"ServerReturnCode\":0,\"playerId\":" + playerId + ",\"gameSettings\":" + System.Text.Json.JsonSerializer.Serialize(gameSettings)
        + (extra is null ? "" : "," + extra) + "}";

    public ZorGmController StartController(int gameId = 7, Action<ZorGmController>? author = null)
    {
        ZorGmController c;
        // The ids, the secret and the author callback are applied inside the build scope, so they
        // are set before it closes.
        using (EngineContext.Current.BeginBuild())
        {
            c = new GameObject("ZorGmController").AddComponent<ZorGmController>();
            c._gameId = gameId;
            c._secretKey = Secret;
            author?.Invoke(c);
        }
        return c;
    }

    public List<string> Lines => Log.Lines.Select(l => l.Text).ToList();
    public List<string> Errors => Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();

    public void Run(double seconds) => Host.Step(seconds);

    public void Dispose()
    {
        Host.Dispose();
        ZorLog.IsDebugModeOn = false;
        Engine.Platform.Device.Services = _oldDevice;
        Http.Transport = _oldTransport;
        Preferences.Store = _oldStore;
        Log.Dispose();
    }
}
