/*
 * Registers the routes of a small admin surface: an HTML page, a JSON summary of the players, and
 * endpoints that read, replace or clear the active fault rules. Map wires them up once, and its
 * handlers all capture the same HostConfig, so a rule change made through one route shows in the
 * next answer of the others. A POST passes the loopback check, then the content type check, then
 * parsing, and only then touches the shared faults. The JSON routes all answer through
 * WriteJsonAsync, and the ones about faults end by returning the resulting rule list.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GmServer;

/// <summary>The read-only page, the summary and the fault switch.</summary>
internal static class AdminEndpoints
{
    public static void Map(WebApplication app, HostConfig cfg)
    {
        app.MapGet("/", async (HttpContext ctx) =>
        {
            // NumberStyles.None accepts digits only, so "30" gives 30, while "-5", "+5", " 5" and
            // a missing parameter all give null. The range test also turns 0 and 3601 into null
            // rather than clamping them.
            int? refresh = int.TryParse(ctx.Request.Query["refresh"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var r) && r is > 0 and <= 3600 ? r : null;
            var html = await AdminPage.RenderAsync(cfg.Store, cfg.Faults, ctx.RequestAborted, refresh).ConfigureAwait(false);
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // This policy permits inline styles and nothing else: a script, image or external
            // stylesheet added to the page stays blocked until the header allows it. Headers have
            // to be set before the write below, which starts the response.
            ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            await ctx.Response.WriteAsync(html, ctx.RequestAborted).ConfigureAwait(false);
        });

        app.MapGet("/admin/summary.json", async (HttpContext ctx) =>
        {
            var summary = await cfg.Store.GetSummaryAsync(ctx.RequestAborted).ConfigureAwait(false);
            await WriteJsonAsync(ctx, 200, SummaryJson(summary)).ConfigureAwait(false);
        });

        app.MapGet("/admin/faults", (HttpContext ctx) => WriteJsonAsync(ctx, 200, FaultsJson(cfg.Faults)));

        app.MapPost("/admin/faults", async (HttpContext ctx) =>
        {
            if (!IsLoopback(ctx)) { await WriteJsonAsync(ctx, 403, new JsonObject { ["error"] = "the fault switch answers on loopback only" }).ConfigureAwait(false); return; }
            // a JSON content type cannot be sent by a web page without the browser asking first, so no page can flip the switch
            if (ctx.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true)
            {
                await WriteJsonAsync(ctx, 415, new JsonObject { ["error"] = "send the faults as JSON (Content-Type: application/json)" }).ConfigureAwait(false);
                return;
            }
            GmFaultRule[] rules;
            // The whole body is parsed before any rule is installed, so one bad entry yields a 400
            // and leaves the current faults as they were.
            try { rules = ParseFaultRequest(await new StreamReader(ctx.Request.Body).ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false)); }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
            {
                await WriteJsonAsync(ctx, 400, new JsonObject { ["error"] = e.Message }).ConfigureAwait(false);
                return;
            }
            if (rules.Length == 0) cfg.Faults.Clear(); else cfg.Faults.Set(rules);
            cfg.Log(rules.Length == 0 ? "faults lifted" : "faults set: " + string.Join("; ", rules.Select(r => r.ToString())));
            await WriteJsonAsync(ctx, 200, FaultsJson(cfg.Faults)).ConfigureAwait(false);
        });

        app.MapDelete("/admin/faults", async (HttpContext ctx) =>
        {
            if (!IsLoopback(ctx)) { await WriteJsonAsync(ctx, 403, new JsonObject { ["error"] = "the fault switch answers on loopback only" }).ConfigureAwait(false); return; }
            cfg.Faults.Clear();
            cfg.Log("faults lifted");
            await WriteJsonAsync(ctx, 200, FaultsJson(cfg.Faults)).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// A connection without a remote address counts as not loopback, so it is refused.
    /// </summary>
    static bool IsLoopback(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    /// <summary>The body of POST /admin/faults: {"faults": ["500:initialize", …]} in the command-line form, or rule objects, or one rule object; an empty list lifts all.</summary>
    internal static GmFaultRule[] ParseFaultRequest(string body)
    {
        // A blank body is read as an empty object, which ends as an empty rule array and so lifts
        // the faults. The JSON literal null parses to a null node and reaches the exception at the
        // end.
        var node = JsonNode.Parse(string.IsNullOrWhiteSpace(body) ? "{}" : body);
        if (node is JsonObject o && o["faults"] is JsonArray list)
            return list.Select(ParseRule).ToArray();
        if (node is JsonArray arr) return arr.Select(ParseRule).ToArray();
        // Any other non-empty object is taken as one rule, so {"faults": "x"} lands here and fails
        // for lack of 'mode'.
        if (node is JsonObject single && single.Count > 0) return [ParseRule(single)];
        if (node is JsonObject) return [];
        throw new FormatException("the body must be a JSON object or array of faults");
    }

    static GmFaultRule ParseRule(JsonNode? n)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return GmFaultRule.Parse(v.GetValue<string>());
        if (n is not JsonObject o) throw new FormatException("a fault must be a string like \"500:initialize@0.5\" or an object with 'mode'");
        // ToString lets the mode be given as a number or a string: 500 and "500" both yield the
        // text 500.
        var modeText = o["mode"]?.ToString() ?? throw new FormatException("a fault object needs 'mode' (500, garbage, code, empty, stall, drop)");
        var mode = GmFaultRule.ParseMode(modeText) ?? throw new FormatException($"unknown fault mode '{modeText}' (500, garbage, code, empty, stall, drop)");
        var endpoints = o["endpoints"] is JsonArray e ? e.Select(x => x?.ToString() ?? "").ToArray() : null;
        // An absent or null field takes its default: fraction 1.0, no stall time, afterProcessing
        // false, return code 3. A stallSeconds of 2.5 becomes a span of two and a half seconds.
        var rule = new GmFaultRule(mode, endpoints,
            Fraction: o["fraction"] is JsonNode f ? f.GetValue<double>() : 1.0,
            StallFor: o["stallSeconds"] is JsonNode s ? TimeSpan.FromSeconds(s.GetValue<double>()) : null,
            AfterProcessing: o["afterProcessing"] is JsonNode a && a.GetValue<bool>(),
            ReturnCode: o["returnCode"] is JsonNode c ? c.GetValue<int>() : 3);
        return rule;
    }

    static JsonObject FaultsJson(GmFaults f) => new()
    {
        ["faults"] = new JsonArray(f.Rules.Select(r => (JsonNode)JsonValue.Create(r.ToString())!).ToArray()),
        ["injected"] = f.Injected,
    };

    internal static JsonObject SummaryJson(IReadOnlyList<PlayerSummary> players) => new()
    {
        ["players"] = new JsonArray(players.Select(p => (JsonNode)new JsonObject
        {
            ["playerId"] = p.PlayerId,
            ["playTimeSeconds"] = p.PlayTimeSeconds,
            ["impressions"] = new JsonObject(p.Impressions.Select(kv => new KeyValuePair<string, JsonNode?>(kv.Key, kv.Value))),
            ["levelsStarted"] = p.LevelsStarted,
            ["levelsWon"] = p.LevelsWon,
            ["levelsLost"] = p.LevelsLost,
        }).ToArray()),
    };

    /// <summary>
    /// The relaxed encoder leaves characters such as &lt; and &amp; unescaped, which suits a body
    /// sent as application/json; do not embed this output in HTML.
    /// </summary>
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static Task WriteJsonAsync(HttpContext ctx, int status, JsonObject body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(body.ToJsonString(Indented), ctx.RequestAborted);
    }
}
