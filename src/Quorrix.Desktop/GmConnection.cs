using System.Net;
using Engine.Platform;
using GmServer;
using ZorvekGM;

namespace Quorrix.Desktop;

/// <summary>
/// Where the SDK's server client talks to: the embedded local server (default), another server (--gm-url), or none
/// (--offline). Installs the desktop's device services and HTTP transport, and authors the controller's game id and key.
/// </summary>
internal sealed class GmConnection : IAsyncDisposable
{
    private readonly Task<EmbeddedGmServer>? _server;
    private readonly HttpClientTransport _transport;

    private GmConnection(Task<EmbeddedGmServer>? server, HttpClientTransport transport)
    {
        _server = server;
        _transport = transport;
    }

    /// <summary>The embedded server once it listens (null while starting, when it failed, or when there is none).</summary>
    public EmbeddedGmServer? Server => _server is { IsCompletedSuccessfully: true } t ? t.Result : null;

    // headless: the first reachability query waits for the start, so the scene builds meanwhile and the
    // simulated clock still never outruns the start-up
    private bool _waitAtFirstQuery;

    private void WaitForStartOnce()
    {
        if (!_waitAtFirstQuery || _server is null) return;
        _waitAtFirstQuery = false;
        try { _server.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
    }

    /// <summary>
    /// Sets the client up. The embedded server starts in the background; the device reports a connection once it
    /// listens, so the handshake never races its start. A headless run waits for it at the first reachability query,
    /// as its simulated clock would otherwise outrun the start-up.
    /// </summary>
    public static GmConnection Open(RunOptions options, AppConfig config, string dataDir, TextWriter errors)
    {
        int gameId = 1;
        if (config.GameId is { } text && (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out gameId) || gameId == 0))
        {
            errors.WriteLine($"gameId '{text}' in the configuration is not a non-zero whole number; the development game 1 is used.");
            gameId = 1;
        }
        string? secret = config.SecretKey;
        ZorGmControllerBase.DefaultGameId = gameId;
        var transport = new HttpClientTransport(options.Headless ? TimeSpan.FromSeconds(5) : null);
        Http.Transport = transport;

        if (options.Offline)
        {
            Device.Services = new OfflineDevice(new DesktopDeviceServices());
            ZorGmControllerBase.DefaultSecretKey = secret ?? "";
            return new GmConnection(null, transport);
        }
        string? url = options.GmUrl ?? config.ServerUrl;
        if (url is not null)
        {
            if (string.IsNullOrEmpty(secret)) errors.WriteLine("No secretKey is set in quorrix.json: the server will refuse the requests.");
            ZorGmControllerBase.DefaultSecretKey = secret ?? "";
            ZorGm.ZorGmTrackerUrl = url.TrimEnd('/');
            Device.Services = new DesktopDeviceServices(() => IsLoopback(url));
            return new GmConnection(null, transport);
        }

        // embedded: a key the configuration leaves out is made up for this run and lives in memory only
        secret = string.IsNullOrEmpty(secret) ? LowerHex(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)) : secret;
        ZorGmControllerBase.DefaultSecretKey = secret;
        var serverLog = options.DebugLog ? (Action<string>)(line => errors.WriteLine("[GmServer] " + line)) : null;
        // the game's own requests are answered in-process once the store is open; the port is served a little later
        // a damaged server database set aside is said whatever the logging: the player's server-side history starts over
        Action<string> serverWarning = line => errors.WriteLine("The embedded GM server: " + line + ".");
        var start = Task.Run(() => EmbeddedGmServer.OpenAsync(new GmServerOptions(0, Path.Combine(dataDir, "gmserver.db"), gameId, secret, config.ServerSettingsFile, serverLog, serverWarning)));
        var connection = new GmConnection(start, transport) { _waitAtFirstQuery = options.Headless };
        Device.Services = new EmbeddedServerDevice(new DesktopDeviceServices(), connection);
        string key = secret;
        string Reason(Task t) => (t.Exception?.GetBaseException().Message ?? "").Replace(key, "***", StringComparison.Ordinal);
        _ = start.ContinueWith(t =>
        {
            if (t.IsFaulted) errors.WriteLine("The embedded GM server did not start: " + Reason(t) + " The game plays offline.");
            else _ = t.Result.Serving.ContinueWith(s => errors.WriteLine("The embedded GM server cannot serve its port: " + Reason(s) + " Only the game itself reaches it."),
                TaskContinuationOptions.OnlyOnFaulted);
        }, TaskScheduler.Default);
        return connection;
    }

    /// <summary>
    /// The embedded server serves its port (its page, other clients) from the end of the host's first frame on: the
    /// game's own requests never need it, and a run closed before then does not wait for the web stack.
    /// </summary>
    public void ServeAfterFirstFrame(Engine.Hosting.Host host)
    {
        if (_server is null) return;
        void Serve()
        {
            host.FrameEnded -= Serve;
            _server.ContinueWith(t => t.Result.Serve(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
        host.FrameEnded += Serve;
    }

    /// <summary>Stops the server (waiting a bounded time); safe to call more than once.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    private bool _closed;

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            try { await (await _server.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { } // a server that never started has nothing to stop
        }
        _transport.Dispose();
    }

    /// <summary>By hand: the library's vectorised conversion was compiled at its first use, milliseconds of every start.</summary>
    internal static string LowerHex(byte[] bytes)
    {
        var chars = new char[bytes.Length * 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            chars[2 * i] = "0123456789abcdef"[bytes[i] >> 4];
            chars[2 * i + 1] = "0123456789abcdef"[bytes[i] & 0xF];
        }
        return new string(chars);
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || (IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip)));

    /// <summary>The machine, but reporting no network: --offline.</summary>
    private sealed class OfflineDevice(IDeviceServices inner) : IDeviceServices
    {
        public NetworkReachability Reachability => NetworkReachability.NotReachable;
        public string DeviceModel => inner.DeviceModel;
        public string OperatingSystem => inner.OperatingSystem;
        public string UniqueId => inner.UniqueId;
        public string AdvertisingId => inner.AdvertisingId;
        public bool IsTrackingEnabled => inner.IsTrackingEnabled;
    }

    /// <summary>
    /// The machine, reachable as soon as the embedded server listens on its loopback port. The monitor asks on the game
    /// loop's thread, so that is where the client learns the server's address, before any request can go out.
    /// </summary>
    private sealed class EmbeddedServerDevice(IDeviceServices inner, GmConnection connection) : IDeviceServices
    {
        private bool _addressKnown;

        public NetworkReachability Reachability
        {
            get
            {
                connection.WaitForStartOnce();
                if (connection.Server is not { } server) return NetworkReachability.NotReachable;
                if (!_addressKnown)
                {
                    ZorGm.ZorGmTrackerUrl = server.BaseUrl;
                    // the game's own posts skip the sockets; the port still serves the page and other clients
                    connection._transport.InProcess = server.TryPostInProcess;
                    _addressKnown = true;
                }
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        public string DeviceModel => inner.DeviceModel;
        public string OperatingSystem => inner.OperatingSystem;
        public string UniqueId => inner.UniqueId;
        public string AdvertisingId => inner.AdvertisingId;
        public bool IsTrackingEnabled => inner.IsTrackingEnabled;
    }
}
