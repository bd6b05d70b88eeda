using System.Net;
using Microsoft.AspNetCore.Builder;

namespace GmServer;

/// <summary>The server running inside another program (the desktop game, tests) on a loopback port.</summary>
public sealed class EmbeddedGmServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Tracker _tracker;
    readonly HostConfig _config;
    int _disposed;

    EmbeddedGmServer(WebApplication app, Uri root, GmFaults faults, IGmStore store, Tracker tracker, HostConfig config)
    {
        _app = app;
        _tracker = tracker;
        _config = config;
        Root = root;
        BaseUrl = root.ToString().TrimEnd('/') + "/tracker";
        Faults = faults;
        Store = store;
    }

    /// <summary>The base URL of the endpoints, e.g. "http://127.0.0.1:41234/tracker".</summary>
    public string BaseUrl { get; }
    /// <summary>The server's root, where the page is.</summary>
    public Uri Root { get; }
    /// <summary>The in-process fault switch.</summary>
    public GmFaults Faults { get; }
    /// <summary>The server's storage, for tests and the summary.</summary>
    public IGmStore Store { get; }

    public static Task<EmbeddedGmServer> StartAsync(GmServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, store: null, ct);

    /// <summary>Starts over the given store (or a SQLite store at the options' database path).</summary>
    public static async Task<EmbeddedGmServer> StartAsync(GmServerOptions options, IGmStore? store, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = options.Log ?? (_ => { });
        var credentials = new GmCredentials(options.GameId, options.SecretKey);
        var faults = new GmFaults();
        // settings and database are read while the web stack is built
        var config = Task.Run(() =>
        {
            var settings = GmSettings.Load(options.SettingsFile);
            return new HostConfig(credentials, settings, store ?? new SqliteGmStore(options.DatabasePath, moveAsideDamaged: log), faults, log);
        }, ct);
        try
        {
            var (app, root, tracker, cfg) = await GmHost.StartAsync(IPAddress.Loopback, options.Port, log, config, ct).ConfigureAwait(false);
            log($"GM server listening on {root}");
            return new EmbeddedGmServer(app, root, faults, cfg.Store, tracker, cfg);
        }
        catch
        {
            if (config.IsCompletedSuccessfully) await config.Result.Store.DisposeAsync().ConfigureAwait(false);
            else if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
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
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
