using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// A request in flight, yielded by a routine until it completes. Completion is polled once per frame from the game
/// loop, and the timeout counts on the world's clock, so a headless run on the manual clock times out deterministically.
/// </summary>
public abstract class PendingHttpRequest : CustomYieldInstruction
{
    public bool IsDone { get; protected set; }
    /// <summary>HTTP status, or 0 when no answer arrived.</summary>
    public int ResponseCode { get; protected set; }
    /// <summary>Transport or HTTP error text; null on a 2xx answer.</summary>
    public string? Error { get; protected set; }
    /// <summary>Body text (empty when none).</summary>
    public string Text { get; protected set; } = "";
    public override bool KeepWaiting => !Poll();
    /// <summary>Checks for completion; true once done.</summary>
    public abstract bool Poll();

    protected void Complete(int code, string? error, string text)
    {
        ResponseCode = code;
        Error = error;
        Text = text;
        IsDone = true;
    }
}

/// <summary>Sends URL-encoded form posts.</summary>
public interface IHttpTransport
{
    /// <param name="timeoutSeconds">Seconds of real time before the request fails; null for none.</param>
    /// <param name="chunked">Whether chunked transfer encoding may be used.</param>
    PendingHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds, bool chunked);
}

/// <summary>The HTTP transport game code uses; offline until the host installs a real one.</summary>
public static class Http
{
    private static IHttpTransport _transport = new OfflineHttpTransport();

    public static IHttpTransport Transport
    {
        get => _transport;
        set => _transport = value ?? throw new ArgumentNullException(nameof(value), "The HTTP transport cannot be null.");
    }
}

/// <summary>Fails every request at once, as a machine without a network would.</summary>
public sealed class OfflineHttpTransport : IHttpTransport
{
    public PendingHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds, bool chunked) =>
        new Failed();

    private sealed class Failed : PendingHttpRequest
    {
        public Failed() => Complete(0, "Cannot connect to destination host", "");
        public override bool Poll() => true;
    }
}

/// <summary>
/// Form posts through one <see cref="HttpClient"/>: expect-100-continue off, standard certificate validation, a cap on
/// the answer's size. <see cref="BlockingPollGrace"/> is for runs on a simulated clock: the first poll of a request waits up
/// to that long on the wall clock for the answer, so a fast headless loop neither outruns a healthy server nor depends on
/// thread timing; a request still unanswered then keeps waiting for its timeout on the simulated clock.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    public const int MaxResponseBytes = 1 << 20;
    private readonly object _gate = new();
    private HttpClient? _client;
    private bool _disposed;

    public HttpClientTransport(TimeSpan? blockingPollGrace = null) => BlockingPollGrace = blockingPollGrace;

    /// <summary>Made at the first request that goes over the network: a run answered in-process never loads the HTTP stack.</summary>
    private HttpClient Client
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_client is { } made) return made;
                var handler = new SocketsHttpHandler
                {
                    // certificate checks stay the platform's standard chain and host-name validation
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    ConnectTimeout = TimeSpan.FromSeconds(30),
                };
                var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxResponseBytes };
                client.DefaultRequestHeaders.ExpectContinue = false;
                return _client = client;
            }
        }
    }

    public TimeSpan? BlockingPollGrace { get; set; }

    /// <summary>
    /// Answers some posts without the network (a server in the same process): returns the status, reason and body,
    /// or null for a post that goes over HTTP. Polling, timeouts and the answer's shape stay those of HTTP.
    /// </summary>
    public Func<string, IReadOnlyList<KeyValuePair<string, string>>, CancellationToken, Task<(int Status, string Reason, string Body)?>?>? InProcess { get; set; }

    public PendingHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds, bool chunked)
    {
        var clock = Time.Clock;
        return new Request(this, clock, url, fields, timeoutSeconds, chunked);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _client?.Dispose();
        }
    }

    private sealed class Request : PendingHttpRequest
    {
        private readonly TimeProvider _clock;
        private readonly long _start;
        private readonly double? _timeout;
        private readonly CancellationTokenSource _cts = new();
        private readonly Task<(int, string?, string)> _task;
        private readonly TimeSpan? _grace;
        private bool _blockedOnce;

        public Request(HttpClientTransport owner, TimeProvider clock, string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeout, bool chunked)
        {
            _clock = clock;
            _start = clock.GetTimestamp();
            _timeout = timeout;
            _grace = owner.BlockingPollGrace;
            // the wall clock bounds the request too, so a stalled server never holds a socket for ever
            if (timeout is { } t) _cts.CancelAfter(TimeSpan.FromSeconds(t) + (_grace ?? TimeSpan.Zero));
            _task = owner.InProcess?.Invoke(url, fields, _cts.Token) is { } local ? Answered(local) : Send(owner, url, fields, chunked, _cts.Token);
        }

        public override bool Poll()
        {
            if (IsDone) return true;
            if (!_task.IsCompleted && _grace is { } grace && !_blockedOnce)
            {
                _blockedOnce = true;
                try { _task.Wait(grace); } catch (AggregateException) { }
            }
            if (_task.IsCompleted)
            {
                var (code, error, text) = _task.Result;
                Complete(code, error, text);
                _cts.Dispose();
                return true;
            }
            if (_timeout is { } t && _clock.GetElapsedTime(_start).TotalSeconds >= t)
            {
                _cts.Cancel();
                Complete(0, "Request timeout", "");
                return true;
            }
            return false;
        }

        private static async Task<(int, string?, string)> Answered(Task<(int Status, string Reason, string Body)?> local)
        {
            try
            {
                if (await local.ConfigureAwait(false) is not { } a) return (0, "Request timeout", "");
                return (a.Status, a.Status is >= 200 and <= 299 ? null : $"HTTP/1.1 {a.Status} {a.Reason}", a.Body);
            }
            catch (OperationCanceledException) { return (0, "Request timeout", ""); }
        }

        private static async Task<(int, string?, string)> Send(HttpClientTransport owner, string url, IReadOnlyList<KeyValuePair<string, string>> fields,
            bool chunked, CancellationToken token)
        {
            try
            {
                var client = owner.Client;
                using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
                message.Headers.ExpectContinue = false;
                if (chunked) message.Headers.TransferEncodingChunked = true;
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                string text = await ReadCapped(response.Content, token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                string? error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}";
                return (code, error, text);
            }
            catch (OperationCanceledException) { return (0, "Request timeout", ""); }
            catch (HttpRequestException ex) { return (0, ex.HttpRequestError == HttpRequestError.ConnectionError ? "Cannot connect to destination host" : ex.Message, ""); }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or InvalidDataException) { return (0, ex.Message, ""); }
        }

        private static async Task<string> ReadCapped(HttpContent content, CancellationToken token)
        {
            await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxResponseBytes) throw new InvalidDataException($"Response is larger than {MaxResponseBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }
            var charset = content.Headers.ContentType?.CharSet;
            var encoding = Encoding.UTF8;
            if (!string.IsNullOrEmpty(charset)) { try { encoding = Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { } }
            return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }
}
