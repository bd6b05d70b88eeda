using System.Net;
using Microsoft.AspNetCore.Builder;

namespace GmServer;

/// <summary>The server running inside another program (the desktop game, tests) on a loopback port.</summary>
public sealed class EmbeddedGmServer : IAsyncDisposable
{
    readonly WebApplication _app;
    int _disposed;

    EmbeddedGmServer(WebApplication app, Uri root, GmFaults faults, IGmStore store)
    {
        _app = app;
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
            var (app, root) = await GmHost.StartAsync(IPAddress.Loopback, options.Port, log, config, ct).ConfigureAwait(false);
            log($"GM server listening on {root}");
            return new EmbeddedGmServer(app, root, faults, config.Result.Store);
        }
        catch
        {
            if (config.IsCompletedSuccessfully) await config.Result.Store.DisposeAsync().ConfigureAwait(false);
            else if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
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
