using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;

namespace GmServer;

/// <summary>The server running inside another program (the desktop game, tests) on a loopback port.</summary>
public sealed class EmbeddedGmServer : IAsyncDisposable
{
    /// <summary>Connections the port holds while the web stack is still starting (Kestrel's own default).</summary>
    const int Backlog = 512;

    readonly Tracker _tracker;
    readonly HostConfig _config;
    readonly object _gate = new();
    // Kestrel listens on it without owning it: closed here after the web stack stops
    readonly Socket _listener;
    readonly ulong _handle;
    readonly TaskCompletionSource _serving = new(TaskCreationOptions.RunContinuationsAsynchronously);
    WebApplication? _app;
    Task? _start;
    bool _closing;
    int _serveAsked;
    int _disposed;

    EmbeddedGmServer(Socket listener, Uri root, GmFaults faults, Tracker tracker, HostConfig config)
    {
        _listener = listener;
        _handle = (ulong)listener.Handle;
        _tracker = tracker;
        _config = config;
        Root = root;
        BaseUrl = root.ToString().TrimEnd('/') + "/tracker";
        Faults = faults;
        Store = config.Store;
    }

    /// <summary>The base URL of the endpoints, e.g. "http://127.0.0.1:41234/tracker".</summary>
    public string BaseUrl { get; }
    /// <summary>The server's root, where the page is.</summary>
    public Uri Root { get; }
    /// <summary>The in-process fault switch.</summary>
    public GmFaults Faults { get; }
    /// <summary>The server's storage, for tests and the summary.</summary>
    public IGmStore Store { get; }
    /// <summary>Completes once the web stack serves the port (after <see cref="Serve"/>); faults when it cannot, and is cancelled when the server closes first.</summary>
    public Task Serving => _serving.Task;

    /// <summary>Starts and waits until the port is served.</summary>
    public static Task<EmbeddedGmServer> StartAsync(GmServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, store: null, ct);

    /// <summary>Starts over the given store (or a SQLite store at the options' database path) and waits until the port is served.</summary>
    public static async Task<EmbeddedGmServer> StartAsync(GmServerOptions options, IGmStore? store, CancellationToken ct = default)
    {
        var server = await OpenAsync(options, store, ct).ConfigureAwait(false);
        server.Serve();
        try { await server.Serving.WaitAsync(ct).ConfigureAwait(false); }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    /// <summary>
    /// Binds the port and opens the store; the server then answers <see cref="TryPostInProcess"/> at once, and the
    /// port once <see cref="Serve"/> has started the web stack. Connections made meanwhile wait in the port's backlog,
    /// so a client never finds the port closed.
    /// </summary>
    public static async Task<EmbeddedGmServer> OpenAsync(GmServerOptions options, IGmStore? store = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = options.Log ?? (_ => { });
        var credentials = new GmCredentials(options.GameId, options.SecretKey);
        var faults = new GmFaults();
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, options.Port));
            listener.Listen(Backlog);
        }
        catch
        {
            listener.Dispose();
            if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var root = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}/");
        HostConfig cfg;
        try
        {
            cfg = await Task.Run(() =>
            {
                var settings = GmSettings.Load(options.SettingsFile);
                return new HostConfig(credentials, settings, store ?? new SqliteGmStore(options.DatabasePath, moveAsideDamaged: options.Warn ?? log), faults, log);
            }, ct).ConfigureAwait(false);
        }
        catch
        {
            listener.Dispose();
            if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new EmbeddedGmServer(listener, root, faults, new Tracker(cfg.Store, cfg.Settings, TimeProvider.System, cfg.Log), cfg);
    }

    /// <summary>Builds and starts the web stack on a worker, once; <see cref="Serving"/> tells how it went.</summary>
    public void Serve()
    {
        if (Interlocked.Exchange(ref _serveAsked, 1) == 0) _ = Task.Run(ServeAsync);
    }

    async Task ServeAsync()
    {
        try
        {
            if (Volatile.Read(ref _disposed) != 0) { _serving.TrySetCanceled(); return; }
            var app = GmHost.Build(_config.Log, k => k.ListenHandle(_handle), ownsProcess: false);
            GmHost.Map(app, _tracker, _config);
            Task? start = null;
            lock (_gate)
            {
                if (!_closing)
                {
                    _app = app;
                    _start = start = app.StartAsync();
                }
            }
            if (start is null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
                _serving.TrySetCanceled();
                return;
            }
            await start.ConfigureAwait(false);
            _config.Log($"GM server listening on {Root}");
            _serving.TrySetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException) { _serving.TrySetException(e); }
    }

    /// <summary>Larger forms go over HTTP, where the form reader's size limits apply.</summary>
    const long InProcessFormChars = 1 << 20;

    /// <summary>
    /// Answers a form post to the endpoint at <paramref name="url"/> (under <see cref="BaseUrl"/>) inside this process,
    /// as its HTTP endpoint would: same checks, same log lines, same status, reason and body. Null for another
    /// address, an unknown endpoint, or while faults are set (they are injected on the HTTP path only), so the caller
    /// sends those over HTTP.
    /// </summary>
    public Task<(int Status, string Reason, string Body)?>? TryPostInProcess(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken ct = default)
    {
        if (Volatile.Read(ref _disposed) != 0 || url.Length <= BaseUrl.Length + 1 || !url.StartsWith(BaseUrl, StringComparison.Ordinal) || url[BaseUrl.Length] != '/')
            return null;
        var name = Tracker.EndpointNames.FirstOrDefault(n => url.AsSpan(BaseUrl.Length + 1).SequenceEqual(n));
        if (name is null || Faults.Rules.Count > 0 || fields.Sum(f => (long)f.Key.Length + f.Value.Length) > InProcessFormChars) return null;
        return Post(name, fields, ct);
    }

    async Task<(int, string, string)?> Post(string name, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken ct)
    {
        var answer = await GmHost.AnswerAsync(name, () => Task.FromResult(new Fields(Form(fields))), IPAddress.Loopback, _tracker, _config, ct).ConfigureAwait(false);
        if (answer is null) return null;
        return (answer.Status, Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(answer.Status), GmHost.BodyText(answer));
    }

    // as the form reader builds it: keys without regard to case, repeated keys gathered in order
    static Microsoft.AspNetCore.Http.FormCollection Form(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var map = new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in fields)
            map[key] = map.TryGetValue(key, out var had) ? Microsoft.Extensions.Primitives.StringValues.Concat(had, value) : new(value);
        return new Microsoft.AspNetCore.Http.FormCollection(map);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Faults.Clear(); // release stalled requests so the stop does not wait for them
        Task? start;
        WebApplication? app;
        lock (_gate)
        {
            _closing = true;
            start = _start;
            app = _app;
        }
        if (app is not null)
        {
            bool started = true;
            try { await start!.ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { started = false; } // reported through Serving
            if (started) await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        // a web stack still being built is dropped when it is done
        _listener.Dispose();
        _serving.TrySetCanceled();
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
