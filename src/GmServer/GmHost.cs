using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GmServer;

/// <summary>Everything a running server needs, resolved from options, environment and settings.</summary>
internal sealed record HostConfig(GmCredentials Credentials, GmSettings Settings, IGmStore Store, GmFaults Faults, Action<string> Log);

/// <summary>Builds and starts the web application shared by the standalone program and the embedded server.</summary>
internal static class GmHost
{
    /// <summary>Builds the web stack while <paramref name="config"/> (settings file, database) is still being prepared, then starts it.</summary>
    public static async Task<(WebApplication App, Uri Root, Tracker Tracker, HostConfig Config)> StartAsync(IPAddress address, int port, Action<string> log, Task<HostConfig> config, CancellationToken ct)
    {
        var app = Build(log, k => k.Listen(address, port), ownsProcess: true);
        HostConfig cfg;
        try { cfg = await config.ConfigureAwait(false); }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var tracker = new Tracker(cfg.Store, cfg.Settings, TimeProvider.System, cfg.Log);
        Map(app, tracker, cfg);
        try { await app.StartAsync(ct).ConfigureAwait(false); }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var root = new Uri(bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]"));
        return (app, root, tracker, cfg);
    }

    /// <summary>
    /// The web stack, not yet started; <paramref name="listen"/> says where Kestrel listens. Only a server that is the
    /// process (<paramref name="ownsProcess"/>) stops on Ctrl+C or SIGTERM: inside the game those signals belong to
    /// the game, which saves and then closes the server itself.
    /// </summary>
    internal static WebApplication Build(Action<string> log, Action<KestrelServerOptions> listen, bool ownsProcess)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        builder.Logging.SetMinimumLevel(LogLevel.Error);
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            listen(k);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 4 * 1024 * 1024;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        if (!ownsProcess) builder.Services.AddSingleton<IHostLifetime, GuestLifetime>();
        return builder.Build();
    }

    /// <summary>A lifetime that leaves the process's signals alone.</summary>
    private sealed class GuestLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The tracker's endpoints, the page, the summary and the fault switch.</summary>
    internal static void Map(WebApplication app, Tracker tracker, HostConfig cfg)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        // plain request delegates throughout: no handler code is generated at start
        app.MapPost("/tracker/{endpoint}", ctx => HandleAsync(ctx, ctx.Request.RouteValues["endpoint"] as string ?? "", tracker, cfg, stopping));
        AdminEndpoints.Map(app, cfg);
    }

    static async Task HandleAsync(HttpContext ctx, string endpoint, Tracker tracker, HostConfig cfg, CancellationToken stopping)
    {
        var name = Tracker.EndpointNames.FirstOrDefault(n => n == endpoint);
        if (name is null)
        {
            await WriteAsync(ctx, GmAnswer.Error(404, ReturnCodes.BadRequest, $"unknown endpoint '{Fields.Shorten(endpoint)}'")).ConfigureAwait(false);
            return;
        }

        var (before, lifted) = cfg.Faults.Pick(name, afterProcessing: false);
        if (before is not null)
        {
            if (before.Mode != GmFaultMode.Stall) { await WriteFaultAsync(ctx, before).ConfigureAwait(false); return; }
            // a server that hangs before it looks at the request: a client that gives up leaves nothing stored
            await StallAsync(before, lifted, ctx, stopping).ConfigureAwait(false);
            if (ctx.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested) return;
        }

        var answer = await AnswerAsync(name, async () =>
        {
            if (!ctx.Request.HasFormContentType)
                throw new BadRequestException("the body must be a URL-encoded form (Content-Type application/x-www-form-urlencoded)");
            return new Fields(await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false));
        }, ctx.Connection.RemoteIpAddress, tracker, cfg, ctx.RequestAborted).ConfigureAwait(false);
        if (answer is null) return;

        var (after, liftedAfter) = cfg.Faults.Pick(name, afterProcessing: true);
        if (after is not null)
        {
            if (after.Mode != GmFaultMode.Stall) { await WriteFaultAsync(ctx, after).ConfigureAwait(false); return; }
            await StallAsync(after, liftedAfter, ctx, stopping).ConfigureAwait(false);
            if (ctx.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested) return;
        }
        await WriteAsync(ctx, answer).ConfigureAwait(false);
    }

    /// <summary>What an endpoint answers to a form: the credentials checked, a bad form or a failed store turned into its answer; null when the caller went away.</summary>
    internal static async Task<GmAnswer?> AnswerAsync(string name, Func<Task<Fields>> readForm, object? remote, Tracker tracker, HostConfig cfg, CancellationToken ct)
    {
        try
        {
            var form = await readForm().ConfigureAwait(false);
            if (!cfg.Credentials.Check(form.Optional("gameId"), form.Optional("secretKey")))
            {
                cfg.Log($"rejected {name} from {remote}: wrong gameId or secretKey (gameId sent: {DescribeGameId(form.Optional("gameId"))})");
                return GmAnswer.Error(403, ReturnCodes.WrongCredentials, "wrong gameId or secretKey");
            }
            return await tracker.HandleAsync(name, form, ct).ConfigureAwait(false);
        }
        catch (BadRequestException e)
        {
            cfg.Log($"refused {name}: {e.Message}");
            return GmAnswer.Error(400, ReturnCodes.BadRequest, e.Message);
        }
        catch (InvalidDataException e) // the form reader's limits
        {
            return GmAnswer.Error(400, ReturnCodes.BadRequest, "the form cannot be read: " + e.Message);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e)
        {
            cfg.Log($"{name} failed: {e.GetType().Name}: {e.Message}");
            return GmAnswer.Error(500, ReturnCodes.Retry, "the server could not store the request; send it again");
        }
    }

    /// <summary>The body an answer is sent with.</summary>
    internal static string BodyText(GmAnswer answer) => answer.Body.ToJsonString(JsonText);

    /// <summary>
    /// Parses and reprints the value so that raw client text stays out of the log: "007" is logged
    /// as 7 and "abc" as "not a number".
    /// </summary>
    static string DescribeGameId(string? gameId) =>
        gameId is null ? "none" : int.TryParse(gameId, out var id) ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "not a number";

    static async Task StallAsync(GmFaultRule rule, CancellationToken lifted, HttpContext ctx, CancellationToken stopping)
    {
        // The first of four events ends the wait: the delay, the lifted fault, the client's abort
        // or the shutdown. Cancellation is swallowed, so callers must check the tokens themselves.
        // Disposing the linked source removes its registration from the long-lived shutdown token.
        using var any = CancellationTokenSource.CreateLinkedTokenSource(lifted, ctx.RequestAborted, stopping);
        try { await Task.Delay(rule.StallFor ?? GmFaultRule.DefaultStall, any.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Callers must handle Stall themselves; it would fall into the default case here and be
    /// answered at once with an empty 200.
    /// </summary>
    static Task WriteFaultAsync(HttpContext ctx, GmFaultRule rule)
    {
        var r = ctx.Response;
        switch (rule.Mode)
        {
            case GmFaultMode.Status500:
                r.StatusCode = 500;
                r.ContentType = "text/plain; charset=utf-8";
                return r.WriteAsync("Internal Server Error (injected fault)");
            case GmFaultMode.Garbage:
                r.StatusCode = 200;
                r.ContentType = "text/html; charset=utf-8";
                return r.WriteAsync("<html><body>Service temporarily overloaded {\"ServerReturnCode\":");
            case GmFaultMode.ReturnCode:
                return WriteAsync(ctx, GmAnswer.Error(200, rule.ReturnCode, "injected fault"));
            case GmFaultMode.Drop:
                ctx.Abort();
                return Task.CompletedTask;
            default: // empty body
                r.StatusCode = 200;
                r.ContentLength = 0;
                return Task.CompletedTask;
        }
    }

    // answers are application/json, never HTML, so quotes inside text values need no \u escapes
    static readonly System.Text.Json.JsonSerializerOptions JsonText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static Task WriteAsync(HttpContext ctx, GmAnswer answer)
    {
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(BodyText(answer));
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }
}

/// <summary>Hands the framework's errors to the server's log callback and drops the rest.</summary>
internal sealed class CallbackLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(log, categoryName);
    /// <summary>
    /// Nothing to release: the callback belongs to whoever passed it in.
    /// </summary>
    public void Dispose() { }

    sealed class CallbackLogger(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Repeated here because a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            // Formatters usually leave the exception out of their text, so its type and message
            // are appended; stack trace and inner exceptions are not logged.
            log($"{category}: {formatter(state, exception)}{(exception is null ? "" : " (" + exception.GetType().Name + ": " + exception.Message + ")")}");
        }
    }
}
